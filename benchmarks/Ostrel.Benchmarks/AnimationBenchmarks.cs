/*
 * Measures one engine frame under two loads: skeletons playing a looping animation, and objects
 * moved by tweens. In each class the setup builds an engine first, fills the scene and steps three
 * frames, so the timed method holds a single step of 1/60 s. The skeleton scene comes from JSON
 * text built in memory, parsed once into an asset that every skeleton shares. Each class keeps its
 * engine in a field from setup to cleanup, which disposes it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Services.AnimationService;
using Platform;
using Platform.Skeletal;

namespace Ostrel.Benchmarks;

/// <summary>
/// A headless frame of 50 skeletons, each with 40 slots on a chain of 40 bones (half regions, half
/// four-vertex meshes) playing a looping animation that turns every bone: pose and one mesh per
/// skeleton. The steady frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private Engine _engine = null!;

    [Params(50)]
    public int Skeletons { get; set; }

    [Params(40)]
    public int Attachments { get; set; }

    /// <summary>
    /// Appends the skeleton file piece by piece, so the order of the calls is the nesting of the
    /// JSON. In the `$$` raw strings only doubled braces insert a value, and single braces reach
    /// the text as they are. Names tie the sections together: slot `s5` hangs on bone `b5`, and the
    /// skin is looked up by that slot name.
    /// </summary>
    public static string Json(int count)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("""{ "atlas": { "pages": [ { "name": "p", "regions": { "r": { "x": 0, "y": 0, "w": 8, "h": 8 } } } ] }, "bones": [ { "name": "b0" }""");
        // Starts at 1 because the root `b0` is already written. Each bone names the one before it
        // as parent, so 40 bones make one chain from `b0` to `b39`, not 39 children of the root.
        for (int i = 1; i < count; i++) b.Append(inv, $$""", { "name": "b{{i}}", "parent": "b{{i - 1}}", "x": 0.2, "rotation": 3 }""");
        b.Append("""], "slots": [""");
        for (int i = 0; i < count; i++) b.Append(inv, $$"""{{(i > 0 ? "," : "")}}{ "name": "s{{i}}", "bone": "b{{i}}", "attachment": "a" }""");
        b.Append("""], "skins": [ { "name": "default", "attachments": {""");
        for (int i = 0; i < count; i++)
        {
            // Even slots get a region and odd slots a mesh, so 40 attachments give 20 of each,
            // alternating along the chain.
            string a = i % 2 == 0
                ? """{ "path": "r", "width": 0.3, "height": 0.3 }"""
                : """{ "type": "mesh", "path": "r", "vertices": [0,0, 0.3,0, 0.3,0.3, 0,0.3], "uvs": [0,0, 1,0, 1,1, 0,1], "triangles": [0,1,2, 0,2,3] }""";
            b.Append(inv, $$"""{{(i > 0 ? "," : "")}}"s{{i}}": { "a": {{a}} }""");
        }
        b.Append("""} } ], "animations": { "sway": { "bones": {""");
        // The first and last keys hold the same angle, 0 to 10 and back to 0 over two seconds, so
        // the loop restarts without a jump.
        for (int i = 0; i < count; i++)
            b.Append(inv, $$"""{{(i > 0 ? "," : "")}}"b{{i}}": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 }, { "time": 2, "angle": 0 } ] }""");
        b.Append("} } } }");
        return b.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var data = SkeletonData.Parse(Json(Attachments), new Dictionary<string, Texture2D> { ["p"] = new Texture2D(8, 8) });
        var asset = SkeletonDataAsset.FromData(data, "chain");
        for (int i = 0; i < Skeletons; i++)
        {
            var go = new GameObject("skeleton" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            var anim = go.AddComponent<SkeletonAnimation>();
            anim.skeletonDataAsset = asset;
            anim.Initialize(false);
            anim.loop = true;
            anim.AnimationName = "sway";
        }
        _engine.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>A headless frame of 1,000 objects each moving under a tween tracked by the animation service.</summary>
[MemoryDiagnoser]
public class TrackedTweenBenchmarks
{
    private Engine _engine = null!;

    [Params(1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        // Held only in a local: after setup the tweens advance through the engine's step alone,
        // which is what the timed method calls.
        var service = new AnimationSystem();
        for (int i = 0; i < Tweens; i++)
            service.DoMove(new GameObject("o" + i), new Vector3(i, 10, 0), 1_000_000f, null, 1);
        _engine.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
