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
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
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
