/*
 * Checks the byte array that packs several small values into each byte, and the plain array asset
 * beside it. Values are fieldLength bits wide, fill a byte from its lowest bits and do not cross
 * into the next byte. The tests either set the packed bytes directly and read values out, or pack
 * values with From and compare the resulting bytes as hex.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class ByteArrayTests
{
    private static ByteArray Packed(int fieldLength, string hex) =>
        new() { fieldLength = (byte)fieldLength, indexArray = Convert.FromHexString(hex) };

    private static byte[] ReadAll(ByteArray array) => Enumerable.Range(0, array.Length).Select(array.GetValue).ToArray();

    [Theory]
    [InlineData(4, "2143", new byte[] { 1, 2, 3, 4 })]
    [InlineData(2, "E4", new byte[] { 0, 1, 2, 3 })]
    [InlineData(3, "EA", new byte[] { 2, 5 })]
    [InlineData(1, "A5", new byte[] { 1, 0, 1, 0, 0, 1, 0, 1 })]
    [InlineData(8, "FF00", new byte[] { 255, 0 })]
    [InlineData(5, "FF", new byte[] { 255 })]
    public void Reads_values_lowest_bits_first(int fieldLength, string hex, byte[] values)
    {
        // With 3 bits, EA is 11 101 010: the low groups give 2 and 5, and the top two bits hold no
        // value.
        Assert.Equal(values, ReadAll(Packed(fieldLength, hex)));
    }

    [Theory]
    [InlineData(4, new byte[] { 1, 2, 3, 4 }, "2143")]
    [InlineData(4, new byte[] { 15, 0, 7 }, "0F07")]
    [InlineData(2, new byte[] { 0, 1, 2, 3, 3, 2 }, "E40B")]
    [InlineData(3, new byte[] { 7, 7, 1 }, "3F01")]
    [InlineData(1, new byte[] { 1, 1, 0, 1, 0, 0, 0, 0, 1 }, "0B01")]
    [InlineData(4, new byte[] { 0x1F, 0x2E }, "EF")]
    public void From_packs_values_and_keeps_a_remainder(int fieldLength, byte[] values, string hex)
    {
        var array = new ByteArray { fieldLength = (byte)fieldLength };

        array.From(values);

        Assert.Equal(hex, Convert.ToHexString(array.indexArray));
        var mask = (byte)((1 << fieldLength) - 1);
        // Length counts slots, not stored values: three 4-bit values take two bytes and read back
        // as four slots, so the surplus slot must be zero.
        Assert.Equal(values.Select(v => (byte)(v & mask)), ReadAll(array).Take(values.Length));
        Assert.All(ReadAll(array).Skip(values.Length), v => Assert.Equal(0, v));
    }

    [Fact]
    public void From_with_one_value_per_byte_keeps_the_given_array()
    {
        var array = new ByteArray { fieldLength = 6 };
        byte[] values = [200, 3, 99];

        array.From(values);

        // At 6 bits a byte holds one value, so the caller's array is adopted without copying or
        // masking: 200 and 99 survive although 6 bits end at 63.
        Assert.Same(values, array.indexArray);
        Assert.Equal(values, ReadAll(array));
    }

    [Theory]
    [InlineData(4, -1)]
    [InlineData(4, 4)]
    [InlineData(3, 4)]
    [InlineData(8, 2)]
    [InlineData(8, -1)]
    public void An_index_outside_the_values_is_rejected(int fieldLength, int index)
    {
        // Two bytes give four slots at widths 4 and 3 but two at width 8, so the non-negative
        // indexes here are the first ones past the end.
        var array = Packed(fieldLength, "2143");

        Assert.Throws<IndexOutOfRangeException>(() => array.GetValue(index));
        Assert.Throws<IndexOutOfRangeException>(() => array.SetValue(index, 1));
        Assert.Equal("2143", Convert.ToHexString(array.indexArray));
    }

    [Fact]
    public void A_plain_array_asset_reads_its_elements_and_rejects_others()
    {
        var asset = new ArrayAsset<string> { indexArray = ["a", "b"] };

        Assert.Equal(2, asset.Length);
        Assert.Equal("b", asset.GetValue(1));
        Assert.Throws<IndexOutOfRangeException>(() => asset.GetValue(2));
    }
}
