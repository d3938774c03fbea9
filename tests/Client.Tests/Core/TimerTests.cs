/*
 * Steps TimerSystem through simulated frames and checks when timers fire, pause, loop, end with
 * their owner or get replaced by key. The engine supplies the clock and OnUpdate walks the timers,
 * so a step is the engine's frame followed by one OnUpdate. Nearly all the expected numbers follow
 * from the default step of 0.1 s. The wall clock comes from the static TimerSystem.UtcNow, which
 * Dispose sets back to the system clock.
 */
using Ostrel.Services.TimerService;
using Platform;
using Platform.Tests;

namespace Client.Tests.Core;

public class TimerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly TimerSystem _timers = new();

    public void Dispose()
    {
        TimerSystem.UtcNow = () => DateTime.UtcNow;
        _t.Dispose();
    }

    /// <summary>Steps the engine and the service together, as the host's per-frame list does.</summary>
    private void Frames(int n, double dt = 0.1)
    {
        for (int i = 0; i < n; i++)
        {
            // The engine goes first so that OnUpdate sees the time of this step; the other order
            // would make timers fire one step late.
            _t.Frames(1, dt);
            _timers.OnUpdate();
        }
    }

    [Theory]
    [InlineData(false, false)] // game time, time scale 0: never fires
    [InlineData(true, true)]   // real time ignores the time scale
    public void TimeScaleZeroStopsGameTimersOnly(bool realTime, bool fires)
    {
        Time.TimeScale = 0;
        int fired = 0;
        _timers.Register(1f, () => fired++, useRealTime: realTime);
        // Fifteen steps of 0.1 s make 1.5 s, more than the timer's 1 s, so a timer that stays
        // silent has a stopped clock and not too few frames.
        Frames(15);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    [Fact]
    public void UpdateGetsTheElapsedTimeAndTheFiringStepGetsTheDuration()
    {
        var seen = new List<float>();
        int fired = 0;
        var timer = _timers.Register(0.25f, () => fired++, seen.Add);
        Frames(5);
        // The third step reaches 0.3 s but reports the duration, 0.25, and steps four and five
        // report nothing. Rounding to three places removes the float error of the summed steps.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.25f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, fired);
        Assert.True(timer.IsCompleted);
    }

    [Fact]
    public void APausedTimerFiresLaterByThePause()
    {
        int firedAt = -1, frame = 0;
        // The callback captures the loop variable, so firedAt holds the index of the step in which
        // the timer fired.
        var timer = _timers.Register(1f, () => firedAt = frame);
        for (; frame < 40; frame++)
        {
            if (frame == 3) timer.Pause();
            if (frame == 8) timer.Resume(); // paused 0.5 s
            Frames(1);
        }
        // Step 0 already adds 0.1 s, so 1 s is reached in step 9. The pause covers steps 3 to 7,
        // five in all, which moves it to 14.
        Assert.Equal(14, firedAt); // frame 9 without the pause
    }

    [Fact]
    public void ReRegisteringAKeyCancelsTheOldTimerAndLoopsRestartFromTheFiringStep()
    {
        int first = 0, second = 0;
        var old = _timers.Register("k", 0.2f, () => first++);
        _timers.Register("k", 0.2f, () => second++, isLooped: true);
        Frames(10);
        Assert.True(old.IsCancelled);
        Assert.Equal(0, first);
        // Ten steps at two steps per round give five firings. The replaced timer is cancelled
        // before its first update and never fires.
        Assert.Equal(5, second);
    }

    [Fact]
    public void OwnedTimersEndWithTheirOwnerAndUnregisterNullTakesOwnerlessOnes()
    {
        var owner = new GameObject("o");
        int owned = 0, free = 0;
        var ownedTimer = _timers.Register(0.5f, () => owned++, autoDestroyOwner: owner);
        var freeTimer = _timers.Register(0.5f, () => free++);
        Frames(1);
        EngineObject.Destroy(owner);
        Frames(10);
        Assert.Equal(0, owned);
        // A destroyed owner is reported through its own flag, and the callback does not run
        // although its time has passed.
        Assert.True(ownedTimer.IsOwnerDestroyed);
        Assert.Equal(1, free);

        var a = _timers.Register(1f, null);
        var b = _timers.Register(1f, null, autoDestroyOwner: new GameObject("alive"));
        Frames(1);
        // The cast selects the owner overload, since a bare null would also fit the string key.
        // Null means timers without an owner, so b, whose owner lives, is kept.
        _timers.Unregister((EngineObject?)null);
        Assert.True(a.IsCancelled);
        Assert.False(b.IsCancelled);
        Assert.False(freeTimer.IsCancelled); // already completed
    }

    /// <summary>
    /// In the first step the first timer fires and registers a new one, the second throws, and the
    /// third is not reached. The exception leaves OnUpdate, so the caller has to expect it.
    /// </summary>
    [Fact]
    public void ATimerRegisteredInACallbackStartsNextFrameAndAnErrorEndsTheWalk()
    {
        int late = 0;
        _timers.Register(0.1f, () => _timers.Register(0.05f, () => late++));
        bool thrown = false;
        _timers.Register(0.1f, () =>
        {
            // The flag makes the callback throw once; if it is called again it returns quietly and
            // the walk can finish.
            if (thrown) return;
            thrown = true;
            throw new InvalidOperationException("boom");
        });
        int after = 0;
        var third = _timers.Register(0.1f, () => after++);
        // The step is written out by hand because the throw must be caught around this single
        // OnUpdate.
        _t.Frames(1, 0.1);
        Assert.Throws<InvalidOperationException>(() => _timers.OnUpdate());
        Assert.Equal(0, after);
        Frames(2);
        Assert.Equal(1, after); // updated again in the next complete step
        Assert.Equal(1, late);
    }

    /// <summary>
    /// A half goes to the even neighbour: 10.5 gives 10 but 11.5 gives 12. Milliseconds is not
    /// rounded to whole seconds, so 10.5 still reads as 10500.
    /// </summary>
    [Theory]
    [InlineData(10.5, 10)]
    [InlineData(11.5, 12)]
    [InlineData(11.4, 11)]
    public void WallClockSecondsRoundHalvesToEven(double seconds, long expected)
    {
        TimerSystem.UtcNow = () => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds);
        // The time properties are refreshed by OnUpdate, so replacing the clock has no effect
        // until it runs.
        _timers.OnUpdate();
        Assert.Equal(expected, _timers.LocalUtcTime);
        Assert.Equal(seconds * 1000, _timers.Milliseconds, 3);
    }
}
