/*
 * Checks how the world camera moves over time, by setting its fields, feeding fingers and time
 * steps into the rig and reading zoom and view centre back. A motion test starts with Init, which
 * places the view; Frame and Hold then advance whatever was started. The expected numbers follow
 * from zoom stops at 600, 1400, 3200 and 6400 and from default frames of 1/60 s. FlingLeft holds
 * the drag and release that the two glide tests share, and _done collects what the zoom callbacks
 * were told.
 */
using System.Numerics;
using Game.Services.CameraService;
using Platform;

namespace Client.Tests.WorldView;

/// <summary>Animated zoom, rebound, pinch, drag and glide, driven through the gesture manager.</summary>
public class MotionTests : CameraRig
{
    /// <summary>
    /// Callback results in order: true for a zoom that reached its end, false for one that was
    /// replaced.
    /// </summary>
    private readonly List<bool> _done = new();

    [Fact]
    public void AnAnimatedZoomEasesToItsEndThenTellsItsCallback()
    {
        Cam.Init(600);
        Cam.zoomCure = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // At a quarter of the second the curve gives 0.15625, so about 1006 against the linear
        // 1250; at half time both give 1900.
        Cam.StartZoomDxf(3200, 1f, b => _done.Add(b));
        Frame(dt: 0.25);
        // The eased quarter lies behind the linear one.
        Assert.InRange(Cam.CameraDxF, 600f, 600f + 2600f * 0.25f);
        Frame(dt: 0.25);
        Assert.Equal(1900f, Cam.CameraDxF, 1f);
        Hold(2, 0.25);
        Assert.Equal(3200f, Cam.CameraDxF, 0.5f);
        Assert.Equal(new[] { true }, _done);
        Hold(3, 0.25);
        Assert.Single(_done);
    }

    [Fact]
    public void WithoutACurveTheZoomIsLinearInTime()
    {
        Cam.Init(600);
        Cam.zoomCure = null;
        Cam.StartZoomDxf(3200, 1f, null);
        Frame(dt: 0.25);
        Assert.Equal(1250f, Cam.CameraDxF, 1f);
        // Swapped in while the zoom runs: the second quarter must still add 650, from 1250 to
        // 1900.
        Cam.zoomCure = new AnimationCurve(); // no keys: linear too
        Frame(dt: 0.25);
        Assert.Equal(1900f, Cam.CameraDxF, 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AZoomWithoutTimeCompletesInTheNextFrame(float dt)
    {
        Cam.Init(600);
        Cam.StartZoomDxf(1400, dt, b => _done.Add(b));
        // Even without a duration the callback does not come from inside StartZoomDxf; it waits
        // for the next frame.
        Assert.Empty(_done);
        Frame();
        Assert.Equal(1400f, Cam.CameraDxF, 0.5f);
        Assert.Equal(new[] { true }, _done);
    }

    [Fact]
    public void ANewZoomReplacesTheRunningOneAndTellsItFalse()
    {
        Cam.Init(600);
        var second = new List<bool>();
        Cam.StartZoomDxf(6400, 1f, b => _done.Add(b));
        Frame(dt: 0.25);
        // Stop 1 is 1400. The old zoom hears false before StartZoom returns, and nothing more when
        // the new one ends.
        Cam.StartZoom(1, 0.5f, b => second.Add(b));
        Assert.Equal(new[] { false }, _done);
        Hold(3, 0.25);
        Assert.Equal(1400f, Cam.CameraDxF, 0.5f);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(new[] { false }, _done);
    }

    [Fact]
    public void AZoomBelowTheMinimumGoesToTheMinimum()
    {
        Cam.Init(3200);
        Cam.additionMinDxF = 1400;
        // The request of 100 is raised to the extra minimum, which lies above the smallest stop of
        // 600.
        Cam.StartZoomDxf(100, 0.1f, null);
        Hold(10);
        Assert.Equal(1400f, Cam.CameraDxF, 0.5f);
    }

    /// <summary>
    /// At 600 a second, the 400 units up to a rebound of 1000 take two thirds of a second. The last
    /// step may overshoot by one frame's travel, 600 / 60 = 10, hence the range in the check.
    /// </summary>
    [Theory]
    // rebound, speed, finger down, seconds, expected DxF (from 600)
    [InlineData(1000f, 600f, false, 1f, 1000f)]   // drifts out until it passes the rebound
    [InlineData(1000f, 600f, true, 1f, 600f)]     // a finger down holds it
    [InlineData(1e6f, 6000f, false, 3f, 6400f)]   // above the largest zoom: stops at the largest
    [InlineData(0f, 600f, false, 1f, 600f)]       // no rebound
    public void TheReboundDriftsOutWhileNoFingerIsDown(float rebound, float speed, bool fingerDown, float seconds, float expected)
    {
        Cam.Init(600);
        Cam.rebound = rebound;
        Cam.reboundSpeed = speed;
        if (fingerDown) Frame(Put(0, 400, 300));
        Hold((int)(seconds * 60));
        Assert.InRange(Cam.CameraDxF, expected, expected + speed / 60 + 0.5f);
        int events = Ranges.Count;
        Hold(30);
        Assert.Equal(events, Ranges.Count); // settled: no more steps
    }

    [Fact]
    public void BelowTheRaisedMinimumTheViewReboundRuns()
    {
        Cam.Init(600);
        Cam.additionMinDxF = 2000;
        Cam.reboundViewSpeed = 1200;
        // Half a second at 1200 a second adds 600 to the start of 600. A further second would
        // reach 2400, but the drift ends with the first step past 2000, and a step is 20.
        Hold(30);
        Assert.Equal(1200f, Cam.CameraDxF, 25f);
        Hold(60);
        Assert.InRange(Cam.CameraDxF, 2000f, 2025f);
    }

    /// <summary>
    /// The zoom scales by old over new finger distance: 3200 * 200 / 400 = 1600, while 1400 * 200 /
    /// 800 = 350 is held at 600. With an extra maximum of 1000 the doubled 6400 stops at 1001.
    /// </summary>
    [Theory]
    // start DxF, extra min, extra max, finger distance from, to, expected DxF
    [InlineData(3200f, 0f, 2147483648f, 200f, 400f, 1600f)]   // twice apart halves the DxF
    [InlineData(3200f, 0f, 2147483648f, 200f, 100f, 6400f)]   // beyond the largest: held at the last stop
    [InlineData(1400f, 0f, 2147483648f, 200f, 800f, 600f)]    // below the smallest by more than the margin
    [InlineData(3200f, 0f, 2147483648f, 200f, 0f, 6400f)]     // fingers together: the smallest distance
    [InlineData(3200f, 8000f, 2147483648f, 200f, 400f, 6400f)] // crossed bounds (min above max) hold, never throw
    [InlineData(3200f, 0f, 1000f, 200f, 100f, 1001f)]         // the extra maximum plus the margin
    public void PinchZoomsAboutTheFingersWithinTheBounds(float start, float min, float max, float from, float to, float expected)
    {
        Cam.Init(start);
        Cam.additionMinDxF = min;
        Cam.additionMaxDxF = max;
        Frame(All(Put(0, 400 - from / 2, 300), Put(1, 400 + from / 2, 300)));
        Assert.True(Cam.IsPinching);
        // The fingers spread evenly about x = 400, so the ground midway between them must stay
        // under the same pixel, even where the zoom is held at a bound.
        var centreGround = GroundUnder(400, 300);
        Frame(All(Put(0, 400 - to / 2, 300), Put(1, 400 + to / 2, 300)));
        Assert.Equal(expected, Cam.CameraDxF, 1f);
        Assert.Equal(centreGround.X, GroundUnder(400, 300).X, 2);
        Assert.Equal(centreGround.Z, GroundUnder(400, 300).Z, 2);
        Frame(All(Lift(0), Lift(1)));
        Assert.False(Cam.IsPinching);
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void TheGroundStaysUnderTheDraggedFinger()
    {
        Cam.Init(1400);
        var grabbed = GroundUnder(400, 300);
        Frame(Put(0, 400, 300));
        for (int i = 1; i <= 20; i++) Frame(Put(0, 400 - 6 * i, 300 + 3 * i));
        Assert.True(Cam.IsDragging);
        Hold(10); // the catch-up offset has reached its full value
        var under = GroundUnder(400 - 120, 360);
        Assert.Equal(grabbed.X, under.X, 1);
        Assert.Equal(grabbed.Z, under.Z, 1);
        Frame(Lift(0));
        Assert.False(Cam.IsDragging);
    }

    /// <summary>Drags left fast, lifts, then steps frames of <paramref name="step"/> seconds; returns each frame's move.</summary>
    private List<Vector3> FlingLeft(double step, int holdBeforeLift = 0)
    {
        Cam.Init(1400);
        Frame(Put(0, 600, 300));
        // The push runs in default frames, so the speed at the release does not depend on the step
        // the caller picks for the glide.
        for (int i = 1; i <= 8; i++) Frame(Put(0, 600 - 25 * i, 300));
        Hold(holdBeforeLift);
        Frame(Lift(0));
        var moves = new List<Vector3>();
        for (int i = 0; i < (int)(2.5 / step); i++)
        {
            var before = Cam.ViewCenter;
            Frame(dt: step);
            moves.Add(Cam.ViewCenter - before);
        }
        return moves;
    }

    [Theory]
    [InlineData(0.125)]
    [InlineData(0.25)]
    public void AReleasedDragGlidesOnWithExponentialDecayAndDiesWithinTwoSeconds(double step)
    {
        var moves = FlingLeft(step);
        Assert.True(moves[0].X > 0, "the view glides on the way the map was pushed");
        Assert.Equal(0f, moves[0].Z, 4);
        // Neighbouring moves differ by a factor that depends on the step alone: about 0.499 for
        // 0.125 s and 0.249 for 0.25 s. The loop ends at the first zero move, where the next ratio
        // would divide by zero.
        float ratio = MathF.Exp(-(float)step / 0.18f);
        for (int i = 1; i < moves.Count && moves[i].X > 0; i++) Assert.Equal(ratio, moves[i].X / moves[i - 1].X, 3);
        // Index of the frame that ends at two seconds, 15 or 7; from there on the moves must be
        // exactly zero, not merely small.
        int afterTwoSeconds = (int)(2 / step) - 1;
        Assert.All(moves.Skip(afterTwoSeconds), m => Assert.Equal(Vector3.Zero, m));
    }

    [Fact]
    public void AReleaseLongAfterTheLastMoveDoesNotGlide()
    {
        var moves = FlingLeft(0.125, holdBeforeLift: 7);
        Assert.All(moves, m => Assert.Equal(Vector3.Zero, m));
    }

    [Fact]
    public void ADragHeldAtABoundaryCornerHasNoDirectionAndNoNaNGlide()
    {
        Cam.Init(1400);
        Cam.boundaryMin = new Vector2(-2, -2);
        Cam.boundaryMax = new Vector2(2, 2);
        Frame(Put(0, 600, 100));
        // Pulls diagonally until both axes sit at a limit, where further moves have zero length.
        // Normalising such a move would give NaN, and a NaN added to the view centre would stay
        // there.
        for (int i = 1; i <= 12; i++) Frame(Put(0, 600 - 30 * i, 100 + 20 * i));
        Frame(Lift(0));
        Hold(30);
        var c = Cam.ViewCenter;
        Assert.False(float.IsNaN(c.X) || float.IsNaN(c.Z));
        Assert.Equal(2f, MathF.Abs(c.X), 3);
        Assert.Equal(2f, MathF.Abs(c.Z), 3);
    }

    [Fact]
    public void AReleaseWithNoTimeSinceTheFirstMoveDoesNotGlide()
    {
        Cam.Init(1400);
        Frame(Put(0, 600, 300));
        Frame(Put(0, 560, 300));     // the drag starts and makes its only move
        var c = Cam.ViewCenter;
        // A speed taken as distance over time would divide by zero here.
        Frame(Lift(0), dt: 0);       // released in the same instant
        Hold(20);
        Assert.Equal(c, Cam.ViewCenter);
    }

    [Fact]
    public void ASceneObjectDragHoldsTheMapUntilTheFingerLifts()
    {
        Cam.Init(1400);
        Frame(Put(0, 600, 300));
        // Called with the finger already down: its later moves must leave the map alone, and
        // lifting it is what clears the flag.
        Cam.OnDragSceneObject();
        var c = Cam.ViewCenter;
        for (int i = 1; i <= 6; i++) Frame(Put(0, 600 - 20 * i, 300));
        Assert.Equal(c, Cam.ViewCenter);
        Frame(Lift(0));
        Assert.False(Cam.IsDraggingSceneObject);
    }

    [Fact]
    public void TheInputLockSwitchesDragPinchAndTheGestureManager()
    {
        Ostrel.Services.TouchService.Api.LockInput.Touchable = false;
        Assert.False(Cam.CanTouch);
        Assert.False(Cam.enableDrag);
        Assert.False(Touch.Enabled);
        Ostrel.Services.TouchService.Api.LockInput.Touchable = true;
        Assert.True(Cam.CanTouch && Cam.enableDrag && Cam.enableMouseScroll);
        // Disabling the component must take it off the lock's list, or the lock would go on
        // switching a camera that is off.
        Cam.Enabled = false;
        Assert.DoesNotContain(Cam, Ostrel.Services.TouchService.Api.LockInput.TouchableList);
    }

    [Fact]
    public void ACopiedCameraFollowsItsOwnGestures()
    {
        Cam.Init(1400);
        var copy = EngineObject.Instantiate(Cam.GameObject).GetComponent<WorldCamera>()!;
        // With the original switched off, gesture handlers still bound to it would leave the copy
        // standing, and the last check shows that the original did not move either.
        Cam.GameObject.SetActive(false);
        Frame();
        copy.Init(1400);
        Frame(Put(0, 600, 300));
        for (int i = 1; i <= 6; i++) Frame(Put(0, 600 - 20 * i, 300));
        Frame(Lift(0));
        Assert.True(copy.ViewCenter.X > 1, $"the copy did not follow the drag: {copy.ViewCenter}");
        Assert.Equal(0f, Cam.ViewCenter.X, 3);
    }
}
