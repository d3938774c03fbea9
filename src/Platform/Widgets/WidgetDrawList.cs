using Platform.UI;

namespace Platform.Widgets;

/// <summary>
/// What a canvas draws this frame, in order, in screen pixels (origin top left): the same items
/// the UI pass draws for the UI package. Items wholly outside the current clip are left out.
/// </summary>
public sealed class WidgetDrawList
{
    private readonly List<UIDrawItem> _items = new();
    private Rect[] _clips = new Rect[8];
    private int _depth;
    private Rect _clip;

    public IReadOnlyList<UIDrawItem> Items => _items;

    /// <summary>How many times the texture, font or clip changes along the list: the draw calls a batching backend needs.</summary>
    public int Batches => UIDrawList.CountBatches(_items);

    /// <summary>The clip of items added now; zero width means none.</summary>
    public Rect CurrentClip => _clip;

    internal void Clear()
    {
        _items.Clear();
        _depth = 0;
        _clip = default;
    }

    internal void PushClip(Rect r)
    {
        if (_depth == _clips.Length) Array.Resize(ref _clips, _depth * 2);
        _clips[_depth++] = _clip;
        _clip = _clip.Width > 0 ? UIDrawList.Intersect(_clip, r) : r;
    }

    internal void PopClip() => _clip = _depth > 0 ? _clips[--_depth] : default;

    /// <summary>Clears the clip for items drawn over everything (an open list), until <see cref="PopClip"/>.</summary>
    internal void PushNoClip()
    {
        if (_depth == _clips.Length) Array.Resize(ref _clips, _depth * 2);
        _clips[_depth++] = _clip;
        _clip = default;
    }

    private bool Outside(Rect dest) => _clip.Width > 0 && !_clip.Overlaps(dest);

    internal void AddQuad(Rect dest, Color color, Texture? texture)
    {
        if (color.A <= 0 || dest.Width <= 0 || dest.Height <= 0 || Outside(dest)) return;
        _items.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Quad,
            Texture = texture,
            Source = texture == null ? default : new Rect(0, 0, texture.Width, texture.Height),
            Dest = dest,
            Color = color,
            Clip = _clip,
            Font = "",
        });
    }

    internal void AddGlyph(int codepoint, string font, int size, Rect dest, Color color)
    {
        if (color.A <= 0 || Outside(dest)) return;
        _items.Add(new UIDrawItem { Kind = UIDrawKind.Glyph, Codepoint = codepoint, Font = font, FontSize = size, Dest = dest, Color = color, Clip = _clip });
    }
}
