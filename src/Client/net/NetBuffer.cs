using System.Buffers.Binary;
using Ostrel.Util;

namespace Ostrel.Services.NetService.Internal;

/// <summary>
/// A byte array with one position shared by reads and writes, big-endian. It never grows by
/// itself: room for writes is made with <see cref="SetBuffer"/>; only the concatenations lengthen it.
/// Main thread only (the scratch space is shared by every buffer).
/// </summary>
public class NetBuffer
{
    private static readonly byte[] Scratch4 = new byte[4];
    private static readonly byte[] Scratch8 = new byte[8];

    public byte[] Buffer { get; private set; } = Array.Empty<byte>();

    public int Offset { get; set; }

    public int BufferSize => Buffer.Length;

    public void Reset()
    {
        Buffer = Array.Empty<byte>();
        Offset = 0;
    }

    public void SetBuffer(int size)
    {
        if (size <= 0) OstrelLogger.Log(string.Format("buff size 不合法 size = {0}", size));
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Buffer = size == 0 ? Array.Empty<byte>() : new byte[size];
    }

    public void CopyFromOther(NetBuffer other, int sourceIndex, int destinationIndex, int length) =>
        Array.Copy(other.Buffer, sourceIndex, Buffer, destinationIndex, length);

    public void Concat(NetBuffer other) => ConcatBytes(other.Buffer);

    public void ConcatBytes(byte[] data)
    {
        if (data.Length == 0) return;
        var joined = new byte[Buffer.Length + data.Length];
        Buffer.CopyTo(joined, 0);
        data.CopyTo(joined, Buffer.Length);
        Buffer = joined;
    }

    private Span<byte> Take(int count)
    {
        if (Offset < 0 || Offset + count > Buffer.Length) throw new IndexOutOfRangeException($"{count} bytes at {Offset} lie beyond a buffer of {Buffer.Length}.");
        var span = Buffer.AsSpan(Offset, count);
        Offset += count;
        return span;
    }

    private Span<byte> Read(byte[] scratch)
    {
        Take(scratch.Length).CopyTo(scratch);
        return scratch;
    }

    public virtual void WriteByte(byte v) => Take(1)[0] = v;

    public virtual void WriteInt16(int v) => BinaryPrimitives.WriteInt16BigEndian(Take(2), unchecked((short)v));

    public virtual void WriteInt32(int v) => BinaryPrimitives.WriteInt32BigEndian(Take(4), v);

    public virtual void WriteInt64(long v) => BinaryPrimitives.WriteInt64BigEndian(Take(8), v);

    /// <summary>The low 8 bits of each UTF-16 code unit, with no length and no terminator.</summary>
    public virtual void WriteString(string v)
    {
        var span = Take(v.Length);
        for (int i = 0; i < v.Length; i++) span[i] = unchecked((byte)v[i]);
    }

    public virtual void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Take(2), v);

    public virtual void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32BigEndian(Take(4), v);

    /// <summary>No wire form: writes nothing.</summary>
    public virtual void WriteDouble(double v) { }

    /// <summary>No wire form: writes nothing.</summary>
    public virtual void WriteBool(bool v) { }

    public virtual int ReadEnum() => ReadInt32();

    public virtual int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Read(Scratch4));

    public virtual double ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Read(Scratch8));

    public virtual uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Read(Scratch4));

    public virtual ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public virtual double ReadUInt64() => BinaryPrimitives.ReadUInt64BigEndian(Read(Scratch8));

    public virtual bool ReadBool() => Take(1)[0] != 0;

    /// <summary>No wire form: reads nothing.</summary>
    public virtual string ReadString() => "";
}
