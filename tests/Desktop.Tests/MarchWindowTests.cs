using System.Globalization;
using System.Text.RegularExpressions;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The "March" demo scene opened by name under Xvfb on fixed frame steps, on content built with its
/// generated troop art: march lines in their colours along their projected segments, soldiers at their
/// projected positions in their troop's tint, and soldiers half faded at the middle of a level-of-detail fade.
/// </summary>
public sealed class MarchWindowTests : IDisposable
{
    private const double Step = 1.0 / 30;
    private const float FadeSeconds = 2f; // the troop templates' level-of-detail delay
    private const int ArrivedFrame = 170, FadingFrame = 216;
    private static readonly (int R, int G, int B) Ground = (0x70, 0x78, 0x68);
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-march-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private sealed record Soldier(float X, float Y, float R, float G, float B, float A);

    private sealed record Segment(float X0, float Y0, float X1, float Y1, float R, float G, float B);

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static (List<Soldier> Soldiers, List<Segment> Lines) Report(string output, string tag)
    {
        var soldiers = Regex.Matches(output, $@"March: {tag} soldier (\S+) (\S+) (\S+) (\S+) (\S+) (\S+)")
            .Select(m => new Soldier(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value), F(m.Groups[5].Value), F(m.Groups[6].Value))).ToList();
        var lines = Regex.Matches(output, $@"March: {tag} line (\S+) (\S+) (\S+) (\S+) (\S+) (\S+) (\S+)")
            .Select(m => new Segment(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value), F(m.Groups[5].Value), F(m.Groups[6].Value), F(m.Groups[7].Value))).ToList();
        return (soldiers, lines);
    }

    private static (int R, int G, int B) Pixel((int W, int H, byte[] Rgba) shot, float x, float yUp)
    {
        int px = Math.Clamp((int)MathF.Round(x), 0, shot.W - 1), py = Math.Clamp(shot.H - 1 - (int)MathF.Round(yUp), 0, shot.H - 1);
        int i = (py * shot.W + px) * 4; // PNG rows run top down; the reported points are bottom-up
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>The pixel of a 5 × 5 neighbourhood nearest the expected colour.</summary>
    private static (int R, int G, int B) Nearest((int W, int H, byte[] Rgba) shot, float x, float y, (int R, int G, int B) expected)
    {
        var best = Pixel(shot, x, y);
        for (int dx = -2; dx <= 2; dx++)
            for (int dy = -2; dy <= 2; dy++)
            {
                var p = Pixel(shot, x + dx, y + dy);
                if (Distance(p, expected) < Distance(best, expected)) best = p;
            }
        return best;
    }

    // The soldier atlas's body is 235 grey: the sprite shows the tint times that, blended over the ground by its alpha.
    private static (int R, int G, int B) SoldierColour(Soldier s, float alpha)
    {
        int Mix(float tint, int ground) => (int)MathF.Round(tint * 235 * alpha + ground * (1 - alpha));
        return (Mix(s.R, Ground.R), Mix(s.G, Ground.G), Mix(s.B, Ground.B));
    }

    private static bool Dominant((int R, int G, int B) p, Segment line)
    {
        if (line.R > 0.5f) return p.R > p.G + 40 && p.R > p.B + 40;
        if (line.G > 0.5f) return p.G > p.R + 40 && p.G > p.B + 40;
        return p.B > p.R + 40 && p.B > p.G + 40;
    }

    [Fact]
    public void MarchLinesSoldiersAndAHalfWayFadeAreWhereTheSceneSays()
    {
        var built = DemoClient.BuildContent(_root);

        string arrivedShot = Path.Combine(_root, "arrived.png"), fadingShot = Path.Combine(_root, "fading.png");
        var (exit, output) = DemoClient.RunWindowed("--content", built, "--scene", "March", "--fixed-dt", Step.ToString("R", CultureInfo.InvariantCulture),
            "--screenshot-at", $"{ArrivedFrame}:{arrivedShot}", "--screenshot-at", $"{FadingFrame}:{fadingShot}");
        Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
        Assert.Contains("GameMain: march demo loaded", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("[error]", output);

        var arrived = PngDecoder.Decode(File.ReadAllBytes(arrivedShot));
        var (soldiers, lines) = Report(output, "arrived");
        Assert.Equal(3, soldiers.Count);
        Assert.Equal(6, lines.Count);
        foreach (var s in soldiers)
        {
            var expected = SoldierColour(s, 1);
            var seen = Nearest((arrived.Width, arrived.Height, arrived.Rgba), s.X, s.Y, expected);
            Assert.True(Distance(seen, expected) <= 24, $"soldier at {s.X},{s.Y}: {seen}, expected {expected}");
        }
        foreach (var line in lines)
        {
            // Away from the ends, where soldiers stand and segments meet.
            int hits = 0;
            for (int k = 1; k <= 8; k++)
            {
                float t = 0.15f + 0.55f * k / 8;
                var p = Pixel((arrived.Width, arrived.Height, arrived.Rgba), line.X0 + (line.X1 - line.X0) * t, line.Y0 + (line.Y1 - line.Y0) * t);
                if (Dominant(p, line)) hits++;
            }
            Assert.True(hits >= 7, $"line {line}: {hits} of 8 samples in its colour");
        }

        // The level of detail changed at a frame the client reports; the fade's first step counts that frame.
        var change = Regex.Match(output, @"March: level 1 at frame (\d+)");
        Assert.True(change.Success, output);
        float elapsed = (FadingFrame - int.Parse(change.Groups[1].Value, CultureInfo.InvariantCulture) + 1) * (float)Step;
        float alpha = 1 - elapsed / FadeSeconds;
        Assert.InRange(alpha, 0.3f, 0.7f);
        var fading = PngDecoder.Decode(File.ReadAllBytes(fadingShot));
        var (faded, _) = Report(output, "fading");
        Assert.Equal(3, faded.Count);
        foreach (var s in faded)
        {
            var expected = SoldierColour(s, alpha);
            var seen = Nearest((fading.Width, fading.Height, fading.Rgba), s.X, s.Y, expected);
            Assert.True(Distance(seen, expected) <= 14, $"fading soldier at {s.X},{s.Y}: {seen}, expected {expected} (alpha {alpha})");
            Assert.True(Distance(seen, SoldierColour(s, 1)) > 20, $"fading soldier at {s.X},{s.Y} is not faded: {seen}");
        }
    }
}
