using System.Diagnostics;
using System.Numerics;

namespace Platform;

/// <summary>A found path: world points from the start node to the end (or to the reachable node nearest to it).</summary>
public sealed class NavPath
{
    public readonly List<Vector3> vectorPath = new();
    public Vector3 StartPoint { get; internal set; }
    public Vector3 EndPoint { get; internal set; }
    /// <summary>The end itself was reached; false for a path to the nearest reachable node.</summary>
    public bool ReachedTarget { get; internal set; }
    /// <summary>No walkable start or no graph: <see cref="vectorPath"/> is empty.</summary>
    public bool Error { get; internal set; }
    /// <summary>The graph version the path was found on.</summary>
    public int GraphVersion { get; internal set; }
}

/// <summary>
/// Owns the scene's grid graph: scans it when it starts, applies graph updates (held until the first scan)
/// and runs queued path searches on the main thread, as many as fit in <see cref="maxFrameTimeMs"/> a frame
/// (at least one).
/// </summary>
public sealed class Pathfinder : MonoBehaviour
{
    private static Pathfinder? _active;
    private Engine? _engine;

    public GridGraph graph = new();
    public bool scanOnStart = true;
    public float maxFrameTimeMs = 1f;

    private readonly Queue<Bounds> _updates = new();
    private readonly Queue<Seeker> _requests = new();
    private readonly GridPathSearch _search = new();

    /// <summary>The path finder of the running engine, if one exists.</summary>
    public static Pathfinder? Active => _active != null && !_active.IsDestroyed && _active._engine == Engine.Current ? _active : null;

    public int PendingUpdates => _updates.Count;
    public int PendingSearches => _requests.Count;

    protected override void Awake()
    {
        _engine = Engine.Current;
        _active = this;
    }

    protected override void OnDestroy()
    {
        if (_active == this) _active = null;
    }

    protected override void Start()
    {
        if (scanOnStart && !graph.Scanned) Scan();
    }

    public void Scan()
    {
        if (Engine.Current is not { } engine) return;
        graph.Scan(engine.Physics);
        ApplyUpdates();
    }

    /// <summary>Queues a re-check of the nodes over <paramref name="area"/>; applied next frame, or after the first scan.</summary>
    public void UpdateGraphs(Bounds area) => _updates.Enqueue(area);

    /// <summary>Applies the queued graph updates now (when the graph was scanned).</summary>
    public void ApplyUpdates()
    {
        if (!graph.Scanned || Engine.Current is not { } engine) return;
        while (_updates.TryDequeue(out var area)) graph.UpdateArea(engine.Physics, area);
    }

    internal void Enqueue(Seeker seeker) => _requests.Enqueue(seeker);

    protected override void Update()
    {
        if (!graph.Scanned) return;
        ApplyUpdates();
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(maxFrameTimeMs * Stopwatch.Frequency / 1000);
        while (_requests.TryDequeue(out var seeker))
        {
            if (!seeker.IsDestroyed) seeker.Run(this);
            if (Stopwatch.GetTimestamp() - start >= budget) break;
        }
    }

    internal void Compute(NavPath path)
    {
        path.Error = false;
        path.ReachedTarget = _search.Search(graph, path.StartPoint, path.EndPoint, path.vectorPath);
        path.Error = path.vectorPath.Count == 0;
        path.GraphVersion = graph.Version;
    }
}

/// <summary>Computes paths for its object through the active <see cref="Pathfinder"/>; one request at a time.</summary>
public sealed class Seeker : MonoBehaviour
{
    private readonly NavPath _path = new();
    private Action<NavPath>? _once;

    /// <summary>Raised on the main thread when a requested path was computed.</summary>
    public event Action<NavPath>? pathCallback;

    public bool IsDone() => !Pending;
    internal bool Pending { get; private set; }

    /// <summary>Asks for a path; a pending request is replaced. Returns false without a path finder.</summary>
    public bool StartPath(Vector3 start, Vector3 end, Action<NavPath>? callback = null)
    {
        var finder = Pathfinder.Active;
        if (finder == null)
        {
            Debug.LogWarning($"seeker {Name}: no path finder in the scene");
            return false;
        }
        _path.StartPoint = start;
        _path.EndPoint = end;
        _once = callback;
        if (!Pending) finder.Enqueue(this);
        Pending = true;
        return true;
    }

    public void CancelCurrentPathRequest()
    {
        Pending = false;
        _once = null;
    }

    internal void Run(Pathfinder finder)
    {
        if (!Pending) return;
        Pending = false;
        finder.Compute(_path);
        var once = _once;
        _once = null;
        once?.Invoke(_path);
        pathCallback?.Invoke(_path);
    }
}
