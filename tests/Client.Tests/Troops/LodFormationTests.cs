/*
 * Checks what LodFormation does when the level of detail changes: outside its range the soldiers
 * fade and are hidden, inside it they come back, and the formation's current state is entered
 * afresh. LodManager is one instance shared between tests, so the constructor and Dispose both
 * clear its dispatchers. SetLevel stores a level and dispatches it; the state restart shows at
 * once, while a fade with a delay needs frames to run.
 */
using System.Numerics;
using Game.Services.LodService;
using Game.Services.LodService.Api;
using Platform;
using Troops;

namespace Client.Tests.Troops;

public sealed class LodFormationTests : TroopRig
{
    private readonly Formation _f;
    private readonly LodFormation _lod;
    private readonly Color _own = new(1, 0.5f, 0.25f, 0.8f);

    /// <summary>
    /// The order matters: old listeners go first, level 1 puts the manager inside the range, and
    /// the sprites get their colour before AddLod, so the component meets it as the colour to
    /// return to.
    /// </summary>
    public LodFormationTests()
    {
        LodManager.Instance.LodChangeDispatcher.Clear();
        LodManager.Instance.LodUpdateDispatcher.Clear();
        SetLevel(1);
        _f = MakeFormation(soldiers: 2);
        foreach (var s in _f.GetComponentsInChildren<SpriteRenderer>(true)) s.color = _own;
        _lod = AddLod(0.5f);
    }

    public override void Dispose()
    {
        LodManager.Instance.LodChangeDispatcher.Clear();
        LodManager.Instance.LodUpdateDispatcher.Clear();
        base.Dispose();
    }

    private LodFormation AddLod(float delay)
    {
        var go = _f.GameObject;
        // The object is off while the fields are filled in, so the component comes alive with its
        // formation, range and delay in place. Events from this switching are cleared at the end.
        go.SetActive(false);
        var lod = go.AddComponent<LodFormation>();
        lod.formation = _f;
        lod.delay = delay;
        lod.range = new Vector2Int(0, 2);
        lod.hides = Soldiers(_f).Select(u => (GameObject?)u.GameObject).ToArray();
        go.SetActive(true);
        Events.Clear();
        return lod;
    }

    /// <summary>
    /// Writes the manager's private field by reflection, so renaming that field breaks these tests
    /// at run time, not at compile time. The previous level is taken from the last change, which
    /// lets calls follow one another.
    /// </summary>
    private static void SetLevel(int level)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var change = LodManager.Instance.LodChange;
        typeof(LodManager).GetField("_lodChange", flags)!.SetValue(LodManager.Instance, new LodChange { PrevLodLevel = change.CurrentLodLevel, CurrentLodLevel = level });
        LodManager.Instance.LodChangeDispatcher.Dispatch();
    }

    private float Alpha => _lod.Sprites[0].color.A;

    [Fact]
    public void LeavingTheRangeFadesTheSpritesOutOverTheDelayThenHidesTheSoldiers()
    {
        T.Frames(1);
        SetLevel(3);
        // A frame is a thirtieth of the delay. The step at the change and these 14 frames make 15
        // of 30, so alpha is half of 0.8.
        T.Frames(14, 0.5 / 30); // half the delay: the fade's first step, at the change, counts the frame it came in
        Assert.Equal(0.4f, Alpha, 2);
        Assert.All(Soldiers(_f), u => Assert.True(u.GameObject.ActiveSelf));
        T.Frames(17, 0.5 / 30);
        Assert.Equal(0f, Alpha, 3);
        Assert.All(Soldiers(_f), u => Assert.False(u.GameObject.ActiveSelf));
        // Level 2 is the upper end of the range and counts as inside.
        SetLevel(2);
        T.Frames(31, 0.5 / 30);
        Assert.All(Soldiers(_f), u => Assert.True(u.GameObject.ActiveSelf));
        Assert.Equal(_own, _lod.Sprites[1].color);
    }

    [Fact]
    public void WithoutADelayTheSoldiersSwitchAtOnceAndKeepTheirColours()
    {
        // The component from the constructor has to go first, or both would answer the same
        // change.
        EngineObject.DestroyImmediate(_lod);
        var lod = AddLod(0);
        SetLevel(5);
        Assert.All(Soldiers(_f), u => Assert.False(u.GameObject.ActiveSelf));
        SetLevel(0);
        Assert.All(Soldiers(_f), u => Assert.True(u.GameObject.ActiveSelf));
        Assert.All(lod.Sprites, s => Assert.Equal(_own, s.color));
    }

    [Fact]
    public void AMarchingFormationIsResetAndReentersMoveOnTheSegmentNearestIt()
    {
        _f.MoveByPathString("0,0,0;0,0,10;10,0,10", 10, 0);
        // One unit from the second segment and ten from the first, so the restart must choose
        // segment 1. Places and animator speeds are then spoiled to show that the restart sets
        // them again.
        _f.Transform.Position = new Vector3(10, 0, 9);
        foreach (var u in Soldiers(_f)) u.Transform.LocalPosition = new Vector3(7, 7, 7);
        foreach (var u in Soldiers(_f)) u.animatorUnit!.animator!.speed = 1.5f;
        Events.Clear();
        SetLevel(2); // still inside the range: nothing fades, the state restarts
        Assert.Empty(Events); // Move's exit and enter raise nothing
        Assert.Equal(1, _f.Segment);
        Assert.Equal(Vector3.UnitX, _f.Forward);
        Assert.All(Soldiers(_f), u =>
        {
            // The identity rotation is right although the formation now faces +X: the soldiers are
            // put in place while it still faces +Z, and only the new entry into Move turns it to
            // segment 1.
            Assert.True(Vector3.Distance(Vector3.Transform(u.holdPosition, Quaternion.Identity), u.Transform.LocalPosition) < 1e-5f);
            Assert.Equal(2.0f, u.animatorUnit!.animator!.speed); // set by the fresh entry: 20 units in 10 s
            Assert.Equal(State.Move, u.animatorUnit.State);
        });
    }

    [Fact]
    public void AChangeWhileTheFormationIsInactiveFadesAndHidesNothing()
    {
        _f.GameObject.SetActive(false);
        SetLevel(4);
        // Longer than the 30 frames of a whole fade, so a fade that had been started would have
        // finished.
        T.Frames(40, 0.5 / 30);
        Assert.All(Soldiers(_f), u => Assert.True(u.GameObject.ActiveSelf));
        Assert.All(_lod.Sprites, s => Assert.Equal(_own, s.color));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnIdleFormationIsToldOfOneExitAndOneEnter()
    {
        SetLevel(3);
        Assert.Equal(new[] { "exit_Idle", "enter_Idle" }, Events);
    }

    [Fact]
    public void AFadeCutShortContinuesFromTheColoursItLeft()
    {
        T.Frames(1);
        SetLevel(3);
        // With the step at the change this is 16 of 30, leaving alpha near 0.37. Two steps back
        // towards 0.8 pass 0.4, whereas a fade that began from transparent would only be near
        // 0.05.
        T.Frames(15, 0.5 / 30);
        SetLevel(1);
        T.Frames(1, 0.5 / 30);
        Assert.InRange(Alpha, 0.4f, 0.5f); // not back to transparent
    }
}
