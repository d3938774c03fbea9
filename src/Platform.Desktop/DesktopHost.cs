using System.Diagnostics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>How a run of the window loop goes: its length, fixed steps and screenshots.</summary>
public sealed class RunSettings
{
    public int? Frames { get; init; }
    /// <summary>A shot of the last frame.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Seconds every frame advances the clocks by; null for the window's frame time.</summary>
    public double? FixedDelta { get; init; }
    /// <summary>The engine's real-time clock, advanced by <see cref="FixedDelta"/> each frame.</summary>
    public ManualClock? Clock { get; init; }
    /// <summary>Shots taken after the given frame (counted from 1) was drawn.</summary>
    public IReadOnlyList<(int Frame, string File)> Shots { get; init; } = Array.Empty<(int, string)>();
    public List<string> FailedShots { get; } = new();
    /// <summary>Input applied after the device's each frame (scripted window checks); none for the device alone.</summary>
    public IInputSource? Input { get; init; }
}

/// <summary>What a run of the window loop did.</summary>
public readonly record struct RunSummary(int Frames, double Seconds, int MeasuredFrames, double MeasuredSeconds, bool ScreenshotSaved,
    int AllocationFrames = 0, long AllocatedBytes = 0)
{
    /// <summary>Bytes the main thread allocated per frame after <see cref="DesktopHost.AllocationWarmUpFrames"/>.</summary>
    public double BytesPerFrame => AllocationFrames > 0 ? (double)AllocatedBytes / AllocationFrames : 0;

    /// <summary>Frames per second after the first <see cref="DesktopHost.WarmUpFrames"/> (scene load, uploads, shader builds).</summary>
    public double FramesPerSecond => MeasuredSeconds > 0 ? MeasuredFrames / MeasuredSeconds : 0;
}

/// <summary>
/// The desktop window and its frame loop: steps the engine at its target frame rate with the
/// window's frame time, draws it, and maps window events onto the engine (close → quit,
/// minimise → pause, restore → resume, resize → screen size). Escape never closes the window:
/// it is the back key.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int WarmUpFrames = 2;

    /// <summary>Frames before the allocation count starts: the demo's scenes, scripts and first uploads settle.</summary>
    public const int AllocationWarmUpFrames = 300;

    private int _appliedFrameRate = int.MinValue;

    /// <summary>Opens the window; there must be a display (X11 or Wayland).</summary>
    public DesktopHost(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        // Render targets are made by raylib with 8-bit colour; half-float targets fall back to it.
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGBHalf, false);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = new GlRenderer();
        Input = new DesktopInput();
        TextEntry.Clipboard = new RaylibClipboard();
        Overlay = new Overlay(Renderer.Fonts);
        Ui = new UiPass(Renderer);
    }

    public GlRenderer Renderer { get; }
    public DesktopInput Input { get; }
    public Overlay Overlay { get; }
    internal UiPass Ui { get; }

    /// <summary>True when a display server is named in the environment (opening a window without one crashes).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Runs until the engine quits, the window closes, or <paramref name="frames"/> frames have run.</summary>
    public RunSummary Run(Engine engine, int? frames = null, string? screenshotPath = null) => Run(engine, new RunSettings { Frames = frames, Screenshot = screenshotPath });

    /// <summary>Runs with fixed frame steps and shots at given frames as <paramref name="settings"/> say.</summary>
    public RunSummary Run(Engine engine, RunSettings settings)
    {
        int? frames = settings.Frames;
        string? screenshotPath = settings.Screenshot;
        ArgumentNullException.ThrowIfNull(engine);
        var frame = new HostFrame(this);
        engine.Renderer = frame;
        engine.Rendering.Hand.Backend = new DesktopHandRenderer(Renderer, engine);
        engine.InputSource = settings.Input == null ? Input : new ThenInput(Input, settings.Input);
        SyncScreen(engine);
        bool minimised = false, saved = false;
        int count = 0;
        var clock = Stopwatch.StartNew();
        double measureStart = 0;
        long allocatedAtWarmUp = 0, allocatedBeforeLastFrame = 0;

        while (engine.IsRunning)
        {
            ApplyFrameRate();
            if (Raylib.WindowShouldClose()) engine.RequestQuit();
            if (frames.HasValue && count + 1 >= frames.Value) engine.RequestQuit();
            if (Raylib.IsWindowResized()) SyncScreen(engine);
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                engine.SetPaused(minimised);
            }
            if (Raylib.IsKeyPressed(Overlay.ToggleKey)) Overlay.Visible = !Overlay.Visible;

            allocatedBeforeLastFrame = GC.GetAllocatedBytesForCurrentThread();
            if (settings.FixedDelta is { } fixedDelta)
            {
                // Every clock moves by exactly one step: the run is the same on any machine.
                settings.Clock?.Advance(fixedDelta);
                frame.Seconds = (float)fixedDelta;
            }
            else frame.Seconds = Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            engine.Step(frame.Seconds);
            // By index: a foreach over the list's interface would allocate an enumerator every frame.
            for (int i = 0; i < settings.Shots.Count; i++)
            {
                var (shotFrame, file) = settings.Shots[i];
                if (shotFrame == count + 1 && !Screenshot.Save(file)) settings.FailedShots.Add(file);
            }
            // The last frame drawn is the one a requested quit ended.
            if (!engine.IsRunning && screenshotPath != null) saved = Screenshot.Save(screenshotPath);
            Raylib.EndDrawing();

            count++;
            if (count == WarmUpFrames) measureStart = clock.Elapsed.TotalSeconds;
            if (count == AllocationWarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        }
        double total = clock.Elapsed.TotalSeconds;
        int measured = Math.Max(0, count - WarmUpFrames);
        // The last frame ends the run (quit notices, destroys): it is not a steady one.
        int allocationFrames = Math.Max(0, count - 1 - AllocationWarmUpFrames);
        long allocated = allocationFrames > 0 ? allocatedBeforeLastFrame - allocatedAtWarmUp : 0;
        return new RunSummary(count, total, measured, measured > 0 ? total - measureStart : 0, saved, allocationFrames, allocated);
    }

    private sealed class ThenInput(IInputSource first, IInputSource then) : IInputSource
    {
        public void Sample(InputState state, Engine engine)
        {
            first.Sample(state, engine);
            then.Sample(state, engine);
        }
    }

    private void ApplyFrameRate()
    {
        int target = Application.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    private static void SyncScreen(Engine engine)
    {
        engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>The draw phase: the scene, then the overlay on top (before a requested quit empties the scene).</summary>
    private sealed class HostFrame : IFrameRenderer
    {
        private readonly DesktopHost _host;

        public HostFrame(DesktopHost host) => _host = host;

        public float Seconds { get; set; }

        public void Render(Engine engine)
        {
            _host.Renderer.Render(engine);
            ScreenShapes.Draw(engine.Rendering.Overlay, _host.Renderer.Fonts);
            _host.Ui.Draw(engine);
            GuiPass.Draw(engine.Gui, _host.Renderer.Fonts);
            _host.Overlay.Draw(engine, Seconds);
        }
    }

    public void Dispose()
    {
        Overlay.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
