using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// Creating and enabling mesh objects in a running engine: the bookkeeping must grow linearly with
/// the count (compare the time per object across the three sizes). The young-generation budget is
/// large enough that no collection lands inside a run, so the figure is the work, not the collector.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[Config(typeof(Settings))]
public class SceneObjectBenchmarks
{
    private Engine _engine = null!;
    private Mesh _cube = null!;
    private Material _material = null!;
    private readonly List<GameObject> _made = new();

    [Params(10_000, 20_000, 40_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        _cube = Primitives.Get("Cube")!;
        _material = new Material(Shader.Find("Unlit/Color"));
    }

    // Each run starts from a collected heap, so one size does not pay for the garbage of another.
    [IterationSetup]
    public void Collect() => GC.Collect();

    [IterationCleanup]
    public void RemoveAll()
    {
        foreach (var go in _made) EngineObject.Destroy(go);
        _made.Clear();
        _engine.Step(1.0 / 60);
    }

    [Benchmark]
    public void CreateAndEnable()
    {
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("Mesh");
            go.Transform.Position = new Vector3(i % 200, 0, i / 200);
            go.AddComponent<MeshFilter>().sharedMesh = _cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = _material;
            _made.Add(go);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private sealed class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(6)
            .WithIterationCount(20)
            .WithEnvironmentVariable("DOTNET_GCgen0size", "0x30000000")
            // Fully optimised code from the first run: a short run of few objects would otherwise be timed before tiering.
            .WithEnvironmentVariable("DOTNET_TieredCompilation", "0"));
    }
}

/// <summary>A parent of 40,000 children: moving it, then reading every child's world matrix (as drawing does); hiding and showing it; moving every child.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TransformHierarchyBenchmarks
{
    private Engine _engine = null!;
    private Transform _parent = null!;
    private Transform[] _children = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        _parent = new GameObject("Parent").Transform;
        _children = new Transform[40_000];
        for (int i = 0; i < _children.Length; i++)
        {
            var child = new GameObject("Child").Transform;
            child.SetParent(_parent, false);
            child.LocalPosition = new Vector3(i % 200, 0, i / 200);
            _children[i] = child;
        }
    }

    [Benchmark]
    public float MoveParent()
    {
        _parent.Position = new Vector3(++_step % 10, 0, 0);
        float sum = 0;
        foreach (var child in _children) sum += child.LocalToWorldMatrix.M41;
        return sum;
    }

    /// <summary>Deactivating and activating the parent walks all 40,000 children twice.</summary>
    [Benchmark]
    public void HideAndShowParent()
    {
        _parent.GameObject.SetActive(false);
        _parent.GameObject.SetActive(true);
    }

    [Benchmark]
    public void SetChildPositions()
    {
        _step++;
        for (int i = 0; i < _children.Length; i++) _children[i].Position = new Vector3(i, _step % 10, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
