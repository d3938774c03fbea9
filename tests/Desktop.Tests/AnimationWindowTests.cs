using Platform;

namespace Desktop.Tests;

/// <summary>The "Animation" demo scene opened by name under Xvfb: the banner skeleton is drawn and moves between two frames.</summary>
public class AnimationWindowTests
{
    [Fact]
    public void TheBannerSkeletonIsDrawnAndSwaysBetweenTwoFrames()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-animation-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            // The scene's camera looks along +z from (0, 0, -10) with a 60° view: one unit at z = 0 is
            // 720 / (2 tan 30° × 10) px. The banner stands at (-1, -2): a pole four units up, the flag
            // hanging 2.4 wide and 1.6 tall from its top, swaying up to 12° about the pole's top.
            const int w = 1280, h = 720;
            float unit = h / (2 * MathF.Tan(MathF.PI / 6) * 10);
            int Px(float x) => (int)MathF.Round(w / 2 + x * unit);
            int Py(float y) => (int)MathF.Round(h / 2 - y * unit);

            // One run on a fixed clock, shot after frames 20 and 65, early in the sway and near its top.
            var shots = new[] { Path.Combine(root, "animation20.png"), Path.Combine(root, "animation65.png") };
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Animation", "--fixed-dt", "0.0166667",
                "--screenshot-at", "20:" + shots[0], "--screenshot-at", "65:" + shots[1]);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("Animation demo: banner ready", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);

            int? FlagTop(string shot)
            {
                var (sw, sh, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
                Assert.Equal((w, h), (sw, sh));
                bool Is(int x, int y, Func<byte, byte, byte, bool> test) { int i = (y * w + x) * 4; return test(rgba[i], rgba[i + 1], rgba[i + 2]); }
                // The brown pole half-way up.
                Assert.True(Is(Px(-1), Py(0), (r, g, b) => r is > 90 and < 150 && g is > 55 and < 105 && b < 70), "no pole");
                // The flag's top edge in the column 1.9 units right of the pole (red or the yellow stripe).
                int x = Px(0.9f);
                for (int y = Py(3.2f); y <= Py(0.2f); y++)
                    if (Is(x, y, (r, g, b) => r > 180 && b < 100)) return y;
                return null;
            }

            var early = FlagTop(shots[0]);
            var late = FlagTop(shots[1]);
            Assert.True(early != null && late != null, $"no flag in the column: {early} {late}");
            Assert.True(early!.Value - late!.Value >= 8, $"the flag did not rise: its top edge at {early} and {late}");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
