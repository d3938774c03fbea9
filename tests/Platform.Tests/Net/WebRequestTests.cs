/*
 * Tests WebRequest against a real HTTP server on the loopback address. LoopbackServer is started
 * once and shared by the tests, while each test has its own TestEngine whose frames it steps by
 * hand. Transfers go on in the background, but results, completion events and handler calls are
 * expected in a frame on the main thread, so a test sends a request and then steps frames until it
 * is done. RecordingHandler notes what a streamed download delivers and on which thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Net;
using WebRequest = Platform.Net.WebRequest;

namespace Platform.Tests.Net;

/// <summary>Kestrel on the loopback address with the few answers the tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const int FileLength = 10_000;
    /// <summary>
    /// Larger than the 2048-byte buffer the tests give their handler, so even the first piece has
    /// to be delivered in several calls.
    /// </summary>
    public const int StreamPiece = 5_000;
    public const int StreamPieces = 3;

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Released by a test to let "/stream" send the rest of its body.</summary>
    public SemaphoreSlim StreamGate { get; } = new(0);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test runs do not collide. The real port is
        // known once the server has started, which is why BaseUrl is read after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var file = Enumerable.Range(0, FileLength).Select(i => (byte)i).ToArray();

        app.MapMethods("/file", new[] { "GET", "HEAD" }, async ctx =>
        {
            // Set by hand so that a HEAD request reports the length too, although no body is
            // written for it.
            ctx.Response.ContentLength = FileLength;
            ctx.Response.Headers["X-Empty"] = "";
            ctx.Response.Headers["X-Full"] = "yes";
            if (HttpMethods.IsGet(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(file);
        });
        app.MapGet("/text", () => Results.Text("hello 世界", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("nope", statusCode: 404));
        app.MapGet("/fail", () => Results.Text("broken", statusCode: 500));
        app.MapGet("/slow", async ctx =>
        {
            // Never answers: it waits until the client goes away, by time-out or abort. The
            // cancellation is the normal end here and is swallowed.
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        app.MapPost("/echo", async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            // What the server received is sent back in response headers, so a test can check the
            // request as it looked on the wire. A header that arrived twice would show as its
            // values joined with a comma.
            ctx.Response.Headers["X-Token"] = ctx.Request.Headers["X-Token"].ToString();
            ctx.Response.Headers["X-Type"] = ctx.Request.ContentType ?? "";
            ctx.Response.Headers["X-Method"] = ctx.Request.Method;
            await ctx.Response.Body.WriteAsync(ms.ToArray());
        });
        app.MapGet("/stream", async ctx =>
        {
            // Announcing all 15000 bytes up front lets the client work out its progress while the
            // body is held back.
            ctx.Response.ContentLength = StreamPiece * StreamPieces;
            var piece = new byte[StreamPiece];
            for (int i = 0; i < StreamPieces; i++)
            {
                Array.Fill(piece, (byte)('a' + i));
                await ctx.Response.Body.WriteAsync(piece);
                // The flush sends the first piece out before the wait below. A test waits for
                // those bytes before it opens the gate, so bytes left in a buffer would stall both
                // sides.
                await ctx.Response.Body.FlushAsync();
                if (i == 0) await StreamGate.WaitAsync(ctx.RequestAborted);
            }
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // The field is still null if the start failed, because it is assigned after StartAsync.
        if (_app != null) await _app.DisposeAsync();
        StreamGate.Dispose();
    }
}

/// <summary>Records what a streaming download hands over.</summary>
public sealed class RecordingHandler : ReceiveHandler
{
    private readonly int _mainThread;

    public RecordingHandler(int bufferSize, int mainThread) : base(new byte[bufferSize]) => _mainThread = mainThread;

    public MemoryStream Received { get; } = new();
    public int Pieces { get; private set; }
    public int LargestPiece { get; private set; }
    /// <summary>
    /// -1 marks that no length was reported, which a length of 0 could not.
    /// </summary>
    public long ContentLength { get; private set; } = -1;
    public int Completions { get; private set; }
    public bool OffMainThread { get; private set; }
    public bool SameBuffer { get; private set; } = true;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Check();
        // Once false it stays false, so a single call with another array is enough to fail the
        // test. OffMainThread works the same way in the other direction.
        SameBuffer &= ReferenceEquals(data, Buffer);
        Pieces++;
        LargestPiece = Math.Max(LargestPiece, dataLength);
        // Copied at once, because the same buffer is filled again for the next piece.
        Received.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        Check();
        ContentLength = contentLength;
    }

    protected override void CompleteContent()
    {
        Check();
        Completions++;
    }

    private void Check() => OffMainThread |= Environment.CurrentManagedThreadId != _mainThread;
}

public sealed class WebRequestTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly TestEngine _t = new();

    public WebRequestTests(LoopbackServer server) => _server = server;

    public void Dispose() => _t.Dispose();

    private string Url(string path) => _server.BaseUrl + path;

    /// <summary>Steps frames until the condition holds (bounded; waits give the network time, never measured).</summary>
    private void FramesUntil(Func<bool> done)
    {
        // Gives up after 3000 frames, which with 5 ms of sleep after each is at least 15 seconds.
        // The condition is checked right after the frame, so the one that finishes adds no sleep.
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _t.Frames(1);
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "did not finish");
    }

    /// <summary>
    /// Returns when the operation is done, whether it succeeded or failed, so callers check Result.
    /// The caller also has to dispose the request.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        FramesUntil(() => op.IsDone);
        return request;
    }

    private static int RefusedPort()
    {
        // Binds to a free port, notes its number while the listener is open and then closes it.
        // With nothing listening there any more, a connection to that port is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void HeadGivesTheContentLengthWithoutABody()
    {
        using var r = Run(new WebRequest(Url("/file"), "head"));
        Assert.Equal("HEAD", r.Method);
        Assert.Equal((WebRequestResult.Success, 200L), (r.Result, r.ResponseCode));
        Assert.Equal("10000", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0, r.DownloadedBytes);
        // Data is an empty array here, not null: the request finished and its body had no bytes.
        Assert.Empty(r.Data!);
    }

    [Theory]
    [InlineData("X-Full", "yes")]
    [InlineData("x-full", "yes")]
    [InlineData("X-Empty", "")]
    [InlineData("X-Absent", null)]
    public void ResponseHeadersTellAbsentFromEmpty(string name, string? value)
    {
        using var r = Run(new WebRequest(Url("/file")));
        Assert.Equal(value, r.GetResponseHeader(name));
        Assert.Equal(LoopbackServer.FileLength, r.Data!.Length);
        Assert.Equal(LoopbackServer.FileLength, r.DownloadedBytes);
    }

    [Theory]
    [InlineData("/text", WebRequestResult.Success, 200, "hello 世界")]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "nope")]
    [InlineData("/fail", WebRequestResult.ProtocolError, 500, "broken")]
    [InlineData("refused", WebRequestResult.ConnectionError, 0, null)]
    [InlineData("not a url", WebRequestResult.ConnectionError, 0, null)]
    public void OutcomesAreToldApart(string target, WebRequestResult result, long code, string? text)
    {
        // The refused port is known only at run time, so the inline data carries a keyword for it.
        // Other targets are paths on the test server.
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{RefusedPort()}/x",
            "not a url" => "not a url",
            _ => Url(target),
        };
        using var r = Run(new WebRequest(url) { Timeout = 30 });
        Assert.Equal((result, code, text), (r.Result, r.ResponseCode, r.Text));
        // Error is null exactly when the request succeeded. A 404 or 500 also has an error, yet
        // keeps its status code and body text, while a failed connection has code 0 and no text.
        Assert.Equal(result == WebRequestResult.Success, r.Error == null);
        if (result == WebRequestResult.ProtocolError) Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("timeout")]
    [InlineData("abort")]
    public void ATimeOutOrAnAbortIsAConnectionError(string how)
    {
        using var r = new WebRequest(Url("/slow")) { Timeout = how == "timeout" ? 1 : 0 };
        var op = r.SendWebRequest();
        if (how == "abort")
        {
            // Two frames run first, so the abort meets a request that is already under way.
            _t.Frames(2);
            r.Abort();
        }
        FramesUntil(() => op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(how == "timeout" ? "Request timeout" : "Request aborted", r.Error);
    }

    [Fact]
    public void CompletionHappensOnlyInAFrame()
    {
        using var r = new WebRequest(Url("/text"));
        int completedOn = -1;
        var op = r.SendWebRequest();
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Waits without stepping a frame, so the transfer ends in the background while the engine
        // stands still. The checks below then show that nothing of the result is visible until the
        // next frame publishes it.
        Assert.True(SpinWait.SpinUntil(() => r.TransferFinished, TimeSpan.FromSeconds(20)));

        Assert.False(r.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.Null(r.Data);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal(-1, completedOn);

        _t.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(_t.Engine.MainThreadId, completedOn);
        Assert.Equal("hello 世界", r.Text);
    }

    [Fact]
    public void AStreamedDownloadReportsBytesWhileRunningAndDeliversPiecesOnTheMainThread()
    {
        const int total = LoopbackServer.StreamPiece * LoopbackServer.StreamPieces;
        var handler = new RecordingHandler(2048, _t.Engine.MainThreadId);
        using var r = new WebRequest(Url("/stream")) { ReceiveHandler = handler };
        var op = r.SendWebRequest();

        // The server holds the rest of the body until released.
        Assert.True(SpinWait.SpinUntil(() => r.DownloadedBytes >= LoopbackServer.StreamPiece, TimeSpan.FromSeconds(20)));
        // The bytes have arrived, but the handler gets them when a frame runs. The server holds
        // back the other 10000, so the request cannot be done yet and progress must lie strictly
        // between 0 and 1, near a third.
        _t.Frames(1);
        Assert.False(r.IsDone);
        Assert.InRange(r.DownloadedBytes, LoopbackServer.StreamPiece, total - 1);
        Assert.InRange(handler.Received.Length, 1, total - 1);
        Assert.Equal(total, handler.ContentLength);
        Assert.Equal(200, r.ResponseCode);
        Assert.InRange(op.Progress, 0.01f, 0.99f);

        _server.StreamGate.Release();
        FramesUntil(() => op.IsDone);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(total, r.DownloadedBytes);
        Assert.Equal(total, handler.Received.Length);
        var expected = Enumerable.Range(0, LoopbackServer.StreamPieces).SelectMany(i => Enumerable.Repeat((byte)('a' + i), LoopbackServer.StreamPiece));
        Assert.Equal(expected, handler.Received.ToArray());
        Assert.InRange(handler.LargestPiece, 1, 2048);
        // Seven pieces of 2048 bytes hold 14336, less than 15000, so this bound is met however the
        // network splits the body.
        Assert.True(handler.Pieces >= total / 2048);
        Assert.Equal(1, handler.Completions);
        Assert.True(handler.SameBuffer);
        Assert.False(handler.OffMainThread);
        // With a handler the body goes there and is not collected in Data as well.
        Assert.Null(r.Data);
    }

    [Fact]
    public void AnErrorBodyStaysOutOfTheReceiveHandler()
    {
        var handler = new RecordingHandler(2048, _t.Engine.MainThreadId);
        // The body of a 404 goes to Text, and the handler sees neither data nor completion. A
        // handler that stores a download would otherwise take the error page for content.
        using var r = Run(new WebRequest(Url("/missing")) { ReceiveHandler = handler });
        Assert.Equal((WebRequestResult.ProtocolError, 404L, "nope"), (r.Result, r.ResponseCode, r.Text));
        Assert.Equal((0L, 0, 0), (handler.Received.Length, handler.Pieces, handler.Completions));
    }

    [Fact]
    public void PostSendsARawBodyAndHeaders()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\": 1}");
        var r = new WebRequest(Url("/echo"), WebRequest.Post) { UploadData = body, ContentType = "application/json;charset=utf-8" };
        r.SetRequestHeader("X-Token", "first");
        // Header names ignore case, so this replaces the first value. If both were sent, the
        // server would echo first as well as t-42.
        r.SetRequestHeader("x-token", "t-42");
        using (Run(r))
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(body, r.Data);
            Assert.Equal("t-42", r.GetResponseHeader("X-Token"));
            Assert.Equal("application/json;charset=utf-8", r.GetResponseHeader("X-Type"));
            Assert.Equal("POST", r.GetResponseHeader("X-Method"));
            // Once sent, a request is fixed: its headers cannot be changed and it cannot be sent a
            // second time, even after it has finished.
            Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Late", "no"));
            Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        }
    }

    [Fact]
    public void TheConnectionLimitIsProcessWide()
    {
        // The limit is static and shared by other tests in the process, so the old value is put
        // back in the finally block even when a check fails.
        int before = WebRequest.MaxConnectionsPerServer;
        try
        {
            WebRequest.MaxConnectionsPerServer = 2;
            Assert.Equal(2, WebRequest.MaxConnectionsPerServer);
            // Four requests against a limit of 2, so more are sent than may connect at once, and
            // all must still succeed. ToArray matters: a lazy query would create new requests each
            // time it is enumerated, and the final check would look at ones that were never sent.
            var requests = Enumerable.Range(0, 4).Select(_ => new WebRequest(Url("/text"))).ToArray();
            var ops = requests.Select(r => r.SendWebRequest()).ToArray();
            FramesUntil(() => ops.All(o => o.IsDone));
            Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
            Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.MaxConnectionsPerServer = 0);
        }
        finally
        {
            WebRequest.MaxConnectionsPerServer = before;
        }
    }
}
