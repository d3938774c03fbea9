/*
 * Exercises the exploration scene: touch picking, doors and the path graph, wandering monsters,
 * battle NPCs, the hero's agent and outline, and the Lua callbacks. The constructor builds a
 * camera looking straight down on a ground plane and a controller whose callbacks write to `_log`,
 * so a touch becomes a ray and then a list of strings to compare. `Put`, `Lift`, `Hold` and
 * `Frame` supply the touches and run the frames. `Box` adds objects on the obstacle layer, and
 * `DoorLevel` adds a path graph with one door, which the hero test also walks on.
 */
using System.Numerics;
using Client.Tests.Input;
using Explore;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Timeline;
using Platform.Gestures;
using Platform.Lua;
using Ostrel.Services.LuaService;

namespace Client.Tests.Explore;

public class ExploreTests : TouchRig
{
    private readonly ExploreCameraController _controller;
    private readonly List<string> _log = new();

    /// <summary>
    /// Layer 8 is ground and layer 9 obstacles, and the masks in `DoorLevel` rely on the same
    /// numbers. From (0, 10, 0) with a pitch of 90 degrees, the screen point (400, 300) meets the
    /// ground at the origin, where `Box` stacks its objects.
    /// </summary>
    public ExploreTests()
    {
        LayerMask.Define(8, "Ground");
        LayerMask.Define(9, "Obstacle");
        var cam = new GameObject("MainCamera", typeof(Camera));
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var ground = new GameObject("ground") { Layer = 8 };
        ground.AddComponent<PlaneCollider>().size = new Vector2(40, 40);
        _controller = new GameObject("rig").AddComponent<ExploreCameraController>();
        _controller.OnInputClick = (p, held) => _log.Add($"ground {p.X:0},{p.Z:0} {held}");
        _controller.OnSceneObjClick = (go, held, type) => _log.Add($"{go.Name} {held} {type}");
    }

    public override void Dispose()
    {
        // The stage elements are static, so a button covering the screen would block the touches
        // of later tests.
        UiStage.Elements = Array.Empty<UiElement>();
        base.Dispose();
    }

    /// <summary>
    /// A null type leaves out the trigger marker, giving a plain obstacle: it blocks path nodes but
    /// is not reported on a touch.
    /// </summary>
    private static GameObject Box(string name, float y, TriggerType? type)
    {
        var go = new GameObject(name) { Layer = 9 };
        go.Transform.Position = new Vector3(0, y, 0);
        go.AddComponent<BoxCollider>();
        if (type is { } t) go.AddComponent<ExploreTriggerType>().TriggerType = t;
        return go;
    }

    [Fact]
    public void AHeldTouchReportsGroundThenEveryTriggerOnTheRayEachFrameWithTheHeldFlag()
    {
        // The camera is at height 10, so the npc at 4 is nearer than the chest at 1 and is
        // reported first, although it was created later. The rock at 6 is nearer still, yet it
        // neither appears nor hides the others.
        Box("chest", 1, TriggerType.Box);
        Box("npc", 4, TriggerType.BattleNPC);
        Box("rock", 6, null); // an obstacle without a trigger marker is ignored
        Frame(Put(0, 400, 300));
        Hold(2);
        Assert.True(_controller.Touched);
        Frame(Lift(0));
        // The extra frame lets the controller see that no finger is down. Only then does the next
        // touch count as new and start again with a held flag of False.
        Frame();
        Assert.False(_controller._lastTouched);
        Frame(Put(0, 400, 300));
        Assert.Equal(new[]
        {
            "ground 0,0 False", "npc False 4", "chest False 1",
            "ground 0,0 True", "npc True 4", "chest True 1",
            "ground 0,0 True", "npc True 4", "chest True 1",
            "ground 0,0 False", "npc False 4", "chest False 1",
        }, _log);
    }

    /// <summary>
    /// Each row closes one gate and leaves the other two open, so any one of them must be enough to
    /// stop the touch.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]   // the UI stage is under the finger
    [InlineData(false, false, false)] // the input lock is off
    [InlineData(false, true, true)]   // clicks are switched off by the scripts
    public void ATouchThatMayNotActChangesNothing(bool onUi, bool touchable, bool clickOff)
    {
        if (onUi) UiStage.Elements = new[] { new UiElement("Button", new Rect(0, 0, 800, 600)) };
        LockInput.Touchable = touchable;
        _controller.canClick = !clickOff;
        Frame(Put(0, 400, 300));
        // Both flags must stay false too: a refused touch that was remembered would make the next
        // allowed one look held.
        Assert.Equal((false, false), (_controller.Touched, _controller._lastTouched));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Builds a 20 × 20 grid of one-unit nodes around the origin. Node centres lie on halves, so a
    /// door at (0.5, 0.5) sits squarely on one node. The door is an obstacle on layer 9, which
    /// makes that node unwalkable until it opens.
    /// </summary>
    private (Pathfinder Finder, ExploreDoor Door) DoorLevel()
    {
        var finder = new GameObject("astar").AddComponent<Pathfinder>();
        finder.graph.center = new Vector3(0, 0, 0);
        (finder.graph.width, finder.graph.depth, finder.graph.nodeSize) = (20, 20, 1);
        finder.graph.walkableMask = 1 << 8;
        finder.graph.obstacleMask = 1 << 9;
        var doorGo = Box("door", 1, null);
        doorGo.Transform.Position = new Vector3(0.5f, 1, 0.5f);
        var anim = doorGo.AddComponent<Animator>();
        // Both keys repeat the door's own local position, so the clip turns it by 90 degrees over
        // half a second without moving it.
        anim.AddState("Open", new TransformClip().Key(0, doorGo.Transform.LocalPosition, Quaternion.Identity).Key(0.5f, doorGo.Transform.LocalPosition, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0)));
        anim.AddState("Close", new TransformClip().Key(0, doorGo.Transform.LocalPosition, Quaternion.Identity));
        var door = doorGo.AddComponent<ExploreDoor>();
        door.Animator = anim;
        // The graph scan and the door's start both need this frame; callers rely on them having
        // run.
        Frame();
        return (finder, door);
    }

    [Fact]
    public void DoorsOpenThePassageOnceAndClosingAfterwardsOnlyAnimates()
    {
        var (finder, door) = DoorLevel();
        int node = finder.graph.NodeAt(new Vector3(0.5f, 0, 0.5f));
        int afterStart = finder.graph.Version; // scan, then the door's own update at start
        Assert.Equal(2, afterStart);
        Assert.False(finder.graph.IsWalkable(node));

        // Two calls, but only the first changes the graph, so the version rises by one. The
        // argument false opens the passage without playing an animation, which leaves the animator
        // with no state.
        door.OpenDoor(false);
        door.OpenDoor(false);
        Frame();
        Assert.Equal(afterStart + 1, finder.graph.Version);
        Assert.True(finder.graph.IsWalkable(node));
        Assert.Null(door.Animator!.CurrentState);

        // Closing plays its clip but leaves the graph version, the walkable node and the door's
        // ground layer as the opening set them. Code that needs the way blocked again can't rely
        // on this call.
        door.CloseDoor(true);
        Frame();
        Assert.Equal(("Close", afterStart + 1, 8), (door.Animator.CurrentState, finder.graph.Version, door.GameObject.Layer));
        Assert.True(finder.graph.IsWalkable(node));

        // The passage is already open, so this call has only the animation left to do; 40 frames
        // are enough for the half-second clip to reach 90 degrees.
        door.OpenDoor(true);
        Hold(40);
        Assert.Equal(90, door.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void MonstersPickPointsInsideTheirAreaAtItsHeight()
    {
        var area = new GameObject("area");
        area.Transform.Position = new Vector3(3, 0.5f, -2);
        // Centre (3, −2) and size 10 × 4 give x from 3 − 5 = −2 to 8 and z from −2 − 2 = −4 to 0.
        // The height is the area's own 0.5, not a random one.
        area.AddComponent<BoxCollider>().size = new Vector3(10, 1, 4);
        var monster = new GameObject("monster");
        monster.AddComponent<Seeker>();
        monster.AddComponent<AIPath>();
        var wander = monster.AddComponent<ExploreMonsterWandering>();
        wander.Root = area.Transform;
        // A fixed seed makes the 200 picks the same on each run, so a failure can be repeated.
        wander.random = new Random(3);
        Frame();
        for (int i = 0; i < 200; i++)
        {
            var p = wander.PickPoint();
            Assert.InRange(p.X, -2, 8);
            Assert.InRange(p.Z, -4, 0);
            Assert.Equal(0.5f, p.Y);
        }
    }

    [Fact]
    public void BattleNpcsRestoreTheRotationsTakenAtCreation()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var npcGo = new GameObject("npcs");
        // Kept inactive while the actors and directors are assigned, because the rotations are
        // stored when the object first becomes active. Activated earlier, it would find no actors
        // to store.
        npcGo.SetActive(false);
        var npc = npcGo.AddComponent<ExploreBattleNPC>();
        npc.Actores = new[] { a, b };
        npc.Idle = npcGo.AddComponent<TimelineDirector>();
        npc.Cheer = npcGo.AddComponent<TimelineDirector>();
        (npc.Idle.Playable, npc.Cheer.Playable) = (new TimelineAsset(), new TimelineAsset());
        npcGo.SetActive(true);
        var target = new GameObject("hero").Transform;
        target.Position = new Vector3(10, 0, 0);

        npc.TurnToBattle(target);
        Assert.Equal(PlayState.Playing, npc.Cheer.State);
        Assert.NotEqual(PlayState.Playing, npc.Idle.State);
        // Shows that the actor really was turned; otherwise the check after `Reset` would pass
        // without anything being restored.
        Assert.NotEqual(b.Rotation, npc.initRotaions[1]);
        // Three actors now face two stored rotations. `Reset` has to restore the first two and
        // must not read past the end of the stored ones.
        npc.Actores = new[] { a, b, new GameObject("late").Transform }; // more actors than stored rotations
        npc.Reset();
        Assert.Equal(Quaternion.Identity, a.Rotation);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(1, 0, 0), b.Rotation);
        Assert.Equal(PlayState.Playing, npc.Idle.State);
        Assert.NotEqual(PlayState.Playing, npc.Cheer.State);
    }

    [Fact]
    public void TheHeroAgentGetsOneCapsuleAndArrivesOncePerPath()
    {
        DoorLevel();
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(-5.5f, 0, -5.5f);
        hero.AddComponent<Seeker>();
        var agent = hero.AddComponent<ExploreAIPath>();
        agent.GenRigidbodyAndColloder();
        // The second call must find the existing capsule and not add another.
        agent.GenRigidbodyAndColloder();
        Assert.Single(hero.GetComponents<CapsuleCollider>());
        Assert.False(hero.GetComponent<Rigidbody>()!.useGravity);
        int reached = 0;
        agent.OnReachedCallBack = () => reached++;
        var entered = new List<string>();
        agent.OnEnterCallBack = go => entered.Add(go.Name);
        agent.maxSpeed = 10;
        agent.SetReachEndDistance(0.5f);
        // The route runs 11 units along z = −5.5, well clear of the door. At speed 10 that takes a
        // little over a second, and the 90 frames leave time to stand at the end, where a repeated
        // callback would raise the count.
        agent.destination = new Vector3(5.5f, 0, -5.5f);
        agent.SearchPath();
        Hold(90);
        Assert.Equal(1, reached);
        agent.destination = new Vector3(-5.5f, 0, -5.5f);
        // A new search arms the arrival callback again, so the way back adds exactly one.
        agent.SearchPath();
        Hold(90);
        Assert.Equal(2, reached);

        var coin = new GameObject("coin");
        coin.Transform.Position = hero.Transform.Position;
        coin.AddComponent<SphereCollider>();
        Frame();
        // Filtered by name because the hero may have touched other colliders on the way; what
        // matters is one report for the coin.
        Assert.Single(entered, n => n == "coin");
    }

    [Fact]
    public void FollowKeepsTheObjectOnItsTarget()
    {
        var target = new GameObject("t").Transform;
        var follower = new GameObject("f").AddComponent<ExploreMoveTargetFollow>();
        follower.FollowTarget = target;
        target.Position = new Vector3(1, 2, 3);
        Frame();
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);
        EngineObject.Destroy(target.GameObject);
        Hold(2);
        // `Assert.Null` compares the reference itself, so a destroyed transform still held by the
        // follower would fail here.
        Assert.Null(follower.FollowTarget);
    }

    [Fact]
    public void ScriptsReceiveTouchesAndTriggerTypesThroughTheirCallbacks()
    {
        Ostrel.ClientTypes.Register();
        using var vm = new LuaVm();
        LuaBindings.Register(vm);
        Box("chest", 1, TriggerType.Seek);
        vm.SetGlobal("ctrl", _controller);
        // These assignments replace the callbacks set in the constructor, so results gather in the
        // Lua table `seen` and not in `_log`. Adding 0.5 before `floor` rounds x to the nearest
        // whole number, which keeps a tiny error in the hit point from printing −1.
        vm.DoString("""
            seen = {}
            ctrl.OnInputClick = function(p, held) seen[#seen + 1] = string.format("ground %d %s", math.floor(p.X + 0.5), tostring(held)) end
            ctrl.OnSceneObjClick = function(go, held, t)
              seen[#seen + 1] = go.Name .. " " .. tostring(t == CS.Explore.TriggerType.Seek)
              go:GetComponent("ExploreTriggerType").MoveBattleIndex = CS.Explore.MoveBattleIndex.Index23
            end
            """);
        Frame(Put(0, 400, 300));
        // The log is passed as the message too, so an error raised inside the script shows its
        // text when the test fails.
        Assert.True(T.Log.ToString() == "", T.Log.ToString());
        Assert.Equal("ground 0 false,chest true", vm.DoString("return table.concat(seen, ',')")[0]);
        // Read from C#, this proves that the enum value set by the script reached the real
        // component.
        Assert.Equal(23, GameObject.Find("chest")!.GetComponent<ExploreTriggerType>()!.MoveBattleIndexValue);
    }

    [Fact]
    public void TheHeroOutlineIsAlwaysTheHeroRedOnActiveRenderersAndXRayLeavesAHeroWithoutRenderersAlone()
    {
        var hero = new GameObject("hero");
        var body = new GameObject("body");
        body.Transform.SetParent(hero.Transform);
        var shown = body.AddComponent<MeshRenderer>();
        shown.SharedMaterial = new Material(Shader.Find("Outline"));
        var hiddenGo = new GameObject("hidden");
        hiddenGo.Transform.SetParent(hero.Transform);
        var hidden = hiddenGo.AddComponent<MeshRenderer>();
        hidden.SharedMaterial = new Material(Shader.Find("Outline"));
        hiddenGo.SetActive(false);

        // Blue is passed on purpose: the result must still be the fixed red (214, 39, 39). The two
        // renderers have separate materials, so the hidden one's width of 0 shows that inactive
        // children are left out.
        _controller.ChangeHeroOutLineColor(hero, Color.Blue);
        var c = shown.SharedMaterial!.GetColor("_ASEOutlineColor");
        Assert.Equal((214 / 255f, 39 / 255f, 39 / 255f, 1f), (c.R, c.G, c.B, c.A));
        Assert.Equal(0.02f, shown.SharedMaterial.GetFloat("_ASEOutlineWidth"));
        Assert.Equal(0f, hidden.SharedMaterial!.GetFloat("_ASEOutlineWidth"));

        // An object without renderers and a null hero are both accepted without an error in the
        // log.
        var bare = new GameObject("bare");
        _controller.SetHeroXRayEffect(bare);
        _controller.SetHeroXRayEffect(null);
        Assert.Empty(T.ErrorLines());
    }
}
