/*
 * Provides the live counterparts that network tests run against. TcpPeer plays the server for one
 * socket client, with blocking reads bounded by time-outs. NetWorld pairs an engine with a
 * NetSystem and steps both by hand, so a test decides when the service updates. HttpPeer hosts
 * routes that each show one server behaviour and records what it received in concurrent queues, as
 * its handlers run on server threads while tests read on their own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.Services.NetService;
using Platform.Tests;

namespace Client.Tests.Net;

/// <summary>A TCP peer on 127.0.0.1: accepts one client and lets the test write, read and close.</summary>
public sealed class TcpPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide on a fixed one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task<Socket> _accept;

    /// <summary>
    /// The real port is known only after Start. Accepting begins right away, so a client can
    /// connect before the test first asks for it.
    /// </summary>
    public TcpPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = _listener.AcceptSocketAsync();
    }

    public int Port { get; }

    /// <summary>The accepted client (waits at most 10 s so a broken test cannot hang).</summary>
    public Socket Client
    {
        get
        {
            if (!_accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("No client connected.");
            var s = _accept.Result;
            // Small frames leave at once instead of being gathered, and a silent client makes a
            // read fail after 10 s instead of blocking for good.
            s.NoDelay = true;
            s.ReceiveTimeout = 10000;
            return s;
        }
    }

    /// <summary>
    /// TCP keeps no message borders, so the client may see these chunks merged or split.
    /// </summary>
    public void Send(params byte[][] chunks)
    {
        foreach (var c in chunks) Client.Send(c);
    }

    /// <summary>
    /// One receive may return fewer bytes than asked for, hence the loop. Zero bytes mean the
    /// client closed too early; a count of 0 returns an empty array without touching the socket.
    /// </summary>
    public byte[] Read(int count)
    {
        var buffer = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = Client.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return buffer;
    }

    /// <summary>True when the client closed its side (the next read gives 0 bytes).</summary>
    public bool ClientClosed()
    {
        // Blocks until something happens: a data byte gives false, an orderly close gives 0 bytes,
        // and a reset arrives as an exception, which counts as closed too.
        try { return Client.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    public void CloseClient() => Client.Close();

    /// <summary>A port with nobody listening.</summary>
    public static int RefusedPort()
    {
        // Binding first makes the system name a free port; once the listener stops, a connect to
        // it is refused for as long as no other program takes it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        // Result would block on an accept that has not finished, so the client is disposed only if
        // there was one.
        if (_accept.IsCompletedSuccessfully) _accept.Result.Dispose();
    }
}

/// <summary>A network service on a headless engine, stepped by bounded frame loops.</summary>
public sealed class NetWorld : IDisposable
{
    /// <summary>
    /// The initialiser of T runs before this body, so the engine exists when the service is built.
    /// </summary>
    public NetWorld() => Net = new NetSystem();

    public TestEngine T { get; } = new();
    public NetSystem Net { get; }

    /// <summary>Steps engine and service until <paramref name="done"/> holds or the loop runs out.</summary>
    public bool Until(Func<bool> done, int maxFrames = 3000)
    {
        // The condition is tested before each step, so one that already holds costs no frame and
        // delivers no further events.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// The engine frame comes first, then the service update. The service is called directly here,
    /// so each step gives it exactly one update.
    /// </summary>
    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            T.Frames(1);
            Net.OnUpdate();
        }
    }

    public string[] Errors => T.ErrorLines();

    public void Dispose()
    {
        // Sockets are closed while the engine still exists.
        Net.ClearSocket();
        T.Dispose();
    }
}

/// <summary>An HTTP peer on Kestrel: ranged files, a server that ignores ranges, stalls, errors and a multipart endpoint.</summary>
public sealed class HttpPeer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";
    /// <summary>The same server on a second port: another origin for redirects.</summary>
    public string OtherUrl { get; private set; } = "";
    /// <summary>
    /// The pattern repeats every 251 bytes, so data written at a wrong offset rarely matches: byte
    /// 0 is 0, while byte 4,000 is 139.
    /// </summary>
    public byte[] File { get; } = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7 % 251)).ToArray();
    /// <summary>The version "/versioned" and "/liar" serve: its ETag and the first byte change with it.</summary>
    public int Version;
    public ConcurrentQueue<string> Ranges { get; } = new();
    public ConcurrentQueue<string> IfRanges { get; } = new();
    public ConcurrentQueue<(string FileName, byte[] Bytes)> Uploads { get; } = new();
    public ConcurrentQueue<(string? ContentType, string Body)> Posts { get; } = new();
    /// <summary>
    /// Counts the uploads still to be refused. At 2, the next two calls bring it to 1 and 0 and
    /// fail; the third brings it to -1 and goes through.
    /// </summary>
    public int UploadFailures;
    public int UploadCalls;
    /// <summary>
    /// Starts with no permits, so the "/hang" and "/stall" routes wait on it until it is released,
    /// the client leaves or 30 s pass.
    /// </summary>
    public SemaphoreSlim Gate { get; } = new(0);

    /// <summary>
    /// xUnit awaits this before the first test of the class and DisposeAsync after the last.
    /// </summary>
    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Two addresses with port 0 give the one server two ports, which clients must treat as two
        // origins.
        builder.WebHost.UseUrls("http://127.0.0.1:0", "http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/file", Ranged);
        app.MapMethods("/redirect/{target}", new[] { "GET", "HEAD", "POST" }, (HttpContext c, string target) =>
        {
            c.Response.StatusCode = 307;
            // The location is relative, so a client has to resolve it against the address it asked
            // for.
            c.Response.Headers.Location = "/" + target + c.Request.QueryString;
            return Task.CompletedTask;
        });
        app.MapGet("/loop", (HttpContext c) => { c.Response.StatusCode = 302; c.Response.Headers.Location = "/loop"; return Task.CompletedTask; });
        app.MapGet("/cross", (HttpContext c) => { c.Response.StatusCode = 302; c.Response.Headers.Location = OtherUrl + "/auth"; return Task.CompletedTask; });
        app.MapGet("/auth", (HttpContext c) => c.Response.WriteAsync("auth:" + c.Request.Headers.Authorization));
        app.MapGet("/empty", () => Results.Ok());
        app.MapGet("/versioned", (HttpContext c) => Versioned(c, honourIfRange: true));
        app.MapGet("/liar", (HttpContext c) => Versioned(c, honourIfRange: false));
        app.MapPost("/hang", async (HttpContext c) =>
        {
            try { await Gate.WaitAsync(TimeSpan.FromSeconds(30), c.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        app.MapGet("/ignore", (HttpContext c) => c.Response.Body.WriteAsync(File).AsTask());
        app.MapGet("/wrongrange", async (HttpContext c) =>
        {
            // Claims a start of byte 0 whatever range was asked for, which tempts a resuming
            // client to append the whole file to its partial one.
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes 0-{File.Length - 1}/{File.Length}";
            await c.Response.Body.WriteAsync(File);
        });
        app.MapGet("/fail", async (HttpContext c) =>
        {
            c.Response.StatusCode = 500;
            await c.Response.WriteAsync("server error body");
        });
        app.MapGet("/stall", async (HttpContext c) =>
        {
            // Announces 10,000 bytes but sends 100. The flush pushes these out before the wait;
            // otherwise they could sit in the server's buffer.
            c.Response.ContentLength = File.Length;
            c.Response.Headers.ETag = "\"stall-1\"";
            await c.Response.Body.WriteAsync(File.AsMemory(0, 100));
            await c.Response.Body.FlushAsync();
            try { await Gate.WaitAsync(TimeSpan.FromSeconds(30), c.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        app.MapGet("/text", () => "hello");
        app.MapMethods("/sized", new[] { "HEAD" }, (HttpContext c) => { c.Response.ContentLength = 5; return Task.CompletedTask; });
        app.MapMethods("/unsized", new[] { "HEAD" }, (HttpContext c) => Task.CompletedTask);
        app.MapPost("/echo", async (HttpContext c) =>
        {
            var body = await new StreamReader(c.Request.Body).ReadToEndAsync();
            Posts.Enqueue((c.Request.Headers.ContentType.ToString(), body));
            await c.Response.WriteAsync("got " + body);
        });
        app.MapPost("/upload", async (HttpContext c) =>
        {
            Interlocked.Increment(ref UploadCalls);
            // Handlers may run in parallel, so both counters change through Interlocked. A refused
            // call still counts in UploadCalls.
            if (Interlocked.Decrement(ref UploadFailures) >= 0)
            {
                c.Response.StatusCode = 500;
                return;
            }
            var form = await c.Request.ReadFormAsync();
            var f = form.Files.GetFile("file");
            if (f == null)
            {
                c.Response.StatusCode = 400;
                return;
            }
            using var ms = new MemoryStream();
            await f.CopyToAsync(ms);
            Uploads.Enqueue((f.FileName, ms.ToArray()));
        });
        await app.StartAsync();
        _app = app;
        // The chosen ports appear in Urls only after the start.
        BaseUrl = app.Urls.First().TrimEnd('/');
        OtherUrl = app.Urls.Last().TrimEnd('/');
    }

    /// <summary>The file of <see cref="Version"/>: its first byte is the version.</summary>
    public byte[] VersionedFile(int version)
    {
        // Works on a copy, because File is shared by the other routes.
        var bytes = (byte[])File.Clone();
        bytes[0] = (byte)version;
        return bytes;
    }

    private async Task Versioned(HttpContext c, bool honourIfRange)
    {
        var bytes = VersionedFile(Version);
        string tag = $"\"v{Version}\"";
        string range = c.Request.Headers.Range.ToString();
        string ifRange = c.Request.Headers.IfRange.ToString();
        Ranges.Enqueue(range);
        IfRanges.Enqueue(ifRange);
        c.Response.Headers.ETag = tag;
        // Cuts the number between "=" and "-": "bytes=4000-" gives 4000. No range means a start of
        // 0.
        long start = range.StartsWith("bytes=", StringComparison.Ordinal) ? long.Parse(range[6..range.IndexOf('-')]) : 0;
        // An honest server sends a part only if If-Range is absent or names the current tag. For a
        // client holding "v1" while Version is 2, "/versioned" answers 200 with everything, and
        // "/liar" skips the comparison and answers 206.
        bool partial = range.Length > 0 && start < bytes.Length && (!honourIfRange || ifRange.Length == 0 || ifRange == tag);
        if (!partial) start = 0;
        c.Response.StatusCode = partial ? 206 : 200;
        if (partial) c.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        c.Response.ContentLength = bytes.Length - start;
        await c.Response.Body.WriteAsync(bytes.AsMemory((int)start));
    }

    private async Task Ranged(HttpContext c)
    {
        string range = c.Request.Headers.Range.ToString();
        Ranges.Enqueue(range);
        long start = range.StartsWith("bytes=", StringComparison.Ordinal) ? long.Parse(range[6..range.IndexOf('-')]) : 0;
        // A client that already has all 10,000 bytes asks from 10000 and lands here, since the
        // last valid index is 9,999.
        if (start >= File.Length)
        {
            c.Response.StatusCode = 416;
            c.Response.Headers.ContentRange = $"bytes */{File.Length}";
            await c.Response.WriteAsync("range not satisfiable");
            return;
        }
        c.Response.StatusCode = range.Length > 0 ? 206 : 200;
        if (range.Length > 0) c.Response.Headers.ContentRange = $"bytes {start}-{File.Length - 1}/{File.Length}";
        c.Response.ContentLength = File.Length - start;
        await c.Response.Body.WriteAsync(File.AsMemory((int)start));
    }

    public async Task DisposeAsync()
    {
        // Frees handlers that still wait on the gate, so that shutting down the server does not
        // have to wait for them.
        Gate.Release(100);
        if (_app != null) await _app.DisposeAsync();
    }
}
