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
    private readonly GameObject _app;

    public AudioServiceTests()
    {
        _w.Build(content: w =>
        {
            w.Bundle("audio");
            w.Write("Bundles/audio/config.toml", AudioRig.PlayEvent("e", "long") + AudioRig.PlayEvent("nomat", "long", "missing"));
            w.Write("Bundles/audio/AudioMixerAsset.asset.json", AudioRig.Mixer);
            w.Write("Bundles/audio/long.wav", AudioRig.Sine(2f, 220));
        });
        _app = new GameObject("App");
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
        Assert.Equal(0.5f, h.AudioSource.time);
        _w.Frames(2);
        var seen = _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            return A.CurrentAudioHandlers.Count, A.AudioSourcePool.Count
            """, "read.lua");
        Assert.Equal(new object?[] { 1L, 0L }, seen);
    }

    [Fact]
    public void AMissingMaterialReachesTheScriptAsAnError()
    {
        var result = _vm.DoString("""
            local A = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
            local ok, err = pcall(function() A:PostEvent("nomat") end)
            return ok, tostring(err)
            """, "nomat.lua");
        Assert.Equal(false, result[0]);
        Assert.Contains("没有找到材质", (string)result[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void ReleasingTheServiceDestroysTheAudioObject()
    {
        var mono = Service.AudioMono!;
        Service.PostEvent("e", "a");
        _w.Frames(2);
        var source = Service.CurrentAudioHandlers[0].AudioSource;
        EngineObject.Destroy(_app);
        _w.Frames(2);
        Assert.True(mono.IsDestroyed);
        Assert.True(source.IsDestroyed);
    }
}
