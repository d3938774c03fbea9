/*
 * Holds a scene object's local pose and derives its world values lazily. The pose setters store a
 * local value and call MarkDirty, which flags the whole subtree; the next read of a world value
 * runs Recompute, which asks the parent for its matrix first and so refreshes stale ancestors on
 * the way. World setters convert into the parent's space and then go through the local setters.
 * Parent and _children are two ends of one link: SetParent changes both and also looks after scene
 * membership and active state, while the internal methods touch only the link.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed,
/// y up, forward +z, Euler angles in degrees applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// The two delegates let the list keep each child's index in the child's own ChildSlot.
    /// </summary>
    private readonly SlotList<Transform> _children = new(static t => t.ChildSlot, static (t, s) => t.ChildSlot = s);
    /// <summary>Index in the parent's child list; −1 for a root.</summary>
    internal int ChildSlot = -1;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Starts true, so the first read of a world value computes the matrix and the rotation.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// Kept apart from _dirty so that the inverse is worked out only when WorldToLocalMatrix is
    /// read, not on each Recompute.
    /// </summary>
    private bool _inverseValid;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself, walked without boxing an enumerator.</summary>
    internal SlotList<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Moves on whenever this transform or a parent moves (for caches of world-space values).</summary>
    internal int Version;

    /// <summary>Set whenever this transform or a parent moves; game code may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => MathEx.ToEuler(_localRotation); set => LocalRotation = MathEx.Euler(value); }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_dirty) Recompute();
            if (!_inverseValid)
            {
                // A matrix without an inverse, such as one with a scale of 0 on an axis, gives the
                // identity, so points then pass through unchanged.
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Under an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        // World rotation is parent * local, so the local part is the parent's inverse times the
        // wanted rotation.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathEx.ToEuler(Rotation); set => Rotation = MathEx.Euler(value); }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once, not once per setter.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so the length of the direction is kept; TransformVector also
    /// applies scale, and neither adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first: q on the left turns about
        // world axes, q on the right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // The limit is on the squared length, so a target closer than about 1e-6 gives no usable
        // direction and the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A loop
        // would make Root and MarkDirty run without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        // The world pose must be read before the link changes; afterwards it would be computed
        // against the new parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        var go = GameObject;
        // An object is listed either among its parent's children or among its scene's roots, so it
        // leaves the old list before joining the new one.
        if (Parent != null) Parent._children.Remove(this);
        else go.Scene?.RemoveRoot(go);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (go.Scene != parent.GameObject.Scene) Scenes.MoveSubtree(go, parent.GameObject.Scene);
        }
        else
        {
            (go.Scene ?? Engine.Current?.Scenes.ActiveSceneForNewObjects)?.AddRoot(go);
        }

        // Without this step the local values stay as they are and the object moves along with its
        // new parent's space.
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 3 is stored as 2 on that axis.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        Lifecycle.RefreshActive(go);
    }

    /// <summary>
    /// A child gives its place in the parent's list, a root its place among the scene's roots, and
    /// an object with neither gives 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.Roots.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        // The child is taken out first, so the index counts the list without it. Roots have
        // returned above and keep their place.
        Parent._children.Remove(this);
        Parent._children.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Detaches every child; they become roots of the scene.</summary>
    public void DetachChildren()
    {
        // Runs backwards because SetParent removes the child from this very list. The world pose
        // of each child is kept.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        ReadOnlySpan<char> rest = path;
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            // Empty parts are skipped, so "/a//b" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (part.SequenceEqual(c.GameObject.Name) && !c.IsDestroyed) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform parent)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    internal void DetachFromParentInternal()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Sets both ends of the link and nothing else: caches, scene and active state are left alone,
    /// unlike in SetParent. A caller whose child may already hold computed world values must follow
    /// with ForceDirty.
    /// </summary>
    internal void AddChildInternal(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    private void MarkDirty()
    {
        HasChanged = true;
        _dirty = true;
        _inverseValid = false;
        Version++;
        // Always down the whole subtree: game code may have cleared a descendant's change flag.
        foreach (var c in _children) c.MarkDirty();
    }

    private void Recompute()
    {
        // System.Numerics multiplies row vectors from the left, so the factors act in reading
        // order: scale, rotate, translate, and then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent != null)
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            // The rotation is carried down the chain beside the matrix, so it need not be
            // extracted from one that holds scale or skew.
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>
    /// Flags this transform and its subtree without changing a local value, for use after the
    /// parent link was changed directly.
    /// </summary>
    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    internal void ClearHierarchyForClone()
    {
        _children.Clear();
        Parent = null;
        _dirty = true;
        _inverseValid = false;
        Version++;
    }

    /// <summary>
    /// A divisor of almost zero returns the dividend unchanged instead of infinity: 6 / 3 gives 2,
    /// while 6 / 0 gives 6.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
