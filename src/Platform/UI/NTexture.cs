namespace Platform.UI;

/// <summary>
/// A UI texture: a root texture (an atlas, a plain texture or a render texture) and the region of it
/// that is shown. The region is in root pixels with the origin at the top left; <see cref="uvRect"/>
/// is the same region in texture coordinates (origin bottom left). A region stored rotated in its
/// atlas is turned 90° clockwise there.
/// </summary>
public sealed class NTexture
{
    public NTexture(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public NTexture(Texture texture, Rect region, bool rotated = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        nativeTexture = texture;
        this.region = region;
        this.rotated = rotated;
    }

    /// <summary>A whole texture drawn at a scale: (1, −1) shows it flipped vertically.</summary>
    public NTexture(Texture texture, float xScale, float yScale) : this(texture) => scale = new System.Numerics.Vector2(xScale, yScale);

    /// <summary>How the texture is drawn: a negative component mirrors it along that axis.</summary>
    public System.Numerics.Vector2 scale { get; set; } = System.Numerics.Vector2.One;

    public Texture nativeTexture { get; private set; }
    public Rect region { get; }
    public bool rotated { get; }

    /// <summary>Shown size in pixels (width and height swap back for a rotated region).</summary>
    public int width => (int)(rotated ? region.Height : region.Width);
    public int height => (int)(rotated ? region.Width : region.Height);

    public Rect uvRect
    {
        get
        {
            float w = Math.Max(1, nativeTexture.Width), h = Math.Max(1, nativeTexture.Height);
            return new Rect(region.X / w, 1f - (region.Y + region.Height) / h, region.Width / w, region.Height / h);
        }
    }

    /// <summary>
    /// Turns the four corners of a UV rectangle (xMin,yMin), (xMin,yMax), (xMax,yMax), (xMax,yMin)
    /// for a region stored rotated: each corner takes the place of the one after it.
    /// </summary>
    public static void RotateUV(System.Numerics.Vector2[] uv, Rect baseUvRect)
    {
        if (uv.Length < 4) return;
        float xMin = baseUvRect.X, yMin = baseUvRect.Y, xMax = baseUvRect.XMax, yMax = baseUvRect.YMax;
        for (int i = 0; i < 4; i++)
        {
            var p = uv[i];
            // Swap the axes inside the base rectangle: x' walks down y, y' walks along x.
            float fx = baseUvRect.Width == 0 ? 0 : (p.X - xMin) / baseUvRect.Width;
            float fy = baseUvRect.Height == 0 ? 0 : (p.Y - yMin) / baseUvRect.Height;
            uv[i] = new System.Numerics.Vector2(xMin + (1 - fy) * (xMax - xMin), yMin + fx * (yMax - yMin));
        }
    }

    /// <summary>Forgets the texture; shared atlases are never destroyed here.</summary>
    public void Unload() => nativeTexture = null!;
}

/// <summary>An image shown in place of a character code in rich text and input.</summary>
public sealed class Emoji
{
    public Emoji(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }

    public string url;
    public int width;
    public int height;
}
