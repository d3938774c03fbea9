/*
 * Turns one face of a collection held in memory into a standalone font in a new array. Extract
 * checks the tag, finds the face's table directory, sums the padded table lengths to size the
 * result, then copies each table and points its record at the new place.
 */
using System.Buffers.Binary;

namespace Platform.Desktop;

/// <summary>
/// Cuts one face out of a TrueType collection (.ttc) into a plain font file, which is all the font
/// loader reads: its tables are copied and the directory rewritten with offsets into the new file.
/// </summary>
public static class TtcFace
{
    /// <summary>
    /// The 12-byte minimum also covers the face count that Extract reads at byte 8.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static byte[] Extract(byte[] collection, int face)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var src = collection.AsSpan();
        if (!IsCollection(src)) throw new InvalidDataException("not a TrueType collection");
        // Font numbers are big-endian and unsigned; one beyond the int range throws
        // OverflowException.
        int faces = checked((int)BinaryPrimitives.ReadUInt32BigEndian(src[8..]));
        if (face < 0 || face >= faces) throw new ArgumentOutOfRangeException(nameof(face), $"the collection has {faces} faces");
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(src[(12 + 4 * face)..]));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(src[(dir + 4)..]);
        int headerSize = 12 + 16 * tables;

        // Two tables of 5 and 8 bytes give a header of 12 + 32 = 44, tables at 44 and 52, and a
        // size of 60.
        int size = headerSize;
        for (int i = 0; i < tables; i++) size += Align4(TableLength(src, dir, i));
        var font = new byte[size];
        src.Slice(dir, 12).CopyTo(font);

        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var record = src.Slice(dir + 12 + 16 * i, 16);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = TableLength(src, dir, i);
            if (offset < 0 || offset + length > src.Length) throw new InvalidDataException("a font table lies outside the file");
            var outRecord = font.AsSpan(12 + 16 * i, 16);
            record.CopyTo(outRecord);
            // Tag, checksum and length stay as copied; the offset alone changes.
            BinaryPrimitives.WriteUInt32BigEndian(outRecord[8..], (uint)at);
            src.Slice(offset, length).CopyTo(font.AsSpan(at));
            at += Align4(length);
        }
        return font;
    }

    private static int TableLength(ReadOnlySpan<byte> src, int dir, int i) =>
        checked((int)BinaryPrimitives.ReadUInt32BigEndian(src[(dir + 12 + 16 * i + 12)..]));

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, 8 stays 8.
    /// </summary>
    private static int Align4(int n) => (n + 3) & ~3;
}
