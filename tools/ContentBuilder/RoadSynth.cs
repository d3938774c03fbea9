using System.Globalization;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The roads demo's data: a 4 × 4 atlas of road pieces (end, straight, T, cross, corner, each in
/// three tints, drawn at rotation 0), the square piece table naming them, its atlas cells and a
/// 32 × 32 map grid of unit tiles. Written under RESOURCES/Roads.
/// </summary>
public static class RoadSynth
{
    public const int Cell = 32;
    public const string Ground = "#4E8F3A";
    public static readonly string[] RoadTints = ["#707070", "#7C7874", "#686C74"];

    public static void Write(string resourcesRoot)
    {
        var dir = Path.Combine(resourcesRoot, "Roads");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Grid.asset.json"),
            """{"type": "MapSetting", "originPos": [0, 0, 0], "xVector": [-1, 0, 0], "yVector": [0, 0, 1], "size": [32, 32], "tileSize": 1}""");
        File.WriteAllText(Path.Combine(dir, "piecetable.txt"), "10001,10002,10003,20001\n20002,20003,30001,30002\n30003,40001,40002,40003\n50001,50002,50003,0\n");
        File.WriteAllText(Path.Combine(dir, "Pieces.asset.json"), """{"type": "RoadAsset", "size": [4, 4], "roadConfig": {"asset": "Roads/piecetable"}}""");
        File.WriteAllText(Path.Combine(dir, "Atlas.asset.json"), ImageSynth.AtlasJson(4 * Cell));
        File.WriteAllBytes(Path.Combine(dir, "atlas.png"), ImageSynth.Paint(AtlasRecipe()));
    }

    // Road bars of each shape at rotation 0, in cell pixels (image y down, the texture's top first):
    // 1 end towards the bottom, 2 straight top to bottom, 3 T open to all but the left, 4 cross, 5 corner bottom and right.
    private static readonly int[][][] Bars =
    [
        [[12, 12, 8, 20]],
        [[12, 0, 8, 32]],
        [[12, 0, 8, 32], [12, 12, 20, 8]],
        [[12, 0, 8, 32], [0, 12, 32, 8]],
        [[12, 12, 8, 20], [12, 12, 20, 8]],
    ];

    private static string AtlasRecipe()
    {
        var sb = new StringBuilder($$"""{"width": {{4 * Cell}}, "height": {{4 * Cell}}, "shapes": [{"rect": [0, 0, {{4 * Cell}}, {{4 * Cell}}], "color": "{{Ground}}"}""");
        for (int k = 0; k < 15; k++)
        {
            int x0 = k % 4 * Cell, y0 = k / 4 * Cell;
            foreach (var b in Bars[k / 3])
                sb.Append(CultureInfo.InvariantCulture, $$""",{"rect": [{{x0 + b[0]}}, {{y0 + b[1]}}, {{b[2]}}, {{b[3]}}], "color": "{{RoadTints[k % 3]}}"}""");
        }
        return sb.Append("]}").ToString();
    }
}
