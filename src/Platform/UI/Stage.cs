using System.Numerics;
using Platform.Gestures;

namespace Platform.UI;

/// <summary>
/// The UI stage: its size (the screen's), its listener sets and the answer to "is the touch over
/// the UI, and on what". Stage coordinates have the origin at the top left, y down.
/// </summary>
public sealed class Stage : IUiStageSource
{
    private readonly Engine _engine;
    private readonly List<UIPanel> _panels = new();

    internal Stage(Engine engine)
    {
        _engine = engine;
        onRightClick = new(this, "onRightClick");
        onKeyDown = new(this, "onKeyDown");
        onRollOut = new(this, "onRollOut");
        onRollOver = new(this, "onRollOver");
        onMouseWheel = new(this, "onMouseWheel");
        onRemovedFromStage = new(this, "onRemovedFromStage");
        onAddedToStage = new(this, "onAddedToStage");
        onTouchBegin = new(this, "onTouchBegin");
        onTouchEnd = new(this, "onTouchEnd");
        onTouchMove = new(this, "onTouchMove");
        onClick = new(this, "onClick");
        onLinkClick = new(this, "onLinkClick");
        onStageResized = new(this, "onStageResized");
    }

    public static Stage inst => UIRuntime.Current.Stage;

    public int stageWidth => _engine.Screen.Width;
    public int stageHeight => _engine.Screen.Height;

    public EventListener onRightClick { get; }
    public EventListener onKeyDown { get; }
    public EventListener onRollOut { get; }
    public EventListener onRollOver { get; }
    public EventListener onMouseWheel { get; }
    public EventListener onRemovedFromStage { get; }
    public EventListener onAddedToStage { get; }
    public EventListener onTouchBegin { get; }
    public EventListener onTouchEnd { get; }
    public EventListener onTouchMove { get; }
    public EventListener onClick { get; }
    public EventListener onLinkClick { get; }
    public EventListener onStageResized { get; }

    /// <summary>Every listener set, in the order release empties them.</summary>
    public IEnumerable<EventListener> ListenerSets => new[]
    {
        onRightClick, onKeyDown, onRollOut, onRollOver, onMouseWheel, onRemovedFromStage, onAddedToStage,
        onTouchBegin, onTouchEnd, onTouchMove, onClick, onLinkClick, onStageResized,
    };

    /// <summary>The world panels that are enabled now.</summary>
    public IReadOnlyList<UIPanel> Panels => _panels;

    internal void AddPanel(UIPanel p) { if (!_panels.Contains(p)) _panels.Add(p); }
    internal void RemovePanel(UIPanel p) => _panels.Remove(p);

    /// <summary>The topmost touchable UI object at a screen point (origin bottom left), or null.</summary>
    public GObject? HitTest(Vector2 screen)
    {
        var stagePoint = new Vector2(screen.X, stageHeight - screen.Y);
        var root = UIRuntime.Current.Root;
        root.SetSize(stageWidth, stageHeight);
        return root.HitTest(stagePoint);
    }

    /// <summary>The text input that takes the typing, or null; setting it moves the focus.</summary>
    public GTextInput? focus { get => UIRuntime.Current.Interaction.Focus; set => UIRuntime.Current.Interaction.Focus = value; }

    public bool isTouchOnUI => _engine.Gestures.Stage.IsTouchOnUI;

    /// <summary>The display object under the touch, or null.</summary>
    public DisplayObject? touchTarget => _engine.Gestures.Stage.TouchPosition is { } p ? HitTest(p)?.displayObject : null;

    UiElement? IUiStageSource.ElementAt(Vector2 screen)
    {
        var hit = HitTest(screen);
        if (hit == null) return null;
        var g = hit.LocalToGlobal(Vector2.Zero);
        return new UiElement(hit.name, new Rect(g.X, stageHeight - g.Y - hit.height, hit.width, hit.height));
    }
}

/// <summary>The UI package's timers: callbacks at an interval, a number of times or without end (repeat 0).</summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public float Interval, Elapsed;
        public int Repeat;
        public Action<object?> Callback = null!;
        public object? Param;
        public bool Removed;
    }

    private readonly List<Entry> _entries = new();

    public static Timers inst => UIRuntime.Current.Timers;

    public int Count => _entries.Count(e => !e.Removed);

    /// <summary>Adds (or restarts) a timer; a callback already added is replaced.</summary>
    public void Add(float interval, int repeat, Action<object?> callback, object? param = null)
    {
        Remove(callback);
        _entries.Add(new Entry { Interval = Math.Max(0, interval), Repeat = repeat, Callback = callback, Param = param });
        UIRuntime.Current.EnsureTicker();
    }

    public bool Exists(Action<object?> callback) => _entries.Exists(e => !e.Removed && e.Callback == callback);

    public void Remove(Action<object?> callback)
    {
        foreach (var e in _entries) if (e.Callback == callback) e.Removed = true;
    }

    /// <summary>Advances every timer; called once a frame with the unscaled frame time.</summary>
    public void Update(float dt)
    {
        _entries.RemoveAll(e => e.Removed);
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Removed) continue;
            e.Elapsed += dt;
            if (e.Elapsed < e.Interval) continue;
            e.Elapsed = e.Interval > 0 ? e.Elapsed % e.Interval : 0;
            if (e.Repeat > 0 && --e.Repeat == 0) e.Removed = true;
            try { e.Callback(e.Param); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

/// <summary>Ticks the UI timers each frame.</summary>
internal sealed class UITicker : MonoBehaviour
{
    protected override void Update()
    {
        var rt = UIRuntime.Current;
        rt.Interaction.Step(rt.Engine.Input);
        rt.Timers.Update(Time.UnscaledDeltaTime);
        var gestures = rt.Gestures;
        // From the end, so a handler may dispose its own gesture.
        for (int i = gestures.Count - 1; i >= 0; i--)
            if (i < gestures.Count) gestures[i].Step(Input.Pointers, Input.MouseScrollDelta, Input.MousePosition);
    }
}

/// <summary>
/// Shows a package component on a scene object (a panel standing in the world). The component is
/// on stage while the panel is enabled; the sorting order places it among the world's transparent items.
/// </summary>
public sealed class UIPanel : MonoBehaviour
{
    public string packageName = "";
    public string componentName = "";
    /// <summary>UI pixels per world unit at the panel.</summary>
    public float pixelsPerUnit = 100f;
    private GComponent? _ui;
    private int _sortingOrder;

    /// <summary>The panel's component, made from the package once the package is there.</summary>
    public GComponent? ui
    {
        get
        {
            if (_ui == null && packageName.Length > 0 && componentName.Length > 0 && UIPackage.GetByName(packageName) != null)
            {
                _ui = UIPackage.CreateObject(packageName, componentName) as GComponent;
                if (_ui != null && Enabled && GameObject.ActiveInHierarchy) _ui.displayObject.SetStage(true);
            }
            return _ui;
        }
        set => _ui = value;
    }

    public int sortingOrder { get => _sortingOrder; set => SetSortingOrder(value, true); }

    public void SetSortingOrder(int value, bool apply) => _sortingOrder = value;

    protected override void OnEnable()
    {
        Stage.inst.AddPanel(this);
        ui?.displayObject.SetStage(true);
    }

    protected override void OnDisable()
    {
        Stage.inst.RemovePanel(this);
        _ui?.displayObject.SetStage(false);
    }

    protected override void OnDestroy() => _ui?.Dispose();
}
