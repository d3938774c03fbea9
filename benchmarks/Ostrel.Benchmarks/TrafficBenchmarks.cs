/*
 * Prepares one road grid and one set of vehicles, then measures three independent parts of the
 * traffic work on them. RoadMeshes and LaneGraphAndGroups read the grid that SetRoads parsed in
 * Setup, the latter through a coordinate frame built once from the map settings. VehicleFrame
 * advances the vehicles, whose progress carries over from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Services.MapService;
using Game.Services.TrafficService;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// Roads and traffic on a 1000 × 1000 road grid with 20,000 road cells of two types: the merged road
/// meshes, the lane graph with its groups (the worker part of a rebuild), and one frame of 500
/// vehicles on 40-line looped paths.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TrafficBenchmarks
{
    private const int Size = 1000;
    private Engine _engine = null!;
    private RoadManager _roads = null!;
    private TrafficManager.Frame _frame;
    private readonly List<TrafficObject> _vehicles = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        // The asset is not kept here; what counts is the effect of Init, which runs before the
        // roads are set. Its text is four lines of four ids, matching the 4 × 4 size.
        new RoadAsset { size = new Vector2Int(4, 4), roadConfig = new TextAsset("10001,10002,10003,20001\n20002,20003,30001,30002\n30003,40001,40002,40003\n50001,50002,50003,0") }.Init();
        var go = new GameObject("roads");
        _roads = go.AddComponent<RoadManager>();
        _roads.textureAsset = new Game.Services.MapService.Internal.TextureAsset { uvs = Enumerable.Range(0, 64).Select(i => new Vector2(i % 4, i / 4)).ToArray() };
        // 20 streets across (rows 25, 75, …, left half) and 20 down (columns 25, 75, …, lower half), 500 cells each.
        var text = new System.Text.StringBuilder();
        for (int line = 0; line < 20; line++)
            for (int i = 0; i < 500; i++)
            {
                int a = line * 50 + 25;
                if (text.Length > 0) text.Append(';');
                text.Append(i).Append(',').Append(a).Append(",1;").Append(a).Append(',').Append(500 + i).Append(",2");
            }
        _roads.SetRoads(Size, Size, text.ToString());
        var map = ScriptableObject.CreateInstance<MapSetting>();
        map.size = new Vector2Int(Size, Size);
        map.xVector = -Vector3.UnitX;
        map.yVector = Vector3.UnitZ;
        _frame = TrafficManager.Frame.Of(map, 0.1f);

        var root = new GameObject("vehicles");
        for (int v = 0; v < 500; v++)
        {
            var car = new GameObject("car");
            car.Transform.SetParent(root.Transform, false);
            var t = car.AddComponent<TrafficObject>();
            t.maxSpeed = 3;
            t.maxAcceleration = 1;
            // Staggers the starting points, from 0 for the first vehicle to 184.63 for the last,
            // so the vehicles do not all stand at the same place on their equal paths.
            t.moveLength = v * 0.37f;
            var path = new List<Line>();
            for (int k = 0; k < 40; k++)
            {
                // The path is a circle of radius 10 cut into 40 chords of 9 degrees. Every fourth
                // piece (k = 3, 7, … 39) is merged from two zero-length lines at its ends, so 10
                // of the 40 are merged lines and 30 plain ones.
                float a0 = k * MathF.Tau / 40, a1 = (k + 1) * MathF.Tau / 40;
                var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 10;
                var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 10;
                path.Add(k % 4 == 3 ? Line.MergeLine(new Line(null, p0, p0), new Line(null, p1, p1))! : new Line(null, p0, p1));
            }
            t.SetPath(path);
            t.ComputeLength();
            _vehicles.Add(t);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int RoadMeshes()
    {
        int n = 0;
        foreach (int type in _roads.RoadTypes) n += RoadManager.BuildTypeMesh(_roads, type).VertexCount;
        return n;
    }

    [Benchmark]
    public int LaneGraphAndGroups()
    {
        // BuildNodes gets a copy of the grid, so nothing it does to the array can reach the next
        // invocation. The copying is part of the measured time.
        var nodes = TrafficManager.BuildNodes((int[,])_roads.Roads!.Clone(), _frame);
        return TrafficManager.BuildGroups(nodes, 3).Count;
    }

    [Benchmark]
    public float VehicleFrame()
    {
        float sum = 0;
        var list = _vehicles;
        // Sums the positions of the vehicles for which UpdatePos returns false; returning the sum
        // keeps the loop's result in use.
        for (int i = 0; i < list.Count; i++)
            if (!list[i].UpdatePos(1 / 60f)) sum += list[i].moveLength;
        return sum;
    }
}
