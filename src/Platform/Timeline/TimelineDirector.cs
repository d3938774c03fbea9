namespace Platform.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object. <see cref="Play"/> builds the graph (one
/// behaviour per clip, references resolved against this director); each frame the time advances
/// and clips get their play, per-frame and pause notices; at the end the wrap mode holds, loops or
/// stops, and stopping releases the graph (destroy notices). A throwing behaviour is logged and the
/// others go on.
/// </summary>
public sealed class TimelineDirector : MonoBehaviour, IExposedPropertyTable
{
    public EngineObject? Playable;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    public bool playOnAwake;
    public string[] exposedNames = Array.Empty<string>();
    public EngineObject?[] exposedValues = Array.Empty<EngineObject?>();

    private readonly Dictionary<string, EngineObject?> _references = new();
    private PlayableGraph? _graph;

    /// <summary>(track index, bound object), in the order they were set.</summary>
    public List<(int Track, EngineObject? Binding)> Bindings { get; } = new();

    public double time { get; set; }
    public PlayState State { get; private set; }
    public PlayableGraph? PlayableGraph => _graph;

    /// <summary>Whether the graph exists: from <see cref="Play"/> until the director stops (the end of a timeline that does not hold or loop).</summary>
    public bool IsGraphValid => _graph is { IsDestroyed: false };

    public double Duration => (Playable as TimelineAsset)?.Duration ?? 0;

    public void SetGenericBinding(int track, EngineObject? binding) => Bindings.Add((track, binding));

    /// <summary>The last binding set for the track.</summary>
    public EngineObject? GetGenericBinding(int track)
    {
        for (int i = Bindings.Count - 1; i >= 0; i--)
            if (Bindings[i].Track == track) return Bindings[i].Binding;
        return null;
    }

    public void SetReferenceValue(string name, EngineObject? value) => _references[name] = value;

    public EngineObject? GetReferenceValue(string name, out bool valid)
    {
        if (_references.TryGetValue(name, out var v))
        {
            valid = true;
            return v;
        }
        for (int i = 0; i < exposedNames.Length && i < exposedValues.Length; i++)
            if (exposedNames[i] == name)
            {
                valid = true;
                return exposedValues[i];
            }
        valid = false;
        return null;
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (Playable is not TimelineAsset timeline)
        {
            Debug.LogError($"The timeline director on '{GameObject.Name}' has no timeline to play.");
            return;
        }
        if (!IsGraphValid) Build(timeline);
        State = PlayState.Playing;
    }

    public void Pause() => State = PlayState.Paused;

    /// <summary>Stops: playing clips pause, every behaviour gets its destroy notice, the graph is released and the time goes back to 0.</summary>
    public void Stop()
    {
        State = PlayState.Paused;
        time = 0;
        var graph = _graph;
        if (graph == null || graph.IsDestroyed) return;
        graph.IsDestroyed = true;
        foreach (var p in graph.Playables)
        {
            if (p.IsPlaying) Pause(p, 0);
            Safely(p, static (b, pl) => b.OnPlayableDestroy(pl));
        }
        _graph = null;
    }

    private void Build(TimelineAsset timeline)
    {
        var graph = new PlayableGraph(this);
        for (int t = 0; t < timeline.Tracks.Count; t++)
        {
            var binding = GetGenericBinding(t);
            foreach (var clip in timeline.Tracks[t].clips)
            {
                PlayableBehaviour? behaviour = null;
                try { behaviour = clip.asset?.CreateBehaviour(graph, GameObject); }
                catch (Exception e) { Debug.LogException(e); }
                graph.Playables.Add(new Playable(graph, behaviour, clip, binding));
            }
        }
        time = 0;
        _graph = graph;
    }

    protected override void Update()
    {
        if (State != PlayState.Playing || _graph == null) return;
        Evaluate(Time.DeltaTime);
    }

    /// <summary>Advances the time by <paramref name="delta"/> and runs the clips' notices.</summary>
    public void Evaluate(float delta)
    {
        var graph = _graph;
        if (graph == null || graph.IsDestroyed) return;
        double duration = Duration;
        time += delta;
        bool ended = time >= duration;
        if (ended)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    // Clips pause at the loop's end and play again from the start.
                    Step(graph, duration, delta);
                    time %= duration;
                    ended = false;
                    break;
                case DirectorWrapMode.Hold:
                    time = duration;
                    ended = false;
                    break;
                default:
                    time = duration;
                    break;
            }
        }
        Step(graph, time, delta);
        if (ended) Stop();
    }

    private void Step(PlayableGraph graph, double at, float delta)
    {
        var info = new FrameData(delta);
        foreach (var p in graph.Playables)
        {
            if (graph.IsDestroyed) return; // a notice stopped the director
            bool inside = at >= p.Clip.Start && at < p.Clip.End;
            if (inside)
            {
                p.Time = at - p.Clip.Start;
                if (!p.IsPlaying)
                {
                    p.IsPlaying = true;
                    Safely(p, info, static (b, pl, i) => b.OnBehaviourPlay(pl, i));
                }
                Safely(p, info, static (b, pl, i) => b.ProcessFrame(pl, i, pl.Binding));
            }
            else if (p.IsPlaying)
            {
                p.Time = Math.Clamp(at - p.Clip.Start, 0, p.Clip.Duration);
                Pause(p, delta);
            }
        }
    }

    private static void Pause(Playable p, float delta)
    {
        p.IsPlaying = false;
        Safely(p, new FrameData(delta), static (b, pl, i) => b.OnBehaviourPause(pl, i));
    }

    private static void Safely(Playable p, FrameData info, Action<PlayableBehaviour, Playable, FrameData> call)
    {
        if (p.Behaviour == null) return;
        try { call(p.Behaviour, p, info); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Safely(Playable p, Action<PlayableBehaviour, Playable> call)
    {
        if (p.Behaviour == null) return;
        try { call(p.Behaviour, p); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void OnDestroy() => Stop();
}
