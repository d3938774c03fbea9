/*
 * Tests cutting single faces out of a font collection that is built in memory. The builder lays
 * out a header, one table directory per face and a shared pool of table bytes, and also returns
 * each table's bytes by face and tag. The tests extract a face, walk the directory of the result
 * and compare every table with those bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Desktop;

namespace Desktop.Tests;

public class FontFileTests
{
    /// <summary>A collection of faces that share its byte pool, each table with its own recognisable bytes.</summary>
    private static (byte[] File, Dictionary<(int Face, string Tag), byte[]> Tables) Collection(params string[][] faces)
    {
        var tables = new Dictionary<(int, string), byte[]>();
        var body = new MemoryStream();
        // The header is 12 bytes plus a 4-byte offset per face, and a directory is 12 bytes plus
        // 16 per table. Faces of 3, 2 and 1 tables give 24 + 132, so the pool starts at 156.
        int header = 12 + 4 * faces.Length;
        int dirs = faces.Sum(f => 12 + 16 * f.Length);
        var dirOffsets = new List<int>();
        var directories = new MemoryStream();
        int pool = header + dirs;
        for (int f = 0; f < faces.Length; f++)
        {
            dirOffsets.Add(header + (int)directories.Length);
            var dir = new byte[12 + 16 * faces[f].Length];
            BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)faces[f].Length);
            for (int i = 0; i < faces[f].Length; i++)
            {
                var tag = faces[f][i];
                // Odd lengths, so copies must pad.
                var data = Encoding.ASCII.GetBytes($"{tag} of face {f}{new string('*', i * 3 + f)}");
                tables[(f, tag)] = data;
                var r = dir.AsSpan(12 + 16 * i);
                Encoding.ASCII.GetBytes(tag, r);
                BinaryPrimitives.WriteUInt32BigEndian(r[4..], (uint)(1000 + i));
                // Offsets count from the start of the whole file, not from the face's directory,
                // so an extracted face needs new ones. With the pool at 156, a 14-byte first table
                // and its separator put the second at 171, which is not a multiple of 4.
                BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)(pool + body.Length));
                BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)data.Length);
                body.Write(data);
                body.WriteByte(0xEE);
            }
            directories.Write(dir);
        }
        var file = new byte[pool + body.Length];
        Encoding.ASCII.GetBytes("ttcf", file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        for (int f = 0; f < faces.Length; f++) BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)dirOffsets[f]);
        directories.ToArray().CopyTo(file, header);
        body.ToArray().CopyTo(file, pool);
        return (file, tables);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AFaceCutFromACollectionIsAPlainFontWithThatFacesTables(int face)
    {
        // Two faces carry a head table with different bytes, so taking it from the wrong face
        // fails the comparison.
        var (file, tables) = Collection(new[] { "cmap", "glyf", "head" }, new[] { "head", "loca" }, new[] { "name" });
        var font = TtcFace.Extract(file, face);

        Assert.False(TtcFace.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var expected = tables.Where(t => t.Key.Face == face).ToDictionary(t => t.Key.Tag, t => t.Value);
        Assert.Equal(expected.Count, count);
        for (int i = 0; i < count; i++)
        {
            var r = font.AsSpan(12 + 16 * i, 16);
            var tag = Encoding.ASCII.GetString(r[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            // Tables must start on 4-byte boundaries in the extracted font, though the collection
            // packs them unaligned.
            Assert.Equal(0, offset % 4);
            Assert.Equal(expected[tag], font.AsSpan(offset, length).ToArray());
        }
    }

    [Fact]
    public void ThereIsNoFaceBeyondTheLast()
    {
        var (file, _) = Collection(new[] { "head" });
        Assert.Throws<ArgumentOutOfRangeException>(() => TtcFace.Extract(file, 1));
    }
}
