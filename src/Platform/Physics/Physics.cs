/*
 * Answers ray, overlap and trigger queries by walking a flat list of enabled colliders. Colliders
 * enter and leave the PhysicsWorld list through their engine hooks, and each shape supplies its
 * own Intersect and WorldBounds. Ray casts test the shape, while box queries compare world boxes.
 * UpdateTriggers compares the pairs overlapping now with those of its previous pass and reports
 * the difference as enter and exit, so it has to run repeatedly for contacts to stay current. The
 * static Physics class forwards to the running engine's world.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// A miss leaves this at its default, with a null Collider and a Distance of 0, so check the
/// returned bool before reading it.
/// </summary>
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
        // Intersect expects a unit direction; normalising here makes maxDistance a world length
        // whatever the caller passed.
        var dir = Vector3.Normalize(ray.Direction);
        if (!Intersect(new Ray(ray.Origin, dir), out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { Point = ray.Origin + dir * d, Normal = n, Distance = d, Collider = this };
        return true;
    }

    /// <summary>World-space hit distance along a normalised ray.</summary>
    internal abstract bool Intersect(Ray worldRay, out float distance, out Vector3 normal);

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// Being enabled is what puts a collider in the list, so the world's queries make no enabled
    /// check of their own, unlike Raycast above.
    /// </summary>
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
        // Scale changes lengths, so the distance is measured again between world points: under a
        // uniform scale of 2, a local gap of 1.5 is 3 in the world.
        distance = Vector3.Distance(worldRay.Origin, world);
        normal = Transform.TransformDirection(FaceNormal(localHit - center, size * 0.5f));
        return true;
    }

    /// <summary>
    /// Dividing by the half extents puts the faces at 1 and -1, so the largest ratio names the
    /// face. With half extents (2, 1, 1), the point (1.5, 1, 0) gives (0.75, 1, 0) and so the +Y
    /// face, though its x is larger. A zero extent gives 0 instead of a division by zero; ties go
    /// to x, then y.
    /// </summary>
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
            // The largest axis scale sets the radius, so the shape stays a sphere: 0.5 under scale
            // (1, 3, 2) gives 1.5. Abs lets a mirrored, negative scale count by its size.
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
        // With a unit direction the hit solves t² + 2bt + q = 0, and the smaller root is the
        // entry. From 5 away, straight at a sphere of radius 1, b = -5 and q = 24, so disc = 1 and
        // t = 4.
        float b = Vector3.Dot(oc, worldRay.Direction);
        float q = oc.LengthSquared() - r * r;
        // The origin is outside and the ray points away from the centre, so the sphere lies
        // behind.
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
        // A ray that starts on the plane counts as meeting it at distance 0 even when
        // plane.Raycast returns false with t at 0; any other refusal is a miss.
        if (!plane.Raycast(worldRay, out float t) && !(t == 0 && MathF.Abs(plane.GetDistanceToPoint(worldRay.Origin)) < 1e-6f)) return false;
        var local = Transform.InverseTransformPoint(worldRay.GetPoint(t));
        // The limits are tested in local space, so scale stretches the plane: a size of 10 ends at
        // local 5, which is 10 in the world under scale 2. size.Y bounds local z.
        if (size.X > 0 && MathF.Abs(local.X) > size.X / 2) return false;
        if (size.Y > 0 && MathF.Abs(local.Z) > size.Y / 2) return false;
        distance = t;
        // Both sides can be hit; the normal is turned to face the side the ray came from.
        if (Vector3.Dot(normal, worldRay.Direction) > 0) normal = -normal;
        return true;
    }

    public override Bounds WorldBounds
    {
        get
        {
            // An unbounded side gets a local reach of 1e6, which keeps the box finite.
            var ext = new Vector3(size.X > 0 ? size.X / 2 : 1e6f, 0, size.Y > 0 ? size.Y / 2 : 1e6f);
            return new Bounds(Vector3.Zero, ext).Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>A capsule along the local axis <see cref="direction"/> (0 x, 1 y, 2 z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 Axis => direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>The world ends of the segment whose inflation by the radius is the capsule.</summary>
    public (Vector3 A, Vector3 B) WorldSegment
    {
        get
        {
            // The caps take one radius at either end: height 2 and radius 0.5 leave 0.5 each way.
            // A height of at most twice the radius gives 0, and the capsule becomes a sphere.
            float half = MathF.Max(0, height / 2 - radius);
            var a = Transform.TransformPoint(center + Axis * half);
            var b = Transform.TransformPoint(center - Axis * half);
            return (a, b);
        }
    }

    internal override bool Intersect(Ray worldRay, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var (a, b) = WorldSegment;
        float r = WorldRadius;
        // Closest approach of the ray to the segment, refined by a sphere test at the nearest segment point.
        var best = float.PositiveInfinity;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Infinite cylinder part.
        if (len2 > 1e-12f)
        {
            var axis = ab / MathF.Sqrt(len2);
            var oc = worldRay.Origin - a;
            // Dropping the parts along the axis turns the cylinder into a circle and gives qa·t² +
            // 2·qb·t + qc = 0. From 3 away, straight at the side of a capsule of radius 0.5, qa =
            // 1, qb = -3 and qc = 8.75, so disc = 0.25 and t = 2.5.
            var dPerp = worldRay.Direction - axis * Vector3.Dot(worldRay.Direction, axis);
            var oPerp = oc - axis * Vector3.Dot(oc, axis);
            float qa = dPerp.LengthSquared(), qb = Vector3.Dot(oPerp, dPerp), qc = oPerp.LengthSquared() - r * r;
            // A ray parallel to the axis makes qa 0, so the division is skipped and the end
            // spheres decide.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    // With qc <= 0 the origin is within the infinite cylinder, so the hit starts
                    // at 0; otherwise a negative t means that the cylinder is behind the ray.
                    if (t < 0 && qc <= 0) t = 0;
                    if (t >= 0)
                    {
                        float along = Vector3.Dot(worldRay.GetPoint(t) - a, axis);
                        // A point beyond either end of the segment is left to the end spheres
                        // below.
                        if (along >= 0 && along * along <= len2) best = t;
                    }
                }
            }
        }
        for (int end = 0; end < 2; end++)
        {
            var c = end == 0 ? a : b;
            var oc = worldRay.Origin - c;
            float sb = Vector3.Dot(oc, worldRay.Direction), sq = oc.LengthSquared() - r * r;
            float disc = sb * sb - sq;
            if (disc < 0 || (sq > 0 && sb > 0)) continue;
            float t = MathF.Max(0, -sb - MathF.Sqrt(disc));
            if (t < best) best = t;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var p = worldRay.GetPoint(best);
        var closest = ClosestOnSegment(a, b, p);
        normal = (p - closest).LengthSquared() > 0 ? Vector3.Normalize(p - closest) : -worldRay.Direction;
        return true;
    }

    /// <summary>
    /// Projects p on the line as a fraction of ab, clamped to the segment. With a at the origin and
    /// b at (0, 4, 0), p = (3, 1, 0) gives 4/16 = 0.25 and so (0, 1, 0), while p = (0, 6, 0) gives
    /// 1.5, clamped to 1, which is b. A segment of almost no length returns a, which avoids
    /// dividing by zero.
    /// </summary>
    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var (a, b) = WorldSegment;
            var r = new Vector3(WorldRadius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }
}

/// <summary>Marks an object as a moving body. Bodies are moved by their components (kinematic); gravity is stored, not simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool useGravity = true;
    public bool isKinematic;

    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
}

/// <summary>The enabled colliders of the running engine and their trigger contacts.</summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Kept in order of registration, which settles ties: Raycast keeps the first of two equally
    /// distant hits.
    /// </summary>
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Contacts of the previous pass and of the current one; UpdateTriggers swaps the two sets at
    /// its end and so reuses both.
    /// </summary>
    private HashSet<(Collider, Collider)> _contacts = new();
    private HashSet<(Collider, Collider)> _nextContacts = new();

    public int Count => _colliders.Count;

    internal void Add(Collider c)
    {
        // A collider listed twice would be returned twice by the queries, and one Remove would
        // leave a copy behind.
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

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first; returns the count (at most the buffer's length).</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        var dir = Vector3.Normalize(ray.Direction);
        var r = new Ray(ray.Origin, dir);
        int n = 0;
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.Intersect(r, out float d, out var normal) || d > maxDistance) continue;
            if (n == results.Length)
            {
                // A full buffer keeps the nearest hits: holding 3 and 7, it skips a hit at 9,
                // while one at 5 drops the 7 and goes in behind the 3.
                if (d >= results[n - 1].Distance) continue;
                n--; // the farthest kept hit makes room
            }
            int i = n++;
            while (i > 0 && results[i - 1].Distance > d)
            {
                results[i] = results[i - 1];
                i--;
            }
            results[i] = new RaycastHit { Point = r.GetPoint(d), Normal = normal, Distance = d, Collider = c };
        }
        return n;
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
        // List.Sort is not stable, so hits at the same distance come in no set order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Colliders on <paramref name="layerMask"/> whose world box overlaps the given box; fills <paramref name="results"/> and returns the count.</summary>
    public int OverlapBox(Bounds box, Collider[] results, int layerMask, bool includeTriggers = true)
    {
        int n = 0;
        foreach (var c in _colliders)
        {
            // A full buffer ends the search, so a count equal to its length may mean that more
            // colliders overlap. GridGraph.Gather relies on this and doubles its buffer until the
            // count is smaller.
            if (n == results.Length) break;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!includeTriggers && c.isTrigger) continue;
            if (c.WorldBounds.Intersects(box)) results[n++] = c;
        }
        return n;
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the box.</summary>
    public bool CheckBox(Bounds box, int layerMask, bool includeTriggers = true)
    {
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!includeTriggers && c.isTrigger) continue;
            if (c.WorldBounds.Intersects(box)) return true;
        }
        return false;
    }

    /// <summary>
    /// Scratch for UpdateTriggers, grown but not shrunk, so entries from count on are stale.
    /// _sweepBounds is indexed by place in _colliders; after the sort, _sweepMinX and _sweepOrder
    /// are indexed by sorted place.
    /// </summary>
    private Bounds[] _sweepBounds = Array.Empty<Bounds>();
    private float[] _sweepMinX = Array.Empty<float>();
    private int[] _sweepOrder = Array.Empty<int>();

    /// <summary>Finds trigger overlaps and raises enter and exit on both objects' components.</summary>
    /// <remarks>Sort and sweep along x: only colliders whose x spans overlap are compared.</remarks>
    internal void UpdateTriggers()
    {
        _nextContacts.Clear();
        int count = _colliders.Count;
        bool anyTrigger = false;
        // Without a trigger no pair can count, so the sweep is skipped; the code after it still
        // runs, to send exits for contacts left from the previous pass.
        for (int i = 0; i < count && !anyTrigger; i++) anyTrigger = _colliders[i].isTrigger;
        if (anyTrigger)
        {
            if (_sweepBounds.Length < count)
            {
                int cap = Math.Max(count, _sweepBounds.Length * 2);
                _sweepBounds = new Bounds[cap];
                _sweepMinX = new float[cap];
                _sweepOrder = new int[cap];
            }
            for (int i = 0; i < count; i++)
            {
                var b = _colliders[i].WorldBounds;
                _sweepBounds[i] = b;
                _sweepMinX[i] = b.Center.X - b.Extents.X;
                _sweepOrder[i] = i;
            }
            Array.Sort(_sweepMinX, _sweepOrder, 0, count);
            for (int i = 0; i < count; i++)
            {
                int ia = _sweepOrder[i];
                var a = _colliders[ia];
                ref readonly var ba = ref _sweepBounds[ia];
                float maxX = ba.Center.X + ba.Extents.X;
                // Left edges ascend, so the first one past maxX ends the search: if a spans 0 to 2
                // and the next edges are 1.5, 2.5 and 4, just 1.5 is compared.
                for (int j = i + 1; j < count && _sweepMinX[j] <= maxX; j++)
                {
                    int ib = _sweepOrder[j];
                    var b = _colliders[ib];
                    if (!a.isTrigger && !b.isTrigger) continue;
                    if (a.GameObject == b.GameObject) continue;
                    if (!ba.Intersects(_sweepBounds[ib])) continue;
                    if (Overlaps(a, b)) _nextContacts.Add(Key(a, b));
                }
            }
        }
        if (_contacts.Count == 0 && _nextContacts.Count == 0) return;
        // Handlers run from here on. They may enable or disable colliders, since Add and Remove
        // change _colliders and not the sets being walked.
        foreach (var pair in _nextContacts)
            if (!_contacts.Contains(pair)) Notify(pair, enter: true);
        // A collider removed since the previous pass is missing from the new set, so its contacts
        // end here too.
        foreach (var pair in _contacts)
            if (!_nextContacts.Contains(pair)) Notify(pair, enter: false);
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
    }

    /// <summary>
    /// The sweep can meet a pair in either order as objects pass each other. Putting the lower id
    /// first, so that 7 and 3 become (3, 7), keeps the pair equal between passes; otherwise a
    /// lasting contact would be reported as an exit and a new enter.
    /// </summary>
    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    /// <summary>
    /// Spheres and capsules are compared by shape, in whichever order they come; a pair with a box
    /// or plane is settled by the world boxes.
    /// </summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        if (a is CapsuleCollider ca && b is CapsuleCollider cb) return CapsulesOverlap(ca, cb);
        if (a is CapsuleCollider c1 && b is SphereCollider s1) return CapsuleSphere(c1, s1);
        if (b is CapsuleCollider c2 && a is SphereCollider s2) return CapsuleSphere(c2, s2);
        return a.WorldBounds.Intersects(b.WorldBounds);
    }

    private static bool CapsuleSphere(CapsuleCollider c, SphereCollider s)
    {
        var (a, b) = c.WorldSegment;
        float r = c.WorldRadius + s.WorldRadius;
        var p = s.WorldCenter;
        // Squared lengths spare a root: radii of 0.5 and 0.5 allow 1, so a centre 0.8 from the
        // segment overlaps, as 0.64 <= 1.
        return Vector3.DistanceSquared(CapsuleCollider.ClosestOnSegment(a, b, p), p) <= r * r;
    }

    private static bool CapsulesOverlap(CapsuleCollider x, CapsuleCollider y)
    {
        var (a, b) = x.WorldSegment;
        var (c, d) = y.WorldSegment;
        float r = x.WorldRadius + y.WorldRadius;
        // Alternate closest points a few times; exact enough for contacts.
        var p = CapsuleCollider.ClosestOnSegment(a, b, (c + d) * 0.5f);
        // Each projection keeps the gap or narrows it. As p and q lie on the segments, the gap
        // can't drop below the true distance.
        var q = CapsuleCollider.ClosestOnSegment(c, d, p);
        p = CapsuleCollider.ClosestOnSegment(a, b, q);
        q = CapsuleCollider.ClosestOnSegment(c, d, p);
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    private static void Notify((Collider A, Collider B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private static void Send(Collider self, Collider other, bool enter)
    {
        // A handler called for the first side may have destroyed this one, and an exit may concern
        // a collider already gone.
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

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Engine.Require().Physics.RaycastNonAlloc(ray, results, maxDistance, layerMask);

    /// <summary>
    /// halfExtents are half the box's sides, so (1, 1, 1) covers a cube of side 2. Triggers are
    /// included, as the world's default is left in place.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, int layerMask = LayerMask.AllLayers) =>
        Engine.Require().Physics.OverlapBox(new Bounds(center, halfExtents), results, layerMask);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, int layerMask = LayerMask.AllLayers) =>
        Engine.Require().Physics.CheckBox(new Bounds(center, halfExtents), layerMask);
}
