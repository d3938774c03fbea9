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
/// one pinch: pointers 0 and 1 go down symmetric about the cursor, each notch scales their
/// separation, and they lift <see cref="PinchLiftDelay"/> after the last notch or when a button
/// is pressed. Ctrl + left drag pinches with pointer 1 mirrored about the press point. Focus loss,
/// or a release outside the window, releases every pointer.
/// </summary>
public sealed class PointerMapper
{
    public const double PinchLiftDelay = 0.15;
    public const float MinSeparation = 8f;
    public const float WheelStartSeparation = 200f;
    public const float MaxSeparation = 4000f;
    /// <summary>Separation factor per wheel notch (up spreads the pointers: zoom in).</summary>
    public const float NotchFactor = 1.1f;

    private enum Mode { Idle, Drag, WheelPinch, CtrlPinch }

    private Mode _mode;
    private bool _prevLeft, _prevRight, _prevMiddle;
    // After focus loss nothing goes down until every button is up again.
    private bool _blocked;
    private Vector2 _centre;
    private float _separation;
    private float _pendingNotches;
    private double _lastNotch;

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
                else PutMirrored(state, s.Position);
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
                PutWheelPair(state);
                return;
        }

        if (s.Left)
        {
            _centre = s.Position;
            _mode = s.Control ? Mode.CtrlPinch : Mode.Drag;
            if (_mode == Mode.Drag) Put(state, 0, s.Position);
            else PutMirrored(state, s.Position);
        }
        else if (s.Wheel != 0 && !anyHeld)
        {
            // The pointers go down first and the notch moves them a frame later, so no notch is lost in the touch-down.
            _mode = Mode.WheelPinch;
            _centre = s.Position;
            _separation = WheelStartSeparation;
            _pendingNotches = s.Wheel;
            _lastNotch = s.Time;
            PutWheelPair(state);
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

    private void PutWheelPair(InputState state)
    {
        var half = new Vector2(_separation / 2, 0);
        PutPair(state, _centre - half, _centre + half);
    }

    /// <summary>Pointer 0 follows the cursor, pointer 1 mirrors it about the press point, never closer than the minimum.</summary>
    private void PutMirrored(InputState state, Vector2 cursor)
    {
        var v = cursor - _centre;
        float half = MinSeparation / 2, len = v.Length();
        if (len < half) v = (len > 0 ? v / len : Vector2.UnitX) * half;
        PutPair(state, _centre + v, _centre - v);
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
