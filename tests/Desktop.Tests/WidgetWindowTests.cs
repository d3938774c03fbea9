using Platform;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>
/// A small widget screen opened by name under Xvfb, its dropdown opened by a replayed click:
/// a tinted image, Chinese text, and the open list over the widget below it.
/// </summary>
public class WidgetWindowTests
{
    private const string Scene = """
    {
      "objects": [
        { "name": "Camera", "components": [ { "type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#101820" } ] },
        {
          "name": "Screen",
          "components": [ { "type": "WidgetCanvas" }, { "type": "Widget", "sizeDelta": [1280, 720] } ],
          "children": [
            { "name": "Tint", "components": [ { "type": "Image", "anchoredPosition": [100, 100], "sizeDelta": [200, 100], "color": "#E04020" } ] },
            { "name": "Title", "components": [ { "type": "Text", "anchoredPosition": [100, 250], "sizeDelta": [900, 60], "text": "技能编辑器 战斗", "fontSize": 40, "color": "#F0F0F0" } ] },
            { "name": "Under", "components": [ { "type": "Image", "anchoredPosition": [700, 140], "sizeDelta": [240, 200], "color": "#D01010" } ] },
            {
              "name": "Drop",
              "components": [ { "type": "Image", "anchoredPosition": [700, 100], "sizeDelta": [240, 40], "color": "#FFFFFF" },
                              { "type": "Dropdown", "options": [ { "text": "近战" }, { "text": "远程" }, { "text": "法术" }, { "text": "治疗" } ], "captionText": { "ref": "caption" } } ],
              "children": [ { "name": "Label", "components": [ { "type": "Text", "id": "caption", "anchoredPosition": [8, 0], "sizeDelta": [200, 40], "alignment": "MiddleLeft", "fontSize": 20, "raycastTarget": false } ] } ]
            }
          ]
        }
      ]
    }
    """;

    private const string Clicks = """
    # open the dropdown: press and release on it
    20 click 820 120
    """;

    [Fact]
    public void AWidgetScreenDrawsImagesChineseTextAndAnOpenDropdownOnTop()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-widget-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            File.WriteAllText(Path.Combine(built, "Resources", "Scenes", "WidgetCheck.scene.json"), Scene);
            var script = Path.Combine(root, "clicks.txt");
            File.WriteAllText(script, Clicks);
            var shot = Path.Combine(root, "widgets.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "WidgetCheck", "--fixed-dt", "0.016", "--input-script", script, "--frames", "40", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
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

            // The tinted image fills its rectangle and no more.
            Assert.True(Near(200, 150, "#E04020"), $"the image shows {At(200, 150)}");
            Assert.True(Near(105, 105, "#E04020") && Near(295, 195, "#E04020"));
            Assert.True(Near(95, 150, "#101820") && Near(305, 150, "#101820"), "the image spills over its rectangle");

            // The Chinese title has ink within its laid-out width and none past it.
            var font = FontMetrics.Read(File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists)))!;
            float width = "技能编辑器 战斗".EnumerateRunes().Sum(r => font.Advance(r.Value, 40));
            int Ink(int x0, int x1) => Enumerable.Range(x0, x1 - x0).Sum(x => Enumerable.Range(250, 60).Count(y => Near(x, y, "#F0F0F0", 60)));
            Assert.True(Ink(100, 100 + (int)width) > 600, "the title's glyphs are not drawn");
            Assert.True(Ink(100 + (int)width - 40, 100 + (int)width) > 20, "the title ends before its laid-out width");
            Assert.Equal(0, Ink(100 + (int)width + 8, 100 + (int)width + 200));

            // The list (4 rows of 40 px under the dropdown, 700..940 × 140..300) covers the red image below it.
            for (int row = 0; row < 4; row++)
            {
                var c = At(930, 140 + row * 40 + 20);
                Assert.True(c.B > 200 && c.G > 180, $"row {row} of the open list shows {c}, not the list");
            }
            Assert.True(Near(820, 320, "#D01010"), $"under the list the red image shows {At(820, 320)}");
            // The first option's text has ink in its row.
            int optionInk = Enumerable.Range(708, 60).Sum(x => Enumerable.Range(140, 40).Count(y => { var c = At(x, y); return c.R < 120 && c.G < 120 && c.B < 140; }));
            Assert.True(optionInk > 30, "the first option's text is not drawn");
            // The caption shows the chosen option on the dropdown itself.
            int captionInk = Enumerable.Range(708, 60).Sum(x => Enumerable.Range(100, 40).Count(y => { var c = At(x, y); return c.R < 120 && c.G < 120; }));
            Assert.True(captionInk > 30, "the caption is not drawn");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
