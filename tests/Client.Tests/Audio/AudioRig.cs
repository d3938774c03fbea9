using Client.Tests.Resources;
using Ostrel.Services.AudioService;
using Ostrel.Services.AudioService.Internal;
using Platform;

namespace Client.Tests.Audio;

/// <summary>
/// A real bundle "audio" (config, materials, mixer asset, generated WAV clips) built for a headless
/// engine whose null output records the mix, and an initialised audio service on the host's
/// per-frame list.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = 8000;

    /// <summary>Clip names and their lengths in seconds; each is a sine of its own pitch at full scale.</summary>
    public static readonly (string Name, float Seconds, float Hz)[] Clips =
    {
        ("beep", 0.5f, 440), ("a", 0.25f, 300), ("b", 0.25f, 500), ("c", 0.25f, 700), ("long", 2f, 220), ("v1.5", 0.25f, 600),
    };

    public const string Mixer = """
        {"type": "AudioMixerAsset", "audioMixers": [{"name": "Main",
          "master": {"name": "Master", "children": [{"name": "Music"}, {"name": "SFX", "children": [{"name": "UI"}]}]},
          "exposedParameters": [{"name": "MusicVolume", "group": "Music"}, {"name": "SfxVolume", "group": "SFX"}]}]}
        """;

    public AudioRig(string config, IReadOnlyDictionary<string, string>? materials = null, bool mixer = true, bool configFile = true)
    {
        W = new BundleWorld();
        W.Build(content: w =>
        {
            w.Bundle("audio");
            if (configFile) w.Write("Bundles/audio/config.toml", config);
            if (mixer) w.Write("Bundles/audio/AudioMixerAsset.asset.json", Mixer);
            foreach (var (name, text) in materials ?? new Dictionary<string, string>()) w.Write($"Bundles/audio/{name}.toml", text);
            foreach (var (name, seconds, hz) in Clips) w.Write($"Bundles/audio/{name}.wav", Sine(seconds, hz));
        });
        Output = new NullAudioOutput(Rate, recording: true);
        Engine.Current!.Audio.Output = Output;
        Audio = new AudioSystem { ResourceSystem = W.Service, Random = new Random(7) };
        Audio.Init();
        W.Host.AddUpdateService(Audio);
    }

    public BundleWorld W { get; }
    public AudioSystem Audio { get; }
    public NullAudioOutput Output { get; }

    public static byte[] Sine(float seconds, float hz)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2 * MathF.PI * hz * i / Rate) * 0.999f;
        return AudioClip.EncodeWav16(s, 1, Rate);
    }

    /// <summary>Pushes each argument by its kind, then posts.</summary>
    public void Post(string key, params object?[] args)
    {
        foreach (var a in args)
        {
            switch (a)
            {
                case string s: Audio.PushArg(s); break;
                case int i: Audio.PushInt(i); break;
                case float f: Audio.PushFloat(f); break;
                case bool b: Audio.PushArg(b); break;
                default: Audio.PushArg(a); break;
            }
        }
        Audio.PostEvent(key);
    }

    public void Frames(int n = 1) => W.Frames(n);

    public List<AudioHandler> Handlers => Audio.CurrentAudioHandlers;

    public AudioHandler Only => Assert.Single(Audio.CurrentAudioHandlers);

    /// <summary>Names of the clips the active handlers play, in start order.</summary>
    public string[] Playing => Audio.CurrentAudioHandlers.Select(h => h.AudioSource.clip?.Name ?? "-").ToArray();

    public AudioMixer MainMixer => Audio.AudioMixerAsset!.audioMixers[0];

    public float Param(string name)
    {
        Assert.True(MainMixer.GetFloat(name, out var v));
        return v;
    }

    public void Dispose() => W.Dispose();

    /// <summary>One play event: <paramref name="extra"/> are more TOML lines of its action.</summary>
    public static string PlayEvent(string name, string clip, string? mat = null, string extra = "", bool unique = false) => $"""
        [[event]]
        name = "{name}"
        unique = {(unique ? "true" : "false")}
        [[event.actions]]
        type = "Play"
        output = "Main/SFX/UI"
        src = {"{"} bundle = "audio", name = "{clip}" {"}"}
        {(mat != null ? $"mat = \"{mat}\"" : "")}
        {extra}

        """;
}
