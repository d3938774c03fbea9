/*
 * Times one engine step over a widget tree that does not change between steps. Setup builds the
 * engine, the canvas and the rows once, then runs three frames, so the work of the first frames
 * stays out of the measurement. SteadyFrame and Cleanup depend on the engine and canvas that Setup
 * leaves in the fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Widgets;
using Image = Platform.Widgets.Image;
using Text = Platform.Widgets.Text;

namespace Ostrel.Benchmarks;

/// <summary>
/// A steady frame of a tool screen with 2,000 widgets: a scroll view whose content (a fitted
/// layout group) holds 333 rows of a button (image + button), its label, and an input field
/// (image + field) with its text. The frame routes the pointer (held over the view, so the hit
/// test walks deep), lays everything out and builds the draw list.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WidgetBenchmarks
{
    private Engine _engine = null!;
    private WidgetCanvas _canvas = null!;

    [Params(333)]
    public int Rows { get; set; }

    /// <summary>
    /// Filled at the end of Setup by the running count: with 333 rows it is 3 + 6 × 333 = 2001.
    /// </summary>
    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench"), ScreenWidth = 1280, ScreenHeight = 720 });
        var root = new GameObject("Screen");
        _canvas = root.AddComponent<WidgetCanvas>();
        root.AddComponent<Widget>().sizeDelta = new Vector2(1280, 720);
        var view = Add<ScrollRect>("View", root, 20, 20, 600, 680);
        var content = Add<Widget>("Content", view.GameObject, 0, 0, 600, 0);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 2;
        group.childControlWidth = true;
        group.fitHeight = true;
        view.content = content;
        // Starts at three for the root widget, the scroll view and its content. Keep this and the
        // step of six per row in line with the tree when widgets are added or removed.
        int widgets = 3;
        for (int i = 0; i < Rows; i++)
        {
            var row = Add<Image>("Row" + i, content.GameObject, 0, 0, 600, 28);
            row.color = new Color(0.2f, 0.25f, 0.3f, 1);
            row.GameObject.AddComponent<Button>().targetGraphic = row;
            var label = Add<Text>("Label", row.GameObject, 6, 0, 280, 28);
            label.text = "技能动作 " + i;
            label.alignment = TextAnchor.MiddleLeft;
            label.raycastTarget = false;
            var inputBg = Add<Image>("Input", row.GameObject, 300, 2, 280, 24);
            var field = inputBg.GameObject.AddComponent<InputField>();
            var text = Add<Text>("Text", inputBg.GameObject, 4, 0, 272, 24);
            text.raycastTarget = false;
            field.textComponent = text;
            // The invariant culture gives the same text on every machine: row 5 shows "1.25",
            // never "1,25".
            field.SetTextWithoutNotify((i * 0.25f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            widgets += 6;
        }
        Widgets = widgets;
        // The pointer is placed once, at (400, 420), and not moved again, so each timed frame
        // routes the same position.
        _engine.Input.MousePosition = new Vector2(400, 720 - 300);
        _engine.StepFrames(3);
        Console.WriteLine($"// {Widgets} widgets, {_canvas.DrawList.Items.Count} draw items a frame");
    }

    private static T Add<T>(string name, GameObject parent, float x, float y, float w, float h) where T : Widget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var widget = go.AddComponent<T>();
        widget.anchoredPosition = new Vector2(x, y);
        widget.sizeDelta = new Vector2(w, h);
        return widget;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int SteadyFrame()
    {
        _engine.StepFrames(1);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work behind it
        // cannot be optimised away.
        return _canvas.DrawList.Items.Count;
    }
}
