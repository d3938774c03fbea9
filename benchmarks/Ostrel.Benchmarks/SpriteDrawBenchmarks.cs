using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Desktop;
using Raylib = Raylib_cs.Raylib;

namespace Ostrel.Benchmarks;

/// <summary>
/// Drawing 2,000 soldier sprites cut from one atlas (eight facings by several frames) in a real GL
/// window: they stream in runs by material, so the frame takes a few draw calls. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*SpriteDraw*'</c>.
/// </summary>
[ShortRunJob]
public class SpriteDrawBenchmarks
{
    private Engine _engine = null!;
    private DesktopHost? _host;

    [Params(2000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        if (!DesktopHost.HasDisplay()) throw new InvalidOperationException("SpriteDrawBenchmarks needs a display (run under xvfb-run).");
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench"), ScreenWidth = 1280, ScreenHeight = 720 });
        _host = new DesktopHost(1280, 720, "sprites");
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 40, -40);
        cam.Transform.Rotation = MathEx.Euler(45, 0, 0);
        var atlas = new Texture2D(256, 288) { Name = "soldier atlas" };
        var pixels = new Color32[256 * 288];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), 200, 255);
        atlas.SetPixels32(pixels);
        for (int i = 0; i < Sprites; i++)
        {
            var s = new GameObject("Soldier").AddComponent<SpriteRenderer>();
            s.texture = atlas;
            s.rect = new Vector4(i % 8 * 32, i / 8 % 9 * 32, 32, 32);
            s.pixelsPerUnit = 24;
            s.Transform.Position = new Vector3(i % 50 - 25, 0, i / 50 - 20);
            s.Transform.Rotation = cam.Transform.Rotation;
        }
        _engine.StepFrames(1);
        Frame();
        Console.WriteLine($"// SpriteDraw: {_engine.Rendering.LastDrawCalls} draw calls a frame for {Sprites} sprites");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _engine.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        Raylib.BeginDrawing();
        _host!.Renderer.Render(_engine);
        Raylib.EndDrawing();
        return _engine.Rendering.LastDrawCalls;
    }
}
