/*
 * Registers with a LuaVm the types through which scripts reach the audio service. The service
 * interface goes in with its public members, while the service class and most types its members
 * return go in with named members, so a script sees what is listed here. Members are mostly named
 * with nameof, so renaming one in C# also changes the name scripts must use.
 */
using Ostrel.Services.AudioService.Api;
using Ostrel.Services.AudioService.Internal;
using Platform;
using Platform.Lua;

namespace Ostrel.Services.AudioService;

/// <summary>What the scripts reach of the audio service.</summary>
public static class AudioLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<IAudioSystem>(b => b.PublicMembers());
        // The facade shares its simple name with the service class registered next, so it is
        // qualified by its namespace.
        vm.Register<Api.Facade.AudioSystem>(b => b.Property("That"));
        // PushArg is one name for several overloads; the order in which AudioSystem declares them
        // decides which one a script's plain number reaches.
        vm.Register<AudioSystem>(b => b.Method(nameof(AudioSystem.Init)).Method(nameof(AudioSystem.FindAudioMat)).Method(nameof(AudioSystem.Reset))
            .Method(nameof(AudioSystem.PushArg)).Method(nameof(AudioSystem.PushInt)).Method(nameof(AudioSystem.PushFloat))
            .Method(nameof(AudioSystem.PostEvent)).Method(nameof(AudioSystem.StopByEventName)).Method(nameof(AudioSystem.LoadAudioClip))
            .Method(nameof(AudioSystem.ExpireAudioByMat)).Method(nameof(AudioSystem.OnUpdate)).Method(nameof(AudioSystem.RecycleAudioSource))
            .Property(nameof(AudioSystem.ResourceSystem)).Property(nameof(AudioSystem.CurrentAudioHandlers)).Property(nameof(AudioSystem.AudioMono))
            .Property(nameof(AudioSystem.AudioSourcePool)).Property(nameof(AudioSystem.AudioMixerAsset)));

        // What those members hand out, as far as the scripts read it.
        vm.Register<List<AudioHandler>>(b => b.Property("Count"));
        // Scripts get the pool's size but no Push or Pop, so the service keeps control of its
        // contents.
        vm.Register<Stack<AudioSource>>(b => b.Property("Count"));
        vm.Register<AudioMono>();
        vm.Register<AudioMixerAsset>(b => b.Method(nameof(AudioMixerAsset.FindAudioMixerGroup)));
        vm.Register<AudioMaterial>(b => b.Field(nameof(AudioMaterial.Name)).Field(nameof(AudioMaterial.IsLoop)).Field(nameof(AudioMaterial.LoopCount))
            .Field(nameof(AudioMaterial.MaxCount)).Field(nameof(AudioMaterial.Volume)).Field(nameof(AudioMaterial.Skip)).Field(nameof(AudioMaterial.Over)));
        vm.Register<AudioClip>(b => b.Property(nameof(AudioClip.Length)).Property(nameof(AudioClip.Channels)).Property(nameof(AudioClip.Frequency)));
        vm.Register<AudioSource>(b => b.Field(nameof(AudioSource.clip)).Field(nameof(AudioSource.volume)).Field(nameof(AudioSource.loop))
            .Property(nameof(AudioSource.isPlaying)).Property(nameof(AudioSource.time)).Method(nameof(AudioSource.Play)).Method(nameof(AudioSource.Stop)));
    }
}
