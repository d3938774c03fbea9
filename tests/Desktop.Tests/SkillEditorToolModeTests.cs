using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>The client started in skill-editor tool mode under Xvfb, on built content and a copy of the demo designer data.</summary>
public class SkillEditorToolModeTests
{
    private static string RepositoryRoot => typeof(SkillEditorToolModeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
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

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void ToolModeBootsTheHostWithTheEditorEntryAndGameModeDoesNot()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "xvfb-run is not on PATH: install the Debian package xvfb (scripts/setup.sh does).");
        var root = Directory.CreateTempSubdirectory("ostrel-skill-editor-window-").FullName;
        try
        {
            var built = Path.Combine(root, "content");
            CopyTree(Path.Combine(RepositoryRoot, "content", "Resources"), Path.Combine(built, "Resources"));
            var (builtExit, builtOutput) = Run("dotnet", Bin("Ostrel.ContentBuilder.dll"), "--content", Path.Combine(RepositoryRoot, "content"),
                "--out", built, "--key", Path.Combine(root, "key", "signing.key"));
            Assert.True(builtExit == 0, builtOutput);
            CopyTree(Path.Combine(RepositoryRoot, "content", "SkillEditor", "project"), Path.Combine(root, "designer"));
            string data = Path.Combine(root, "designer", "client", "data");

            var (exit, output) = Run(xvfb!, "-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"),
                "--content", built, "--tool", "skill-editor", "--data", data, "--frames", "20");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("技能编辑器: 6 个英雄, 1 个未配置完成", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var (missingExit, missing) = Run("dotnet", Bin("ostrel.dll"), "--content", built, "--tool", "skill-editor");
            Assert.Equal(2, missingExit);
            Assert.Contains("--tool skill-editor needs --data DIR", missing, StringComparison.Ordinal);
            var (wrongExit, _) = Run("dotnet", Bin("ostrel.dll"), "--content", built, "--data", data);
            Assert.Equal(2, wrongExit);

            var (gameExit, game) = Run(xvfb!, "-a", "-s", "-screen 0 1280x720x24", "dotnet", Bin("ostrel.dll"),
                "--content", built, "--frames", "20");
            Assert.True(gameExit == 0, $"the client exited with {gameExit}:\n{game}");
            Assert.DoesNotContain("技能编辑器", game, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
