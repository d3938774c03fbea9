using System.Diagnostics;
using System.Reflection;
using Platform;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>The "Explore" demo scene opened by name under Xvfb: the level, and the minimap showing the hero at its centre.</summary>
public class ExploreWindowTests
{
    private static string RepositoryRoot => typeof(ExploreWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    private static string Bin(string file) => Path.Combine(AppContext.BaseDirectory, file);

    private static (int Exit, string Output) Run(string fileName, params string[] args)
    {
        var info = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung display, not a speed check.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{fileName} did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void TheExploreSceneShowsTheLevelAndTheMinimapFollowsTheHero()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var root = Directory.CreateTempSubdirectory("ostrel-explore-window-").FullName;
        try
        {
            var built = Path.Combine(root, "content");
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot, "content", "Resources"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(built, "Resources", Path.GetRelativePath(Path.Combine(RepositoryRoot, "content", "Resources"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var (builtExit, builtOutput) = Run("dotnet", Bin("Ostrel.ContentBuilder.dll"), "--content", Path.Combine(RepositoryRoot, "content"),
                "--out", built, "--key", Path.Combine(root, "key", "signing.key"));
            Assert.True(builtExit == 0, builtOutput);

            var shot = Path.Combine(root, "explore.png");
            var (exit, output) = Run(xvfb!, "-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"),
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
