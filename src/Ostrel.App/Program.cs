using System.Globalization;
using Platform;
using Platform.Desktop;

namespace Ostrel.App;

/// <summary>The desktop client: opens the window on a scene of the content folder.</summary>
public static class Program
{
    private const string Usage = "usage: ostrel [--content DIR] [--scene NAME (default Launcher)] [--frames N] [--screenshot FILE.png] [--width W] [--height H] [--stress N]";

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
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("ostrel: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, or headless under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" ostrel ...");
            return 3;
        }
        var content = options.Content ?? FindContent();
        var resources = content == null ? null : Path.Combine(content, "Resources");
        if (resources == null || !Directory.Exists(resources))
        {
            Console.Error.WriteLine($"ostrel: no content folder with a Resources folder found{(content == null ? " (pass --content DIR)" : ": " + content)}.");
            return 4;
        }

        ClientTypes.Register();
        var dataKey = Environment.GetEnvironmentVariable("OSTREL_DATA_KEY");
        if (!string.IsNullOrEmpty(dataKey)) Util.FileUtils.DataKey = dataKey;

        using var host = new DesktopHost(options.Width, options.Height, "Ostrel");
        using var engine = new Engine(new EngineOptions
        {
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
            StressMeshes.AddWhenLoaded(options.Stress);
        }
        SceneManager.LoadScene(options.Scene);
        var summary = host.Run(engine, options.Frames, options.Screenshot);

        if (options.Frames.HasValue)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ostrel: {summary.Frames} frames in {summary.Seconds:F2} s; {summary.FramesPerSecond:F1} fps over the last {summary.MeasuredFrames} ({engine.Rendering.LastDrawCalls} draw calls a frame)"));
            if (summary.AllocationFrames > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ostrel: {summary.AllocatedBytes} bytes allocated on the main thread over {summary.AllocationFrames} frames ({summary.BytesPerFrame:F0} B a frame)"));
        }
        if (options.Screenshot != null && !summary.ScreenshotSaved)
        {
            Console.Error.WriteLine($"ostrel: the screenshot {options.Screenshot} was not saved.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The nearest built content ("build/content", made by scripts/build-content.sh) or, failing that,
    /// the nearest source folder "content", above the executable or the working directory.
    /// </summary>
    private static string? FindContent()
    {
        foreach (var relative in new[] { Path.Combine("build", "content"), "content" })
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            {
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, relative);
                    if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>Where bundles, logs and settings are kept between runs ($XDG_DATA_HOME/ostrel).</summary>
    private static string PersistentFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "ostrel");
    }
}
