namespace Platform;

/// <summary>
/// A font asset: the bytes of a TrueType or OpenType file (or collection) and a name. The
/// headless engine only carries it; the desktop backend draws text with it.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
    }

    /// <summary>The font file as it was packed.</summary>
    public byte[] Data { get; }

    /// <summary>True for a font collection (".ttc"); a backend draws with one face of it.</summary>
    public bool IsCollection => Data.Length >= 4 && Data[0] == 't' && Data[1] == 't' && Data[2] == 'c' && Data[3] == 'f';

    /// <summary>A font from a file's bytes; null (with an error logged) when they are no font file.</summary>
    public static Font? FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!LooksLikeFont(data))
        {
            Debug.LogError($"{name}: not a TrueType or OpenType font file.");
            return null;
        }
        return new Font(Path.GetFileName(name), data);
    }

    private static bool LooksLikeFont(byte[] d)
    {
        if (d.Length < 12) return false;
        uint tag = (uint)(d[0] << 24 | d[1] << 16 | d[2] << 8 | d[3]);
        // 1.0 (TrueType), 'OTTO' (CFF OpenType), 'true' (Apple TrueType), 'ttcf' (collection).
        return tag is 0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366;
    }
}
