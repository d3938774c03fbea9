using Platform;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>The "Explore" demo scene opened by name under Xvfb: the level, and the minimap showing the hero at its centre.</summary>
public class ExploreWindowTests
{
    [Fact]
    public void TheExploreSceneShowsTheLevelAndTheMinimapFollowsTheHero()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-explore-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            var shot = Path.Combine(root, "explore.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Explore", "--frames", "90", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: explore demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255); }
            bool Red(Color32 c) => c.R > 170 && c.G < 110 && c.B < 110;

            // The minimap holder is 256×256 at the top right (10 px in); its camera follows the hero from
            // straight above, so the hero's red marker is at the map's centre.
            int cx = w - 10 - 128, cy = 10 + 128;
            int redNearCentre = 0;
            for (int y = cy - 8; y <= cy + 8; y++)
            for (int x = cx - 8; x <= cx + 8; x++)
                if (Red(At(x, y))) redNearCentre++;
            Assert.True(redNearCentre > 20, $"no hero marker at the minimap centre ({At(cx, cy)})");
            int redElsewhere = 0;
            for (int y = 10; y < 266; y += 4)
            for (int x = w - 266; x < w - 10; x += 4)
                if (Math.Abs(x - cx) > 24 || Math.Abs(y - cy) > 24) redElsewhere += Red(At(x, y)) ? 1 : 0;
            Assert.True(redElsewhere < 4, "red outside the hero marker in the minimap");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
