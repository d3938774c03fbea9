using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Services.CameraService;
using Game.Services.LodService.Api;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// The world camera's zoom step with 500 level-of-detail components of the family and a group of
/// 300 labels that declutters at every step (its scale follows the zoom), with no level change: the
/// step must not allocate. And 100 labels spawned into that group, each join laying it out again.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[WarmupCount(30)] // a spawn is one invocation per iteration: enough of them for the JIT to settle
public class LodBenchmarks
{
    private Engine _engine = null!;
    private WorldCamera _camera = null!;
    private GameObject _group = null!;
    private readonly List<GameObject> _spawned = new();
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var stops = ScriptableObject.CreateInstance<CameraLodSetting>();
        stops.settings = new[] { Stop(30, 25, 45), Stop(35, 60, 55), Stop(40, 150, 70), Stop(45, 400, 88) };
        var go = new GameObject("MainCamera");
        go.SetActive(false);
        go.AddComponent<Camera>();
        _camera = go.AddComponent<WorldCamera>();
        _camera.cameraLodSetting = stops;
        go.SetActive(true);

        var material = new Material(Shader.Find("Unlit/Color"));
        var renderer = new GameObject("Ground").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var shown = new GameObject("Detail");
        for (int i = 0; i < 500; i++)
        {
            var holder = new GameObject("lod" + i);
            holder.SetActive(false);
            LodBase lod = (i % 5) switch
            {
                0 => holder.AddComponent<LodTiling>(),
                1 => holder.AddComponent<LodEdge>(),
                2 => holder.AddComponent<LodTintColor>(),
                3 => holder.AddComponent<LodDxf>(),
                _ => holder.AddComponent<LodBase>(),
            };
            lod.range = new Vector2Int(0, 1);
            lod.hides = new GameObject?[] { shown };
            if (lod is LodTiling tiling) { tiling.tilingRange = new Vector2Int(10, 20); tiling.meshRenderers = new[] { renderer }; }
            if (lod is LodEdge edge) { edge.material = material; edge.levels = new List<Vector4> { Vector4.One, Vector4.UnitX, Vector4.UnitY }; }
            if (lod is LodTintColor tint) tint.materials = new Material?[] { material };
            if (lod is LodDxf dxf) dxf.dxfRange = new Vector2(500, 5000);
            holder.SetActive(true);
        }

        _group = new GameObject("Labels");
        _group.SetActive(false);
        _group.AddComponent<GroupManager>().size = new Vector2(400, 400);
        _group.AddComponent<LodGroup>().range = new Vector2Int(0, 2);
        _group.SetActive(true);
        var random = new Random(7);
        for (int i = 0; i < 300; i++) Label(random);
        _camera.Init(1000);
        _engine.StepFrames(3);
    }

    private GameObject Label(Random random, bool join = true)
    {
        var go = new GameObject("label");
        go.SetActive(false);
        go.Transform.SetParent(_group.Transform, false);
        go.Transform.LocalPosition = new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 200 - 100);
        var item = go.AddComponent<GroupItem>();
        item.priority = random.Next(0, 3) * 50;
        item.size = new Vector2(2, 1);
        item.rootLocalScale = Vector3.One;
        item.autoRegister = join;
        go.SetActive(true);
        return go;
    }

    private static CameraSetting Stop(float fov, float distance, float pitch) => new()
    {
        nearClipPlane = 0.3f, farClipPlane = distance * 10, fieldOfView = fov, distance = distance,
        eulerAngles = new Vector3(pitch, 0, 0), fogRange = new Vector2(distance, distance * 3),
    };

    [Benchmark]
    public float ZoomStep()
    {
        // Back and forth inside the first segment: no level change, but a new group scale.
        _flip = !_flip;
        _camera.SetPosByDxF(_flip ? 1100 : 1000, 300, 200);
        return _camera.CameraDxF;
    }

    /// <summary>The pass a join runs, at an unchanged scale, over the 300 labels.</summary>
    [Benchmark]
    public void RelayoutAtTheSameScale()
    {
        var group = _group.GetComponent<GroupManager>()!;
        group.ResetScale();
        group.SetScale(1.2f, 7, false);
    }

    [IterationCleanup(Targets = new[] { nameof(SpawnLabels), nameof(CreateLabelsWithoutJoining) })]
    public void RemoveSpawned()
    {
        foreach (var go in _spawned) EngineObject.DestroyImmediate(go);
        _spawned.Clear();
    }

    [Benchmark]
    [InvocationCount(1)]
    public int SpawnLabels()
    {
        var random = new Random(11);
        for (int i = 0; i < 100; i++) _spawned.Add(Label(random));
        return _spawned.Count;
    }

    /// <summary>The same objects without joining the group: what creating them costs alone.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int CreateLabelsWithoutJoining()
    {
        var random = new Random(11);
        for (int i = 0; i < 100; i++) _spawned.Add(Label(random, join: false));
        return _spawned.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
