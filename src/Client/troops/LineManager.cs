/*
 * Keeps a registry of drawn march lines so that callers deal in integer handles, not objects.
 * DrawLine takes a parked line or clones the template and files it under a new handle; the modify
 * methods look the handle up and forward to the line. BackLine takes the entry out and parks or
 * destroys the line, after which the handle finds nothing.
 */
using System.Numerics;
using Ostrel.Util;
using Platform;

namespace Map;

/// <summary>Draws march lines for the scripts: integer handles 1, 2, 3, … (never reused) over a small pool of line objects.</summary>
public sealed class LineManager : MonoSingleton<LineManager>
{
    public const int PoolCapacity = 23;
    private static readonly Vector3 ParkedPosition = new(1000, 1000, 1000);

    public LineObject? lineTemplate;
    private Stack<LineObject> _linePool = new(PoolCapacity);
    private Dictionary<int, LineObject> _drawLines = new(PoolCapacity);
    private int _index;

    public int PooledCount => _linePool.Count;
    public int DrawnCount => _drawLines.Count;

    protected override void Awake()
    {
        base.Awake();
        _linePool = new Stack<LineObject>(PoolCapacity);
        _drawLines = new Dictionary<int, LineObject>(PoolCapacity);
    }

    /// <summary>Draws a line and returns its handle; −1 (logged) without a template.</summary>
    public int DrawLine(Vector3 start, Vector3 end, Color color, float speed)
    {
        // Parked lines can be destroyed while they wait, so dead ones are popped and dropped until
        // a live one turns up or the stack is empty.
        LineObject? line = null;
        while (line == null && _linePool.Count > 0)
        {
            var parked = _linePool.Pop();
            if (EngineObject.IsAlive(parked)) line = parked;
        }
        if (line == null)
        {
            if (lineTemplate == null || !EngineObject.IsAlive(lineTemplate))
            {
                Debug.LogError("LineManager.DrawLine: no line template");
                return -1;
            }
            line = EngineObject.Instantiate(lineTemplate, Transform);
        }
        // Modify also moves a reused line back from its parked position.
        line.Modify(start, end, color, speed);
        // Incremented before use, so the first handle is 1; the failed path above returns without
        // using up a number.
        _index += 1;
        _drawLines[_index] = line;
        return _index;
    }

    public void ModifyLine(int handle, Vector3 start, Vector3 end, Color color, float speed)
    {
        if (Live(handle) is { } line) line.Modify(start, end, color, speed);
    }

    public void ModifyLineColor(int handle, Color color) => Live(handle)?.ModifyLineColor(color);

    public void ModifyLineSpeed(int handle, float speed) => Live(handle)?.ModifyLineSpeed(speed);

    public void ModifyLineScaleY(int handle, float scaleY) => Live(handle)?.ModifyLineScaleY(scaleY);

    /// <summary>Releases a line: parked for reuse while the pool holds at most 23, destroyed beyond.</summary>
    public void BackLine(int handle)
    {
        // Removing the entry first makes a second release of the same handle do nothing, so one
        // line can't be parked twice.
        if (!_drawLines.Remove(handle, out var line)) return;
        if (!EngineObject.IsAlive(line)) return;
        if (_linePool.Count > PoolCapacity)
        {
            Destroy(line.GameObject);
            return;
        }
        // A parked line is only moved away here, not deactivated.
        line.Transform.LocalPosition = ParkedPosition;
        _linePool.Push(line);
    }

    public GameObject? GetLineObject(int handle) => Live(handle)?.GameObject;

    public int GetLineId(LineObject? line)
    {
        if (line == null) return -1;
        foreach (var kv in _drawLines)
            if (ReferenceEquals(kv.Value, line)) return kv.Key;
        return -1;
    }

    /// <summary>
    /// Gives null for an unknown handle and for a destroyed line, whose entry stays and still
    /// counts in DrawnCount until BackLine removes it.
    /// </summary>
    private LineObject? Live(int handle) => _drawLines.TryGetValue(handle, out var line) && EngineObject.IsAlive(line) ? line : null;
}
