namespace Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard held in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// Text entry: the characters typed this frame (in order, from the input state), key repeat for
/// held editing keys, and the clipboard (in memory headless; the desktop backend puts the
/// system's in its place).
/// </summary>
public static class TextEntry
{
    /// <summary>Seconds a key is held before it repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private static readonly double[] HeldSince = new double[Enum.GetValues<KeyCode>().Length + 1];
    private static readonly int[] Fired = new int[HeldSince.Length];
    private static Engine? _engine;

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The characters typed this frame, in order (Unicode scalar values, no control characters).</summary>
    public static IReadOnlyList<int> Typed => Engine.Require().Input.TypedCharacters;

    /// <summary>
    /// How many times a held editing key acts this frame: once the frame it goes down, then after
    /// <see cref="RepeatDelay"/> once every <see cref="RepeatInterval"/> (as many times as passed in the frame).
    /// </summary>
    public static int Repeats(KeyCode key)
    {
        var engine = Engine.Require();
        if (!ReferenceEquals(engine, _engine))
        {
            _engine = engine;
            Array.Clear(HeldSince);
            Array.Clear(Fired);
        }
        int k = (int)key;
        if ((uint)k >= (uint)HeldSince.Length) return 0;
        var input = engine.Input;
        double now = engine.Time.UnscaledTime;
        if (input.GetKeyDown(key))
        {
            HeldSince[k] = now;
            Fired[k] = 0;
            return 1;
        }
        if (!input.GetKey(key)) return 0;
        double held = now - HeldSince[k] - RepeatDelay;
        if (held < 0) return 0;
        int due = (int)(held / RepeatInterval) + 1;
        int n = due - Fired[k];
        Fired[k] = due;
        return Math.Max(0, n);
    }
}
