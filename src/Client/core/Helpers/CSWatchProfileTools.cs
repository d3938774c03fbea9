using System.Diagnostics;

namespace Util;

/// <summary>A pool of stopwatches for the scripts' profiling.</summary>
public static class CSWatchProfileTools
{
    /// <summary>The free runners.</summary>
    public static List<CsWatchRunner> List = new();

    /// <summary>The first free runner, or a new one.</summary>
    public static CsWatchRunner GetFromPool()
    {
        if (List.Count == 0) return new CsWatchRunner();
        var runner = List[0];
        List.RemoveAt(0);
        return runner;
    }

    /// <summary>Gives a runner back as it is: not reset, so its next user continues its measured time.</summary>
    public static void ReturnToPool(CsWatchRunner runner) => List.Add(runner);
}

public sealed class CsWatchRunner
{
    private readonly Stopwatch _stopwatch = new();

    /// <summary>Starts or resumes.</summary>
    public void Start() => _stopwatch.Start();

    public void Stop() => _stopwatch.Stop();

    /// <summary>Elapsed whole milliseconds.</summary>
    public long GetCost() => _stopwatch.ElapsedMilliseconds;
}
