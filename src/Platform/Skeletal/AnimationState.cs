namespace Platform.Skeletal;

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds after the previous entry started before this queued one starts.</summary>
    public float Delay { get; internal set; }

    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }

    /// <summary>The entry being faded out while this one fades in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to play after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>False once the entry was replaced, cleared or its animation state dropped it; it fires nothing after that.</summary>
    public bool IsDisposed { get; internal set; }

    internal float LastTime = -1;
    internal int CompletedLoops;

    /// <summary>Whether the empty animation: it poses nothing, so only the fade out of the one before shows.</summary>
    public bool IsEmpty => ReferenceEquals(Animation, AnimationState.EmptyAnimation);

    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, Event>? Event;
    public event Action<TrackEntry>? Dispose;

    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(Event e) => Event?.Invoke(this, e);
    internal void RaiseDispose() => Dispose?.Invoke(this);

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}

/// <summary>
/// Tracks of animations applied in track order: set, add after the current one, empty with a mix,
/// clear. Each apply starts from the setup pose, so what no track keys shows its setup pose. A
/// complete notice comes at the end of each loop (once for a one-shot); event notices for the
/// events keyed in the time that passed; a dispose notice when an entry is dropped.
/// </summary>
public sealed class AnimationState
{
    public static readonly Animation EmptyAnimation = new("<empty>", Array.Empty<Timeline>(), 0);

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<Event> _events = new();
    private readonly List<(TrackEntry Entry, Event? Event)> _queue = new();
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>The mix applied when one animation replaces another on a track.</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, Event>? Event;
    public event Action<TrackEntry>? Dispose;

    public int TrackCount => _tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track at once, dropping what was queued there. Throws when the skeleton has no such animation.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, FindOrThrow(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = DefaultMix };
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>Queues the animation after the last entry of the track (see <see cref="TrackEntry.Delay"/>); plays at once on an empty track.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, FindOrThrow(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next != null) last = last.Next;
        // At or below zero: when the previous one ends its first loop, plus the delay.
        if (delay <= 0) delay = Math.Max(0, last.Animation.Duration + delay);
        var entry = new TrackEntry(trackIndex, animation, loop) { Delay = delay, MixDuration = DefaultMix };
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track's animation out to the setup pose over <paramref name="mixDuration"/>.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, EmptyAnimation, false) { MixDuration = Math.Max(0, mixDuration) };
        Replace(trackIndex, entry);
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        var current = _tracks[trackIndex];
        _tracks[trackIndex] = null;
        if (current != null) DisposeChain(current, includeMixingFrom: true);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            _tracks[i] = null;
            if (current != null) DisposeChain(current, includeMixingFrom: true);
        }
        Drain();
    }

    /// <summary>Advances every track: track times, mixes, queued entries, complete notices.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float d = delta * entry.TimeScale;
            entry.TrackTime += d;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += d;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Queue(from, null, dispose: true);
                }
            }
            var next = entry.Next;
            if (next != null && entry.TrackTime >= next.Delay)
            {
                entry.Next = null;
                // The end it reached this step is still its own.
                QueueCompletes(entry);
                next.TrackTime = entry.TrackTime - next.Delay;
                Start(i, next, entry);
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton from the setup pose through every track, then raises the notices.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        skeleton.SetSlotsToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float mix = entry.MixingFrom == null || entry.MixDuration <= 0 ? 1f : Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
            // The old entry fades out towards the setup pose while the new one fades in over it, so
            // what only one of them keys moves smoothly too.
            if (entry.MixingFrom is { } from) ApplyEntry(skeleton, from, 1f - mix, events: false);
            if (!entry.IsEmpty) ApplyEntry(skeleton, entry, mix, events: true);
        }
        Drain();
    }

    private void ApplyEntry(Skeleton skeleton, TrackEntry entry, float alpha, bool events)
    {
        _events.Clear();
        float time = entry.TrackTime;
        entry.Animation.Apply(skeleton, entry.LastTime, time, entry.Loop, events ? _events : null, alpha);
        if (events)
        {
            foreach (var e in _events) Queue(entry, e, dispose: false);
            QueueCompletes(entry);
        }
        entry.LastTime = time;
    }

    private void QueueCompletes(TrackEntry entry)
    {
        float duration = entry.Animation.Duration, time = entry.TrackTime;
        if (entry.Loop && duration > 0)
        {
            int loops = (int)(time / duration);
            for (; entry.CompletedLoops < loops; entry.CompletedLoops++) Queue(entry, null, dispose: false);
        }
        else if (entry.CompletedLoops == 0 && time >= duration)
        {
            entry.CompletedLoops = 1;
            Queue(entry, null, dispose: false);
        }
    }

    private void Replace(int trackIndex, TrackEntry entry)
    {
        var current = _tracks[trackIndex];
        if (current != null)
        {
            if (current.Next != null)
            {
                DisposeChain(current.Next, includeMixingFrom: false);
                current.Next = null;
            }
        }
        Start(trackIndex, entry, current);
        Drain();
    }

    private void Start(int trackIndex, TrackEntry entry, TrackEntry? previous)
    {
        _tracks[trackIndex] = entry;
        if (previous == null) return;
        // Only one entry fades out at a time: an older fade is dropped.
        if (previous.MixingFrom is { } older)
        {
            previous.MixingFrom = null;
            Queue(older, null, dispose: true);
        }
        if (entry.MixDuration > 0 && !previous.IsEmpty) entry.MixingFrom = previous;
        else Queue(previous, null, dispose: true);
    }

    private void DisposeChain(TrackEntry entry, bool includeMixingFrom)
    {
        for (var e = entry; e != null; e = e.Next)
        {
            if (includeMixingFrom && e.MixingFrom != null)
            {
                Queue(e.MixingFrom, null, dispose: true);
                e.MixingFrom = null;
            }
            Queue(e, null, dispose: true);
        }
    }

    private static readonly Event DisposeMarker = new(0, new EventData("<dispose>"));

    private void Queue(TrackEntry entry, Event? e, bool dispose)
    {
        if (dispose)
        {
            if (entry.IsDisposed) return;
            entry.IsDisposed = true;
            _queue.Add((entry, DisposeMarker));
        }
        else if (!entry.IsDisposed) _queue.Add((entry, e));
    }

    // Notices run after the state is consistent, so a handler may set or clear tracks.
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var (entry, e) = _queue[i];
                try
                {
                    if (ReferenceEquals(e, DisposeMarker))
                    {
                        entry.RaiseDispose();
                        Dispose?.Invoke(entry);
                    }
                    else if (e == null)
                    {
                        entry.RaiseComplete();
                        Complete?.Invoke(entry);
                    }
                    else
                    {
                        entry.RaiseEvent(e);
                        Event?.Invoke(entry, e);
                    }
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private Animation FindOrThrow(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"Animation not found: {name}", nameof(name));

    private void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "The track index must not be negative.");
        if (trackIndex > 1000) throw new ArgumentOutOfRangeException(nameof(trackIndex), "The track index is too large.");
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
    }
}
