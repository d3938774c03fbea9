/*
 * Lists the audio types and their member names for the Lua surface tables, in the same row form as
 * the other topics.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// The five names of the interface appear again in the class row, so a renamed interface member
    /// needs both rows changed.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Audio =
    {
        (typeof(Ostrel.Services.AudioService.Api.IAudioSystem), new[] { "AudioMixerAsset", "PushArg", "PushInt", "PushFloat", "PostEvent" }),
        (typeof(Ostrel.Services.AudioService.Api.Facade.AudioSystem), new[] { "That" }),
        (typeof(Ostrel.Services.AudioService.AudioSystem), new[]
        {
            "Init", "FindAudioMat", "Reset", "PushArg", "PushInt", "PushFloat", "PostEvent", "StopByEventName", "LoadAudioClip",
            "ExpireAudioByMat", "OnUpdate", "RecycleAudioSource", "ResourceSystem", "CurrentAudioHandlers", "AudioMono", "AudioSourcePool", "AudioMixerAsset",
        }),
    };
}
