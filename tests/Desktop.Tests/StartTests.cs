/*
 * Checks what the client does when started inside a checkout with no content path given. A class
 * fixture prepares two copies of the demo content once, one left unbuilt and one built, and the
 * test cases share them. Every case goes through Run, which sets the working directory, gives the
 * process a data folder of its own and decides whether it gets a display. The unbuilt copy must
 * yield a single line of advice and exit code 4. The built one must boot, log the scene it opened
 * and, for the touch scene, draw the expected colour at a projected point.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Bundles;

namespace Desktop.Tests;

/// <summary>A copy of the repository's demo content laid out as a checkout, built or not.</summary>
public sealed class CheckoutCopies : IDisposable
{
    /// <summary>
    /// The GUID keeps fixtures of parallel or repeated runs apart; the copies and the data folders
    /// lie below this one path, so Dispose can remove them together.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-start-tests-" + Guid.NewGuid().ToString("N"));

    public CheckoutCopies()
    {
        Unbuilt = Copy("unbuilt");
        Built = Copy("built");
        var output = Path.Combine(Built, "build", "content");
        // The plain resources are copied before the bundle build, which is given the same
        // Resources folder as an output; copying afterwards could overwrite what the build put
        // there.
        DemoClient.CopyTree(Path.Combine(Built, "content", "Resources"), Path.Combine(output, "Resources"));
        var result = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = Path.Combine(Built, "content"),
            BundleOutputDirectory = Path.Combine(output, "StreamingAssets", "ResFiles", "Bundles"),
            ResourcesOutputDirectory = Path.Combine(output, "Resources"),
            // One key for the whole run, outside any work tree.
            SigningKeyPath = Path.Combine(Path.GetTempPath(), "ostrel-desktop-tests-key", "script-signing.key"),
        });
        // An assertion in a fixture's constructor fails all the test cases of the class, with the
        // build errors as the message.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
    }

    /// <summary>A checkout whose content was never built.</summary>
    public string Unbuilt { get; }

    /// <summary>A checkout with its content built into build/content.</summary>
    public string Built { get; }

    /// <summary>A persistent folder of its own for each run of the client.</summary>
    public string NewDataHome() => Directory.CreateDirectory(Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Lays out the content folder and scripts/build-content.sh under the name given and returns
    /// the checkout's path. The script is needed because the advice for unbuilt content names its
    /// full path.
    /// </summary>
    private string Copy(string name)
    {
        var dir = Path.Combine(_root, name);
        DemoClient.CopyTree(Path.Combine(DemoClient.RepositoryRoot, "content"), Path.Combine(dir, "content"));
        Directory.CreateDirectory(Path.Combine(dir, "scripts"));
        File.Copy(Path.Combine(DemoClient.RepositoryRoot, "scripts", "build-content.sh"), Path.Combine(dir, "scripts", "build-content.sh"));
        return dir;
    }

    /// <summary>
    /// Runs once, after the last test case of the class. An IOException, such as a file still in
    /// use, is swallowed so that cleanup can't fail the run; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Starts the client without --content from inside a checkout, as a developer would.</summary>
public sealed class StartTests : IClassFixture<CheckoutCopies>
{
    private readonly CheckoutCopies _checkouts;

    public StartTests(CheckoutCopies checkouts) => _checkouts = checkouts;

    /// <summary>
    /// Starts the client in the given directory and returns its exit code and output. With a
    /// display the arguments go to RunWindowedWith as they are; without one the client's dll is put
    /// in front of them and run by dotnet directly.
    /// </summary>
    private (int Exit, string Output) Run(string workingDirectory, bool display, params string[] args)
    {
        void Adjust(ProcessStartInfo info)
        {
            info.WorkingDirectory = workingDirectory;
            // A fresh folder for each run keeps files saved by one case from influencing the next.
            info.Environment["XDG_DATA_HOME"] = _checkouts.NewDataHome();
            // Without this the child would inherit the DISPLAY of whoever runs the tests and could
            // open a window there.
            if (!display) info.Environment.Remove("DISPLAY");
        }
        return display ? DemoClient.RunWindowedWith(Adjust, args) : DemoClient.RunWith(Adjust, "dotnet", [DemoClient.Bin("ostrel.dll"), .. args]);
    }

    [Fact]
    public void WithoutBuiltContentItSaysInOneLineHowToBuildIt()
    {
        var (exit, output) = Run(_checkouts.Unbuilt, display: false, "--frames", "1");

        Assert.Equal(4, exit);
        // Empty entries are dropped so that the final newline doesn't count as a second line; any
        // further output, even a warning, fails the test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("bash " + Path.Combine(_checkouts.Unbuilt, "scripts", "build-content.sh"), line, StringComparison.Ordinal);
        Assert.Contains("--content", line, StringComparison.Ordinal);
    }

    [Theory]
    // scene asked for, what the scripts log once it is open, the error they log
    [InlineData(null, "GameMain: world loaded", null)]
    [InlineData("World", "GameMain: world loaded", null)]
    [InlineData("Touch", "GameMain: touch demo loaded", null)]
    [InlineData("Animation", "GameMain: animation demo loaded", null)]
    [InlineData("Explore", "GameMain: explore demo loaded", null)]
    [InlineData("Nowhere", "GameMain: world loaded", "[error] GameMain: no demo scene 'Nowhere'; the demo scenes are Animation, Audio, DayNight, DayNightTour, DevTests, Explore, Map, March, Roads, Touch, UI, World, WorldFlyTo")]
    public void WithBuiltContentTheClientBootsAndOpensTheDemoSceneAskedFor(string? scene, string opened, string? error)
    {
        // The screenshot lies outside the fixture's folder, so the finally block deletes it.
        // File.Delete accepts a missing file, which matters when the client fails before writing
        // it.
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-start-test-{Guid.NewGuid():N}.png");
        try
        {
            var args = new List<string> { "--frames", "90", "--screenshot", shot };
            // A null scene leaves the option out altogether, which must open the same world as
            // asking for it by name.
            if (scene != null) args.AddRange(new[] { "--scene", scene });
            var (exit, output) = Run(_checkouts.Built, display: true, args.ToArray());

            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: 脚本已启动", output, StringComparison.Ordinal);
            Assert.Contains(opened, output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);
            // The world's network demo logs its lost echo server; what matters here is the scripts and the scenes.
            var errors = output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
                && (l.Contains("GameMain", StringComparison.Ordinal) || l.Contains("traceback", StringComparison.OrdinalIgnoreCase) || l.Contains("cene", StringComparison.Ordinal))).ToArray();
            // Compares the whole list, so an extra, missing or repeated error fails. The filter's
            // "cene" matches both "Scene" and "scene" in an ordinal search.
            Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, errors);

            if (scene == "Touch")
            {
                // The red box of the touch scene (position and camera from Touch.scene.json).
                var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
                // Projects a world point to a pixel with the camera's position, pitch and field of
                // view written out here; moving the box or the camera in the scene means changing
                // these numbers as well.
                var (x, y) = DemoClient.Project(new Vector3(-3, 0.5f, 2.5f), new Vector3(0, 9, -7.5f), pitchDegrees: 55, fovDegrees: 60, w, h);
                var i = (y * w + x) * 4;
                var red = Color32Of("#D9483B");
                Assert.True(Math.Abs(rgba[i] - red.R) <= 3 && Math.Abs(rgba[i + 1] - red.G) <= 3 && Math.Abs(rgba[i + 2] - red.B) <= 3,
                    $"pixel ({x}, {y}) is {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}, not the red box");
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static Color32 Color32Of(string html)
    {
        Color.TryParseHtml(html, out var c);
        return c.ToColor32();
    }
}
