using System.Numerics;

namespace Platform.Desktop;

/// <summary>Draws text components at their world position projected to the target, facing the screen.</summary>
internal sealed class TextDrawer
{
    private readonly FontLibrary _fonts;
    private readonly List<(TextMesh Text, Vector3 Screen)> _queue = new();

    public TextDrawer(FontLibrary fonts) => _fonts = fonts;

    public void Add(TextMesh text, Camera camera)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var p = camera.WorldToScreenPoint(text.Transform.Position);
        if (p.Z <= 0) return;
        _queue.Add((text, p));
    }

    /// <summary>Draws the queued texts, farthest first, into a target of the given height; returns how many drew.</summary>
    public int Flush(int targetHeight)
    {
        _queue.Sort(static (a, b) => b.Screen.Z.CompareTo(a.Screen.Z));
        int drawn = 0;
        foreach (var (text, p) in _queue)
        {
            var atlas = _fonts.Get(text.font, text.fontSize, text.text);
            var size = atlas.Measure(text.text);
            var top = new Vector2(p.X, GpuConvention.FlipY(p.Y, targetHeight)) - Offset(text.anchor, size);
            atlas.Draw(text.text, top, GpuConvention.ToBytes(text.color));
            drawn++;
        }
        _queue.Clear();
        return drawn;
    }

    /// <summary>From the anchor point to the top-left corner of the text box, in window pixels (y down).</summary>
    internal static Vector2 Offset(TextAnchor anchor, Vector2 size)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        return new Vector2(size.X * column * 0.5f, size.Y * row * 0.5f);
    }
}
