using System.Diagnostics;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The demo booted as a player starts it, on fixed frame steps: the world camera flies in from its
/// far (top-down) stop to its near (tilted, foggy) one, and three screenshots of one run show it.
/// </summary>
public sealed class WorldCameraWindowTests : IDisposable
{
    private const double Step = 1.0 / 30;
    // Frames of the fly-in: it holds the far stop for 1.5 s after the world loads, then zooms in over 3 s.
    private const int FarFrame = 30, MiddleFrame = 95, NearFrame = 200;
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-world-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static (int R, int G, int B) Pixel((int W, int H, byte[] Rgba) shot, int x, int y)
    {
        int i = (y * shot.W + x) * 4; // PNG rows run top down, like window pixels
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    // The checker ground and the trees are green above blue; sky and fog are blue above green.
    private static bool IsGround((int R, int G, int B) p) => p.G > p.B + 15;

    private static bool IsNear((int R, int G, int B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>Whether most pixels of a row segment match (a tree, a building or a label may cover a few).</summary>
    private static bool MostOfRow((int W, int H, byte[] Rgba) shot, int y, int x0, int x1, Func<(int R, int G, int B), bool> match)
    {
        int hits = 0, n = 0;
        for (int x = x0; x < x1; x += 20, n++)
            if (match(Pixel(shot, x, y))) hits++;
        return hits * 5 >= n * 4;
    }

    [Fact]
    public void ThreeShotsOfOneFlyInShowTheStopsTiltAndFog()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var content = DemoClient.BuildContent(_root);
        string Shot(string name) => Path.Combine(_root, name + ".png");

        var info = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "ostrel.dll"),
            "--content", content, "--fixed-dt", Step.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot-at", $"{FarFrame}:{Shot("far")}", "--screenshot-at", $"{MiddleFrame}:{Shot("middle")}", "--screenshot-at", $"{NearFrame}:{Shot("near")}",
        }) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the client did not finish");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"the client exited with {p.ExitCode}:\n{output}");
        Assert.Contains("GameMain: world loaded", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("World.lua", output);

        var far = PngDecoder.Decode(File.ReadAllBytes(Shot("far")));
        var middle = PngDecoder.Decode(File.ReadAllBytes(Shot("middle")));
        var near = PngDecoder.Decode(File.ReadAllBytes(Shot("near")));
        Assert.Equal((1280, 720), (far.Width, far.Height));

        // Far stop: top-down from 400 units with a 45° field of view. The ground (half size 250) ends
        // where 250 / (400 · tan 22.5° · aspect) of the half width is reached; the sky lies beyond.
        float halfWidth = 400 * MathF.Tan(22.5f * MathEx.Deg2Rad) * 1280f / 720f;
        int groundEdge = (int)(640 * (1 - 250 / halfWidth));
        var sky = (R: 0xAF, G: 0xC4, B: 0xD6);
        Assert.True(groundEdge > 60, $"the ground edge at {groundEdge} px leaves no sky to sample");
        Assert.True(IsNear(Pixel(far, groundEdge / 2, 360), sky, 6), $"far: beyond the ground edge at {groundEdge} px: {Pixel(far, groundEdge / 2, 360)}");
        Assert.True(IsGround(Pixel(far, groundEdge + 40, 360)), "far: inside the ground edge");
        Assert.True(MostOfRow(far, 4, 640, 1260, IsGround), "far: no fog at the top of a top-down view");

        // Middle of the zoom: the ground fills the frame, the top still clear.
        Assert.True(IsGround(Pixel(middle, groundEdge / 2, 360)), $"middle: the ground reaches the left edge: {Pixel(middle, groundEdge / 2, 360)}");
        Assert.True(MostOfRow(middle, 4, 640, 1260, IsGround), "middle: clear at the top");

        // Near: tilted about 46°, rebounded to DxF 900 with fog from 22 to 44 units of view depth: the
        // far top edge is lost in the fog (the sky's colour), the near bottom edge is clear ground.
        Assert.True(MostOfRow(near, 4, 640, 1260, c => IsNear(c, sky, 30)), $"near: fog at the top: {Pixel(near, 1100, 4)}");
        Assert.True(MostOfRow(near, 715, 20, 1060, IsGround), $"near: clear ground at the bottom: {Pixel(near, 200, 715)}");
    }
}
