/*
 * Measures what the engine spends on calling `Update` across many components in one frame. Setup
 * creates one object per component and steps three frames, so the timed step meets a scene that is
 * already running.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>One headless frame with 10,000 active components that have a per-frame step; the steady frame must not allocate.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private Engine _engine = null!;

    /// <summary>
    /// Does a single addition per frame, so the time measured is mostly the engine's own loop and
    /// not the component's work.
    /// </summary>
    private sealed class Spinner : MonoBehaviour
    {
        public float angle;
        protected override void Update() => angle += Time.DeltaTime;
    }

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        for (int i = 0; i < Components; i++)
        {
            new GameObject("o" + i).AddComponent<Spinner>();
        }
        _engine.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
