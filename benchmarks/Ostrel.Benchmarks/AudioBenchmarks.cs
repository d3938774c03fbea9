using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ostrel.Services.AudioService;
using Ostrel.Services.ResourceService.Api;
using Platform;
using Platform.Lua;

namespace Ostrel.Benchmarks;

/// <summary>A resource service that answers the audio service from memory: texts by name, any object as one clip.</summary>
public class MemoryResources : DispatchProxy
{
    public Dictionary<string, string> Texts { get; } = new();
    public EngineObject? Clip { get; set; }

    public static (IResourceSystem Service, MemoryResources Store) Create()
    {
        var service = Create<IResourceSystem, MemoryResources>();
        return (service, (MemoryResources)(object)service);
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        switch (method?.Name)
        {
            case nameof(IResourceSystem.LoadText):
                if (Texts.TryGetValue((string)args![1]!, out var text)) ((Action<string>?)args[2])?.Invoke(text);
                return null;
            case nameof(IResourceSystem.LoadObjectFromBundle):
                ((Action<EngineObject?>?)args![2])?.Invoke((string)args[1]! == AudioSystem.MixerAssetName ? null : Clip);
                return null;
            default:
                return null;
        }
    }
}

/// <summary>
/// The audio service's hot paths: its per-frame step over 64 playbacks, the mix of 32 stereo
/// 48 kHz sources for one 60 Hz frame, a post from Lua that finds its material cached and its
/// source pooled, and reading a configuration of 500 events.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int Posts = 100;
    private Engine _engine = null!;
    private AudioSystem _audio = null!;
    private AudioSystem _posting = null!;
    private LuaVm _vm = null!;
    private LuaFunction _post = null!;
    private float[] _mix = null!;
    private string _bigConfig = "";

    /// <summary>What the benchmark script reaches, shaped like the services' facades.</summary>
    public static class AudioFacade
    {
        public static AudioSystem? That { get; set; }
    }

    private static AudioClip Stereo(float seconds, int rate)
    {
        var data = new float[(int)(seconds * rate) * 2];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.1f;
        return AudioClip.Create("tone", data, 2, rate);
    }

    private static AudioSystem NewService(string config, AudioClip clip)
    {
        var (service, store) = MemoryResources.Create();
        store.Texts[AudioSystem.ConfigAsset] = config;
        store.Texts["m.toml"] = "loop = true\nmax_count = 4\nfade_out = { duration = 0.5, volume = 0.0 }\n";
        store.Clip = clip;
        var audio = new AudioSystem { ResourceSystem = service };
        audio.Init();
        return audio;
    }

    private const string OneEvent = """
        [[event]]
        name = "e"
        [[event.actions]]
        type = "Play"
        mat = "m"
        output = "Main/SFX"
        src = { bundle = "audio", name = "tone" }
        """;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        Util.OstrelLogger.EnableLog = false;
        ClientTypes.Register();
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var clip = Stereo(600, 48000);

        // 64 started playbacks of a long looping clip.
        _audio = NewService(OneEvent, clip);
        _audio.FindAudioMat("m").MaxCount = 0;
        for (int i = 0; i < 64; i++) _audio.PostEvent("e");
        _engine.StepFrames(2);
        _audio.OnUpdate();
        // Out of the mix (and out of the next service's search), still playing for the step.
        _audio.AudioMono!.GameObject.SetActive(false);

        // 32 playing sources for the mix (the 64 above sit in the other service's pool).
        for (int i = 0; i < 32; i++)
        {
            var s = new GameObject("mix" + i).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.Play();
        }
        _mix = new float[800 * 2];

        // Posting from Lua: material read once, one source kept in the pool.
        _posting = NewService(OneEvent, clip);
        _posting.FindAudioMat("m");
        _posting.PostEvent("e");
        _posting.StopByEventName("e");
        AudioFacade.That = _posting;
        _vm = new LuaVm();
        AudioLuaBindings.Register(_vm);
        _vm.Register(typeof(AudioFacade), t => t.Property(nameof(AudioFacade.That)));
        _post = (LuaFunction)_vm.DoString("""
            local A = CS.Ostrel.Benchmarks.AudioBenchmarks.AudioFacade.That
            return function() A:PushArg("ui"); A:PushInt(1); A:PostEvent("e") end
            """)[0]!;

        var sb = new StringBuilder();
        for (int i = 0; i < 500; i++)
        {
            sb.Append("[[event]]\nname = \"event_").Append(i).Append("\"\nunique = ").Append(i % 3 == 0 ? "true" : "false").Append('\n');
            sb.Append("[[event.actions]]\ntype = \"Play\"\nmat = \"m").Append(i % 20).Append("\"\noutput = \"Main/SFX/UI\"\nmode = \"RestRandom\"\n");
            sb.Append("excludes = [\"a\", \"b\"]\nrange = { begin = 0.5, end = 1.5 }\n");
            sb.Append("srcs = [{ bundle = \"audio\", name = \"s").Append(i).Append("a\" }, { bundle = \"audio\", name = \"s").Append(i).Append("b\" }]\n");
            sb.Append("[[event.actions]]\ntype = \"Stop\"\nevents = [\"event_").Append((i + 1) % 500).Append("\"]\nmats = [\"m1\"]\n");
        }
        _bigConfig = sb.ToString();
    }

    [Benchmark]
    public void StepWith64Playbacks() => _audio.OnUpdate();

    [Benchmark]
    public void Mix32StereoSourcesOneFrame() => _engine.Audio.Mix(_mix, 800, 48000);

    [Benchmark(OperationsPerInvoke = Posts)]
    public void PostFromLuaCachedMaterialPooledSource()
    {
        for (int i = 0; i < Posts; i++)
        {
            _post.Call();
            _posting.ReleaseAudioHandler(_posting.CurrentAudioHandlers[0]);
        }
        // The start routines would have run in the next frame.
        _posting.AudioMono!.StopAllCoroutines();
    }

    [Benchmark]
    public int Parse500EventConfig()
    {
        var table = AudioConfig.Parse(_bigConfig, AudioSystem.ConfigAsset);
        _posting.InitConfig(table);
        return _posting.EventTriggers.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _engine.Dispose();
    }
}
