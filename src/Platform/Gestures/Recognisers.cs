using System.Numerics;

namespace Platform.Gestures;

/// <summary>
/// One finger pressed and lifted again without moving. It fails when a second finger joins, when
/// the press lasts longer than <see cref="timeLimit"/> or when the finger gets
/// <see cref="movementTolerance"/> away from where it went down.
/// </summary>
public sealed class TapGesture : Gesture
{
    /// <summary>Seconds of real time; a press held longer is no tap.</summary>
    public const float DefaultTimeLimit = 0.7f;

    /// <summary>Fraction of the screen, each axis over the screen's width or height.</summary>
    public const float DefaultMovementTolerance = 0.02f;

    public float timeLimit = DefaultTimeLimit;

    /// <summary>
    /// A tap fails once the finger is this far from its press point, so a drag threshold at least
    /// as large guarantees that a press which started a drag never also taps.
    /// </summary>
    public float movementTolerance = DefaultMovementTolerance;

    private bool _tracking;
    private bool _failed;
    private double _pressTime;
    private Vector2 _start;

    public event EventHandler? Tapped;

    protected override void Recognise(IReadOnlyList<Pointer> added, IReadOnlyList<Pointer> removed)
    {
        if (added.Count > 0)
        {
            if (!_tracking)
            {
                _tracking = true;
                _failed = added.Count > 1;
                _pressTime = Now;
                _start = added[0].Position;
            }
            else _failed = true;
        }
        if (!_tracking) return;
        foreach (var p in ActivePointers) Check(p);
        foreach (var p in removed) Check(p);
        if (Now - _pressTime > timeLimit) _failed = true;
        if (NumPointers > 0) return;
        _tracking = false;
        if (_failed) return;
        ScreenPosition = removed[^1].Position;
        Tapped?.Invoke(this, EventArgs.Empty);
    }

    private void Check(Pointer p)
    {
        if (p.Phase == PointerPhase.Canceled || RelativeLength(_start, p.Position) >= movementTolerance) _failed = true;
    }

    protected override void ResetGesture() => _tracking = _failed = false;
}

/// <summary>One finger held still for <see cref="timeToPress"/>; raised once, while the finger is still down.</summary>
public sealed class LongPressGesture : Gesture
{
    /// <summary>Seconds of real time.</summary>
    public const float DefaultTimeToPress = 1f;

    /// <summary>Fraction of the screen, measured like <see cref="TapGesture.movementTolerance"/>.</summary>
    public const float DefaultDistanceLimit = 0.02f;

    public float timeToPress = DefaultTimeToPress;
    public float distanceLimit = DefaultDistanceLimit;

    private bool _tracking;
    private bool _done;
    private double _pressTime;
    private Vector2 _start;

    public event EventHandler? LongPressed;

    protected override void Recognise(IReadOnlyList<Pointer> added, IReadOnlyList<Pointer> removed)
    {
        if (added.Count > 0)
        {
            if (!_tracking)
            {
                _tracking = true;
                _done = added.Count > 1;
                _pressTime = Now;
                _start = added[0].Position;
            }
            else _done = true;
        }
        if (NumPointers == 0)
        {
            _tracking = _done = false;
            return;
        }
        if (!_tracking || _done) return;
        var p = ActivePointers[0];
        if (RelativeLength(_start, p.Position) >= distanceLimit)
        {
            _done = true;
            return;
        }
        if (Now - _pressTime < timeToPress) return;
        _done = true;
        ScreenPosition = p.Position;
        LongPressed?.Invoke(this, EventArgs.Empty);
    }

    protected override void ResetGesture() => _tracking = _done = false;
}

/// <summary>Raised when the last finger that pressed on the object lifts.</summary>
public sealed class ReleaseGesture : Gesture
{
    public event EventHandler? Released;

    protected override void Recognise(IReadOnlyList<Pointer> added, IReadOnlyList<Pointer> removed)
    {
        if (removed.Count == 0 || NumPointers > 0) return;
        ScreenPosition = removed[^1].Position;
        Released?.Invoke(this, EventArgs.Empty);
    }

    protected override void ResetGesture() { }
}

/// <summary>
/// Fingers moving on the object: started once a finger has moved <see cref="movementThreshold"/>
/// from its press point, transformed on every later move of their centre, completed when the last
/// finger lifts. <see cref="Gesture.ScreenPosition"/> is the centre of the fingers. On the camera's
/// object it takes every press and serves as the list of active pointers.
/// </summary>
public sealed class TransformGesture : Gesture
{
    /// <summary>Fraction of the screen, measured like <see cref="TapGesture.movementTolerance"/>.</summary>
    public const float DefaultMovementThreshold = 0.02f;

    public float movementThreshold = DefaultMovementThreshold;

    private readonly Dictionary<int, Vector2> _pressPoints = new();
    private bool _started;

    public event EventHandler? TransformStarted;
    public event EventHandler? Transformed;
    public event EventHandler? TransformCompleted;

    public bool IsTransforming => _started;

    public Vector2 PreviousScreenPosition { get; private set; }

    public Vector2 DeltaScreenPosition => ScreenPosition - PreviousScreenPosition;

    protected override void Recognise(IReadOnlyList<Pointer> added, IReadOnlyList<Pointer> removed)
    {
        foreach (var p in added) _pressPoints[p.Id] = p.Position;
        foreach (var p in removed) _pressPoints.Remove(p.Id);
        if (NumPointers == 0)
        {
            bool wasStarted = _started;
            ResetGesture();
            if (!wasStarted) return;
            PreviousScreenPosition = ScreenPosition;
            TransformCompleted?.Invoke(this, EventArgs.Empty);
            return;
        }
        var centre = Centre(ActivePointers);
        if (added.Count > 0 || removed.Count > 0)
        {
            // A finger joining or leaving moves the centre; that jump is no transform.
            PreviousScreenPosition = ScreenPosition = centre;
            return;
        }
        if (!_started)
        {
            bool moved = false;
            foreach (var p in ActivePointers)
                if (_pressPoints.TryGetValue(p.Id, out var at) && RelativeLength(at, p.Position) >= movementThreshold) moved = true;
            if (!moved) return;
            _started = true;
            PreviousScreenPosition = ScreenPosition;
            ScreenPosition = centre;
            TransformStarted?.Invoke(this, EventArgs.Empty);
            Move();
            return;
        }
        if (centre == ScreenPosition) return;
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = centre;
        Move();
    }

    private void Move()
    {
        if (!IsActiveAndEnabled) return;
        GameObject.GetComponent<Transformer>()?.Apply(this);
        Transformed?.Invoke(this, EventArgs.Empty);
    }

    protected override void ResetGesture()
    {
        _pressPoints.Clear();
        _started = false;
    }
}

/// <summary>
/// Moves its object with the <see cref="TransformGesture"/> on the same object, in the plane facing
/// the main camera at the object's depth. Switched off, the gesture still reports but nothing moves.
/// </summary>
public sealed class Transformer : Behaviour
{
    internal void Apply(TransformGesture gesture)
    {
        if (!IsActiveAndEnabled) return;
        var cam = Camera.Main;
        if (cam == null) return;
        float depth = cam.WorldToScreenPoint(Transform.Position).Z;
        var from = cam.ScreenToWorldPoint(new Vector3(gesture.PreviousScreenPosition, depth));
        var to = cam.ScreenToWorldPoint(new Vector3(gesture.ScreenPosition, depth));
        Transform.Position += to - from;
    }
}
