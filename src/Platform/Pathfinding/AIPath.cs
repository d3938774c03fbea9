/*
 * Steers an object along a list of world points that a Seeker delivers some time after it was
 * asked. SearchPath sends the request, and OnPathComplete later copies the points in and resets
 * progress; Update then moves toward the point at _next until the end is near and calls
 * OnTargetReached. Setting destination alone starts nothing: a caller has to follow it with
 * SearchPath. After arrival Update stays idle until another path comes in.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Walks its object along paths from the <see cref="Seeker"/> on the same object to <see cref="destination"/>,
/// on the x–z plane at <see cref="maxSpeed"/>. <see cref="OnTargetReached"/> is called once per path, when
/// the end is within <see cref="endReachedDistance"/>. A graph update while walking asks for a new path.
/// </summary>
public class AIPath : MonoBehaviour
{
    public float maxSpeed = 3f;
    public float rotationSpeed = 720f;
    public float endReachedDistance = 0.2f;
    public bool canMove = true;
    public bool isStopped;
    public bool autoRepath = true;
    /// <summary>
    /// Infinity marks that no destination was set; SearchPath tests X and then asks for nothing.
    /// </summary>
    public Vector3 destination = new(float.PositiveInfinity);

    private readonly List<Vector3> _points = new();
    private int _next;
    private int _graphVersion;
    private bool _reached;
    private Seeker? _seekerRef;
    private bool _warned;

    public bool pathPending => _seekerRef != null && !_seekerRef.IsDone();
    public bool hasPath => _points.Count > 0;
    public bool reachedEndOfPath => _reached;
    public Vector3 position => Transform.Position;

    public float remainingDistance
    {
        get
        {
            if (_points.Count == 0) return float.PositiveInfinity;
            var p = Transform.Position;
            float d = 0;
            for (int i = _next; i < _points.Count; i++)
            {
                // Height is left out: from x 0 with points at x 2 and 5 still ahead, the sum is 2
                // + 3 = 5.
                d += Flat(_points[i] - p).Length();
                p = _points[i];
            }
            return d;
        }
    }

    protected override void Awake() => _seekerRef = GameObject.GetComponent<Seeker>();

    private Seeker? SeekerOrWarn()
    {
        _seekerRef ??= GameObject.GetComponent<Seeker>();
        if (_seekerRef == null && !_warned)
        {
            _warned = true;
            Debug.LogWarning($"agent {Name}: no seeker on the object");
        }
        return _seekerRef;
    }

    /// <summary>Asks for a path from the object to <see cref="destination"/>.</summary>
    public void SearchPath()
    {
        if (!float.IsFinite(destination.X)) return;
        SeekerOrWarn()?.StartPath(Transform.Position, destination, OnPathComplete);
    }

    public void Teleport(Vector3 point)
    {
        Transform.Position = point;
        ClearPath();
    }

    public void ClearPath()
    {
        _points.Clear();
        _next = 0;
        _reached = false;
    }

    private void OnPathComplete(NavPath p)
    {
        // The seeker reuses one NavPath for its requests, so the points are copied; a kept
        // reference would change under the walker.
        _points.Clear();
        _points.AddRange(p.vectorPath);
        // Point 0 is the centre of the start node, which may lie behind the walker, so a longer
        // path begins at point 1.
        _next = _points.Count > 1 ? 1 : 0;
        _graphVersion = p.GraphVersion;
        _reached = false;
    }

    /// <summary>The end of the current path was reached.</summary>
    public virtual void OnTargetReached() { }

    protected override void Update()
    {
        if (_points.Count == 0 || _reached) return;
        var finder = Pathfinder.Active;
        if (autoRepath && finder != null && finder.graph.Version != _graphVersion && !pathPending)
        {
            // Noted before the request, so a request that fails is not repeated every frame;
            // OnPathComplete later stores the version the path was found on.
            _graphVersion = finder.graph.Version;
            SearchPath();
        }
        if (canMove && !isStopped) Move(Time.DeltaTime);
        if (Flat(_points[^1] - Transform.Position).Length() <= endReachedDistance || (_next == _points.Count - 1 && _points.Count == 1))
        {
            _reached = true;
            OnTargetReached();
        }
    }

    private void Move(float dt)
    {
        float step = maxSpeed * dt;
        var pos = Transform.Position;
        var dir = Vector3.Zero;
        while (step > 0 && _next < _points.Count)
        {
            // The walker keeps its own height; the path gives the way on the ground.
            var target = new Vector3(_points[_next].X, pos.Y, _points[_next].Z);
            var delta = target - pos;
            float dist = Flat(delta).Length();
            // One step can pass several points: with 1.5 to go and a point 1 away, 0.5 is left for
            // the next. In the other branch dist exceeds a positive step, so the division is not
            // by zero.
            if (dist <= step)
            {
                pos = target;
                step -= dist;
                if (dist > 0) dir = delta;
                if (_next == _points.Count - 1) break;
                _next++;
            }
            else
            {
                dir = delta;
                pos += delta * (step / dist);
                step = 0;
            }
        }
        Transform.Position = pos;
        var flat = Flat(dir);
        if (flat.LengthSquared() > 1e-8f)
        {
            var want = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
            // The rate is a share of the angle still to turn: 720 at dt 1/60 gives 12/180, or
            // 1/15, so a turn slows as it finishes.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(rotationSpeed * dt / 180f, 0, 1));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
