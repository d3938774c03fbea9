/*
 * Runs the client's log files, their packing and upload, and the unpacking of archives against
 * real folders and an HTTP peer. Uploads and unpacking advance with engine frames while other work
 * goes on in real time, so tests wait through Until, which mixes frames with short sleeps. The
 * peer is shared by the tests of the class, and the log and upload settings are static, so the
 * constructor clears them and Dispose puts the settings back. Errors are checked through the lines
 * the engine logged.
 */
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
        // At 0.05 s a frame a retry falls due after about two frames, which keeps the retry tests
        // short.
        ClientLocalLog.UploadRetryDelaySeconds = 0.1f;
        var app = new GameObject("App");
        app.AddComponent<BareHost>();
        app.AddComponent<ZipMono>();
    }

    /// <summary>
    /// These settings are static, so values changed by one test would otherwise carry over into
    /// later ones.
    /// </summary>
    public void Dispose()
    {
        ClientLocalLog.ResetForTests();
        ClientLocalLog.UploadRetryDelaySeconds = 2f;
        ClientLocalLog.MaxUploadAttempts = 3;
        ZipMono.UploadTimeOutSeconds = 60;
        _t.Dispose();
    }

    private string Base => ClientLocalLog.LogBaseDir;

    /// <summary>
    /// Each turn adds 0.05 s of simulated time and at least a millisecond of real time, so timers
    /// and background work both move on. The default limit is 150 simulated seconds. Running out
    /// returns false instead of throwing, so a caller must assert the result or check the outcome
    /// itself.
    /// </summary>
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
        // With no log created, the append returns 0 and logs an error; otherwise it returns the
        // number of lines held so far.
        Assert.Equal(0, ClientLocalLog.ApplendLog("none"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("没有生成ClientLocalLogInfo", StringComparison.Ordinal));
        ClientLocalLog.CreateLog("battle", "log_100");
        Assert.Equal(new[] { 1, 2, 3 }, new[] { "a", "b", "c" }.Select(ClientLocalLog.ApplendLog));
        ClientLocalLog.SaveLog();
        var file = Path.Combine(Base, "battle", "log_100.txt");
        Assert.Equal(new[] { "a", "b", "c" }, File.ReadAllLines(file));
        // Saved lines stay in memory, so the second save writes all four. Dropping them would
        // leave one line, and appending to the file would leave seven.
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
        // A refused name leaves no current log, so the append gives 0 just as it does before any
        // CreateLog.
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
        // The number after the first underscore is compared with 150: 100 goes and 200 stays,
        // whatever follows it. The name with abc has no number and goes too, while plain.txt is
        // reported and kept.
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
        // The peer records the upload before the client has handled the reply, so the wait also
        // covers the deletion of the archive.
        Assert.True(Until(() => !_peer.Uploads.IsEmpty && Directory.GetFiles(Base, "*.zip").Length == 0));
        Assert.True(_peer.Uploads.TryDequeue(out var up));
        Assert.Matches(@"^dir1_\d{4}_\d{2}_\d{2}_\(\d+\)\.zip$", up.FileName);
        using var zip = new ZipArchive(new MemoryStream(up.Bytes));
        Assert.Equal(new[] { "a.txt", "b.txt" }, zip.Entries.Select(e => e.FullName).Order());
        Assert.False(Directory.Exists(Path.Combine(Base, "dir1")));
        // A directory that doesn't exist sends nothing, so the call count stays at 1.
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload", "missing");
        _t.Frames(5);
        Assert.Equal(1, _peer.UploadCalls);
    }

    /// <summary>
    /// Two archives make 2 + 1 = 3 calls when one attempt fails, and 2 * 3 = 6 when each attempt
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0)]   // one failure, then success: both archives go
    [InlineData(100, 6, 2)] // always failing: three attempts each, the archives stay
    public void FailedUploadsRetryABoundedNumberOfTimesAndKeepTheArchive(int failures, int calls, int zipsLeft)
    {
        _peer.UploadFailures = failures;
        Write("left_2024_01_01_(1).zip", "zip bytes");
        // The copy in a subfolder shows that the search for leftover archives goes below the log
        // folder.
        Write("sub/other.zip", "zip bytes");
        int Zips() => Directory.GetFiles(Base, "*.zip", SearchOption.AllDirectories).Length;
        ClientLocalLog.TryUploadRemainZips(_peer.BaseUrl + "/upload");
        // In the failing case both archives are there from the start, so the call count is what
        // ends this wait.
        Assert.True(Until(() => _peer.UploadCalls >= calls && Zips() == zipsLeft));
        Until(() => false, 200); // ten more seconds of frames: no further attempt
        Assert.Equal(calls, _peer.UploadCalls);
        Assert.Equal(zipsLeft, Zips());
    }

    /// <summary>
    /// A name ending in a slash becomes a folder entry without data. The archive is closed on
    /// return, so callers can read or alter the file. The path is fixed and Create refuses an
    /// existing file, so call this once per test.
    /// </summary>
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
        // Three entries become files under their last name segment, sub/ writes no file, and the
        // last two are refused with an error each. All six still count towards the total, so the
        // progress ends at (6, 6).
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
        // The name a.txt has five characters, so bytes 35 to 42 are changed. The directory at the
        // end of the archive stays intact, so the archive opens and the failure comes while an
        // entry is unpacked.
        var bytes = File.ReadAllBytes(zip);
        // Break the first entry's compressed data (it follows the 30-byte local header and the name).
        for (int i = 30 + 5; i < 30 + 5 + 8; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        var calls = new List<(int, int)>();
        ZipUtils.StartUnZip(zip, Path.Combine(_t.Root, "out"), (c, t) => calls.Add((c, t)));
        // The result is ignored because the assertion below reports a missing error line. The
        // extra frames let the last progress call arrive.
        Until(() => _t.ErrorLines().Any(l => l.Contains("解压失败", StringComparison.Ordinal)));
        _t.Frames(5);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("解压失败", StringComparison.Ordinal));
        Assert.True(calls[^1].Item1 < calls[^1].Item2);
    }

    [Fact]
    public void PackingAMissingDirectoryIsRaisedAndZipFilesAreSkipped()
    {
        // The exception reaches the caller directly, unlike unpacking failures, which are logged
        // and end the progress.
        var ex = Assert.Throws<DirectoryNotFoundException>(() => ZipUtils.ZipDirectory(Path.Combine(_t.Root, "nope"), _t.Root));
        Assert.StartsWith("指定的目录: ", ex.Message, StringComparison.Ordinal);
        Write("p/a.txt");
        Write("p/old.zip");
        var path = ZipUtils.ZipDirectory(Path.Combine(Base, "p"), _t.Root);
        Assert.Equal(1, ZipUtils.GetZipFileCount(path));
    }

    [Fact]
    public void PackingReplacesAnOldArchiveAndJudgesZipFilesByTheirNameAlone()
    {
        // The folder name contains .zip, so a filter that looked at the whole path would skip each
        // file in it.
        Write("logs.zip.d/a.txt", "A");
        var source = Path.Combine(Base, "logs.zip.d");
        ZipUtils.ZipDirectory(source, _t.Root);
        Write("logs.zip.d/b.txt", "B");
        // The second run writes to the same archive path. Adding to the old archive would list
        // a.txt twice.
        var path = ZipUtils.ZipDirectory(source, _t.Root);
        using var zip = ZipFile.OpenRead(path);
        Assert.Equal(new[] { "a.txt", "b.txt" }, zip.Entries.Select(e => e.FullName).Order());
    }

    [Fact]
    public void UploadingALogDirectoryDeletesOnlyWhatWasArchived()
    {
        Write("dir2/a.txt", "A");
        Write("dir2/sub/inner.txt", "I");
        Write("dir2/kept.zip", "Z");
        // Only a.txt is packed: subfolders and zip files are passed over, so deleting the whole
        // directory would lose two files that were never sent.
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload", "dir2");
        Assert.True(Until(() => !_peer.Uploads.IsEmpty));
        Assert.True(_peer.Uploads.TryDequeue(out var up));
        using var zip = new ZipArchive(new MemoryStream(up.Bytes));
        Assert.Equal(new[] { "a.txt" }, zip.Entries.Select(e => e.FullName));
        // This is read as soon as the upload is seen, so a.txt must be gone by then. Separators
        // are unified to make the comparison hold on Windows as well.
        var left = Directory.GetFiles(Path.Combine(Base, "dir2"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Base, f).Replace('\\', '/'));
        Assert.Equal(new[] { "dir2/kept.zip", "dir2/sub/inner.txt" }, left.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ALogSavedWhileItsDirectoryIsPackedIsArchivedWholeAndNoLineIsLost()
    {
        // Other files to pack first keep the packer busy while the log is saved again and again.
        var rng = new Random(7);
        // Sixteen files of 256 KiB make 4 MiB of random bytes, which hardly compress and so take
        // the packer some time.
        for (int i = 0; i < 16; i++)
        {
            var filler = new byte[256 * 1024];
            rng.NextBytes(filler);
            Directory.CreateDirectory(Path.Combine(Base, "busy"));
            File.WriteAllBytes(Path.Combine(Base, "busy", $"a{i:D2}.bin"), filler);
        }
        ClientLocalLog.CreateLog("busy", "log_1");
        int lines = 0;
        // Each line carries its own index, so a lost, repeated or cut line shows. With 100,000
        // lines of 13 characters each save writes over a megabyte, which makes an overlap with the
        // packer likely.
        for (; lines < 100_000; lines++) ClientLocalLog.ApplendLog("line " + lines.ToString("D8", System.Globalization.CultureInfo.InvariantCulture));
        ClientLocalLog.SaveLog();
        ClientLocalLog.UpLoadLog(_peer.BaseUrl + "/upload", "busy");
        // A line is added and saved before each frame until the upload arrives, so saves keep
        // falling into the packing.
        for (int frame = 0; frame < 3000 && _peer.Uploads.IsEmpty; frame++)
        {
            ClientLocalLog.ApplendLog("line " + (lines++).ToString("D8", System.Globalization.CultureInfo.InvariantCulture));
            ClientLocalLog.SaveLog();
            _t.Frames(1, 0.05);
        }
        Assert.True(_peer.Uploads.TryDequeue(out var up));
        using var zip = new ZipArchive(new MemoryStream(up.Bytes));
        using var reader = new StreamReader(zip.GetEntry("log_1.txt")!.Open());
        var text = reader.ReadToEnd();
        // The final newline shows that the copy was not taken in the middle of a write, and the
        // sequence check below that no line is missing.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var archived = text.TrimEnd('\n').Split('\n');
        Assert.Equal(Enumerable.Range(0, archived.Length).Select(i => "line " + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture)), archived);
        // A save after the archive was read keeps the file, with every line.
        var file = Path.Combine(Base, "busy", "log_1.txt");
        // Fewer archived lines than appended ones means a save came after the archive was read, so
        // the file must still be there in full. With equal counts nothing is left to keep and the
        // file may be gone.
        if (archived.Length < lines) Assert.Equal(lines, File.ReadAllLines(file).Length);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    public void UnpackingAnArchiveThatCannotBeOpenedEndsWithOneShortCall(string kind)
    {
        var zip = Path.Combine(_t.Root, "bad.zip");
        if (kind == "not a zip") File.WriteAllText(zip, "just text, no archive");
        var calls = new List<(int, int)>();
        ZipUtils.StartUnZip(zip, Path.Combine(_t.Root, "out"), (c, t) => calls.Add((c, t)));
        _t.Frames(5);
        // The single call has a count below its total, so a caller that follows only the progress
        // can tell this end from success, where both are equal.
        var last = Assert.Single(calls);
        Assert.True(last.Item1 < last.Item2);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("解压失败", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/redirect/upload")] // a redirected upload was not sent
    [InlineData("/hang")]            // a server that never answers
    public void AnUploadThatIsRedirectedOrNeverAnsweredFailsAndKeepsItsArchive(string route)
    {
        // One attempt makes the first failure final, and the one-second limit ends the hanging
        // request soon.
        ClientLocalLog.MaxUploadAttempts = 1;
        ZipMono.UploadTimeOutSeconds = 1;
        Write("left_2024_01_01_(1).zip", "zip bytes");
        ClientLocalLog.TryUploadRemainZips(_peer.BaseUrl + route);
        // The redirect row ends with the HTTP 307 line and the hanging row with the timeout line,
        // so either one ends the wait.
        Assert.True(Until(() => _t.ErrorLines().Any(l => l.StartsWith("[error] HTTP 307", StringComparison.Ordinal) || l.Contains("timeout", StringComparison.OrdinalIgnoreCase))));
        _t.Frames(5);
        Assert.Empty(_peer.Uploads);
        Assert.True(File.Exists(Path.Combine(Base, "left_2024_01_01_(1).zip")));
    }
}
