using System.Diagnostics;
using System.Reflection;
using Platform;

namespace Desktop.Tests;

/// <summary>The "Audio" demo scene opened by name under Xvfb, on content built with its synthesised sounds.</summary>
public class AudioWindowTests
{
    private static string RepositoryRoot => typeof(AudioWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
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
    public void TheAudioSceneShowsItsPlayingMusicOnTheNullOutput()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var root = Directory.CreateTempSubdirectory("ostrel-audio-window-").FullName;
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

            var shot = Path.Combine(root, "audio.png");
            var (exit, output) = Run(xvfb!, "-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"),
                "--content", built, "--scene", "Audio", "--frames", "120", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("ostrel: audio output: null output", output, StringComparison.Ordinal);
            Assert.Contains("GameMain: audio demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("AudioSystem", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Audio demo:", output, StringComparison.Ordinal);

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            // The level bar sits at the world origin, the centre of the view: one unit wide per
            // playback (the music) and green while anything plays. 1 unit is 720 / (2 tan 30° × 10) px.
            float unit = h / (2 * MathF.Tan(MathF.PI / 6) * 10);
            Color.TryParseHtml("#3BA65C", out var green);
            var g = green.ToColor32();
            bool IsGreen(int x, int y)
            {
                int i = (y * w + x) * 4;
                return Math.Abs(rgba[i] - g.R) <= 6 && Math.Abs(rgba[i + 1] - g.G) <= 6 && Math.Abs(rgba[i + 2] - g.B) <= 6;
            }
            Assert.True(IsGreen(w / 2, h / 2), "the bar is not green at the centre");
            Assert.True(IsGreen(w / 2 + (int)(0.45f * unit), h / 2), "the bar is not one unit wide");
            Assert.False(IsGreen(w / 2 + (int)(0.7f * unit), h / 2), "the bar is wider than one playback");
            Assert.False(IsGreen(w / 2, h / 2 + (int)(0.6f * unit)), "the bar is taller than drawn");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
