using System.Numerics;

namespace Platform;

/// <summary>
/// Lines and texts in screen pixels (origin bottom-left) that the game asks for this frame; the
/// backend draws them over the scene and the UI. The list is emptied at the start of every frame.
/// </summary>
public sealed class ScreenOverlay
{
    public readonly record struct Line(Vector2 From, Vector2 To, Color Color, float Thickness);

    public readonly record struct Label(string Text, Vector2 Position, Color Color, int Size);

    private readonly List<Line> _lines = new();
    private readonly List<Label> _labels = new();

    public IReadOnlyList<Line> Lines => _lines;
    public IReadOnlyList<Label> Labels => _labels;

    public void AddLine(Vector2 from, Vector2 to, Color color, float thickness = 2f) => _lines.Add(new Line(from, to, color, thickness));

    /// <summary>A text whose top-left corner is at <paramref name="position"/>.</summary>
    public void AddLabel(string text, Vector2 position, Color color, int size = 18) => _labels.Add(new Label(text ?? "", position, color, size));

    public void Clear()
    {
        _lines.Clear();
        _labels.Clear();
    }
}

/// <summary>Static access to the current engine's <see cref="ScreenOverlay"/>, for game code and scripts.</summary>
public static class OverlayDraw
{
    private static ScreenOverlay Overlay => Engine.Require().Rendering.Overlay;

    public static void Line(Vector2 from, Vector2 to, Color color, float thickness) => Overlay.AddLine(from, to, color, thickness);

    public static void Label(string text, Vector2 position, Color color, int size) => Overlay.AddLabel(text, position, color, size);
}
