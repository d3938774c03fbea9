namespace Platform;

/// <summary>Base of one effect's settings inside a post-processing profile.</summary>
[Serializable]
public abstract class PostProcessEffectSettings
{
    public bool enabled = true;
}

/// <summary>Colour grading: the post exposure in stops (the final pass scales colours by 2 to the exposure).</summary>
[Serializable]
public sealed class ColorGrading : PostProcessEffectSettings
{
    public float postExposure;
}

/// <summary>Bloom settings. The values are stored for the scene; the desktop renderer does not draw bloom.</summary>
[Serializable]
public sealed class Bloom : PostProcessEffectSettings
{
    public float intensity;
    public float threshold = 1f;
}

/// <summary>A post-processing profile: the effects a volume applies.</summary>
public sealed class PostProcessProfile : ScriptableObject
{
    public ColorGrading? colorGrading;
    public Bloom? bloom;

    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        if (colorGrading is T c)
        {
            settings = c;
            return true;
        }
        if (bloom is T b)
        {
            settings = b;
            return true;
        }
        settings = null!;
        return false;
    }
}

/// <summary>A global post-processing volume; the enabled one with the highest priority (the latest on ties) wins.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? profile;
    public float priority;
    public float weight = 1f;

    internal override void EngineEnabled() => Engine.Current?.Rendering.Add(this);
    internal override void EngineDisabled() => Engine.Current?.Rendering.Remove(this);
}
