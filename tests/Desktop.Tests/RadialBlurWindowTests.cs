using System.Globalization;
using Platform;

namespace Desktop.Tests;

/// <summary>The flight to the city ("WorldFlyTo" starts it as the world opens) is blurred radially, and only while it lasts.</summary>
public sealed class RadialBlurWindowTests : IDisposable
{
    private const double Step = 1.0 / 30;
    // The world loads within the first frames and the flight takes 1.2 s (36 frames): frame 24 is
    // inside it, frame 60 after it (the view then starts to zoom in, which keeps it sharp).
    private const int FlyingFrame = 24, AfterFrame = 60;
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-blur-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Per thousand horizontal pixel steps in the band left of the centre (clear of the overlay), those
    /// whose summed RGB difference is at least 90: the checker ground's edges are a step of about 140,
    /// so a sharp view has dozens, while the blur spreads each edge over many pixels (the smear grows
    /// with the distance from the centre, so the band keeps away from it) and leaves almost none. A
    /// count of hard steps, unlike a mean gradient, does not care how many edges there are or how far
    /// the view has moved between the shots.
    /// </summary>
    private static double HardSteps((int W, int H, byte[] Rgba) shot)
    {
        int hard = 0, n = 0;
        for (int y = 100; y < 620; y += 2)
        for (int x = 40; x < 420; x++, n++)
        {
            int i = (y * shot.W + x) * 4, d = 0;
            for (int c = 0; c < 3; c++) d += Math.Abs(shot.Rgba[i + c] - shot.Rgba[i + 4 + c]);
            if (d >= 90) hard++;
        }
        return hard * 1000.0 / n;
    }

    [Fact]
    public void MidFlightTheGroundsEdgesAreSmearedAndAfterItTheyAreSharpAgain()
    {
        var content = DemoClient.BuildContent(_root);
        string Shot(string name) => Path.Combine(_root, name + ".png");
        var (exit, output) = DemoClient.RunWindowedIn(Path.Combine(_root, "data"),
            "--content", content, "--scene", "WorldFlyTo", "--fixed-dt", Step.ToString("R", CultureInfo.InvariantCulture),
            "--screenshot-at", $"{FlyingFrame}:{Shot("flying")}", "--screenshot-at", $"{AfterFrame}:{Shot("after")}");
        Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
        Assert.Contains("GameMain: world loaded", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("failed to compile", output);

        double flying = HardSteps(PngDecoder.Decode(File.ReadAllBytes(Shot("flying"))));
        double after = HardSteps(PngDecoder.Decode(File.ReadAllBytes(Shot("after"))));
        Assert.True(after >= 10, $"after the flight the ground shows few hard edges: {after:F1}‰");
        Assert.True(flying * 5 < after, $"mid-flight {flying:F1}‰ hard steps, after it {after:F1}‰: not blurred");
    }
}
