/*
 * Reads and writes the protobuf wire format: varints, little-endian fixed-width values and
 * length-prefixed bytes. PbReader moves one position through a span, checks the bounds before it
 * reads, and reports malformed input as a PbFormatException with an offset. PbWriter appends to
 * one growing array; a nested body is written in place between BeginLength and EndLength, which
 * must pair up innermost first. Callers handle the field tags themselves and choose the method
 * that fits the wire type.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Platform.Lua.Pb;

/// <summary>
/// These values are the low three bits of a field's tag; the bits above them hold the field number.
/// </summary>
internal static class WireType
{
    public const int Varint = 0, Fixed64 = 1, Bytes = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    public static string Name(int wireType) => wireType switch
    {
        Varint => "varint",
        Fixed64 => "fixed64",
        Bytes => "bytes",
        StartGroup => "group start",
        EndGroup => "group end",
        Fixed32 => "fixed32",
        _ => "wire type " + wireType,
    };
}

/// <summary>A malformed input; <see cref="Offset"/> is where reading stopped.</summary>
internal sealed class PbFormatException(string message, int offset) : Exception(message)
{
    public int Offset { get; } = offset;
}

/// <summary>
/// Reads the wire format straight from a Lua string's memory (the string stays on the Lua stack
/// while it is read), so decoding copies nothing. Nested messages are read through sub-readers.
/// </summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Where _data begins in the outermost input. A sub-reader gets it from the offset that
    /// ReadBytes returns, so errors in nested messages still point into the whole input.
    /// </summary>
    private readonly int _base;
    private int _pos;

    public PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _data = data;
        _base = baseOffset;
    }

    public readonly bool AtEnd => _pos >= _data.Length;

    /// <summary>Offset in the outermost input, for messages.</summary>
    public readonly int Offset => _base + _pos;

    /// <summary>
    /// Handles one-byte values inline. Longer values and the end of data go to the slow path, which
    /// starts from the same position because nothing has been consumed yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        ReadOnlySpan<byte> d = _data;
        int p = _pos;
        if ((uint)p < (uint)d.Length && d[p] < 0x80)
        {
            _pos = p + 1;
            return d[p];
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        // Groups of seven bits arrive lowest first: AC 02 gives 44 + (2 << 7) = 300. Ten bytes are
        // the limit, and a tenth that still has its high bit set ends in the exception below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw Truncated();
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new PbFormatException("malformed varint", Offset);
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw Truncated();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos, 8));
        _pos += 8;
        return v;
    }

    /// <summary>A length-delimited value (its length prefix already counted).</summary>
    public ReadOnlySpan<byte> ReadBytes(out int offset)
    {
        ulong length = ReadVarint();
        // Compared as ulong before the casts to int, which would turn a length of 4294967296 into
        // 0.
        if (length > (ulong)(_data.Length - _pos)) throw Truncated();
        // Taken after the prefix has been read, so it points at the first byte of the body.
        offset = Offset;
        ReadOnlySpan<byte> bytes = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return bytes;
    }

    /// <summary>
    /// The field number matters only for groups, whose end tag must repeat it: group 3 closes with
    /// 3 * 8 + 4 = 28. Nested groups are skipped by recursion.
    /// </summary>
    public void Skip(int wireType, int number)
    {
        switch (wireType)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.Bytes: ReadBytes(out _); break;
            case WireType.StartGroup:
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    ulong tag = ReadVarint();
                    int wt = (int)(tag & 7);
                    if (wt == WireType.EndGroup)
                    {
                        if ((int)(tag >> 3) != number) throw new PbFormatException("mismatched group end", Offset);
                        return;
                    }
                    Skip(wt, (int)(tag >> 3));
                }
            default:
                // A group end without its start lands here too, as do wire types 6 and 7.
                throw new PbFormatException($"invalid {WireType.Name(wireType)}", Offset);
        }
    }

    private readonly PbFormatException Truncated() => new("truncated data", Offset);
}

/// <summary>
/// A growable output buffer. A nested message reserves one byte for its length and moves its body
/// when the length needs more, which is rare for game messages and avoids a sizing pass.
/// </summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[256];

    public int Position { get; set; }

    /// <summary>
    /// A view of the live buffer: use it before the next write or Reset, which may overwrite or
    /// replace the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Position);

    public void Reset()
    {
        Position = 0;
        // A huge message once should not pin its buffer for the life of the VM.
        if (_buffer.Length > 1 << 20) _buffer = new byte[256];
    }

    /// <summary>
    /// Makes room without moving Position; the caller advances it. Don't keep the span across
    /// another Reserve, since Grow swaps the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int n)
    {
        if (_buffer.Length - Position < n) Grow(n);
        return _buffer.AsSpan(Position, n);
    }

    /// <summary>
    /// Doubling keeps repeated appends cheap, and the second operand covers one large write: at
    /// position 200 of 256, 1000 more bytes need 1200, not 512.
    /// </summary>
    private void Grow(int n) => Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Position + n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        if (v < 0x80)
        {
            Reserve(1)[0] = (byte)v;
            Position++;
            return;
        }
        // Ten bytes hold the longest 64-bit varint; Position moves only by those used.
        Span<byte> span = Reserve(10);
        int i = 0;
        while (v >= 0x80)
        {
            span[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[i++] = (byte)v;
        Position += i;
    }

    public void WriteFixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        Position += 4;
    }

    public void WriteFixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);
        Position += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
        Position += bytes.Length;
    }

    /// <summary>Starts a length-delimited body; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        // The length byte stays unset until EndLength. An index is returned because the array may
        // be replaced while the body is written.
        Reserve(1);
        return Position++;
    }

    public void EndLength(int start)
    {
        int length = Position - start - 1;
        if (length < 0x80)
        {
            _buffer[start] = (byte)length;
            return;
        }
        // With start 10 and Position 211 the length is 200 and needs two bytes, so the body moves
        // from 11 to 12 and ends at 212. Enclosing bodies start earlier, so their start indexes
        // stay valid.
        int size = VarintSize((ulong)length);
        // The room must exist before the copy, which shifts the body past the current end.
        // BlockCopy copes with the overlap.
        Reserve(size - 1);
        Buffer.BlockCopy(_buffer, start + 1, _buffer, start + size, length);
        int end = Position + size - 1;
        Position = start;
        WriteVarint((ulong)length);
        // WriteVarint left Position just after the prefix, so it is put back to the end of the
        // moved body.
        Position = end;
    }

    /// <summary>
    /// Must agree with WriteVarint, or the prefix would not fill its gap exactly: 127 takes one
    /// byte, 128 two and 16384 three.
    /// </summary>
    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }
}
