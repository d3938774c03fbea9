using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>Runs the built client (and the content builder) as a person would, for the window checks.</summary>
internal static class DemoClient
{
    public static string RepositoryRoot => typeof(DemoClient).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>A file built next to the tests (the client, the content builder).</summary>
    public static string Bin(string file) => Path.Combine(AppContext.BaseDirectory, file);

    public static (int Exit, string Output) Run(string fileName, params string[] args) => RunIn(fileName, null, args);

    private static (int Exit, string Output) RunIn(string fileName, string? dataHome, string[] args)
    {
        var info = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (dataHome != null) info.Environment["XDG_DATA_HOME"] = dataHome;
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

    public static string Xvfb()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        return xvfb!;
    }

    /// <summary>
    /// Builds the demo content (or a changed copy of it in <paramref name="source"/>) into
    /// <paramref name="root"/>/content as the build script does; returns that folder.
    /// </summary>
    public static string BuildContent(string root, string? source = null)
    {
        source ??= Path.Combine(RepositoryRoot, "content");
        var built = Path.Combine(root, "content");
        var resources = Path.Combine(source, "Resources");
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(built, "Resources", Path.GetRelativePath(resources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var (exit, output) = Run("dotnet", Bin("Ostrel.ContentBuilder.dll"), "--content", source,
            "--out", built, "--key", Path.Combine(root, "key", "signing.key"));
        Assert.True(exit == 0, output);
        return built;
    }

    /// <summary>The client in a virtual 1280×720 display with these options.</summary>
    public static (int Exit, string Output) RunWindowed(params string[] clientArgs) => RunWindowedIn(null, clientArgs);

    /// <summary>As <see cref="RunWindowed"/>, with the client's persistent data under <paramref name="dataHome"/> (null: the user's).</summary>
    public static (int Exit, string Output) RunWindowedIn(string? dataHome, params string[] clientArgs) =>
        RunIn(Xvfb(), dataHome, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"), .. clientArgs]);
}
