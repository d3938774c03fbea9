using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>
/// Input read from a script in place of the devices, for window checks that must click and type
/// (a person's input, replayed frame by frame). One step a line, <c>FRAME COMMAND ARGS</c>, the
/// frame counted from 1; '#' starts a comment:
/// <c>move X Y</c> (the mouse, window pixels from the top left), <c>down KEY</c> / <c>up KEY</c>
/// (a key code name such as Mouse0, Mouse1, Return, LeftControl; held until released; Mouse0 also
/// drags pointer 0 as the desktop's left button does), <c>wheel NOTCHES</c>, <c>type TEXT</c>
/// (the rest of the line).
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly SortedDictionary<long, List<Action<InputState, Engine>>> _steps = new();

    private InputScript() { }

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming it.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            int hash = line.IndexOf('#');
            var body = (hash >= 0 ? line[..hash] : line).Trim();
            if (body.Length == 0) continue;
            string Where() => $"{name} line {n + 1}";
            var parts = body.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new FormatException($"{Where()}: expected FRAME COMMAND ARGS with a frame of at least 1");
            string args = parts.Length > 2 ? parts[2] : "";
            Action<InputState, Engine> step = parts[1] switch
            {
                "move" => Move(Floats(args, 2, Where())),
                "down" => Key(args, Where(), press: true),
                "up" => Key(args, Where(), press: false),
                "wheel" => Wheel(Floats(args, 1, Where())[0]),
                "type" => (s, _) => s.TypeText(args),
                _ => throw new FormatException($"{Where()}: unknown command '{parts[1]}' (move, down, up, wheel, type)"),
            };
            if (!script._steps.TryGetValue(frame, out var list)) script._steps[frame] = list = new List<Action<InputState, Engine>>();
            list.Add(step);
        }
        return script;
    }

    private static float[] Floats(string args, int count, string where)
    {
        var items = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var result = new float[count];
        if (items.Length != count) throw new FormatException($"{where}: expected {count} number(s)");
        for (int i = 0; i < count; i++)
            if (!float.TryParse(items[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw new FormatException($"{where}: '{items[i]}' is not a number");
        return result;
    }

    private static Action<InputState, Engine> Move(float[] xy) => (s, e) =>
    {
        var at = new Vector2(xy[0], e.Screen.Height - xy[1]);
        s.MousePosition = at;
        if (s.IsPointerActive(0)) s.SetPointer(0, at);
    };

    private static Action<InputState, Engine> Wheel(float notches) => (s, _) => s.MouseScrollDelta = notches;

    private static Action<InputState, Engine> Key(string name, string where, bool press)
    {
        if (!Enum.TryParse<KeyCode>(name.Trim(), ignoreCase: false, out var key) || key == KeyCode.None)
            throw new FormatException($"{where}: '{name.Trim()}' is not a key code");
        return (s, _) =>
        {
            if (press)
            {
                s.PressKey(key);
                if (key == KeyCode.Mouse0) s.SetPointer(0, s.MousePosition);
            }
            else
            {
                s.ReleaseKey(key);
                if (key == KeyCode.Mouse0) s.ReleasePointer(0);
            }
        };
    }

    /// <summary>The last frame with a step.</summary>
    public long LastFrame => _steps.Count == 0 ? 0 : _steps.Keys.Max();

    public void Sample(InputState state, Engine engine)
    {
        if (!_steps.TryGetValue(engine.Time.FrameCount, out var list)) return;
        foreach (var step in list) step(state, engine);
    }
}
