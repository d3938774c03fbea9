using Platform;

namespace Desktop.Tests;

/// <summary>
/// The "DevTests" demo scene opened by name under Xvfb: the immediate-mode buttons are drawn where
/// the components put them, and the inset camera draws only the tagged (lit) meshes, in the
/// colours of their normals.
/// </summary>
public class DevTestsWindowTests
{
    private const int W = 1280, H = 720;
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6);

    // Both cameras look straight down from (0, 20, 0) with a 60° view: world x is screen right,
    // world z screen up. The inset camera's viewport is (0.68, 0.04, 0.3, 0.36) of the window.
    private static (int X, int Y) InMain(float x, float y, float z)
    {
        float unit = H / (2 * Tan30 * (20 - y));
        return ((int)MathF.Round(W / 2f + x * unit), (int)MathF.Round(H / 2f - z * unit));
    }

    private static (int X, int Y) Inset(float x, float y, float z)
    {
        float rx = 0.68f * W, ry = 0.04f * H, rw = 0.3f * W, rh = 0.36f * H, aspect = rw / rh, d = 20 - y;
        float nx = x / (d * Tan30 * aspect), ny = z / (d * Tan30);
        return ((int)MathF.Round(rx + (nx + 1) / 2 * rw), (int)MathF.Round(H - (ry + (ny + 1) / 2 * rh)));
    }

    [Fact]
    public void TheButtonsAreDrawnAndTheReplacementViewShowsOnlyTaggedMeshesByTheirNormals()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-devtests-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            var shot = Path.Combine(root, "devtests.png");
            var (exit, output) = DemoClient.RunWindowed("--content", built, "--scene", "DevTests", "--fixed-dt", "0.0166667", "--screenshot-at", "30:" + shot, "--frames", "32");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: developer tests loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);

            var (sw, sh, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((W, H), (sw, sh));
            (int R, int G, int B) At((int X, int Y) p) { int i = (p.Y * W + p.X) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
            bool Near((int R, int G, int B) c, Color want, int tolerance = 8) =>
                Math.Abs(c.R - want.R * 255) <= tolerance && Math.Abs(c.G - want.G * 255) <= tolerance && Math.Abs(c.B - want.B * 255) <= tolerance;
            Color.TryParseHtml("#1C232E", out var background);

            // A button per skeleton animation ("idle", "wave") at x 100, y 60 × index; nothing in a third place.
            Assert.True(Near(At((106, 6)), ImmediateGui.BodyColor), $"no 'idle' button: {At((106, 6))}");
            Assert.True(Near(At((106, 66)), ImmediateGui.BodyColor), $"no 'wave' button: {At((106, 66))}");
            Assert.True(Near(At((106, 126)), background), $"a third animation button: {At((106, 126))}");
            // The load test's "Add" at (500, 500) and the panel's first button on the right.
            Assert.True(Near(At((506, 506)), ImmediateGui.BodyColor), $"no 'Add' button: {At((506, 506))}");
            Assert.True(Near(At((W - 204, 26)), ImmediateGui.BodyColor), $"no panel button: {At((W - 204, 26))}");

            // The stone plinth (top face at y 0.5 around (-12, 4)): lit stone in the main view, its
            // up normal (0.5, 1, 0.5) in the inset.
            var stone = At(InMain(-12, 0.5f, 4));
            Assert.True(stone.R > 150 && stone.G > 140 && stone.B > 110 && stone.G < stone.R + 10, $"no lit plinth: {stone}");
            Assert.True(Near(At(Inset(-12, 0.5f, 4)), new Color(0.5f, 1f, 0.5f), 12), $"the plinth is not normal-shaded: {At(Inset(-12, 0.5f, 4))}");
            // The tile quad's shader has no "RenderType": drawn in the main view, skipped in the inset.
            Assert.False(Near(At(InMain(-6.5f, 0, -9)), background, 12), $"no tiles in the main view: {At(InMain(-6.5f, 0, -9))}");
            Assert.True(Near(At(Inset(-6.5f, 0, -9)), Color.Black, 4), $"tiles in the replacement view: {At(Inset(-6.5f, 0, -9))}");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
