using System.Numerics;

namespace Platform;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>Base of colliders. Registered with the physics world while enabled.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] public bool isTrigger;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>Ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var dir = Vector3.Normalize(ray.Direction);
        if (!Intersect(new Ray(ray.Origin, dir), out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { Point = ray.Origin + dir * d, Normal = n, Distance = d, Collider = this };
        return true;
    }

    /// <summary>World-space hit distance along a normalised ray.</summary>
    internal abstract bool Intersect(Ray worldRay, out float distance, out Vector3 normal);

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void EngineEnabled() => Engine.Current?.Physics.Add(this);
    internal override void EngineDisabled() => Engine.Current?.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Intersect(Ray worldRay, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(worldRay.Origin, toLocal);
        var d = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var box = new Bounds(center, size * 0.5f);
        if (!box.IntersectRay(new Ray(o, d), out float t)) return false;
        var localHit = o + d * t;
        var world = Transform.TransformPoint(localHit);
        distance = Vector3.Distance(worldRay.Origin, world);
        normal = Transform.TransformDirection(FaceNormal(localHit - center, size * 0.5f));
        return true;
    }

    private static Vector3 FaceNormal(Vector3 p, Vector3 e)
    {
        var r = new Vector3(e.X > 0 ? p.X / e.X : 0, e.Y > 0 ? p.Y / e.Y : 0, e.Z > 0 ? p.Z / e.Z : 0);
        var a = Vector3.Abs(r);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector3(MathF.Sign(r.X), 0, 0);
        if (a.Y >= a.Z) return new Vector3(0, MathF.Sign(r.Y), 0);
        return new Vector3(0, 0, MathF.Sign(r.Z));
    }

    public override Bounds WorldBounds => new Bounds(center, size * 0.5f).Transformed(Transform.LocalToWorldMatrix);
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Intersect(Ray worldRay, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = worldRay.Origin - c;
        float b = Vector3.Dot(oc, worldRay.Direction);
        float q = oc.LengthSquared() - r * r;
        if (q > 0 && b > 0) return false;
        float disc = b * b - q;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0; // origin inside
        distance = t;
        var p = worldRay.Origin + worldRay.Direction * t;
        normal = (p - c).LengthSquared() > 0 ? Vector3.Normalize(p - c) : -worldRay.Direction;
        return true;
    }

    public override Bounds WorldBounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds(WorldCenter, new Vector3(r));
        }
    }
}

/// <summary>The local x–z plane through the object; bounded by <see cref="size"/> unless a side is 0 (unbounded).</summary>
public sealed class PlaneCollider : Collider
{
    public Vector2 size = new(10, 10);

    internal override bool Intersect(Ray worldRay, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Transform.Up;
        var plane = Plane.FromPoint(normal, Transform.Position);
        if (!plane.Raycast(worldRay, out float t) && !(t == 0 && MathF.Abs(plane.GetDistanceToPoint(worldRay.Origin)) < 1e-6f)) return false;
        var local = Transform.InverseTransformPoint(worldRay.GetPoint(t));
        if (size.X > 0 && MathF.Abs(local.X) > size.X / 2) return false;
        if (size.Y > 0 && MathF.Abs(local.Z) > size.Y / 2) return false;
        distance = t;
        if (Vector3.Dot(normal, worldRay.Direction) > 0) normal = -normal;
        return true;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var ext = new Vector3(size.X > 0 ? size.X / 2 : 1e6f, 0, size.Y > 0 ? size.Y / 2 : 1e6f);
            return new Bounds(Vector3.Zero, ext).Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>The enabled colliders of the running engine and their trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private HashSet<(Collider, Collider)> _contacts = new();
    private HashSet<(Collider, Collider)> _nextContacts = new();

    public int Count => _colliders.Count;

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        bool found = false;
        var dir = Vector3.Normalize(ray.Direction);
        var r = new Ray(ray.Origin, dir);
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.Intersect(r, out float d, out var n) || d > maxDistance) continue;
            if (!found || d < hit.Distance)
            {
                hit = new RaycastHit { Point = r.GetPoint(d), Normal = n, Distance = d, Collider = c };
                found = true;
            }
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var dir = Vector3.Normalize(ray.Direction);
        var r = new Ray(ray.Origin, dir);
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Intersect(r, out float d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit { Point = r.GetPoint(d), Normal = n, Distance = d, Collider = c });
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Finds trigger overlaps and raises enter and exit on both objects' components.</summary>
    internal void UpdateTriggers()
    {
        _nextContacts.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.GameObject == b.GameObject) continue;
                if (Overlaps(a, b)) _nextContacts.Add(Key(a, b));
            }
        }
        foreach (var pair in _nextContacts)
            if (!_contacts.Contains(pair)) Notify(pair, enter: true);
        foreach (var pair in _contacts)
            if (!_nextContacts.Contains(pair)) Notify(pair, enter: false);
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        return a.WorldBounds.Intersects(b.WorldBounds);
    }

    private static void Notify((Collider A, Collider B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private static void Send(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        foreach (var c in self.GameObject.ComponentList)
            if (c is MonoBehaviour mb && mb.IsActiveAndEnabled) mb.CallTrigger(other, enter);
    }
}

/// <summary>Static ray casts against the running engine's colliders.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Engine.Require().Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Engine.Require().Physics.RaycastAll(ray, maxDistance, layerMask);
}
