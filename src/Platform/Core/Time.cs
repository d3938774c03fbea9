using System.Diagnostics;

namespace Platform;

/// <summary>Source of real time. The desktop host uses the monotonic clock; headless tests step it by hand.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

public sealed class ManualClock : IRealClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>The frame clocks of one engine.</summary>
public sealed class FrameClock
{
    internal FrameClock(IRealClock real) => Real = real;

    internal IRealClock Real { get; }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled game time since start-up.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup => Real.Seconds;
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the game clocks accept; longer stalls are clipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    internal double FixedAccumulator;
}

/// <summary>Static view of the current engine's clocks.</summary>
public static class Time
{
    private static FrameClock Clock => Engine.Require().Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float TimeF => (float)Clock.Time;
    public static double GameTime => Clock.Time;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static long FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
}
