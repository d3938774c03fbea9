namespace Platform;

/// <summary>Reads PNG files such as screenshots; the decoding is <see cref="ImageDecoder"/>'s.</summary>
public static class PngDecoder
{
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png) => ImageDecoder.Decode(png);
}
