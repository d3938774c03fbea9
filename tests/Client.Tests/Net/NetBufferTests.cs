/*
 * Pins down the byte order, the offset handling and the size rules of NetBuffer. The Writes table
 * feeds one theory that writes a single value into a fresh buffer of 8 bytes, while the two facts
 * cover reading and resizing. The engine is there for its captured log, in which a rejected size
 * shows up.
 */
using Ostrel.Services.NetService.Internal;
using Platform.Tests;

namespace Client.Tests.Net;

public sealed class NetBufferTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Narrow writes keep the low bits: 0x12345 becomes 23 45, and the character U+0142 becomes the
    /// single byte 42. The last two rows pin that WriteDouble and WriteBool leave both bytes and
    /// offset alone.
    /// </summary>
    public static TheoryData<string, Action<NetBuffer>, byte[]> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), new byte[] { 0xAB } },
        { "int16 low bits", b => b.WriteInt16(0x12345), new byte[] { 0x23, 0x45 } },
        { "int32", b => b.WriteInt32(-2), new byte[] { 0xFF, 0xFF, 0xFF, 0xFE } },
        { "int64", b => b.WriteInt64(0x0102030405060708), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } },
        { "string low bytes", b => b.WriteString("A\u0142"), new byte[] { 0x41, 0x42 } },
        { "uint16", b => b.WriteUInt16(0xBEEF), new byte[] { 0xBE, 0xEF } },
        { "uint32", b => b.WriteUInt32(0xDEADBEEF), new byte[] { 0xDE, 0xAD, 0xBE, 0xEF } },
        { "double writes nothing", b => b.WriteDouble(1.5), Array.Empty<byte>() },
        { "bool writes nothing", b => b.WriteBool(true), Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesAreBigEndianAndAdvanceTheOffset(string name, Action<NetBuffer> write, byte[] expected)
    {
        _ = name;
        var b = new NetBuffer();
        b.SetBuffer(8);
        write(b);
        Assert.Equal(expected.Length, b.Offset);
        Assert.Equal(expected, b.Buffer[..expected.Length]);
    }

    [Fact]
    public void ReadsAreBigEndianAndPastTheEndIsAnError()
    {
        var b = new NetBuffer();
        // The 20 bytes are used up exactly by the reads below, 4 + 4 + 8 + 2 + 1 + 1, so the last
        // ReadInt32 starts at the very end and must throw.
        b.ConcatBytes(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 2, 0x80, 0, 1, 0 });
        Assert.Equal(-2, b.ReadInt32());
        Assert.Equal(1u, b.ReadUInt32());
        Assert.Equal(2.0, b.ReadInt64());
        Assert.Equal(0x8000, b.ReadUInt16());
        Assert.True(b.ReadBool());
        Assert.False(b.ReadBool());
        Assert.Throws<IndexOutOfRangeException>(() => b.ReadInt32());
    }

    [Fact]
    public void SizesAndConcatenation()
    {
        var b = new NetBuffer();
        // Zero is logged but still gives an empty buffer, whereas a negative size throws.
        b.SetBuffer(0);
        Assert.Equal(0, b.BufferSize);
        Assert.Contains("buff size 不合法 size = 0", _t.Log.ToString(), StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetBuffer(-1));
        b.ConcatBytes(new byte[] { 1, 2 });
        var other = new NetBuffer { };
        other.ConcatBytes(new byte[] { 3 });
        other.Offset = 1;
        b.Concat(other);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.Buffer);
        var c = new NetBuffer();
        c.SetBuffer(2);
        // Copies two bytes from index 1 of the source to index 0 of the target, so 1, 2, 3 yields
        // 2, 3.
        c.CopyFromOther(b, 1, 0, 2);
        Assert.Equal(new byte[] { 2, 3 }, c.Buffer);
        b.Reset();
        Assert.Equal((0, 0), (b.BufferSize, b.Offset));
    }
}
