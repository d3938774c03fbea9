/*
 * Measures how received bytes become delivered frames, from the cutting alone up to a real
 * loopback connection. The first two classes put prepared chunks into a SocketAgent through
 * Receive and time a single Update, which cuts them and calls LuaReceiveCallback.
 * NetStreamBenchmarks goes through NetSystem instead: a peer socket sends a prepared stream while
 * the benchmark thread calls OnUpdate until the frames have arrived. The callbacks count what was
 * delivered, and those counts serve as results or as the condition to stop.
 */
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

    /// <summary>
    /// With an iteration setup BenchmarkDotNet invokes the benchmark once per iteration by default,
    /// so each Update meets a full queue and not the rest of an earlier one.
    /// </summary>
    [IterationSetup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void QueueSmallFrames()
    {
        _agent = new SocketAgent();
        _delivered = 0;
        _agent.LuaReceiveCallback = (_, _) => _delivered++;
        for (int i = 0; i < SmallFrames; i++) _agent.Receive(SocketAgent.BuildFrame(i, new byte[8]));
    }

    /// <summary>
    /// The time budget can end a step early, so the count is kept per iteration: a short time may
    /// only mean that fewer frames were delivered.
    /// </summary>
    [IterationCleanup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void CountSmallFrames() => _deliveredPerStep.Add(_delivered);

    [Benchmark]
    public void HandlePackageWithQueuedSmallFrames() => _agent.Update();

    [GlobalCleanup(Target = nameof(HandlePackageWithQueuedSmallFrames))]
    public void Report()
    {
        // Min, Average and Max throw on an empty list.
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
        // Cuts the frame into reader-sized arrays, the last one shorter: with 4096-byte reads,
        // 10,000 bytes would give 4096, 4096 and 1808.
        for (int at = 0; at < frame.Length; at += SocketAgent.ReceiveBuffSize)
            _agent.Receive(frame.AsSpan(at, Math.Min(SocketAgent.ReceiveBuffSize, frame.Length - at)).ToArray());
    }

    [Benchmark]
    public int AssembleLargeFrame()
    {
        _agent.Update();
        // Payload bytes delivered by this one step; 0 would mean that the frame was not completed
        // in it.
        return _delivered;
    }
}

/// <summary>
/// 16 MiB of 256-byte frames from a peer on 127.0.0.1 through a real connection: reader threads,
/// the chunk queue and the per-frame cutting, with the logger switched on or off.
/// </summary>
[MemoryDiagnoser]
public class NetStreamBenchmarks
{
    private const int FrameBytes = 256;
    private const int Frames = 16 * 1024 * 1024 / FrameBytes;
    private System.Net.Sockets.TcpListener _listener = null!;
    private System.Net.Sockets.Socket _peer = null!;
    private Ostrel.Services.NetService.NetSystem _net = null!;
    private byte[] _stream = Array.Empty<byte>();
    private long _received;

    [Params(false, true)]
    public bool LogEnabled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Platform.Debug.Output = null;
        Ostrel.Util.OstrelLogger.EnableLog = LogEnabled;
        var frame = SocketAgent.BuildFrame(1, new byte[FrameBytes - 8]);
        _stream = new byte[frame.Length * Frames];
        // Repeats one frame 65,536 times. The offsets use the built frame's own length, so the
        // stream holds whole frames only.
        for (int i = 0; i < Frames; i++) frame.CopyTo(_stream, i * frame.Length);
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint once
        // the listener has started.
        _listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        _listener.Start();
        _net = new Ostrel.Services.NetService.NetSystem();
        // Null means no answer yet. The loop below keeps updating until the callback reports
        // success or failure.
        bool? connected = null;
        _net.ConnectSocket("bench", "127.0.0.1", ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port, ok => connected = ok);
        _peer = _listener.AcceptSocket();
        while (connected == null) _net.OnUpdate();
        if (connected != true) throw new InvalidOperationException("No connection.");
        _net.RegSocketAgentListener("bench", (_, _) => _received++, null);
    }

    [Benchmark]
    public long Stream()
    {
        // _received grows across calls, so the target is relative: 65,536 for the first call,
        // 131,072 for the second.
        long target = _received + Frames;
        // Send blocks while the socket buffers are full, so it runs on another thread and this one
        // stays free to update.
        var send = Task.Run(() => _peer.Send(_stream));
        while (_received < target) _net.OnUpdate();
        send.Wait();
        return _received;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.ClearSocket();
        _peer.Dispose();
        _listener.Stop();
        // The switch is static and would otherwise keep this run's value.
        Ostrel.Util.OstrelLogger.EnableLog = true;
    }
}
