using Ostrel.Services.QualityService.Api;

namespace Ostrel.Services.QualityService.Internal;

[Flags]
public enum QualityLevel
{
    None = 0,
    Level1 = 1,
    Level2 = 2,
    Level3 = 4,
    Level4 = 8,
    Level5 = 16,
}

/// <summary>
/// Holds the global level bits and the live quality components. Process-wide, so the level
/// outlives a restart of the host and switches the components of the next one.
/// </summary>
public sealed class QualityManager : Singleton<QualityManager>
{
    private int _qualityLevel;
    private readonly HashSet<Quality> _qualities = new();

    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            if (value == _qualityLevel) return;
            _qualityLevel = value;
            // A switch may destroy or add components: walk a copy.
            foreach (var q in _qualities.ToArray()) UpdateQuality(q);
        }
    }

    /// <summary>Registers the component and switches it to match the current level at once.</summary>
    public void Add(Quality quality)
    {
        _qualities.Add(quality);
        UpdateQuality(quality);
    }

    public void Remove(Quality quality) => _qualities.Remove(quality);

    /// <summary>On when the component shares a bit with the level; a component of level None is on only at level 0.</summary>
    public void UpdateQuality(Quality quality)
    {
        int bits = (int)quality.level;
        bool isOn = bits != 0 ? (bits & _qualityLevel) != 0 : _qualityLevel == 0;
        quality.OnQualityChange(isOn);
    }

    public void Reset() => _qualities.Clear();
}
