using System.Globalization;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The meadow in front of the start view is one plane whose texture (a cell with a light border) repeats
/// as often as its level of detail says: 550 times across at the nearest stop, so its cell lines lie
/// a few pixels apart on screen where an untiled texture would show one plain cell.
/// </summary>
public sealed class GroundTilingWindowTests : IDisposable
{
    private const double Step = 1.0 / 30;
    // The start view flies in from the far stop and comes to rest near over the origin (level 0).
    private const int NearFrame = 200;
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-tiling-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Per thousand horizontal pixel steps in the lower left of the view, those with a summed RGB difference of at least 60.</summary>
    private static double Steps((int W, int H, byte[] Rgba) shot)
    {
        int hard = 0, n = 0;
        for (int y = 560; y < 700; y += 2)
        for (int x = 40; x < 560; x++, n++)
        {
            int i = (y * shot.W + x) * 4, d = 0;
            for (int c = 0; c < 3; c++) d += Math.Abs(shot.Rgba[i + c] - shot.Rgba[i + 4 + c]);
            if (d >= 60) hard++;
        }
        return hard * 1000.0 / n;
    }

    [Fact]
    public void NearTheMeadowShowsItsFineRepeatedCells()
    {
        var content = DemoClient.BuildContent(_root);
        var shot = Path.Combine(_root, "near.png");
        var (exit, output) = DemoClient.RunWindowedIn(Path.Combine(_root, "data"),
            "--content", content, "--fixed-dt", Step.ToString("R", CultureInfo.InvariantCulture), "--screenshot-at", $"{NearFrame}:{shot}");
        Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("failed to compile", output);

        double steps = Steps(PngDecoder.Decode(File.ReadAllBytes(shot)));
        Assert.True(steps >= 50, $"near, the meadow shows {steps:F1}‰ cell edges: its texture is not tiled");
    }
}
