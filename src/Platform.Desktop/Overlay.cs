/*
 * Draws a diagnostic panel over the frame from data gathered between draws. Log messages arrive
 * through an event and wait in a short queue, while Draw updates the frame-time average, collects
 * the published lines, sizes the background from both counts and then writes the text and pointer
 * dots on top. Strings for the header and for small pointer ids are cached to spare allocations
 * each frame. Dispose must be called to end the log subscription.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Frame time, draw calls, live objects, the last log lines (errors in red), the services' published lines and a dot per active pointer, toggled by F1.</summary>
public sealed class Overlay : IDisposable
{
    public const KeyboardKey ToggleKey = KeyboardKey.F1;
    private const int Lines = 8;
    private const int FontSize = 16;

    private readonly FontLibrary _fonts;
    private readonly Queue<(string Text, LogType Type)> _log = new();
    private readonly Action<string, string, LogType> _onLog;
    /// <summary>
    /// In seconds; 0 means no frame has been measured yet.
    /// </summary>
    private double _frameTimeAverage;
    private string _header = "";
    private static readonly string[] PointerIds = Enumerable.Range(0, 16).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private readonly List<string> _published = new();

    public Overlay(FontLibrary fonts)
    {
        _fonts = fonts;
        _onLog = OnLog;
        Application.LogMessageReceived += _onLog;
    }

    public bool Visible { get; set; }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Keeps the first line of a message, so each entry takes one row and the panel height can
        // be computed from the count.
        int end = condition.IndexOf('\n');
        var line = end < 0 ? condition : condition[..end];
        _log.Enqueue((line, type));
        while (_log.Count > Lines) _log.Dequeue();
    }

    /// <summary>Tracks the frame time every frame, draws only when visible.</summary>
    public void Draw(Engine engine, float frameSeconds)
    {
        // The first frame seeds the average, later ones weigh a tenth: 0.016 followed by a 0.026
        // frame gives 0.0144 + 0.0026 = 0.017. It runs while hidden too, so the figure is settled
        // when the panel opens.
        _frameTimeAverage = _frameTimeAverage == 0 ? frameSeconds : _frameTimeAverage * 0.9 + frameSeconds * 0.1;
        if (!Visible) return;
        var header = Header(engine);
        int lineHeight = FontSize + 4, y = 8;
        _published.Clear();
        DiagnosticText.Collect(_published);
        // Needs the published lines collected first, as they set the height: 8 log and 2 published
        // lines plus the header give 20 × 11 + 8 = 228 pixels.
        Raylib.DrawRectangle(4, 4, Math.Min(Raylib.GetScreenWidth() - 8, 900), lineHeight * (1 + _log.Count + _published.Count) + 8, new Raylib_cs.Color(0, 0, 0, 170));
        Text(header, y, new Raylib_cs.Color(255, 255, 255, 255));
        foreach (var (text, type) in _log)
        {
            y += lineHeight;
            Text(text, y, ColourOf(type));
        }
        foreach (var line in _published)
        {
            y += lineHeight;
            Text(line, y, new Raylib_cs.Color(150, 220, 255, 255));
        }
        // Pointers are in platform pixels, origin bottom-left.
        int height = Raylib.GetScreenHeight();
        foreach (var p in engine.Input.Pointers)
        {
            bool up = p.Phase is PointerPhase.Ended or PointerPhase.Canceled;
            // Drawing measures y from the top, so the pointer's y is subtracted from the height.
            // Ended and cancelled pointers show red, others blue.
            Raylib.DrawCircle((int)p.Position.X, height - (int)p.Position.Y, 9, up ? new Raylib_cs.Color(255, 80, 80, 200) : new Raylib_cs.Color(80, 200, 255, 200));
            // The uint cast turns a negative id into a huge number, so one comparison sends both
            // negative ids and those above 15 to ToString.
            Text((uint)p.Id < (uint)PointerIds.Length ? PointerIds[p.Id] : p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), height - (int)p.Position.Y - 28, new Raylib_cs.Color(255, 255, 255, 255), (int)p.Position.X - 4);
        }
    }

    /// <summary>The header line, as a new string only when its text changes.</summary>
    private string Header(Engine engine)
    {
        Span<char> buffer = stackalloc char[160];
        double ms = _frameTimeAverage * 1000;
        // TryWrite fails when the text exceeds the 160 characters, and the previous header is then
        // shown again. An average of 0 prints 0 fps instead of dividing by it.
        if (!buffer.TryWrite($"{ms:F1} ms ({(_frameTimeAverage > 0 ? 1 / _frameTimeAverage : 0):F0} fps)   draw calls {engine.Rendering.LastDrawCalls}   objects {engine.LiveObjectCount}", out int written))
            return _header;
        var text = buffer[..written];
        if (!text.SequenceEqual(_header)) _header = new string(text);
        return _header;
    }

    private void Text(string text, int y, Raylib_cs.Color colour, int x = 10) =>
        _fonts.Get("", FontSize, text).Draw(text, new Vector2(x, y), colour);

    private static Raylib_cs.Color ColourOf(LogType type) => type switch
    {
        LogType.Error or LogType.Exception or LogType.Assert => new Raylib_cs.Color(255, 80, 80, 255),
        LogType.Warning => new Raylib_cs.Color(255, 210, 80, 255),
        _ => new Raylib_cs.Color(220, 220, 220, 255),
    };

    /// <summary>
    /// The static event references this overlay through the delegate, so without this it would stay
    /// alive and keep queueing messages.
    /// </summary>
    public void Dispose() => Application.LogMessageReceived -= _onLog;
}
