/*
 * Measures how long the download handler takes to bring a fixed blob from a local web server into
 * a file while the engine is stepped by hand. Setup starts the server, then the engine, then the
 * network service, and keeps all files under one temporary folder. Each run starts a handler and
 * steps frames until its completion callback sets a flag, then checks the file's length. Frame
 * counts and the largest progress jump of each run gather in a list that cleanup prints.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.Services.NetService;
using Platform;
using Platform.Services;

namespace Ostrel.Benchmarks;

/// <summary>
/// A 32 MiB download from a Kestrel server on 127.0.0.1 through the download handler into a file:
/// with frames stepped back to back, and paced to 60 frames a second as a game runs them. Prints
/// the frames it took and the most bytes that reached the file in one frame.
/// </summary>
public class DownloadBenchmarks
{
    private const int Size = 32 * 1024 * 1024;
    private const double FrameSeconds = 1.0 / 60;

    private readonly byte[] _blob = new byte[Size];
    private WebApplication? _app;
    private Engine _engine = null!;
    private NetSystem _net = null!;
    private string _root = "";
    private string _url = "";
    private readonly List<(int Frames, long MostPerFrame)> _runs = new();

    [Params(false, true)]
    public bool Paced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Platform.Debug.Output = null;
        // The fixed seed gives the same bytes in every process, so runs send identical content.
        new Random(3).NextBytes(_blob);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real address is therefore known only after
        // the server has started, which is why the URL is read from `Urls` after `StartAsync`.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/blob", (HttpContext c) =>
        {
            c.Response.ContentLength = Size;
            return c.Response.Body.WriteAsync(_blob).AsTask();
        });
        _app.StartAsync().GetAwaiter().GetResult();
        _url = _app.Urls.First().TrimEnd('/') + "/blob";
        _root = Directory.CreateTempSubdirectory("ostrel-bench-download-").FullName;
        _engine = new Engine(new EngineOptions
        {
            Clock = new ManualClock(),
            ResourcesPath = Path.Combine(_root, "Resources"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            PersistentDataPath = Path.Combine(_root, "persistent"),
        });
        new GameObject("App").AddComponent<BenchHost>();
        _engine.StepFrames(1);
        _net = new NetSystem();
    }

    [Benchmark]
    public long Download()
    {
        var path = Path.Combine(_root, "blob.bin");
        // Removes the previous run's file, so the length check below cannot pass on old data.
        // `File.Delete` does nothing when the file is absent.
        File.Delete(path);
        bool done = false;
        long last = 0, most = 0;
        // The progress value is taken as a running total: reports of 100 and then 250 count as
        // steps of 100 and 150. The maximum must be updated before `last` is overwritten. The
        // result is a per-frame figure as long as progress is reported at most once a frame.
        _net.CreateDownLoadHandler(_url, path, () => done = true, p =>
        {
            most = Math.Max(most, p - last);
            last = p;
        }).Start();
        int frames = 0;
        var frame = Stopwatch.StartNew();
        // The frame limit ends the loop if completion never arrives; the length check then decides
        // whether the run counts.
        while (!done && frames < 1_000_000)
        {
            // Waits until 1/60 s has passed on the stopwatch, yielding in a loop because a sleep
            // may overshoot so short a time.
            if (Paced)
            {
                while (frame.Elapsed.TotalSeconds < FrameSeconds) Thread.Yield();
            }
            // Frame time is real time, so the stall clock sees the true pauses.
            _engine.StepFrames(1, Math.Max(frame.Elapsed.TotalSeconds, 1e-6));
            frame.Restart();
            frames++;
        }
        long length = new FileInfo(path).Length;
        // A short or oversized file throws, so a broken download cannot be reported as a fast one.
        if (length != Size) throw new InvalidOperationException($"Downloaded {length} of {Size} bytes.");
        _runs.Add((frames, most));
        return length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // `Average`, `Min` and `Max` throw on an empty list, so nothing is printed if no run
        // completed.
        if (_runs.Count > 0)
            Console.WriteLine($"// Paced={Paced}: {_runs.Average(r => r.Frames):F0} frames a download (min {_runs.Min(r => r.Frames)}), most bytes in one frame {_runs.Max(r => r.MostPerFrame) / 1024} KiB");
        // The folder goes last, after the engine and the server have been shut down, because the
        // engine's paths and the downloaded file lie inside it.
        _engine.Dispose();
        _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    private sealed class BenchHost : Framework
    {
        protected override void OnStartCompleted(ServiceContainer application, StartCompletedEventArgs args) { }
    }
}
