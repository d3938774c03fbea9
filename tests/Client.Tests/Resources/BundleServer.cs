using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Resources;

/// <summary>The remote bundle store: Kestrel on the loopback address serving what a test puts in it.</summary>
public sealed class BundleServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request as "METHOD /path", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Released by a test to let a held body go on.</summary>
    public SemaphoreSlim Gate { get; private set; } = new(0);

    public sealed class Route
    {
        public required byte[] Body { get; init; }

        /// <summary>GETs answered 404 before the body is served.</summary>
        public int Failures;

        /// <summary>When set, the body is announced at this length, this many bytes are sent and the rest waits for the gate.</summary>
        public int? HoldAfter { get; init; }

        /// <summary>When set, no "Content-Length" is announced: the GET body comes chunked.</summary>
        public bool NoLength { get; init; }
    }

    public void Reset()
    {
        _routes.Clear();
        Requests.Clear();
        Gate.Release(1000);
        Gate = new SemaphoreSlim(0);
    }

    public void Serve(string path, byte[] body, int failures = 0, bool noLength = false) => _routes[path] = new Route { Body = body, Failures = failures, NoLength = noLength };

    public void Hold(string path, byte[] body, int sendFirst, bool noLength = false) => _routes[path] = new Route { Body = body, HoldAfter = sendFirst, NoLength = noLength };

    public int Count(string method, string path) => Requests.Count(r => r == method + " " + path);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapMethods("/{**path}", new[] { "GET", "HEAD" }, Answer);
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    private async Task Answer(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        bool get = HttpMethods.IsGet(ctx.Request.Method);
        Requests.Enqueue(ctx.Request.Method + " " + path);
        if (!_routes.TryGetValue(path, out var route) || (get && Interlocked.Decrement(ref route.Failures) >= 0) || (!get && route.Failures > 0))
        {
            ctx.Response.StatusCode = 404;
            if (get) await ctx.Response.WriteAsync("not here");
            return;
        }
        if (!route.NoLength) ctx.Response.ContentLength = route.Body.Length;
        if (!get) return;
        if (route.HoldAfter is not { } first)
        {
            await ctx.Response.Body.WriteAsync(route.Body);
            return;
        }
        await ctx.Response.Body.WriteAsync(route.Body.AsMemory(0, first));
        await ctx.Response.Body.FlushAsync();
        try
        {
            await Gate.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(route.Body.AsMemory(first));
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task DisposeAsync()
    {
        Gate.Release(1000);
        if (_app != null) await _app.DisposeAsync();
    }
}
