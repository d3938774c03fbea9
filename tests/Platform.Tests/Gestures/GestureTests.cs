/*
 * Drives the gesture recognisers with scripted pointer input and checks which events they raise.
 * The constructor puts a camera in front of a box and works out where the box appears on screen,
 * so a press there hits its collider. Frame queues one input step and runs one engine frame, and
 * Put and Lift build such steps. Handlers write to _log, whose order and content are the expected
 * result.
 */
using System.Numerics;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

public class GestureTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ScriptedInput _input = new();
    private readonly List<string> _log = new();
    private readonly GameObject _box;
    private readonly Vector2 _boxOnScreen;

    /// <summary>
    /// The scripted source must be in place before the first frame. The camera ten units back looks
    /// at the box at the origin, and its projected centre is where the tests press.
    /// </summary>
    public GestureTests()
    {
        _t.Engine.InputSource = _input;
        var cam = new GameObject("MainCamera", typeof(Camera));
        cam.Transform.Position = new Vector3(0, 0, -10);
        _box = new GameObject("Box", typeof(BoxCollider));
        var p = cam.GetComponent<Camera>()!.WorldToScreenPoint(Vector3.Zero);
        _boxOnScreen = new Vector2(p.X, p.Y);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Steps and frames must stay one to one, so a frame without input still queues an empty step.
    /// Pointers keep their state through it, which is how a finger is held down.
    /// </summary>
    private void Frame(Action<InputState>? input = null, double dt = 1.0 / 60)
    {
        _input.Then(input ?? (static _ => { }));
        _t.Frames(1, dt);
    }

    private static Action<InputState> Put(int id, Vector2 at) => s => s.SetPointer(id, at);
    private static Action<InputState> Lift(int id) => s => s.ReleasePointer(id);

    private T On<T>(GameObject go) where T : Gesture, new() => go.AddComponent<T>();

    [Theory]
    [InlineData(0f, 1, false, true)]
    [InlineData(15f, 1, false, true)]   // 15 px of 800 is under 2 %
    [InlineData(16f, 1, false, false)]  // reaching the tolerance fails it
    [InlineData(0f, 42, false, false)]  // held 0.7 s and a frame: too long
    [InlineData(0f, 1, true, false)]    // a second finger makes it no tap
    public void TapRecognition(float movedPx, int heldFrames, bool secondFinger, bool taps)
    {
        var tap = On<TapGesture>(_box);
        tap.Tapped += (_, _) => _log.Add("tap " + tap.ScreenPosition.X);
        Frame(Put(0, _boxOnScreen));
        // Starts at 1 because the frame with the press is the first held one.
        for (int i = 1; i < heldFrames; i++) Frame();
        Frame(s =>
        {
            // The move, and the second finger if there is one, come in a frame of their own before
            // the release, so the recogniser sees them while the pointer is down.
            s.SetPointer(0, _boxOnScreen + new Vector2(movedPx, 0));
            if (secondFinger) s.SetPointer(1, _boxOnScreen);
        });
        Frame(s => s.ReleaseAllPointers());
        // A tap reports the position last touched, so the allowed movement is part of the expected
        // x.
        Assert.Equal(taps ? new[] { "tap " + (_boxOnScreen.X + movedPx) } : Array.Empty<string>(), _log);
    }

    [Theory]
    [InlineData(0f, true, true)]     // on its collider
    [InlineData(300f, true, false)]  // beside it
    [InlineData(300f, false, true)]  // a gesture on the camera's object takes every press
    public void APressBelongsToTheObjectItsRayHits(float besidePx, bool onBox, bool owned)
    {
        var owner = onBox ? _box : Camera.Main!.GameObject;
        var release = On<ReleaseGesture>(owner);
        release.Released += (_, _) => _log.Add("released");
        Frame(Put(0, _boxOnScreen + new Vector2(besidePx, 0)));
        // Checked while the pointer is still down: a press beside the box gives its gesture no
        // pointer, and so no release event later.
        Assert.Equal(owned ? 1 : 0, release.NumPointers);
        Frame(Lift(0));
        Assert.Equal(owned ? new[] { "released" } : Array.Empty<string>(), _log);
    }

    [Fact]
    public void LongPressFiresOnceWhileHeld()
    {
        var press = On<LongPressGesture>(_box);
        press.LongPressed += (_, _) => _log.Add("long");
        Frame(Put(0, _boxOnScreen), 0.25);
        for (int i = 0; i < 3; i++) Frame(null, 0.25);
        // The press and three more frames of 0.25 s are not yet enough. Two further frames give
        // exactly one entry, so holding on does not fire again.
        Assert.Empty(_log);
        Frame(null, 0.25);
        Frame(null, 0.25);
        Assert.Equal(new[] { "long" }, _log);
    }

    [Theory]
    [InlineData(false, "started transformed transformed completed")]
    [InlineData(true, "started transformed")] // disabled mid-drag: cancelled without completion
    public void TransformEventsAndCancellation(bool disableMidway, string expected)
    {
        var g = On<TransformGesture>(_box);
        g.TransformStarted += (_, _) => _log.Add("started");
        g.Transformed += (_, _) => _log.Add("transformed");
        g.TransformCompleted += (_, _) => _log.Add("completed");
        Frame(Put(0, _boxOnScreen));
        Frame(Put(0, _boxOnScreen + new Vector2(5, 0)));  // under the start threshold
        // Passing the threshold logs "started" and "transformed" in the same frame. The move to 40
        // px adds another "transformed" and the lift adds "completed".
        Frame(Put(0, _boxOnScreen + new Vector2(20, 0)));
        // From here the gesture stays silent: neither the next move nor the lift is reported.
        if (disableMidway) g.Enabled = false;
        Frame(Put(0, _boxOnScreen + new Vector2(40, 0)));
        Frame(Lift(0));
        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void TheTransformerMovesItsObjectOnlyWhileEnabled()
    {
        On<TransformGesture>(_box);
        var mover = _box.AddComponent<Transformer>();
        Frame(Put(0, _boxOnScreen));
        Frame(Put(0, _boxOnScreen + new Vector2(40, 0)));
        float moved = _box.Transform.Position.X;
        Assert.True(moved > 0);
        // The gesture itself stays enabled and the pointer moves on, so an unchanged position
        // shows that the Transformer does the moving.
        mover.Enabled = false;
        Frame(Put(0, _boxOnScreen + new Vector2(80, 0)));
        Assert.Equal(moved, _box.Transform.Position.X);
    }

    /// <summary>
    /// Notes the gesture's pointer count in each Update, which shows what ordinary per-frame code
    /// sees.
    /// </summary>
    private sealed class Reader : MonoBehaviour
    {
        public Gesture? gesture;
        public readonly List<int> Seen = new();
        protected override void Update() => Seen.Add(gesture!.NumPointers);
    }

    [Fact]
    public void RecognisersRunBeforeThePerFrameSteps()
    {
        var reader = _box.AddComponent<Reader>();
        reader.gesture = On<TransformGesture>(Camera.Main!.GameObject);
        Frame();
        Frame(Put(0, _boxOnScreen));
        Frame(Lift(0));
        // The press and the lift are each seen in their own frame. If recognisers ran after
        // Update, the counts would arrive one frame late.
        Assert.Equal(new[] { 0, 1, 0 }, reader.Seen);
    }

    [Fact]
    public void TheUiStageAnswersForTheLastPointer()
    {
        // The two rectangles overlap around (75, 75), where the later element wins; (25, 25) lies
        // in the first one only.
        UiStage.Elements = new[] { new UiElement("Back", new Rect(0, 0, 100, 100)), new UiElement("UIFront", new Rect(50, 50, 100, 100)) };
        Assert.False(UiStage.IsTouchOnUI);
        Frame(Put(0, new Vector2(400, 300)));
        Assert.Null(UiStage.TouchTarget);
        // Pointer 0 is still down away from the elements, so the answer comes from pointer 1, the
        // latest.
        Frame(Put(1, new Vector2(75, 75)));
        Assert.Equal("UIFront", UiStage.TouchTarget);
        Frame(Put(1, new Vector2(25, 25)));
        Assert.Equal("Back", UiStage.TouchTarget);
    }
}
