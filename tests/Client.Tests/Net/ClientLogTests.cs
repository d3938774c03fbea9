using System.IO.Compression;
using Client.Tests.Resources;
using Platform;
using Platform.Tests;
using Util;

namespace Client.Tests.Net;

public sealed class ClientLogTests : IClassFixture<HttpPeer>, IDisposable
{
    private readonly HttpPeer _peer;
    private readonly TestEngine _t = new();

    public ClientLogTests(HttpPeer peer)
    {
        _peer = peer;
        _peer.Uploads.Clear();
        _peer.UploadFailures = 0;
        _peer.UploadCalls = 0;
        ClientLocalLog.ResetForTests();
        ClientLocalLog.UploadRetryDelaySeconds = 0.1f;
        var app = new GameObject("App");
        app.AddComponent<BareHost>();
        app.AddComponent<ZipMono>();
    }

    public void Dispose()
    {
        ClientLocalLog.ResetForTests();
        ClientLocalLog.UploadRetryDelaySeconds = 2f;
        _t.Dispose();
    }

    private string Base => ClientLocalLog.LogBaseDir;

    private bool Until(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _t.Frames(1, 0.05);
            Thread.Sleep(1);
        }
        return done();
    }

    private void Write(string relative, string text = "x")
    {
        var path = Path.Combine(Base, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LinesAccumulateAndEverySaveRewritesTheWholeFile()
    {
        Assert.Equal(0, ClientLocalLog.ApplendLog("none"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("没有生成ClientLocalLogInfo", StringComparison.Ordinal));
        ClientLocalLog.CreateLog("battle", "log_100");
        Assert.Equal(new[] { 1, 2, 3 }, new[] { "a", "b", "c" }.Select(ClientLocalLog.ApplendLog));
        ClientLocalLog.SaveLog();
        var file = Path.Combine(Base, "battle", "log_100.txt");
        Assert.Equal(new[] { "a", "b", "c" }, File.ReadAllLines(file));
        ClientLocalLog.ApplendLog("d");
        ClientLocalLog.SaveLog();
        Assert.Equal(4, File.ReadAllLines(file).Length);
    }

    [Theory]
    [InlineData("..", "f")]
    [InlineData("a/b", "f")]
    [InlineData("d", "../../escape")]
    [InlineData("", "f")]
    [InlineData("d", ".")]
    public void NamesThatAreNotOneSegmentUnderTheLogFolderAreRefused(string dir, string file)
    {
        ClientLocalLog.CreateLog(dir, file);
        Assert.Equal(0, ClientLocalLog.ApplendLog("x"));
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload", dir);
        _t.Frames(3);
        Assert.Equal(0, _peer.UploadCalls);
    }

    [Fact]
    public void TheSweepDeletesOldAndUnnumberedLogsAndReportsNamesWithoutAnUnderscore()
    {
        Write("a/log_100.txt");
        Write("a/log_200_x.txt");
        Write("b/log_abc.txt");
        Write("b/plain.txt");
        ClientLocalLog.RecycleOutOfDateLog(150);
        var left = Directory.GetFiles(Base, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order();
        Assert.Equal(new[] { "log_200_x.txt", "plain.txt" }, left);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("plain.txt 不正确", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogDirectoryIsPackedRenamedSentAsThePartNamedFileAndThenDeleted()
    {
        Write("dir1/a.txt", "A");
        Write("dir1/b.txt", "B");
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload?key=k", "dir1");
        Assert.True(Until(() => !_peer.Uploads.IsEmpty && Directory.GetFiles(Base, "*.zip").Length == 0));
        Assert.True(_peer.Uploads.TryDequeue(out var up));
        Assert.Matches(@"^dir1_\d{4}_\d{2}_\d{2}_\(\d+\)\.zip$", up.FileName);
        using var zip = new ZipArchive(new MemoryStream(up.Bytes));
        Assert.Equal(new[] { "a.txt", "b.txt" }, zip.Entries.Select(e => e.FullName).Order());
        Assert.False(Directory.Exists(Path.Combine(Base, "dir1")));
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload", "missing");
        _t.Frames(5);
        Assert.Equal(1, _peer.UploadCalls);
    }

    [Theory]
    [InlineData(1, 3, 0)]   // one failure, then success: both archives go
    [InlineData(100, 6, 2)] // always failing: three attempts each, the archives stay
    public void FailedUploadsRetryABoundedNumberOfTimesAndKeepTheArchive(int failures, int calls, int zipsLeft)
    {
        _peer.UploadFailures = failures;
        Write("left_2024_01_01_(1).zip", "zip bytes");
        Write("sub/other.zip", "zip bytes");
        int Zips() => Directory.GetFiles(Base, "*.zip", SearchOption.AllDirectories).Length;
        ClientLocalLog.TryUploadRemainZips(_peer.BaseUrl + "/upload");
        Assert.True(Until(() => _peer.UploadCalls >= calls && Zips() == zipsLeft));
        Until(() => false, 200); // ten more seconds of frames: no further attempt
        Assert.Equal(calls, _peer.UploadCalls);
        Assert.Equal(zipsLeft, Zips());
    }

    private string MakeArchive(params string[] entries)
    {
        var path = Path.Combine(_t.Root, "in.zip");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var e in entries)
        {
            var entry = zip.CreateEntry(e);
            if (!e.EndsWith('/'))
            {
                using var w = new StreamWriter(entry.Open());
                w.Write("data of " + e);
            }
        }
        return path;
    }

    [Fact]
    public void UnpackingFlattensFoldersRefusesDotNamesAndEndsWithTheFullCount()
    {
        var zip = MakeArchive("top.txt", "sub/", "sub/inner.txt", "deep/er/x.bin", "sub/..", ".");
        var target = Path.Combine(_t.Root, "out");
        var calls = new List<(int, int)>();
        ZipUtils.StartUnZip(zip, target, (c, t) => calls.Add((c, t)));
        Assert.True(Until(() => calls.Count > 0 && calls[^1].Item1 == calls[^1].Item2));
        Assert.Equal((6, 6), calls[^1]);
        Assert.Equal(new[] { "inner.txt", "top.txt", "x.bin" }, Directory.GetFiles(target).Select(Path.GetFileName).Order());
        Assert.Equal(2, _t.ErrorLines().Count(l => l.Contains("压缩包条目名不合法", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADamagedArchiveEndsTheProgressShortOfTheTotal()
    {
        var zip = MakeArchive("a.txt", "b.txt");
        var bytes = File.ReadAllBytes(zip);
        // Break the first entry's compressed data (it follows the 30-byte local header and the name).
        for (int i = 30 + 5; i < 30 + 5 + 8; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        var calls = new List<(int, int)>();
        ZipUtils.StartUnZip(zip, Path.Combine(_t.Root, "out"), (c, t) => calls.Add((c, t)));
        Until(() => _t.ErrorLines().Any(l => l.Contains("解压失败", StringComparison.Ordinal)));
        _t.Frames(5);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("解压失败", StringComparison.Ordinal));
        Assert.True(calls[^1].Item1 < calls[^1].Item2);
    }

    [Fact]
    public void PackingAMissingDirectoryIsRaisedAndZipFilesAreSkipped()
    {
        var ex = Assert.Throws<DirectoryNotFoundException>(() => ZipUtils.ZipDirectory(Path.Combine(_t.Root, "nope"), _t.Root));
        Assert.StartsWith("指定的目录: ", ex.Message, StringComparison.Ordinal);
        Write("p/a.txt");
        Write("p/old.zip");
        var path = ZipUtils.ZipDirectory(Path.Combine(Base, "p"), _t.Root);
        Assert.Equal(1, ZipUtils.GetZipFileCount(path));
    }
}
