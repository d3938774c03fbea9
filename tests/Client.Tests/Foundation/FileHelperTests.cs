/*
 * Checks the plain file and folder helpers: reading, hashing, copying, renaming, resetting and
 * deleting. Each test builds a small tree under the temporary Root, calls the helpers with
 * absolute paths and then compares the files on disk and the captured log. The helpers differ in
 * how they report trouble, by null, false, an empty string, a log line or an exception, and the
 * tests pin which one applies. Unreadable files are simulated by holding them open with no
 * sharing.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class FileHelperTests : FoundationTestBase
{
    private string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// Creates the parent folders first, so tests can name nested files directly, and returns the
    /// full path for the call under test.
    /// </summary>
    private string Write(string relative, string content)
    {
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.bin")]
    public void ReadBytesFromFile_gives_null_for_no_file_without_logging(string? name)
    {
        // Null and "" go through unchanged: Path.Combine throws on null and would turn "" into the
        // Root folder, which is another case.
        string? path = string.IsNullOrEmpty(name) ? name : PathOf(name);
        Assert.Null(FileUtils.ReadBytesFromFile(path));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ReadBytesFromFile_gives_the_whole_file_or_null_with_a_line_on_a_read_error()
    {
        string path = PathOf("data.bin");
        byte[] bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, FileUtils.ReadBytesFromFile(path));

        // The file exists but cannot be opened, which separates a read error, which is logged,
        // from a missing file, which is silent.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(FileUtils.ReadBytesFromFile(path));
        }
        Assert.Equal(["can not loadFile At " + path], LogLines);
    }

    // Tails of files holding the bytes 0, 1, 2, ...; digests computed with Python's hashlib.
    [Theory]
    [InlineData(10, 64, "c56bd5480f6e5413cb62a0ad9666613a")]
    [InlineData(64, 64, "b2d3f56bc197fd985d5965079b5e7148")]
    [InlineData(100, 64, "0781b0020610231e2717b3f893932218")]
    [InlineData(100, 1, "4a8a08f09d37b73795649038408b5f33")]
    [InlineData(100, 200, "7acedd1a84a4cfcb6e7a16003242945e")]
    [InlineData(100, 0, "d41d8cd98f00b204e9800998ecf8427e")]
    public void GetMD5HashFromFile_digests_the_tail(int fileLength, int lastLen, string expected)
    {
        string path = PathOf("tail.bin");
        File.WriteAllBytes(path, Enumerable.Range(0, fileLength).Select(i => (byte)i).ToArray());

        // When lastLen exceeds the file, as with 200 of 100 bytes, the whole file is digested; a
        // lastLen of 0 gives the MD5 of no bytes.
        Assert.Equal(expected, FileUtils.GetMD5HashFromFile(path, lastLen));
    }

    [Fact]
    public void GetMD5HashFromFile_defaults_to_the_last_64_bytes()
    {
        string path = PathOf("tail.bin");
        File.WriteAllBytes(path, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());

        Assert.Equal("0781b0020610231e2717b3f893932218", FileUtils.GetMD5HashFromFile(path));
    }

    [Fact]
    public void GetMD5HashFromFile_gives_empty_for_a_missing_file_and_for_an_empty_one_with_an_error()
    {
        Assert.Equal("", FileUtils.GetMD5HashFromFile(PathOf("missing.bin")));
        Assert.Empty(LogLines);

        // Missing and empty files both return "", and only the log tells them apart.
        Assert.Equal("", FileUtils.GetMD5HashFromFile(Write("empty.bin", "")));
        Assert.Equal(["[error] 文空间"], LogLines);
    }

    [Fact]
    public void GetMD5HashFromFile_raises_its_own_error_when_the_file_cannot_be_read()
    {
        string path = Write("locked.bin", "content");
        // Stays open until the test ends, so the hash call below cannot open the file.
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        var error = Assert.ThrowsAny<Exception>(() => FileUtils.GetMD5HashFromFile(path));

        Assert.StartsWith("GetMD5HashFromFile() fail,error:", error.Message, StringComparison.Ordinal);
        Assert.NotNull(error.InnerException);
        // The cause is kept twice, as the inner exception and as the end of the message, so a log
        // of the message alone still names it.
        Assert.EndsWith(error.InnerException!.Message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A trailing slash on the source must not shift the relative paths under which the copies are
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void CopyDirectory_replaces_the_destination_with_the_whole_tree(string sourceSuffix)
    {
        Write("src/a.txt", "a");
        Write("src/sub/b.bin", "b");
        Write("src/sub/deeper/c", "c");
        // Stale files at the top and inside a folder that the source also has show that the
        // destination is replaced and not merged.
        Write("dst/stale.txt", "stale");
        Write("dst/sub/stale2.txt", "stale");

        FileUtils.CopyDirectory(PathOf("src") + sourceSuffix, PathOf("dst"));

        Assert.Equal(["a.txt", "sub/b.bin", "sub/deeper/c"], FilesUnder(PathOf("dst")));
        Assert.Equal("c", File.ReadAllText(PathOf("dst/sub/deeper/c")));
    }

    [Fact]
    public void CopyDirectory_creates_a_missing_destination_and_honours_pattern_and_depth()
    {
        Write("src/a.txt", "a");
        Write("src/b.bin", "b");
        Write("src/sub/c.txt", "c");

        // b.bin fails the pattern and sub/c.txt lies too deep, so each limit drops one file; the
        // parent of dst is missing as well.
        FileUtils.CopyDirectory(PathOf("src"), PathOf("new/dst"), "*.txt", SearchOption.TopDirectoryOnly);

        Assert.Equal(["a.txt"], FilesUnder(PathOf("new/dst")));
    }

    [Fact]
    public void CopyDirectory_from_a_missing_source_throws_and_keeps_the_destination()
    {
        Write("dst/keep.txt", "keep");

        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.CopyDirectory(PathOf("nothing"), PathOf("dst")));

        // The source has to be checked before the destination is cleared, or a mistyped source
        // would cost the existing files.
        Assert.Equal(["keep.txt"], FilesUnder(PathOf("dst")));
    }

    [Fact]
    public void SafelyCopyFile_logs_a_missing_source_and_otherwise_replaces_the_target()
    {
        string target = Write("out/target.txt", "old");
        string missing = PathOf("missing.txt");

        FileUtils.SafelyCopyFile(missing, target);
        Assert.Equal(["找不到文件" + missing], LogLines);
        Assert.Equal("old", File.ReadAllText(target));

        string source = Write("source.txt", "new");
        FileUtils.SafelyCopyFile(source, target);
        FileUtils.SafelyCopyFile(source, PathOf("made/dir/copy.txt"));
        // Copying a file onto itself must keep its content, which deleting the target before the
        // copy would destroy.
        FileUtils.SafelyCopyFile(source, source);

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal("new", File.ReadAllText(PathOf("made/dir/copy.txt")));
        Assert.Equal("new", File.ReadAllText(source));
    }

    [Fact]
    public void RenameFile_moves_reports_a_missing_origin_and_refuses_an_existing_target()
    {
        string target = Write("target.txt", "target");

        // The target exists here too, yet the result is false and not an exception, so a missing
        // origin is decided first.
        Assert.False(FileUtils.RenameFile(PathOf("missing.txt"), target));
        Assert.Equal("target", File.ReadAllText(target));

        string origin = Write("origin.txt", "origin");
        // A refused rename must leave both files as they were, so the same origin can be moved
        // successfully further down.
        Assert.ThrowsAny<IOException>(() => FileUtils.RenameFile(origin, target));
        Assert.Equal("origin", File.ReadAllText(origin));
        Assert.Equal("target", File.ReadAllText(target));

        Assert.True(FileUtils.RenameFile(origin, PathOf("moved.txt"), deleteOrigin: true));
        Assert.False(File.Exists(origin));
        Assert.Equal("origin", File.ReadAllText(PathOf("moved.txt")));
    }

    [Fact]
    public void Directory_and_file_helpers_leave_the_stated_state_and_accept_missing_paths()
    {
        Write("full/a.txt", "a");
        Write("full/sub/b.txt", "b");

        FileUtils.ResetDirectory(PathOf("full"));
        // The same call empties a folder that exists and creates one that does not.
        FileUtils.ResetDirectory(PathOf("fresh"));
        Assert.True(Directory.Exists(PathOf("full")));
        Assert.Empty(Directory.GetFileSystemEntries(PathOf("full")));
        Assert.True(Directory.Exists(PathOf("fresh")));

        FileUtils.MakeSureDirExist(PathOf("made/deep"));
        FileUtils.MakeSureFileDirExists(PathOf("file/dir/x.txt"));
        // A bare name has no folder part to create, and the call must simply accept that.
        FileUtils.MakeSureFileDirExists("bare-name.txt");
        Assert.True(Directory.Exists(PathOf("made/deep")));
        Assert.True(Directory.Exists(PathOf("file/dir")));

        string file = Write("made/deep/f.txt", "12345");
        Assert.Equal(5, FileUtils.GetFileSize(file));
        Assert.Equal(0, FileUtils.GetFileSize(PathOf("missing")));
        Assert.True(FileUtils.ExistsFile(file));
        // The path exists but is a folder, which does not count as a file.
        Assert.False(FileUtils.ExistsFile(PathOf("made")));

        FileUtils.ResetFile(file);
        FileUtils.SafelyDeleteFile(file);
        // Checked only after both calls, so the test does not settle whether ResetFile itself
        // leaves a file behind.
        Assert.False(File.Exists(file));
        FileUtils.SafelyDeleteDir(PathOf("made"));
        // Repeated on purpose: the folder is already gone, and deleting it again must not throw.
        FileUtils.SafelyDeleteDir(PathOf("made"));
        Assert.False(Directory.Exists(PathOf("made")));
    }
}
