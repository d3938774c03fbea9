/*
 * Puts socket connections under the conditions a bad network or peer creates, using real loopback
 * sockets. A test connects through NetWorld, lets the peer send or close, and steps the service
 * until the expected events arrive. Frame ids and the loss notice go into one list, so a single
 * comparison proves content, order and count. Limits and hooks on SocketAgent are static, so tests
 * change them freely and Dispose sets them for the next one.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ostrel.Services.NetService.Internal.SocketCore;
using Ostrel.Util;

namespace Client.Tests.Net;

/// <summary>Connections driven by peers that flood, reset, close early or never accept.</summary>
public sealed class SocketRobustnessTests : IDisposable
{
    /// <summary>
    /// Marks the loss notice in the list of frame ids; no test here sends a frame with this id.
    /// </summary>
    private const int Lost = int.MinValue;
    private readonly NetWorld _w = new();
    private readonly List<int> _events = new();

    /// <summary>
    /// These settings outlive the test object. Without this a later test would run with a tiny
    /// frame limit or a growth hook that throws.
    /// </summary>
    public void Dispose()
    {
        SocketAgent.MaxFrameLength = 16 * 1024 * 1024;
        SocketAgent.MaxUnhandledBytes = 64 * 1024 * 1024;
        SocketAgent.ConnectTimeOutMs = 10000;
        SocketAgent.BeforeGrow = null;
        OstrelLogger.EnableLog = true;
        _w.Dispose();
    }

    /// <summary>
    /// Builds consecutive ids in one block, so Frames(1, 500) holds ids 1 to 500. A frame takes 8
    /// bytes plus its zero-filled payload.
    /// </summary>
    private static byte[] Frames(int from, int count, int payload = 0)
    {
        var all = new List<byte>();
        for (int i = 0; i < count; i++) all.AddRange(SocketAgent.BuildFrame(from + i, new byte[payload]));
        return all.ToArray();
    }

    /// <summary>
    /// The outcome stays null until the callback runs, which tells a failure from no answer. Asking
    /// for peer.Client at the end makes sure the peer has accepted too, so it can send at once.
    /// </summary>
    private void Connect(TcpPeer peer, string type = "game")
    {
        bool? outcome = null;
        _w.Net.ConnectSocket(type, "127.0.0.1", peer.Port, ok => outcome = ok);
        Assert.True(_w.Until(() => outcome != null));
        Assert.True(outcome);
        Listen(type);
        _ = peer.Client;
    }

    private void Listen(string type) => _w.Net.RegSocketAgentListener(type, (id, _) => _events.Add(id), () => _events.Add(Lost));

    [Fact]
    public void AGibibyteOfSmallFramesThroughAStallingLoopArrivesWholeInOrderWithBoundedBuffering()
    {
        const int FrameBytes = 256;
        // The 8 header bytes leave 248 for the payload. One gibibyte then makes 4,194,304 frames,
        // sent in 1,024 blocks of 4,096 frames.
        const int Payload = FrameBytes - 8;
        const int PerBlock = 4096;
        const long Total = 1L << 30;
        const long Count = Total / FrameBytes;
        SocketAgent.MaxFrameLength = 1024;
        SocketAgent.MaxUnhandledBytes = 64 * 1024;
        OstrelLogger.EnableLog = false; // one line per read would swamp the captured log
        using var peer = new TcpPeer();
        Connect(peer);
        var agent = _w.Net.Agent("game")!;
        long next = 0, faults = 0;
        // Takes the place of the listener that Connect registered; otherwise the frame ids would
        // end up in _events, which must stay empty. Each payload carries its sequence number at
        // both ends, so a lost, doubled or shifted frame counts as a fault.
        _w.Net.RegSocketAgentListener("game", (id, p) =>
        {
            if (id != (int)next || p.Length != Payload || p[0] != (byte)next || p[^1] != (byte)(next >> 8)) faults++;
            next++;
        }, () => _events.Add(Lost));

        var client = peer.Client;
        client.SendTimeout = 30_000;
        var sender = new Thread(() =>
        {
            // The block is built once and reused. Only the id and the two check bytes change per
            // round, as the frame lengths stay the same.
            var block = Frames(0, PerBlock, Payload);
            try
            {
                for (long sent = 0; sent < Count; sent += PerBlock)
                {
                    for (int i = 0; i < PerBlock; i++)
                    {
                        long seq = sent + i;
                        int at = i * FrameBytes;
                        BinaryPrimitives.WriteInt32BigEndian(block.AsSpan(at + 4), (int)seq);
                        block[at + 8] = (byte)seq;
                        block[at + FrameBytes - 1] = (byte)(seq >> 8);
                    }
                    // Once the reader parks at its bound and the system's buffers are full, this
                    // call blocks. That back pressure is what keeps memory small on the client.
                    client.Send(block);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The test ended first.
            }
        }) { IsBackground = true };
        sender.Start();

        long limit = SocketAgent.MaxUnhandledBytes, most = 0;
        int stalls = 0;
        var clock = Stopwatch.StartNew();
        for (long step = 0; next < Count && clock.Elapsed < TimeSpan.FromSeconds(120); step++)
        {
            // Withholds updates on every 256th step until the backlog reaches the bound, or for 2
            // s at most. Only rounds that reach it count, and more than 100 are required below.
            if (step % 256 == 0)
            {
                // A stalled frame: nothing is cut while the reader fills up to its bound and parks.
                if (SpinWait.SpinUntil(() => agent.UnhandledBytes >= limit, 2000)) stalls++;
            }
            most = Math.Max(most, agent.UnhandledBytes);
            _w.Net.OnUpdate();
        }
        Assert.Equal(Count, next);
        Assert.Equal(0, faults);
        Assert.Empty(_events);
        Assert.True(stalls > 100, $"the bound was reached {stalls} times");
        // A read that starts just under the limit can end above it, so one receive buffer is
        // allowed on top.
        Assert.InRange(most, 1, limit + SocketAgent.ReceiveBuffSize);
        Assert.True(_w.Net.IsConnected("game"));
        Assert.True(sender.Join(10_000));
    }

    /// <summary>
    /// The first three close from inside the callback of frame 3, with later frames possibly
    /// already received; the last closes while no callback is running.
    /// </summary>
    public static TheoryData<string> Closings => new() { "silent", "notified", "reconnect", "between steps" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void NoFrameOfAClosedOrReplacedConnectionReachesACallback(string how)
    {
        using var peer = new TcpPeer();
        using var second = new TcpPeer();
        Connect(peer);
        bool? reconnected = null;
        void Close()
        {
            if (how == "reconnect") _w.Net.ConnectSocket("game", "127.0.0.1", second.Port, ok => reconnected = ok);
            else _w.Net.DisConnectSocket("game", how == "notified");
        }
        _w.Net.RegSocketAgentListener("game", (id, _) =>
        {
            _events.Add(id);
            if (id == 3 && how != "between steps") Close();
        }, () => _events.Add(Lost));
        var agent = _w.Net.Agent("game")!;
        peer.Send(Frames(1, 500));
        if (how == "between steps")
        {
            // All 4,000 bytes have been read, but no step has run since, so no frame has been
            // delivered. Closing now must drop all 500.
            Assert.True(SpinWait.SpinUntil(() => agent.UnhandledBytes >= 500 * 8, 5000));
            Close();
        }
        else
        {
            Assert.True(_w.Until(() => _events.Contains(3)));
        }
        // Stray frames of the old connection would surface in these steps.
        _w.Step(20);
        var expected = how switch
        {
            "between steps" => Array.Empty<int>(),
            "notified" => new[] { 1, 2, 3, Lost },
            _ => new[] { 1, 2, 3 },
        };
        Assert.Equal(expected, _events);
        // The new connection uses the same name "game". Exactly one more event, 1000, shows that
        // it works and that nothing of the old one leaks into it.
        if (how == "reconnect")
        {
            Assert.True(_w.Until(() => reconnected == true));
            Listen("game");
            second.Send(Frames(1000, 1));
            Assert.True(_w.Until(() => _events.Count == 4));
            Assert.Equal(new[] { 1, 2, 3, 1000 }, _events);
        }
    }

    /// <summary>
    /// The large case sends 2.4 million bytes before the first step, 12 per frame, so the close
    /// reaches the client while many frames may still be waiting. The notice has to come behind
    /// them all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(200_000)]
    public void FramesSentBeforeThePeerClosesArriveBeforeTheOneNotice(int frames)
    {
        using var peer = new TcpPeer();
        Connect(peer);
        OstrelLogger.EnableLog = false;
        peer.Send(Frames(1, frames, 4));
        peer.CloseClient();
        Assert.True(_w.Until(() => _events.Contains(Lost), 20_000));
        _w.Step(5);
        Assert.Equal(Enumerable.Range(1, frames).Append(Lost), _events);
    }

    [Fact]
    public void APeerThatResetsTheConnectionIsLostWithTheReadStateLogged()
    {
        using var peer = new TcpPeer();
        Connect(peer);
        peer.Send(Frames(1, 1));
        // Frame 1 must be delivered before the reset, since a reset may discard data that is still
        // on its way.
        Assert.True(_w.Until(() => _events.Count == 1));
        // Lingering for zero seconds makes the close send a reset instead of an orderly end.
        peer.Client.LingerState = new LingerOption(true, 0);
        peer.CloseClient();
        Assert.True(_w.Until(() => _events.Contains(Lost)));
        _w.Step(5);
        Assert.Equal(new[] { 1, Lost }, _events);
        Assert.Contains(_w.Errors, l => l.Contains("Socket BeginReceive 状态错误,当作断线.ConnectionReset", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedGrowthOfTheReceiveStoreDeliversWhatItHoldsThenDropsTheConnectionWithOneNotice()
    {
        using var peer = new TcpPeer();
        Connect(peer);
        var agent = _w.Net.Agent("game")!;
        // The hook stands in for memory running out: it throws as soon as the store wants to
        // exceed one receive buffer, which the third frame of 20,008 bytes forces.
        SocketAgent.BeforeGrow = size => { if (size > SocketAgent.ReceiveBuffSize) throw new OutOfMemoryException(); };
        var bytes = Frames(1, 2).Concat(Frames(3, 1, 20_000)).ToArray();
        peer.Send(bytes);
        // Everything read before the first cut: the two small frames sit in the store when growth fails.
        Assert.True(SpinWait.SpinUntil(() => agent.UnhandledBytes == bytes.Length, 5000));
        Assert.True(_w.Until(() => _events.Contains(Lost)));
        _w.Step(5);
        Assert.Equal(new[] { 1, 2, Lost }, _events);
        Assert.False(_w.Net.IsConnected("game"));
        Assert.True(peer.ClientClosed());
        // The failure must be logged once, not again in the steps that follow.
        Assert.Single(_w.Errors, l => l.Contains("按断线处理", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name ends in the reserved domain "invalid", which does not resolve. The callback has run
    /// before ConnectSocket returns, without a step, and the later steps show that it does not run
    /// twice.
    /// </summary>
    [Fact]
    public void AHostNameTheResolverRejectsCallsBackFalseAtOnce()
    {
        var outcomes = new List<bool>();
        _w.Net.ConnectSocket("game", "no-such-host.invalid", 9, outcomes.Add);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Contains(_w.Errors, l => l.Contains("Exception When Socket Connect ", StringComparison.Ordinal));
        _w.Step(5);
        Assert.Equal(new[] { false }, outcomes);
    }

    /// <summary>A listener whose accept queue is full: further handshakes stay unanswered.</summary>
    private sealed class FullListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = new();

        public FullListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            // Fills the queue until a connect no longer completes, which is the sign that it is
            // full. That unfinished socket stays in the list as well, so it is disposed with the
            // others.
            for (int i = 0; i < 64; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(s);
                // A generous wait: on a busy machine an accepted handshake can take a while, and stopping
                // early would leave room in the queue.
                if (!s.ConnectAsync(EndPoint).Wait(1500)) break;
            }
        }

        public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndPoint!;

        public void Dispose()
        {
            foreach (var s in _fillers) s.Dispose();
            _listener.Dispose();
        }
    }

    [Fact]
    public void AConnectThatIsNeverAcceptedEndsFalseAfterTheTimeOut()
    {
        using var listener = new FullListener();
        // Shortens the wait so the test ends soon. The port does listen, so the connect is neither
        // refused nor completed, and the time-out alone ends it.
        SocketAgent.ConnectTimeOutMs = 300;
        bool? outcome = null;
        _w.Net.ConnectSocket("game", "127.0.0.1", listener.EndPoint.Port, ok => outcome = ok);
        Assert.True(_w.Until(() => outcome != null, 5000));
        Assert.False(outcome);
        Assert.False(_w.Net.IsConnected("game"));
        Assert.Contains(_w.Errors, l => l.Contains("socket Connect 连接报错，连接失败！", StringComparison.Ordinal) && l.Contains(nameof(TimeoutException), StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectClosedOnPurposeWhileInFlightReportsNoSocketNotAPeerError()
    {
        using var listener = new FullListener();
        bool? outcome = null;
        _w.Net.ConnectSocket("game", "127.0.0.1", listener.EndPoint.Port, ok => outcome = ok);
        // No step lies between the two calls and the listener does not answer, so the connect is
        // still under way when it is closed. The time-out keeps its normal length, and the log
        // must name the missing socket rather than a connect error.
        _w.Net.DisConnectSocket("game");
        // The connect still ends with its outcome, false, once the worker has seen the closed socket.
        Assert.True(_w.Until(() => outcome != null && _w.Errors.Any(l => l.Contains("socket为空，连接失败！", StringComparison.Ordinal)), 5000));
        Assert.False(outcome);
        Assert.DoesNotContain(_w.Errors, l => l.Contains("连接报错", StringComparison.Ordinal));
    }
}
