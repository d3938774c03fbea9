/*
 * Holds a 16-byte digest as two 64-bit integers, so equality and ordering need no array. Bytes
 * enter through FromBytes, which the MD5 methods also end in, and text through TryParse;
 * WriteBytes and ToString are the ways back. These conversions put the first byte at the top of
 * the high half, so bytes, text and sort order agree.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// A 128-bit content hash. Printed as 32 lowercase hexadecimal digits, the hash bytes in order;
/// the default value (all zero) stands for "no hash".
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    public const int ByteLength = 16;

    /// <summary>
    /// Bytes 0–7 with byte 0 most significant; the low half holds bytes 8–15 likewise.
    /// </summary>
    private readonly ulong _high;
    private readonly ulong _low;

    public Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    /// <summary>False for the all-zero hash.</summary>
    public bool IsValid => (_high | _low) != 0;

    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != ByteLength) throw new ArgumentException($"A 128-bit hash has {ByteLength} bytes, not {bytes.Length}.", nameof(bytes));
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>The MD5 of <paramref name="data"/>: how bundle files are named and checked.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[ByteLength];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    /// <summary>
    /// Hashes the file as a stream, so a large one is not loaded whole; errors from opening or
    /// reading it reach the caller.
    /// </summary>
    public static Hash128 ComputeFile(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> digest = stackalloc byte[ByteLength];
        MD5.HashData(stream, digest);
        return FromBytes(digest);
    }

    /// <summary>
    /// Needs room for 16 bytes and leaves any beyond them untouched. With 8 to 15 bytes, the high
    /// half is already written when the second write throws.
    /// </summary>
    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, _high);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], _low);
    }

    /// <summary>Reads exactly 32 hexadecimal digits (either case).</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        // A failed parse leaves the zero hash, but 32 zeros parse successfully to the same value,
        // so only the return value tells them apart.
        hash = default;
        if (text is null || text.Length != 32) return false;
        // AllowHexSpecifier on its own refuses spaces, signs and a "0x" prefix.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var h) ? h : throw new FormatException($"'{text}' is not 32 hexadecimal digits.");

    /// <summary>
    /// Padding each half to 16 digits keeps leading zeros: a high half of 1 prints as
    /// 0000000000000001. Without it the text could be too short for TryParse.
    /// </summary>
    public override string ToString() => _high.ToString("x16", CultureInfo.InvariantCulture) + _low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    /// <summary>
    /// The halves compare as unsigned numbers, high first, which matches ordinal order of the
    /// printed text.
    /// </summary>
    public int CompareTo(Hash128 other) => _high != other._high ? _high.CompareTo(other._high) : _low.CompareTo(other._low);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
    public static bool operator <(Hash128 a, Hash128 b) => a.CompareTo(b) < 0;
    public static bool operator >(Hash128 a, Hash128 b) => a.CompareTo(b) > 0;
    public static bool operator <=(Hash128 a, Hash128 b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Hash128 a, Hash128 b) => a.CompareTo(b) >= 0;
}
