/*
 * Tests the socket layer in two ways: through the network service of a NetWorld talking to real
 * TcpPeer connections, and through a bare SocketAgent fed with byte chunks. Connect opens a
 * connection and registers listeners that append to _frames and count losses in _lost, which the
 * tests then inspect. Received frames and connection results come out only when the world is
 * stepped with Step or Until, or the agent with Update, so most tests act, step and then assert.
 * Several tests change static SocketAgent settings, which Dispose puts back.
 */
using System.Buffers.Binary;
using Ostrel.Services.NetService.Internal.SocketCore;

namespace Client.Tests.Net;

public sealed class SocketTests : IDisposable
{
    private readonly NetWorld _w = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so this list and _lost start empty. Only
    /// the random test, which runs several connections in one case, has to reset them itself.
    /// </summary>
    private readonly List<(int Id, byte[] Payload)> _frames = new();
    private int _lost;

    /// <summary>
    /// The SocketAgent settings are static and outlive the instance, so a short timeout, a small
    /// frame limit or a stubbed resolver would leak into later tests if it were not reset here.
    /// </summary>
    public void Dispose()
    {
        SocketAgent.MaxFrameLength = 16 * 1024 * 1024;
        SocketAgent.SendTimeOutMs = 5000;
        SocketAgent.ConnectTimeOutMs = 10000;
        SocketAgent.MaxUnhandledBytes = 64 * 1024 * 1024;
        SocketAgent.Resolve = System.Net.Dns.GetHostAddresses;
        SocketAgent.BeforeGrow = null;
        _w.Dispose();
    }

    /// <summary>
    /// Uses the same builder as the sending side, so receive tests check a round trip. The byte
    /// layout itself is pinned by literal arrays in AFrameGoesOnTheWireAsLengthIdPayload.
    /// </summary>
    private static byte[] Frame(int id, params byte[] payload) => SocketAgent.BuildFrame(id, payload);

    /// <summary>
    /// Makes a bare length field with no id or payload behind it, for feeding malformed lengths:
    /// 1025 becomes 0, 0, 4, 1.
    /// </summary>
    private static byte[] Length(int l)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, l);
        return b;
    }

    /// <summary>Connects "game" to the peer and registers the recording listeners.</summary>
    private void Connect(TcpPeer peer, string type = "game")
    {
        // Null means not answered yet, which keeps a missing callback apart from a reported
        // failure.
        bool? outcome = null;
        Assert.False(_w.Net.ConnectSocket(type, "127.0.0.1", peer.Port, ok => outcome = ok));
        Assert.True(_w.Until(() => outcome != null));
        Assert.True(outcome);
        // Registration has to follow the connect, because connecting a name drops the listeners it
        // had before.
        _w.Net.RegSocketAgentListener(type, (id, p) => _frames.Add((id, p)), () => _lost++);
        _ = peer.Client;
    }

    [Fact]
    public void ConnectingReportsInALaterFrameAndARefusedPortReportsFalse()
    {
        using var peer = new TcpPeer();
        var outcomes = new List<bool>();
        _w.Net.ConnectSocket("a", "127.0.0.1", peer.Port, outcomes.Add);
        _w.Net.ConnectSocket("b", "127.0.0.1", TcpPeer.RefusedPort(), outcomes.Add);
        // Neither answer may arrive inside ConnectSocket, not even the refusal; both wait for a
        // step.
        Assert.Empty(outcomes);
        Assert.True(_w.Until(() => outcomes.Count == 2));
        // The two attempts may finish in either order, so the outcomes are sorted, and false sorts
        // before true.
        Assert.Equal(new[] { false, true }, outcomes.Order());
        Assert.True(_w.Net.IsConnected("a"));
        Assert.False(_w.Net.IsConnected("b"));
        Assert.False(_w.Net.IsConnected("never"));
    }

    /// <summary>
    /// The rows are too few parts, a part above 255, an empty part, too many parts and a part with
    /// four digits. Unlike a refused port, these report false inside the call, so no step comes
    /// before the assertion.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("256.0.0.1")]
    [InlineData("1..2.3")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.2.3.0004")]
    public void AnAddressTextThatIsNotFourDecimalPartsFailsBeforeTheCallReturns(string ip)
    {
        var outcomes = new List<bool>();
        _w.Net.ConnectSocket("game", ip, 9, outcomes.Add);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Contains(_w.Errors, l => l.Contains("Exception When Socket Connect", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "连接Socket时候IP是空的")]
    [InlineData("empty.example", "转换ip地址失败empty.example")]
    public void AnEmptyAddressOrAHostWithoutAddressesIsLoggedAndNeverCalledBack(string ip, string error)
    {
        // An empty result stands in for a host name that resolves to nothing and keeps the test
        // away from real DNS.
        SocketAgent.Resolve = _ => Array.Empty<System.Net.IPAddress>();
        int calls = 0;
        _w.Net.ConnectSocket("game", ip, 9, _ => calls++);
        // The steps give a late callback time to show up; without them a count of zero would prove
        // little.
        _w.Step(5);
        Assert.Equal(0, calls);
        Assert.Contains(_w.Errors, l => l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameGoesOnTheWireAsLengthIdPayload()
    {
        using var peer = new TcpPeer();
        Connect(peer);
        _w.Net.SendMessage("game", 7, new byte[] { 1, 2, 3 });
        // The length counts the id and the payload but not itself: 4 + 3 = 7, so 11 bytes travel.
        // An empty payload gives 4, the smallest valid length, and the id is signed big-endian, so
        // -2 is FF FF FF FE.
        Assert.Equal(new byte[] { 0, 0, 0, 7, 0, 0, 0, 7, 1, 2, 3 }, peer.Read(11));
        _w.Net.SendMessage("game", -2, Array.Empty<byte>());
        Assert.Equal(new byte[] { 0, 0, 0, 4, 0xFF, 0xFF, 0xFF, 0xFE }, peer.Read(8));
    }

    [Fact]
    public void SplitAndMergedFramesFromARealPeerArriveOnceInOrder()
    {
        using var peer = new TcpPeer();
        Connect(peer);
        var f1 = Frame(1, 10, 20, 30);
        // The cuts fall inside the length field, after 2 of its 4 bytes, and inside the id, after
        // 3 of its 4. TCP may still merge the pieces, so exact chunk boundaries are tested on a
        // bare agent below.
        peer.Send(f1[..2], f1[2..7], f1[7..]);
        peer.Send(Frame(-2).Concat(Frame(3, 9)).ToArray());
        Assert.True(_w.Until(() => _frames.Count == 3));
        Assert.Equal(new[] { 1, -2, 3 }, _frames.Select(f => f.Id));
        Assert.Equal(new byte[] { 10, 20, 30 }, _frames[0].Payload);
        Assert.Empty(_frames[1].Payload);
    }

    /// <summary>
    /// The numbers are running totals of delivered frames after each chunk, not counts per chunk.
    /// In the last row the first chunk completes one frame and holds 5 bytes of the next, giving 1
    /// and then 2.
    /// </summary>
    public static TheoryData<string, byte[][], int[]> Chunkings => new()
    {
        // A frame in three chunks is delivered in the step after the last one.
        { "2+5+rest", new[] { Frame(5, 1, 2)[..2], Frame(5, 1, 2)[2..7], Frame(5, 1, 2)[7..] }, new[] { 0, 0, 1 } },
        { "two in one", new[] { Frame(1, 1).Concat(Frame(2, 2)).ToArray() }, new[] { 2 } },
        { "empty payload", new[] { Frame(4) }, new[] { 1 } },
        { "frame and a half", new[] { Frame(1, 1).Concat(Frame(2, 2)[..5]).ToArray(), Frame(2, 2)[5..] }, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void ChunksAreCutIntoFramesAtTheStepAfterTheyArrive(string name, byte[][] chunks, int[] deliveredAfterEach)
    {
        // The name only labels the case in the test report.
        _ = name;
        var agent = new SocketAgent();
        int count = 0;
        agent.LuaReceiveCallback = (_, _) => count++;
        for (int i = 0; i < chunks.Length; i++)
        {
            agent.Receive(chunks[i]);
            agent.Update();
            Assert.Equal(deliveredAfterEach[i], count);
        }
    }

    [Fact]
    public void AFrameWithoutAListenerIsConsumedAndDropped()
    {
        var agent = new SocketAgent();
        agent.Receive(Frame(1, 1));
        // This update takes frame 1 off the queue while nobody listens. Had it been kept, the
        // listener set next would count 2 instead of 1.
        agent.Update();
        int count = 0;
        agent.LuaReceiveCallback = (_, _) => count++;
        agent.Receive(Frame(2, 2));
        agent.Update();
        Assert.Equal(1, count);
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotGetTheSameFrameAgain()
    {
        var agent = new SocketAgent();
        var seen = new List<int>();
        agent.LuaReceiveCallback = (id, _) =>
        {
            seen.Add(id);
            if (id == 1) throw new InvalidOperationException("script error");
        };
        agent.Receive(Frame(1).Concat(Frame(2)).ToArray());
        agent.Update();
        // The second update is what would expose a frame left in the queue by the exception: id 1
        // would then be seen twice. It also gives frame 2 another chance if the throw ended the
        // first update early.
        agent.Update();
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Contains(_w.Errors, l => l.Contains("script error", StringComparison.Ordinal));
    }

    /// <summary>
    /// A length must cover at least the 4-byte id, so 0, 3 and -1 are too small, while 1025 is one
    /// above the limit set below.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(1025)]
    public void AMalformedLengthEndsTheConnectionWithOneNotice(int length)
    {
        SocketAgent.MaxFrameLength = 1024;
        using var peer = new TcpPeer();
        Connect(peer);
        // The good frame ahead of the bad length must still be delivered, while the 64 bytes
        // behind it must not be parsed as further frames.
        peer.Send(Frame(1, 1), Length(length), new byte[64]);
        Assert.True(_w.Until(() => _lost > 0));
        // Data arriving after the loss must not raise a second notice.
        peer.Send(new byte[16]);
        _w.Step(20);
        Assert.Equal(1, _lost);
        Assert.Equal(new[] { 1 }, _frames.Select(f => f.Id));
        Assert.False(_w.Net.IsConnected("game"));
        Assert.True(peer.ClientClosed());
        Assert.Single(_w.Errors, l => l.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) && l.Contains("按断线处理", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServerClosingGivesOneNoticeAndClearsTheListeners()
    {
        using var peer = new TcpPeer();
        Connect(peer);
        peer.CloseClient();
        Assert.True(_w.Until(() => _lost > 0));
        _w.Step(10);
        Assert.Equal(1, _lost);
        Assert.False(_w.Net.IsConnected("game"));
        // The closed name still accepts a registration with null listeners; an exception here
        // would fail the test.
        _w.Net.RegSocketAgentListener("game", null, null);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void DisconnectingByTheScriptsNotifiesOnlyWhenAsked(bool reconnect, int notices)
    {
        using var peer = new TcpPeer();
        Connect(peer);
        _w.Net.DisConnectSocket("game", reconnect);
        // Checked before any step, so the notice is raised inside DisConnectSocket itself. The
        // second check shows that stepping adds no other.
        Assert.Equal(notices, _lost);
        _w.Step(10);
        Assert.Equal(notices, _lost);
        Assert.True(peer.ClientClosed());
    }

    [Fact]
    public void ConnectingANameAgainDropsTheOldOneSilentlyAndForgetsItsListeners()
    {
        using var first = new TcpPeer();
        using var second = new TcpPeer();
        Connect(first);
        bool? outcome = null;
        _w.Net.ConnectSocket("game", "127.0.0.1", second.Port, ok => outcome = ok);
        Assert.True(_w.Until(() => outcome == true));
        Assert.True(first.ClientClosed());
        // The new connection has no listeners yet, so this frame would reach _frames only if the
        // old registration had survived.
        second.Send(Frame(9));
        _w.Step(20);
        Assert.Equal(0, _lost);
        Assert.Empty(_frames);
    }

    [Fact]
    public void SendingOnAnUnknownNameIsAnErrorAndOnAClosedOneIsSilent()
    {
        _w.Net.SendMessage("nobody", 1, Array.Empty<byte>());
        _w.Net.RegSocketAgentListener("nobody", null, null);
        // One error for each of the two calls. A name that was connected once stays known after it
        // closes, which is why the later send adds no error.
        Assert.Equal(2, _w.Errors.Count(l => l.Contains("找不到对一个类型的socket :nobody", StringComparison.Ordinal)));
        using var peer = new TcpPeer();
        Connect(peer);
        _w.Net.DisConnectSocket("game");
        int errors = _w.Errors.Length;
        _w.Net.SendMessage("game", 1, Array.Empty<byte>());
        Assert.Equal(errors, _w.Errors.Length);
    }

    [Fact]
    public void ASendThatStallsDropsTheConnectionWithTheNoticeInsideTheCall()
    {
        SocketAgent.SendTimeOutMs = 200;
        using var peer = new TcpPeer();
        Connect(peer);
        // The payload is far more than the socket buffers are expected to hold, so the send blocks
        // until the 200 ms timeout. The notice is asserted without a step because it comes inside
        // this call.
        _w.Net.SendMessage("game", 1, new byte[64 * 1024 * 1024]); // the peer never reads
        Assert.Equal(1, _lost);
        Assert.Contains(_w.Errors, l => l.Contains("网络层发送出错", StringComparison.Ordinal));
        Assert.False(_w.Net.IsConnected("game"));
    }

    [Fact]
    public void ConnectionsAreSteppedInTheOrderTheirNamesWereFirstConnected()
    {
        using var a1 = new TcpPeer();
        using var b = new TcpPeer();
        using var a2 = new TcpPeer();
        var order = new List<string>();
        Connect(a1, "A");
        Connect(b, "B");
        bool? again = null;
        // Reconnecting A makes it the newer connection, yet it must keep its first place in the
        // stepping order.
        _w.Net.ConnectSocket("A", "127.0.0.1", a2.Port, ok => again = ok);
        Assert.True(_w.Until(() => again == true));
        _w.Net.RegSocketAgentListener("A", (_, _) => order.Add("A"), null);
        _w.Net.RegSocketAgentListener("B", (_, _) => order.Add("B"), null);
        // Fed straight into both queues so that one step sees both frames.
        _w.Net.Agent("B")!.Receive(Frame(1));
        _w.Net.Agent("A")!.Receive(Frame(1));
        _w.Step();
        Assert.Equal(new[] { "A", "B" }, order);
    }

    [Fact]
    public void RandomFramesSplitAtRandomBoundariesArriveOnceInOrderThenAMalformedLengthGivesOneNotice()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(20240601);
        for (int round = 0; round < 8; round++)
        {
            _frames.Clear();
            _lost = 0;
            using var peer = new TcpPeer();
            Connect(peer);
            var sent = new List<(int, byte[])>();
            var stream = new List<byte>();
            int frames = rng.Next(1, 200);
            for (int i = 0; i < frames; i++)
            {
                // About half the payloads are 0 to 15 bytes and the rest up to 8999, so one piece
                // may hold several frames and one frame may span several pieces.
                var payload = new byte[rng.Next(0, rng.Next(2) == 0 ? 16 : 9000)];
                rng.NextBytes(payload);
                int id = rng.Next(int.MinValue, int.MaxValue);
                sent.Add((id, payload));
                stream.AddRange(Frame(id, payload));
            }
            // Yields -5 to 3, all below the minimum of 4. Being last in the stream, its loss
            // notice also tells the test that everything before it has been processed.
            stream.AddRange(Length(rng.Next(-5, 4)));
            var bytes = stream.ToArray();
            for (int at = 0; at < bytes.Length;)
            {
                int n = Math.Min(bytes.Length - at, rng.Next(1, 5000));
                peer.Send(bytes[at..(at + n)]);
                at += n;
            }
            Assert.True(_w.Until(() => _lost > 0, 10000));
            _w.Step(5);
            Assert.Equal(1, _lost);
            // Comparing the whole id sequences also fixes the number of frames, which the payload
            // check needs because Zip stops at the shorter side.
            Assert.Equal(sent.Select(f => f.Item1), _frames.Select(f => f.Id));
            Assert.True(sent.Select(f => f.Item2).Zip(_frames, (a, b) => a.AsSpan().SequenceEqual(b.Payload)).All(x => x));
        }
    }
}
