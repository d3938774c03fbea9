/*
 * Checks the glyph atlas and its text layout against an installed default font. Each test builds
 * and disposes its own atlas, so glyph counts and positions do not carry over. One test grows the
 * atlas and compares glyph rectangles before and after; the others compare laid-out quads with
 * those rectangles and with advances measured through the same layout call.
 */
using Platform.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The glyph atlas and text layout, on the CPU side (no window needed until text is drawn).</summary>
public sealed class FontAtlasTests
{
    private const int Size = 20;

    private static FontAtlas NewAtlas()
    {
        var file = Array.Find(FontLibrary.DefaultFontFiles, File.Exists);
        Assert.True(file != null, "the default font is installed by scripts/setup.sh");
        var bytes = File.ReadAllBytes(file!);
        return new FontAtlas(TtcFace.IsCollection(bytes) ? TtcFace.Extract(bytes, 0) : bytes, Size);
    }

    /// <summary>
    /// Strict comparisons let rectangles that only share an edge pass: spans 0 to 10 and 10 to 20
    /// do not overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void NewCharactersJoinTheAtlasAndPlacedOnesStayWhereTheyAre()
    {
        using var atlas = NewAtlas();
        var a = atlas.GlyphRect('A');
        int before = atlas.GlyphCount;

        atlas.Require("城堡 AA");
        Assert.Equal(before + 2, atlas.GlyphCount);
        Assert.Equal(a, atlas.GlyphRect('A'));

        // Enough new characters to grow the atlas several times.
        var many = string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c));
        atlas.Require(many);
        // The range runs from U+4E00 to U+59B7 and already holds 城 (U+57CE) and 堡 (U+5821), so
        // both are subtracted and the total comes to before + 3000.
        Assert.Equal(before + 2 + 3000 - (many.Contains('城') ? 1 : 0) - (many.Contains('堡') ? 1 : 0), atlas.GlyphCount);
        Assert.Equal(a, atlas.GlyphRect('A'));

        // 城 sits at index 2510, not a multiple of 7, so appending it adds no duplicate that would
        // overlap itself.
        var rects = many.Where((_, i) => i % 7 == 0).Select(c => atlas.GlyphRect(c)).Append(a).Append(atlas.GlyphRect('城')).ToArray();
        Assert.DoesNotContain(atlas.GlyphRect('?'), rects.Take(rects.Length - 2));
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"glyphs {i} and {j} overlap");
    }

    [Theory]
    // text, quads drawn, lines
    [InlineData("ab", 2, 1)]
    [InlineData("a b", 2, 1)]
    [InlineData("a\tb", 2, 1)]
    [InlineData("a\nb", 2, 2)]
    [InlineData("a\n\nb\n", 2, 4)]
    [InlineData("a\u0001b", 3, 1)]
    [InlineData("城堡", 2, 1)]
    public void TextIsLaidOutGlyphByGlyphAndLineByLine(string text, int quads, int lines)
    {
        using var atlas = NewAtlas();
        atlas.Require(text);
        // There is room for one quad only; passing the array by ref lets Layout hand back a larger
        // one, which the loop below indexes.
        var laid = new GlyphQuad[1];
        Assert.Equal(quads, atlas.Layout(text, ref laid));
        // Four lines give 20 + 3 × (20 + LineSpacing): spacing lies only between lines, and a
        // trailing newline opens one more line.
        Assert.Equal((float)(Size + (lines - 1) * (Size + FontAtlas.LineSpacing)), atlas.Measure(text).Y);

        // Each glyph quad samples its own glyph, padding included.
        int q = 0;
        float widest = 0, width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                continue;
            }
            // Characters the font is not asked for (below space) draw and advance as '?'; spaces and tabs only advance.
            var glyph = atlas.GlyphRect(rune.Value < 32 ? '?' : rune.Value);
            if (rune.Value is not (' ' or '\t'))
            {
                Assert.Equal(glyph.X - FontAtlas.Padding, laid[q].Source.X);
                Assert.Equal(glyph.Width + 2 * FontAtlas.Padding, laid[q].Target.Width);
                q++;
            }
            width += Advance(atlas, rune.Value < 32 ? '?' : rune.Value);
        }
        Assert.Equal(Math.Max(widest, width), atlas.Measure(text).X, 3);
    }

    [Fact]
    public void GlyphsFollowEachOtherByTheirAdvanceAndLinesBySizePlusSpacing()
    {
        using var atlas = NewAtlas();
        var laid = new GlyphQuad[4];
        atlas.Layout("AA\nA", ref laid);
        Assert.Equal(Advance(atlas, 'A'), laid[1].Target.X - laid[0].Target.X, 3);
        Assert.Equal(laid[0].Target.X, laid[2].Target.X);
        Assert.Equal(Size + FontAtlas.LineSpacing, laid[2].Target.Y - laid[0].Target.Y);
    }

    /// <summary>A character's advance, read off a laid-out pair.</summary>
    private static float Advance(FontAtlas atlas, int c)
    {
        // A space or tab draws no quad, so the trailing A is found at n - 1 whether one or two
        // quads came out. Subtracting where a lone A lands removes its own offset and leaves the
        // advance.
        var laid = new GlyphQuad[2];
        int n = atlas.Layout(char.ConvertFromUtf32(c) + "A", ref laid);
        var a = new GlyphQuad[1];
        atlas.Layout("A", ref a);
        return laid[n - 1].Target.X - a[0].Target.X;
    }
}
