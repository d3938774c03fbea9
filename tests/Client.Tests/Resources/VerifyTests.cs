/*
 * Checks bundle verification, which takes parallel arrays of names and hashes and reports the
 * names found on neither local copy. Each test prepares the files and calls the Verify helper,
 * which steps frames until the result arrives and leaves it in the fields for the assertions.
 */
namespace Client.Tests.Resources;

public sealed class VerifyTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly List<int> _progress = new();
    private string[]? _missing;
    /// <summary>
    /// Frame in which the result came; -1 until then.
    /// </summary>
    private long _endFrame = -1;

    public VerifyTests() => _w.Build();

    public void Dispose() => _w.Dispose();

    private void Verify(string[] names, string[] hashes)
    {
        long start = _w.T.Engine.Time.FrameCount;
        _w.Service.VerifyBundles(names, hashes, _progress.Add, m => (_missing, _endFrame) = (m, _w.T.Engine.Time.FrameCount));
        _w.FramesUntil(() => _missing != null);
        // Holds only if the answer came in a later frame, not during the call.
        Assert.True(_endFrame > start);
    }

    [Fact]
    public void AnEmptyListEndsEmptyInALaterFrame()
    {
        Verify(Array.Empty<string>(), Array.Empty<string>());
        Assert.Empty(_missing!);
        // Also passes when no progress is reported at all.
        Assert.All(_progress, p => Assert.Equal(0, p));
    }

    [Fact]
    public void TheBundlesOnNeitherCopyAreReportedInOrder()
    {
        string[] names = { "textassets", "elsewhere", "common", "gone" };
        // One hash matches no file and the other is a path out of the bundle folder; both count as
        // missing.
        string[] hashes = { _w.HashOf("textassets"), new string('c', 32), _w.HashOf("common"), "../Version.txt" };

        Verify(names, hashes);

        Assert.Equal(new[] { "elsewhere", "gone" }, _missing);
        Assert.All(_progress, p => Assert.InRange(p, 0, names.Length));
        // Progress may repeat a value but must not go back.
        Assert.Equal(_progress.Order(), _progress);
    }

    [Fact]
    public void AHalfWrittenDownloadIsReportedMissingAndRemoved()
    {
        _w.OnlyRemote("common");
        Directory.CreateDirectory(_w.UserDir);
        var bytes = _w.BytesOf("common");
        // One byte short, with the in-app copy gone, so no whole file remains.
        File.WriteAllBytes(_w.UserFileOf("common"), bytes[..(bytes.Length - 1)]);
        _w.CopyToUser("textassets");

        Verify(new[] { "textassets", "common" }, new[] { _w.HashOf("textassets"), _w.HashOf("common") });

        Assert.Equal(new[] { "common" }, _missing);
        Assert.False(File.Exists(_w.UserFileOf("common")));
        Assert.True(File.Exists(_w.UserFileOf("textassets")));
    }

    [Fact]
    public void NamesWithoutAHashCountAsMissing()
    {
        // The hash array is one shorter, so "common" at index 1 has no partner.
        Verify(new[] { "textassets", "common" }, new[] { _w.HashOf("textassets") });
        Assert.Equal(new[] { "common" }, _missing);
    }
}
