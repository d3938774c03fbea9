using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;

namespace Platform.Net;

/// <summary>How a request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No usable answer: unreachable host, refused or lost connection, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The receive handler stopped the transfer or failed.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request. The transfer runs on worker threads over one shared connection pool; what the
/// caller sees (status, headers, result, body, receive-handler calls, completion) changes only on
/// the main thread, in the completion step of a frame. <see cref="DownloadedBytes"/> is the one
/// value that moves in between. Used once: configure, <see cref="SendWebRequest"/>, read, dispose.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string Get = "GET";
    public const string Head = "HEAD";
    public const string Post = "POST";

    private const int MemoryPieceSize = 16 * 1024;

    // A streamed body is read in large pieces and handed to the receive handler in pieces of its own
    // buffer's size; what is queued (at most QueuedPieces × StreamPieceSize) is delivered each frame.
    private const int StreamPieceSize = 64 * 1024;
    private const int QueuedPieces = 64;

    /// <summary>Redirects a GET or HEAD follows by default; other methods follow none.</summary>
    public const int DefaultMaxRedirects = 10;

    private static readonly string[] CredentialHeaders = { "Authorization", "Proxy-Authorization", "Cookie" };

    private static readonly object PoolGate = new();
    private static HttpClient? _client;
    private static int _maxConnectionsPerServer = int.MaxValue;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly ConcurrentQueue<string> _redirects = new();
    private readonly CancellationTokenSource _cancel = new();
    private Channel<(byte[] Piece, int Length)>? _pieces;
    private WebRequestAsyncOperation? _operation;
    private Task<Outcome>? _transfer;
    private long _downloaded;
    private long _contentLength = -1;
    private volatile ResponseHead? _head;
    private ResponseHead? _publishedHead;
    private bool _contentLengthDelivered;
    private volatile bool _aborted;
    private volatile bool _handlerStopped;
    private bool _disposed;

    public WebRequest(string url, string method = Get)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
        MaxRedirects = Method is Get or Head ? DefaultMaxRedirects : 0;
    }

    /// <summary>
    /// The most connections the shared pool opens to one server at once, for the whole process
    /// (default: no limit). Requests sent after a change use a pool with the new limit.
    /// </summary>
    public static int MaxConnectionsPerServer
    {
        get { lock (PoolGate) return _maxConnectionsPerServer; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (PoolGate)
            {
                if (value == _maxConnectionsPerServer) return;
                _maxConnectionsPerServer = value;
                // Requests in flight keep the old pool; it closes its idle connections by itself.
                _client = null;
            }
        }
    }

    private static HttpClient Client
    {
        get
        {
            lock (PoolGate)
            {
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = _maxConnectionsPerServer,
                    // Followed by the request itself, per method (a redirected POST is the caller's failure).
                    AllowAutoRedirect = false,
                    AutomaticDecompression = DecompressionMethods.None,
                    UseCookies = false,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
                })
                { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds the whole request may take, 0 for no limit; running out is a connection error.</summary>
    public int Timeout { get; set; }

    /// <summary>The raw request body (sent with POST or any method that carries one); null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The body's media type; a "Content-Type" request header overrides it.</summary>
    public string? ContentType { get; set; }

    /// <summary>
    /// Redirects (301, 302, 303, 307, 308) followed before the answer counts; beyond them the redirect
    /// itself is the answer. Default: <see cref="DefaultMaxRedirects"/> for GET and HEAD, 0 otherwise.
    /// Credentials are not carried to another origin.
    /// </summary>
    public int MaxRedirects { get; set; }

    /// <summary>Every address a redirect led to, in order; complete once the request is done.</summary>
    public IReadOnlyList<string> Redirects { get; private set; } = Array.Empty<string>();

    /// <summary>Streams the body into a handler instead of memory; set before sending.</summary>
    public ReceiveHandler? ReceiveHandler { get; set; }

    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result { get; private set; }

    /// <summary>The error text; null unless the request failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, once the response head has arrived (0 before, and without a response).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far; readable from any thread while the transfer runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Received share of an announced body length, 0 while unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _contentLength);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body kept in memory, once done; null while running and when a receive handler took it.</summary>
    public byte[]? Data { get; private set; }

    /// <summary><see cref="Data"/> as UTF-8 text.</summary>
    public string? Text
    {
        get
        {
            var d = Data;
            if (d == null) return null;
            int start = d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(d, start, d.Length - start);
        }
    }

    /// <summary>Sets a request header (replacing an earlier value of the same name); before sending only.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation != null) throw new InvalidOperationException("Headers are set before the request is sent.");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// A response header (response and content headers alike, name without case): null when the
    /// response has no such header, "" when it has one with an empty value; several values are
    /// joined with ", ".
    /// </summary>
    public string? GetResponseHeader(string name)
    {
        var head = _publishedHead;
        if (head == null || name == null) return null;
        return head.Headers.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        _publishedHead?.Headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; the operation finishes on the main thread in a later frame.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("A request is sent once.");
        var engine = Engine.Require();
        _operation = new WebRequestAsyncOperation(this);
        Result = WebRequestResult.InProgress;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _transfer = Task.FromResult(Outcome.Failed(WebRequestResult.ConnectionError, "Invalid URL: " + Url));
        }
        else
        {
            if (ReceiveHandler != null)
                _pieces = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(QueuedPieces) { SingleReader = true, SingleWriter = true });
            if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            var client = Client;
            int pieceSize = ReceiveHandler != null ? StreamPieceSize : MemoryPieceSize;
            _transfer = Task.Run(() => TransferAsync(client, uri, pieceSize, _cancel.Token));
        }
        engine.Track(_operation);
        return _operation;
    }

    /// <summary>Stops the transfer; the request then finishes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || _disposed) return;
        _aborted = true;
        _cancel.Cancel();
        if (_operation == null)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Request aborted";
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        // The worker may still be unwinding after the cancel; the source is left to the collector.
    }

    /// <summary>True once the worker side has finished (tests use it to tell transfer from completion).</summary>
    internal bool TransferFinished => _transfer?.IsCompleted ?? false;

    // ---- Worker side ----

    private HttpRequestMessage BuildMessage(Uri uri, bool withCredentials)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData != null)
        {
            message.Content = new ByteArrayContent(UploadData);
            if (ContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (!withCredentials && CredentialHeaders.Any(h => h.Equals(name, StringComparison.OrdinalIgnoreCase))) continue;
            if (message.Content != null && IsContentHeader(name))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    /// <summary>Sends the request, following redirects within <see cref="MaxRedirects"/>; the last answer is returned.</summary>
    private async Task<HttpResponseMessage> SendFollowingAsync(HttpClient client, Uri first, CancellationToken token)
    {
        var uri = first;
        for (int hops = 0; ; hops++)
        {
            using var message = BuildMessage(uri, SameOrigin(first, uri));
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (hops >= MaxRedirects || !IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) return response;
            response.Dispose();
            _redirects.Enqueue(next.OriginalString);
            uri = next;
        }
    }

    private async Task<Outcome> TransferAsync(HttpClient client, Uri uri, int pieceSize, CancellationToken token)
    {
        MemoryStream? memory = null;
        try
        {
            using (var response = await SendFollowingAsync(client, uri, token).ConfigureAwait(false))
            {
                var head = ResponseHead.From(response);
                var length = response.Content.Headers.ContentLength;
                if (length.HasValue) Interlocked.Exchange(ref _contentLength, length.Value);
                _head = head;
                bool failed = head.Status >= 400;
                bool streamed = _pieces != null && !failed;
                if (!streamed) memory = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);

                using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var buffer = streamed ? null : new byte[pieceSize];
                    while (true)
                    {
                        var piece = buffer ?? ArrayPool<byte>.Shared.Rent(pieceSize);
                        int n = await body.ReadAsync(piece.AsMemory(0, pieceSize), token).ConfigureAwait(false);
                        if (n == 0)
                        {
                            if (streamed) ArrayPool<byte>.Shared.Return(piece);
                            break;
                        }
                        Interlocked.Add(ref _downloaded, n);
                        if (streamed) await _pieces!.Writer.WriteAsync((piece, n), token).ConfigureAwait(false);
                        else memory!.Write(piece, 0, n);
                    }
                }
                var data = memory?.ToArray();
                return failed
                    ? new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {head.Status} {response.ReasonPhrase}".TrimEnd(), data)
                    : new Outcome(WebRequestResult.Success, null, data);
            }
        }
        catch (OperationCanceledException)
        {
            if (_handlerStopped) return Outcome.Failed(WebRequestResult.DataProcessingError, "The receive handler stopped the transfer");
            return Outcome.Failed(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e)
        {
            // Sockets, streams and header parsing fail in more ways than HttpRequestException covers.
            return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            _pieces?.Writer.TryComplete();
        }
    }

    // ---- Main-thread side ----

    /// <summary>Called once per frame in the completion step: publishes what arrived; true when done.</summary>
    internal bool Poll()
    {
        PublishHead();
        DeliverPieces();
        var transfer = _transfer!;
        if (!transfer.IsCompleted) return false;
        PublishHead();
        DeliverPieces();
        var outcome = transfer.Result;
        if (!_redirects.IsEmpty) Redirects = _redirects.ToArray();
        Result = outcome.Result;
        Error = outcome.Error;
        Data = outcome.Data;
        if (outcome.Result == WebRequestResult.Success && ReceiveHandler is { } handler && !_handlerStopped)
        {
            try { handler.DeliverComplete(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return true;
    }

    private void PublishHead()
    {
        var head = _head;
        if (head == null || _publishedHead == head) return;
        _publishedHead = head;
        ResponseCode = head.Status;
        long length = Interlocked.Read(ref _contentLength);
        if (ReceiveHandler is { } handler && head.Status < 400 && !_contentLengthDelivered && length >= 0)
        {
            _contentLengthDelivered = true;
            try { handler.DeliverContentLength(length); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void DeliverPieces()
    {
        if (_pieces == null) return;
        var handler = ReceiveHandler!;
        // What is queued now; pieces that arrive meanwhile wait for the next frame.
        int budget = _pieces.Reader.Count;
        while (budget-- > 0 && _pieces.Reader.TryRead(out var item))
        {
            try
            {
                var rest = item.Piece.AsSpan(0, item.Length);
                while (rest.Length > 0 && !_handlerStopped)
                {
                    int n = Math.Min(rest.Length, handler.PieceSize);
                    if (!handler.Deliver(rest[..n])) StopByHandler();
                    rest = rest[n..];
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                StopByHandler();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(item.Piece);
            }
        }
    }

    private void StopByHandler()
    {
        _handlerStopped = true;
        _cancel.Cancel();
    }

    private sealed record Outcome(WebRequestResult Result, string? Error, byte[]? Data)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, error, null);
    }

    private sealed class ResponseHead
    {
        public required long Status { get; init; }
        public required Dictionary<string, string> Headers { get; init; }

        public static ResponseHead From(HttpResponseMessage response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Add(headers, response.Headers);
            Add(headers, response.Content.Headers);
            return new ResponseHead { Status = (long)response.StatusCode, Headers = headers };
        }

        private static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (var (name, values) in from.NonValidated)
            {
                var joined = string.Join(", ", values);
                into[name] = into.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
            }
        }
    }
}

/// <summary>The running request; done when the request is.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public override float Progress => WebRequest.DownloadProgress;

    protected internal override bool Poll() => WebRequest.Poll();
}
