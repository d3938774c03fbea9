using BenchmarkDotNet.Attributes;
using Ostrel.Services.NetService.Internal.SocketCore;

namespace Ostrel.Benchmarks;

/// <summary>
/// Cutting received bytes into frames on the main thread: one per-frame step over a burst of small
/// frames (bounded by the 5 ms budget), and the assembly of one large frame from reader-sized chunks.
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    private const int SmallFrames = 10_000;
    private SocketAgent _agent = new();
    private int _delivered;
    private readonly List<int> _deliveredPerStep = new();

    [IterationSetup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void QueueSmallFrames()
    {
        _agent = new SocketAgent();
        _delivered = 0;
        _agent.LuaReceiveCallback = (_, _) => _delivered++;
        for (int i = 0; i < SmallFrames; i++) _agent.Receive(SocketAgent.BuildFrame(i, new byte[8]));
    }

    [IterationCleanup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void CountSmallFrames() => _deliveredPerStep.Add(_delivered);

    [Benchmark]
    public void HandlePackageWithQueuedSmallFrames() => _agent.Update();

    [GlobalCleanup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void Report()
    {
        if (_deliveredPerStep.Count == 0) return;
        Console.WriteLine($"// Small frames delivered per step: min {_deliveredPerStep.Min()}, mean {_deliveredPerStep.Average():F0}, max {_deliveredPerStep.Max()} of {SmallFrames}");
    }
}

/// <summary>One large frame arriving in 4096-byte reads: the cost should grow linearly with its size.</summary>
[MemoryDiagnoser]
public class NetLargeFrameBenchmarks
{
    private SocketAgent _agent = new();
    private int _delivered;

    [Params(1, 10)]
    public int FrameMiB { get; set; }

    [IterationSetup(Target = nameof(AssembleLargeFrame))]
    public void QueueLargeFrame()
    {
        _agent = new SocketAgent();
        _delivered = 0;
        _agent.LuaReceiveCallback = (_, p) => _delivered += p.Length;
        var frame = SocketAgent.BuildFrame(1, new byte[FrameMiB * 1024 * 1024 - 4]);
        for (int at = 0; at < frame.Length; at += SocketAgent.ReceiveBuffSize)
            _agent.Receive(frame.AsSpan(at, Math.Min(SocketAgent.ReceiveBuffSize, frame.Length - at)).ToArray());
    }

    [Benchmark]
    public int AssembleLargeFrame()
    {
        _agent.Update();
        return _delivered;
    }
}
