using System.Numerics;

namespace Platform.Skeletal;

/// <summary>Attachment remapping to sprites and repacking a skin's regions into one atlas page.</summary>
public static class SkinRepack
{
    /// <summary>
    /// A copy of <paramref name="original"/> that draws <paramref name="sprite"/>: a region keeps its
    /// placement and takes the sprite's size (world units); a mesh becomes a linked mesh of the
    /// original geometry. With <paramref name="premultipliedAlpha"/> the sprite's colours are
    /// premultiplied when the skin is repacked.
    /// </summary>
    public static Attachment GetRemappedClone(Attachment original, Sprite sprite, bool premultipliedAlpha)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.texture == null) throw new InvalidOperationException($"The sprite '{sprite.name}' has no texture.");
        if (sprite.rotated) throw new InvalidOperationException($"The sprite '{sprite.name}' is stored rotated in its atlas; a skeleton cannot draw it.");
        var rect = new RectInt((int)sprite.rect.X, (int)sprite.rect.Y, Math.Max(1, (int)sprite.rect.Width), Math.Max(1, (int)sprite.rect.Height));
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > sprite.texture.Width || rect.YMax > sprite.texture.Height)
            throw new InvalidOperationException($"The sprite '{sprite.name}' lies outside its texture.");
        var region = new SpriteRegion(sprite.name, sprite.texture, rect, premultipliedAlpha);
        var clone = original.WithRegion(region);
        if (clone is RegionAttachment r)
        {
            float ppu = sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 100f;
            r.Width = rect.Width / ppu;
            r.Height = rect.Height / ppu;
        }
        return clone;
    }

    /// <summary>
    /// A skin holding <paramref name="skin"/>'s attachments drawn from one new atlas page
    /// (at most <paramref name="maxAtlasSize"/> a side, <paramref name="padding"/> pixels between
    /// regions, RGBA32, no mipmaps) and a material like <paramref name="materialSource"/> that samples it.
    /// Throws <see cref="InvalidOperationException"/> when the regions do not fit or a page cannot be read.
    /// </summary>
    public static Skin GetRepackedSkin(Skin skin, string newName, Material materialSource, out Material material, out Texture2D texture,
        int maxAtlasSize = 1024, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(materialSource);
        var regions = new List<AtlasRegion>();
        var seen = new HashSet<AtlasRegion>(ReferenceEqualityComparer.Instance);
        foreach (var (_, _, a) in skin.Attachments())
            if (a.Region is { } r && seen.Add(r))
            {
                if (r.Page == null) throw new InvalidOperationException($"The region '{r.Name}' has no texture to repack from.");
                regions.Add(r);
            }

        var placed = Pack(regions, maxAtlasSize, padding, out int width, out int height);
        texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = newName, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[width * height];
        var newRegions = new Dictionary<AtlasRegion, AtlasRegion>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            var at = placed[i];
            bool premultiply = r is SpriteRegion { PremultiplyOnPack: true };
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                {
                    var c = r.Page!.GetPixel(r.Pixels.X + x, r.Pixels.Y + y);
                    if (premultiply) c = new Color32((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
                    pixels[(at.Y + y) * width + at.X + x] = c;
                }
            newRegions[r] = new AtlasRegion(r.Name, texture, new RectInt(at.X, at.Y, r.Width, r.Height));
        }
        texture.SetPixels32(pixels);

        material = new Material(materialSource) { Name = newName };
        material.MainTexture = texture;

        var repacked = new Skin(newName);
        foreach (var (slot, name, a) in skin.Attachments())
            repacked.SetAttachment(slot, name, a.Region is { } r ? a.WithRegion(newRegions[r]) : a);
        return repacked;
    }

    // Shelf packing, tallest first; the page grows in powers of two up to the limit.
    private static Vector2Int[] Pack(List<AtlasRegion> regions, int maxSize, int padding, out int width, out int height)
    {
        var order = Enumerable.Range(0, regions.Count).OrderByDescending(i => regions[i].Height).ThenByDescending(i => regions[i].Width).ToArray();
        for (int size = 16; ; size *= 2)
        {
            int side = Math.Min(size, maxSize);
            var at = new Vector2Int[regions.Count];
            int x = 0, y = 0, shelf = 0, used = 0;
            bool fits = true;
            foreach (var i in order)
            {
                var r = regions[i];
                if (r.Width > side || r.Height > side) { fits = false; break; }
                if (x + r.Width > side)
                {
                    x = 0;
                    y += shelf + padding;
                    shelf = 0;
                }
                if (y + r.Height > side) { fits = false; break; }
                at[i] = new Vector2Int(x, y);
                x += r.Width + padding;
                shelf = Math.Max(shelf, r.Height);
                used = Math.Max(used, y + r.Height);
            }
            if (fits)
            {
                width = side;
                height = side;
                return at;
            }
            if (side >= maxSize) throw new InvalidOperationException($"The skin's regions do not fit into one {maxSize}×{maxSize} atlas.");
        }
    }
}

/// <summary>A region cut from a sprite's texture.</summary>
public sealed class SpriteRegion : AtlasRegion
{
    public SpriteRegion(string name, Texture2D page, RectInt pixels, bool premultiplyOnPack) : base(name, page, pixels) => PremultiplyOnPack = premultiplyOnPack;
    public bool PremultiplyOnPack { get; }
}
