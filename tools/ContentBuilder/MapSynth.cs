using System.Globalization;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The map demo's data, made from a fixed seed so every build writes the same bytes: a 400 × 400
/// grid, a noise ground whose water tiles are empty, a 4 × 4 tile atlas and its cells, the fog cells'
/// neighbour-pattern atlas, decorations cut per chunk, resource levels, blocked tiles and the zoom stops. Written under RESOURCES/Map.
/// </summary>
public static class MapSynth
{
    public const int Size = 400, ChunkSize = 10, Seed = 18;

    public static void Write(string resourcesRoot)
    {
        var dir = Path.Combine(resourcesRoot, "Map");
        Directory.CreateDirectory(dir);
        var rng = new Random(Seed);
        var height = Noise(rng);
        var ground = new byte[Size * Size];
        var decor = new byte[Size * Size];
        var res = new byte[Size * Size];
        var blocked = new byte[Size * Size];
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
            {
                int i = c + r * Size;
                float h = height[i];
                if (h < 0.32f) continue; // water: no tile
                // Atlas rows: sand, grass, forest, rock; four shades each.
                int band = h < 0.38f ? 0 : h < 0.6f ? 1 : h < 0.75f ? 2 : 3;
                ground[i] = (byte)(1 + band * 4 + ((c * 7 + r * 13) >> 2 & 3));
                if (band == 2 && rng.NextDouble() < 0.08) decor[i] = 1;
            }
        // Resource areas: square fields of levels 1 to 6 around random land points.
        for (int k = 0; k < 60; k++)
        {
            int cx = rng.Next(20, Size - 20), cy = rng.Next(20, Size - 20), half = rng.Next(2, 6), level = rng.Next(1, 7);
            for (int y = cy - half; y <= cy + half; y++)
                for (int x = cx - half; x <= cx + half; x++)
                    if (ground[x + y * Size] != 0) res[x + y * Size] = (byte)level;
        }
        // Blocked tiles: a few rock ridges.
        for (int k = 0; k < 25; k++)
        {
            int x = rng.Next(Size), y = rng.Next(Size), len = rng.Next(6, 18);
            for (int j = 0; j < len; j++)
            {
                int xx = Math.Clamp(x + j, 0, Size - 1), yy = Math.Clamp(y + j / 3, 0, Size - 1);
                if (ground[xx + yy * Size] != 0) blocked[xx + yy * Size] = 1;
            }
        }
        File.WriteAllText(Path.Combine(dir, "Grid.asset.json"),
            $$"""{"type": "MapSetting", "originPos": [0, 0, 0], "xVector": [1, 0, 0], "yVector": [0, 0, -1], "size": [{{Size}}, {{Size}}], "tileSize": 1}""");
        WriteBytes(dir, "Ground", ground);
        WriteBytes(dir, "Resources", res);
        WriteBytes(dir, "Blocked", blocked);
        File.WriteAllText(Path.Combine(dir, "Decorations.asset.json"), ChunkAssetJson(decor));
        // The fog patterns are laid out like the tiles, on an image of the same size.
        string atlasCells = ImageSynth.AtlasJson(64);
        File.WriteAllText(Path.Combine(dir, "Atlas.asset.json"), atlasCells);
        File.WriteAllBytes(Path.Combine(dir, "atlas.png"), ImageSynth.Paint(AtlasRecipe()));
        File.WriteAllText(Path.Combine(dir, "FogPattern.asset.json"), atlasCells);
        File.WriteAllBytes(Path.Combine(dir, "fogpattern.png"), FogPatternPng());
        File.WriteAllText(Path.Combine(dir, "ZoomStops.asset.json"), """
            {
              "type": "CameraLodSetting",
              "settings": [
                { "nearClipPlane": 0.5, "farClipPlane": 600, "fieldOfView": 35, "distance": 40, "eulerAngles": [60, 0, 0], "fogRange": [400, 600] },
                { "nearClipPlane": 1, "farClipPlane": 1200, "fieldOfView": 40, "distance": 90, "eulerAngles": [70, 0, 0], "fogRange": [800, 1200] },
                { "nearClipPlane": 2, "farClipPlane": 2000, "fieldOfView": 45, "distance": 200, "eulerAngles": [80, 0, 0], "fogRange": [1500, 2000] }
              ]
            }
            """);
    }

    /// <summary>The 16 atlas colours, cell k at column k mod 4, row k ÷ 4 from the top.</summary>
    public static readonly string[] AtlasColours =
    [
        "#E8D9A0", "#E0CF8E", "#D8C47E", "#EFE2B0",
        "#6DBE4B", "#63B244", "#79C957", "#5AA63E",
        "#2F7D3A", "#2A7034", "#348842", "#25652F",
        "#8C8C86", "#7E7E78", "#9A9A94", "#F2F2F2",
    ];

    private static string AtlasRecipe()
    {
        var sb = new StringBuilder("""{"width": 64, "height": 64, "shapes": [""");
        for (int k = 0; k < 16; k++)
            sb.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""{"rect": [{{k % 4 * 16}}, {{k / 4 * 16}}, 16, 16], "color": "{{AtlasColours[k]}}"}""");
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// The fog cells' neighbour patterns, laid out like the tile atlas (cell k at column k mod 4, row
    /// k ÷ 4 from the top): white, with alpha the fog's cover, fading out over half a tile toward each
    /// side or corner whose neighbour is revealed. Cells 0–3: top, down, left, right side open; 4–7:
    /// top-left, top-right, down-left, down-right sides open; 8–11: only that corner open; 12: covered.
    /// Cell 12 sits at the image's lower-left corner, so a tile without a pattern (second texture
    /// coordinates zero) reads full cover.
    /// </summary>
    private static byte[] FogPatternPng()
    {
        const int cell = 16, size = 64;
        var px = new byte[size * size * 4];
        for (int k = 0; k < 13; k++)
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f; // from the cell's top-left, y down
                    float top = fy, down = cell - fy, left = fx, right = cell - fx;
                    float d = k switch
                    {
                        0 => top, 1 => down, 2 => left, 3 => right,
                        4 => MathF.Min(top, left), 5 => MathF.Min(top, right), 6 => MathF.Min(down, left), 7 => MathF.Min(down, right),
                        8 => MathF.Sqrt(top * top + left * left), 9 => MathF.Sqrt(top * top + right * right),
                        10 => MathF.Sqrt(down * down + left * left), 11 => MathF.Sqrt(down * down + right * right),
                        _ => cell,
                    };
                    float t = Math.Clamp(d / (cell / 2f), 0, 1);
                    int i = ((k / 4 * cell + y) * size + k % 4 * cell + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(255 * t * t * (3 - 2 * t));
                }
        return ImageSynth.Png(px, size, size);
    }

    private static void WriteBytes(string dir, string name, byte[] bytes) =>
        File.WriteAllText(Path.Combine(dir, name + ".asset.json"),
            $$"""{"type": "ByteArray", "fieldLength": 8, "indexArray": "{{Convert.ToBase64String(bytes)}}"}""");

    private static string ChunkAssetJson(byte[] cells)
    {
        int n = Size / ChunkSize;
        var sb = new StringBuilder($$"""{"type": "ChunkAsset", "width": {{n}}, "height": {{n}}, "size": {{Size}}, "chunks": [""");
        for (int i = 0; i < n * n; i++)
        {
            int cr = i / n, cc = i % n;
            sb.Append(i == 0 ? "" : ",").Append("""{"array": [""");
            bool first = true;
            for (int y = cr * ChunkSize; y < cr * ChunkSize + ChunkSize; y++)
                for (int x = cc * ChunkSize; x < cc * ChunkSize + ChunkSize; x++)
                    if (cells[x + y * Size] != 0)
                    {
                        sb.Append(first ? "" : ",").Append(CultureInfo.InvariantCulture, $"[{x},{y},{cells[x + y * Size]}]");
                        first = false;
                    }
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Value noise of a few octaves in 0…1, one per tile, row-major.</summary>
    private static float[] Noise(Random rng)
    {
        var result = new float[Size * Size];
        float amplitude = 1, total = 0;
        for (int cell = 64; cell >= 8; cell /= 2)
        {
            int g = Size / cell + 2;
            var lattice = new float[g * g];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
            for (int r = 0; r < Size; r++)
                for (int c = 0; c < Size; c++)
                {
                    float fx = c / (float)cell, fy = r / (float)cell;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    float a = lattice[x0 + y0 * g], b = lattice[x0 + 1 + y0 * g], d = lattice[x0 + (y0 + 1) * g], e = lattice[x0 + 1 + (y0 + 1) * g];
                    result[c + r * Size] += amplitude * (a + (b - a) * tx + (d - a) * ty + (a - b - d + e) * tx * ty);
                }
            total += amplitude;
            amplitude *= 0.5f;
        }
        for (int i = 0; i < result.Length; i++) result[i] /= total;
        return result;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
