/*
 * Turns the bytes of a font file into a character-to-glyph map and a table of advances, then
 * answers text measuring queries from them. Read is the way in: it runs Parse, which finds the
 * tables, fills the advances and has ReadCmap fill the map. The metrics stay in font units, and
 * Scale converts them to pixels on each query. Only computed advances are cached afterwards.
 */
using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// Glyph coverage and horizontal metrics read from a TrueType or OpenType file (face 0 of a
/// collection): the character map (formats 4 and 12), advance widths and the vertical metrics.
/// Sizes scale like the desktop rasteriser's: a pixel size is the height from ascender to descender.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Holds no entry for glyph 0, the missing glyph, so having a key means the font covers that
    /// character.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphs = new();
    private readonly ushort[] _advances;
    private readonly Dictionary<(int, int), float> _advanceCache = new();

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>
    /// Counts mapped characters, so a glyph shared by two characters counts twice.
    /// </summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Metrics of a font file, or null when its tables cannot be read.</summary>
    public static FontMetrics? Read(byte[] file)
    {
        // The parser leaves bounds checks to the span slices and checked casts; what they throw on
        // a damaged file becomes null here.
        try
        {
            return Parse(file);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException or OverflowException)
        {
            Debug.LogError($"The font tables cannot be read: {e.Message}");
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>
    /// With ascender 1900 and descender -500, 24 pixels give 24 / 2400 = 0.01 pixels per unit. A
    /// zero height gives 0 instead of dividing by zero.
    /// </summary>
    public float Scale(float pixelSize) => Ascender - Descender == 0 ? 0 : pixelSize / (Ascender - Descender);

    /// <summary>Advance of one character at a pixel size; missing characters advance as glyph 0.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        // The size is keyed by its exact bits, so sizes that differ even slightly get separate
        // entries.
        var key = (codepoint, BitConverter.SingleToInt32Bits(pixelSize));
        if (_advanceCache.TryGetValue(key, out var a)) return a;
        int glyph = _glyphs.GetValueOrDefault(codepoint);
        int units = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        a = units * Scale(pixelSize);
        // A full cache stops growing; further advances are computed on each call.
        if (_advanceCache.Count < 65536) _advanceCache[key] = a;
        return a;
    }

    public float LineHeight(float pixelSize) => (Ascender - Descender + LineGap) * Scale(pixelSize);

    private static FontMetrics Parse(byte[] file)
    {
        var d = file.AsSpan();
        int dir = 0;
        // A collection starts with its own header, and the offset of face 0 is at byte 12. A plain
        // font has its directory at 0.
        if (d.Length >= 12 && d[..4].SequenceEqual("ttcf"u8)) dir = checked((int)U32(d, 12));
        int tables = U16(d, dir + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header. Their offsets count from the file's
            // start, in a collection too, so dir is not added to them.
            int r = dir + 12 + 16 * i;
            uint tag = U32(d, r);
            int offset = checked((int)U32(d, r + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("a required table is missing");
        int unitsPerEm = U16(d, head + 18);
        // These three are signed; without the cast a descender of -500 would read as 65036.
        int ascender = (short)U16(d, hhea + 4), descender = (short)U16(d, hhea + 6), lineGap = (short)U16(d, hhea + 8);
        int longMetrics = U16(d, hhea + 34);
        int glyphCount = U16(d, maxp + 4);
        var advances = new ushort[Math.Max(glyphCount, longMetrics)];
        // Glyphs past the last full metric repeat its advance: with longMetrics 3, glyph 5 reads
        // entry 2.
        for (int g = 0; g < advances.Length; g++)
            advances[g] = (ushort)U16(d, hmtx + 4 * Math.Min(g, longMetrics - 1));
        var m = new FontMetrics(unitsPerEm, ascender, descender, lineGap, advances);
        m.ReadCmap(d, cmap);
        return m;
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + checked((int)U32(d, r + 4));
            int format = U16(d, sub);
            // Format 12 ranks first because it can map characters above 0xFFFF, which format 4
            // cannot. Among equal ranks the first subtable wins.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(d, best) == 12)
        {
            int groups = checked((int)U32(d, best + 12));
            for (int g = 0; g < groups; g++)
            {
                int r = best + 16 + 12 * g;
                int start = checked((int)U32(d, r)), end = checked((int)U32(d, r + 4)), glyph = checked((int)U32(d, r + 8));
                if (end - start > 0x10FFFF) throw new InvalidDataException("a character range is too large");
                // Glyphs run in step with characters: start 100 and glyph 7 map 102 to 9.
                for (int c = start; c <= end; c++) if (glyph + c - start != 0) _glyphs[c] = (ushort)(glyph + c - start);
            }
            return;
        }
        int segments = U16(d, best + 6) / 2;
        // Four parallel arrays, with a 2-byte pad after the first. Two segments put them at 14,
        // 20, 24 and 28 from best.
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s), rangeOffset = U16(d, ranges + 2 * s);
            // 0xFFFF only closes the segment list and is no character to map.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from this segment's own slot in ranges, not from the
                    // table's start.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    // A stored 0 means missing and must stay 0, so delta is added only to other
                    // values.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphs[c] = (ushort)glyph;
            }
        }
    }

    /// <summary>
    /// Font files are big-endian. Slice throws when the field runs past the data, which Read relies
    /// on.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
