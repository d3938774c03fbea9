/*
 * Checks three separate parts of the platform: a state machine, the sprite and line renderers with
 * their draw order, and the animator that plays sprite clips. The state machine tests build a
 * small machine whose actions write to a log, then compare the exact order of entries. The other
 * two classes set up components inside a TestEngine and compare computed corners, UVs, ribbons and
 * frames with values worked out by hand. They call the geometry and animation methods directly,
 * without stepping frames.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class StateMachineTests
{
    private enum S { A, B, C }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log starts out empty.
    /// </summary>
    private readonly List<string> _log = new();
    private StateMachine<S>? _fsm;

    /// <summary>
    /// Build enters the default state before the field is assigned, so an action of A must not read
    /// the field. Those of B and C may, as they run only after a later SetState.
    /// </summary>
    private StateMachine<S> Build(Action? bEnter = null) => _fsm = StateMachine<S>.Create(this, S.A)
        .State(S.A, () => _log.Add("enter A"), () => _log.Add("update A"), () => _log.Add("exit A"))
        .State(S.B, bEnter ?? (() => _log.Add("enter B")), () => _log.Add("update B"), () => _log.Add("exit B"))
        .State(S.C, () => _log.Add($"enter C current {_fsm!.CurrentValue}"), null, () => _log.Add("exit C"))
        .Build();

    [Fact]
    public void BuildingEntersTheDefaultAndASetRunsExitThenEnterAlsoForTheSameState()
    {
        var fsm = Build();
        Assert.Equal(new[] { "enter A" }, _log);
        fsm.Tick();
        fsm.SetState(S.A);
        fsm.SetState(S.C);
        fsm.Tick(); // C has no update
        // Setting A while in A still runs its exit and enter. The entry for C shows that the
        // current value has already changed when the enter action runs.
        Assert.Equal(new[] { "enter A", "update A", "exit A", "enter A", "exit A", "enter C current C" }, _log);
        Assert.Same(this, fsm.Owner);
    }

    [Fact]
    public void ASetFromInsideAnEnterRunsAtOnceAndLeavesTheInnerStateCurrent()
    {
        // The inner set runs to its end inside B's enter action: B exits and C enters before the
        // line after the call is logged. The outer set must then not put B back as the current
        // state.
        var fsm = Build(bEnter: () =>
        {
            _log.Add("enter B");
            _fsm!.SetState(S.C);
            _log.Add("after nested set");
        });
        fsm.SetState(S.B);
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "exit B", "enter C current C", "after nested set" }, _log);
        Assert.Equal(S.C, fsm.CurrentValue);
    }

    [Fact]
    public void AStateRunsItsEnterOrExitAloneAndAThrowingActionIsLoggedWhileTheSetCompletes()
    {
        // The engine is here for its captured log, which is where the exception thrown by the exit
        // action has to turn up.
        using var t = new TestEngine();
        var fsm = StateMachine<S>.Create(null, S.A)
            .State(S.A, exit: () => throw new InvalidOperationException("exit broke"))
            .State(S.B, () => _log.Add("enter B"))
            .Build();
        fsm.SetState(S.B);
        Assert.Equal(S.B, fsm.CurrentValue);
        Assert.Contains(t.ErrorLines(), l => l.Contains("exit broke"));
        // Calling Enter on the state itself repeats its action without an exit and without
        // changing the current state.
        fsm.Current!.Enter();
        Assert.Equal(new[] { "enter B", "enter B" }, _log);
        // A value without a declared state is ignored: no exception, and B stays current.
        fsm.SetState(S.C); // never declared
        Assert.Equal(S.B, fsm.CurrentValue);
        Assert.NotNull(fsm.GetState(S.A));
        Assert.Null(fsm.GetState(S.C));
    }
}

public class SpriteAndLineRendererTests
{
    [Fact]
    public void ASpriteIsItsPixelRectOverPixelsPerUnitAboutItsPivot()
    {
        using var t = new TestEngine();
        var go = new GameObject("s");
        var s = go.AddComponent<SpriteRenderer>();
        s.texture = new Texture2D(256, 128);
        s.rect = new Vector4(64, 0, 64, 32);
        s.pixelsPerUnit = 32;
        // The pivot is a fraction of the sprite, here the middle of its bottom edge. The 64 by 32
        // pixels at 32 per unit give 2 by 1 units, so around x 10 the corners run from (9, 0) to
        // (11, 1).
        s.pivot = new Vector2(0.5f, 0);
        go.Transform.Position = new Vector3(10, 0, 0);
        Span<Vector3> c = stackalloc Vector3[4];
        s.GetWorldCorners(c);
        Assert.Equal(new Vector3(9, 0, 0), c[0]);
        Assert.Equal(new Vector3(11, 1, 0), c[2]);
        // The rectangle is given as x, y, width and height, but the UVs as two opposite corners:
        // 64/256 and 0, then 128/256 and 32/128. Flipping therefore only swaps the first and third
        // values.
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.25f), s.UvRect);
        s.flipX = true;
        Assert.Equal(new Vector4(0.5f, 0, 0.25f, 0.25f), s.UvRect);
    }

    [Fact]
    public void TheDrawListOrdersSpritesAndLinesBySortingOrderThenBackToFront()
    {
        using var t = new TestEngine();
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        SpriteRenderer Sprite(string name, float z, int order)
        {
            var s = new GameObject(name).AddComponent<SpriteRenderer>();
            s.texture = new Texture2D(4, 4);
            s.sortingOrder = order;
            s.Transform.Position = new Vector3(0, 0, z);
            return s;
        }
        var near = Sprite("near", 5, 0);
        var far = Sprite("far", 20, 0);
        var onTop = Sprite("on top", 30, 1);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The line's depth comes from its points at z 10, which puts it between the sprites at 20
        // and 5.
        line.SetPositions(new[] { new Vector3(-1, 0, 10), new Vector3(1, 0, 10) });
        var list = new DrawList();
        list.Build(t.Engine.Rendering, cam);
        // The sorting order decides first, so "on top" is drawn last although it is the farthest
        // away.
        Assert.Equal(new Renderer[] { far, line, near, onTop }, list.Quads.ToArray());
        Assert.Equal(0, list.Items.Length); // not among the meshes
    }

    [Fact]
    public void ARibbonFacesTheCameraWithItsWidthAndColourBlendedAlongIt()
    {
        using var t = new TestEngine();
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        line.startWidth = 2;
        line.endWidth = 4;
        line.startColor = Color.Red;
        line.endColor = Color.Blue;
        var v = new Vector3[4];
        var col = new Color[4];
        // Each of the two points yields two vertices, one on either side, written to arrays
        // supplied by the caller. The first argument is the eye position, here above the middle of
        // the line.
        Assert.Equal(4, line.BuildRibbon(new Vector3(0, 10, 5), v, col));
        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(4f, Vector3.Distance(v[2], v[3]), 4);
        Assert.Equal(0f, v[0].Y, 4); // seen from above, the ribbon lies flat across x
        Assert.Equal(Color.Blue, col[3]);
        // One point has no direction to widen along, so no vertices are written.
        line.PositionCount = 1;
        Assert.Equal(0, line.BuildRibbon(Vector3.One, v, col));
    }
}

public class AnimatorTests
{
    [Fact]
    public void TheFirstClipWhoseParametersHoldPlaysOnTheSpriteAtTheAnimatorSpeed()
    {
        using var t = new TestEngine();
        var go = new GameObject("soldier");
        var sprite = go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        var controller = ScriptableObject.CreateInstance<AnimatorControllerAsset>();
        // Clips are tried in order, and each whenInt name is paired with the whenValue at the same
        // index. The idle clip has no conditions and always matches, so it must stand last, as the
        // fallback.
        controller.clips = new[]
        {
            new SpriteClip { name = "move", whenInt = new[] { "status", "dir" }, whenValue = new[] { 2, 3 }, fps = 10, frames = new[] { new Vector4(0, 0, 8, 8), new Vector4(8, 0, 8, 8) } },
            new SpriteClip { name = "attack once", whenInt = new[] { "status" }, whenValue = new[] { 3 }, fps = 10, loop = false, frames = new[] { new Vector4(0, 8, 8, 8), new Vector4(8, 8, 8, 8) } },
            new SpriteClip { name = "idle", fps = 1, frames = new[] { new Vector4(16, 0, 8, 8) } },
        };
        animator.controller = controller;
        // A step of zero time picks the clip and shows its frame without advancing it.
        animator.Advance(0);
        Assert.Equal("idle", animator.CurrentClip!.name);
        animator.SetInteger("status", 2);
        animator.SetInteger("dir", 3);
        animator.speed = 2;
        animator.Advance(0);
        Assert.Equal(new Vector4(0, 0, 8, 8), sprite.rect);
        animator.Advance(0.05f); // 0.1 s of clip time at speed 2
        Assert.Equal(new Vector4(8, 0, 8, 8), sprite.rect);
        animator.Advance(0.05f); // loops
        Assert.Equal(new Vector4(0, 0, 8, 8), sprite.rect);
        // "dir" still holds 3, but "move" also needs status 2, so the choice falls to the attack
        // clip.
        animator.SetInteger("status", 3);
        animator.Advance(0);
        animator.Advance(5f); // holds its last frame
        Assert.Equal(new Vector4(8, 8, 8, 8), sprite.rect);
        animator.SetTrigger("hit");
        Assert.True(animator.GetTrigger("hit"));
        animator.Advance(0); // a step consumes the triggers
        Assert.False(animator.GetTrigger("hit"));
        Assert.Equal(0, animator.GetInteger("unknown"));
    }
}
