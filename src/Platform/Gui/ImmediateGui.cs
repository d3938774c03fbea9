using System.Numerics;

namespace Platform;

/// <summary>Text size of one kind of immediate-mode control; 0 takes the default.</summary>
public sealed class GUIStyle
{
    public int fontSize;
}

/// <summary>The look of the immediate-mode controls.</summary>
public sealed class GUISkin
{
    public GUIStyle button { get; } = new();
}

/// <summary>
/// Immediate-mode screen buttons for developer scenes: components draw them from their
/// <c>OnGUI</c> step each frame, the backend draws the frame's list in the UI pass, and a button
/// reports a click in the frame the left mouse button is released over it after going down over it.
/// Rectangles are in screen pixels with the origin at the top-left, as the screen's GUI reads them.
/// </summary>
public sealed class ImmediateGui
{
    public const int DefaultFontSize = 14;

    // The button's look: a flat body with a one-pixel frame and its text centred in white.
    public static readonly Color BodyColor = new(0.24f, 0.26f, 0.3f, 1f);
    public static readonly Color HoverColor = new(0.32f, 0.35f, 0.4f, 1f);
    public static readonly Color HeldColor = new(0.16f, 0.17f, 0.2f, 1f);
    public static readonly Color FrameColor = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color TextColor = Color.White;

    /// <summary>One button of this frame, as the backend draws it.</summary>
    public readonly record struct Button(Rect Rect, string Text, int FontSize, bool Hover, bool Held);

    private readonly List<Button> _buttons = new();
    private Vector2 _mouse;
    private Vector2? _pressedAt;
    private bool _released;
    private bool _held;

    public GUISkin Skin { get; } = new();

    /// <summary>The buttons drawn this frame, in call order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>Reads the frame's mouse in top-left pixels and empties last frame's list.</summary>
    internal void BeginFrame(InputState input, int screenHeight)
    {
        _buttons.Clear();
        var m = input.MousePosition;
        _mouse = new Vector2(m.X, screenHeight - m.Y);
        if (input.GetKeyDown(KeyCode.Mouse0)) _pressedAt = _mouse;
        _held = input.GetKey(KeyCode.Mouse0);
        _released = input.GetKeyUp(KeyCode.Mouse0);
    }

    /// <summary>After the buttons had their say: a released press is over.</summary>
    internal void EndFrame()
    {
        if (_released) _pressedAt = null;
    }

    public bool DoButton(Rect rect, string? text)
    {
        bool hover = rect.Contains(_mouse);
        bool pressedHere = _pressedAt is { } p && rect.Contains(p);
        int size = Skin.button.fontSize > 0 ? Skin.button.fontSize : DefaultFontSize;
        _buttons.Add(new Button(rect, text ?? "", size, hover, hover && pressedHere && _held));
        return _released && hover && pressedHere;
    }
}

/// <summary>Immediate-mode controls of the running engine, called from a component's <c>OnGUI</c> step.</summary>
public static class GUI
{
    public static GUISkin skin => Engine.Require().Gui.Skin;

    /// <summary>Draws a button this frame; true in the frame it was clicked.</summary>
    public static bool Button(Rect position, string text) => Engine.Require().Gui.DoButton(position, text);
}
