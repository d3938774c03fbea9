/*
 * Starts the desktop client and turns the result into an exit code. Main parses the options, finds
 * the content folder, and checks the display, the tool data and the input script before it opens a
 * window. It then builds the host and engine, picks the first scene and hands control to host.Run,
 * which returns a summary. That summary and the run settings are read afterwards to print
 * statistics and to detect missing screenshots.
 */
using System.Globalization;
using Platform;
using Platform.Bundles;
using Platform.Desktop;

namespace Ostrel.App;

/// <summary>The desktop client: opens the window on a scene of the content folder.</summary>
public static class Program
{
    /// <summary>
    /// Printed to the error stream after a bad option and to standard output for --help.
    /// Options.Parse does not read it, so a new option has to be added in both places.
    /// </summary>
    private const string Usage = "usage: ostrel [--content DIR (default: the checkout's build/content)] [--scene NAME (a built-in scene, or a demo scene the scripts open)] [--frames N] [--screenshot FILE.png] [--width W] [--height H] [--stress N] [--fixed-dt SECONDS] [--screenshot-at FRAME:FILE ...] [--tool skill-editor|resources-editor|event-editor --data DIR [--battle-check URL (skill-editor)]] [--input-script FILE (scripted clicks and keys by frame)]";

    /// <summary>
    /// Exit codes: 0 for success or help, 1 for a screenshot that was not saved, 2 for bad options
    /// or a bad input script, 3 for no display, and 4 for missing content, missing tool data or a
    /// tool that could not be enabled.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"ostrel: {e.Message}\n{Usage}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? content = options.Content;
        // The search runs only without --content. A folder given by hand skips the search's build
        // checks and needs only a Resources folder.
        if (content == null && !FindBuiltContent(out content, out var checkout))
        {
            Console.Error.WriteLine(checkout != null
                ? $"ostrel: the demo content of {checkout} is not built: run bash {Path.Combine(checkout, "scripts", "build-content.sh")} (or pass --content DIR)."
                : "ostrel: no demo content found: run the client inside a checkout after bash scripts/build-content.sh, or pass --content DIR.");
            return 4;
        }
        var resources = Path.Combine(content!, "Resources");
        if (!Directory.Exists(resources))
        {
            Console.Error.WriteLine($"ostrel: the content folder {content} has no Resources folder.");
            return 4;
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("ostrel: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, or headless under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" ostrel ...");
            return 3;
        }

        ClientTypes.Register();
        if (options.Tool != null)
        {
            if (!Directory.Exists(options.Data))
            {
                Console.Error.WriteLine($"ostrel: the {options.Tool} data folder {options.Data} does not exist.");
                return 4;
            }
            // The normal host boots with the tool's entry in place of the game's.
            if (!Ostrel.Tools.ToolModes.Enable(options.Tool, options.Data!, options.BattleCheck)) return 4;
        }
        // Read before the window opens, so an unreadable or malformed script ends the program with
        // a message and code 2.
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputScript));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"ostrel: the input script {options.InputScript}: {e.Message}");
                return 2;
            }
        }
        var dataKey = Environment.GetEnvironmentVariable("OSTREL_DATA_KEY");
        // An unset or empty variable leaves DataKey as it was.
        if (!string.IsNullOrEmpty(dataKey)) Util.FileUtils.DataKey = dataKey;

        // Declared before the engine, so it is disposed after it.
        using var host = new DesktopHost(options.Width, options.Height, "Ostrel");
        // Only --fixed-dt creates this clock. The engine and the run settings must get the same
        // instance, so that both work on one time.
        var fixedClock = options.FixedDt.HasValue ? new ManualClock() : null;
        using var engine = new Engine(new EngineOptions
        {
            Clock = fixedClock,
            ResourcesPath = resources,
            StreamingAssetsPath = Path.Combine(content!, "StreamingAssets"),
            PersistentDataPath = PersistentFolder(),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.Stress > 0)
        {
            // Measures drawing, not the frame cap.
            Application.TargetFrameRate = -1;
            // Subscribes to scene loading, so it has to come before the LoadScene call below or
            // the first scene could be missed.
            StressMeshes.AddWhenLoaded(options.Stress);
        }
        var sound = RaylibAudioOutput.TryOpen(out var noSound);
        // Without an opened device the engine keeps the output it already has, and the line below
        // prints the reason.
        if (sound != null) engine.Audio.Output = sound;
        Console.WriteLine("ostrel: audio output: " + (sound != null ? sound.Name : engine.Audio.Output.Name + "; " + noSound));
        // A built-in scene opens as it is; any other name is a scene of the game: the client boots
        // as usual and the scripts switch to it.
        string start = options.Scene;
        if (!IsBuiltinScene(resources, start))
        {
            // Set before the boot scene loads, so the name is in place when the scripts start.
            Game.LaunchOptions.Scene = start;
            start = Options.BootScene;
        }
        SceneManager.LoadScene(start);
        // Kept in a variable because FailedShots is read after the run. An explicit --frames wins
        // over the shots: shots at 10 and 50 alone give 50 frames, but with --frames 20 the run is
        // given 20 and the shot at 50 is reported as not saved.
        var run = new RunSettings
        {
            // Shots alone end the run after the last of them.
            Frames = options.Frames ?? (options.ShotsAt.Count > 0 ? options.ShotsAt.Max(s => s.Frame) : null),
            Screenshot = options.Screenshot,
            FixedDelta = options.FixedDt,
            Clock = fixedClock,
            Shots = options.ShotsAt,
            Input = script,
        };
        var summary = host.Run(engine, run);

        if (options.Frames.HasValue)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ostrel: {summary.Frames} frames in {summary.Seconds:F2} s; {summary.FramesPerSecond:F1} fps over the last {summary.MeasuredFrames} ({engine.Rendering.LastDrawCalls} draw calls a frame)"));
            if (summary.AllocationFrames > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ostrel: {summary.AllocatedBytes} bytes allocated on the main thread over {summary.AllocationFrames} frames ({summary.BytesPerFrame:F0} B a frame)"));
        }
        // A shot is missing when the run ended before its frame or its file is listed as failed.
        // The first one found ends the check.
        foreach (var (frame, file) in options.ShotsAt)
        {
            if (frame > summary.Frames || run.FailedShots.Contains(file))
            {
                Console.Error.WriteLine($"ostrel: the screenshot {file} of frame {frame} was not saved.");
                return 1;
            }
        }
        if (options.Screenshot != null && !summary.ScreenshotSaved)
        {
            Console.Error.WriteLine($"ostrel: the screenshot {options.Screenshot} was not saved.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The built demo content ("build/content", made by scripts/build-content.sh) of the checkout
    /// around the working directory or, when that is in none, around the executable. False when no
    /// checkout is found (<paramref name="checkout"/> null) or the nearest one is not built.
    /// </summary>
    private static bool FindBuiltContent(out string? content, out string? checkout)
    {
        content = checkout = null;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs from the start folder to the root; the nearest folder holding
            // content/Resources is taken as the checkout.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (!Directory.Exists(Path.Combine(dir.FullName, "content", "Resources"))) continue;
                checkout = dir.FullName;
                // Both files must exist, so a build that stopped before writing them counts as not
                // built.
                var built = Path.Combine(checkout, "build", "content");
                // The content builder writes these after the bundles.
                if (File.Exists(Path.Combine(built, "Resources", BundleBuilder.VersionAssetFile)) && File.Exists(Path.Combine(built, "Resources", BundleBuilder.BundleListAssetFile)))
                    content = built;
                // Returns for the nearest checkout even when it is not built, without trying the
                // executable's folder. The checkout is then set but content is null, which lets
                // Main tell the user to build it.
                return content != null;
            }
        }
        return false;
    }

    /// <summary>
    /// The character test runs before the file test, so a name with a dot or a slash never becomes
    /// a path and is treated as a scene of the game. Demo_1 is looked up as
    /// Scenes/Demo_1.scene.json.
    /// </summary>
    private static bool IsBuiltinScene(string resources, string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
        && File.Exists(Path.Combine(resources, "Scenes", name + ".scene.json"));

    /// <summary>Where bundles, logs and settings are kept between runs ($XDG_DATA_HOME/ostrel).</summary>
    private static string PersistentFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Without the variable the result is .local/share/ostrel under the user's home folder.
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "ostrel");
    }
}
