using BenchmarkDotNet.Attributes;
using Platform;
using Platform.UI;
using ToolsProject.ResourcesEditor;

namespace Ostrel.Benchmarks;

/// <summary>
/// The resources editor on 5,000 bundles (20 main types): one change of the name filter refilters
/// the set and refreshes the virtual bundle list (only the rows in view are rendered), then the
/// screen's display list is built, as a frame after typing into the filter does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ResourcesEditorBenchmarks
{
    private Engine _engine = null!;
    private string _root = null!;
    private UIMain _main = null!;
    private readonly UIDrawList _draw = new();
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _root = Directory.CreateTempSubdirectory("ostrel-res-editor-bench-").FullName;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = Path.Combine(_root, "persistent") });
        Application.DataPath = _root;
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.Copy(Path.Combine(FindCheckout(), "content", "Bundles", "ui", "uireseditor", "UIResEditor_ui.json"), Path.Combine(_root, "UI", "UIResEditor_ui.json"));
        UIPackage.AddPackage("UI/UIResEditor");
        var screen = UIPackage.CreateObject("UIResEditor", "UIResEditor").asCom!;
        screen.fairyBatching = true;
        GRoot.inst.AddChild(screen);
        ResourcesEditorToolMode.DataDirectory = Path.Combine(_root, "designer");
        ResourcesEditorToolMode.BundleNames = () => Enumerable.Range(0, 5000).Select(i => $"type{i % 20}/bundle_{i:D4}");
        var editor = new GameObject("ResourcesEditor").AddComponent<ResourcesEditor>();
        _main = new UIMain(editor, screen);
    }

    /// <summary>Returns the bundles that pass (alternately the names with "7" and with "3").</summary>
    [Benchmark]
    public int FilterFiveThousandBundlesAndDraw()
    {
        _main._filterWithName = true;
        _main._filterBundleName = (_flip++ & 1) == 0 ? "7" : "3";
        _main.ReloadBundleList();
        _draw.Build(GRoot.inst);
        return _main._useAbleAssetConfigList.Count + _draw.Items.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourcesEditorToolMode.DataDirectory = null;
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    private static string FindCheckout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the checkout");
    }
}
