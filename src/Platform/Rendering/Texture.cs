namespace Platform;

public enum TextureFormat
{
    R8,
    RGB24,
    RGBA32,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change after <c>Apply</c>; the backend re-uploads.</summary>
    public int Version { get; protected set; }
}

/// <summary>A texture from a pixel array; rows run bottom to top. No mipmaps.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixel(format)];
    }

    public TextureFormat Format { get; private set; }

    /// <summary>The raw pixels, bottom row first; edit then call <see cref="Apply"/>.</summary>
    public byte[] RawData => _data;

    public static int BytesPerPixel(TextureFormat f) => f switch { TextureFormat.R8 => 1, TextureFormat.RGB24 => 3, _ => 4 };

    public void SetPixel(int x, int y, Color32 c)
    {
        int bpp = BytesPerPixel(Format);
        int i = (y * Width + x) * bpp;
        _data[i] = c.R;
        if (bpp >= 3) { _data[i + 1] = c.G; _data[i + 2] = c.B; }
        if (bpp == 4) _data[i + 3] = c.A;
    }

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int bpp = BytesPerPixel(Format);
        int i = (y * Width + x) * bpp;
        return bpp switch
        {
            1 => new Color32(_data[i], _data[i], _data[i], 255),
            3 => new Color32(_data[i], _data[i + 1], _data[i + 2], 255),
            _ => new Color32(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]),
        };
    }

    public void SetPixels32(Color32[] pixels) => SetPixels32((ReadOnlySpan<Color32>)pixels);

    /// <summary>Sets every pixel from <paramref name="pixels"/> (bottom row first), keeping the channels this format stores.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("The pixel count does not match the texture size.");
        var src = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels);
        var dst = _data.AsSpan();
        switch (Format)
        {
            case TextureFormat.RGBA32:
                src.CopyTo(dst);
                break;
            case TextureFormat.RGB24:
                for (int i = 0, o = 0; i < src.Length; i += 4, o += 3)
                {
                    dst[o] = src[i];
                    dst[o + 1] = src[i + 1];
                    dst[o + 2] = src[i + 2];
                }
                break;
            default:
                for (int i = 0, o = 0; o < dst.Length; i += 4, o++) dst[o] = src[i];
                break;
        }
    }

    /// <summary>Replaces the raw pixels from a span laid out as <see cref="RawData"/> (the length must match).</summary>
    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length) throw new ArgumentException($"Expected {_data.Length} bytes, got {data.Length}.");
        data.CopyTo(_data);
    }

    public Color32[] GetPixels32()
    {
        var p = new Color32[Width * Height];
        for (int i = 0; i < p.Length; i++) p[i] = GetPixel(i % Width, i / Width);
        return p;
    }

    /// <summary>Replaces the raw pixels (the length must match the size and format).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        if (data.Length != _data.Length) throw new ArgumentException($"Expected {_data.Length} bytes, got {data.Length}.");
        Buffer.BlockCopy(data, 0, _data, 0, data.Length);
    }

    public void Resize(int width, int height, TextureFormat format)
    {
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixel(format)];
        Version++;
    }

    /// <summary>Publishes edited pixels to the GPU copy.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes an image file (PNG, JPEG, TGA, BMP); null (with an error logged) when it cannot be read.</summary>
    public static Texture2D? FromImage(byte[] image, string name)
    {
        try
        {
            var (w, h, rgba) = ImageDecoder.Decode(image);
            var t = new Texture2D(w, h, TextureFormat.RGBA32) { Name = Path.GetFileName(name) };
            // Image rows run top to bottom; textures bottom to top.
            int stride = w * 4;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * stride, t._data, y * stride, stride);
            t.Apply();
            return t;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"{name}: {e.Message}");
            return null;
        }
    }
}

public enum RenderTextureFormat
{
    ARGB32,
    ARGBHalf,
    Depth,
    /// <summary>One 8-bit channel (the desktop backend keeps such a target as RGBA).</summary>
    R8,
}

/// <summary>What the graphics device can do; the desktop backend fills it in when the window opens.</summary>
public static class SystemInfo
{
    private static readonly HashSet<RenderTextureFormat> Unsupported = new();

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => !Unsupported.Contains(format);

    public static void SetRenderTextureFormatSupport(RenderTextureFormat format, bool supported)
    {
        if (supported) Unsupported.Remove(format);
        else Unsupported.Add(format);
    }
}

/// <summary>A texture the GPU draws into; headless it only carries its size.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public int AntiAliasing { get; set; } = 1;
    public int AnisoLevel { get; set; }
    public bool UseMipMap { get; set; }

    /// <summary>Asks the backend to copy the pixels into <see cref="ReadBack"/> each time it draws into the texture.</summary>
    public bool ReadBackRequested { get; set; }

    /// <summary>The target hand rendering and clears go to; null is the window.</summary>
    public static RenderTexture? active
    {
        get => Engine.Current?.Rendering.Hand.ActiveTarget;
        set { if (Engine.Current is { } e) e.Rendering.Hand.ActiveTarget = value; }
    }

    /// <summary>Set by the backend once it has read the GPU image back (for tests and tools).</summary>
    public Color32[]? ReadBack { get; set; }

    public void Release() => Version++;
}
