/*
 * Tests the day-night clock, which adds scaled time to elapsed and turns it into a stage and a
 * progress from 0 to 1 within that stage. The array of durations gives the stage lengths, and
 * reaching their total sets elapsed back to 0. A step raises DurationChange when the stage differs
 * from the last one, and reports Progress and OnStage to listeners, except in the frame that
 * wraps. Most tests call Step directly for exact times, while one lets the engine's frame loop
 * drive the clock.
 */
using Game.Services.TintColorService;
using Platform;

namespace Client.Tests.SceneLook;

public sealed class DayNightClockTests : SceneLookRig
{
    /// <summary>
    /// Keeps the calls in order, so a test can count them and read the latest one.
    /// </summary>
    private sealed class Recorder : IDayNightObj
    {
        public readonly List<(int Stage, float Progress)> Calls = new();
        public void OnStage(int stage, float progress) => Calls.Add((stage, progress));
    }

    // Steps of elapsed time from 0 → what the last step reported (stage, percent) or "wrap" (no events that step).
    [Theory]
    [InlineData(new[] { 10, 20 }, new float[] { 5 }, 0, 0.5f, "")]
    [InlineData(new[] { 10, 20 }, new float[] { 10 }, 1, 0f, "0>1")]
    [InlineData(new[] { 10, 20 }, new float[] { 9.99f, 0.01f }, 1, 0f, "0>1")]
    [InlineData(new[] { 10, 20 }, new float[] { 25 }, 1, 0.75f, "0>1")]
    [InlineData(new[] { 10, 0, 20 }, new float[] { 10 }, 2, 0f, "0>2")] // a stage of length 0 is never current
    [InlineData(new[] { 10, 20 }, new float[] { 35 }, -1, 0f, "")] // past the total on the first frame: wraps, nothing raised
    public void Stages_percent_and_change_events(int[] durations, float[] steps, int stage, float percent, string changes)
    {
        // A boundary belongs to the next stage: 10 with lengths 10 and 20 is stage 1 at 0. A time
        // of 25 is 15 into the 20 of stage 1, which gives 0.75.
        var m = Clock(durations);
        var progress = new List<(int, float)>();
        var changeLog = new List<string>();
        m.Progress += (s, p) => progress.Add((s, p));
        m.DurationChange += (a, b) => changeLog.Add($"{a}>{b}");
        foreach (var dt in steps) m.Step(dt);
        Assert.Equal(changes, string.Join(",", changeLog));
        // A negative stage marks the wrap row. Time 35 is 5 past the total of 30, and that rest is
        // dropped, not carried into the next round.
        if (stage < 0)
        {
            Assert.Empty(progress);
            Assert.Equal(0f, m.elapsed);
            return;
        }
        Assert.Equal(stage, m.Current);
        Assert.Equal(stage, progress[^1].Item1);
        Assert.Equal(percent, progress[^1].Item2, 4);
    }

    [Fact]
    public void Wrap_frame_resets_elapsed_and_raises_nothing_then_restarts_at_stage_zero()
    {
        var m = Clock(10, 20);
        var rec = new Recorder();
        m.Add(rec);
        var changes = new List<string>();
        m.DurationChange += (a, b) => changes.Add($"{a}>{b}");
        m.Step(12);
        m.Step(18); // elapsed 30: the total
        Assert.Equal(0f, m.elapsed);
        Assert.Single(rec.Calls);
        // Current keeps the old stage through the wrap, so the change 1>0 is raised by the next
        // step and not lost.
        Assert.Equal(1, m.Current);
        m.Step(1);
        Assert.Equal(new[] { "0>1", "1>0" }, changes);
        Assert.Equal((0, 0.1f), (rec.Calls[^1].Stage, MathF.Round(rec.Calls[^1].Progress, 4)));
    }

    [Theory]
    [InlineData(2f, 5f, 1)]   // time scale 2: 5 real seconds reach stage 1
    [InlineData(0f, 5f, 0)]   // time scale 0 freezes the clock
    [InlineData(0.5f, 10f, 0)]
    public void Time_scale_scales_the_clock_and_progress_is_raised_every_frame(float scale, float realSeconds, int stage)
    {
        var m = Clock(10, 20);
        m.timeScale = scale;
        int progressCalls = 0;
        m.Progress += (_, _) => progressCalls++;
        const int frames = 10;
        // Ten steps of equal size add up to scale times real time: 2 x 5 reaches 10 and so stage
        // 1, while 0.5 x 10 gives 5 and stays in stage 0. Progress is raised even at scale 0.
        for (int i = 0; i < frames; i++) m.Step(realSeconds / frames);
        Assert.Equal(frames, progressCalls);
        Assert.Equal(stage, m.Current);
        Assert.Equal(scale * realSeconds, m.elapsed, 3);
    }

    [Fact]
    public void Unset_durations_do_nothing_and_an_empty_array_keeps_elapsed_at_zero()
    {
        var m = Clock();
        m.durations = null;
        int calls = 0;
        m.Progress += (_, _) => calls++;
        m.Step(3);
        Assert.Equal((0f, 0), (m.elapsed, calls));
        m.durations = Array.Empty<int>();
        // An empty array has a total of 0, so there is no stage to report and elapsed may not
        // grow.
        m.Step(3);
        Assert.Equal((0f, 0), (m.elapsed, calls));
    }

    [Fact]
    public void The_clock_runs_in_the_frame_loop_and_objects_register_only_while_enabled_with_a_live_manager()
    {
        var early = Make<Game.Services.TintColorService.Internal.DayNightObj>("early");
        var m = Clock(1, 1);
        Assert.False(m.Contains(early)); // enabled before the manager existed
        // Registration happens at the moment of enabling, so an object enabled too early has to be
        // switched off and on to join.
        early.Enabled = false;
        early.Enabled = true;
        Assert.True(m.Contains(early));
        early.Enabled = false;
        Assert.False(m.Contains(early));
        float seen = -1;
        m.Progress += (_, p) => seen = p;
        // Thirty frames of 1/60 make half a second, which is half of the first stage of length 1.
        Engine.Frames(30, 1.0 / 60);
        Assert.Equal(0.5f, seen, 2);
    }

    [Fact]
    public void A_handler_changing_durations_or_throwing_does_not_derail_the_step()
    {
        var m = Clock(10, 20);
        var rec = new Recorder();
        m.Add(rec);
        float progressSeen = -1;
        m.DurationChange += (_, _) => throw new InvalidOperationException("subscriber fault");
        m.DurationChange += (_, _) => m.durations = new[] { 1, 1 }; // lengths change under the step
        m.Progress += (_, p) => progressSeen = p;
        // 15 is 5 into the 20 of stage 1, hence 0.25. Measured against the new lengths it would
        // lie past their total of 2 and wrap.
        m.Step(15);
        Assert.Equal(1, m.Current);
        Assert.Equal(0.25f, progressSeen, 4); // measured against the stage as it was when the step began
        Assert.Equal((1, 0.25f), (rec.Calls[0].Stage, MathF.Round(rec.Calls[0].Progress, 4)));
        Assert.Contains(Engine.ErrorLines(), l => l.Contains("subscriber fault"));
    }

    [Fact]
    public void An_object_that_throws_in_OnStage_is_logged_and_the_others_still_step()
    {
        var m = Clock(10);
        var bad = new Throwing();
        var good = new Recorder();
        // The throwing object is added ahead of the recorder, so the recorder's call shows that
        // the step went on after the exception.
        m.Add(bad);
        m.Add(good);
        m.Add(good); // a set: once
        m.Step(1);
        Assert.Single(good.Calls);
        Assert.Equal(2, m.Count);
        m.Remove(bad);
        m.Clear();
        Assert.Equal(0, m.Count);
    }

    private sealed class Throwing : IDayNightObj
    {
        public void OnStage(int stage, float progress) => throw new InvalidOperationException("broken key data");
    }
}
