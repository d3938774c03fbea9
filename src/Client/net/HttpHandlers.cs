using System.Collections;
using System.Globalization;
using System.Text;
using Ostrel.Util;
using Platform;
using Platform.Net;

namespace Ostrel.Services.NetService.Internal;

internal static class NetLog
{
    private static readonly char[] QueryStart = { '?', '#' };

    /// <summary>The address without its query or fragment: those may carry tokens.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(QueryStart);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>Success only for a 2xx answer; the platform counts just 400 and up as errors.</summary>
    public static bool Succeeded(WebRequest request, out string error)
    {
        if (request.Result != WebRequestResult.Success)
        {
            error = request.Error ?? request.Result.ToString();
            return false;
        }
        if (request.ResponseCode is < 200 or > 299)
        {
            error = "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>One info line per redirect the request followed, addresses without their queries.</summary>
    public static void Redirects(WebRequest request)
    {
        string from = request.Url;
        foreach (var to in request.Redirects)
        {
            OstrelLogger.Log("HTTP重定向 " + Url(from) + " -> " + Url(to));
            from = to;
        }
    }

    public static void StartOnHost(IEnumerator routine)
    {
        var host = Framework.Instance;
        if (host == null || !EngineObject.IsAlive(host))
        {
            OstrelLogger.LogError("No host is running to start the request on.");
            return;
        }
        host.StartCoroutine(routine);
    }
}

/// <summary>One GET, POST (JSON body) or HEAD, answered once through the callback on the main thread.</summary>
public sealed class HttpRequestHandler
{
    public const string JsonContentType = "application/json;charset=utf-8";

    private readonly WebRequest? _request;
    private readonly Action<bool, string>? _callBack;
    private readonly string _httpMethod;
    private readonly string _url;

    public HttpRequestHandler(string url, string method, Action<bool, string>? callBack)
    {
        TimeOut = 7;
        _url = url ?? "";
        _httpMethod = (method ?? "").ToUpperInvariant();
        if (_httpMethod.Length == 0)
        {
            OstrelLogger.LogError("创建HTTP没有传入Method");
            return;
        }
        _callBack = callBack;
        _request = _httpMethod switch
        {
            WebRequest.Get => new WebRequest(_url, WebRequest.Get),
            WebRequest.Post => new WebRequest(_url, WebRequest.Post) { UploadData = Array.Empty<byte>(), ContentType = "application/x-www-form-urlencoded" },
            WebRequest.Head => new WebRequest(_url, WebRequest.Head),
            _ => null,
        };
    }

    public int TimeOut { get; set; }

    public void SetPostJson(string jsonData)
    {
        if (_request == null) return;
        _request.UploadData = Encoding.UTF8.GetBytes(jsonData ?? "");
        _request.SetRequestHeader("Content-Type", JsonContentType);
    }

    public void SetHeader(string headKey, string headValue) => _request?.SetRequestHeader(headKey, headValue);

    public void Start() => NetLog.StartOnHost(Run());

    private IEnumerator Run()
    {
        if (_request == null)
        {
            OstrelLogger.LogError($"HTTP请求不存在 {_httpMethod} {NetLog.Url(_url)}");
            yield break;
        }
        using var request = _request;
        request.Timeout = TimeOut;
        yield return request.SendWebRequest();
        NetLog.Redirects(request);
        if (!NetLog.Succeeded(request, out var error))
        {
            OstrelLogger.LogError("请求失败 " + error + " " + NetLog.Url(_url));
            _callBack?.Invoke(false, error);
        }
        else if (_httpMethod == WebRequest.Head)
        {
            if (int.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int length))
                _callBack?.Invoke(true, length.ToString(CultureInfo.InvariantCulture));
            else
                _callBack?.Invoke(false, "");
        }
        else
        {
            _callBack?.Invoke(true, request.Text ?? "");
        }
    }
}

/// <summary>
/// Downloads to a file, resuming from its current length; progress every frame; ends after the
/// transfer or 5 s without new bytes. The end callback carries no outcome: the caller judges the file.
/// A resumed request carries the validator of the answer that began the file (kept beside it until
/// the file is complete), so a file changed on the server restarts instead of being spliced.
/// </summary>
public sealed class DownLoadHandler
{
    public const float StallSeconds = 5f;

    /// <summary>Suffix of the file beside a partial download that holds the validator of its first answer.</summary>
    public const string ValidatorSuffix = ".validator";

    private readonly string _url;
    private readonly string _filePath;
    private WebRequest? _request;
    private readonly Action? _finishCallBack;
    private readonly Action<int>? _progressCallBack;
    private float _readTimeOut;

    public DownLoadHandler(string url, string filePath, Action? finishCallBack, Action<int>? progressCallBack)
    {
        _url = url ?? "";
        _filePath = filePath ?? "";
        _finishCallBack = finishCallBack;
        _progressCallBack = progressCallBack;
        TimeOut = 1000;
    }

    public int TimeOut { get; set; }

    public int TotalSize { get; set; }

    public void Start() => NetLog.StartOnHost(OnStartDownload());

    public IEnumerator OnStartDownload()
    {
        FileStream file;
        try
        {
            FileUtils.MakeSureFileDirExists(_filePath);
            file = new FileStream(_filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OstrelLogger.LogError("下载出错了");
            OstrelLogger.LogError(e.Message + " " + NetLog.Url(_url));
            _finishCallBack?.Invoke();
            yield break;
        }
        long resume = file.Length;
        file.Seek(0, SeekOrigin.End);
        var validatorPath = _filePath + ValidatorSuffix;
        string? validator = resume > 0 ? ReadValidator(validatorPath) : null;
        var request = new WebRequest(_url, WebRequest.Get) { Timeout = TimeOut };
        _request = request;
        request.SetRequestHeader("Range", "bytes=" + resume.ToString(CultureInfo.InvariantCulture) + "-");
        if (validator != null) request.SetRequestHeader("If-Range", validator);
        var sink = new CustomDownloadHandlerScript(file, request, resume, validatorPath, validator);
        request.ReceiveHandler = sink;
        request.SendWebRequest();
        long mark = 0;
        _readTimeOut = 0;
        while (!request.IsDone)
        {
            long n = request.DownloadedBytes;
            // A full answer restarts the file, so its bytes count from 0.
            long progress = (request.ResponseCode == 200 ? 0 : resume) + n;
            if (n > mark)
            {
                mark = n;
                _readTimeOut = 0;
            }
            else
            {
                _readTimeOut += Time.DeltaTime;
                if (_readTimeOut >= StallSeconds)
                {
                    OstrelLogger.LogError("5秒进度无变化");
                    request.Abort();
                    break;
                }
            }
            _progressCallBack?.Invoke((int)Math.Min(progress, int.MaxValue));
            yield return null;
        }
        NetLog.Redirects(request);
        string error = "";
        bool succeeded = request.IsDone && NetLog.Succeeded(request, out error) && !sink.Failed;
        if (!succeeded)
        {
            if (error.Length == 0) error = request.Error ?? "refused answer";
            OstrelLogger.LogError("下载出错了");
            OstrelLogger.LogError(error + " " + NetLog.Url(_url));
        }
        long size = sink.Close();
        // A complete file needs no validator; a partial one keeps it for the next resume.
        if (succeeded) FileUtils.SafelyDeleteFile(validatorPath);
        request.Dispose();
        _request = null;
        _progressCallBack?.Invoke((int)Math.Min(size, int.MaxValue));
        _finishCallBack?.Invoke();
    }

    private static string? ReadValidator(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length > 0 && text.All(c => c >= ' ' && c < 127) ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>
/// Streams a download body into the target file in pieces of at most 2048 bytes. Bytes are
/// appended only to a matching partial answer (206 starting at the file's length, of the same
/// version as the bytes already there); a full answer (200, empty ones included) restarts the file;
/// anything else is refused. Error bodies never reach it.
/// </summary>
public sealed class CustomDownloadHandlerScript : ReceiveHandler
{
    public const int PieceSize = 2048;

    private FileStream? _fileStream;
    private bool _success = true;
    private readonly WebRequest _request;
    private readonly long _resumeOffset;
    private readonly string? _validatorPath;
    private readonly string? _validator;
    private long _length;
    private bool _checked;

    public CustomDownloadHandlerScript(FileStream fileStream, WebRequest request, long resumeOffset, string? validatorPath = null, string? validator = null)
        : base(new byte[PieceSize])
    {
        _fileStream = fileStream;
        _request = request;
        _resumeOffset = resumeOffset;
        _validatorPath = validatorPath;
        _validator = validator;
        _length = fileStream.Length;
    }

    public byte[]? GetData() => null;

    /// <summary>A write failed or the answer was refused; later pieces are dropped.</summary>
    internal bool Failed => !_success;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0)
        {
            OstrelLogger.Log("CustomWebRequest :: ReceiveData - received a null/empty buffer");
            return false;
        }
        if (Framework.Instance is { IsInGame: false })
        {
            Close();
            return true;
        }
        if (!_success || _fileStream == null) return true;
        if (!_checked)
        {
            _checked = true;
            if (!AcceptAnswer()) return false;
        }
        try
        {
            _fileStream.Write(data, 0, dataLength);
            _length = _fileStream.Position;
        }
        catch (Exception e)
        {
            _success = false;
            OstrelLogger.LogError(e);
        }
        return true;
    }

    private bool AcceptAnswer()
    {
        long code = _request.ResponseCode;
        string? version = AnswerValidator();
        if (code == 200)
        {
            if (_fileStream!.Length > 0) _fileStream.SetLength(0);
            _length = 0;
            KeepValidator(version);
            return true;
        }
        string? range = _request.GetResponseHeader("Content-Range");
        if (code == 206 && ContentRangeStart(range) == _resumeOffset)
        {
            if (_resumeOffset == 0) KeepValidator(version);
            if (_resumeOffset == 0 || _validator == null || version == null || version == _validator) return true;
            // Another version of the file: its bytes would be spliced onto the old ones. The file
            // restarts, so the next download begins it afresh.
            _fileStream!.SetLength(0);
            _length = 0;
            KeepValidator(null);
        }
        _success = false;
        OstrelLogger.LogError(string.Format(CultureInfo.InvariantCulture, "下载应答与续传位置不符 {0} {1} {2}", code, range, _resumeOffset));
        return false;
    }

    /// <summary>The answer's strong entity tag, or failing that its modification date; what "If-Range" may carry.</summary>
    private string? AnswerValidator()
    {
        var tag = _request.GetResponseHeader("ETag")?.Trim();
        if (!string.IsNullOrEmpty(tag) && !tag.StartsWith("W/", StringComparison.Ordinal)) return tag;
        var modified = _request.GetResponseHeader("Last-Modified")?.Trim();
        return string.IsNullOrEmpty(modified) ? null : modified;
    }

    private void KeepValidator(string? version)
    {
        if (_validatorPath == null) return;
        try
        {
            if (version == null) FileUtils.SafelyDeleteFile(_validatorPath);
            else File.WriteAllText(_validatorPath, version);
        }
        catch (IOException e)
        {
            // Without it a later resume sends no validator: a changed file is then caught only by its range.
            OstrelLogger.LogError(e.Message);
        }
    }

    /// <summary>The first byte of "bytes first-last/total", or -1.</summary>
    internal static long ContentRangeStart(string? header)
    {
        if (header == null || !header.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        int dash = header.IndexOf('-', 6);
        return dash > 6 && long.TryParse(header.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;
    }

    protected override void CompleteContent()
    {
        // An answer without a body still decides the file: an empty 200 over a partial file restarts it.
        if (!_checked && _success && _fileStream != null)
        {
            _checked = true;
            AcceptAnswer();
        }
        Close();
    }

    /// <summary>Closes the file; the length it was left with.</summary>
    internal long Close()
    {
        var f = _fileStream;
        _fileStream = null;
        f?.Dispose();
        return _length;
    }
}
