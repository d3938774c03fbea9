using Platform;

namespace Ostrel.StandIns;

// Stand-ins for the video player, web view and particle system of a scene
// object. They keep what they are told and record what they are asked, so that the scripts'
// helpers have something to talk to; none of them plays video, shows a page or
// emits particles.

/// <summary>The video player: its settings, the calls it received, and events raised on demand.</summary>
public sealed class MediaPlayer : Component
{
    /// <summary>The file location kind, as the player's enumeration number.</summary>
    public int VideoLocation;
    public string? VideoPath;
    public bool AutoOpen;
    public bool AutoStart;
    public bool Loop;
    public float DurationMs;
    public float CurrentTimeMs;
    public bool IsPlaying;

    /// <summary>The texture producer's textures; null when the player has no producer.</summary>
    public Texture?[]? ProducerTextures;

    /// <summary>Whether frames go through the resampler; its output textures, null when it has none.</summary>
    public bool ResampleFrames;
    public Texture?[]? ResamplerTextures;

    /// <summary>What the player was asked, in order: "Play", "Close", "Pause", "Seek {ms}".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>(player, event type, error code).</summary>
    public event Action<MediaPlayer, int, int>? Events;

    public void Play()
    {
        IsPlaying = true;
        Calls.Add("Play");
    }

    public void CloseVideo()
    {
        IsPlaying = false;
        Calls.Add("Close");
    }

    public void Pause()
    {
        IsPlaying = false;
        Calls.Add("Pause");
    }

    public void SeekFast(float timeMs)
    {
        CurrentTimeMs = timeMs;
        Calls.Add(FormattableString.Invariant($"Seek {timeMs}"));
    }

    /// <summary>Raises one player event to every subscriber, as the real player would.</summary>
    public void RaiseEvent(int eventType, int errorCode) => Events?.Invoke(this, eventType, errorCode);
}

/// <summary>The web view: the frame rectangles it was given, the last one current.</summary>
public sealed class WebView : Component
{
    public List<Rect> Frames { get; } = new();

    public Rect? Frame => Frames.Count == 0 ? null : Frames[^1];
}

/// <summary>The particle system: its start colour.</summary>
public sealed class ParticleSystem : Component
{
    public Color StartColor = new(1f, 1f, 1f, 1f);
}
