using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;

namespace ContentBuilder;

/// <summary>
/// Paints image recipes into PNG files of a bundle: CONTENT/Images/&lt;bundle path&gt;/&lt;name&gt;.json becomes
/// &lt;name&gt;.png of that bundle. A recipe: {"width", "height", "background", "shapes": [{"rect": [x, y, w, h]
/// (origin top left) or "circle": [cx, cy, r], "color"}]}, shapes painted in order. Same bytes every build.
/// </summary>
public static class ImageSynth
{
    public const string RecipeFolder = "Images";

    public static Dictionary<string, List<KeyValuePair<string, byte[]>>> FromContent(string contentRoot, List<string> errors)
    {
        var result = new Dictionary<string, List<KeyValuePair<string, byte[]>>>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, RecipeFolder);
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bundle = Path.GetRelativePath(folder, Path.GetDirectoryName(file)!).Replace('\\', '/').ToLowerInvariant();
            try
            {
                var png = Paint(File.ReadAllText(file));
                if (!result.TryGetValue(bundle, out var list)) result[bundle] = list = new();
                list.Add(new(Path.GetFileNameWithoutExtension(file) + ".png", png));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
            {
                errors.Add($"{file}: {e.Message}");
            }
        }
        return result;
    }

    public static byte[] Paint(string recipeJson)
    {
        using var doc = JsonDocument.Parse(recipeJson);
        var root = doc.RootElement;
        int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
        if (w is <= 0 or > 4096 || h is <= 0 or > 4096) throw new FormatException("an image is 1 to 4096 pixels on each side");
        var px = new byte[w * h * 4];
        var bg = ColorOf(root, "background", new Color32(0, 0, 0, 0));
        for (int i = 0; i < px.Length; i += 4) { px[i] = bg.R; px[i + 1] = bg.G; px[i + 2] = bg.B; px[i + 3] = bg.A; }
        if (root.TryGetProperty("shapes", out var shapes))
            foreach (var s in shapes.EnumerateArray())
            {
                var c = ColorOf(s, "color", new Color32(255, 255, 255, 255));
                if (s.TryGetProperty("rect", out var r))
                {
                    var f = r.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    for (int y = Math.Max(0, f[1]); y < Math.Min(h, f[1] + f[3]); y++)
                        for (int x = Math.Max(0, f[0]); x < Math.Min(w, f[0] + f[2]); x++) Put(px, w, x, y, c);
                }
                else if (s.TryGetProperty("circle", out var ci))
                {
                    var f = ci.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++)
                            if ((x + 0.5f - f[0]) * (x + 0.5f - f[0]) + (y + 0.5f - f[1]) * (y + 0.5f - f[1]) <= f[2] * f[2]) Put(px, w, x, y, c);
                }
            }
        return Png(px, w, h);
    }

    /// <summary>The PNG file of <paramref name="rgba"/>, <paramref name="w"/> × <paramref name="h"/> pixels of four bytes from the top row down.</summary>
    public static byte[] Png(byte[] rgba, int w, int h)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// The texture asset of a 4 × 4 atlas on a square image <paramref name="pixels"/> wide: cell k at
    /// column k mod 4, row k ÷ 4 from the top, each inset by half a pixel.
    /// </summary>
    public static string AtlasJson(int pixels)
    {
        var sb = new StringBuilder("""{"type": "TextureAsset", "uvs": [""");
        float inset = 0.5f / pixels;
        for (int k = 0; k < 16; k++)
        {
            // Texture v runs up from the bottom; atlas row 0 is the top row of the image.
            float u0 = k % 4 / 4f + inset, u1 = (k % 4 + 1) / 4f - inset;
            float v1 = 1 - k / 4 / 4f - inset, v0 = 1 - (k / 4 + 1) / 4f + inset;
            sb.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"[{u0},{v0}],[{u0},{v1}],[{u1},{v1}],[{u1},{v0}]");
        }
        return sb.Append("]}").ToString();
    }

    private static void Put(byte[] px, int w, int x, int y, Color32 c)
    {
        int i = (y * w + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    private static Color32 ColorOf(JsonElement e, string key, Color32 dflt)
    {
        if (!e.TryGetProperty(key, out var v)) return dflt;
        if (!Color.TryParseHtml(v.GetString(), out var c)) throw new FormatException($"'{v.GetString()}' is not a colour");
        return c.ToColor32();
    }
}
