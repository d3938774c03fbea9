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
    private readonly TestEngine _t = new();
    private readonly NetSystem _net = new();

    public HttpTests(HttpPeer peer)
    {
        _peer = peer;
        _peer.Ranges.Clear();
        _peer.Posts.Clear();
        new GameObject("App").AddComponent<BareHost>();
    }

    public void Dispose() => _t.Dispose();

    private bool Until(Func<bool> done, int maxFrames = 3000, double dt = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _t.Frames(1, dt);
            Thread.Sleep(1);
        }
        return done();
    }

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

    [Theory]
    [InlineData("/text", "GET", true, "hello")]
    [InlineData("/sized", "HEAD", true, "5")]
    [InlineData("/unsized", "HEAD", false, "")]
    [InlineData("/fail", "get", false, "HTTP/1.1 500 Internal Server Error")]
    public void RequestsAnswerOnceWithTheTextOrTheLength(string path, string method, bool ok, string text)
    {
        Assert.Equal((ok, text), Request(path, method));
    }

    [Fact]
    public void PostInAnyCaseSendsTheJsonBodyWithItsContentType()
    {
        Assert.Equal((true, "got {\"a\":1}"), Request("/echo", "post", h => h.SetPostJson("{\"a\":1}")));
        Assert.True(_peer.Posts.TryDequeue(out var post));
        Assert.Equal("application/json;charset=utf-8", post.ContentType);
    }

    [Fact]
    public void AnUnsupportedMethodNeverCallsBack()
    {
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
    };

    [Theory]
    [MemberData(nameof(ResumeMatrix))]
    public void DownloadsResumeOnlyWhereTheFileEnds(string route, int onDisk, string range, int expectedLength, bool error)
    {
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
        _t.Frames(3);
        Assert.Equal(1, ends);
        if (range.Length > 0) Assert.Equal(range, Assert.Single(_peer.Ranges));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(expectedLength < 0 ? _peer.File[..onDisk] : _peer.File[..expectedLength], bytes);
        Assert.Equal(error, _t.ErrorLines().Any(l => l.Contains("下载出错了", StringComparison.Ordinal)));
        if (route == "/file" && !error)
        {
            Assert.All(progress, p => Assert.InRange(p, onDisk, 10_000));
            Assert.Equal(progress.Order(), progress);
        }
    }

    [Fact]
    public void FiveSecondsWithoutBytesEndTheDownloadOnce()
    {
        var path = Path.Combine(_t.Root, "stall.bin");
        int ends = 0;
        var progress = new List<int>();
        var h = _net.CreateDownLoadHandler(_peer.BaseUrl + "/stall", path, () => ends++, progress.Add);
        h.Start();
        Assert.True(Until(() => progress.LastOrDefault() == 100));
        Assert.True(Until(() => ends > 0, 3000, 0.25));
        _t.Frames(10, 0.25);
        Assert.Equal(1, ends);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("5秒进度无变化", StringComparison.Ordinal));
        Assert.Equal(_peer.File[..100], File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("bytes 4000-9999/10000", 4000)]
    [InlineData("bytes 0-1/2", 0)]
    [InlineData("bytes */10000", -1)]
    [InlineData(null, -1)]
    [InlineData("items 1-2/3", -1)]
    public void TheContentRangeStartIsReadStrictly(string? header, long start) =>
        Assert.Equal(start, CustomDownloadHandlerScript.ContentRangeStart(header));
}
