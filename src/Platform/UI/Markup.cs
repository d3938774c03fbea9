using System.Collections;
using System.Text;

namespace Platform.UI;

/// <summary>
/// Turns bracket tags ([b]..[/b], [color=#f00]..[/color], [img]url[/img], …) into the rich text's
/// own tags through a table of tag handlers. A tag without a handler stays as it was written.
/// </summary>
public class UBBParser
{
    /// <summary>Handler of one tag: its name, whether it is the closing tag and its attribute; returns what replaces it.</summary>
    public delegate string? TagHandler(string tagName, bool end, string attr);

    private static UBBParser? _default;
    private string _source = "";
    private int _pos;

    public readonly Dictionary<string, TagHandler> handlers = new(StringComparer.Ordinal);

    public UBBParser()
    {
        handlers["b"] = (_, end, _) => end ? "</b>" : "<b>";
        handlers["i"] = (_, end, _) => end ? "</i>" : "<i>";
        handlers["u"] = (_, end, _) => end ? "</u>" : "<u>";
        handlers["color"] = (_, end, attr) => end ? "</font>" : $"<font color='{attr}'>";
        handlers["size"] = (_, end, attr) => end ? "</font>" : $"<font size='{attr}'>";
        handlers["img"] = (_, end, _) => end ? null : $"<img src='{GetTagText(true)}'/>";
    }

    /// <summary>The parser rich text uses: the one the game installed, else a plain one.</summary>
    public static UBBParser inst
    {
        get => UIRuntime.Current.Parser ??= _default ??= new UBBParser();
        set => UIRuntime.Current.Parser = value;
    }

    public string Parse(string text)
    {
        _source = text ?? "";
        _pos = 0;
        var sb = new StringBuilder(_source.Length);
        while (_pos < _source.Length)
        {
            int open = _source.IndexOf('[', _pos);
            if (open < 0) { sb.Append(_source, _pos, _source.Length - _pos); break; }
            int close = _source.IndexOf(']', open + 1);
            if (close < 0) { sb.Append(_source, _pos, _source.Length - _pos); break; }
            sb.Append(_source, _pos, open - _pos);
            var body = _source.AsSpan(open + 1, close - open - 1);
            bool end = body.Length > 0 && body[0] == '/';
            if (end) body = body[1..];
            int eq = body.IndexOf('=');
            string name = (eq < 0 ? body : body[..eq]).ToString();
            string attr = eq < 0 ? "" : body[(eq + 1)..].ToString();
            _pos = close + 1;
            if (name.Length > 0 && handlers.TryGetValue(name, out var h))
            {
                var r = h(name, end, attr);
                if (r != null) sb.Append(r);
            }
            else sb.Append(_source, open, close - open + 1);
        }
        return sb.ToString();
    }

    /// <summary>The text up to the next closing tag; with <paramref name="remove"/> it and the closing tag are consumed.</summary>
    protected string GetTagText(bool remove)
    {
        int at = _source.IndexOf("[/", _pos, StringComparison.Ordinal);
        if (at < 0) { var all = _source[_pos..]; if (remove) _pos = _source.Length; return all; }
        var text = _source[_pos..at];
        if (remove) { int close = _source.IndexOf(']', at); _pos = close < 0 ? _source.Length : close + 1; }
        return text;
    }
}

/// <summary>Prints a text field's characters one by one.</summary>
public sealed class TypingEffect
{
    private readonly TextField _field;
    private int _printed;
    private bool _started;

    public TypingEffect(GTextField field) => _field = field.textField;
    public TypingEffect(TextField field) => _field = field;

    /// <summary>Hides the text, ready to print it.</summary>
    public void Start()
    {
        _printed = 0;
        _started = true;
        _field.visibleCharCount = 0;
    }

    /// <summary>Shows one more character; false when every character shows.</summary>
    public bool Print()
    {
        if (!_started) return false;
        if (_printed >= _field.parsedText.Length) { Cancel(); return false; }
        _printed += char.IsHighSurrogate(_field.parsedText[_printed]) && _printed + 1 < _field.parsedText.Length ? 2 : 1;
        _field.visibleCharCount = _printed;
        return true;
    }

    /// <summary>A routine printing a character every <paramref name="interval"/> seconds.</summary>
    public IEnumerator Print(float interval)
    {
        while (Print()) yield return new WaitForSeconds(interval);
    }

    /// <summary>Shows the whole text at once.</summary>
    public void Cancel()
    {
        _started = false;
        _field.visibleCharCount = -1;
    }
}
