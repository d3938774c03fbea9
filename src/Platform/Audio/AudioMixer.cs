namespace Platform;

/// <summary>
/// A mixer: a tree of groups under its master group and named parameters exposed to code, each
/// driving one group's volume in decibels. Editor-made data (a field of a data asset).
/// </summary>
[Serializable]
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDecibels = -80f;

    public string name = "";
    public AudioMixerGroup master = new() { name = "Master" };
    public List<AudioMixerExposedParameter> exposedParameters = new();

    private bool _built;
    private readonly Dictionary<string, AudioMixerGroup?> _parameters = new(StringComparer.Ordinal);

    /// <summary>
    /// The groups whose path (group names from the master down, joined by '/') is
    /// <paramref name="subPath"/> or begins with it followed by '/', in tree order (a parent before its
    /// children). The master's name may be left off the front: in a mixer whose master is "Master",
    /// "SFX/UI" and "Master/SFX/UI" name the same group. An empty sub-path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        Build();
        subPath ??= "";
        var found = new List<AudioMixerGroup>();
        Collect(master, master.name, subPath, found);
        if (subPath.Length > 0 && !subPath.Equals(master.name, StringComparison.Ordinal))
            foreach (var c in master.children) Collect(c, c.name, subPath, found);
        return found.Count == 0 ? Array.Empty<AudioMixerGroup>() : found.Distinct().ToArray();
    }

    private static void Collect(AudioMixerGroup group, string path, string subPath, List<AudioMixerGroup> found)
    {
        if (subPath.Length == 0 || path.Equals(subPath, StringComparison.Ordinal)
            || (path.Length > subPath.Length && path.StartsWith(subPath, StringComparison.Ordinal) && path[subPath.Length] == '/'))
            found.Add(group);
        foreach (var c in group.children) Collect(c, path + "/" + c.name, subPath, found);
    }

    /// <summary>Sets an exposed parameter; false when the mixer exposes none of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!TryParameter(name, out var group)) return false;
        group.volume = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when the mixer exposes none of that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0;
        if (!TryParameter(name, out var group)) return false;
        value = group.volume;
        return true;
    }

    private bool TryParameter(string name, out AudioMixerGroup group)
    {
        Build();
        if (name != null && _parameters.TryGetValue(name, out var g) && g != null)
        {
            group = g;
            return true;
        }
        group = null!;
        return false;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        master ??= new AudioMixerGroup { name = "Master" };
        Link(master, null);
        foreach (var p in exposedParameters)
        {
            var groups = FindMatchingGroups(p.group);
            if (groups.Length == 0) Debug.LogError($"The mixer '{name}': the exposed parameter '{p.name}' names no group ('{p.group}').");
            _parameters.TryAdd(p.name, groups.Length > 0 ? groups[0] : null);
        }
    }

    private void Link(AudioMixerGroup group, AudioMixerGroup? parent)
    {
        group.audioMixer = this;
        group.Parent = parent;
        group.children ??= new List<AudioMixerGroup>();
        foreach (var c in group.children) Link(c, group);
    }

    /// <summary>Gain of a level in decibels; silent at or below <see cref="SilentDecibels"/>.</summary>
    public static float DecibelsToGain(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>One group of a mixer: its own volume in decibels, chained with its parents'.</summary>
[Serializable]
public sealed class AudioMixerGroup
{
    public string name = "";
    /// <summary>Level in decibels; 0 leaves the sound as it is.</summary>
    public float volume;
    public List<AudioMixerGroup> children = new();

    /// <summary>The mixer this group belongs to once the mixer was first used.</summary>
    public AudioMixer? audioMixer { get; internal set; }

    public AudioMixerGroup? Parent { get; internal set; }

    /// <summary>The product of the gains of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null && g > 0f; x = x.Parent) g *= AudioMixer.DecibelsToGain(x.volume);
            return g;
        }
    }

    public override string ToString() => Parent == null ? name : Parent + "/" + name;
}

/// <summary>A parameter exposed to code: <see cref="name"/> drives the volume of the group at <see cref="group"/>.</summary>
[Serializable]
public sealed class AudioMixerExposedParameter
{
    public string name = "";
    public string group = "";
}
