using Ostrel.StandIns;
using Platform;

/// <summary>
/// The scripts' control of the video player on a scene object. Every call needs the object to carry
/// a <see cref="MediaPlayer"/>; without one it throws to the caller and changes nothing.
/// </summary>
public static class MediaPlayerExt
{
    /// <summary>Receives (event type, error code) of every subscribed player; one for the whole application.</summary>
    public static Action<int, int>? onMediaPlayerEventCallback;

    public static void SetVideoLocation(GameObject obj, int value) => Player(obj).VideoLocation = value;
    public static void SetVideoPath(GameObject obj, string path) => Player(obj).VideoPath = path;
    public static void SetAutoOpen(GameObject obj, bool b) => Player(obj).AutoOpen = b;
    public static void SetAutoStart(GameObject obj, bool b) => Player(obj).AutoStart = b;
    public static void SetLoop(GameObject obj, bool b) => Player(obj).Loop = b;

    public static void Play(GameObject obj) => Player(obj).Play();
    public static void CloseVideo(GameObject obj) => Player(obj).CloseVideo();

    public static float GetDurationMs(GameObject obj) => Player(obj).DurationMs;
    public static float GetCurrentTimeMs(GameObject obj) => Player(obj).CurrentTimeMs;

    /// <summary>Pauses, then takes the player's fast (possibly inexact) seek.</summary>
    public static void Seek(GameObject obj, float timeMs)
    {
        var player = Player(obj);
        player.Pause();
        player.SeekFast(timeMs);
    }

    /// <summary>Replaces the one callback for all players, then subscribes this player's events to it.</summary>
    public static void AddListener(GameObject obj, Action<int, int>? callback)
    {
        var player = Player(obj);
        onMediaPlayerEventCallback = callback;
        player.Events += Forward;
    }

    /// <summary>Removes one subscription of this player.</summary>
    public static void RemoveListener(GameObject obj) => Player(obj).Events -= Forward;

    public static bool HasValidTexture(MediaPlayer? player) =>
        player != null && EngineObject.IsAlive(player) && player.ProducerTextures is { Length: > 0 } textures && EngineObject.IsAlive(textures[0]);

    public static Texture? GetMainTexture(GameObject obj)
    {
        var player = Player(obj);
        if (!HasValidTexture(player)) return null;
        if (player.ResampleFrames) return player.ResamplerTextures is { Length: > 0 } resampled ? resampled[0] : null;
        return player.ProducerTextures![0];
    }

    private static void Forward(MediaPlayer player, int eventType, int errorCode) => onMediaPlayerEventCallback?.Invoke(eventType, errorCode);

    private static MediaPlayer Player(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<MediaPlayer>() ?? throw new InvalidOperationException("MediaPlayerExt: " + obj.Name + " has no video player.");
    }
}
