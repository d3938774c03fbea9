using System.Numerics;
using Game.Services.LodService.Internal;
using Platform;

namespace Game.Services.LodService.Api;

/// <summary>A label or icon of a <see cref="GroupManager"/>'s group: its ground footprint, priority and how it grows with the group's scale.</summary>
public class GroupItem : MonoBehaviour
{
    /// <summary>Footprint on the ground in world units (x along x, y along z).</summary>
    public Vector2 size = new(0.1f, 0.1f);
    /// <summary>Higher stays visible; <see cref="GroupManager.ALWAYS_SHOW_PRIORITY"/> and above is never hidden.</summary>
    public int priority;
    public bool shiftPosition;
    public Vector3 initLocalPosition;
    public Vector3 offsetPosition;
    /// <summary>Scale of the label's visual root, used for the footprint.</summary>
    public Vector3 rootLocalScale;
    public float scaleFactor = 1f;
    public float shiftPosStartScale = 1f;
    public float shiftPosEndScale = 1f;
    public bool autoRegister = true;
    public bool isActive = true;
    private readonly RotateRect _rect = new(Vector2.Zero, Vector2.One);
    private Vector2 _rectAt, _rectSize = Vector2.One;

    public GroupManager? GroupManager { get; private set; }

    protected override void Awake() => OnSpawn();

    protected override void OnDestroy() => DestructionStep();

    /// <summary>The step run when the component is destroyed: it leaves its group.</summary>
    public void DestructionStep() => DeSpawn();

    public void OnSpawn()
    {
        if (Transform.Parent == null) return;
        GroupManager = GetComponentInParent<GroupManager>(true);
        if (GroupManager != null) size *= GroupManager.Transform.LocalScale.X;
        if (rootLocalScale.X == 0 || rootLocalScale.Z == 0)
            Debug.LogWarning($"GroupItem {Name}: rootLocalScale {rootLocalScale} has a zero x or z, so its footprint is empty and it never gives way.");
        Activate();
        if (autoRegister && GroupManager != null) Register();
    }

    public void Register()
    {
        if (GroupManager != null) GroupManager.Add(this);
    }

    public void DeSpawn()
    {
        Deactivate();
        if (GroupManager != null) GroupManager.Remove(this);
    }

    public void Activate()
    {
        if (isActive) return;
        isActive = true;
        if (EngineObject.IsAlive(GameObject)) GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        if (!isActive) return;
        isActive = false;
        if (EngineObject.IsAlive(GameObject)) GameObject.SetActive(false);
    }

    public Vector2 SizeScaled
    {
        get
        {
            float s = Transform.LocalScale.X;
            return new Vector2(size.X * rootLocalScale.X * s, size.Y * rootLocalScale.Z * s);
        }
    }

    /// <summary>The footprint now; the same rectangle object is reused.</summary>
    public RotateRect GlobalRect
    {
        get
        {
            var p = Transform.Position;
            var at = new Vector2(p.X, p.Z);
            var size = SizeScaled;
            // Every join lays the whole group out again: most footprints have not moved since.
            if (at != _rectAt || size != _rectSize)
            {
                _rect.UpdateRect(at, size);
                _rectAt = at;
                _rectSize = size;
            }
            return _rect;
        }
    }

    /// <summary>The footprint as last computed by <see cref="GlobalRect"/>.</summary>
    internal RotateRect LastRect => _rect;

    /// <summary>Scales uniformly to 1 + (scale − 1) × <see cref="scaleFactor"/>; <paramref name="maxScale"/> only bounds the group's range.</summary>
    public void SetScale(float scale, float maxScale)
    {
        float s = 1 + (scale - 1) * scaleFactor;
        var uniform = new Vector3(s, s, s);
        // Unchanged, the transform keeps its cached world pose (a join re-runs the pass at the same scale).
        if (Transform.LocalScale != uniform) Transform.LocalScale = uniform;
    }

    public void ShiftPos(float scale)
    {
        Vector3 p;
        if (scale <= shiftPosStartScale) p = initLocalPosition;
        else if (scale >= shiftPosEndScale) p = offsetPosition;
        else p = Vector3.Lerp(initLocalPosition, offsetPosition, (scale - shiftPosStartScale) / (shiftPosEndScale - shiftPosStartScale));
        if (Transform.LocalPosition != p) Transform.LocalPosition = p;
    }
}
