/*
 * Runs the resource service's download path against a local HTTP store, with frames stepped by
 * hand. A typical test takes bundles off the device, serves them under their hash path, sets the
 * latest list and base address, starts a load and then steps frames until it is answered or
 * dropped. The outcome is read from the callbacks, the manager's pending loads and requests, the
 * logged errors and the store's count of HEAD and GET requests. The store is shared by the tests
 * of the class while the bundle world is new for each, and the download settings are static, so
 * setup and Dispose must put shared state back.
 */
using Ostrel.Services.ResourceService;
using Ostrel.Services.ResourceService.Internal.AssetBundleManger;
using Platform;
using Platform.Bundles;

namespace Client.Tests.Resources;

public sealed class DownloadTests : IClassFixture<BundleServer>, IDisposable
{
    private readonly BundleServer _server;
    private readonly BundleWorld _w = new();

    public DownloadTests(BundleServer server)
    {
        _server = server;
        // Clears the routes and recorded requests of the previous test; the request counts below
        // would otherwise include its traffic.
        _server.Reset();
        // Must come before any use of HashOf or BytesOf, which read the result of this build.
        _w.Build();
    }

    public void Dispose()
    {
        // Lets a handler still waiting on the gate finish; the progress test ends with 250 of 1000
        // bytes sent.
        _server.Gate.Release(1000);
        // These values outlive the test instance, so a lowered size limit or changed delay would
        // leak into later tests.
        BundleDownloadSettings.MaxBundleBytes = BundleDownloadSettings.DefaultMaxBundleBytes;
        BundleDownloadSettings.RetryDelaySeconds = 1f;
        _w.Dispose();
    }

    /// <summary>
    /// The first access creates the service and adds it to the host's update list; tests change the
    /// bundle files before that.
    /// </summary>
    private ResourceSystem S => _w.Service;
    private AssetBundleManager M => _w.Service.GetAssetBundleManger();

    /// <summary>
    /// Must agree with LatestList, which puts every item in version "6.1" with the background
    /// download type; a mismatch would make the store answer 404 and the counts read zero.
    /// </summary>
    private string PathOf(string bundle) => "/6.1/BackGroundDownLoad/" + _w.HashOf(bundle);

    /// <summary>Takes the bundles off the device and puts them in the remote store; the scripts set the list and the address.</summary>
    private void Remote(params string[] bundles)
    {
        // BytesOf returns bytes read at build time, so it still works for a bundle whose file has
        // been deleted.
        foreach (var b in bundles) _server.Serve(PathOf(b), _w.BytesOf(b));
        _w.OnlyRemote(bundles);
        S.SetLatestBundleInfoText(_w.LatestList());
        S.SetRemoteBundleBaseURL(_server.BaseUrl);
    }

    /// <summary>
    /// Sorted relative paths, so two snapshots compare equal when the same files exist; a missing
    /// folder counts as no files.
    /// </summary>
    private string[] UserFiles() => Directory.Exists(_w.T.Persistent) ? Directory.GetFiles(_w.T.Persistent, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_w.T.Persistent, f)).Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    [Fact]
    public void MissingDependenciesDownloadIntoMemoryThenTheBundleOpensFromItsFile()
    {
        // Only the two dependencies leave the device; dl/main keeps its in-app file.
        Remote("dl/a", "dl/b");
        var filesBefore = UserFiles();
        var answers = new List<(string Who, string Name, AssetBundle? Bundle)>();

        S.LoadAssetBundle("dl/main", (n, b) => answers.Add(("first", n, b)));
        var pending = Assert.Single(M.PendingLoads);
        // The requests follow the order in which dl/main's bundle.json names its dependencies.
        Assert.Equal(new[] { "dl/a", "dl/b" }, pending.Requests.Select(r => r.BundleName));
        // A different casing joins the same pending load, and its callback still receives the
        // lower-case name.
        S.LoadAssetBundle("DL/Main", (n, b) => answers.Add(("second", n, b)));
        Assert.Empty(answers);

        _w.FramesUntil(() => answers.Count == 2);
        // Extra frames give a repeated callback the chance to show up as a third answer.
        _w.Frames(3);

        Assert.Equal(new[] { "first", "second" }, answers.Select(a => a.Who));
        Assert.All(answers, a => Assert.Equal("dl/main", a.Name));
        Assert.Equal(Path.GetFullPath(_w.InAppFileOf("dl/main")), answers[0].Bundle!.FilePath);
        foreach (var dep in new[] { "dl/a", "dl/b" })
        {
            Assert.True(M.TryLoadAssetBundleFromCache(dep, out var opened));
            Assert.Null(opened.FilePath); // opened from memory
            Assert.Equal(1, _server.Count("GET", PathOf(dep)));
            Assert.Equal(1, _server.Count("HEAD", PathOf(dep)));
        }
        Assert.Equal(filesBefore, UserFiles()); // nothing written to disk
        Assert.Empty(M.PendingLoads);
    }

    [Fact]
    public void ABundleOnNeitherCopyIsDownloadedItselfAndAnsweredFromMemory()
    {
        Remote("dl/solo");
        AssetBundle? got = null;
        // The callback receives the asset, not the bundle, so the bundle is looked up by name;
        // Single also demands that it is loaded just once.
        S.LoadObjectFromBundle("dl/solo", "solo", o => got = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "dl/solo"), true);
        _w.FramesUntil(() => got != null);
        Assert.Null(got!.FilePath);
        // Answered: its pending load is retired, and a bundle with none reports no download.
        Assert.Empty(M.PendingLoads);
        Assert.Equal(0f, S.GetBundleDownloadingProgress("dl/solo"));
        Assert.Empty(M.PendingLoads);
    }

    [Fact]
    public void AHalfWrittenFileUnderItsHashNameIsDownloadedAgain()
    {
        Remote("dl/solo");
        Directory.CreateDirectory(_w.UserDir);
        var bytes = _w.BytesOf("dl/solo");
        // The name is the right hash but only half the content is there, so checking that the file
        // exists would not be enough.
        File.WriteAllBytes(_w.UserFileOf("dl/solo"), bytes[..(bytes.Length / 2)]);

        AssetBundle? got = null;
        S.LoadAssetBundle("dl/solo", (_, b) => got = b);
        // Checked before any frame is stepped: the broken file is deleted within the load call
        // itself.
        Assert.False(File.Exists(_w.UserFileOf("dl/solo")));
        _w.FramesUntil(() => got != null);

        Assert.Null(got!.FilePath); // from the download, in memory
        Assert.Equal(1, _server.Count("GET", PathOf("dl/solo")));
        string? text = null;
        // No frames are stepped here, so with the bundle already open the text must arrive during
        // the call.
        S.LoadText("dl/solo", "solo", t => text = t);
        Assert.Equal("solo", text);
    }

    [Fact]
    public void ADependencySharedByTwoPendingLoadsIsDownloadedOnceAndCountsInBoth()
    {
        Remote("dl/a", "dl/b");
        int main = 0, other = 0;
        S.LoadAssetBundle("dl/main", (_, _) => main++);
        S.LoadAssetBundle("dl/other", (_, _) => other++);

        Assert.Equal(2, M.PendingLoads.Count);
        // Both dependency lists start with dl/a, so index 0 is the same request object in each
        // pending load.
        Assert.Same(M.PendingLoads[0].Requests[0], M.PendingLoads[1].Requests[0]);

        _w.FramesUntil(() => main == 1 && other == 1);
        Assert.Equal(1, _server.Count("GET", PathOf("dl/a")));
    }

    [Theory]
    // "Content-Length" announced, progress at 250 of 1000 bytes
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)] // over the initial length of 1, held within [0, 1]
    public void ProgressIsBytesReceivedOverTheAnnouncedLengths(bool announced, float expected)
    {
        // The content need not be a bundle, because the body is held at 250 bytes and never
        // completes; only the byte count matters.
        var body = new byte[1000];
        _w.OnlyRemote("dl/solo");
        _server.Hold(PathOf("dl/solo"), body, sendFirst: 250, noLength: !announced);
        S.SetLatestBundleInfoText(_w.LatestList());
        S.SetRemoteBundleBaseURL(_server.BaseUrl);

        Assert.Equal(0f, S.GetBundleDownloadingProgress("dl/solo"));
        // A null callback is accepted and the download still starts.
        S.LoadAssetBundle("dl/solo", null);
        Assert.True(M.TryGetRequest("dl/solo", out var request));
        _w.FramesUntil(() => request.DownLoaded == 250);

        Assert.Equal(expected, S.GetBundleDownloadingProgress("dl/solo"));
        Assert.Equal(0f, S.GetBundleDownloadingProgress("dl/other")); // no pending load: none is made
        Assert.Equal(0f, S.GetBundleDownloadingProgress("textassets"));
        Assert.DoesNotContain(M.PendingLoads, p => p.BundleName == "dl/other");
    }

    [Theory]
    // what the store answers, GETs made in three attempts, answered on the last attempt
    [InlineData("404 twice", 3, true)]
    [InlineData("404 always", 3, false)]
    [InlineData("not a bundle", 3, false)]
    [InlineData("another bundle", 3, false)]
    [InlineData("same name, other content", 3, false)]
    [InlineData("one byte changed", 3, false)]
    [InlineData("larger than allowed", 0, false)]
    [InlineData("larger than allowed, no length", 3, false)]
    [InlineData("right bytes, no length", 1, true)]
    public void AFailingDownloadIsRetriedThenGivenUpAndALaterLoadTriesAgain(string fault, int gets, bool answered)
    {
        // A short delay keeps three attempts within few frames.
        BundleDownloadSettings.RetryDelaySeconds = 0.1f;
        Remote("dl/solo");
        var path = PathOf("dl/solo");
        var right = _w.BytesOf("dl/solo");
        switch (fault)
        {
            // Each failing GET uses up one failure: the counter goes 2, 1, 0, and the third GET
            // takes it to -1 and is served. HEAD gets 404 while the counter is above zero, yet the
            // GET still follows.
            case "404 twice": _server.Serve(path, right, failures: 2); break;
            case "404 always": _server.Serve(path, right, failures: int.MaxValue); break;
            case "not a bundle": _server.Serve(path, "<html>maintenance</html>"u8.ToArray()); break;
            // A valid bundle, but its name is not the requested one.
            case "another bundle": _server.Serve(path, _w.BytesOf("dl/b")); break;
            case "same name, other content":
                // The name matches, so only a check of the content against the listed hash can
                // reject it.
                _server.Serve(path, BundleBuilder.Pack("dl/solo", Array.Empty<string>(), new Dictionary<string, byte[]> { ["solo.txt"] = "forged"u8.ToArray() }));
                break;
            case "one byte changed":
                // Cloned because the array belongs to the bundle world and is served intact
                // further down.
                var changed = (byte[])right.Clone();
                changed[^1] ^= 1;
                _server.Serve(path, changed);
                break;
            case "larger than allowed":
                // One byte under the real size. The HEAD announces the length, so each attempt
                // ends before a GET and the expected count is 0.
                BundleDownloadSettings.MaxBundleBytes = right.Length - 1;
                _server.Serve(path, right);
                break;
            case "larger than allowed, no length":
                // With no announced length the excess shows only while the body is read, so all
                // three attempts make a GET.
                BundleDownloadSettings.MaxBundleBytes = right.Length - 1;
                _server.Serve(path, right, noLength: true);
                break;
            case "right bytes, no length": _server.Serve(path, right, noLength: true); break;
        }
        int called = 0;
        S.LoadAssetBundle("dl/solo", (_, _) => called++);

        // Pending loads empty out on success and on giving up, so one wait serves both outcomes.
        _w.FramesUntil(() => M.PendingLoads.Count == 0);
        Assert.Equal(gets, _server.Count("GET", path));

        if (answered)
        {
            Assert.Equal(1, called);
            return;
        }
        Assert.Equal(0, called);
        // Three attempts with one HEAD each, even in the row that never gets as far as a GET.
        Assert.Equal(3, _server.Count("HEAD", path));
        Assert.Contains(_w.Errors, e => e.Contains("dl/solo did not download", StringComparison.Ordinal));
        Assert.False(M.TryLoadAssetBundleFromCache("dl/b", out _)); // a wrong body is not kept as any bundle
        Assert.False(M.TryLoadAssetBundleFromCache("dl/solo", out _));
        Assert.False(M.TryGetRequest("dl/solo", out _)); // the request left the table

        // The store recovers: the next load starts afresh.
        BundleDownloadSettings.MaxBundleBytes = BundleDownloadSettings.DefaultMaxBundleBytes;
        _server.Serve(path, right);
        S.LoadAssetBundle("dl/solo", (_, _) => called++);
        _w.FramesUntil(() => called == 1);
        // Three HEADs from the abandoned load plus one: the new load succeeds on its first
        // attempt.
        Assert.Equal(4, _server.Count("HEAD", path));
    }

    [Fact]
    public void ARetryWaitsBeforeItAsksAgain()
    {
        BundleDownloadSettings.RetryDelaySeconds = 10f;
        Remote("dl/solo");
        var path = PathOf("dl/solo");
        _server.Serve(path, _w.BytesOf("dl/solo"), failures: 1);
        int called = 0;
        S.LoadAssetBundle("dl/solo", (_, _) => called++);
        Assert.True(M.TryGetRequest("dl/solo", out var request));
        // The attempt number rises when the first try fails, before the second HEAD is sent.
        _w.FramesUntil(() => request.Attempts == 2);

        _w.Frames(300); // five seconds of game clock: still waiting
        Assert.Equal(1, _server.Count("HEAD", path));

        // About 300 more frames complete the ten seconds, well inside the 5000 that FramesUntil
        // allows.
        _w.FramesUntil(() => called == 1);
        Assert.Equal(2, _server.Count("GET", path));
    }

    [Fact]
    public void GivingUpASharedDownloadDropsEveryLoadWaitingOnIt()
    {
        BundleDownloadSettings.RetryDelaySeconds = 0.1f;
        Remote("dl/a", "dl/b");
        // Replaces the good route for dl/a; dl/b still downloads, so dl/a alone sinks dl/main.
        _server.Serve(PathOf("dl/a"), "<html>gone</html>"u8.ToArray());
        int main = 0, other = 0;
        S.LoadAssetBundle("dl/main", (_, _) => main++);
        S.LoadAssetBundle("dl/other", (_, _) => other++);
        Assert.Equal(2, M.PendingLoads.Count);

        _w.FramesUntil(() => M.PendingLoads.Count == 0);
        _w.Frames(3);

        Assert.Equal((0, 0), (main, other));
        // Three rather than six, since both loads wait on one request and share its attempts.
        Assert.Equal(3, _server.Count("GET", PathOf("dl/a")));
        Assert.Contains(_w.Errors, e => e.Contains("the load of dl/main is given up", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("the load of dl/other is given up", StringComparison.Ordinal));
        Assert.False(M.TryGetRequest("dl/a", out _));

        _server.Serve(PathOf("dl/a"), _w.BytesOf("dl/a"));
        S.LoadAssetBundle("dl/other", (_, _) => other++);
        _w.FramesUntil(() => other == 1);
        // The dropped load of dl/main is not revived when its dependency becomes available.
        Assert.Equal(0, main);
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotCostTheOthersTheirAnswer()
    {
        Remote("dl/solo");
        int answered = 0;
        S.LoadAssetBundle("dl/solo", (_, _) => throw new InvalidOperationException("first caller fails"));
        // Joins the same pending load behind the throwing callback, so it is answered only if the
        // exception is caught per callback.
        S.LoadAssetBundle("dl/solo", (_, _) => answered++);
        _w.FramesUntil(() => answered == 1);
        Assert.Contains(_w.Errors, e => e.Contains("first caller fails", StringComparison.Ordinal));
    }

    [Fact]
    public void ABundleMissingFromTheLatestListIsLoggedAndNeverAnswered()
    {
        Remote("dl/a", "dl/b");
        // Replaces the list set by Remote with one where dl/b's item has another name, so the
        // lookup by name fails.
        S.SetLatestBundleInfoText(_w.LatestList(i => i.BundleName == "dl/b" ? new() { BundleName = "renamed", HashCode = i.HashCode, InVersion = i.InVersion } : i));
        int called = 0;
        S.LoadAssetBundle("dl/main", (_, _) => called++);
        Assert.Contains(_w.Errors, e => e.EndsWith("找不到bundledl/b", StringComparison.Ordinal));

        // The load is dropped rather than left pending, although dl/a could be downloaded.
        _w.FramesUntil(() => M.PendingLoads.Count == 0);
        _w.Frames(3);
        Assert.Equal(0, called);
    }

    [Fact]
    public void WithoutALatestListNothingIsRequested()
    {
        // Remote is avoided on purpose: neither a latest list nor a base address is set.
        _w.OnlyRemote("dl/solo");
        int called = 0;
        S.LoadAssetBundle("dl/solo", (_, _) => called++);
        _w.Frames(3);
        Assert.Equal(0, called);
        Assert.Contains(_w.Errors, e => e.EndsWith("找不到bundledl/solo", StringComparison.Ordinal));
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("../../etc", null)]
    [InlineData("6.1/../../x", null)]
    [InlineData("6.1?x=", null)]
    [InlineData(null, "../../../secret")]
    [InlineData(null, "0123456789abcdef0123456789abcdef/../x")]
    [InlineData(null, "")]
    public void AListItemWhoseAddressWouldLeaveItsFolderIsRefused(string? inVersion, string? hash)
    {
        Remote("dl/solo");
        // A null argument keeps the built value, so each row spoils one part of the address: the
        // version folder or the hash.
        S.SetLatestBundleInfoText(_w.LatestList(i => new() { BundleName = i.BundleName, InVersion = inVersion ?? i.InVersion, HashCode = hash ?? i.HashCode }));
        int called = 0;
        S.LoadAssetBundle("dl/solo", (_, _) => called++);
        _w.Frames(5);
        Assert.Equal(0, called);
        // Refusal happens before any traffic, so not even a HEAD reaches the store.
        Assert.Empty(_server.Requests);
        Assert.Contains(_w.Errors, e => e.Contains("refused the remote address of dl/solo", StringComparison.Ordinal));
    }
}
