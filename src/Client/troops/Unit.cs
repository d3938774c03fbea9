using System.Numerics;
using Platform;

namespace Troops;

/// <summary>A soldier of a <see cref="Formation"/>: its place in the formation, re-forming time and turn rate.</summary>
public sealed class Unit : MonoBehaviour
{
    public bool autoRegister = true;
    public float regressTime;
    public float turnSpeed;
    public Vector3 holdPosition;
    public AnimatorUnit? animatorUnit;
    private Movement? _movement;

    public Movement? Movement => _movement ??= GetComponent<Movement>();

    /// <summary>The animator unit, looked up on the object when the field is unset.</summary>
    internal AnimatorUnit? Anim => animatorUnit ??= GetComponent<AnimatorUnit>();

    public Formation? Parent { get; set; }

    protected override void Awake()
    {
        holdPosition = Transform.LocalPosition;
        animatorUnit ??= GetComponent<AnimatorUnit>();
        _movement ??= GetComponent<Movement>();
        if (autoRegister) GetComponentInParent<Formation>(true)?.Add(this);
    }

    protected override void OnEnable() => UpdateAngle();

    protected override void OnDestroy() => Parent?.Remove(this);

    public void Reset()
    {
        var parent = Parent;
        if (parent == null) return;
        Transform.LocalPosition = Vector3.Transform(holdPosition, parent.Rotation);
        Movement?.Hold(parent.Forward);
        if (Anim is { } anim)
        {
            anim.SetState(State.None);
            if (anim.animator != null) anim.animator.speed = 1f;
            UpdateAngle();
        }
    }

    /// <summary>Sends the facing of <see cref="Movement"/> to the animator as one of eight directions.</summary>
    public void UpdateAngle()
    {
        if (Anim is not { } anim || Movement is not { } movement) return;
        anim.SetDir(Angle(movement.Forward));
    }

    /// <summary>Degrees from +z to <paramref name="forward"/>, measured so that +x is 270 and −x is 90; 0 for the zero vector.</summary>
    public static float Angle(Vector3 forward)
    {
        float len = forward.Length();
        if (len <= 0f) return 0f;
        float a = MathF.Acos(Math.Clamp(forward.Z / len, -1f, 1f)) * (180f / MathF.PI);
        return forward.X > 0 ? 360f - a : a;
    }
}
