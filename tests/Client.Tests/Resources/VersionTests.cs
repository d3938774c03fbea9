/*
 * Checks which version the resource service settles on from the built-in version, a stored
 * Version.txt and a manifest in the user folder, and which user files survive that choice. Each
 * test builds the bundles, then lays out files on disk, and only then reads _w.Service, so that
 * the service meets the prepared files when it starts. The outcome is read back from the service's
 * four version parts, the stored file, the remaining user files and the log.
 */
namespace Client.Tests.Resources;

public sealed class VersionTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string Persistent => _w.T.Persistent;
    private string StoredFile => Path.Combine(Persistent, "ResFiles", "Version.txt");

    /// <summary>
    /// Null leaves the stored file absent, as on a first start, while "" creates an empty file; the
    /// two cases end differently in the theory below.
    /// </summary>
    private void Store(string? text)
    {
        if (text == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(StoredFile)!);
        File.WriteAllText(StoredFile, text);
    }

    /// <summary>
    /// Lays out what a reset must delete (the old download and two of the preference files) next to
    /// Keep.txt, which must outlive it.
    /// </summary>
    private void PlaceUserFiles()
    {
        Directory.CreateDirectory(_w.UserDir);
        File.WriteAllText(Path.Combine(_w.UserDir, "old-download"), "x");
        Directory.CreateDirectory(Path.Combine(Persistent, "PlayerPrefs"));
        foreach (var f in new[] { "ShowGMTools.txt", "PlayerSetting.txt", "Keep.txt" }) File.WriteAllText(Path.Combine(Persistent, "PlayerPrefs", f), "x");
    }

    [Theory]
    // stored,       built-in,    user manifest, current,     reset, stored afterwards
    [InlineData(null, "2.200.6.0", null, "2.200.6.0", false, "2.200.6.0")]
    [InlineData("2.200.5.3", "2.200.6.0", null, "2.200.6.0", true, "2.200.6.0")]
    [InlineData("2.201.5.3", "2.200.5.3", null, "2.200.5.3", true, "2.200.5.3")]
    [InlineData("1.200.6.4", "2.200.6.0", "1.200.6.4", "1.200.6.4", false, "1.200.6.4")]
    [InlineData("2.200.6.4", "2.200.6.0", null, "2.200.6.0", false, "2.200.6.4")]
    [InlineData("2.200.6.1", "2.200.6.3", "2.200.6.1", "2.200.6.1", false, "2.200.6.1")]
    [InlineData("", "2.200.6.0", null, "2.200.6.0", false, "")]
    [InlineData("not a version", "2.200.6.0", null, "2.200.6.0", false, "2.200.6.0")]
    public void TheVersionIsSettledOnceAtCreation(string? stored, string builtin, string? userManifest, string current, bool reset, string storedAfter)
    {
        _w.Build(builtin);
        PlaceUserFiles();
        if (userManifest != null) File.Copy(_w.BuildManifestElsewhere(userManifest), _w.UserDir + "/" + ManifestName(userManifest));
        Store(stored);

        var s = _w.Service;

        Assert.Equal(current, $"{s.OsEnum}.{s.ChanelEnum}.{s.MainVersion}.{s.SubVersion}");
        Assert.Equal(storedAfter, File.ReadAllText(StoredFile));
        Assert.Equal(!reset, File.Exists(Path.Combine(_w.UserDir, "old-download")));
        Assert.Equal(!reset, File.Exists(Path.Combine(Persistent, "PlayerPrefs", "ShowGMTools.txt")));
        Assert.Equal(!reset, File.Exists(Path.Combine(Persistent, "PlayerPrefs", "PlayerSetting.txt")));
        Assert.True(File.Exists(Path.Combine(Persistent, "PlayerPrefs", "Keep.txt")));
        // The settled version's manifest was found: the script bundle opened.
        Assert.NotNull(s.LoadLuaScript("gamemain.lua.bytes"));
    }

    [Fact]
    public void TheInstallCheckIsLoggedWithBothMainVersionsAndChannels()
    {
        _w.Build("2.200.6.0");
        Store("2.201.5.3");
        _ = _w.Service;
        // The first pair prints the built-in number before the stored one (6, then 5), while the
        // second pair prints stored before built-in (201, then 200).
        Assert.True(_w.Logged("测试覆盖安装 6 == >5 201 ==> 200"));
    }

    [Fact]
    public void ABrokenBuiltInVersionResetsNothingAndWritesNothing()
    {
        _w.Build("2.200.6.0");
        PlaceUserFiles();
        Store("2.200.6.0");
        // Overwrites the version after Build and before the service is read, so the bundles are
        // intact and just the version text is unreadable.
        File.WriteAllText(Path.Combine(_w.T.Resources, "Version.txt"), "broken");

        _ = _w.Service;

        Assert.Equal("2.200.6.0", File.ReadAllText(StoredFile));
        Assert.True(File.Exists(Path.Combine(Persistent, "PlayerPrefs", "PlayerSetting.txt")));
        Assert.True(File.Exists(Path.Combine(_w.UserDir, "old-download")));
        Assert.Contains(_w.Errors, e => e.Contains("\"broken\" is not four numbers", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAManifestLoadsFailWithLoggedErrors()
    {
        _w.Build("2.200.6.1");
        File.Delete(_w.Built.ManifestPath!);
        bool called = false;
        var service = _w.Service;
        // Errors logged while the service starts are left out, so the count of three below belongs
        // to the three loads.
        int before = _w.Errors.Length;

        // One name does not exist in the bundles, yet it must fail with the same manifest error as
        // the others and not with the wrong-name message.
        foreach (var name in new[] { "textassets", "dl/main", "nosuchbundle" })
            service.LoadObjectFromBundle(name, "any", _ => called = true, false);
        _w.Frames(3);

        Assert.False(called);
        var errors = _w.Errors.Skip(before).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("the manifest Bundles_V_6_1 is not loaded", e, StringComparison.Ordinal));
        Assert.False(_w.Logged("传入的BundleName不正确"));
        Assert.Null(service.LoadLuaScript("gamemain.lua.bytes"));
    }

    private static string ManifestName(string version)
    {
        var p = version.Split('.');
        return $"Bundles_V_{p[2]}_{p[3]}";
    }
}
