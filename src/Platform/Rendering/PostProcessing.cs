namespace Platform;

/// <summary>One effect's settings in a post-processing profile.</summary>
public abstract class PostProcessEffectSettings
{
    public bool enabled = true;
}

/// <summary>Bloom settings. The values are stored for the scene; the desktop renderer does not draw bloom.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    public float intensity;
    public float threshold = 1f;
}

public sealed class PostProcessProfile : ScriptableObject
{
    public readonly List<PostProcessEffectSettings> settings = new();

    public bool TryGetSettings<T>(out T result) where T : PostProcessEffectSettings
    {
        foreach (var s in settings)
            if (s is T t)
            {
                result = t;
                return true;
            }
        result = null!;
        return false;
    }

    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        var s = new T();
        settings.Add(s);
        return s;
    }
}

/// <summary>Applies a post-processing profile to the cameras it covers.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public bool isGlobal = true;
    public float priority;
    public PostProcessProfile? profile;
}
