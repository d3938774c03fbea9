using Platform;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>The "UI" demo scene opened by name under Xvfb: preview, edge marker, sprites and laid-out Chinese text.</summary>
public class UiWindowTests
{
    [Fact]
    public void TheUiSceneDrawsItsScreenPreviewAndMarker()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-ui-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            var shot = Path.Combine(root, "ui.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "UI", "--frames", "90", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: UI demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255); }
            bool Near(int x, int y, string html, int tolerance = 12)
            {
                Color.TryParseHtml(html, out var c);
                var want = c.ToColor32();
                var got = At(x, y);
                return Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
            }

            // The preview (holder 900,100 256×256) shows its green model at the centre, not the holder's background.
            var centre = At(900 + 128, 100 + 128);
            Assert.False(Near(1028, 228, "#1E2A38", 20), $"the preview centre is background ({centre})");
            Assert.True(centre.G > centre.R + 40 && centre.G > centre.B + 20, $"the preview centre is not the green model ({centre})");

            // The marker (24 px, centred on its point) sits on the right border, pushed out of the
            // "EdgeRight" zone (x 1180, y 200 to 520) to the zone's left edge.
            var rows = Enumerable.Range(200, 321).Where(y => Near(1180, y, "#FF3030", 30)).ToList();
            Assert.True(rows.Count >= 20, "no marker on the zone's left edge");
            int my = rows[rows.Count / 2];
            Assert.False(Near(1240, my, "#FF3030", 30), "the marker reaches into the zone");
            Assert.False(Near(1150, my, "#FF3030", 30), "the marker is wider than drawn");

            // Two loaders share one sprite: both show the star's orange core at their centres.
            Assert.True(Near(20 + 32, 130 + 32, "#FF7A1A", 30), $"loader 1 shows {At(52, 162)}");
            Assert.True(Near(100 + 32, 130 + 32, "#FF7A1A", 30), $"loader 2 shows {At(132, 162)}");

            // The help line's Chinese glyphs lie inside the width the font file's metrics give it, nothing beyond.
            var font = FontMetrics.Read(File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists)))!;
            const string help = "M 静止/播放预览   F 颜色渐变   W 返回世界";
            float width = help.EnumerateRunes().Sum(r => font.Advance(r.Value, 18));
            int Text(int x0, int x1) => Enumerable.Range(x0, x1 - x0).Sum(x => Enumerable.Range(680, 22).Count(y => Near(x, y, "#C8D2DC", 40)));
            Assert.True(Text(20, 20 + (int)width) > 80, "the help text is not drawn");
            Assert.True(Text(20 + (int)width - 40, 20 + (int)width) > 5, "the help text ends before its laid-out width");
            Assert.Equal(0, Text(20 + (int)width + 6, 20 + (int)width + 120));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
