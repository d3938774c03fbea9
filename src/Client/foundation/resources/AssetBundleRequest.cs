using System.Collections;
using System.Globalization;
using Ostrel.Util;
using Platform.Net;

namespace Ostrel.Services.ResourceService.Internal.AssetBundleManger;

/// <summary>
/// The download of one bundle into memory: a HEAD for its size, then a GET of the body. Nothing is
/// written to disk.
/// </summary>
public sealed class AssetBundleRequest
{
    /// <summary>Downloads per load before the waiting loads are given up.</summary>
    internal const int MaxAttempts = 3;

    private const int HeadTimeoutSeconds = 5;
    private const int GetTimeoutSeconds = 1000;

    public string BundleName;
    private readonly string _url;
    public byte[]? DownLoadData;
    private bool _getRequest;

    public AssetBundleRequest(string bundleName, string url)
    {
        BundleName = bundleName;
        _url = url;
    }

    public bool IsOk { get; private set; }

    /// <summary>Expected size in bytes; 1 until a HEAD gives "Content-Length".</summary>
    public int TotalLen { get; private set; } = 1;

    public int DownLoaded { get; private set; }

    internal string Url => _url;

    /// <summary>Downloads started since the request was created or last retried.</summary>
    internal int Attempts { get; private set; }

    internal bool CanRetry => Attempts < MaxAttempts;

    /// <summary>Set when a load gave up on this download; the next load that needs it retries it.</summary>
    internal bool GaveUp { get; private set; }

    public void StartRequest()
    {
        if (_getRequest) return;
        var host = AssetBundleManager.Host;
        if (host == null)
        {
            OstrelLogger.LogError("AssetBundleRequest: no running host to download " + BundleName + ".");
            return;
        }
        IsOk = false;
        _getRequest = true;
        Attempts++;
        host.StartCoroutine(Head());
    }

    internal void GiveUp()
    {
        GaveUp = true;
        DownLoadData = null;
    }

    internal void Retry()
    {
        GaveUp = false;
        Attempts = 0;
        StartRequest();
    }

    /// <summary>Drops the body once its bundle is open; the open bundle keeps what it needs.</summary>
    internal void ReleaseData() => DownLoadData = null;

    private IEnumerator Head()
    {
        using (var head = new WebRequest(_url, WebRequest.Head) { Timeout = HeadTimeoutSeconds })
        {
            yield return head.SendWebRequest();
            // Only the size is read; a failed HEAD leaves the earlier one.
            if (int.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)) TotalLen = length;
        }
        var host = AssetBundleManager.Host;
        if (host == null)
        {
            _getRequest = false;
            yield break;
        }
        host.StartCoroutine(Get());
    }

    private IEnumerator Get()
    {
        using var get = new WebRequest(_url, WebRequest.Get) { Timeout = GetTimeoutSeconds };
        get.SendWebRequest();
        while (!get.IsDone)
        {
            DownLoaded = (int)Math.Min(get.DownloadedBytes, int.MaxValue);
            yield return null;
        }
        // Done whatever the outcome: a body that is no bundle fails when it is opened.
        var data = get.Data;
        DownLoaded = data?.Length ?? 0;
        OstrelLogger.LogError("下载完成" + DownLoaded);
        DownLoadData = data;
        IsOk = true;
        _getRequest = false;
    }
}
