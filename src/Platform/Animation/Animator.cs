using System.Numerics;

namespace Platform;

/// <summary>A small transform clip: local position and rotation keyed over time, linearly between keys.</summary>
public sealed class TransformClip
{
    public readonly List<(float Time, Vector3 Position, Quaternion Rotation)> Keys = new();

    public float Length => Keys.Count == 0 ? 0 : Keys[^1].Time;

    public TransformClip Key(float time, Vector3 position, Quaternion rotation)
    {
        Keys.Add((time, position, rotation));
        return this;
    }

    public TransformClip KeyPosition(float time, Vector3 position) => Key(time, position, Quaternion.Identity);

    public void Sample(Transform target, float time)
    {
        if (Keys.Count == 0) return;
        int i = 1;
        while (i < Keys.Count && Keys[i].Time < time) i++;
        if (i >= Keys.Count)
        {
            (target.LocalPosition, target.LocalRotation) = (Keys[^1].Position, Keys[^1].Rotation);
            return;
        }
        var (a, b) = (Keys[i - 1], Keys[i]);
        float span = b.Time - a.Time;
        float t = span > 0 ? Math.Clamp((time - a.Time) / span, 0, 1) : 1;
        target.LocalPosition = Vector3.Lerp(a.Position, b.Position, t);
        target.LocalRotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }
}

/// <summary>Plays named states, each a <see cref="TransformClip"/> on the object's own transform; the last pose holds.</summary>
public sealed class Animator : MonoBehaviour
{
    private readonly Dictionary<string, TransformClip> _states = new(StringComparer.Ordinal);
    private TransformClip? _playing;
    private float _time;

    public float speed = 1f;

    public string? CurrentState { get; private set; }
    public bool IsPlaying => _playing != null && _time < _playing.Length;

    public void AddState(string name, TransformClip clip) => _states[name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var clip))
        {
            Debug.LogWarning($"animator {Name}: no state \"{stateName}\"");
            return;
        }
        _playing = clip;
        CurrentState = stateName;
        _time = 0;
        clip.Sample(Transform, 0);
    }

    protected override void Update()
    {
        if (_playing == null || _time >= _playing.Length) return;
        _time += Time.DeltaTime * speed;
        _playing.Sample(Transform, _time);
    }
}
