/*
 * Times two separate jobs: building a camera's draw list with and without a replacement shader,
 * and adding a batch of cubes to the load test scene. The first class builds its scene once, and
 * its two benchmarks differ only in the camera state they set before the same build call. The
 * second changes its scene with each press, so it prepares a new load test before every iteration
 * and runs one press per iteration.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using ToolsProject;

namespace Ostrel.Benchmarks;

/// <summary>
/// The draw list of a camera over 2,000 cubes with its own shaders and with a replacement shader
/// chosen by the "RenderType" tag (half the cubes' shader declares it).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ReplacementShaderBenchmarks
{
    private Engine _engine = null!;
    private Camera _camera = null!;
    private Shader _replacement = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        _camera = new GameObject("MainCamera").AddComponent<Camera>();
        const string Body = "[vertex]\nv\n[fragment]\nf\n";
        // Shares its body with the other two shaders, so the tag line is what sets this one apart
        // from the plain shader. The replacement carries the same tag and value.
        var tagged = Shader.Define(ShaderSource.Parse("name: Bench/Tagged\ntags: RenderType=Opaque\n" + Body, "t")!);
        var plain = Shader.Define(ShaderSource.Parse("name: Bench/Plain\n" + Body, "p")!);
        _replacement = Shader.Define(ShaderSource.Parse("name: Bench/Normals\ntags: RenderType=Opaque\n" + Body, "n")!);
        var materials = new[] { new Material(tagged), new Material(plain) };
        var cube = Primitives.Get("Cube")!;
        for (int i = 0; i < 2_000; i++)
        {
            var go = new GameObject("Cube");
            // Lays the cubes out 60 to a row, 0.25 apart. Cube 1999 has column 19 and row 33,
            // which puts it at x = -2.75 and y = 4.
            go.Transform.Position = new Vector3((i % 60 - 30) * 0.25f, (i / 60 - 17) * 0.25f, 8f);
            go.Transform.LocalScale = new Vector3(0.15f);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            // Alternates the materials, so 1,000 cubes use the tagged shader and 1,000 the plain
            // one.
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % 2];
        }
        _engine.StepFrames(2);
    }

    [Benchmark(Baseline = true)]
    public int OwnShaders()
    {
        // The camera is shared with the other benchmark, so any replacement left on it is cleared
        // before building.
        _camera.ResetReplacementShader();
        _list.Build(_engine.Rendering, _camera);
        return _list.Items.Length;
    }

    [Benchmark]
    public int ReplacementByTag()
    {
        _camera.SetReplacementShader(_replacement, "RenderType");
        _list.Build(_engine.Rendering, _camera);
        return _list.Items.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>One press of the load test's "Add" after its first cube: 1,000 copies made, placed and listed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class LoadTestBenchmarks
{
    private Engine _engine = null!;
    private TestMainScene? _loadTest;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
    }

    /// <summary>
    /// Runs untimed before each iteration. The first time there is no load test to clear, hence the
    /// null check. The first `Add` belongs here because the benchmark measures a press that finds
    /// the first cube already present; moving it into the timed method would mix the two cases.
    /// </summary>
    [IterationSetup]
    public void FreshLoadTest()
    {
        _loadTest?.RemoveCuber();
        _engine.StepFrames(1);
        _loadTest = new GameObject("Load test").AddComponent<TestMainScene>();
        _engine.StepFrames(1);
        _loadTest.Add();
    }

    [Benchmark]
    public int PressAdd()
    {
        _loadTest!.Add();
        return _loadTest.goList!.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
