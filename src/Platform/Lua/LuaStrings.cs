using System.Text;

namespace Platform.Lua;

/// <summary>
/// Recently read Lua strings as .NET strings, so a script that passes the same text every frame (a
/// label, a key, a word to check) does not make a new string each time. Keyed by content; short
/// texts only; one small table per thread (strings are immutable, so VMs may share it).
/// </summary>
internal static class LuaStrings
{
    public const int MaxCachedBytes = 256;
    private const int Entries = 128;

    [ThreadStatic] private static (byte[] Bytes, string Text)[]? _cache;

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return "";
        if (utf8.Length > MaxCachedBytes) return Encoding.UTF8.GetString(utf8);
        var cache = _cache ??= new (byte[], string)[Entries];
        var hash = new HashCode();
        hash.AddBytes(utf8);
        ref var entry = ref cache[(uint)hash.ToHashCode() % Entries];
        if (entry.Bytes != null && utf8.SequenceEqual(entry.Bytes)) return entry.Text;
        string text = Encoding.UTF8.GetString(utf8);
        entry = (utf8.ToArray(), text);
        return text;
    }
}
