/*
 * Starts the built client as a separate process and judges it from outside, by its exit code, its
 * log text and the pixels of a screenshot it writes. The two drawing tests wrap the client in
 * xvfb-run, decode the PNG to RGBA bytes and count pixels close to known colours; the third runs
 * it with no display at all. Run does the process work for all three, and Near builds the colour
 * test that Count applies. The tests need the client beside the test assembly, and the drawing
 * ones also need the repository's content folder and a Unix-style PATH.
 */
using System.Diagnostics;
using System.Reflection;
using Platform;

namespace Desktop.Tests;

/// <summary>Runs the built client in a virtual X display and checks what its last frame shows.</summary>
public class WindowTests
{
    /// <summary>
    /// Read from assembly metadata, so it does not depend on the working directory. Single throws
    /// if the key is absent or appears twice.
    /// </summary>
    private static string RepositoryRoot => typeof(WindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    private static string Client => Path.Combine(AppContext.BaseDirectory, "ostrel.dll");

    /// <summary>
    /// Gives the first PATH folder that holds the tool, or null if none does or PATH is unset. The
    /// ':' separator is the Unix one.
    /// </summary>
    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns the exit code with stdout followed by stderr, so the order of lines between the two
    /// streams is lost. The adjust callback runs after the arguments are added and just before the
    /// start, the last moment when the environment can still change.
    /// </summary>
    private static (int Exit, string Output) Run(string fileName, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var info = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        adjust?.Invoke(info);
        using var p = Process.Start(info)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading, the child
        // would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung display, not a speed check.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // xvfb-run starts the X server and the client as children, so killing it alone could
            // leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{fileName} did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Pixels within a small tolerance of a colour.</summary>
    private static int Count(byte[] rgba, Func<int, int, int, bool> match)
    {
        int n = 0;
        // Four bytes a pixel; alpha is skipped.
        for (int i = 0; i < rgba.Length; i += 4)
            if (match(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
        return n;
    }

    /// <summary>
    /// The limit of 3 per channel is inclusive: for #D9483B (217, 72, 59) a pixel of (220, 69, 62)
    /// matches and (221, 72, 59) does not.
    /// </summary>
    private static Func<int, int, int, bool> Near(string html)
    {
        Color.TryParseHtml(html, out var c);
        var b = c.ToColor32();
        return (r, g, bl) => Math.Abs(r - b.R) <= 3 && Math.Abs(g - b.G) <= 3 && Math.Abs(bl - b.B) <= 3;
    }

    [Fact]
    public void TheClientDrawsTheDemoSceneUnderXvfb()
    {
        var xvfb = OnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        Assert.True(File.Exists(Client), $"the client is not built next to the tests: {Client}");
        // A fresh GUID in the name keeps runs at the same time from reading each other's picture.
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-window-test-{Guid.NewGuid():N}.png");
        try
        {
            // For xvfb-run, -a picks a free display number and -s hands the next argument to the X
            // server.
            var (exit, output) = Run(xvfb!, new[]
            {
                "-a", "-s", "-screen 0 1280x720x24", "dotnet", Client,
                "--content", Path.Combine(RepositoryRoot, "content"), "--scene", "Demo", "--frames", "10", "--screenshot", shot,
            });
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
            // The client can exit with 0 and still have logged a problem, so the log is checked as
            // well. The output is complete here, because Run returns after both streams end.
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            Assert.DoesNotContain("[warning]", output);
            // Raylib's own warnings (a font it could not read, a shader it could not build).
            Assert.DoesNotContain("WARNING:", output);

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            int pixels = w * h;
            var distinct = new HashSet<int>();
            // Packs red, green and blue into one int, so the set counts distinct colours without
            // regard to alpha.
            for (int i = 0; i < rgba.Length; i += 4) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours: a blank frame");
            // A channel sum under 12 is black or nearly so, such as (3, 4, 4). Half of the 921,600
            // pixels is 460,800.
            Assert.True(Count(rgba, (r, g, b) => r + g + b < 12) < pixels / 2, "the frame is mostly black");

            // Colours of the demo content, drawn unlit so they arrive as authored.
            var expected = new (string What, string Colour, int MinPixels)[]
            {
                ("camera background", "#1E2A3A", pixels / 10),
                ("ground grid cells", "#3A4A3F", pixels / 20),
                ("red cube", "#D9483B", 2000),
                ("green cube (vertex colour shader, mesh without colours)", "#3BA55C", 2000),
                ("textured quad, orange squares", "#E07B39", 2000),
                ("textured quad, light squares", "#F2F2F2", 2000),
                ("text", "#FFD23F", 300),
            };
            foreach (var (what, colour, min) in expected)
            {
                int n = Count(rgba, Near(colour));
                Assert.True(n >= min, $"{what}: {n} pixels of {colour}, expected at least {min}");
            }
            // The glass cube blends its blue over what lies behind it.
            int blended = Count(rgba, (r, g, b) => b > r + 70 && b > g + 30 && !Near("#1E2A3A")(r, g, b));
            Assert.True(blended > 2000, $"glass cube: {blended} blended blue pixels");
            // The text is above the quad, in the top tenth of the frame (PNG rows run top down).
            int topText = Count(rgba.AsSpan(0, w * (h / 10) * 4).ToArray(), Near("#FFD23F"));
            // The slice above holds 72 rows, 1280 · 72 · 4 = 368,640 bytes. The minimum equals the
            // one for the whole frame, so text drawn lower down cannot satisfy it.
            Assert.True(topText >= 300, $"text near the top: {topText} pixels");
        }
        finally
        {
            // Delete does nothing when the file is absent, so a client that failed before its
            // screenshot still shows its own failure.
            File.Delete(shot);
        }
    }

    [Fact]
    public void ManySmallMeshesSharingMaterialsDrawInAFewBatches()
    {
        var xvfb = OnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-stress-test-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = Run(xvfb!, new[]
            {
                "-a", "-s", "-screen 0 1280x720x24", "dotnet", Client,
                "--content", Path.Combine(RepositoryRoot, "content"), "--scene", "Demo", "--frames", "5", "--stress", "400", "--screenshot", shot,
            });
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            // The count is taken from the client's log, so a change to the wording of that line
            // fails the next assertion, which prints the whole output.
            var calls = System.Text.RegularExpressions.Regex.Match(output, @"\((\d+) draw calls a frame\)");
            Assert.True(calls.Success, output);
            // 400 cubes in four materials, plus the demo's six draws.
            Assert.InRange(int.Parse(calls.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 7, 20);

            var (_, _, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            // A low draw count alone would also fit cubes that were never drawn, so two of their
            // colours must show up too.
            foreach (var colour in new[] { "#3B7DD9", "#E3B23C" })
            {
                int n = Count(rgba, Near(colour));
                Assert.True(n >= 1500, $"batched cubes of {colour}: {n} pixels");
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void WithoutADisplayTheClientSaysSoInsteadOfCrashing()
    {
        // A content folder of its own, so the check does not depend on the checkout's built content.
        var content = Directory.CreateTempSubdirectory("ostrel-no-display-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, "Resources"));
            // Started without xvfb-run. The environment edited here is the child's own copy; the
            // test process keeps its variables.
            var (exit, output) = Run("dotnet", new[] { Client, "--content", content.FullName, "--frames", "1" }, info =>
            {
                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
            });
            // A specific code together with the message tells a deliberate exit from a crash,
            // which would also be non-zero.
            Assert.Equal(3, exit);
            Assert.Contains("no display", output);
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }
}
