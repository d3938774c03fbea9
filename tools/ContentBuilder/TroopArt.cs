using System.Globalization;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The march demo's generated art, the same bytes on every build: a soldier atlas (eight facings by
/// Idle, Move and Attack frames), a chevron strip for march lines, the soldiers' animator clips and one
/// troop template per banner colour, written into the bundle "sceneworld".
/// </summary>
public static class TroopArt
{
    public const string Bundle = "sceneworld";
    public const int Cell = 32;
    /// <summary>Animator states by status value, with their frame counts; rows of the atlas from the bottom.</summary>
    public static readonly (int Status, int Frames, float Fps)[] Rows = { (1, 2, 3f), (2, 4, 8f), (3, 3, 6f) };
    public static readonly (string Name, string Tint)[] Troops = { ("TroopRed", "#E04040"), ("TroopBlue", "#4070E8"), ("TroopGold", "#E8C040") };

    public static void AddTo(string contentRoot, Dictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>> generated)
    {
        if (!Directory.Exists(Path.Combine(contentRoot, "Bundles", Bundle))) return;
        var files = generated.TryGetValue(Bundle, out var existing) ? existing.ToList() : new List<KeyValuePair<string, byte[]>>();
        files.Add(new("soldier.tga", Tga(8 * Cell, Rows.Sum(r => r.Frames) * Cell, SoldierPixel)));
        files.Add(new("chevron.tga", Tga(32, 32, ChevronPixel)));
        files.Add(new("SoldierAnimator.asset.json", Encoding.UTF8.GetBytes(AnimatorJson())));
        foreach (var (name, tint) in Troops) files.Add(new(name + ".prefab.json", Encoding.UTF8.GetBytes(TroopJson(name, tint))));
        generated[Bundle] = files;
    }

    // Screen direction of each facing (5 away from the camera, up the screen; 7 toward −x, left).
    private static (float X, float Y) Facing(int facing) => facing switch
    {
        5 => (0, 1), 6 => (-0.7f, 0.7f), 7 => (-1, 0), 8 => (-0.7f, -0.7f),
        1 => (0, -1), 2 => (0.7f, -0.7f), 3 => (1, 0), _ => (0.7f, 0.7f),
    };

    private static (byte R, byte G, byte B, byte A) SoldierPixel(int x, int y)
    {
        int column = x / Cell, row = y / Cell, cx = x % Cell, cy = y % Cell;
        int facing = column + 1, status = 1, frame = row;
        foreach (var r in Rows)
        {
            if (frame < r.Frames) { status = r.Status; break; }
            frame -= r.Frames;
        }
        int bob = status == 2 ? frame % 2 : 0;
        // Weapon: a dark stroke from the body's edge toward the facing, longer as an attack swings.
        var (dx, dy) = Facing(facing);
        float reach = status == 3 ? 9 + 3 * frame : 9;
        float px = cx - 15.5f, py = cy - (15.5f + bob);
        float along = px * dx + py * dy, across = MathF.Abs(-px * dy + py * dx);
        if (along > 6 && along < 6 + reach && across < 1.6f) return (40, 36, 32, 255);
        // Head above the body, body an upright rounded block: light, so the troop's tint shows.
        float hx = cx - 15.5f, hy = cy - (25.5f + bob);
        if (hx * hx + hy * hy < 16) return (240, 205, 170, 255);
        if (cx >= 10 && cx <= 21 && cy >= 4 + bob && cy <= 21 + bob) return (235, 235, 235, 255);
        return (0, 0, 0, 0);
    }

    private static (byte R, byte G, byte B, byte A) ChevronPixel(int x, int y)
    {
        // A chevron pointing along +v over a half-transparent band, so every pixel of the strip carries the line's colour.
        int d = Math.Abs(x - 16);
        bool chevron = y >= 8 + d / 2 && y <= 16 + d / 2 && d < 14;
        return chevron ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)150);
    }

    /// <summary>An uncompressed 32-bit TGA, rows from the bottom.</summary>
    public static byte[] Tga(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var b = new byte[18 + width * height * 4];
        b[2] = 2;
        b[12] = (byte)width;
        b[13] = (byte)(width >> 8);
        b[14] = (byte)height;
        b[15] = (byte)(height >> 8);
        b[16] = 32;
        b[17] = 8; // eight alpha bits, origin bottom-left
        int i = 18;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, bl, a) = pixel(x, y);
                b[i++] = bl;
                b[i++] = g;
                b[i++] = r;
                b[i++] = a;
            }
        return b;
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string AnimatorJson()
    {
        var clips = new List<string>();
        int rowBase = 0;
        foreach (var (status, frames, fps) in Rows)
        {
            for (int facing = 1; facing <= 8; facing++)
            {
                var rects = Enumerable.Range(0, frames).Select(f => $"[{(facing - 1) * Cell}, {(rowBase + f) * Cell}, {Cell}, {Cell}]");
                clips.Add($$"""    {"name": "s{{status}}d{{facing}}", "whenInt": ["status", "dir"], "whenValue": [{{status}}, {{facing}}], "fps": {{F(fps)}}, "loop": true, "frames": [{{string.Join(", ", rects)}}]}""");
            }
            rowBase += frames;
        }
        // Without a state (status 0) a soldier stands in its Idle frames.
        for (int facing = 1; facing <= 8; facing++)
            clips.Add($$"""    {"name": "d{{facing}}", "whenInt": ["dir"], "whenValue": [{{facing}}], "fps": 3, "loop": true, "frames": [[{{(facing - 1) * Cell}}, 0, {{Cell}}, {{Cell}}]]}""");
        return "{\n  \"type\": \"AnimatorControllerAsset\",\n  \"clips\": [\n" + string.Join(",\n", clips) + "\n  ]\n}\n";
    }

    private static string TroopJson(string name, string tint)
    {
        var soldiers = new List<string>();
        var refs = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            float x = (i % 4 - 1.5f) * 1.1f, z = (i / 4 - 1f) * 1.1f;
            refs.Add($$"""{"ref": "s{{i}}"}""");
            soldiers.Add($$"""
                    {"name": "Soldier{{i}}", "id": "s{{i}}", "position": [{{F(x)}}, 0, {{F(z)}}], "components": [
                        {"type": "SpriteRenderer", "texture": {"asset": "soldier"}, "rect": [160, 0, 32, 32], "pixelsPerUnit": 24, "pivot": [0.5, 0.4], "color": "{{tint}}", "sortingOrder": 1},
                        {"type": "Animator", "controller": {"asset": "SoldierAnimator"} },
                        {"type": "AnimatorUnit", "stateMap": {"asset": "SoldierStates"}, "animator": {"ref": "s{{i}}"}, "dirName": "dir", "statusName": "status"},
                        {"type": "Movement"},
                        {"type": "Unit", "regressTime": 0.4, "turnSpeed": 8}
                    ]}
            """);
        }
        return $$"""
            {"objects": [{
              "name": "{{name}}",
              "id": "troop",
              "components": [
                {"type": "Formation"},
                {"type": "LodFormation", "formation": {"ref": "troop"}, "delay": 2, "range": {"X": 0, "Y": 0}, "hides": [{{string.Join(", ", refs)}}]}
              ],
              "children": [
            {{string.Join(",\n", soldiers)}}
              ]
            }]}
            """;
    }
}
