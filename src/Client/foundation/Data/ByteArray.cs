using Platform;

namespace Ostrel.Util;

/// <summary>
/// Small unsigned values packed <see cref="fieldLength"/> bits each into bytes, the first value of a byte in its lowest bits.
/// Bits left over at the top of a byte are unused.
/// </summary>
public class ByteArray : ArrayAsset<byte>
{
    /// <summary>Bits per value, 1 to 8.</summary>
    public byte fieldLength = 4;

    private byte _mask;

    /// <summary>Values per byte.</summary>
    public int FieldCount
    {
        get
        {
            if (fieldLength is 0 or > 8) throw new InvalidOperationException($"ByteArray.fieldLength must be 1 to 8, not {fieldLength}.");
            return 8 / fieldLength;
        }
    }

    public byte Mask
    {
        get
        {
            if (_mask == 0) _mask = (byte)((1 << fieldLength) - 1);
            return _mask;
        }
    }

    public override int Length => indexArray.Length * FieldCount;

    public override byte GetValue(int index)
    {
        int k = FieldCount;
        if (k == 1) return indexArray[index];
        CheckIndex(index);
        return (byte)((indexArray[index / k] >> Offset(index)) & Mask);
    }

    /// <summary>Bit offset of value <paramref name="index"/> inside its byte.</summary>
    public int Offset(int index) => index % FieldCount * fieldLength;

    /// <summary>Ors <paramref name="value"/> into its field without clearing the old bits: meant for filling fresh storage.</summary>
    public void SetValue(int index, byte value)
    {
        CheckIndex(index);
        indexArray[index / FieldCount] |= (byte)((value & Mask) << Offset(index));
    }

    /// <summary>
    /// Packs <paramref name="values"/>. With one value per byte the given array itself becomes the storage.
    /// A remainder that does not fill a byte takes one more byte, the rest of which reads as zeros.
    /// </summary>
    public void From(byte[] values)
    {
        int k = FieldCount;
        if (k == 1)
        {
            indexArray = values;
            return;
        }
        indexArray = new byte[(values.Length + k - 1) / k];
        for (int i = 0; i < values.Length; i++) SetValue(i, values[i]);
    }

    /// <summary>Self-test: packs six values and writes what reads back to the engine log.</summary>
    public void Test()
    {
        From([1, 2, 3, 4, 5, 6]);
        for (int i = 0; i < 6; i++) Debug.Log(GetValue(i));
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"Index {index} is outside the {Length} values of the ByteArray.");
    }
}
