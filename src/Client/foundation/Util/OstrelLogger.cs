using Platform;

namespace Ostrel.Util;

/// <summary>The game's logger: the engine log behind one global switch. Adds no prefix or time stamp.</summary>
public static class OstrelLogger
{
    /// <summary>Global switch; <c>force</c> writes through it. Also filters what the Lua host forwards to the scripts.</summary>
    public static bool EnableLog = true;

    /// <summary>Whether a line would be written now: hot paths build their text only then.</summary>
    internal static bool Keeps(bool force = false) => (force || EnableLog) && Debug.LogEnabled;

    public static void Log(object? obj, bool force = false)
    {
        if (force || EnableLog) Debug.Log(obj);
    }

    public static void LogWarning(object? obj, bool force = false)
    {
        if (force || EnableLog) Debug.LogWarning(obj);
    }

    public static void LogError(object? obj, bool force = false)
    {
        if (force || EnableLog) Debug.LogError(obj);
    }
}
