using System.Numerics;

namespace Platform.Widgets;

/// <summary>
/// Drives widgets headless the way a person would: the mouse moves to the widget's centre, the
/// button goes down and up in later frames, characters are typed into the input state and keys
/// pressed, each across real engine frames, so hit testing, focus and commits are exercised.
/// It chains onto the engine's input source (which keeps running). Controls are found by name:
/// the first object of that name under the root in hierarchy order (parents before children,
/// inactive parents searched too) that is itself active.
/// </summary>
public sealed class WidgetDriver
{
    private readonly Engine _engine;
    private readonly Queue<Action<InputState>> _frames = new();
    private readonly double _frameSeconds;
    private Source _source;

    public WidgetDriver(Engine engine, double frameSeconds = 1.0 / 60)
    {
        _engine = engine;
        _frameSeconds = frameSeconds;
        engine.InputSource = _source = new Source(this, engine.InputSource);
    }

    private sealed class Source : IInputSource
    {
        private readonly WidgetDriver _driver;
        private readonly IInputSource? _inner;

        public Source(WidgetDriver driver, IInputSource? inner)
        {
            _driver = driver;
            _inner = inner;
        }

        public void Sample(InputState state, Engine engine)
        {
            _inner?.Sample(state, engine);
            if (_driver._frames.TryDequeue(out var f)) f(state);
        }
    }

    /// <summary>The first object named <paramref name="name"/> under <paramref name="root"/> (itself included); throws when there is none.</summary>
    public GameObject Find(GameObject root, string name) =>
        FindIn(root.Transform, name) ?? throw new InvalidOperationException($"No active object named '{name}' under '{root.Name}'.");

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.ActiveSelf) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Runs <paramref name="count"/> frames with nothing new from the driver.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) _frames.Enqueue(static _ => { });
        Run();
    }

    private void Run()
    {
        // A source set after the driver was made runs under it.
        if (!ReferenceEquals(_engine.InputSource, _source)) _engine.InputSource = _source = new Source(this, _engine.InputSource);
        while (_frames.Count > 0 && _engine.IsRunning) _engine.StepFrames(1, _frameSeconds);
    }

    private Widget Shown(GameObject go)
    {
        // A frame first, so layout and the draw list match what a person would see.
        Frames();
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"'{go.Name}' is not shown (an inactive parent).");
        return WidgetCanvas.RectOf(go) ?? throw new InvalidOperationException($"'{go.Name}' is not a widget.");
    }

    /// <summary>Left-clicks the centre of the named widget.</summary>
    public void Click(GameObject root, string name)
    {
        var w = Shown(Find(root, name));
        ClickTopLeft(w.ScreenRect.Center, 0);
    }

    /// <summary>Left-clicks a screen point (input pixels, origin bottom left).</summary>
    public void Click(Vector2 screen) => ClickScreen(screen, 0);

    /// <summary>Right-clicks a screen point (input pixels, origin bottom left).</summary>
    public void RightClick(Vector2 screen) => ClickScreen(screen, 1);

    /// <summary>Right-clicks the centre of the named widget.</summary>
    public void RightClick(GameObject root, string name)
    {
        var w = Shown(Find(root, name));
        ClickTopLeft(w.ScreenRect.Center, 1);
    }

    private void ClickTopLeft(Vector2 topLeft, int button) =>
        ClickScreen(new Vector2(topLeft.X, _engine.Screen.Height - topLeft.Y), button);

    private void ClickScreen(Vector2 screen, int button)
    {
        var key = button == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1;
        _frames.Enqueue(s => s.MousePosition = screen);
        _frames.Enqueue(s =>
        {
            s.MousePosition = screen;
            s.PressKey(key);
            if (button == 0) s.SetPointer(0, screen);
        });
        _frames.Enqueue(s =>
        {
            s.ReleaseKey(key);
            if (button == 0) s.ReleasePointer(0);
        });
        _frames.Enqueue(static _ => { });
        Run();
    }

    /// <summary>Presses and releases a key, with modifiers held around it.</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        _frames.Enqueue(s =>
        {
            foreach (var m in modifiers) s.PressKey(m);
            s.PressKey(key);
        });
        _frames.Enqueue(s =>
        {
            s.ReleaseKey(key);
            foreach (var m in modifiers) s.ReleaseKey(m);
        });
        Run();
    }

    /// <summary>Types characters into whatever has focus (one frame).</summary>
    public void TypeText(string text)
    {
        _frames.Enqueue(s => s.TypeText(text));
        _frames.Enqueue(static _ => { });
        Run();
    }

    /// <summary>
    /// Clicks the named input field, selects all (Ctrl+A), types <paramref name="text"/> in its place
    /// and, with <paramref name="commit"/>, presses Enter.
    /// </summary>
    public void Type(GameObject root, string inputName, string text, bool commit = true)
    {
        var go = Find(root, inputName);
        if (go.GetComponent<InputField>() is not { } field) throw new InvalidOperationException($"'{inputName}' has no input field.");
        Click(root, inputName);
        if (!field.isFocused) throw new InvalidOperationException($"'{inputName}' did not take focus (covered or not interactable).");
        Key(KeyCode.A, KeyCode.LeftControl);
        if (text.Length > 0) TypeText(text);
        else Key(KeyCode.Backspace);
        if (commit) Key(KeyCode.Return);
    }

    /// <summary>Opens the named dropdown, scrolls its list to option <paramref name="index"/> and clicks it.</summary>
    public void Choose(GameObject root, string dropdownName, int index)
    {
        var go = Find(root, dropdownName);
        if (go.GetComponent<Dropdown>() is not { } dd) throw new InvalidOperationException($"'{dropdownName}' has no dropdown.");
        if (index < 0 || index >= dd.options.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{dropdownName}' has {dd.options.Count} options.");
        if (!dd.IsExpanded) Click(root, dropdownName);
        if (!dd.IsExpanded) throw new InvalidOperationException($"'{dropdownName}' did not open (covered or not interactable).");
        for (int guard = 0; !dd.OptionVisible(index) && guard < dd.options.Count + 1; guard++)
        {
            float notch = dd.OptionScreenRect(index).Y < dd.ListRect.Y ? 1 : -1;
            var centre = dd.ListRect.Center;
            var at = new Vector2(centre.X, _engine.Screen.Height - centre.Y);
            _frames.Enqueue(s => { s.MousePosition = at; s.MouseScrollDelta = notch; });
            Run();
        }
        ClickTopLeft(dd.OptionScreenRect(index).Center, 0);
    }

    /// <summary>Clicks the named toggle when it is not already <paramref name="on"/>.</summary>
    public void SetToggle(GameObject root, string toggleName, bool on)
    {
        var go = Find(root, toggleName);
        if (go.GetComponent<Toggle>() is not { } toggle) throw new InvalidOperationException($"'{toggleName}' has no toggle.");
        if (toggle.isOn != on) Click(root, toggleName);
    }

    /// <summary>Turns the mouse wheel over a screen point (input pixels, origin bottom left).</summary>
    public void Scroll(Vector2 screen, float notches)
    {
        _frames.Enqueue(s => { s.MousePosition = screen; s.MouseScrollDelta = notches; });
        Run();
    }
}
