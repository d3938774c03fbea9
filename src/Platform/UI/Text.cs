using System.Text;

namespace Platform.UI;

public enum AutoSizeType
{
    None,
    Both,
    Height,
    Shrink,
}

/// <summary>How a text field draws its text; changes relayout the field that owns the format.</summary>
public sealed class TextFormat
{
    private string _font = "";
    private int _size = 12;
    private bool _bold;
    private int _lineSpacing = 3;
    private int _letterSpacing;
    internal Action? Changed;

    public string font { get => _font; set { _font = value ?? ""; Changed?.Invoke(); } }
    public int size { get => _size; set { _size = Math.Max(1, value); Changed?.Invoke(); } }
    public bool bold { get => _bold; set { _bold = value; Changed?.Invoke(); } }
    public bool italic { get; set; }
    public Color color { get; set; } = Color.Black;
    public int lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed?.Invoke(); } }
    public int letterSpacing { get => _letterSpacing; set { _letterSpacing = value; Changed?.Invoke(); } }

    public void CopyFrom(TextFormat o)
    {
        _font = o._font; _size = o._size; _bold = o._bold; italic = o.italic; color = o.color;
        _lineSpacing = o._lineSpacing; _letterSpacing = o._letterSpacing;
        Changed?.Invoke();
    }
}

/// <summary>One laid-out line: its top, height, width and the characters of the parsed text it holds.</summary>
public readonly record struct LineInfo(float y, float height, float width, int charIndex, int charCount);

/// <summary>One placed glyph (or inline image when <see cref="ImageUrl"/> is set), top left in the field's space.</summary>
public readonly record struct GlyphPlacement(int Codepoint, float X, float Y, float Width, float Height, int CharIndex, string? ImageUrl);

/// <summary>The display object of a text field: the laid-out lines and glyphs.</summary>
public sealed class TextField : DisplayObject
{
    public readonly List<LineInfo> lines = new();
    public readonly List<GlyphPlacement> glyphs = new();
    public string parsedText { get; internal set; } = "";
    public float textWidth { get; internal set; }
    public float textHeight { get; internal set; }
    /// <summary>How many characters of the parsed text show (−1: all); a typing effect prints through it.</summary>
    public int visibleCharCount { get; set; } = -1;
    public int fontPixelSize { get; internal set; }
    /// <summary>Drawn bold (the backend thickens the glyphs when the font has no bold face).</summary>
    public bool bold { get; internal set; }
    public string fontName { get; internal set; } = "";
}

/// <summary>A text field with a format, sizing and synchronous layout.</summary>
public class GTextField : GObject
{
    private string _text = "";
    private TextFormat _format = new();
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine;
    private bool _inLayout;

    public GTextField() => _format.Changed = Relayout;

    protected override DisplayObject CreateDisplayObject() => new TextField();

    public TextField textField => (TextField)displayObject;
    public string text { get => _text; set { _text = value ?? ""; Relayout(); } }
    public string parsedText => textField.parsedText;
    public float textWidth => textField.textWidth;
    public float textHeight => textField.textHeight;
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; Relayout(); } }
    public bool singleLine { get => _singleLine; set { _singleLine = value; Relayout(); } }
    public Color color { get => _format.color; set => _format.color = value; }

    public TextFormat textFormat
    {
        get => _format;
        set
        {
            _format.Changed = null;
            _format = value ?? new TextFormat();
            _format.Changed = Relayout;
            Relayout();
        }
    }

    protected override void OnSizeChanged()
    {
        if (!_inLayout && _autoSize != AutoSizeType.Both) Relayout();
    }

    /// <summary>The text as shown, with markup turned into runs and inline images.</summary>
    protected virtual void Parse(string source, StringBuilder plain, List<(int At, string Url, int W, int H)> images) => plain.Append(source);

    protected void Relayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            var plain = new StringBuilder();
            var images = new List<(int, string, int, int)>();
            Parse(_text, plain, images);
            TextLayout.Layout(textField, plain.ToString(), images, _format,
                _autoSize == AutoSizeType.Both || _singleLine ? float.PositiveInfinity : width);
            if (_autoSize == AutoSizeType.Both) SetSize(textField.textWidth, textField.textHeight);
            else if (_autoSize == AutoSizeType.Height) SetSize(width, textField.textHeight);
        }
        finally { _inLayout = false; }
    }
}

/// <summary>A text field that reads markup (bracket tags through the parser, then image and style tags) and emoji codes.</summary>
public class GRichTextField : GTextField
{
    public Dictionary<uint, Emoji>? emojies { get; set; }
    public bool ubbEnabled { get; set; } = true;

    protected override void Parse(string source, StringBuilder plain, List<(int At, string Url, int W, int H)> images)
    {
        if (ubbEnabled) source = UBBParser.inst.Parse(source);
        MarkupText.Parse(source, emojies, plain, images, textFormat.size);
    }
}

/// <summary>
/// A text input; emoji codes typed or set show as images. A click focuses it; while focused it takes
/// the typed characters (Backspace deletes, Return submits) and raises <see cref="onChanged"/> for
/// each edit. Setting <see cref="GTextField.text"/> from code raises nothing.
/// </summary>
public sealed class GTextInput : GTextField
{
    public Dictionary<uint, Emoji>? emojies { get; set; }
    public int maxLength { get; set; }
    public string promptText { get; set; } = "";
    public bool editable { get; set; } = true;
    public EventListener onChanged { get; }
    public EventListener onFocusIn { get; }
    public EventListener onFocusOut { get; }
    public EventListener onSubmit { get; }
    public bool focused => Stage.inst.focus == this;

    public GTextInput()
    {
        autoSize = AutoSizeType.None;
        onChanged = new EventListener(this, "onChanged");
        onFocusIn = new EventListener(this, "onFocusIn");
        onFocusOut = new EventListener(this, "onFocusOut");
        onSubmit = new EventListener(this, "onSubmit");
    }

    /// <summary>Applies this frame's typing; true when the text changed.</summary>
    internal bool TakeTyping(IReadOnlyList<int> typed, bool backspace)
    {
        if (!editable) return false;
        string before = text;
        var sb = new StringBuilder(before);
        if (backspace && sb.Length > 0)
        {
            int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
            sb.Length -= cut;
        }
        // Typed characters are Unicode scalar values without control characters.
        for (int i = 0; i < typed.Count; i++)
        {
            var rune = new Rune(typed[i]);
            if (maxLength > 0 && sb.Length + rune.Utf16SequenceLength > maxLength) break;
            sb.Append(rune.ToString());
        }
        if (sb.Length == before.Length && sb.ToString() == before) return false;
        text = sb.ToString();
        onChanged.Call();
        return true;
    }

    protected override void Parse(string source, StringBuilder plain, List<(int At, string Url, int W, int H)> images) =>
        MarkupText.Parse(source, emojies, plain, images, textFormat.size, tags: false);
}

internal static class MarkupText
{
    /// <summary>Strips tags (keeping the text), turns &lt;img src='..'/&gt; and emoji codes into inline images.</summary>
    public static void Parse(string s, Dictionary<uint, Emoji>? emojies, StringBuilder plain, List<(int, string, int, int)> images, int size, bool tags = true)
    {
        for (int i = 0; i < s.Length;)
        {
            if (tags && s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("img", StringComparison.OrdinalIgnoreCase))
                    {
                        var src = Attribute(tag, "src");
                        if (src != null) images.Add((plain.Length, src, size, size));
                    }
                    i = close + 1;
                    continue;
                }
            }
            var rune = Rune.GetRuneAt(s, i);
            if (emojies != null && emojies.TryGetValue((uint)rune.Value, out var e))
            {
                images.Add((plain.Length, e.url, e.width > 0 ? e.width : size, e.height > 0 ? e.height : size));
                i += rune.Utf16SequenceLength;
                continue;
            }
            plain.Append(s, i, rune.Utf16SequenceLength);
            i += rune.Utf16SequenceLength;
        }
    }

    private static string? Attribute(ReadOnlySpan<char> tag, string name)
    {
        int at = tag.IndexOf(name, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        var rest = tag[(at + name.Length)..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return null;
        rest = rest[1..].TrimStart();
        if (rest.Length == 0) return null;
        char q = rest[0];
        if (q is '\'' or '"')
        {
            int end = rest[1..].IndexOf(q);
            return end < 0 ? null : rest.Slice(1, end).ToString();
        }
        int stop = rest.IndexOfAny(' ', '/');
        return (stop < 0 ? rest : rest[..stop]).ToString();
    }
}

/// <summary>Lays text out into lines from the font file's metrics, so every backend places glyphs alike.</summary>
public static class TextLayout
{
    public static void Layout(TextField f, string text, List<(int At, string Url, int W, int H)> images, TextFormat format, float maxWidth)
    {
        f.lines.Clear();
        f.glyphs.Clear();
        f.parsedText = text;
        f.fontPixelSize = format.size;
        f.bold = format.bold;
        f.fontName = FontManager.GetFont(format.font)?.name ?? FontManager.GetFont(UIConfig.defaultFont)?.name ?? "";
        var metrics = FontManager.MetricsFor(format.font);
        float size = format.size;
        float lineHeight = metrics?.LineHeight(size) ?? size * 1.2f;
        float x = 0, y = 0, lineMax = lineHeight, widest = 0;
        int lineStart = 0, img = 0;

        void EndLine(int end)
        {
            f.lines.Add(new LineInfo(y, lineMax, x, lineStart, end - lineStart));
            widest = Math.Max(widest, x);
            y += lineMax + format.lineSpacing;
            x = 0;
            lineMax = lineHeight;
            lineStart = end;
        }

        for (int i = 0; i <= text.Length;)
        {
            while (img < images.Count && images[img].At == i)
            {
                var (_, url, w, h) = images[img++];
                if (x > 0 && x + w > maxWidth) EndLine(i);
                f.glyphs.Add(new GlyphPlacement(-1, x, y, w, h, i, url));
                x += w + format.letterSpacing;
                lineMax = Math.Max(lineMax, h);
            }
            if (i == text.Length) break;
            if (text[i] == '\n') { EndLine(i); lineStart = i + 1; i++; continue; }
            if (text[i] == '\r') { i++; continue; }
            var rune = Rune.GetRuneAt(text, i);
            float adv = metrics?.Advance(rune.Value, size) ?? size * 0.5f;
            if (x > 0 && x + adv > maxWidth) EndLine(i);
            f.glyphs.Add(new GlyphPlacement(rune.Value, x, y, adv, lineHeight, i, null));
            x += adv + format.letterSpacing;
            i += rune.Utf16SequenceLength;
        }
        EndLine(text.Length);
        f.textWidth = MathF.Ceiling(widest);
        f.textHeight = MathF.Ceiling(y - format.lineSpacing);
    }
}
