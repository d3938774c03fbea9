/*
 * Times the building of one camera's draw list over a grid of cubes, once with the scene at rest
 * and once after turning every cube. Setup creates the engine, camera and cubes, steps two frames
 * and builds the list once, so neither benchmark pays for the first build. Both then rebuild the
 * same list object, and the gap between them is the cost of movement, including setting the
 * rotations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// The renderer's CPU side for one camera: culling, draw items, sorting and joined-draw runs over
/// 2,000 small cubes in 4 materials (the desktop's stress scene). Static: nothing moves; Moving:
/// every cube turns each frame, so bounds, culling and the batches are redone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DrawListBenchmarks
{
    private Engine _engine = null!;
    private Camera _camera = null!;
    private readonly DrawList _list = new();
    private Transform[] _cubes = null!;
    /// <summary>
    /// Carries over between calls, so each call sets a new rotation instead of repeating the last
    /// one.
    /// </summary>
    private float _angle;

    [Params(2_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var cameraObject = new GameObject("MainCamera");
        _camera = cameraObject.AddComponent<Camera>();
        var cube = Primitives.Get("Cube")!;
        var materials = Enumerable.Range(0, 4).Select(i => new Material(Shader.Find("Unlit/Color")) { Color = new Color(i / 4f, 0.5f, 0.5f) }).ToArray();
        // Picks a column count for a grid of roughly 16:9. For 2,000 objects the root of 3,555.6
        // is about 59.6, rounded up to 60 columns, which gives 34 rows.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Objects * 16f / 9f));
        _cubes = new Transform[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("Cube");
            go.Transform.Position = new Vector3((i % columns - columns / 2f) * 0.25f, (i / columns - columns / 4f) * 0.25f, 8f);
            go.Transform.LocalScale = new Vector3(0.15f);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            // Deals the materials out in turn, 500 cubes each, so neighbours in creation order
            // never share one and the list has to bring equal materials together itself.
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            _cubes[i] = go.Transform;
        }
        _engine.StepFrames(2);
        _list.Build(_engine.Rendering, _camera);
    }

    [Benchmark(Baseline = true)]
    public int Static()
    {
        _list.Build(_engine.Rendering, _camera);
        return _list.Runs.Length;
    }

    [Benchmark]
    public int Moving()
    {
        _angle += 1f;
        var turn = MathEx.Euler(0, _angle, 0);
        foreach (var t in _cubes) t.LocalRotation = turn;
        _list.Build(_engine.Rendering, _camera);
        return _list.Runs.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
