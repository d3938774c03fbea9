using System.Collections;
using System.Globalization;
using Ostrel.Util;
using Platform;
using Platform.Net;

namespace Ostrel.Services.ResourceService.Internal.AssetBundleManger;

/// <summary>Limits of bundle downloads; settings of the process, read when a download starts.</summary>
public static class BundleDownloadSettings
{
    public const long DefaultMaxBundleBytes = 256L * 1024 * 1024;

    /// <summary>The largest bundle body accepted; a larger one is a failed download.</summary>
    public static long MaxBundleBytes { get; set; } = DefaultMaxBundleBytes;

    /// <summary>Downloads of one bundle before the loads waiting on it are given up.</summary>
    public static int MaxAttempts { get; set; } = 3;

    /// <summary>Real-time wait before the first retry; each later retry waits twice as long.</summary>
    public static float RetryDelaySeconds { get; set; } = 1f;
}

/// <summary>
/// The download of one bundle into memory: a HEAD for its size, then a GET of the body, which is
/// kept only when it is no larger than <see cref="BundleDownloadSettings.MaxBundleBytes"/> and its
/// MD5 is the hash its address was built from. Nothing is written to disk.
/// </summary>
public sealed class AssetBundleRequest
{
    private const int HeadTimeoutSeconds = 5;
    private const int GetTimeoutSeconds = 1000;
    private const int PieceBytes = 64 * 1024;

    public string BundleName;
    private readonly string _url;
    private readonly Hash128? _expectedHash;
    public byte[]? DownLoadData;
    private bool _getRequest;

    public AssetBundleRequest(string bundleName, string url) : this(bundleName, url, null)
    {
    }

    /// <param name="hashCode">The bundle's content hash (32 hex digits); a body with another MD5 is refused.</param>
    public AssetBundleRequest(string bundleName, string url, string? hashCode)
    {
        BundleName = bundleName;
        _url = url;
        if (hashCode != null)
        {
            if (!Hash128.TryParse(hashCode, out var hash)) throw new ArgumentException("A bundle hash is 32 hexadecimal digits, not \"" + hashCode + "\".", nameof(hashCode));
            _expectedHash = hash;
        }
    }

    public bool IsOk { get; private set; }

    /// <summary>Expected size in bytes; 1 until a HEAD gives "Content-Length".</summary>
    public int TotalLen { get; private set; } = 1;

    public int DownLoaded { get; private set; }

    internal string Url => _url;

    /// <summary>Downloads started so far.</summary>
    internal int Attempts { get; private set; }

    internal bool CanRetry => Attempts < BundleDownloadSettings.MaxAttempts;

    /// <summary>
    /// Starts a HEAD-then-GET sequence unless one is running. A restart after a failed download
    /// waits first: <see cref="BundleDownloadSettings.RetryDelaySeconds"/>, doubling with each attempt.
    /// </summary>
    public void StartRequest()
    {
        if (_getRequest) return;
        var host = AssetBundleManager.Host;
        if (host == null)
        {
            OstrelLogger.LogError("AssetBundleRequest: no running host to download " + BundleName + ".");
            return;
        }
        float delay = Attempts == 0 ? 0f : BundleDownloadSettings.RetryDelaySeconds * MathF.Pow(2, Attempts - 1);
        IsOk = false;
        DownLoadData = null;
        _getRequest = true;
        Attempts++;
        host.StartCoroutine(Head(delay));
    }

    /// <summary>Drops the body once its bundle is open; the open bundle keeps what it needs.</summary>
    internal void ReleaseData() => DownLoadData = null;

    private IEnumerator Head(float delay)
    {
        if (delay > 0) yield return new WaitForSecondsRealtime(delay);
        long max = BundleDownloadSettings.MaxBundleBytes;
        using (var head = new WebRequest(_url, WebRequest.Head) { Timeout = HeadTimeoutSeconds })
        {
            yield return head.SendWebRequest();
            // Only the size is read; a failed HEAD leaves the earlier one.
            var announced = head.GetResponseHeader("Content-Length");
            if (int.TryParse(announced, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)) TotalLen = length;
            if (long.TryParse(announced, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big) && big > max)
            {
                OstrelLogger.LogError(OversizeText(big, max));
                Finish(null);
                yield break;
            }
        }
        var host = AssetBundleManager.Host;
        if (host == null)
        {
            _getRequest = false;
            yield break;
        }
        host.StartCoroutine(Get(max));
    }

    private IEnumerator Get(long max)
    {
        var body = new CappedBody(max);
        using (var get = new WebRequest(_url, WebRequest.Get) { Timeout = GetTimeoutSeconds, ReceiveHandler = body })
        {
            get.SendWebRequest();
            while (!get.IsDone)
            {
                DownLoaded = (int)Math.Min(get.DownloadedBytes, int.MaxValue);
                yield return null;
            }
            DownLoaded = body.Length;
            OstrelLogger.LogError("下载完成" + DownLoaded);
            if (body.Oversize)
            {
                OstrelLogger.LogError(OversizeText(body.Announced > max ? body.Announced : body.Length, max));
                Finish(null);
                yield break;
            }
            if (get.Result != WebRequestResult.Success)
            {
                OstrelLogger.LogError("AssetBundleRequest: the download of " + BundleName + " failed: " + get.Error);
                Finish(null);
                yield break;
            }
        }
        var data = body.ToArray();
        if (_expectedHash is { } expected)
        {
            // Hashing a large body takes a while: off the main thread, the frames go on meanwhile.
            var check = Task.Run(() => Hash128.Compute(data));
            while (!check.IsCompleted) yield return null;
            if (!check.IsCompletedSuccessfully || check.Result != expected)
            {
                OstrelLogger.LogError("AssetBundleRequest: the download of " + BundleName + " does not match its hash " + expected
                    + (check.IsCompletedSuccessfully ? " (it hashes to " + check.Result + ")" : "") + "; it is discarded.");
                data = null;
            }
        }
        Finish(data);
    }

    /// <summary>Ends the sequence: done, with the checked body or (after a failure) none.</summary>
    private void Finish(byte[]? data)
    {
        DownLoadData = data;
        IsOk = true;
        _getRequest = false;
    }

    private string OversizeText(long size, long max) => string.Format(CultureInfo.InvariantCulture,
        "AssetBundleRequest: the download of {0} is {1} bytes, more than the {2} allowed; it is refused.", BundleName, size, max);

    /// <summary>Keeps the body in memory up to a cap; past it the transfer stops and nothing is kept.</summary>
    private sealed class CappedBody(long cap) : ReceiveHandler(new byte[PieceBytes])
    {
        private readonly long _max = Math.Min(cap, Array.MaxLength);
        private byte[] _data = Array.Empty<byte>();
        private int _length;

        public long Announced { get; private set; } = -1;
        public bool Oversize { get; private set; }
        public int Length => _length;

        protected override void ReceiveContentLength(long contentLength)
        {
            Announced = contentLength;
            if (contentLength > _max) Oversize = true;
            // The announced length sizes the buffer once; within the cap only.
            else if (contentLength > 0) _data = new byte[contentLength];
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (Oversize || (long)_length + dataLength > _max)
            {
                Oversize = true;
                _data = Array.Empty<byte>();
                _length = 0;
                return false;
            }
            if (_length + dataLength > _data.Length)
                Array.Resize(ref _data, (int)Math.Min(_max, Math.Max((long)_data.Length * 2, (long)_length + dataLength)));
            data.AsSpan(0, dataLength).CopyTo(_data.AsSpan(_length));
            _length += dataLength;
            return true;
        }

        public byte[] ToArray()
        {
            if (_length != _data.Length) Array.Resize(ref _data, _length);
            return _data;
        }
    }
}
