using Platform;

namespace Troops;

/// <summary>Sends a soldier's state and facing to its animator's integer parameters.</summary>
public sealed class AnimatorUnit : MonoBehaviour
{
    public StateIntAsset? stateMap;
    public Animator? animator;
    public string dirName = "dir";
    public string statusName = "status";
    private int _dir;

    public State State { get; private set; }

    public int Dir => _dir;

    public void SetState(State state)
    {
        if (stateMap == null) return;
        if (animator != null && stateMap.map.TryGetValue(state, out var value)) animator.SetInteger(statusName, value);
        State = state;
    }

    /// <summary>Maps an angle in degrees from +z (clockwise seen from above is negative x) to one of eight facings.</summary>
    public void SetDir(float angle)
    {
        _dir = Facing(angle);
        animator?.SetInteger(dirName, _dir);
    }

    /// <summary>5 toward +z, 7 toward −x, 1 toward −z, 3 toward +x, the others between; sectors of 45° centred on them.</summary>
    public static int Facing(float angle)
    {
        if (!float.IsFinite(angle)) angle = 0;
        angle %= 360f;
        if (angle < 0) angle += 360f;
        int sector = (int)MathF.Floor((angle + 22.5f) / 45f) % 8;
        return (sector + 4) % 8 + 1;
    }

    protected override void OnEnable()
    {
        var s = State;
        SetState(s);
        if (_dir > 0) animator?.SetInteger(dirName, _dir);
    }
}
