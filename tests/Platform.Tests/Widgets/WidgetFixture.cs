/*
 * Starts a TestEngine, then builds an 800 by 600 canvas root and a WidgetDriver over that engine,
 * so a test can place widgets and drive them. Add hangs a widget under the root unless a parent is
 * given, and AddInput calls it twice to nest a text inside a field. Dispose disposes the engine
 * alone.
 */
using System.Numerics;
using Platform.Widgets;

namespace Platform.Tests.Widgets;

/// <summary>A headless engine with a widget canvas and a driver; helpers add widgets by name.</summary>
public sealed class WidgetFixture : IDisposable
{
    public WidgetFixture()
    {
        Test = new TestEngine();
        Root = new GameObject("Canvas");
        Canvas = Root.AddComponent<WidgetCanvas>();
        Root.AddComponent<Widget>().sizeDelta = new Vector2(800, 600);
        Driver = new WidgetDriver(Test.Engine);
    }

    public TestEngine Test { get; }
    public GameObject Root { get; }
    public WidgetCanvas Canvas { get; }
    public WidgetDriver Driver { get; }

    public T Add<T>(string name, float x, float y, float w, float h, GameObject? parent = null) where T : Widget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Root).Transform, false);
        var widget = go.AddComponent<T>();
        widget.anchoredPosition = new Vector2(x, y);
        widget.sizeDelta = new Vector2(w, h);
        return widget;
    }

    /// <summary>An input field with its text child.</summary>
    public InputField AddInput(string name, float x, float y, float w = 200, float h = 30)
    {
        var field = Add<InputField>(name, x, y, w, h);
        // The text is offset by 4 and 8 narrower than the field: the default 200 gives 192.
        var text = Add<Text>("Text", 4, 0, w - 8, h, field.GameObject);
        // Pointer hits pass through the text to the field.
        text.raycastTarget = false;
        field.textComponent = text;
        return field;
    }

    public void Dispose() => Test.Dispose();
}
