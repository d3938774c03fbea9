/*
 * Draws a purpose-made widget scene in the real client and checks the result pixel by pixel. The
 * test writes the scene, a generated PNG and an input script into a fresh content build, runs the
 * client once and takes three screenshots at fixed frames. The layout numbers in the scene, the
 * frames in the script and the coordinates in the assertions depend on one another and must be
 * changed together. Expected text widths are computed from the font file's metrics, so they follow
 * the font found on the machine.
 */
using Platform;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>
/// A small widget screen opened by name under Xvfb and driven by replayed input: a tinted and a
/// textured image, Chinese text, an input field's caret and selection, a clipped scroll view, and
/// an open dropdown list over the widget below it.
/// </summary>
public class WidgetWindowTests
{
    /// <summary>
    /// Positions count from the parent's top left corner with y downwards. The field's text
    /// therefore starts at x 104, which is 100 for the field plus 4 for its child. The three rows
    /// add up to 180 px in a view 100 px high, so there is something to clip, and "Under" begins at
    /// y 140, where the dropdown ends, so that the open list has to cover it.
    /// </summary>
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
            { "name": "Pic", "components": [ { "type": "Image", "anchoredPosition": [400, 100], "sizeDelta": [100, 100], "texture": { "asset": "Textures/halves" } } ] },
            {
              "name": "Field",
              "components": [ { "type": "Image", "anchoredPosition": [100, 400], "sizeDelta": [300, 40], "color": "#FFFFFF" },
                              { "type": "InputField", "text": "选中的文字", "textComponent": { "ref": "fieldText" } } ],
              "children": [ { "name": "Text", "components": [ { "type": "Text", "id": "fieldText", "anchoredPosition": [4, 0], "sizeDelta": [292, 40], "fontSize": 20, "alignment": "MiddleLeft", "color": "#202020", "raycastTarget": false } ] } ]
            },
            {
              "name": "View",
              "components": [ { "type": "ScrollRect", "anchoredPosition": [1000, 400], "sizeDelta": [200, 100], "content": { "ref": "rows" } } ],
              "children": [
                {
                  "name": "Rows", "id": "rows",
                  "components": [ { "type": "Widget", "sizeDelta": [200, 0] }, { "type": "VerticalLayoutGroup", "fitHeight": true } ],
                  "children": [
                    { "name": "Row0", "components": [ { "type": "Image", "sizeDelta": [200, 60], "color": "#30A0A0" } ] },
                    { "name": "Row1", "components": [ { "type": "Image", "sizeDelta": [200, 60], "color": "#30A0A0" } ] },
                    { "name": "Row2", "components": [ { "type": "Image", "sizeDelta": [200, 60], "color": "#30A0A0" } ] }
                  ]
                }
              ]
            },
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

    /// <summary>
    /// The first number on each line is the frame. The shots at 27, 32 and 45 each follow a step:
    /// the click at 25 lands in the field (x 100 to 400) right of its text, the two keys at 28
    /// select all, and the click at 40 hits the middle of the dropdown (700 to 940 × 100 to 140).
    /// </summary>
    private const string Clicks = """
    # focus the field after its text (the caret shows), select all, then open the dropdown
    25 click 380 420
    28 key LeftControl
    28 key A
    40 click 820 120
    """;

    /// <summary>
    /// The assertions on the texture repeat these two colours as #20C040 and #2040E0.
    /// </summary>
    private static readonly Color32 Top = new(0x20, 0xC0, 0x40, 255), Bottom = new(0x20, 0x40, 0xE0, 255);

    /// <summary>A 4×4 PNG whose top two rows are green and bottom two blue (rows stored top first).</summary>
    private static byte[] HalvesPng()
    {
        // Collects the uncompressed scanlines: four rows of one filter byte and four RGB pixels, 4
        // × (1 + 12) = 52 bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < 4; y++)
        {
            // Every PNG scanline starts with its filter type; 0 means the bytes are stored
            // unfiltered.
            raw.WriteByte(0);
            var c = y < 2 ? Top : Bottom;
            for (int x = 0; x < 4; x++) { raw.WriteByte(c.R); raw.WriteByte(c.G); raw.WriteByte(c.B); }
        }
        var packed = new MemoryStream();
        // The zlib stream must be closed before packed is read, because closing it writes the last
        // compressed bytes and the checksum; leaveOpen keeps packed itself open.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        // The fixed eight-byte signature that opens every PNG file.
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Writes length, type, data and checksum. The length counts the data alone, while the
        // checksum covers type and data together.
        void Chunk(string type, byte[] data)
        {
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(BigEndian((uint)data.Length));
            png.Write(body);
            png.Write(BigEndian(Crc(body)));
        }
        // Width 4 and height 4, then 8 bits per channel, colour type 2 (RGB without alpha) and
        // zeros for the standard compression, standard filtering and no interlacing: 13 bytes in
        // all.
        Chunk("IHDR", BigEndian(4).Concat(BigEndian(4)).Concat(new byte[] { 8, 2, 0, 0, 0 }).ToArray());
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its integers with the highest byte first, whatever the machine's own order: 4
    /// becomes 00 00 00 04.
    /// </summary>
    private static byte[] BigEndian(uint v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit without a table, which is fast enough
    /// for a few dozen bytes. The register starts with all bits set and is inverted at the end; the
    /// four bytes "IEND" give 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Fact]
    public void AWidgetScreenDrawsImagesChineseTextAndAnOpenDropdownOnTop()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-widget-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            // Scene and texture go into the built output, so the build has to come first, and its
            // Scenes and Textures folders must exist because these writes don't create them.
            File.WriteAllText(Path.Combine(built, "Resources", "Scenes", "WidgetCheck.scene.json"), Scene);
            var script = Path.Combine(root, "clicks.txt");
            File.WriteAllText(script, Clicks);
            File.WriteAllBytes(Path.Combine(built, "Resources", "Textures", "halves.png"), HalvesPng());
            string caretShot = Path.Combine(root, "caret.png"), selectionShot = Path.Combine(root, "selection.png"), shot = Path.Combine(root, "widgets.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "WidgetCheck", "--fixed-dt", "0.016", "--input-script", script,
                "--screenshot-at", "27:" + caretShot, "--screenshot-at", "32:" + selectionShot, "--screenshot-at", "45:" + shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            // Reads the first default font file that exists; First throws if none is installed.
            var font = FontMetrics.Read(File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists)))!;
            // Adds up the advances at size 20, the field's font size. If each of the five glyphs
            // advanced by 20 px, the sum would be 100 and the caret would stand at x 204.
            float fieldText = "选中的文字".EnumerateRunes().Sum(r => font.Advance(r.Value, 20));
            // The caret after the field's text: a dark one-pixel column; the selection of all the text.
            {
                var (cw, _, px) = PngDecoder.Decode(File.ReadAllBytes(caretShot));
                // The text colour #202020 also counts as dark, so the caret is told from glyphs by
                // its place and height, not its colour.
                bool Dark(int x, int y) { int i = (y * cw + x) * 4; return px[i] < 80 && px[i + 1] < 80 && px[i + 2] < 80; }
                int caretX = 104 + (int)MathF.Round(fieldText);
                // Takes the tallest of the five columns around the expected place, which allows
                // for two pixels of rounding either way.
                int column = Enumerable.Range(caretX - 2, 5).Max(x => Enumerable.Range(400, 40).Count(y => Dark(x, y)));
                Assert.True(column >= 15, $"no caret at x {caretX}");
                // From 10 px past the caret, 100 columns must hold nothing dark, which shows that
                // neither text nor caret lies further right.
                Assert.Equal(0, Enumerable.Range(caretX + 10, 100).Sum(x => Enumerable.Range(400, 40).Count(y => Dark(x, y))));
            }
            {
                var (sw, _, px) = PngDecoder.Decode(File.ReadAllBytes(selectionShot));
                // Accepts a band of light blue. White fails on its red value of 255, and the dark
                // glyphs fail on all three channels.
                bool Selected(int x, int y) { int i = (y * sw + x) * 4; return px[i] is > 170 and < 215 && px[i + 1] is > 200 and < 240 && px[i + 2] > 240; }
                int inside = Enumerable.Range(106, (int)fieldText - 4).Sum(x => Enumerable.Range(402, 36).Count(y => Selected(x, y)));
                // Asks for more than ten selected pixels per column on average out of the 36 rows
                // scanned, which leaves room for the glyphs drawn over the highlight.
                Assert.True(inside > fieldText * 10, $"the selection is not drawn ({inside} pixels)");
                Assert.Equal(0, Enumerable.Range(104 + (int)fieldText + 6, 100).Sum(x => Enumerable.Range(402, 36).Count(y => Selected(x, y))));
            }

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255); }
            // The tolerance applies to each channel on its own, not to their sum.
            bool Near(int x, int y, string html, int tolerance = 12)
            {
                Color.TryParseHtml(html, out var c);
                var want = c.ToColor32();
                var got = At(x, y);
                return Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
            }

            // The tinted image fills its rectangle and no more.
            Assert.True(Near(200, 150, "#E04020"), $"the image shows {At(200, 150)}");
            // Two opposite corners, each 5 px inside the rectangle 100 to 300 × 100 to 200; the
            // next check looks 5 px outside it for the camera's background.
            Assert.True(Near(105, 105, "#E04020") && Near(295, 195, "#E04020"));
            Assert.True(Near(95, 150, "#101820") && Near(305, 150, "#101820"), "the image spills over its rectangle");

            // The texture shows upright: its top rows at the top.
            Assert.True(Near(450, 120, "#20C040"), $"the texture's top shows {At(450, 120)}");
            // The four texel rows are stretched over 100 px, 25 px each, so y 120 falls in the
            // first and y 180 in the last; an upside-down texture would swap the colours.
            Assert.True(Near(450, 180, "#2040E0"), $"the texture's bottom shows {At(450, 180)}");

            // The scroll view shows its rows down to its bottom edge and clips the rest.
            Assert.True(Near(1100, 490, "#30A0A0"), $"inside the view {At(1100, 490)}");
            // The second row spans y 460 to 520, so both sampled points lie on it; only clipping
            // at y 500 can make the lower one show the background.
            Assert.True(Near(1100, 510, "#101820"), $"below the view {At(1100, 510)}");

            // The Chinese title has ink within its laid-out width and none past it.
            float width = "技能编辑器 战斗".EnumerateRunes().Sum(r => font.Advance(r.Value, 40));
            // Counts near-white pixels between two x positions over the title's 60 px of height.
            // The wide tolerance also takes in partly blended glyph edges.
            int Ink(int x0, int x1) => Enumerable.Range(x0, x1 - x0).Sum(x => Enumerable.Range(250, 60).Count(y => Near(x, y, "#F0F0F0", 60)));
            Assert.True(Ink(100, 100 + (int)width) > 600, "the title's glyphs are not drawn");
            // The last 40 px are about one glyph at this font size, so a missing or wrongly
            // wrapped last character is noticed.
            Assert.True(Ink(100 + (int)width - 40, 100 + (int)width) > 20, "the title ends before its laid-out width");
            Assert.Equal(0, Ink(100 + (int)width + 8, 100 + (int)width + 200));

            // The list (4 rows of 40 px under the dropdown, 700..940 × 140..300) covers the red image below it.
            for (int row = 0; row < 4; row++)
            {
                // Samples the middle of each row, y 160, 200, 240 and 280, near the right edge and
                // away from the option text. The red image has only 16 in green and blue, so it
                // can't pass if it shows through.
                var c = At(930, 140 + row * 40 + 20);
                Assert.True(c.B > 200 && c.G > 180, $"row {row} of the open list shows {c}, not the list");
            }
            // y 320 lies below the list's end at 300 but still on the red image, which reaches to
            // 340; a list that is too tall fails here.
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
