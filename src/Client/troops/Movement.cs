using System.Numerics;
using Platform;

namespace Troops;

/// <summary>A soldier's glide between two local positions while it turns toward a facing at a bounded rate.</summary>
public sealed class Movement : MonoBehaviour
{
    public bool isMoving;
    private Vector3 _forward;
    private Vector3 _fromPos, _toPos, _face;
    private float _turnSpeed, _time, _elapseTime;

    public Vector3 Forward { get => _forward; set => _forward = value; }

    public void Move(Vector3 face, Vector3 localPos, float time, float turnSpeed)
    {
        _face = face;
        _fromPos = Transform.LocalPosition;
        _toPos = localPos;
        _turnSpeed = turnSpeed;
        _time = time;
        _elapseTime = 0;
        isMoving = true;
    }

    public void UpdatePos(float dt)
    {
        _elapseTime += dt;
        float t = _time > 0 ? MathEx.Clamp01(_elapseTime / _time) : 1f;
        Transform.LocalPosition = _fromPos + t * (_toPos - _fromPos);
        if ((_face - _forward).LengthSquared() < 0.0001f)
        {
            if (_time <= _elapseTime) isMoving = false;
            return;
        }
        // Without a facing yet (or without a target one) there is nothing to turn from: take the target at once.
        if (_forward.LengthSquared() <= 0f || _face.LengthSquared() <= 0f)
        {
            if (_face.LengthSquared() > 0f) _forward = Vector3.Normalize(_face);
            return;
        }
        var turned = RotateTowards(_forward, _face, _turnSpeed * Time.DeltaTime);
        if (turned.LengthSquared() > 0f) _forward = Vector3.Normalize(turned);
    }

    public void Hold(Vector3 dir)
    {
        _face = _forward = dir;
        _fromPos = _toPos = Transform.LocalPosition;
        _time = _elapseTime = 1;
        isMoving = false;
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadians"/>,
    /// keeping its length; opposite vectors turn about world up (or world right when they lie along it).
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float lenC = current.Length(), lenT = target.Length();
        if (lenC <= 0f || lenT <= 0f) return current;
        var a = current / lenC;
        var b = target / lenT;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians) return b * lenC;
        if (maxRadians <= 0f) return current;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(a, Vector3.UnitY).LengthSquared() > 1e-12f ? Vector3.UnitY : Vector3.UnitX;
            if (dot > 0) return b * lenC; // same direction
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Transform(a, q) * lenC;
    }
}
