using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>Runs the built client (and the content builder) as a person would, for the window checks.</summary>
internal static class DemoClient
{
    public static string RepositoryRoot => typeof(DemoClient).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>A file built next to the tests (the client, the content builder).</summary>
    public static string Bin(string file) => Path.Combine(AppContext.BaseDirectory, file);

    public static (int Exit, string Output) Run(string fileName, params string[] args) => RunWith(null, fileName, args);

    /// <summary>As <see cref="Run"/>, with the start settings changed by <paramref name="adjust"/> (folder, environment).</summary>
    public static (int Exit, string Output) RunWith(Action<ProcessStartInfo>? adjust, string fileName, params string[] args)
    {
        var info = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        adjust?.Invoke(info);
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
        CopyTree(Path.Combine(source, "Resources"), Path.Combine(built, "Resources"));
        var (exit, output) = Run("dotnet", Bin("Ostrel.ContentBuilder.dll"), "--content", source,
            "--out", built, "--key", Path.Combine(root, "key", "signing.key"));
        Assert.True(exit == 0, output);
        return built;
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The client in a virtual 1280×720 display with these options.</summary>
    public static (int Exit, string Output) RunWindowed(params string[] clientArgs) => RunWindowedWith(null, clientArgs);

    /// <summary>As <see cref="RunWindowed"/>, with the client's persistent data under <paramref name="dataHome"/> (null: the user's).</summary>
    public static (int Exit, string Output) RunWindowedIn(string? dataHome, params string[] clientArgs) =>
        RunWindowedWith(dataHome == null ? null : info => info.Environment["XDG_DATA_HOME"] = dataHome, clientArgs);

    /// <summary>As <see cref="RunWindowed"/>, with the start settings changed by <paramref name="adjust"/>.</summary>
    public static (int Exit, string Output) RunWindowedWith(Action<ProcessStartInfo>? adjust, params string[] clientArgs) =>
        RunWith(adjust, Xvfb(), ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"), .. clientArgs]);

    /// <summary>The image pixel (rows top down) of a world point seen by a camera pitched down about x.</summary>
    public static (int X, int Y) Project(Vector3 point, Vector3 camera, float pitchDegrees, float fovDegrees, int width, int height)
    {
        float pitch = pitchDegrees * MathF.PI / 180;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        var d = point - camera;
        float depth = Vector3.Dot(d, forward), tan = MathF.Tan(fovDegrees * MathF.PI / 360);
        float ndcX = d.X / (depth * tan * width / height), ndcY = Vector3.Dot(d, up) / (depth * tan);
        return ((int)MathF.Round((ndcX + 1) / 2 * width, MidpointRounding.AwayFromZero), (int)MathF.Round((1 - ndcY) / 2 * height, MidpointRounding.AwayFromZero));
    }
}
