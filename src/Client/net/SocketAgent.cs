using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrel.Util;

namespace Ostrel.Services.NetService.Internal.SocketCore;

/// <summary>
/// One named TCP connection: connects and reads on worker threads, hands received chunks to the
/// main thread through a lock-free queue, and there cuts them into frames
/// (4-byte big-endian length counting id and payload, 4-byte big-endian id, payload).
/// </summary>
public sealed class SocketAgent
{
    public const int MsgHeadLen = 4;
    public const int ReceiveBuffSize = 4096;

    /// <summary>Frames longer than this are a broken stream; keeps a bad length from growing the buffer without bound.</summary>
    public static int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long one blocking send may wait for the peer before the connection is dropped.</summary>
    public static int SendTimeOutMs { get; set; } = 5000;

    /// <summary>How long a connect may take before it ends as a failure.</summary>
    public static int ConnectTimeOutMs { get; set; } = 10000;

    /// <summary>
    /// Bytes read but not yet cut into frames. At this bound the reader waits for the main thread
    /// instead of reading on, so a stalled frame loop cannot grow the buffer without end. Never
    /// below one whole frame of <see cref="MaxFrameLength"/>, which must fit to be cut.
    /// </summary>
    public static int MaxUnhandledBytes { get; set; } = 4 * 16 * 1024 * 1024;

    /// <summary>Resolves host names; replaceable so that a resolver answering with no address can be tried.</summary>
    internal static Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>Runs before the receive store grows (tests make it fail as an exhausted heap would).</summary>
    internal static Action<int>? BeforeGrow { get; set; }

    private static long UnhandledLimit => Math.Max(MaxUnhandledBytes, (long)MsgHeadLen + Math.Min(MaxFrameLength, Array.MaxLength - 2 * MsgHeadLen));

    private const double HandleBudgetSeconds = 0.005;

    // Receive storage: bytes [Offset, _received) of its buffer are unread. It grows geometrically and
    // is compacted only when it runs out of room, so assembling a large frame stays linear.
    private NetBuffer? _nativeNetBuffer;
    private Socket? _socket;
    private readonly LockFreeQueue<byte[]> _recivedBuffQueue = new();
    private volatile bool _detectedDisConnect;
    private int _bodyLen;
    private volatile bool _logicIsConnected;
    private long _handleTime;
    private volatile bool _connectedFlag;
    private int _received;
    private bool _streamBroken;
    // Set when the scripts close or replace the connection: nothing it still holds is delivered.
    private volatile bool _closed;
    // A chunk taken off the queue that has not reached the store yet (its growth failed): kept, never dropped.
    private byte[]? _heldChunk;
    // The store could not grow: the connection is dropped, and the frames already stored are still delivered.
    private bool _starved;
    // Backpressure: bytes queued or stored but not cut; the reader parks on _room while at the bound.
    private long _unhandled;
    private int _readerWaiting;
    private readonly SemaphoreSlim _room = new(0);

    public Action<int, byte[]>? LuaReceiveCallback { get; set; }
    public Action? LuaDisConnectCallBack { get; set; }
    public Action<bool>? LuaConnectCallBack { get; set; }

    public bool IsConnected
    {
        get => Volatile.Read(ref _socket) is { Connected: true } && _logicIsConnected;
        set => _logicIsConnected = value;
    }

    /// <summary>Bytes read from the peer and not yet cut into frames.</summary>
    internal long UnhandledBytes => Interlocked.Read(ref _unhandled);

    // ---- Connecting ----

    public void Connect(string? ip, int port, Action<bool>? callBack)
    {
        if (string.IsNullOrEmpty(ip))
        {
            OstrelLogger.LogError("连接Socket时候IP是空的", true);
            return;
        }
        _connectedFlag = false;
        LuaConnectCallBack = callBack;
        DisConnect(false, true);
        try
        {
            IPAddress address;
            if (IsCdn(ip))
            {
                // A resolver that throws (an unknown name) ends below with the callback false.
                var found = Resolve(ip);
                if (found.Length == 0)
                {
                    OstrelLogger.LogError("转换ip地址失败" + ip, true);
                    return;
                }
                address = found[0];
            }
            else
            {
                address = ParseIPv4(ip);
            }
            Socket socket;
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                OstrelLogger.LogError("IPV6 连接socket");
                socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            }
            else
            {
                OstrelLogger.LogError("IPV4 连接socket");
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            }
            socket.SendTimeout = SendTimeOutMs;
            Volatile.Write(ref _socket, socket);
            var endPoint = new IPEndPoint(address, port);
            _ = Task.Run(() => ConnectOnWorker(socket, endPoint));
        }
        catch (Exception e)
        {
            callBack?.Invoke(false);
            OstrelLogger.LogError("Exception When Socket Connect " + e, true);
        }
    }

    /// <summary>True when the text holds anything but digits and dots, that is, a host name (or an IPv6 text).</summary>
    public static bool IsCdn(string ip)
    {
        foreach (char c in ip)
            if (c != '.' && (c < '0' || c > '9')) return true;
        return false;
    }

    /// <summary>Exactly four decimal parts of 0 to 255; anything else is a format error.</summary>
    public static IPAddress ParseIPv4(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4) throw new FormatException("Not an IPv4 address: " + text);
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var p = parts[i];
            if (p.Length is 0 or > 3 || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 255)
                throw new FormatException("Not an IPv4 address: " + text);
            bytes[i] = (byte)v;
        }
        return new IPAddress(bytes);
    }

    private async Task ConnectOnWorker(Socket socket, IPEndPoint endPoint)
    {
        try
        {
            using (var timeOut = new CancellationTokenSource(ConnectTimeOutMs))
            {
                try
                {
                    await socket.ConnectAsync(endPoint, timeOut.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (timeOut.IsCancellationRequested)
                {
                    throw new TimeoutException($"No connection to {endPoint} within {ConnectTimeOutMs} ms.");
                }
            }
            if (!Owns(socket))
            {
                OstrelLogger.LogError("socket为空，连接失败！", true);
            }
            else if (socket.Connected)
            {
                OstrelLogger.Log("Socket连接成功！");
                _logicIsConnected = true;
                _ = Task.Run(() => ReceiveLoop(socket));
            }
            else
            {
                OstrelLogger.LogError("socket Connect is false,连接失败！", true);
                _logicIsConnected = false;
            }
        }
        catch (Exception) when (!Owns(socket))
        {
            // The socket was closed on purpose while connecting (a disconnect, a replacement, a restart):
            // the connect failed for want of a socket, not because of the peer.
            _logicIsConnected = false;
            OstrelLogger.LogError("socket为空，连接失败！", true);
        }
        catch (Exception e)
        {
            _logicIsConnected = false;
            OstrelLogger.LogError("socket Connect 连接报错，连接失败！  " + e, true);
            // A connect that timed out or failed keeps no half-open handle.
            if (Owns(socket)) DisConnect(false, false);
        }
        // Closed while connecting: the outcome is a failure.
        if (!Owns(socket)) _logicIsConnected = false;
        _connectedFlag = true;
    }

    private bool Owns(Socket socket) => ReferenceEquals(Volatile.Read(ref _socket), socket);

    // ---- Reading (worker threads; one read outstanding) ----

    private async Task ReceiveLoop(Socket socket)
    {
        var buffer = new byte[ReceiveBuffSize];
        while (true)
        {
            if (Interlocked.Read(ref _unhandled) >= UnhandledLimit && !await WaitForRoom(socket).ConfigureAwait(false)) return;
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                if (!Owns(socket)) return;
                // The platform's error state of a read: the connection is treated as lost.
                OstrelLogger.LogError(string.Format(CultureInfo.InvariantCulture, "Socket BeginReceive 状态错误,当作断线.{0}", e.SocketErrorCode), true);
                DisConnect(true, false);
                return;
            }
            catch (Exception e)
            {
                // A handle closed by the other side is a deliberate end, not a lost connection.
                if (!Owns(socket)) return;
                DisConnect(true, false);
                OstrelLogger.LogError("接受数据出错 " + e, true);
                return;
            }
            if (!Owns(socket) || !_logicIsConnected) return;
            if (OstrelLogger.Keeps()) OstrelLogger.Log(string.Format(CultureInfo.InvariantCulture, "网络层Socket接收到了数据长度为{0}", n));
            if (n <= 0)
            {
                OstrelLogger.LogError("接受到的长度为0 , 作断线处理", true);
                DisConnect(true, false);
                return;
            }
            var chunk = buffer.AsSpan(0, n).ToArray();
            Interlocked.Add(ref _unhandled, n);
            _recivedBuffQueue.Enqueue(chunk);
        }
    }

    /// <summary>Parks the reader until the main thread has cut enough; false when the connection went meanwhile.</summary>
    private async Task<bool> WaitForRoom(Socket socket)
    {
        while (true)
        {
            // Announce first, then look: the main thread lowers the count, then looks at the announcement.
            Interlocked.Exchange(ref _readerWaiting, 1);
            if (Interlocked.Read(ref _unhandled) < UnhandledLimit) break;
            if (!Owns(socket)) return false;
            await _room.WaitAsync(100).ConfigureAwait(false);
        }
        Interlocked.Exchange(ref _readerWaiting, 0);
        return Owns(socket);
    }

    private void Handled(int bytes)
    {
        if (Interlocked.Add(ref _unhandled, -bytes) < UnhandledLimit && Interlocked.CompareExchange(ref _readerWaiting, 0, 1) == 1)
            _room.Release();
    }

    // ---- Disconnecting ----

    public void DisConnect(bool doReconnect, bool isFromMainThread)
    {
        // Taken atomically: exactly one side closes the handle and gives the notice.
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket == null) return;
        if (isFromMainThread) _closed = true;
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            if (doReconnect)
            {
                if (isFromMainThread)
                {
                    _logicIsConnected = false;
                    var onLost = LuaDisConnectCallBack;
                    LuaReceiveCallback = null;
                    LuaDisConnectCallBack = null;
                    _detectedDisConnect = false;
                    onLost?.Invoke();
                }
                else
                {
                    _detectedDisConnect = true;
                }
            }
        }
        catch (Exception e)
        {
            OstrelLogger.LogError("断开socket异常 " + e, true);
        }
        finally
        {
            _logicIsConnected = false;
            socket.Close();
            // Wakes a reader parked on backpressure so that it sees the closed handle.
            _room.Release();
        }
    }

    // ---- Sending (main thread) ----

    public void Send(int protoId, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var socket = Volatile.Read(ref _socket);
        if (socket == null || !socket.Connected || !_logicIsConnected) return;
        var frame = BuildFrame(protoId, content);
        try
        {
            // A blocking send may take only part of the frame; a stall beyond the send time-out or an
            // error mid-frame leaves the stream unusable, so the connection goes.
            int sent = 0;
            while (sent < frame.Length)
            {
                int n = socket.Send(frame, sent, frame.Length - sent, SocketFlags.None, out var error);
                if (error != SocketError.Success || n <= 0)
                {
                    OstrelLogger.LogError("网络层发送出错", true);
                    DisConnect(true, true);
                    return;
                }
                sent += n;
            }
        }
        catch (Exception e)
        {
            OstrelLogger.LogError("网络层发送异常" + e, true);
            DisConnect(true, true);
        }
    }

    /// <summary>Length (id + payload, unsigned big-endian), id (signed big-endian), payload.</summary>
    public static byte[] BuildFrame(int protoId, byte[] content)
    {
        var body = new NetBuffer();
        body.SetBuffer(4);
        body.WriteInt32(protoId);
        body.ConcatBytes(content);
        var frame = new NetBuffer();
        frame.SetBuffer(4);
        frame.WriteUInt32((uint)body.BufferSize);
        frame.Concat(body);
        return frame.Buffer;
    }

    // ---- Per-frame step (main thread) ----

    public void Update()
    {
        if (_connectedFlag)
        {
            _connectedFlag = false;
            var socket = Volatile.Read(ref _socket);
            bool connected = socket is { Connected: true };
            bool ok = socket != null && connected && _logicIsConnected;
            if (!ok)
            {
                OstrelLogger.LogError((socket == null).ToString());
                OstrelLogger.LogError(connected.ToString());
                OstrelLogger.LogError(_logicIsConnected.ToString());
            }
            LuaConnectCallBack?.Invoke(ok);
        }
        // Read before the queue is drained: the reader queues its last chunk before it raises the flag,
        // so every frame that arrived before the loss is cut, and delivered, before the notice.
        bool lost = _detectedDisConnect;
        _handleTime = Stopwatch.GetTimestamp();
        HandlePackage();
        if (lost && (_streamBroken || _closed || !HasWholeFrame()))
        {
            _detectedDisConnect = false;
            var onLost = LuaDisConnectCallBack;
            LuaReceiveCallback = null;
            LuaDisConnectCallBack = null;
            onLost?.Invoke();
        }
    }

    /// <summary>Cuts the frames that the receive buffer holds and delivers them, within the step's budget.</summary>
    public void HandlePackage()
    {
        _nativeNetBuffer ??= new NetBuffer();
        try
        {
            while (true)
            {
                if (_closed || _streamBroken)
                {
                    Discard();
                    return;
                }
                TakeChunks();
                if (_streamBroken) return;
                int available = _received - _nativeNetBuffer.Offset;
                if (available < MsgHeadLen) return;
                var data = _nativeNetBuffer.Buffer;
                int start = _nativeNetBuffer.Offset;
                if (_bodyLen < 1)
                {
                    _bodyLen = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(start, MsgHeadLen));
                    if (_bodyLen < 4 || _bodyLen > MaxFrameLength)
                    {
                        BreakStream(_bodyLen);
                        return;
                    }
                }
                int a = available - MsgHeadLen;
                if (a < _bodyLen) return;
                int id = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(start + MsgHeadLen, 4));
                var payload = data.AsSpan(start + MsgHeadLen + 4, _bodyLen - 4).ToArray();
                // The frame leaves the buffer before the callback runs: a callback that throws never sees it again.
                int consumed = MsgHeadLen + _bodyLen;
                _bodyLen = 0;
                if (consumed == available)
                {
                    _nativeNetBuffer.Offset = 0;
                    _received = 0;
                }
                else
                {
                    _nativeNetBuffer.Offset = start + consumed;
                }
                Handled(consumed);
                LuaReceiveCallback?.Invoke(id, payload);
                // The callback may have closed or replaced this connection: nothing more of it is delivered.
                if (_closed) continue;
                if (consumed == available) return;
                if (Stopwatch.GetElapsedTime(_handleTime).TotalSeconds >= HandleBudgetSeconds) return;
            }
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e);
        }
    }

    /// <summary>True when the store holds a frame that can be cut now (or a length that breaks the stream).</summary>
    private bool HasWholeFrame()
    {
        _nativeNetBuffer ??= new NetBuffer();
        TakeChunks();
        if (_heldChunk != null && !_starved) return true;
        int available = _received - (_nativeNetBuffer?.Offset ?? 0);
        if (available < MsgHeadLen) return false;
        int length = _bodyLen >= 1 ? _bodyLen : BinaryPrimitives.ReadInt32BigEndian(_nativeNetBuffer!.Buffer.AsSpan(_nativeNetBuffer.Offset, MsgHeadLen));
        return length < 4 || length > MaxFrameLength || available - MsgHeadLen >= length;
    }

    /// <summary>Splits one frame body (id, payload) and delivers it.</summary>
    public void OnPackageDecoded(NetBuffer frame)
    {
        frame.Offset = 0;
        int id = frame.ReadInt32();
        var payload = frame.Buffer.AsSpan(4).ToArray();
        LuaReceiveCallback?.Invoke(id, payload);
    }

    /// <summary>Puts a received chunk on the queue as a reader would (tests and benchmarks feed frames this way).</summary>
    internal void Receive(byte[] chunk)
    {
        Interlocked.Add(ref _unhandled, chunk.Length);
        _recivedBuffQueue.Enqueue(chunk);
    }

    private void TakeChunks()
    {
        var store = _nativeNetBuffer!;
        while (true)
        {
            var chunk = _heldChunk;
            if (chunk == null && !_recivedBuffQueue.Dequeue(out chunk)) return;
            _heldChunk = chunk;
            if (_received + chunk.Length > store.BufferSize && !MakeRoom(store, chunk.Length)) return;
            Array.Copy(chunk, 0, store.Buffer, _received, chunk.Length);
            _received += chunk.Length;
            _heldChunk = null;
        }
    }

    /// <summary>Compacts the store, growing it when needed; false when the heap refused (the connection is then dropped) or did before.</summary>
    private bool MakeRoom(NetBuffer store, int incoming)
    {
        int unread = _received - store.Offset;
        long needed = (long)unread + incoming;
        long capacity = Math.Max(store.BufferSize, ReceiveBuffSize);
        while (capacity < needed) capacity *= 2;
        // A large frame whose length is already known gets its whole room at once.
        if (unread >= MsgHeadLen)
        {
            int frame = BinaryPrimitives.ReadInt32BigEndian(store.Buffer.AsSpan(store.Offset, MsgHeadLen));
            if (frame >= 4 && frame <= MaxFrameLength && MsgHeadLen + (long)frame > capacity) capacity = MsgHeadLen + (long)frame;
        }
        capacity = Math.Min(capacity, Array.MaxLength);
        var src = store.Buffer;
        int from = store.Offset;
        if (capacity != store.BufferSize)
        {
            if (_starved) return false;
            try
            {
                BeforeGrow?.Invoke((int)capacity);
                store.SetBuffer((int)capacity);
            }
            catch (OutOfMemoryException)
            {
                OstrelLogger.LogError(string.Format(CultureInfo.InvariantCulture, "网络层接收缓冲区无法扩大到 {0} 字节，按断线处理", capacity), true);
                _starved = true;
                DisConnect(true, false);
                return false;
            }
        }
        Array.Copy(src, from, store.Buffer, 0, unread);
        store.Offset = 0;
        _received = unread;
        return true;
    }

    /// <summary>Drops what the connection still holds: it was closed, replaced or broken.</summary>
    private void Discard()
    {
        _heldChunk = null;
        while (_recivedBuffQueue.Dequeue(out _)) { }
        _nativeNetBuffer?.Reset();
        _received = 0;
        _bodyLen = 0;
    }

    private void BreakStream(int length)
    {
        OstrelLogger.LogError(string.Format(CultureInfo.InvariantCulture, "网络层收到非法的消息长度 {0}，按断线处理", length), true);
        _streamBroken = true;
        Discard();
        DisConnect(true, false);
    }
}
