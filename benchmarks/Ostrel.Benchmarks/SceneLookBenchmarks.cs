/*
 * Builds a day-night scene in Setup and then times one clock step over it. Interpolator components
 * of five kinds are made through Make, which fills a component while its object is inactive and
 * then activates it. Their key data comes from Stages, which yields one range per day stage. The
 * clock is made first and keeps its state between invocations, so successive measured steps
 * continue through the day instead of repeating one moment.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Services.TintColorService;
using Game.Services.TintColorService.Internal;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// One day-night clock step handing (stage, percent) to 200 interpolators (lights, transforms,
/// material and global tints, floats, exposure), each with two keys per stage over four stages.
/// The step must not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SceneLookBenchmarks
{
    private Engine _engine = null!;
    private DayNightManager _clock = null!;

    [Params(200)]
    public int Interpolators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        // Four durations go with the four ranges that Stages builds; change the two together.
        _clock = Make<DayNightManager>(m => m.durations = new[] { 60, 60, 60, 60 });
        var keyHolder = new GameObject("keys");
        // The key lights hang under this inactive object: they supply intensities to interpolate
        // between and are not meant to shine in the scene themselves.
        keyHolder.SetActive(false);
        Light KeyLight(float i)
        {
            var l = new GameObject("k") { }.AddComponent<Light>();
            l.GameObject.Transform.SetParent(keyHolder.Transform);
            l.intensity = i;
            return l;
        }
        Transform KeyTransform(float x)
        {
            var t = new GameObject("t").Transform;
            t.Position = new Vector3(x, 0, 0);
            return t;
        }
        var material = new Material(Shader.Find("Unlit/Color"));
        var profile = new PostProcessProfile { colorGrading = new ColorGrading() };
        var volume = new GameObject("pp").AddComponent<PostProcessVolume>();
        volume.profile = profile;
        // The remainder picks the kind, so 200 interpolators give 40 of each: n = 0 is a light, 1
        // a transform, 2 a tint, 3 a float, 4 exposure, and 5 a light again.
        for (int n = 0; n < Interpolators; n++)
        {
            switch (n % 5)
            {
                case 0:
                    var target = new GameObject("sun").AddComponent<Light>();
                    Make<DayNightLight>(d =>
                    {
                        d.target = target;
                        // The factory runs once per stage, so no two stages share key objects. 40
                        // light interpolators with 4 stages of 2 keys make 320 key lights.
                        d.lightRanges = new LightRangeList { array = Stages(_ => new LightRange { lights = new[] { KeyLight(0), KeyLight(1) } }) };
                    });
                    break;
                case 1:
                    var moved = new GameObject("moved").Transform;
                    Make<DayNightTransform>(d =>
                    {
                        d.target = moved;
                        d.transformRanges = new TransformRangeList { array = Stages(_ => new TransformRange { transforms = new[] { KeyTransform(0), KeyTransform(10) } }) };
                    });
                    break;
                case 2:
                    Make<Game.Services.TintColorService.Internal.TintColorObj>(t =>
                    {
                        // The tint and float interpolators all write to this one material, under
                        // different property names.
                        t.mat = material;
                        t.shaderProperty = "_BenchTint";
                        t.tintColorRanges = new TintColorRangeList { array = Stages(_ => new TintColorRange { tintRange = new[] { new TintRange { colors = new[] { Color.Red, Color.Blue }, tintColorName = "_Color" } } }) };
                    });
                    break;
                case 3:
                    Make<TintFloatObj>(t =>
                    {
                        t.mat = material;
                        t.tintFloatRanges = new TintFloatRangeList { array = Stages(_ => new TintFloatRange { tintFloatRange = new[] { new FloatRange { floats = new[] { 0f, 1f }, tintFloatName = "_Glow" } } }) };
                    });
                    break;
                default:
                    Make<PostProcessColorGrading>(g =>
                    {
                        g.postProcessVolume = volume;
                        g.settingRangeList = new SettingRangeList { array = Stages(_ => new SettingRange { settingRange = new[] { new Setting { exposure = -1 }, new Setting { exposure = 1 } } }) };
                    });
                    break;
            }
        }
        // Ten steps run before measuring, so work done on the first steps stays out of the timed
        // and allocation figures.
        for (int i = 0; i < 10; i++) _clock.Step(1f / 60);
    }

    private static T[] Stages<T>(Func<int, T> make) => Enumerable.Range(0, 4).Select(make).ToArray();

    /// <summary>
    /// The object is deactivated before the component is added and activated after setup has run,
    /// so the component becomes active with its target and ranges already filled in. Activating
    /// earlier would expose it with empty fields.
    /// </summary>
    private static T Make<T>(Action<T> setup) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    [Benchmark]
    public void DayNightStep() => _clock.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
