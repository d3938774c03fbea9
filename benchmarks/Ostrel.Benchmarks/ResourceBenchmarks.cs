/*
 * Measures the cost of verifying and of opening resource bundles. BundleHashBenchmarks compares
 * hashing with copying the same buffer. BundleOpenBenchmarks writes small bundle sources to a
 * temporary directory, builds them, starts an engine whose paths point there, and then loads and
 * unloads one bundle per call. With UserCopy set, the built files are also copied below the
 * persistent path before the resource system is created.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Services.ResourceService;
using Platform;
using Platform.Bundles;

namespace Ostrel.Benchmarks;

/// <summary>Checking a downloaded bundle against its hash beside a plain copy of the same bytes (16 MiB).</summary>
[MemoryDiagnoser]
public class BundleHashBenchmarks
{
    private const int Size = 16 * 1024 * 1024;
    private readonly byte[] _data = new byte[Size];
    private readonly byte[] _copy = new byte[Size];

    /// <summary>
    /// Fills the buffer from a fixed seed, so each run hashes the same bytes.
    /// </summary>
    [GlobalSetup]
    public void Setup() => new Random(7).NextBytes(_data);

    [Benchmark(Baseline = true)]
    public void PlainCopy() => Buffer.BlockCopy(_data, 0, _copy, 0, Size);

    [Benchmark]
    public Hash128 HashCheck() => Hash128.Compute(_data);
}

/// <summary>
/// Locating and opening a bundle with ten dependencies through the resource service (synchronous
/// load), from the in-app copy or from downloaded files in the user copy, whose hashes are checked
/// once per run.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    [Params(false, true)]
    public bool UserCopy { get; set; }

    /// <summary>
    /// Holds the sources, the built bundles, the signing key and the persistent data, so deleting
    /// this one directory removes them all.
    /// </summary>
    private string _root = "";
    private Engine _engine = null!;
    private ResourceSystem _resources = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _root = Directory.CreateTempSubdirectory("ostrel-bench-bundles-").FullName;
        var content = Path.Combine(_root, "content");
        var deps = Enumerable.Range(0, 10).Select(i => "dep" + i).ToArray();
        foreach (var d in deps) Write(content, $"Bundles/{d}/bundle.json", "{}", $"Bundles/{d}/text.txt", d);
        // The manifest of main lists dep0 to dep9, so opening it involves eleven bundles; the
        // dependencies have empty manifests.
        Write(content, "Bundles/main/bundle.json", "{\"dependencies\": [" + string.Join(", ", deps.Select(d => $"\"{d}\"")) + "]}", "Bundles/main/text.txt", "main");
        var resources = Path.Combine(_root, "Resources");
        var result = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = content,
            BundleOutputDirectory = Path.Combine(_root, "streaming", "ResFiles", "Bundles"),
            ResourcesOutputDirectory = resources,
            SigningKeyPath = Path.Combine(_root, "keys", "signing.key"),
        });
        // Stops here with the build errors, as the benchmark would otherwise measure failed loads.
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        _engine = new Engine(new EngineOptions
        {
            Clock = new ManualClock(),
            ResourcesPath = resources,
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            PersistentDataPath = Path.Combine(_root, "persistent"),
        });
        if (UserCopy)
        {
            var user = Directory.CreateDirectory(Path.Combine(_root, "persistent", "ResFiles", "Bundles")).FullName;
            // Keeps the file names and the ResFiles/Bundles layout, so the user copy mirrors the
            // in-app one.
            foreach (var b in result.Bundles) File.Copy(b.FilePath, Path.Combine(user, Path.GetFileName(b.FilePath)));
        }
        _resources = new ResourceSystem();
    }

    [Benchmark]
    public int LocateAndOpen()
    {
        int opened = 0;
        // The load is synchronous, so the callback has set the result before the next line runs.
        // The result is 0 when no bundle was delivered.
        _resources.LoadAssetBundle("main", (_, bundle) => opened = bundle == null ? 0 : 1);
        // Unloads after each load, so the next call has to open the bundles again and does not
        // find them loaded.
        AssetBundle.UnloadAllAssetBundles(false);
        return opened;
    }

    /// <summary>
    /// The engine goes first because its paths lie inside the directory that is then deleted with
    /// its contents.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Takes path and text in turn, so the arguments after root must be even in number; an odd
    /// count would index past the end. Missing parent directories are created, and an existing file
    /// is overwritten.
    /// </summary>
    private static void Write(string root, params string[] pathsAndTexts)
    {
        for (int i = 0; i < pathsAndTexts.Length; i += 2)
        {
            var path = Path.Combine(root, pathsAndTexts[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, pathsAndTexts[i + 1]);
        }
    }
}
