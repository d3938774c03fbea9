using System.Collections.Concurrent;

namespace Platform;

/// <summary>Settings an engine starts with.</summary>
public sealed class EngineOptions
{
    /// <summary>Real-time source; null for the monotonic clock.</summary>
    public IRealClock? Clock { get; init; }

    /// <summary>Folder of built-in resources (templates, data assets, text assets, scenes).</summary>
    public string? ResourcesPath { get; init; }

    public string? PersistentDataPath { get; init; }
    public string? StreamingAssetsPath { get; init; }
    public string? DataPath { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>The backend's drawing step, called once per frame in the draw phase.</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}

/// <summary>
/// The engine host. One engine runs at a time; it owns the scenes, the clocks, input and the
/// frame loop. Each <see cref="Step"/> runs one frame in this order:
/// <list type="number">
/// <item>clocks advance;</item>
/// <item>input is sampled, then gesture recognisers run (so every later step reads this frame's gestures);</item>
/// <item>main-thread completion: worker log notices, posted worker results, finished asynchronous
/// operations (scene swaps and their scene-loaded notice happen here);</item>
/// <item>fixed steps (as many as the scaled time calls for);</item>
/// <item>start callbacks of newly enabled components, then per-frame steps, then tweens;</item>
/// <item>routine resumes (next frame, seconds, real seconds, operations, nested routines);</item>
/// <item>late steps, then immediate-mode controls (<c>OnGUI</c>);</item>
/// <item>trigger contacts;</item>
/// <item>draw;</item>
/// <item>end-of-frame routines;</item>
/// <item>the audio mix: the output takes the frame's unscaled time (<see cref="AudioEngine"/>);</item>
/// <item>deferred destroys (their destroyed callbacks run here);</item>
/// <item>a requested quit.</item>
/// </list>
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly ConcurrentQueue<LogEntry> _workerLogs = new();
    private readonly List<AsyncOperation> _operations = new();
    private bool _quitRequested;
    private bool _inLogNotice;
    private double _lastReal;

    public Engine(EngineOptions? options = null)
    {
        if (_current != null) throw new InvalidOperationException("An engine is already running; dispose it first.");
        options ??= new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new FrameClock(options.Clock ?? new StopwatchClock());
        _lastReal = Time.RealtimeSinceStartup;
        if (options.PersistentDataPath != null) Application.PersistentDataPath = options.PersistentDataPath;
        if (options.StreamingAssetsPath != null) Application.StreamingAssetsPath = options.StreamingAssetsPath;
        if (options.DataPath != null) Application.DataPath = options.DataPath;
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Objects = new ObjectRegistry();
        Routines = new RoutineScheduler(this);
        Dispatcher = new Dispatcher();
        Input = new InputState();
        Physics = new PhysicsWorld();
        Rendering = new RenderWorld();
        Tweens = new Tweening.TweenRunner();
        Assets = new AssetLookup(options.ResourcesPath);
        _current = this;
        Scenes = new Scenes(this);
        PlayerPrefs.Load();
        IsRunning = true;
    }

    /// <summary>The running engine, or null.</summary>
    public static Engine? Current => _current;

    internal static Engine Require() => _current ?? throw new InvalidOperationException("No engine is running.");

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public bool IsRunning { get; private set; }
    public bool IsPaused { get; private set; }

    public FrameClock Time { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    /// <summary>Gesture recognisers and the UI stage stand-in.</summary>
    public Platform.Gestures.GestureSystem Gestures { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IFrameRenderer? Renderer { get; set; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Rendering { get; }
    public AssetLookup Assets { get; }
    /// <summary>The mixer and its output.</summary>
    public AudioEngine Audio { get; } = new();
    /// <summary>The frame's immediate-mode screen buttons.</summary>
    public ImmediateGui Gui { get; } = new();

    internal ObjectRegistry Objects { get; }
    internal RoutineScheduler Routines { get; }
    internal Dispatcher Dispatcher { get; }
    internal Scenes Scenes { get; }
    internal Tweening.TweenRunner Tweens { get; }

    /// <summary>Live scene objects in every loaded scene (walks the hierarchy; for tools and overlays).</summary>
    public int LiveObjectCount
    {
        get
        {
            int n = 0;
            var loaded = Scenes.Loaded;
            for (int i = 0; i < loaded.Count; i++)
                foreach (var root in loaded[i].Roots) n += CountTree(root);
            foreach (var root in Scenes.Persistent.Roots) n += CountTree(root);
            return n;
        }
    }

    private static int CountTree(GameObject go)
    {
        int n = 1;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) n += CountTree(children[i].GameObject);
        return n;
    }

    /// <summary>Components with a per-frame step.</summary>
    public int UpdatingComponents => Objects.UpdateCount;

    /// <summary>Runs one frame; <paramref name="realDelta"/> is the frame time, null to read the real clock.</summary>
    public void Step(double? realDelta = null)
    {
        if (!IsRunning) return;
        double now = Time.RealtimeSinceStartup;
        double dt = realDelta ?? (now - _lastReal);
        _lastReal = now;
        if (dt < 0) dt = 0;

        var t = Time;
        t.FrameCount++;
        float unscaled = (float)Math.Min(dt, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.UnscaledTime += unscaled;
        t.Time += t.DeltaTime;

        Rendering.Overlay.Clear();
        Input.BeginFrame();
        InputSource?.Sample(Input, this);
        Gestures.Process(Input);

        CompleteMainThreadWork();

        t.FixedAccumulator += t.DeltaTime;
        int fixedSteps = 0;
        while (t.FixedDeltaTime > 0 && t.FixedAccumulator >= t.FixedDeltaTime && fixedSteps < 10)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            fixedSteps++;
            Objects.RunStarts();
            Objects.RunFixed();
        }
        // Past the step cap the rest of the time is dropped, so a slow patch is not paid back forever.
        if (fixedSteps == 10) t.FixedAccumulator = Math.Min(t.FixedAccumulator, t.FixedDeltaTime);

        Objects.RunStarts();
        Objects.RunUpdate();
        Tweens.Step(t);
        Routines.RunFrame();
        Objects.RunLate();
        Gui.BeginFrame(Input, Screen.Height);
        Objects.RunGui();
        Gui.EndFrame();
        Physics.UpdateTriggers();
        Rendering.RunCameraPass();

        if (Renderer != null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Debug.LogException(e); }
        }

        Routines.RunEndOfFrame();
        Audio.Step(unscaled);
        Objects.FlushDestroys();

        if (_quitRequested) Quit();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, double delta = 1.0 / 60)
    {
        for (int i = 0; i < frames && IsRunning; i++)
        {
            if (Time.Real is ManualClock manual) manual.Advance(delta);
            Step(delta);
        }
    }

    internal void Track(AsyncOperation op) => _operations.Add(op);

    private void CompleteMainThreadWork()
    {
        while (_workerLogs.TryDequeue(out var entry)) Announce(entry);
        Dispatcher.Run();
        int n = _operations.Count;
        for (int i = 0; i < n; i++)
        {
            var op = _operations[i];
            bool done;
            try { done = op.Poll(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                done = true;
            }
            if (done)
            {
                op.Complete();
                _operations[i] = null!;
            }
        }
        _operations.RemoveAll(static o => o is null);
    }

    /// <summary>Delivers a log notice: at once on the main thread, next frame from a worker.</summary>
    internal void PostLog(in LogEntry entry)
    {
        if (!IsMainThread)
        {
            _workerLogs.Enqueue(entry);
            return;
        }
        Announce(entry);
    }

    private void Announce(in LogEntry entry)
    {
        // A handler that logs must not re-enter itself.
        if (_inLogNotice) return;
        _inLogNotice = true;
        try { Application.RaiseLog(entry); }
        catch (Exception e) { Debug.Output?.WriteLine("log handler failed: " + e); }
        finally { _inLogNotice = false; }
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>The pause notice to every live component (minimised, or back from it).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in LiveBehaviours()) b.CallPause(paused);
    }

    public void RaiseLowMemory() => Application.RaiseLowMemory();

    /// <summary>Application quit: the quit notice to every component, then every object is destroyed.</summary>
    public void Quit()
    {
        if (!IsRunning) return;
        foreach (var b in LiveBehaviours()) b.CallQuit();
        Scenes.DestroyAll();
        Objects.FlushDestroys();
        PlayerPrefs.Save();
        IsRunning = false;
    }

    private List<MonoBehaviour> LiveBehaviours()
    {
        var list = new List<MonoBehaviour>();
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(true, list);
        list.RemoveAll(static b => !b.Awoken || b.IsDestroyed);
        return list;
    }

    public void Dispose()
    {
        if (_current != this) return;
        Quit();
        Rendering.Clear();
        Audio.Dispose();
        Application.ClearEvents();
        SceneManager.ClearEvents();
        _current = null;
    }
}
