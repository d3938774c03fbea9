/*
 * Drives the request and download handlers of NetSystem against a live HTTP peer on this machine.
 * A handler reports through callbacks, so a test creates one, starts it and then steps engine
 * frames with Until until a callback has run; Request and Download wrap that pattern. The outcome
 * is then checked from three sides: the callback's values, the requests the peer recorded in its
 * queues, and the captured log or the file on disk. The peer is shared by the tests of the class,
 * while the engine and the service are built anew for each case.
 */
using Client.Tests.Resources;
using Ostrel.Services.NetService;
using Ostrel.Services.NetService.Internal;
using Platform;
using Platform.Net;
using Platform.Tests;

namespace Client.Tests.Net;

public sealed class HttpTests : IClassFixture<HttpPeer>, IDisposable
{
    private readonly HttpPeer _peer;
    /// <summary>
    /// Field initialisers run in written order, so the engine exists before the service below is
    /// built.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly NetSystem _net = new();

    /// <summary>
    /// xUnit builds this class once per case but keeps one peer, so records of earlier cases must
    /// go first: the Assert.Single and Assert.Empty checks on these queues would count them
    /// otherwise.
    /// </summary>
    public HttpTests(HttpPeer peer)
    {
        _peer = peer;
        _peer.Ranges.Clear();
        _peer.IfRanges.Clear();
        _peer.Posts.Clear();
        new GameObject("App").AddComponent<BareHost>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Simulated and real time run apart here: each pass advances the engine by dt, while the 1 ms
    /// sleep gives the peer real time to answer. The defaults allow 50 simulated seconds. The last
    /// call to done catches a condition that came true in the final frame.
    /// </summary>
    private bool Until(Func<bool> done, int maxFrames = 3000, double dt = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _t.Frames(1, dt);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Gives null when no callback came within 600 frames, which tests use to prove silence. The
    /// setUp action runs before Start, so headers and body are in place when the request goes out.
    /// </summary>
    private (bool Ok, string Text)? Request(string path, string method, Action<HttpRequestHandler>? setUp = null)
    {
        (bool, string)? answer = null;
        var h = _net.CreateHttpRequestHandler(_peer.BaseUrl + path, method, (ok, text) => answer = (ok, text));
        setUp?.Invoke(h);
        h.Start();
        Until(() => answer != null, 600);
        return answer;
    }

    [Fact]
    public void TheServiceLimitsConnectionsPerHost() => Assert.Equal(30, WebRequest.MaxConnectionsPerServer);

    /// <summary>
    /// A HEAD request yields the Content-Length as its text, so "/sized" gives "5", and one without
    /// a length counts as failed. The lower-case "get" is accepted, and a 500 reports its status
    /// line, not the body. "/loop" redirects to itself, so the handler has to give up and report
    /// the 302.
    /// </summary>
    [Theory]
    [InlineData("/text", "GET", true, "hello")]
    [InlineData("/sized", "HEAD", true, "5")]
    [InlineData("/unsized", "HEAD", false, "")]
    [InlineData("/fail", "get", false, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("/redirect/text", "GET", true, "hello")]
    [InlineData("/redirect/sized", "HEAD", true, "5")]
    [InlineData("/loop", "GET", false, "HTTP 302")]
    public void RequestsAnswerOnceWithTheTextOrTheLength(string path, string method, bool ok, string text)
    {
        Assert.Equal((ok, text), Request(path, method));
    }

    [Fact]
    public void PostInAnyCaseSendsTheJsonBodyWithItsContentType()
    {
        Assert.Equal((true, "got {\"a\":1}"), Request("/echo", "post", h => h.SetPostJson("{\"a\":1}")));
        // The peer queues the post before it writes its reply, so the entry is already there once
        // Request returns.
        Assert.True(_peer.Posts.TryDequeue(out var post));
        Assert.Equal("application/json;charset=utf-8", post.ContentType);
    }

    /// <summary>
    /// The peer copies the query into the Location header, so the token is part of both addresses
    /// and the log must drop it twice. The POST stops at the 307: "/echo" is not reached, hence the
    /// empty queue.
    /// </summary>
    [Fact]
    public void GetFollowsARedirectAndLogsItButPostFailsOnIt()
    {
        Assert.Equal((true, "hello"), Request("/redirect/text?token=s3cr3t", "GET"));
        Assert.Contains("HTTP重定向 " + _peer.BaseUrl + "/redirect/text -> " + _peer.BaseUrl + "/text", _t.Log.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", _t.Log.ToString(), StringComparison.Ordinal);
        Assert.Equal((false, "HTTP 307"), Request("/redirect/echo", "POST", h => h.SetPostJson("{}")));
        Assert.Empty(_peer.Posts);
    }

    /// <summary>
    /// Both routes end at "/auth", which echoes the Authorization header it received. "/cross"
    /// leads to the same host on another port, so the port counts as part of the origin.
    /// </summary>
    [Theory]
    [InlineData("/redirect/auth", "auth:Bearer t")] // same origin: carried
    [InlineData("/cross", "auth:")]                 // another origin: left behind
    public void CredentialsFollowARedirectOnlyWithinTheOrigin(string path, string seen) =>
        Assert.Equal((true, seen), Request(path, "GET", h => h.SetHeader("Authorization", "Bearer t")));

    [Fact]
    public void AnUnsupportedMethodNeverCallsBack()
    {
        // Null comes back after all 600 frames have passed without a callback; the error log is
        // the one trace of the refusal.
        Assert.Null(Request("/text", "PUT"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("HTTP请求不存在", StringComparison.Ordinal));
        Assert.Null(Request("/text", ""));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("创建HTTP没有传入Method", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedUrlIsLoggedWithoutItsQuery()
    {
        Request("/fail?token=s3cr3t", "GET");
        Assert.Contains(_t.ErrorLines(), l => l.Contains("请求失败", StringComparison.Ordinal) && l.Contains("/fail", StringComparison.Ordinal));
        Assert.DoesNotContain("s3cr3t", _t.Log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty range string skips the range check, because those routes do not record the header.
    /// The "/fail" row with nothing on disk expects length 0, not a missing file: the target is
    /// created even when the answer is an error.
    /// </summary>
    public static TheoryData<string, int, string, int, bool> ResumeMatrix => new()
    {
        // route, bytes already on disk, expected range request, expected file length (-1: unchanged), error logged
        { "/file", 0, "bytes=0-", 10_000, false },
        { "/file", 4_000, "bytes=4000-", 10_000, false },
        { "/file", 10_000, "bytes=10000-", -1, true },   // complete file: 416, left alone
        { "/ignore", 4_000, "", 10_000, false },        // full answer: the file restarts
        { "/wrongrange", 4_000, "", -1, true },         // 206 from the wrong start: refused
        { "/fail", 4_000, "", -1, true },               // error body never written
        { "/fail", 0, "", 0, true },
        { "/redirect/file", 4_000, "bytes=4000-", 10_000, false }, // followed, the range carried along
        { "/empty", 4_000, "", 0, false },                         // an empty full answer restarts the file
    };

    [Theory]
    [MemberData(nameof(ResumeMatrix))]
    public void DownloadsResumeOnlyWhereTheFileEnds(string route, int onDisk, string range, int expectedLength, bool error)
    {
        // With nothing on disk the folders "dl/new" do not exist either, so the download has to
        // create them.
        var path = Path.Combine(_t.Root, "dl", "new", "target.bin");
        if (onDisk > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, _peer.File[..onDisk]);
        }
        int ends = 0;
        var progress = new List<int>();
        var h = _net.CreateDownLoadHandler(_peer.BaseUrl + route, path, () => ends++, progress.Add);
        Assert.Equal(1000, h.TimeOut);
        h.Start();
        Assert.True(Until(() => ends > 0));
        // Extra frames after the first end give a second end callback the chance to show up.
        _t.Frames(3);
        Assert.Equal(1, ends);
        if (range.Length > 0) Assert.Equal(range, Assert.Single(_peer.Ranges));
        var bytes = File.ReadAllBytes(path);
        // The bytes on disk were a prefix of the peer's file, so a correct resume gives exactly
        // the whole file. For 4,000 bytes on disk, a tail appended twice or at the wrong place
        // would differ in length or content.
        Assert.Equal(expectedLength < 0 ? _peer.File[..onDisk] : _peer.File[..expectedLength], bytes);
        Assert.Equal(error, _t.ErrorLines().Any(l => l.Contains("下载出错了", StringComparison.Ordinal)));
        Assert.Equal(bytes.Length, progress[^1]);
        if (!error) Assert.False(File.Exists(path + DownLoadHandler.ValidatorSuffix));
        // Progress counts the whole file, not this transfer: a resume at 4,000 reports values from
        // 4,000 to 10,000. Equal neighbours are allowed, a step back is not.
        if (route == "/file" && !error)
        {
            Assert.All(progress, p => Assert.InRange(p, onDisk, 10_000));
            Assert.Equal(progress.Order(), progress);
        }
    }

    /// <summary>
    /// Returns how often the end callback ran, so callers can assert exactly one. It passes null
    /// for the progress callback, which the handler has to accept.
    /// </summary>
    private int Download(string route, string path)
    {
        int ends = 0;
        _net.CreateDownLoadHandler(_peer.BaseUrl + route, path, () => ends++, null).Start();
        Assert.True(Until(() => ends > 0));
        _t.Frames(3);
        return ends;
    }

    /// <summary>
    /// Each case starts with 4,000 bytes of version 1 and its validator "v1" beside them. With
    /// version 1 on the server the missing 6,000 bytes are appended; with version 2 "/versioned"
    /// sends all 10,000 again. "/liar" sends the tail of version 2 as a 206, which would mix two
    /// versions in one file.
    /// </summary>
    [Theory]
    [InlineData("/versioned", 1, false)] // unchanged: resumed behind the validator
    [InlineData("/versioned", 2, false)] // changed: the server answers in full and the file restarts
    [InlineData("/liar", 2, true)]       // changed, yet a 206: refused, and the file restarts
    public void AResumeCarriesTheValidatorOfTheAnswerThatBeganTheFile(string route, int serverVersion, bool refused)
    {
        var path = Path.Combine(_t.Root, "v.bin");
        File.WriteAllBytes(path, _peer.VersionedFile(1)[..4000]);
        File.WriteAllText(path + DownLoadHandler.ValidatorSuffix, "\"v1\"");
        _peer.Version = serverVersion;
        Assert.Equal(1, Download(route, path));
        Assert.Equal("\"v1\"", Assert.Single(_peer.IfRanges));
        Assert.Equal(refused, _t.ErrorLines().Any(l => l.Contains("下载出错了", StringComparison.Ordinal)));
        Assert.Equal(refused ? Array.Empty<byte>() : _peer.VersionedFile(serverVersion), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + DownLoadHandler.ValidatorSuffix));
        if (!refused) return;
        // The refused file is now empty, so this run asks from byte 0 and even "/liar" delivers
        // one consistent version.
        Download(route, path);
        Assert.Equal(_peer.VersionedFile(serverVersion), File.ReadAllBytes(path));
    }

    [Fact]
    public void ATargetThatCannotBeOpenedEndsTheDownloadWithAnError()
    {
        // A folder stands where the file should go, so opening fails. The empty Ranges queue shows
        // that the peer's "/file" route was not asked.
        var path = Path.Combine(_t.Root, "a-folder");
        Directory.CreateDirectory(path);
        Assert.Equal(1, Download("/file", path));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("下载出错了", StringComparison.Ordinal));
        Assert.Empty(_peer.Ranges);
    }

    [Fact]
    public void FiveSecondsWithoutBytesEndTheDownloadOnce()
    {
        var path = Path.Combine(_t.Root, "stall.bin");
        int ends = 0;
        var progress = new List<int>();
        var h = _net.CreateDownLoadHandler(_peer.BaseUrl + "/stall", path, () => ends++, progress.Add);
        h.Start();
        // Normal frame lengths are used until the 100 bytes are in. Only then do frames of 0.25 s
        // follow, so that five idle seconds pass in about 20 frames instead of in real time.
        Assert.True(Until(() => progress.LastOrDefault() == 100));
        Assert.True(Until(() => ends > 0, 3000, 0.25));
        _t.Frames(10, 0.25);
        Assert.Equal(1, ends);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("5秒进度无变化", StringComparison.Ordinal));
        Assert.Equal(_peer.File[..100], File.ReadAllBytes(path));
        Assert.Equal(100, progress[^1]);
        // The partial file keeps the validator of the answer that began it.
        Assert.Equal("\"stall-1\"", File.ReadAllText(path + DownLoadHandler.ValidatorSuffix));
    }

    /// <summary>
    /// The result -1 stands for no usable start: a missing header, the "*" form that names no
    /// range, or a unit other than bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes 4000-9999/10000", 4000)]
    [InlineData("bytes 0-1/2", 0)]
    [InlineData("bytes */10000", -1)]
    [InlineData(null, -1)]
    [InlineData("items 1-2/3", -1)]
    public void TheContentRangeStartIsReadStrictly(string? header, long start) =>
        Assert.Equal(start, CustomDownloadHandlerScript.ContentRangeStart(header));
}
