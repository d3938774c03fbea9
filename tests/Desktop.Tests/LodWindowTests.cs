using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The demo world at its far (top-down) stop: the city's labels have given way by priority, the
/// always-shown ones stay, and the keep wears its far material.
/// </summary>
public sealed class LodWindowTests : IDisposable
{
    private const double Step = 1.0 / 30;
    private const int FarFrame = 20; // the view holds the far stop for 1.5 s after the world loads
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-lod-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Where a world point lands in the 1280×720 shot, seen from the far stop (400 away, pitch 88°, 45° field of view) over the origin.</summary>
    private static (int X, int Y) Project(Vector3 q)
    {
        float pitch = 88 * MathEx.Deg2Rad;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        var d = q + forward * 400;
        float z = Vector3.Dot(d, forward), t = MathF.Tan(22.5f * MathEx.Deg2Rad), aspect = 1280f / 720f;
        return ((int)((1 + d.X / (z * t * aspect)) / 2 * 1280), (int)((1 - Vector3.Dot(d, up) / (z * t)) / 2 * 720));
    }

    private static (int R, int G, int B) Pixel((int W, int H, byte[] Rgba) shot, (int X, int Y) p)
    {
        int i = (p.Y * shot.W + p.X) * 4;
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    private static bool IsNear((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 12 && Math.Abs(p.G - c.G) <= 12 && Math.Abs(p.B - c.B) <= 12;

    [Fact]
    public void FarOutOnlyTheHigherLabelsShowAndTheKeepHasSwapped()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var content = DemoClient.BuildContent(_root);
        var shotPath = Path.Combine(_root, "far.png");
        var info = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "ostrel.dll"),
            "--content", content, "--fixed-dt", Step.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot-at", $"{FarFrame}:{shotPath}",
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
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("failed to compile", output);
        var shot = PngDecoder.Decode(File.ReadAllBytes(shotPath));

        // The labels' group sits at (120, 50); these are the scene's label offsets by priority.
        var group = new Vector3(120, 0.3f, 50);
        var red = (R: 0xD9, G: 0x48, B: 0x3B);
        var gold = (R: 0xF2, G: 0xC2, B: 0x30);
        foreach (var always in new[] { new Vector3(0, 0, 0), new Vector3(24, 0, 12) })
            Assert.True(IsNear(Pixel(shot, Project(group + always)), red), $"always-shown label at {always}: {Pixel(shot, Project(group + always))}");
        // The lowest labels (translucent blue over the ground) have all given way.
        foreach (var low in new[] { new Vector3(-8, 0, -8), new Vector3(8, 0, 8), new Vector3(0, 0, 16), new Vector3(0, 0, -16), new Vector3(16, 0, -12), new Vector3(-16, 0, 12) })
        {
            var c = Pixel(shot, Project(group + low));
            Assert.False(c.B > c.G + 10, $"low label at {low} still shows: {c}");
        }
        // The keep (red near) is gold at the far stop.
        Assert.True(IsNear(Pixel(shot, Project(new Vector3(120, 10, 90))), gold), $"keep: {Pixel(shot, Project(new Vector3(120, 10, 90)))}");
    }
}
