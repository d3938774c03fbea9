using System.Numerics;

namespace Platform.Skeletal;

public sealed class Animation
{
    public Animation(string name, Timeline[] timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
    }

    public string Name { get; }
    public Timeline[] Timelines { get; }
    public float Duration { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, mixed in by <paramref name="alpha"/>; events
    /// keyed after <paramref name="lastTime"/> up to <paramref name="time"/> go to <paramref name="events"/>
    /// (a looping animation passes times beyond its duration).
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<Event>? events, float alpha)
    {
        if (loop && Duration > 0)
        {
            float loops = MathF.Floor(time / Duration);
            float lastLoops = lastTime < 0 ? -1 : MathF.Floor(lastTime / Duration);
            if (events != null && lastLoops < loops && lastTime >= 0)
            {
                // The keys from the last time to the end of that loop, then from the start of this one.
                float wrappedLast = lastTime - lastLoops * Duration;
                foreach (var t in Timelines)
                    if (t is EventTimeline et) et.Fire(wrappedLast, float.PositiveInfinity, events);
                lastTime = -1;
            }
            else if (lastTime >= 0) lastTime -= loops * Duration;
            time -= loops * Duration;
        }
        else time = Math.Min(time, Duration);
        foreach (var t in Timelines) t.Apply(skeleton, lastTime, time, events, alpha);
    }
}

public abstract class Timeline
{
    internal static int Search(float[] times, float time)
    {
        // Index of the last key at or before time (times are ascending); -1 before the first.
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha);
}

public enum BoneProperty { Rotate, Translate, Scale }

/// <summary>Linear keys of a bone's rotation (degrees, in X), translation or scale.</summary>
public sealed class BoneTimeline : Timeline
{
    private readonly int _bone;
    private readonly BoneProperty _property;
    private readonly float[] _times;
    private readonly Vector2[] _values;

    public BoneTimeline(int bone, BoneProperty property, float[] times, Vector2[] values)
    {
        _bone = bone;
        _property = property;
        _times = times;
        _values = values;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha)
    {
        if (_times.Length == 0) return;
        int i = Search(_times, time);
        Vector2 v;
        if (i < 0) v = _values[0];
        else if (i == _times.Length - 1) v = _values[i];
        else
        {
            float span = _times[i + 1] - _times[i];
            float k = span <= 0 ? 1 : (time - _times[i]) / span;
            v = Vector2.Lerp(_values[i], _values[i + 1], k);
        }
        var bone = skeleton.Bones[_bone];
        switch (_property)
        {
            case BoneProperty.Rotate:
                bone.Rotation += (v.X - bone.Rotation) * alpha;
                break;
            case BoneProperty.Translate:
                bone.X += (v.X - bone.X) * alpha;
                bone.Y += (v.Y - bone.Y) * alpha;
                break;
            default:
                bone.ScaleX += (v.X - bone.ScaleX) * alpha;
                bone.ScaleY += (v.Y - bone.ScaleY) * alpha;
                break;
        }
    }
}

/// <summary>Stepped keys of the attachment a slot shows (null hides it); applied when mixed in at least half.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly int _slot;
    private readonly float[] _times;
    private readonly string?[] _names;

    public AttachmentTimeline(int slot, float[] times, string?[] names)
    {
        _slot = slot;
        _times = times;
        _names = names;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha)
    {
        if (alpha < 0.5f || _times.Length == 0) return;
        int i = Search(_times, time);
        if (i < 0) return;
        var slot = skeleton.Slots[_slot];
        slot.Attachment = skeleton.GetAttachment(_slot, _names[i]);
    }
}

public sealed class ColorTimeline : Timeline
{
    private readonly int _slot;
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorTimeline(int slot, float[] times, Color[] colors)
    {
        _slot = slot;
        _times = times;
        _colors = colors;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha)
    {
        if (_times.Length == 0) return;
        int i = Search(_times, time);
        Color c = i < 0 ? _colors[0] : i == _times.Length - 1 ? _colors[i]
            : Color.Lerp(_colors[i], _colors[i + 1], (time - _times[i]) / Math.Max(1e-6f, _times[i + 1] - _times[i]));
        var slot = skeleton.Slots[_slot];
        slot.Color = Color.Lerp(slot.Color, c, alpha);
    }
}

/// <summary>Fires the events keyed after the last time up to the current one (at the first apply, from the start).</summary>
public sealed class EventTimeline : Timeline
{
    private readonly Event[] _events;

    public EventTimeline(Event[] events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events, float alpha)
    {
        if (events != null) Fire(lastTime, time, events);
    }

    internal void Fire(float lastTime, float time, List<Event> events)
    {
        foreach (var e in _events)
        {
            bool after = lastTime < 0 ? e.Time >= 0 : e.Time > lastTime;
            if (after && e.Time <= time) events.Add(e);
        }
    }
}
