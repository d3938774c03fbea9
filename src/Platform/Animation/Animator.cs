namespace Platform;

/// <summary>
/// An animator's parameters as platform state: named integers, floats and triggers, and a playback
/// speed. Whoever plays the animation reads them; setting a value never fails.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _integers = new();
    private readonly HashSet<int> _triggers = new();

    /// <summary>Playback speed; 1 is normal.</summary>
    public float speed = 1f;

    /// <summary>The id of a parameter name, shared with material property ids.</summary>
    public static int StringToHash(string name) => Shader.PropertyToID(name ?? "");

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => _integers[id] = value;
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _integers.TryGetValue(id, out var v) ? v : 0;

    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    /// <summary>Whether the trigger is set; a player consumes it with <see cref="ConsumeTrigger"/>.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));
    public bool ConsumeTrigger(string name) => _triggers.Remove(StringToHash(name));
}
