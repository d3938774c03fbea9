using System.Numerics;

namespace Platform.Desktop;

/// <summary>One frame of raw mouse state, in platform screen pixels (origin bottom-left).</summary>
public readonly record struct MouseSample(
    Vector2 Position,
    bool Left = false,
    bool Right = false,
    bool Middle = false,
    float Wheel = 0,
    bool Control = false,
    bool InsideWindow = true,
    bool Focused = true,
    double Time = 0);

/// <summary>
/// Turns the mouse into pointers. The left button drags pointer 0. A burst of wheel notches is
/// one pinch about the cursor: each notch scales the separation of pointers 0 and 1, and they lift
/// <see cref="PinchLiftDelay"/> after the last notch or when a button is pressed. Ctrl + left drag
/// pinches about the press point: travel away from it along the first move's direction spreads the
/// pointers (zoom in), travel back past it brings them together, each <see cref="CtrlDoublingTravel"/>
/// doubling or halving the separation. Both pinches begin like a touch pinch: pointer 0 alone at
/// the cursor for one frame (so the UI is tested and the finger-down notice points there), then
/// both, <see cref="PinchStartSeparation"/> apart and symmetric about the cursor; they lift
/// together. Focus loss, or a release outside the window, releases every pointer.
/// </summary>
public sealed class PointerMapper
{
    public const double PinchLiftDelay = 0.15;
    public const float MinSeparation = 8f;
    public const float PinchStartSeparation = 200f;
    public const float MaxSeparation = 4000f;
    /// <summary>Separation factor per wheel notch (up spreads the pointers: zoom in).</summary>
    public const float NotchFactor = 1.1f;
    /// <summary>Ctrl + drag travel, in pixels, that doubles (away) or halves (back past the press point) the separation.</summary>
    public const float CtrlDoublingTravel = 200f;
    /// <summary>Ctrl + drag travel that fixes the direction counted as "away".</summary>
    public const float AxisMinTravel = 4f;

    private enum Mode { Idle, Drag, WheelPinch, CtrlPinch }

    private Mode _mode;
    private bool _prevLeft, _prevRight, _prevMiddle;
    // After focus loss nothing goes down until every button is up again.
    private bool _blocked;
    private Vector2 _centre;
    private float _separation;
    private float _pendingNotches;
    private double _lastNotch;
    // Ctrl pinch: the unit direction of the first move, zero until the cursor has travelled.
    private Vector2 _axis;

    public bool PinchActive => _mode is Mode.WheelPinch or Mode.CtrlPinch;

    public void Apply(in MouseSample s, InputState state)
    {
        state.MousePosition = s.Position;
        state.MouseScrollDelta = s.Wheel;
        bool anyHeld = s.Left || s.Right || s.Middle;
        bool pressed = (s.Left && !_prevLeft) || (s.Right && !_prevRight) || (s.Middle && !_prevMiddle);
        bool leftReleased = !s.Left && _prevLeft;
        _prevLeft = s.Left;
        _prevRight = s.Right;
        _prevMiddle = s.Middle;

        if (!s.Focused)
        {
            state.ReleaseAllPointers();
            _mode = Mode.Idle;
            _blocked = true;
            return;
        }
        if (_blocked)
        {
            if (anyHeld) return;
            _blocked = false;
        }

        switch (_mode)
        {
            case Mode.Drag:
            case Mode.CtrlPinch:
                if (!s.Left) EndDrag(state, leftReleased && !s.InsideWindow);
                else if (_mode == Mode.Drag) Put(state, 0, s.Position);
                else
                {
                    FollowCtrlCursor(s.Position);
                    PutPinchPair(state);
                }
                return;

            case Mode.WheelPinch:
                if (pressed)
                {
                    // The press begins a drag once the pinch's pointers are gone.
                    Lift(state);
                    break;
                }
                if (s.Wheel != 0)
                {
                    _pendingNotches += s.Wheel;
                    _lastNotch = s.Time;
                }
                else if (_pendingNotches == 0 && s.Time - _lastNotch >= PinchLiftDelay)
                {
                    Lift(state);
                    return;
                }
                if (_pendingNotches != 0 && state.IsPointerActive(0) && state.IsPointerActive(1))
                {
                    _separation = Math.Clamp(_separation * MathF.Pow(NotchFactor, _pendingNotches), MinSeparation, MaxSeparation);
                    _pendingNotches = 0;
                }
                PutPinchPair(state);
                return;
        }

        if (s.Left)
        {
            _centre = s.Position;
            _mode = s.Control ? Mode.CtrlPinch : Mode.Drag;
            _separation = PinchStartSeparation;
            _axis = Vector2.Zero;
            Put(state, 0, s.Position);
        }
        else if (s.Wheel != 0 && !anyHeld)
        {
            // The pointers go down first and the notch moves them once both are down, so no notch is lost in the touch-down.
            _mode = Mode.WheelPinch;
            _centre = s.Position;
            _separation = PinchStartSeparation;
            _pendingNotches = s.Wheel;
            _lastNotch = s.Time;
            Put(state, 0, s.Position);
        }
    }

    private void EndDrag(InputState state, bool outside)
    {
        if (outside) state.ReleaseAllPointers();
        else
        {
            state.ReleasePointer(0);
            state.ReleasePointer(1);
        }
        _mode = Mode.Idle;
    }

    private void Lift(InputState state)
    {
        state.ReleasePointer(0);
        state.ReleasePointer(1);
        _mode = Mode.Idle;
        _pendingNotches = 0;
    }

    private void PutPinchPair(InputState state)
    {
        var half = new Vector2(_separation / 2, 0);
        PutPair(state, _centre - half, _centre + half);
    }

    private void FollowCtrlCursor(Vector2 cursor)
    {
        var v = cursor - _centre;
        if (_axis == Vector2.Zero && v.Length() >= AxisMinTravel) _axis = Vector2.Normalize(v);
        float travel = _axis == Vector2.Zero ? 0 : Vector2.Dot(v, _axis);
        _separation = Math.Clamp(PinchStartSeparation * MathF.Pow(2, travel / CtrlDoublingTravel), MinSeparation, MaxSeparation);
    }

    private static void PutPair(InputState state, Vector2 p0, Vector2 p1)
    {
        if (!Available(state, 0) || !Available(state, 1)) return;
        state.SetPointer(0, p0);
        state.SetPointer(1, p1);
    }

    private static void Put(InputState state, int id, Vector2 p)
    {
        if (Available(state, id)) state.SetPointer(id, p);
    }

    /// <summary>An id that ended this frame can only go down again in the next one.</summary>
    private static bool Available(InputState state, int id)
    {
        foreach (var p in state.Pointers)
            if (p.Id == id) return p.Phase is not (PointerPhase.Ended or PointerPhase.Canceled);
        return true;
    }
}
