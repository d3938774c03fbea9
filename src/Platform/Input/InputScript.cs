using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>
/// Input read from a text file, for window checks that click through a screen the way a person
/// would. One step a line, by frame (counted from 1); positions are window pixels from the top
/// left; '#' starts a comment:
/// <c>FRAME click X Y</c>, <c>FRAME rightclick X Y</c> (press on FRAME, release on the next),
/// <c>FRAME move X Y</c>, <c>FRAME key NAME</c> (a <see cref="KeyCode"/>, released on the next frame),
/// <c>FRAME type TEXT</c>. It runs after the device's own input, so it wins for the frames it names.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly Dictionary<int, List<Action<InputState, int>>> _steps = new();
    private int _frame;

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"line {lineNumber}: expected FRAME ACTION ...");
            string rest = parts.Length > 2 ? parts[2] : "";
            switch (parts[1])
            {
                case "click": script.Click(frame, Point(rest, lineNumber), KeyCode.Mouse0); break;
                case "rightclick": script.Click(frame, Point(rest, lineNumber), KeyCode.Mouse1); break;
                case "move":
                    var p = Point(rest, lineNumber);
                    script.At(frame, (s, h) => s.MousePosition = new Vector2(p.X, h - p.Y));
                    break;
                case "key":
                    if (!Enum.TryParse<KeyCode>(rest, out var key)) throw new FormatException($"line {lineNumber}: '{rest}' is no key");
                    script.At(frame, (s, _) => s.PressKey(key));
                    script.At(frame + 1, (s, _) => s.ReleaseKey(key));
                    break;
                case "type": script.At(frame, (s, _) => s.TypeText(rest)); break;
                default: throw new FormatException($"line {lineNumber}: unknown action '{parts[1]}'");
            }
        }
        return script;
    }

    private static Vector2 Point(string text, int line)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return new Vector2(x, y);
        throw new FormatException($"line {line}: expected X Y");
    }

    private void At(int frame, Action<InputState, int> step)
    {
        if (!_steps.TryGetValue(frame, out var list)) _steps[frame] = list = new List<Action<InputState, int>>();
        list.Add(step);
    }

    private void Click(int frame, Vector2 topLeft, KeyCode button)
    {
        bool left = button == KeyCode.Mouse0;
        At(frame, (s, h) =>
        {
            var p = new Vector2(topLeft.X, h - topLeft.Y);
            s.MousePosition = p;
            s.PressKey(button);
            if (left) s.SetPointer(0, p);
        });
        At(frame + 1, (s, h) =>
        {
            s.MousePosition = new Vector2(topLeft.X, h - topLeft.Y);
            s.ReleaseKey(button);
            if (left) s.ReleasePointer(0);
        });
    }

    public void Sample(InputState state, Engine engine)
    {
        _frame++;
        if (_steps.TryGetValue(_frame, out var steps))
            foreach (var step in steps) step(state, engine.Screen.Height);
    }
}
