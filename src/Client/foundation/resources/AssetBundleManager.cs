using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Util;
using Platform;
using Platform.Data;

namespace Ostrel.Services.ResourceService.Internal.AssetBundleManger;

/// <summary>
/// Finds, opens and caches the bundles of the current version: each bundle's file is named by its
/// manifest hash and taken from the user copy (downloads) or the in-app copy; bundles on neither
/// copy go to a pending load that downloads them into memory. Main thread only, except
/// <see cref="CheckUserBundleDirOrAppExistBundle"/>.
/// </summary>
public sealed class AssetBundleManager
{
    public const string LuaScriptsBundleName = "luascripts";
    public const string ZeroHash = "00000000000000000000000000000000";

    private readonly Dictionary<string, AssetBundle> _loadedAssetBundleDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleRequest> _assetBundleRequestDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleLoadEntity> _loadBundleEntityDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _assetBundleDepDict = new(StringComparer.Ordinal);
    private readonly string _userBundlesDir;
    private readonly string _inAppBundlesDir;
    private AssetBundleManifest? _manifestBundle;
    // Written by Init only; the verification worker reads it afterwards.
    private readonly Dictionary<string, string> _inAppBundle2HashDict = new(StringComparer.Ordinal);
    private readonly IResourceSystem _resourceSystem;
    private BundleInfoSet? _latestBundleInfoSet;
    private string _remoteBundleBaseUrl = "";
    private readonly Dictionary<string, List<Action<string, AssetBundle?>>> _asyncLoadCallBackDict = new(StringComparer.Ordinal);

    // Downloaded files found whole this run, by hash name, with the size and write time they had
    // then: each file is hashed once, not on every lookup. Read and written by the verification worker too.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> _wholeUserFiles = new(StringComparer.Ordinal);

    // Pending loads in creation order: the per-frame check steps them in that order.
    private readonly List<AssetBundleLoadEntity> _loadBundleEntityOrder = new();
    private volatile bool _disposed;

    public AssetBundleManager(IResourceSystem resourceSystem)
    {
        _resourceSystem = resourceSystem;
        _userBundlesDir = Application.PersistentDataPath + "/ResFiles/Bundles";
        _inAppBundlesDir = Application.StreamingAssetsPath + "/ResFiles/Bundles";
    }

    internal bool HasManifest => _manifestBundle != null;

    internal IReadOnlyList<AssetBundleLoadEntity> PendingLoads => _loadBundleEntityOrder;

    internal bool TryGetRequest(string bundleName, [NotNullWhen(true)] out AssetBundleRequest? request) => _assetBundleRequestDict.TryGetValue(bundleName, out request);

    // ---- Start-up ----

    public void Init()
    {
        LoadManifest();
        var list = LoadBuiltinText("InAppBundleInfoSet");
        if (string.IsNullOrEmpty(list))
        {
            OstrelLogger.LogError("找不到在App里面的BundleHash");
            return;
        }
        BundleInfoSet? set;
        try
        {
            set = JsonMapper.FromJson<BundleInfoSet>(list);
        }
        catch (ArgumentException e)
        {
            OstrelLogger.LogError("找不到在App里面的BundleHash");
            OstrelLogger.LogError(e.ToString());
            return;
        }
        foreach (var item in set?.BundleInfoList ?? new List<BunldeInfoItem>())
        {
            if (item?.BundleName is { } name) _inAppBundle2HashDict[name] = item.HashCode ?? "";
        }
        LoadAssetBundle(LuaScriptsBundleName, null, true);
    }

    private string ManifestName => string.Format(CultureInfo.InvariantCulture, "Bundles_V_{0}_{1}", _resourceSystem.MainVersion, _resourceSystem.SubVersion);

    public void LoadManifest()
    {
        string name = ManifestName;
        string path = _userBundlesDir + "/" + name;
        if (!File.Exists(path))
        {
            var version = LoadBuiltinText("Version");
            if (version == null)
            {
                OstrelLogger.LogError("在包里面找不到Version.txt");
                return;
            }
            var parts = version.Split('.');
            if (parts.Length < 4 || !SameNumber(parts[2], _resourceSystem.MainVersion) || !SameNumber(parts[3], _resourceSystem.SubVersion))
            {
                OstrelLogger.LogError("版本号不同,用户目录也没有manifest , 重大BUG!!!");
                return;
            }
            path = _inAppBundlesDir + "/" + name;
        }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return;
        _manifestBundle = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // The manifest is read whole; its bundle is not kept open (nor cached).
        bundle.Unload(false);
        if (_manifestBundle == null) OstrelLogger.LogError("AssetBundleManager: the bundle " + name + " holds no manifest.");
    }

    private static bool SameNumber(string text, int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == value;

    private static string? LoadBuiltinText(string path) => Resources.Load<TextAsset>(path)?.Text;

    // ---- Location ----

    /// <summary>The manifest's hash of a bundle as 32 hex digits; the all-zero hash for an unlisted bundle.</summary>
    private string HashOf(string bundleName)
    {
        if (_manifestBundle == null) return ZeroHash;
        return _manifestBundle.GetAssetBundleHash(bundleName).ToString();
    }

    /// <summary>The file to open for a bundle: the user copy first, then the in-app copy when its recorded hash matches.</summary>
    public string? GetAssetBundleFullHashPath(string bundleName, out string hashCode)
    {
        hashCode = HashOf(bundleName);
        if (hashCode != ZeroHash && IsWholeUserFile(hashCode)) return _userBundlesDir + "/" + hashCode;
        if (_inAppBundle2HashDict.TryGetValue(bundleName, out var inApp) && inApp == hashCode) return _inAppBundlesDir + "/" + hashCode;
        OstrelLogger.LogError(_manifestBundle == null
            ? "AssetBundleManager: no manifest is loaded, so the bundle " + bundleName + " is found neither in the user directory nor in the app."
            : "AssetBundleManager: the bundle " + bundleName + " (" + hashCode + ") is found neither in the user directory nor in the app.");
        return null;
    }

    /// <summary>Whether a bundle with this hash is on one of the two copies; callable from a worker thread.</summary>
    public bool CheckUserBundleDirOrAppExistBundle(string? bundleName, string? hashCode)
    {
        if (hashCode == null) return false;
        // The hash comes from the scripts: only a bare hash names a file, so the probe stays in the bundle directory.
        if (IsHashText(hashCode) && IsWholeUserFile(hashCode)) return true;
        return bundleName != null && _inAppBundle2HashDict.TryGetValue(bundleName, out var inApp) && inApp == hashCode;
    }

    /// <summary>
    /// Whether the user copy holds the file of this hash whole. A file whose bytes do not hash to its
    /// name (a download cut short) is removed, so the bundle counts as absent and is downloaded again.
    /// </summary>
    private bool IsWholeUserFile(string hashCode)
    {
        string path = _userBundlesDir + "/" + hashCode;
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        var stamp = (info.Length, info.LastWriteTimeUtc);
        if (_wholeUserFiles.TryGetValue(hashCode, out var seen) && seen == stamp) return true;
        Hash128 actual;
        try
        {
            actual = Hash128.ComputeFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OstrelLogger.LogError("AssetBundleManager: the downloaded bundle file " + hashCode + " cannot be read: " + e.Message);
            return false;
        }
        if (actual.ToString() == hashCode.ToLowerInvariant())
        {
            _wholeUserFiles[hashCode] = stamp;
            return true;
        }
        _wholeUserFiles.TryRemove(hashCode, out _);
        OstrelLogger.LogError("AssetBundleManager: the downloaded bundle file " + hashCode + " is not whole (" + info.Length
            + " bytes hashing to " + actual + "); it is removed and downloaded again.");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OstrelLogger.LogError("AssetBundleManager: the damaged bundle file " + hashCode + " could not be removed: " + e.Message);
        }
        return false;
    }

    public string GetDownLoadBundleBaseDir() => _userBundlesDir;

    internal static bool IsHashText(string? text)
    {
        if (text is not { Length: 32 }) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // ---- Cache and dependencies ----

    public bool TryLoadAssetBundleFromCache(string bundleName, [NotNullWhen(true)] out AssetBundle? bundle)
    {
        if (_loadedAssetBundleDict.TryGetValue(bundleName, out var cached))
        {
            if (EngineObject.IsAlive(cached))
            {
                bundle = cached;
                return true;
            }
            _loadedAssetBundleDict.Remove(bundleName);
        }
        bundle = null;
        return false;
    }

    private string[] GetDependencies(string bundleName)
    {
        if (_assetBundleDepDict.TryGetValue(bundleName, out var deps)) return deps;
        if (_manifestBundle == null) return Array.Empty<string>();
        deps = _manifestBundle.GetAllDependencies(bundleName);
        _assetBundleDepDict[bundleName] = deps;
        return deps;
    }

    public bool CheckAssetBundleOk(string bundleName)
    {
        foreach (var dep in GetDependencies(bundleName))
            if (!TryLoadAssetBundleFromCache(dep, out _)) return false;
        return TryLoadAssetBundleFromCache(bundleName, out _) || GetAssetBundleFullHashPath(bundleName, out _) != null;
    }

    /// <summary>Opens every dependency that is on a local copy; returns the ones that are on neither.</summary>
    public List<string> TryLoadDepAssetBundles(string bundleName)
    {
        var missing = new List<string>();
        foreach (var dep in GetDependencies(bundleName))
        {
            if (TryLoadAssetBundleFromCache(dep, out _)) continue;
            var path = GetAssetBundleFullHashPath(dep, out _);
            if (path != null) LoadBundleFromFile(dep, path);
            else missing.Add(dep);
        }
        return missing;
    }

    // ---- Opening ----

    public AssetBundle? LoadBundleFromFile(string bundleName, string fullPath)
    {
        if (TryLoadAssetBundleFromCache(bundleName, out var cached)) return cached;
        var bundle = AssetBundle.LoadFromFile(fullPath);
        if (bundle != null) _loadedAssetBundleDict[bundleName] = bundle;
        else LogNotOpened(bundleName, fullPath);
        return bundle;
    }

    /// <summary>Opens a bundle file in a later frame; <paramref name="callBack"/> gets null when the open fails.</summary>
    public void LoadBundleFromFileAsync(string bundleName, string fullPath, Action<AssetBundle?>? callBack)
    {
        if (TryLoadAssetBundleFromCache(bundleName, out var cached))
        {
            callBack?.Invoke(cached);
            return;
        }
        OpenFileAsync(bundleName, fullPath, callBack == null ? null : (_, b) => callBack(b));
    }

    /// <summary>
    /// One asynchronous open per bundle: later callers join the running open. The platform cannot open
    /// one file twice, so synchronous callers join it too.
    /// </summary>
    private void OpenFileAsync(string bundleName, string fullPath, Action<string, AssetBundle?>? callBack)
    {
        if (_asyncLoadCallBackDict.TryGetValue(bundleName, out var waiting))
        {
            if (callBack != null) waiting.Add(callBack);
            return;
        }
        var host = Host;
        if (host == null)
        {
            OstrelLogger.LogError("AssetBundleManager: no running host to open " + bundleName + " asynchronously.");
            return;
        }
        waiting = new List<Action<string, AssetBundle?>>();
        if (callBack != null) waiting.Add(callBack);
        _asyncLoadCallBackDict[bundleName] = waiting;
        host.StartCoroutine(OpenFileRoutine(bundleName, fullPath, waiting));
    }

    private IEnumerator OpenFileRoutine(string bundleName, string fullPath, List<Action<string, AssetBundle?>> waiting)
    {
        var op = AssetBundle.LoadFromFileAsync(fullPath);
        yield return op;
        if (_asyncLoadCallBackDict.TryGetValue(bundleName, out var current) && current == waiting) _asyncLoadCallBackDict.Remove(bundleName);
        var bundle = op.AssetBundle;
        if (bundle != null) _loadedAssetBundleDict[bundleName] = bundle;
        else LogNotOpened(bundleName, fullPath);
        foreach (var callBack in waiting) Guarded(callBack, bundleName, bundle);
    }

    private static void LogNotOpened(string bundleName, string fullPath) =>
        OstrelLogger.LogError("AssetBundleManager: the bundle " + bundleName + " (" + Path.GetFileName(fullPath) + ") does not open.");

    /// <summary>Opens downloaded bytes and caches the bundle; null when they are not the named bundle.</summary>
    public AssetBundle? LoadBundleFromBytes(string bundleName, byte[]? bytes)
    {
        if (TryLoadAssetBundleFromCache(bundleName, out var cached)) return cached;
        if (bytes == null || bytes.Length == 0) return null;
        AssetBundle? bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes);
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e.ToString());
            return null;
        }
        if (bundle == null) return null;
        // Remote data: a body that is some other bundle must not stand in for this one.
        if (bundle.Name != bundleName)
        {
            OstrelLogger.LogError("AssetBundleManager: the download for " + bundleName + " is the bundle " + bundle.Name + "; it is discarded.");
            bundle.Unload(true);
            return null;
        }
        _loadedAssetBundleDict[bundleName] = bundle;
        return bundle;
    }

    // ---- Loading ----

    /// <summary>
    /// Loads a bundle with its dependencies; <paramref name="callBack"/> gets null when the bundle's
    /// file is there but does not open. Bundles that are not found never answer.
    /// </summary>
    public void LoadAssetBundle(string? bundleName, Action<string, AssetBundle?>? callBack, bool isSync)
    {
        string name = (bundleName ?? "").ToLowerInvariant();
        if (TryLoadAssetBundleFromCache(name, out var cached))
        {
            callBack?.Invoke(name, cached);
            return;
        }
        if (_manifestBundle == null)
        {
            // Without the manifest no bundle has a hash to be found by; one error per load, no answer.
            OstrelLogger.LogError("AssetBundleManager: the manifest " + ManifestName + " is not loaded; the bundle " + name + " cannot be loaded.");
            return;
        }
        var fullPath = GetAssetBundleFullHashPath(name, out var hashCode);
        if (hashCode == ZeroHash)
        {
            OstrelLogger.LogError("传入的BundleName不正确");
            return;
        }
        // A dependency still being opened asynchronously cannot be opened again now: load once it is in.
        foreach (var dep in GetDependencies(name))
        {
            if (!TryLoadAssetBundleFromCache(dep, out _) && _asyncLoadCallBackDict.TryGetValue(dep, out var waiting))
            {
                waiting.Add((_, _) => LoadAssetBundle(name, callBack, isSync));
                return;
            }
        }
        var missing = TryLoadDepAssetBundles(name);
        if (missing.Count > 0)
        {
            if (fullPath == null) missing.Add(name);
            LoadWithDownloads(name, callBack, missing);
            return;
        }
        OnLoadMainBundle(name, callBack, isSync);
    }

    public void OnLoadMainBundle(string bundleName, Action<string, AssetBundle?>? callBack, bool isSync)
    {
        if (!CheckAssetBundleOk(bundleName))
        {
            LoadWithDownloads(bundleName, callBack, new List<string> { bundleName });
            return;
        }
        if (TryLoadAssetBundleFromCache(bundleName, out var cached))
        {
            callBack?.Invoke(bundleName, cached);
            return;
        }
        if (!isSync) OstrelLogger.Log("Load ASync " + bundleName);
        if (_asyncLoadCallBackDict.TryGetValue(bundleName, out var waiting))
        {
            if (callBack != null) waiting.Add(callBack);
            return;
        }
        var fullPath = GetAssetBundleFullHashPath(bundleName, out _);
        if (fullPath == null) return;
        if (isSync)
        {
            // A file that does not open answers with no bundle (logged once, by LoadBundleFromFile).
            var bundle = LoadBundleFromFile(bundleName, fullPath);
            callBack?.Invoke(bundleName, bundle);
            return;
        }
        OpenFileAsync(bundleName, fullPath, callBack);
    }

    public TextAsset? LoadLuaScript(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || !TryLoadAssetBundleFromCache(LuaScriptsBundleName, out var bundle)) return null;
        return bundle.LoadAsset<TextAsset>(assetName);
    }

    // ---- Downloads ----

    private void LoadWithDownloads(string bundleName, Action<string, AssetBundle?>? callBack, List<string> missing)
    {
        var entity = GetBundleLoadEntity(bundleName, out bool exist);
        if (callBack != null) entity.AddCallBack(callBack);
        // Its downloads are already running.
        if (exist) return;
        foreach (var name in missing)
        {
            var item = GetRemoteVersion(name);
            if (item == null)
            {
                OstrelLogger.LogError("找不到bundle" + name);
                continue;
            }
            var url = RemoteUrl(item);
            if (url == null) continue;
            entity.AddRequest(GetBundleRequest(name, url, item.HashCode));
        }
    }

    /// <summary>Base + "/" + InVersion + "/BackGroundDownLoad/" + HashCode; null (logged) when the item could leave that folder.</summary>
    private string? RemoteUrl(BunldeInfoItem item)
    {
        if (!IsHashText(item.HashCode) || !IsPlainSegment(item.InVersion))
        {
            OstrelLogger.LogError("AssetBundleManager: refused the remote address of " + item.BundleName + ": version folder \"" + item.InVersion + "\", hash \"" + item.HashCode + "\".");
            return null;
        }
        return _remoteBundleBaseUrl + "/" + item.InVersion + "/BackGroundDownLoad/" + item.HashCode;
    }

    private static bool IsPlainSegment(string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "." || text == "..") return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    public void SetLatestBundleInfoText(string? bundleInfoText)
    {
        try
        {
            _latestBundleInfoSet = JsonMapper.FromJson<BundleInfoSet>(bundleInfoText ?? "");
        }
        catch (ArgumentException e)
        {
            OstrelLogger.LogError("AssetBundleManager: the latest bundle list is not valid JSON; the earlier one stays.");
            OstrelLogger.LogError(e.ToString());
        }
    }

    public void SetRemoteBundleBaseURL(string? url) => _remoteBundleBaseUrl = url ?? "";

    public BunldeInfoItem? GetRemoteVersion(string bundleName)
    {
        OstrelLogger.Log("缺少bundle" + bundleName);
        var list = _latestBundleInfoSet?.BundleInfoList;
        if (list == null) return null;
        foreach (var item in list)
            if (item != null && item.BundleName == bundleName) return item;
        return null;
    }

    public AssetBundleRequest GetBundleRequest(string bundleName, string url) => GetBundleRequest(bundleName, url, null);

    /// <summary>The bundle's request, created and started on first use; its body must hash to <paramref name="hashCode"/> when given.</summary>
    public AssetBundleRequest GetBundleRequest(string bundleName, string url, string? hashCode)
    {
        if (_assetBundleRequestDict.TryGetValue(bundleName, out var request)) return request;
        request = new AssetBundleRequest(bundleName, url, hashCode);
        request.StartRequest();
        _assetBundleRequestDict[bundleName] = request;
        return request;
    }

    public AssetBundleLoadEntity GetBundleLoadEntity(string bundleName, out bool exist)
    {
        exist = _loadBundleEntityDict.TryGetValue(bundleName, out var entity);
        if (exist) return entity!;
        entity = new AssetBundleLoadEntity(this, bundleName);
        _loadBundleEntityDict[bundleName] = entity;
        _loadBundleEntityOrder.Add(entity);
        return entity;
    }

    /// <summary>
    /// Drops a pending load that has answered or given up, so a later load of the bundle starts a
    /// fresh one instead of waiting on a finished one for ever.
    /// </summary>
    internal void RetireLoadEntity(AssetBundleLoadEntity entity)
    {
        if (_loadBundleEntityDict.TryGetValue(entity.BundleName, out var current) && current == entity) _loadBundleEntityDict.Remove(entity.BundleName);
        _loadBundleEntityOrder.Remove(entity);
    }

    /// <summary>
    /// A download that failed for good leaves the table, so a later load starts afresh, and every
    /// pending load waiting on it drops its callbacks and is retired.
    /// </summary>
    internal void GiveUpRequest(AssetBundleRequest request)
    {
        if (_assetBundleRequestDict.TryGetValue(request.BundleName, out var current) && current == request) _assetBundleRequestDict.Remove(request.BundleName);
        request.ReleaseData();
        foreach (var entity in _loadBundleEntityOrder.ToArray())
            if (entity.Requests.Contains(request)) entity.GiveUp(request);
    }

    /// <summary>The download share of a bundle's pending load; 0 (and no pending load made) when it has none.</summary>
    public float GetBundleDownloadingProgress(string? bundleName)
    {
        if (bundleName != null && _loadBundleEntityDict.TryGetValue(bundleName, out var entity)) return entity.GetBundleDownloadingProgress();
        return 0f;
    }

    /// <summary>Steps every pending load in creation order; loads created meanwhile are first stepped next frame.</summary>
    public void OnUpdate()
    {
        if (_loadBundleEntityOrder.Count == 0) return;
        foreach (var entity in _loadBundleEntityOrder.ToArray()) entity.OnUpdate();
    }

    // ---- Verification ----

    /// <summary>Checks on a worker which bundles are on neither copy; progress and the result come on the main thread.</summary>
    public void VerifyBundles(string[]? bundleNames, string[]? hashCodes, Action<int>? progressCallBack, Action<string[]>? endCallBack)
    {
        var host = Host;
        if (host == null)
        {
            OstrelLogger.LogError("AssetBundleManager: no running host to verify bundles.");
            return;
        }
        host.StartCoroutine(VerifyRoutine(new VerifyState(bundleNames ?? Array.Empty<string>(), hashCodes ?? Array.Empty<string>()), progressCallBack, endCallBack));
    }

    private IEnumerator VerifyRoutine(VerifyState state, Action<int>? progressCallBack, Action<string[]>? endCallBack)
    {
        ThreadPool.QueueUserWorkItem(static s => s.Manager.Verify(s.State), (Manager: this, State: state), preferLocal: false);
        while (!state.Finished)
        {
            progressCallBack?.Invoke(state.Counter);
            yield return null;
        }
        yield return null;
        endCallBack?.Invoke(state.Missing.ToArray());
    }

    private void Verify(VerifyState state)
    {
        try
        {
            for (int i = 0; i < state.Names.Length; i++)
            {
                var name = state.Names[i];
                // A missing hash (the arrays should be parallel) counts as not found.
                var hash = i < state.Hashes.Length ? state.Hashes[i] : null;
                if (_disposed || !CheckUserBundleDirOrAppExistBundle(name, hash)) state.Missing.Add(name);
                state.Counter = i + 1;
                OstrelLogger.Log(string.Format(CultureInfo.InvariantCulture, "check {0} == >{1}", i, name));
            }
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e.ToString());
        }
        finally
        {
            state.Finished = true;
        }
    }

    private sealed class VerifyState(string[] names, string[] hashes)
    {
        private int _counter;
        private volatile bool _finished;

        public string[] Names { get; } = names;
        public string[] Hashes { get; } = hashes;

        /// <summary>Read by the main thread only after <see cref="Finished"/>.</summary>
        public List<string> Missing { get; } = new();

        public int Counter
        {
            get => Volatile.Read(ref _counter);
            set => Volatile.Write(ref _counter, value);
        }

        public bool Finished
        {
            get => _finished;
            set => _finished = value;
        }
    }

    // ---- Release ----

    /// <summary>Unloads every cached bundle that is still alive, with every object loaded from it.</summary>
    public void Dispose()
    {
        _disposed = true;
        foreach (var bundle in _loadedAssetBundleDict.Values)
            if (EngineObject.IsAlive(bundle)) bundle.Unload(true);
        _loadedAssetBundleDict.Clear();
    }

    // ---- Helpers ----

    /// <summary>The host component that runs the routines; null when none is running.</summary>
    internal static MonoBehaviour? Host => Framework.Instance is { } host && host.IsActiveAndEnabled ? host : null;

    /// <summary>Calls back from a routine or a frame step: one failing callback must not cost the others their answer.</summary>
    internal static void Guarded(Action<string, AssetBundle?> callBack, string bundleName, AssetBundle? bundle)
    {
        try
        {
            callBack(bundleName, bundle);
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e.ToString());
        }
    }
}
