using System.Numerics;

namespace Platform.Gestures;

/// <summary>A UI element as the stage sees it: its scene object's name and its screen rectangle in pixels.</summary>
public readonly record struct UiElement(string Name, Rect ScreenRect);

/// <summary>Answers which UI element lies at a screen point; the UI layer's stage is one.</summary>
public interface IUiStageSource
{
    UiElement? ElementAt(Vector2 screen);
}

/// <summary>
/// What the gesture layer asks of the UI: a settable list of screen rectangles (later entries
/// drawn over earlier ones) and the UI layer's stage. The touch is the pointer that went down last
/// (an ended one still counts in its last frame); with no pointer there is no touch.
/// </summary>
public sealed class UiStageState
{
    /// <summary>When set, the UI layer's stage answers, after the settable elements.</summary>
    public IUiStageSource? Source { get; set; }

    private IReadOnlyList<UiElement> _elements = Array.Empty<UiElement>();

    public IReadOnlyList<UiElement> Elements
    {
        get => _elements;
        set => _elements = value ?? Array.Empty<UiElement>();
    }

    /// <summary>The topmost element containing <paramref name="screen"/>, or null.</summary>
    public UiElement? ElementAt(Vector2 screen)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (_elements[i].ScreenRect.Contains(screen)) return _elements[i];
        return Source?.ElementAt(screen);
    }

    public Vector2? TouchPosition
    {
        get
        {
            var pointers = Engine.Current?.Input.Pointers;
            return pointers is { Count: > 0 } ? pointers[^1].Position : null;
        }
    }

    public bool IsTouchOnUI => TouchTarget != null;

    /// <summary>The name of the element under the touch, or null when the touch is off the UI.</summary>
    public string? TouchTarget => TouchPosition is { } p ? ElementAt(p)?.Name : null;
}

/// <summary>The running engine's <see cref="UiStageState"/>.</summary>
public static class UiStage
{
    private static UiStageState State => Engine.Require().Gestures.Stage;

    public static IReadOnlyList<UiElement> Elements { get => State.Elements; set => State.Elements = value; }
    public static bool IsTouchOnUI => State.IsTouchOnUI;
    public static string? TouchTarget => State.TouchTarget;
}
