/*
 * Drives TouchMgr with scripted fingers and checks which events it raises, in which frame and in
 * what order. The constructor puts it on a camera object with its two gestures and subscribes a
 * handler to each event used here; the handlers append text to one shared log. Tests play frames
 * through the rig and then compare the log, or only the part after a mark. Distances are judged
 * relative to an 800 × 600 screen, and the tests on time choose their own frame length.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Gestures;

namespace Client.Tests.Input;

public class TouchMgrTests : TouchRig
{
    private readonly TouchMgr _mgr;
    private readonly List<string> _log = new();
    /// <summary>
    /// Gains one entry per DragUpdate, in step with the log, so its count is the number of updates
    /// and its last entry the latest correction.
    /// </summary>
    private readonly List<Vector3> _corrections = new();

    public TouchMgrTests()
    {
        var cam = new GameObject("MainCamera", typeof(Camera), typeof(TransformGesture), typeof(TapGesture), typeof(TouchMgr));
        _mgr = cam.GetComponent<TouchMgr>()!;
        _mgr.OnFingerDown += p => _log.Add("FingerDown " + P(p));
        _mgr.OnFingerUp += () => _log.Add("FingerUp");
        _mgr.OnDragStart += (p, longTap) => _log.Add($"DragStart {P(p)} {longTap}");
        _mgr.OnDragUpdate += (start, current, correction) =>
        {
            _log.Add($"DragUpdate {P(start)}");
            _corrections.Add(correction);
        };
        _mgr.OnDragStop += p => _log.Add("DragStop " + P(p));
        _mgr.OnPinchStart += (c, d) => _log.Add($"PinchStart {P(c)}");
        _mgr.OnPinchUpdate += (c, d) => _log.Add("PinchUpdate");
        _mgr.OnPinchStop += () => _log.Add("PinchStop");
        _mgr.OnInputClick += p => _log.Add("Click " + P(p));
    }

    /// <summary>
    /// Drops Z and writes at most two decimals in the invariant culture, so 100 gives "100" and
    /// expected strings match on any machine.
    /// </summary>
    private static string P(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}");
    private static string P(Vector2 p) => P(new Vector3(p, 0));

    /// <summary>
    /// Takes the log's length at an earlier moment and returns only what was added since.
    /// </summary>
    private string[] Since(int mark) => _log.Skip(mark).ToArray();

    [Theory]
    // 2 % of 800 × 600 is 16 px across or 12 px up; each row steps the finger twice from (100, 100).
    [InlineData(10f, 0f, "110,100", 10f, 0f)]
    [InlineData(0f, 8f, "100,108", 0f, 8f)]
    [InlineData(6f, 6f, "106,106", 6f, 6f)]
    public void DragStartsOneFrameBehindWithTheWayAlreadyMoved(float dx, float dy, string start, float offsetX, float offsetY)
    {
        Frame(Put(0, 100, 100));
        // 10 px of 800 is 1.25 %, still under 2 %. The diagonal row has moved 0.75 % and 1 %,
        // together 1.25 %.
        Frame(Put(0, 100 + dx, 100 + dy));
        Assert.DoesNotContain(_log, l => l.StartsWith("DragStart", StringComparison.Ordinal));
        // Now 20 px, or 2.5 %, crosses the threshold, yet the start reported is the previous
        // frame's position, 110. The diagonal row reaches 1.5 % and 2 %, together also 2.5 %.
        Frame(Put(0, 100 + 2 * dx, 100 + 2 * dy));
        Assert.Contains($"DragStart {start} False", _log);
        // Ten frames last about 0.17 s, longer than the 0.1 s the correction takes, so the last
        // one is the full offset: 110 − 100 = 10 in the first row.
        Hold(10);
        Assert.Equal($"DragUpdate {start}", _log[^1]);
        Assert.Equal(offsetX, _corrections[^1].X, 3);
        Assert.Equal(offsetY, _corrections[^1].Y, 3);
    }

    [Theory]
    [InlineData(0.7f, true, 11, false)]  // held 0.6875 s
    [InlineData(0.7f, true, 12, true)]   // held 0.75 s
    [InlineData(0.5f, true, 8, false)]   // held exactly the threshold: not a long tap
    [InlineData(0.5f, true, 9, true)]
    [InlineData(0.7f, false, 40, false)] // long taps start no drag while the finger stays put
    public void LongTapStartsADragOnlyStrictlyAfterTheThreshold(float threshold, bool longTapStartsDrag, int frames, bool starts)
    {
        _mgr.clickDurationThreshold = threshold;
        _mgr.longTapStartsDrag = longTapStartsDrag;
        const double dt = 0.0625; // exact in binary, so the held time is exact too
        Frame(Put(0, 100, 100), dt);
        // The press frame counts as time zero and each held frame adds 0.0625 s: 8 frames make 0.5
        // s, 9 make 0.5625 s.
        Hold(frames, dt);
        // Checked before the lift, whose own frame would lengthen the hold. True at the end of the
        // line marks a drag begun by a long tap.
        Assert.Equal(starts, _log.Contains("DragStart 100,100 True"));
        Frame(Lift(0), dt);
        Assert.Contains("FingerUp", _log);
        if (starts) Assert.DoesNotContain(_log, l => l.StartsWith("Click", StringComparison.Ordinal));
    }

    [Theory]
    // The drag starts with an offset of 10 px in x; frames of 0.02 s, so the correction reaches it after five.
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.6f)]
    [InlineData(5, 1f)]
    [InlineData(9, 1f)]
    public void CorrectionCatchesUpWithinATenthOfASecond(int updates, float fraction)
    {
        const double dt = 0.02;
        Frame(Put(0, 100, 100), dt);
        Frame(Put(0, 110, 100), dt);
        // 30 px is 3.75 %, so the drag starts in this frame at 110. The offset is the way from the
        // press to that start, 110 − 100 = 10, and not the 20 px moved since.
        Frame(Put(0, 130, 100), dt);
        // The frame that starts the drag already brings the first update, so one fewer is held;
        // for a single update no frame follows.
        Hold(updates - 1, dt);
        Assert.Equal(updates, _corrections.Count);
        // Each update adds 0.02 / 0.1 = 0.2 of the offset: three give 6 px, five give 10, and nine
        // stay at 10.
        Assert.Equal(10 * fraction, _corrections[^1].X, 3);
    }

    [Theory]
    [InlineData(1, "100,100")]
    [InlineData(0, "320,100")]
    public void PinchToOneFingerBecomesADragInTheSameFrame(int lifted, string remaining)
    {
        Frame(All(Put(0, 100, 100), Put(1, 300, 100)));
        // The centre of 100 and 300 is 200. The whole log is compared, so two fingers landing
        // together raise no FingerDown.
        Assert.Equal(new[] { "PinchStart 200,100" }, _log);
        Frame(Put(1, 320, 100));
        int mark = _log.Count;
        Frame(Lift(lifted));
        // Stop, start and first update come from the one lift frame, in this order. The drag
        // starts where the remaining finger is now: 320 for finger 1, which had moved from 300.
        Assert.Equal(new[] { "PinchStop", $"DragStart {remaining} False", $"DragUpdate {remaining}" }, Since(mark));
        // Nothing was moved before this drag began, so there is no offset to catch up with.
        Assert.Equal(Vector3.Zero, _corrections[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThreePointersNeitherStartNorUpdateAPinch(bool togetherFromTheStart)
    {
        if (togetherFromTheStart) Frame(All(Put(0, 100, 100), Put(1, 300, 100), Put(2, 500, 100)));
        else
        {
            Frame(All(Put(0, 100, 100), Put(1, 300, 100)));
            Frame(Put(2, 500, 100));
        }
        // Taken after the third pointer is down, so a pinch begun by the first two, and its end,
        // lie before the mark.
        int mark = _log.Count;
        Frame(All(Put(0, 100, 150), Put(1, 300, 150), Put(2, 500, 150)));
        Frame(All(Put(0, 100, 200), Put(1, 300, 200), Put(2, 500, 200)));
        Assert.DoesNotContain(Since(mark), l => l.StartsWith("Pinch", StringComparison.Ordinal));
        // Only this case can demand a log without any pinch entry; in the other, two fingers were
        // down alone for a frame.
        if (togetherFromTheStart) Assert.DoesNotContain(_log, l => l.StartsWith("Pinch", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each array entry is one frame. The first finger lands inside the 100 × 100 button, and in
    /// the first row the finger that leaves it and the one pressed outside must stay silent too.
    /// </summary>
    public static TheoryData<string, Action<InputState>[]> UiPresses => new()
    {
        { "press, drag away, second finger off the UI", new[] { Put(0, 50, 50), Put(0, 400, 300), Put(1, 600, 400), Lift(0), Lift(1) } },
        { "wheel or Ctrl pinch appearing over the UI", new[] { All(Put(0, 40, 50), Put(1, 60, 50)), All(Put(0, 20, 50), Put(1, 80, 50)), All(Lift(0), Lift(1)) } },
        { "tap on the UI", new[] { Put(0, 50, 50), Lift(0) } },
    };

    [Theory]
    [MemberData(nameof(UiPresses))]
    public void APressOnTheUiRaisesNothingUntilEveryFingerLifts(string name, Action<InputState>[] frames)
    {
        Assert.NotEmpty(name);
        UiStage.Elements = new[] { new UiElement("Button", new Rect(0, 0, 100, 100)) };
        foreach (var f in frames) Frame(f);
        Hold(1);
        // Empty after the last lift as well, so a press that began on the UI does not even raise
        // FingerUp.
        Assert.Empty(_log);
        // The flag outlasts the lift; the press below, off the button, is reported again.
        Assert.True(_mgr.IsTouchUi);
        Assert.False(_mgr.IsClickPrevented);
        Frame(Put(0, 400, 300));
        Assert.Equal(new[] { "FingerDown 400,300" }, _log);
    }

    [Fact]
    public void ATapOffTheUiClicksAtTheFingerAndFingerUpFollowsTheLift()
    {
        Frame(Put(0, 400, 300));
        Frame(Lift(0));
        // Within the lift the click comes before FingerUp, so a FingerUp handler runs when the
        // click has already been delivered.
        Assert.Equal(new[] { "FingerDown 400,300", "Click 400,300", "FingerUp" }, _log);
        Assert.False(_mgr.IsClickPrevented);
    }

    [Fact]
    public void AShortDragNeverAlsoClicks()
    {
        _mgr.dragStartDistanceThresholdRelative = 0.01f;
        Frame(Put(0, 100, 100));
        // 5 px is 0.625 %, still under the 1 % set above, so the drag waits for the next step.
        Frame(Put(0, 105, 100));
        Frame(Put(0, 110, 100)); // 10 px = 1.25 %: past this manager's threshold, under the tap's own default
        Frame(Lift(0));
        Assert.Contains(_log, l => l.StartsWith("DragStart", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.StartsWith("Click", StringComparison.Ordinal));
    }
}
