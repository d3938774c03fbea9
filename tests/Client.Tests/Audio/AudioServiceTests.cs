/*
 * Runs the audio service as the game would start it and checks it through its facade, from Lua
 * scripts and through engine components. xUnit makes a new instance for each test, so the
 * constructor and Dispose bracket every case: a bundle is built, an "App" object carrying the
 * providers is activated, one frame runs, and the Lua bindings are registered. Tests then queue
 * arguments, post an event and inspect the resulting handlers, often before any frame has advanced
 * them.
 */
using Client.Tests.Resources;
using Game;
using Ostrel.Services.AudioService;
using Ostrel.Services.LuaService;
using Ostrel.Services.ResourceService;
using Platform;
using Platform.Lua;
using AudioFacade = Ostrel.Services.AudioService.Api.Facade.AudioSystem;

namespace Client.Tests.Audio;

/// <summary>The service on the "App" template's providers, posted to from a real Lua script.</summary>
public sealed class AudioServiceTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly LuaVm _vm = new();
    /// <summary>
    /// Kept so that a test can destroy the object holding the providers and watch the service go
    /// with it.
    /// </summary>
    private readonly GameObject _app;

    public AudioServiceTests()
    {
        _w.Build(content: w =>
        {
            w.Bundle("audio");
            // Event "e" names no material, while "nomat" names one that has no file in the bundle,
            // so posting it must fail. Both use the two-second clip, which keeps a playback alive
            // across the few frames most tests run.
            w.Write("Bundles/audio/config.toml", AudioRig.PlayEvent("e", "long") + AudioRig.PlayEvent("nomat", "long", "missing"));
            w.Write("Bundles/audio/AudioMixerAsset.asset.json", AudioRig.Mixer);
            w.Write("Bundles/audio/long.wav", AudioRig.Sine(2f, 220));
        });
        _app = new GameObject("App");
        // The object stays inactive until all three components are on it, so none is enabled
        // before the others exist.
        _app.SetActive(false);
        _app.AddComponent<Main>();
        _app.AddComponent<ResourceServiceProvider>();
        _app.AddComponent<AudioServiceProvider>();
        _app.SetActive(true);
        _w.Frames(1);
        LuaBindings.Register(_vm);
    }

    public void Dispose()
    {
        _vm.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Reads the facade anew on each use, and IsType fails the test if it holds null or a type
    /// other than exactly AudioSystem.
    /// </summary>
    private AudioSystem Service => Assert.IsType<AudioSystem>(AudioFacade.That);

    [Fact]
    public void TheProviderInitialisesTheServiceAndPutsItOnThePerFrameList()
    {
        var audio = Service;
        Assert.NotNull(audio.AudioMixerAsset);
        Assert.Equal(2, audio.EventTriggers.Count);
        Assert.NotNull(GameObject.Find("AudioMono"));
        Assert.NotNull(GameObject.Find("AudioListener"));
        audio.PostEvent("e", "a");
        // Thirty frames read as 0.50 s in the overlay test, so 130 come to about 2.17 s, just past
        // the end of the 2 s clip.
        _w.Frames(130);
        Assert.Empty(audio.CurrentAudioHandlers); // advanced and released by the host's per-frame list
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void AScriptPushesTypedArgumentsAndPosts()
    {
        _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            A:PushArg("x")
            A:PushInt(2)
            A:PushFloat(0.5)
            A:PushArg(true)
            A:PostEvent("e")
            """, "post.lua");
        var h = Assert.Single(Service.CurrentAudioHandlers);
        Assert.Equal(new object?[] { "x", 2, 0.5f, true }, h.Args);
        // No frame has run since the post, so 0.5 is the starting offset, matching the pushed
        // float, and not elapsed playback.
        Assert.Equal(0.5f, h.AudioSource.time);
        _w.Frames(2);
        var seen = _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            return A.CurrentAudioHandlers.Count, A.AudioSourcePool.Count
            """, "read.lua");
        // Lua integers come back as long, hence 1L and 0L.
        Assert.Equal(new object?[] { 1L, 0L }, seen);
    }

    [Fact]
    public void AScriptPushingPlainValuesKeepsTheirLuaKinds()
    {
        _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            A:PushArg("s")
            A:PushArg(7)
            A:PushArg(2.5)
            A:PushArg(false)
            A:PostEvent("e")
            """, "plain.lua");
        var h = Assert.Single(Service.CurrentAudioHandlers);
        // Untyped pushes keep Lua's own number kinds: 7 arrives as a long and 2.5 as a double,
        // unlike the int and float that PushInt and PushFloat give above.
        Assert.Equal(new object?[] { "s", 7L, 2.5, false }, h.Args);
    }

    [Fact]
    public void AMissingMaterialReachesTheScriptAsAnError()
    {
        // The pcall turns the exception into a false flag and a message, so DoString returns
        // normally and both can be checked.
        var result = _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            local ok, err = pcall(function() A:PostEvent("nomat") end)
            return ok, tostring(err)
            """, "nomat.lua");
        Assert.Equal(false, result[0]);
        // The expected text says that the material was not found.
        Assert.Contains("没有找到材质", (string)result[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void ReleasingTheServiceDestroysTheAudioObject()
    {
        // The object and the source are fetched before the App goes, because both are examined
        // after its destruction.
        var mono = Service.AudioMono!;
        Service.PostEvent("e", "a");
        _w.Frames(2);
        var source = Service.CurrentAudioHandlers[0].AudioSource;
        EngineObject.Destroy(_app);
        // Destroy is deferred, so frames must run before IsDestroyed can be checked.
        _w.Frames(2);
        Assert.True(mono.IsDestroyed);
        Assert.True(source.IsDestroyed);
    }

    [Fact]
    public void APostAudioEventComponentPostsItsKeyWhenEnabledWithThePushedArguments()
    {
        // The argument waits in the service until the next post, which here comes from the
        // component and not from this test.
        Service.PushArg("first");
        var go = new GameObject("Poster");
        // Enabling is what posts, so the key has to be set while the object is still inactive.
        go.SetActive(false);
        go.AddComponent<Ostrel.Services.AudioService.Internal.PostAudioEvent>().key = "e";
        go.SetActive(true);
        var h = Assert.Single(Service.CurrentAudioHandlers);
        Assert.Equal(new object?[] { "first" }, h.Args);
        go.SetActive(false);
        go.SetActive(true);
        // The first playback is still listed since no frame has run, so enabling again adds a
        // second.
        Assert.Equal(2, Service.CurrentAudioHandlers.Count);
    }

    /// <summary>
    /// Sources go off only when the path and parameter resolve and the value is at or below the
    /// threshold: -60 against -60 disables, -80 against -90 does not. An unknown group or mixer
    /// leaves them on.
    /// </summary>
    [Theory]
    [InlineData("Main/Music", "MusicVolume", -80f, -60f, false)]
    [InlineData("Main/Music", "MusicVolume", -20f, -60f, true)]
    [InlineData("Main/Music", "MusicVolume", -60f, -60f, false)]
    [InlineData("Main/Music", "MusicVolume", -80f, -90f, true)]
    [InlineData("Main/Nowhere", "MusicVolume", -80f, -60f, true)]
    [InlineData("NoMixer/Music", "MusicVolume", -80f, -60f, true)]
    public void AMuteAudioSourceSwitchesItsSourcesByTheMixerParameterOnce(string path, string param, float value, float threshold, bool enabled)
    {
        Service.AudioMixerAsset!.audioMixers[0].SetFloat("MusicVolume", value);
        var root = new GameObject("Speakers");
        root.SetActive(false);
        var own = root.AddComponent<AudioSource>();
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var inner = child.AddComponent<AudioSource>();
        var mute = root.AddComponent<Util.MuteAudioSource>();
        (mute.path, mute.param, mute.threshold) = (path, param, threshold);
        root.SetActive(true);
        // The component acts on its own object's source and on the child's alike.
        Assert.Equal((enabled, enabled), (own.Enabled, inner.Enabled));
        // Later changes are not followed.
        Service.AudioMixerAsset!.audioMixers[0].SetFloat("MusicVolume", enabled ? -80f : 0f);
        // In the -20 case the value has now dropped to -80, below the -60 threshold, yet the
        // source must stay enabled.
        _w.Frames(2);
        Assert.Equal(enabled, own.Enabled);
    }

    [Fact]
    public void TheOverlayListsEveryPlayback()
    {
        Service.PostEvent("e", "a");
        var lines = new List<string>();
        DiagnosticText.Collect(lines);
        Assert.Contains(lines, l => l.StartsWith("audio: 1 playing, 0 pooled; null output", StringComparison.Ordinal));
        // Before the first frame the handler has no clip to show, so the name is a dash and both
        // times are zero.
        Assert.Contains(lines, l => l.Contains("e  mat -  - 0.00/0.00 s  vol 1.00 starting", StringComparison.Ordinal));
        _w.Frames(30);
        // Emptied so that the second check cannot match a line from the first reading.
        lines.Clear();
        DiagnosticText.Collect(lines);
        Assert.Contains(lines, l => l.Contains("e  mat -  long 0.50/2.00 s  vol 1.00", StringComparison.Ordinal));
    }
}
