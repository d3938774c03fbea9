namespace Ostrel.Util;

public static class SyncMethods
{
    /// <summary>Atomically stores <paramref name="newValue"/> when <paramref name="location"/> still holds <paramref name="comparand"/> (by reference).</summary>
    public static bool CAS<T>(ref T location, T comparand, T newValue) where T : class? =>
        ReferenceEquals(Interlocked.CompareExchange(ref location, newValue, comparand), comparand);
}
