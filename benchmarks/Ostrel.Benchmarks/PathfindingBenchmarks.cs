/*
 * Measures grid path search, a local graph update and the trigger step in one physics scene. Setup
 * creates the ground, the blocks and the walls first, then scans them into the graph, and only
 * then picks start and end points, because Pick asks the graph which nodes are walkable. It also
 * times the searches one by one and prints the figures, since the benchmark itself reports only a
 * cost averaged over the pairs. The benchmarks reuse the same graph, search object and path list.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// A* on a 256 × 256 grid with random blocks: 100 seeded start and end pairs (the per-search median and worst
/// are printed by the setup), the worst case of an end walled off (the whole open area is explored);
/// a door's graph update among 1,000 colliders; the trigger step over 1,000 colliders.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PathfindingBenchmarks
{
    private const int Size = 256, Pairs = 100;
    private Engine _engine = null!;
    private GridGraph _graph = null!;
    private readonly GridPathSearch _search = new();
    /// <summary>
    /// Reused as the output of each search, so a result is valid only until the next search.
    /// </summary>
    private readonly List<Vector3> _path = new(1024);
    private readonly (Vector3 S, Vector3 E)[] _pairs = new (Vector3, Vector3)[Pairs];
    private Vector3 _walledEnd;
    private Bounds _door;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        LayerMask.Define(8, "Ground");
        LayerMask.Define(9, "Obstacle");
        var ground = new GameObject("ground") { Layer = 8 };
        ground.AddComponent<PlaneCollider>().size = new Vector2(Size, Size);
        var rng = new Random(1234);
        // 1,000 blocks of 1–6 cells, some of them triggers, so the trigger step has work.
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("block") { Layer = 9 };
            go.Transform.Position = new Vector3(rng.Next(-Size / 2, Size / 2), 1, rng.Next(-Size / 2, Size / 2));
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(rng.Next(1, 7), 2, rng.Next(1, 7));
            // Each tenth block is a trigger, 100 of the 1,000.
            box.isTrigger = i % 10 == 0;
        }
        // A walled cell for the worst case: the end can never be reached.
        foreach (var (dx, dz) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, 1), (-1, 1), (1, -1) })
        {
            var wall = new GameObject("wall") { Layer = 9 };
            wall.Transform.Position = new Vector3(100.5f + dx, 1, 100.5f + dz);
            wall.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
        }
        _walledEnd = new Vector3(100.5f, 0, 100.5f);
        _door = new Bounds(new Vector3(0.5f, 1, 0.5f), new Vector3(1, 1, 0.25f));
        // The masks are the layer numbers above as bits: layer 8 gives 256 and layer 9 gives 512.
        _graph = new GridGraph { width = Size, depth = Size, nodeSize = 1, walkableMask = 1 << 8, obstacleMask = 1 << 9 };
        _graph.Scan(_engine.Physics);
        for (int i = 0; i < Pairs; i++)
            _pairs[i] = (Pick(rng), Pick(rng));

        // Per-search figures after warm-up.
        for (int i = 0; i < 3; i++) SearchPairs();
        var times = new double[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _search.Search(_graph, _pairs[i].S, _pairs[i].E, _path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // After sorting, index 50 of the 100 times serves as the median and the last entry is the
        // worst.
        Array.Sort(times);
        // The counter covers only the current thread, so allocations elsewhere do not blur the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SearchPairs();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// A* pairs: median {times[Pairs / 2]:F3} ms, worst {times[^1]:F3} ms, allocated over 100 searches {allocated} B");
    }

    /// <summary>
    /// Draws cell centres from -127.5 to 127.5 on both axes until one is walkable. The graph must
    /// have been scanned before this is called.
    /// </summary>
    private Vector3 Pick(Random rng)
    {
        while (true)
        {
            var p = new Vector3(rng.Next(-Size / 2, Size / 2) + 0.5f, 0, rng.Next(-Size / 2, Size / 2) + 0.5f);
            if (_graph.IsWalkable(_graph.NodeAt(p))) return p;
        }
    }

    /// <summary>
    /// One call runs 100 searches and the result is divided by Pairs, so the reported time is per
    /// search. Setup also calls this method directly.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public int SearchPairs()
    {
        int n = 0;
        for (int i = 0; i < Pairs; i++)
        {
            _search.Search(_graph, _pairs[i].S, _pairs[i].E, _path);
            n += _path.Count;
        }
        return n;
    }

    [Benchmark]
    public int SearchWalledOffEnd()
    {
        // No path exists, so the returned count of expanded nodes tells how much of the grid was
        // explored.
        _search.Search(_graph, new Vector3(-120.5f, 0, -120.5f), _walledEnd, _path);
        return _search.Expanded;
    }

    [Benchmark]
    public int DoorGraphUpdate()
    {
        // The colliders do not change between calls, so each call repeats the same work on the
        // same area.
        _graph.UpdateArea(_engine.Physics, _door);
        return _graph.Version;
    }

    [Benchmark]
    public void TriggerStep() => _engine.Physics.UpdateTriggers();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
