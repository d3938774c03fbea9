using Ostrel.Util;
using Platform;

namespace Ostrel.Services.ResourceService.Internal.AssetBundleManger;

/// <summary>
/// The pending load of one bundle that needed downloads: waits for them, opens them from memory,
/// opens the requested bundle and answers every waiting callback.
/// </summary>
public sealed class AssetBundleLoadEntity
{
    private readonly AssetBundleManager _assetBundleManager;
    private readonly string _bundleName;
    private readonly List<AssetBundleRequest> _requestList = new();
    private readonly List<Action<string, AssetBundle?>> _callBackList = new();
    private AssetBundle? _mainAssetBundle;
    private bool _finishAll;

    public AssetBundleLoadEntity(AssetBundleManager manager, string bundleName)
    {
        _assetBundleManager = manager;
        _bundleName = bundleName;
    }

    public string BundleName => _bundleName;

    internal IReadOnlyList<AssetBundleRequest> Requests => _requestList;

    public void AddRequest(AssetBundleRequest request) => _requestList.Add(request);

    public void AddCallBack(Action<string, AssetBundle?> callBack) => _callBackList.Add(callBack);

    public void OnUpdate()
    {
        if (_finishAll) return;
        foreach (var request in _requestList)
            if (!request.IsOk) return;
        foreach (var request in _requestList)
        {
            if (_assetBundleManager.TryLoadAssetBundleFromCache(request.BundleName, out var cached))
            {
                if (request.BundleName == _bundleName) _mainAssetBundle = cached;
                continue;
            }
            var bundle = _assetBundleManager.LoadBundleFromBytes(request.BundleName, request.DownLoadData);
            if (bundle == null)
            {
                if (request.CanRetry)
                {
                    request.StartRequest();
                    return;
                }
                // A store that keeps failing is not asked for ever: every load waiting on it is dropped.
                _assetBundleManager.GiveUpRequest(request);
                return;
            }
            request.ReleaseData();
            if (request.BundleName == _bundleName) _mainAssetBundle = bundle;
        }
        _finishAll = true;
        LoadMainBundle();
    }

    public void LoadMainBundle()
    {
        if (_mainAssetBundle != null || _assetBundleManager.TryLoadAssetBundleFromCache(_bundleName, out _mainAssetBundle))
        {
            DoCallBack();
            return;
        }
        if (!_assetBundleManager.CheckAssetBundleOk(_bundleName))
        {
            Finish();
            return;
        }
        var fullPath = _assetBundleManager.GetAssetBundleFullHashPath(_bundleName, out _);
        if (fullPath == null)
        {
            Finish();
            return;
        }
        _assetBundleManager.LoadBundleFromFileAsync(_bundleName, fullPath, bundle =>
        {
            _mainAssetBundle = bundle;
            if (bundle != null) DoCallBack();
            else Finish();
        });
    }

    /// <summary>Answers every callback in the order added; loads that joined while the bundle opened included.</summary>
    public void DoCallBack()
    {
        var bundle = _mainAssetBundle;
        var callBacks = _callBackList.ToArray();
        Finish();
        if (bundle == null) return;
        foreach (var callBack in callBacks) AssetBundleManager.Guarded(callBack, _bundleName, bundle);
    }

    /// <summary>Drops the waiting callbacks (with an error) because <paramref name="request"/> failed for good.</summary>
    internal void GiveUp(AssetBundleRequest request)
    {
        OstrelLogger.LogError("AssetBundleLoadEntity: " + request.BundleName + " did not download as a bundle after "
            + request.Attempts + " attempts; the load of " + _bundleName + " is given up.");
        Finish();
    }

    /// <summary>Received bytes over announced lengths of its downloads, within [0, 1].</summary>
    public float GetBundleDownloadingProgress()
    {
        long downLoaded = 0, total = 0;
        foreach (var request in _requestList)
        {
            downLoaded += request.DownLoaded;
            total += request.TotalLen;
        }
        return total > 0 ? Math.Clamp((float)downLoaded / total, 0f, 1f) : 0f;
    }

    private void Finish()
    {
        _finishAll = true;
        _callBackList.Clear();
        _assetBundleManager.RetireLoadEntity(this);
    }
}
