/*
 * Checks that image files decode to RGBA bytes with the top row first, and that textures made from
 * them hold the bottom row first. The table in Files pairs encoded files with the expected pixels;
 * Written makes files with an image writer, while Png builds the forms that need exact control of
 * the raw data. Further tests cover the pixel limit, damaged input and loading by path from the
 * resource folder. ImageDecoder.MaxPixels is static state, so the test that changes it puts it
 * back.
 */
using Platform.Tests.Bundles;
using StbImageWriteSharp;

namespace Platform.Tests;

public sealed class ImageDecoderTests
{
    // 2×2, rows top to bottom: red, green / blue, half-transparent white.
    private static readonly byte[] Rgba = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };

    /// <summary>
    /// The callback receives the writer, the pixels and the stream, so one helper serves the
    /// different formats. The bytes are copied out before the stream is disposed.
    /// </summary>
    private static byte[] Written(Action<ImageWriter, byte[], MemoryStream> write, byte[] pixels)
    {
        using var file = new MemoryStream();
        write(new ImageWriter(), pixels, file);
        return file.ToArray();
    }

    /// <summary>
    /// Sets each fourth byte, the alpha, to 255, so that the BMP case does not depend on
    /// transparency.
    /// </summary>
    private static byte[] Opaque => Rgba.Select((b, i) => i % 4 == 3 ? (byte)255 : b).ToArray();

    /// <summary>
    /// A property and not a field, because static fields are initialised in textual order and
    /// Gradient3x3 is declared below: a field here would read it while still null. In the raw PNG
    /// rows the leading 0 is the row's filter type, not a pixel. In the 16-bit case the pairs FF
    /// 01, 80 02 and 00 03 keep FF, 80 and 00.
    /// </summary>
    public static TheoryData<string, byte[], int, int, byte[], int> Files => new()
    {
        // name, file, width, height, expected RGBA top row first, tolerance per channel
        { "png rgba", Png.Encode(2, 2, Rgba), 2, 2, Rgba, 0 },
        { "tga", Written((w, p, s) => w.WriteTga(p, 2, 2, ColorComponents.RedGreenBlueAlpha, s), Rgba), 2, 2, Rgba, 0 },
        { "bmp", Written((w, p, s) => w.WriteBmp(p, 2, 2, ColorComponents.RedGreenBlueAlpha, s), Opaque), 2, 2, Opaque, 0 },
        // JPEG is lossy: flat 8×8 blocks come back close.
        { "jpeg", Written((w, p, s) => w.WriteJpg(p, 8, 8, ColorComponents.RedGreenBlueAlpha, s, 95), Flat(8, 8, 200, 60, 30)), 8, 8, Flat(8, 8, 200, 60, 30), 6 },
        // 16 bits a channel: the high byte is kept.
        { "png 16-bit rgb", Png.Raw(2, 1, 16, 2, false, new byte[] { 0, 0xFF, 0x01, 0x80, 0x02, 0x00, 0x03, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC }), 2, 1,
            new byte[] { 0xFF, 0x80, 0x00, 255, 0x12, 0x56, 0x9A, 255 }, 0 },
        // 1 bit a pixel, grey: 0 and 1 stretch to black and white.
        { "png 1-bit grey", Png.Raw(4, 1, 1, 0, false, new byte[] { 0, 0b1010_0000 }), 4, 1,
            new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255 }, 0 },
        { "png interlaced", Png.Raw(3, 3, 8, 2, true, Png.Adam7Rgb(3, 3, Gradient3x3)), 3, 3, Gradient3x3.Chunk(3).SelectMany(p => p.Append((byte)255)).ToArray(), 0 },
    };

    /// <summary>
    /// Three by three pixels of three channels make 27 bytes, and the largest value, 26 × 9 = 234,
    /// still fits a byte. The differing values would reveal a pixel put in the wrong place by the
    /// interlacing passes.
    /// </summary>
    private static readonly byte[] Gradient3x3 = Enumerable.Range(0, 27).Select(i => (byte)(i * 9)).ToArray();

    /// <summary>
    /// One colour throughout, so lossy compression has no edges to blur and a small tolerance is
    /// enough.
    /// </summary>
    private static byte[] Flat(int w, int h, byte r, byte g, byte b) => Enumerable.Repeat(new[] { r, g, b, (byte)255 }, w * h).SelectMany(p => p).ToArray();

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryFormatDecodesToRgbaRowsTopDown(string name, byte[] file, int width, int height, byte[] expected, int tolerance)
    {
        var (w, h, rgba) = ImageDecoder.Decode(file);
        Assert.Equal((width, height), (w, h));
        // Compared before the loop, which only walks the expected bytes and would not notice extra
        // ones.
        Assert.Equal(expected.Length, rgba.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - rgba[i]) <= tolerance, $"{name}: byte {i} is {rgba[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// 9000 × 9000 is 81 million pixels. The other two products, 10,000,000,000 and 2,147,483,648,
    /// do not fit an int, so a product taken in 32 bits would wrap and could pass the limit.
    /// </summary>
    [Theory]
    [InlineData(9000, 9000)]
    [InlineData(100_000, 100_000)] // past the decoder's own size bounds too
    [InlineData(1 << 30, 2)]
    public void AnImageDeclaringTooManyPixelsIsRefusedBeforeItsPixelsAreRead(int width, int height)
    {
        // A header claiming a huge image over a few bytes of data.
        var file = Png.Raw(width, height, 8, 6, false, new byte[64]);
        // Counts this thread's allocations, so the decoding must happen on the same thread for the
        // check below to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file));
        // The refusal may come from the pixel limit or from reading the header, so either wording
        // is accepted.
        Assert.True(e.Message.Contains("more than", StringComparison.Ordinal) || e.Message.Contains("header", StringComparison.Ordinal), e.Message);
        // Allows less than 1 MiB in total, while the smallest case would need 324 million bytes at
        // four per pixel.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "a pixel buffer was made");
    }

    [Fact]
    public void TheLimitIsASetting()
    {
        try
        {
            // The image has 2 × 2 = 4 pixels: a limit of 3 refuses it and a limit of 4 lets it
            // through, so the limit is inclusive.
            ImageDecoder.MaxPixels = 3;
            Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(Png.Encode(2, 2, Rgba)));
            ImageDecoder.MaxPixels = 4;
            Assert.Equal(2, ImageDecoder.Decode(Png.Encode(2, 2, Rgba)).Width);
        }
        finally
        {
            // The setting is shared by the whole process, so it is restored even when an assertion
            // fails.
            ImageDecoder.MaxPixels = ImageDecoder.DefaultMaxPixels;
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("cut")]
    public void DamagedFilesFailAsInvalidData(string fault)
    {
        var png = Png.Encode(2, 2, Rgba);
        // The "cut" case takes the last arm and keeps the first half of a valid file, so it starts
        // like a PNG and then ends early.
        byte[] file = fault switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "not an image"u8.ToArray(),
            _ => png[..(png.Length / 2)],
        };
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file));
    }

    [Fact]
    public void ATextureHoldsTheRowsBottomUpAndABadFileIsLoggedAsNull()
    {
        using var t = new TestEngine();
        var texture = Texture2D.FromImage(Png.Encode(2, 2, Rgba), "Textures/pair.png")!;
        // The name is the last part of the path, with its extension.
        Assert.Equal("pair.png", texture.Name);
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 0)); // bottom-left: the file's last row
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));

        // Bad data gives null instead of an exception, and the log line carries the full path so
        // that the file can be found.
        Assert.Null(Texture2D.FromImage("nope"u8.ToArray(), "Textures/bad.png"));
        Assert.Single(t.ErrorLines(), l => l.Contains("Textures/bad.png", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("icons/a.png")]
    [InlineData("icons/a.jpg")]
    [InlineData("icons/a.jpeg")]
    [InlineData("icons/a.tga")]
    [InlineData("icons/a.bmp")]
    public void ImageFilesAreTexturesInBundlesAndBuiltInResources(string file)
    {
        // Classify drops the extension, so the asset path is the same for each format.
        Assert.Equal((BundleAssetKind.Texture, "icons/a"), BundleArchive.Classify(file));

        using var t = new TestEngine();
        var path = Path.Combine(t.Resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Both .jpg and .jpeg take the last arm.
        Action<ImageWriter, byte[], MemoryStream> write = Path.GetExtension(file) switch
        {
            ".png" => (w, p, s) => w.WritePng(p, 8, 8, ColorComponents.RedGreenBlueAlpha, s),
            ".tga" => (w, p, s) => w.WriteTga(p, 8, 8, ColorComponents.RedGreenBlueAlpha, s),
            ".bmp" => (w, p, s) => w.WriteBmp(p, 8, 8, ColorComponents.RedGreenBlueAlpha, s),
            _ => (w, p, s) => w.WriteJpg(p, 8, 8, ColorComponents.RedGreenBlueAlpha, s, 95),
        };
        File.WriteAllBytes(path, Written(write, Flat(8, 8, 200, 60, 30)));
        // Loaded without the extension, so the lookup has to find the file under whichever image
        // suffix it was written with.
        var texture = Resources.Load<Texture2D>("icons/a");
        Assert.NotNull(texture);
        var c = texture.GetPixel(3, 3);
        // The tolerance of 6 is there for JPEG. The image is one flat colour, so it does not
        // matter which pixel is read or which row is first.
        Assert.True(Math.Abs(c.R - 200) <= 6 && Math.Abs(c.G - 60) <= 6 && Math.Abs(c.B - 30) <= 6, c.ToString());
    }
}
