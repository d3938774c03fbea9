using StbImageSharp;

namespace Platform;

/// <summary>
/// Decodes image files (PNG of any bit depth, interlaced or not; JPEG; TGA; BMP) to 8-bit RGBA rows
/// top to bottom. The size in the file's header is checked against <see cref="MaxPixels"/> before
/// any pixel buffer is made, so a crafted file cannot claim a huge image.
/// </summary>
public static class ImageDecoder
{
    public const long DefaultMaxPixels = 8192L * 8192;

    /// <summary>The most pixels an image may declare; larger ones are refused unread. A process setting.</summary>
    public static long MaxPixels { get; set; } = DefaultMaxPixels;

    /// <summary>The file endings of the formats decoded here, lower case.</summary>
    public static IReadOnlyList<string> Extensions { get; } = new[] { ".png", ".jpg", ".jpeg", ".tga", ".bmp" };

    /// <exception cref="InvalidDataException">The bytes are no image of a known format, are damaged, or declare too many pixels.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the image header cannot be read: " + e.Message, e);
        }
        if (info is not { } i) throw new InvalidDataException("not an image of a known format (PNG, JPEG, TGA, BMP), or its header is out of bounds");
        if (i.Width <= 0 || i.Height <= 0) throw new InvalidDataException($"the image declares the size {i.Width}×{i.Height}");
        long pixels = (long)i.Width * i.Height;
        if (pixels > MaxPixels)
            throw new InvalidDataException($"the image declares {i.Width}×{i.Height} pixels, more than the {MaxPixels} allowed");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the image is damaged: " + e.Message, e);
        }
        if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != pixels * 4)
            throw new InvalidDataException("the image data does not match its header");
        return (image.Width, image.Height, image.Data);
    }
}
