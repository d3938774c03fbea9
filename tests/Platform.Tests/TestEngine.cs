/*
 * Runs a real engine without a window for the tests, and offers a component that records its
 * callbacks. The constructor redirects the debug output, makes temp folders and starts the engine,
 * while Dispose undoes this. Time passes only when a test calls Frames. The debug output, the
 * current engine, the layer names and the probes' journal are static, so tests must not overlap,
 * which is why parallel runs are switched off for the assembly.
 */
using System.Text;
using Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tests;

/// <summary>A headless engine on a manual clock with its own temp folders; logs are captured.</summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer that was in
    /// place before the redirection.
    /// </summary>
    private readonly TextWriter? _oldOutput = Debug.Output;

    /// <summary>
    /// Passing a folder lets a test prepare its content or share it between engines. Dispose
    /// deletes only Root, so a folder outside it survives.
    /// </summary>
    public TestEngine(string? resources = null, string? persistent = null, string? streaming = null)
    {
        Root = Directory.CreateTempSubdirectory("ostrel-test-").FullName;
        Resources = resources ?? Path.Combine(Root, "Resources");
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(Path.Combine(Resources, "Scenes"));
        Persistent = persistent ?? Path.Combine(Root, "persistent");
        Log = new StringWriter();
        // Set before the engine is created, so messages from its start are captured too.
        Debug.Output = Log;
        Clock = new ManualClock();
        Engine.Current?.Dispose(); // a test that failed in its constructor may have left one running
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            ResourcesPath = Resources,
            PersistentDataPath = Persistent,
            StreamingAssetsPath = streaming ?? Path.Combine(Root, "streaming"),
            ScreenWidth = 800,
            ScreenHeight = 600,
        });
    }

    public string Root { get; }
    public string Resources { get; }
    public string Persistent { get; }
    public StringWriter Log { get; }
    public ManualClock Clock { get; }
    public Engine Engine { get; }

    /// <summary>Steps frames of 1/60 s (or <paramref name="delta"/>).</summary>
    public void Frames(int n = 1, double delta = 1.0 / 60) => Engine.StepFrames(n, delta);

    /// <summary>
    /// Creates missing subfolders and overwrites an existing file.
    /// </summary>
    public void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(Resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }

    /// <summary>
    /// Keeps only lines that begin with one of the two tags, so the later lines of a message or
    /// stack trace are left out.
    /// </summary>
    public string[] ErrorLines() => Log.ToString().Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        // The engine goes first, while its shutdown messages still reach the captured log and
        // before its folders are deleted.
        Engine.Dispose();
        Debug.Output = _oldOutput;
        LayerMask.Reset();
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Records its callbacks into a shared journal as "name:Callback".</summary>
public class Probe : MonoBehaviour
{
    /// <summary>
    /// Shared by all probes, so it shows the order of callbacks across objects. It outlives a
    /// single test.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string tag = "";
    public bool throwInUpdate;

    private string Id => string.IsNullOrEmpty(tag) ? Name : tag;

    protected override void Awake() => Journal.Add(Id + ":Awake");
    protected override void OnEnable() => Journal.Add(Id + ":OnEnable");
    protected override void OnDisable() => Journal.Add(Id + ":OnDisable");
    protected override void Start() => Journal.Add(Id + ":Start");
    protected override void Update()
    {
        // Journalled before the throw, so a failing update still leaves its entry.
        Journal.Add(Id + ":Update");
        if (throwInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void LateUpdate() => Journal.Add(Id + ":LateUpdate");
    protected override void FixedUpdate() => Journal.Add(Id + ":FixedUpdate");
    protected override void OnDestroy() => Journal.Add(Id + ":OnDestroy");
    protected override void OnApplicationQuit() => Journal.Add(Id + ":Quit");
    protected override void OnApplicationPause(bool paused) => Journal.Add(Id + ":Pause:" + paused);
    protected override void OnTriggerEnter(Collider other) => Journal.Add(Id + ":TriggerEnter:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Journal.Add(Id + ":TriggerExit:" + other.Name);
}
