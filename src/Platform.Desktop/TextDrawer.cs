using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Draws text components at their world position projected to the target, facing the screen.
/// Each label keeps its laid-out glyph quads until its text, font or size changes.
/// </summary>
internal sealed class TextDrawer
{
    private const int SweepEveryFrames = 600;

    private readonly FontLibrary _fonts;
    private readonly List<(TextMesh Text, Vector3 Screen)> _queue = new();
    private readonly Dictionary<TextMesh, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> _gone = new();
    private int _flushes;

    private sealed class Layout
    {
        public string Text = "";
        public string Font = "";
        public int FontSize;
        public int FontsVersion;
        public FontAtlas? Atlas;
        public GlyphQuad[] Quads = new GlyphQuad[16];
        public int Count;
        public Vector2 Size;
    }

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
            var layout = LayoutOf(text);
            var top = new Vector2(p.X, GpuConvention.FlipY(p.Y, targetHeight)) - Offset(text.anchor, layout.Size);
            var colour = GpuConvention.ToBytes(text.color);
            if (layout.Atlas!.HasOwnGlyphs) layout.Atlas.Draw(layout.Quads.AsSpan(0, layout.Count), top, colour);
            else layout.Atlas.Draw(text.text, top, colour);
            drawn++;
        }
        _queue.Clear();
        if (++_flushes % SweepEveryFrames == 0) Sweep();
        return drawn;
    }

    private Layout LayoutOf(TextMesh text)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new Layout();
            _layouts[text] = layout;
        }
        else if (layout.Atlas != null && layout.FontSize == text.fontSize && layout.FontsVersion == _fonts.Version
                 && string.Equals(layout.Font, text.font, StringComparison.Ordinal))
        {
            if (ReferenceEquals(layout.Text, text.text)) return layout;
            if (string.Equals(layout.Text, text.text, StringComparison.Ordinal))
            {
                // An equal string set again: keep the layout, compare by reference from now on.
                layout.Text = text.text;
                return layout;
            }
        }
        var atlas = _fonts.Get(text.font, text.fontSize, text.text);
        layout.Text = text.text;
        layout.Font = text.font;
        layout.FontSize = text.fontSize;
        layout.FontsVersion = _fonts.Version;
        layout.Atlas = atlas;
        layout.Size = atlas.Measure(text.text);
        layout.Count = atlas.HasOwnGlyphs ? atlas.Layout(text.text, ref layout.Quads) : 0;
        return layout;
    }

    /// <summary>Forgets the layouts of labels that were destroyed.</summary>
    private void Sweep()
    {
        foreach (var text in _layouts.Keys)
            if (text.IsDestroyed) _gone.Add(text);
        foreach (var text in _gone) _layouts.Remove(text);
        _gone.Clear();
    }

    /// <summary>From the anchor point to the top-left corner of the text box, in window pixels (y down).</summary>
    internal static Vector2 Offset(TextAnchor anchor, Vector2 size)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        return new Vector2(size.X * column * 0.5f, size.Y * row * 0.5f);
    }
}
