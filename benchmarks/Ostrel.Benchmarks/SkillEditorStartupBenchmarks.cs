using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Ostrel.Benchmarks;

/// <summary>
/// The skill editor's start as a designer sees it: the real client process in tool mode on a
/// large designer folder (200 heroes, 1,000 skill rows, 300 skill files), from process start to
/// the editor's first drawn frame, in a virtual display. Needs the checkout's built client
/// (dotnet build src/Ostrel.App -c Release) and content (scripts/build-content.sh), and Xvfb.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class SkillEditorStartupBenchmarks
{
    private const string FirstFrame = "技能编辑器: 第一帧已画出";

    private string _root = null!;
    private string _data = null!;
    private string _client = null!;
    private string _content = null!;
    private Process? _xvfb;
    private string _display = "";

    /// <summary>What the client itself printed for the last run: milliseconds from its process start.</summary>
    public static double LastReportedMilliseconds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        string checkout = SkillEditorBenchmarks.FindCheckout();
        _client = Path.Combine(checkout, "src", "Ostrel.App", "bin", "Release", "net10.0", "ostrel.dll");
        _content = Path.Combine(checkout, "build", "content");
        if (!File.Exists(_client)) throw new FileNotFoundException("Build the client first: dotnet build src/Ostrel.App -c Release", _client);
        if (!Directory.Exists(Path.Combine(_content, "Resources"))) throw new DirectoryNotFoundException("Build the content first: bash scripts/build-content.sh");
        _root = Directory.CreateTempSubdirectory("ostrel-skill-start-").FullName;
        _data = Path.Combine(_root, "client", "data");
        SkillEditorBenchmarks.WriteData(_root, _data);

        // One display for every run; Xvfb names its number on the descriptor it is given.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        _xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start (install the Debian package xvfb).");
        _display = ":" + (_xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb named no display")).Trim();
    }

    [Benchmark]
    public double StartToFirstEditorFrame()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _client, "--content", _content, "--tool", "skill-editor", "--data", _data, "--frames", "100000" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg");
        using var p = Process.Start(info)!;
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Watch(object? _, DataReceivedEventArgs e)
        {
            if (e.Data != null && e.Data.Contains(FirstFrame, StringComparison.Ordinal)) seen.TrySetResult(e.Data);
        }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = seen.Task.Wait(TimeSpan.FromMinutes(1));
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (!done) throw new InvalidOperationException("the editor drew no frame within a minute");
        // "(进程启动后 N ms)"
        string line = seen.Task.Result;
        int at = line.LastIndexOf("后 ", StringComparison.Ordinal) + 2;
        LastReportedMilliseconds = double.Parse(line[at..line.IndexOf(" ms", at, StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"// the client reports its first editor frame {LastReportedMilliseconds} ms after its process start");
        return LastReportedMilliseconds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        Directory.Delete(_root, true);
    }
}
