using System.Numerics;
using Platform.UI;

namespace Platform.Widgets;

/// <summary>
/// A text in its rectangle, laid out with the UI package's fonts and text layout (so Chinese and
/// every other script the font holds draw alike on every backend). Wraps to the width unless
/// <see cref="wrap"/> is off; relaid only when the text, font, size or width changes.
/// </summary>
public class Text : Widget
{
    public string text = "";
    public int fontSize = 14;
    public Color color = new(0.196f, 0.196f, 0.196f, 1);
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>A font of the UI font registry by name; empty for the default font.</summary>
    public string font = "";
    public bool wrap = true;

    private TextField _field = new();
    private TextFormat _format = new();
    private readonly List<(int, string, int, int)> _noImages = new();
    private List<float> _shift = new();
    private string? _laidText;
    private string? _laidFont;
    private int _laidSize;
    private float _laidWidth = -1;
    private bool _laidWrap;

    internal override bool IsGraphic => true;

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 preferredSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_field.textWidth, _field.textHeight);
        }
    }

    /// <summary>The laid-out glyphs (in the text's own space, before alignment).</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs
    {
        get
        {
            EnsureLayout();
            return _field.glyphs;
        }
    }

    internal void EnsureLayout()
    {
        float width = wrap ? Owner.sizeDelta.X : float.PositiveInfinity;
        if (ReferenceEquals(_laidText, text) && _laidSize == fontSize && _laidWidth == width && _laidWrap == wrap && ReferenceEquals(_laidFont, font)) return;
        _laidText = text ?? "";
        _laidSize = fontSize;
        _laidWidth = width;
        _laidWrap = wrap;
        _laidFont = font;
        _format.font = font ?? "";
        _format.size = Math.Max(1, fontSize);
        _format.lineSpacing = 0;
        TextLayout.Layout(_field, _laidText, _noImages, _format, width);
        _shift.Clear();
        var lines = _field.lines;
        var glyphs = _field.glyphs;
        int line = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            while (line + 1 < lines.Count && glyphs[i].CharIndex >= lines[line + 1].charIndex) line++;
            _shift.Add(lines.Count == 0 ? 0 : lines[line].width);
        }
    }

    /// <summary>The offset of the text block's top-left in <paramref name="rect"/> for the alignment, and the horizontal shift of a line of that width.</summary>
    private float LineX(Rect rect, float lineWidth) => alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (rect.Width - lineWidth) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Width - lineWidth,
        _ => 0,
    };

    private float BlockY(Rect rect) => alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rect.Height - _field.textHeight) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Height - _field.textHeight,
        _ => 0,
    };

    /// <summary>Where character <paramref name="index"/> begins, on screen, for a text drawn in <paramref name="rect"/> shifted by <paramref name="scrollX"/>.</summary>
    internal Vector2 CharPosition(Rect rect, int index, float scrollX = 0)
    {
        EnsureLayout();
        var glyphs = _field.glyphs;
        float y = MathF.Round(rect.Y + BlockY(rect));
        for (int i = 0; i < glyphs.Count; i++)
            if (glyphs[i].CharIndex >= index)
                return new Vector2(rect.X + LineX(rect, _shift[i]) + glyphs[i].X - scrollX, y + glyphs[i].Y);
        if (glyphs.Count == 0) return new Vector2(rect.X + LineX(rect, 0) - scrollX, y);
        var last = glyphs[^1];
        return new Vector2(rect.X + LineX(rect, _shift[^1]) + last.X + last.Width - scrollX, y + last.Y);
    }

    /// <summary>The character boundary nearest to screen x <paramref name="x"/> on a single-line text.</summary>
    internal int CharIndexAt(Rect rect, float x, float scrollX = 0)
    {
        EnsureLayout();
        var glyphs = _field.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            float left = rect.X + LineX(rect, _shift[i]) + glyphs[i].X - scrollX;
            if (x < left + glyphs[i].Width / 2) return glyphs[i].CharIndex;
        }
        return (text ?? "").Length;
    }

    internal float LineHeight
    {
        get
        {
            EnsureLayout();
            return _field.lines.Count > 0 ? _field.lines[0].height : fontSize * 1.2f;
        }
    }

    /// <summary>Set by an input field: how far the text is scrolled left, and whether it is cut at its rectangle.</summary>
    internal float scrollX;
    internal bool clipToRect;

    internal override void Draw(WidgetDrawList list, Rect rect)
    {
        if (clipToRect) list.PushClip(rect);
        DrawShifted(list, rect, scrollX, color);
        if (clipToRect) list.PopClip();
    }

    internal void DrawShifted(WidgetDrawList list, Rect rect, float scrollX, Color tint)
    {
        EnsureLayout();
        var glyphs = _field.glyphs;
        if (glyphs.Count == 0) return;
        float y0 = MathF.Round(rect.Y + BlockY(rect));
        string fontName = _field.fontName;
        int size = _field.fontPixelSize;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint <= 32) continue;
            float x = MathF.Round(rect.X + LineX(rect, _shift[i]) - scrollX) + g.X;
            list.AddGlyph(g.Codepoint, fontName, size, new Rect(x, y0 + g.Y, g.Width, g.Height), tint);
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _field = new TextField();
        _format = new TextFormat();
        _shift = new List<float>();
        _laidText = null;
    }
}
