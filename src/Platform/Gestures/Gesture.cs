using System.Numerics;

namespace Platform.Gestures;

/// <summary>
/// Base of the per-object gesture recognisers. A gesture owns the pointers that went down on its
/// object: a press belongs to it when the main camera's ray through the press point hits a
/// collider of the gesture's own object first, or always when the gesture sits on a camera's
/// object. Recognisers run right after input is sampled, before any per-frame step, so a
/// component's step reads this frame's gestures. Disabling or destroying a gesture cancels it
/// without its completed event.
/// </summary>
public abstract class Gesture : Behaviour
{
    private readonly List<Pointer> _pointers = new();
    private readonly List<Pointer> _added = new();
    private readonly List<Pointer> _removed = new();

    /// <summary>Pointers held on this gesture now (ended ones are gone).</summary>
    public IReadOnlyList<Pointer> ActivePointers => _pointers;

    public int NumPointers => _pointers.Count;

    /// <summary>Where the gesture is, in screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenPosition { get; protected set; }

    /// <summary><see cref="ScreenPosition"/> over the screen size (0…1).</summary>
    public Vector2 NormalizedScreenPosition
    {
        get
        {
            var s = Engine.Current?.Screen;
            return s == null || s.Width <= 0 || s.Height <= 0 ? ScreenPosition : new Vector2(ScreenPosition.X / s.Width, ScreenPosition.Y / s.Height);
        }
    }

    /// <summary>Whether presses anywhere belong to this gesture (it sits on a camera's object).</summary>
    internal bool TakesEveryPress => GameObject.GetComponent<Camera>() != null;

    /// <summary>Length of a screen movement with each axis over the screen's width or height.</summary>
    protected static float RelativeLength(Vector2 from, Vector2 to)
    {
        var s = Engine.Current?.Screen;
        float w = Math.Max(1, s?.Width ?? 1), h = Math.Max(1, s?.Height ?? 1);
        var d = to - from;
        return new Vector2(d.X / w, d.Y / h).Length();
    }

    protected static double Now => Engine.Current?.Time.RealtimeSinceStartup ?? 0;

    /// <summary>One frame: takes the new presses that are its own, follows and drops its pointers, then recognises.</summary>
    internal void Step(IReadOnlyList<Pointer> pointers, IReadOnlyDictionary<int, GameObject?> pressTargets)
    {
        _added.Clear();
        _removed.Clear();
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var mine = _pointers[i];
            int at = IndexOf(pointers, mine.Id);
            if (at < 0 || pointers[at].Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                _removed.Insert(0, at < 0 ? mine with { Phase = PointerPhase.Canceled } : pointers[at]);
                _pointers.RemoveAt(i);
            }
            else _pointers[i] = pointers[at];
        }
        foreach (var p in pointers)
        {
            if (p.Phase != PointerPhase.Began || IndexOf(_pointers, p.Id) >= 0) continue;
            if (!TakesEveryPress && !(pressTargets.TryGetValue(p.Id, out var target) && target == GameObject)) continue;
            _pointers.Add(p);
            _added.Add(p);
        }
        if (_added.Count == 0 && _removed.Count == 0 && _pointers.Count == 0) return;
        Recognise(_added, _removed);
    }

    /// <summary>Gesture logic for one frame; <paramref name="removed"/> carries the pointers' last positions.</summary>
    protected abstract void Recognise(IReadOnlyList<Pointer> added, IReadOnlyList<Pointer> removed);

    /// <summary>Forgets the gesture in progress without raising anything.</summary>
    protected abstract void ResetGesture();

    protected static Vector2 Centre(IReadOnlyList<Pointer> pointers)
    {
        if (pointers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in pointers) sum += p.Position;
        return sum / pointers.Count;
    }

    private static int IndexOf(IReadOnlyList<Pointer> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    private void Cancel()
    {
        _pointers.Clear();
        ResetGesture();
    }

    internal override void EngineEnabled()
    {
        // A copy made by instantiation arrives with its original's pointers.
        Cancel();
        Engine.Current?.Gestures.Add(this);
    }

    internal override void EngineDisabled()
    {
        Engine.Current?.Gestures.Remove(this);
        Cancel();
    }

    internal override void EngineDestroyed() => Engine.Current?.Gestures.Remove(this);
}

/// <summary>The enabled gestures of the running engine, stepped once a frame right after input is sampled.</summary>
public sealed class GestureSystem
{
    private readonly List<Gesture> _gestures = new();
    private readonly List<Gesture> _walk = new();
    private readonly Dictionary<int, GameObject?> _targets = new();

    /// <summary>The stand-in for the UI layer's stage.</summary>
    public UiStageState Stage { get; } = new();

    public int Count => _gestures.Count;

    internal void Add(Gesture g)
    {
        if (!_gestures.Contains(g)) _gestures.Add(g);
    }

    internal void Remove(Gesture g) => _gestures.Remove(g);

    internal void Process(InputState input)
    {
        var pointers = input.Pointers;
        if (_gestures.Count == 0) return;
        _targets.Clear();
        foreach (var p in pointers)
            if (p.Phase == PointerPhase.Began) _targets[p.Id] = PressTarget(p.Position);
        _walk.Clear();
        _walk.AddRange(_gestures);
        foreach (var g in _walk)
        {
            // An earlier gesture's handler may have disabled this one.
            if (!g.IsActiveAndEnabled) continue;
            try { g.Step(pointers, _targets); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static GameObject? PressTarget(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) ? hit.Collider.GameObject : null;
    }
}
