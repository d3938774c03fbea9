using System.Numerics;

namespace Platform;

/// <summary>One sprite-sheet clip: frames (pixel rects of the sheet) played at a rate, looping or holding the last.</summary>
[Serializable]
public sealed class SpriteClip
{
    public string name = "";
    /// <summary>The clip plays while every listed integer parameter has its value (parameter, value pairs).</summary>
    public string[] whenInt = Array.Empty<string>();
    public int[] whenValue = Array.Empty<int>();
    /// <summary>Pixel rects of the sheet: x, y (bottom-left), width, height.</summary>
    public Vector4[] frames = Array.Empty<Vector4>();
    public float fps = 8f;
    public bool loop = true;

    internal bool Matches(Animator animator)
    {
        int n = Math.Min(whenInt.Length, whenValue.Length);
        for (int i = 0; i < n; i++)
            if (animator.GetInteger(whenInt[i]) != whenValue[i]) return false;
        return true;
    }
}

/// <summary>Maps animator parameters to sprite-sheet clips: the first clip whose conditions hold plays.</summary>
public sealed class AnimatorControllerAsset : ScriptableObject
{
    public SpriteClip[] clips = Array.Empty<SpriteClip>();

    public SpriteClip? Select(Animator animator)
    {
        foreach (var c in clips)
            if (c.Matches(animator)) return c;
        return null;
    }
}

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

/// <summary>
/// Parameters (integers, floats, triggers) and a playback speed; with a controller it plays the selected
/// sprite-sheet clip on the <see cref="SpriteRenderer"/> of its object (setting a parameter allocates only
/// the first time a name is used). It also plays named states, each a <see cref="TransformClip"/> on the
/// object's own transform, whose last pose holds.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    public AnimatorControllerAsset? controller;
    public float speed = 1f;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private SpriteRenderer? _sprite;
    private SpriteClip? _clip;
    private float _clipTime;
    private readonly Dictionary<string, TransformClip> _states = new(StringComparer.Ordinal);
    private TransformClip? _playing;
    private float _time;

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

    public SpriteClip? CurrentClip => _clip;
    public float ClipTime => _clipTime;

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool GetTrigger(string name) => _triggers.Contains(name);

    protected override void Update()
    {
        if (_playing != null && _time < _playing.Length)
        {
            _time += Time.DeltaTime * speed;
            _playing.Sample(Transform, _time);
        }
        Advance(Time.DeltaTime);
    }

    /// <summary>Selects the clip for the current parameters, advances it by <paramref name="dt"/> × speed and shows its frame.</summary>
    public void Advance(float dt)
    {
        if (controller == null) return;
        var clip = controller.Select(this);
        if (!ReferenceEquals(clip, _clip))
        {
            _clip = clip;
            _clipTime = 0;
        }
        else _clipTime += dt * speed;
        _triggers.Clear();
        if (clip == null || clip.frames.Length == 0) return;
        int frame = (int)MathF.Floor(_clipTime * clip.fps);
        if (frame < 0) frame = 0;
        frame = clip.loop ? frame % clip.frames.Length : Math.Min(frame, clip.frames.Length - 1);
        _sprite ??= GetComponent<SpriteRenderer>();
        if (_sprite != null) _sprite.rect = clip.frames[frame];
    }
}
