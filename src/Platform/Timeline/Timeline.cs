namespace Platform.Timeline;

/// <summary>What a director does at the end of its timeline: hold the last frame, loop, or stop and release its graph.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

public readonly record struct FrameData(float DeltaTime);

/// <summary>Resolves the scene references a clip asset names.</summary>
public interface IExposedPropertyTable
{
    EngineObject? GetReferenceValue(string name, out bool valid);
}

/// <summary>A reference from an asset to a scene object, resolved by name against the director that builds the graph.</summary>
[Serializable]
public sealed class ExposedReference
{
    public string exposedName = "";
    public EngineObject? defaultValue;

    public T? Resolve<T>(IExposedPropertyTable? resolver) where T : EngineObject
    {
        if (resolver != null && !string.IsNullOrEmpty(exposedName))
        {
            var value = resolver.GetReferenceValue(exposedName, out bool valid);
            if (valid) return value as T;
        }
        return defaultValue as T;
    }
}

/// <summary>The per-clip logic of a timeline: notices when its clip starts playing, pauses, each frame in between, and when the graph is released.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
    public virtual void OnPlayableDestroy(Playable playable) { }
}

/// <summary>One playing clip: its behaviour, duration and local time.</summary>
public sealed class Playable
{
    internal Playable(PlayableGraph graph, PlayableBehaviour? behaviour, TimelineClip clip, EngineObject? binding)
    {
        Graph = graph;
        Behaviour = behaviour;
        Clip = clip;
        Binding = binding;
    }

    public PlayableGraph Graph { get; }
    public PlayableBehaviour? Behaviour { get; }
    public TimelineClip Clip { get; }

    /// <summary>The object bound to the clip's track.</summary>
    public EngineObject? Binding { get; }

    public bool IsPlaying { get; internal set; }
    public double Time { get; internal set; }
    public double Duration => Clip.Duration;

    public double GetTime() => Time;
    public double GetDuration() => Duration;
    public PlayableGraph GetGraph() => Graph;
}

/// <summary>The graph a director builds from its timeline when it plays; valid until the director stops.</summary>
public sealed class PlayableGraph
{
    internal PlayableGraph(IExposedPropertyTable resolver) => Resolver = resolver;

    internal List<Playable> Playables { get; } = new();

    public IExposedPropertyTable Resolver { get; }
    public bool IsDestroyed { get; internal set; }

    public bool IsValid() => !IsDestroyed;
    public IExposedPropertyTable GetResolver() => Resolver;
    public int PlayableCount => Playables.Count;
}

/// <summary>A clip's asset: editor data that creates the clip's behaviour when the graph is built.</summary>
public abstract class PlayableAsset : ScriptableObject
{
    /// <summary>The clip's behaviour, or null for a clip that does nothing.</summary>
    public abstract PlayableBehaviour? CreateBehaviour(PlayableGraph graph, GameObject owner);
}

[Serializable]
public sealed class TimelineClip
{
    public double start;
    public double duration;
    public PlayableAsset? asset;

    public double Start => start;
    public double Duration => duration;
    public double End => start + duration;
}

[Serializable]
public sealed class TrackAsset
{
    public string name = "";
    public List<TimelineClip> clips = new();
}

/// <summary>A timeline: its tracks, each with its clips; the output tracks are their names, in order.</summary>
public sealed class TimelineAsset : ScriptableObject
{
    public List<TrackAsset> tracks = new();
    private readonly List<string> _outputTracks = new();

    public List<TrackAsset> Tracks => tracks;

    /// <summary>The output tracks by name; names of tracks added since are appended when read.</summary>
    public List<string> OutputTracks
    {
        get
        {
            for (int i = _outputTracks.Count; i < tracks.Count; i++) _outputTracks.Add(tracks[i].name);
            return _outputTracks;
        }
    }

    public TrackAsset AddTrack(string name)
    {
        var track = new TrackAsset { name = name };
        tracks.Add(track);
        return track;
    }

    public double Duration
    {
        get
        {
            double d = 0;
            foreach (var t in tracks)
                foreach (var c in t.clips) d = Math.Max(d, c.End);
            return d;
        }
    }
}
