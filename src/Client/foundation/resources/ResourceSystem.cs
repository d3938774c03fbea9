/*
 * Settles which version is current and hands out bundles and their assets to the client and the
 * scripts. Creating the service reads the built-in version, compares it with the stored one,
 * resets the player's files where that calls for it, and only then initialises the bundle manager.
 * The typed loaders funnel into LoadObjectFromBundle, which asks the manager for the bundle and
 * takes the asset out of it in the callback; bundle checks, downloads and verification go straight
 * to the manager. The provider at the end ties the service to the updates and to its release.
 */
using System.Collections;
using System.Globalization;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.ResourceService.Internal.AssetBundleManger;
using Ostrel.Util;
using PanelExtension;
using Platform;
using Platform.Services;

namespace Ostrel.Services.ResourceService.Api
{
    /// <summary>How the rest of the client and the scripts obtain assets, bundles and the version.</summary>
    public interface IResourceSystem : IUpdate
    {
        int OsEnum { get; }
        int ChanelEnum { get; }
        int MainVersion { get; }
        int SubVersion { get; }
        bool LoadResFromBundle { get; }
        EngineObject? LoadFromResource(string path);
        bool CheckUserBundleDirOrAppExistBundle(string bundleName, string hashCode);
        /// <summary>Loads a bundle synchronously when it is local; the callback gets null when its file does not open.</summary>
        void LoadAssetBundle(string bundleName, Action<string, AssetBundle?>? callBack);
        /// <summary>
        /// The callback stays silent when the bundle does not open or loading throws, so a caller
        /// must not count on an answer.
        /// </summary>
        void LoadObjectFromBundle(string bundleName, string assetName, Action<EngineObject?>? callBack, bool isSync);
        void LoadGameObject(string bundleName, string assetName, Action<GameObject>? callBack);
        void LoadTextAssets(string bundleName, string assetName, Action<TextAsset?>? callBack);
        void LoadText(string bundleName, string assetName, Action<string>? callBack);
        void LoadFont(string bundleName, string assetName, Action<Font?>? callBack);
        void LoadTexture2D(string bundleName, string assetName, Action<Texture2D?>? callBack);
        void LoadRefSpriteInfoAsset(string bundleName, string assetName, Action<RefSpriteInfoList?>? callBack);
        TextAsset? LoadLuaScript(string assetName);
        string GetDownLoadBundleBaseDir();
        bool CheckAssetBundleOk(string bundleName);
        AssetBundleManager GetAssetBundleManger();
        void SetLatestBundleInfoText(string bundleInfoText);
        void SetRemoteBundleBaseURL(string url);
        /// <summary>
        /// An iterator: nothing is unloaded until the caller runs it, for instance by yielding it
        /// from a coroutine.
        /// </summary>
        IEnumerator UnloadUnusedAssets();
        float GetBundleDownloadingProgress(string bundleName);
        void VerifyBundles(string[] bundleNames, string[] hashCodes, Action<int>? progressCallBack, Action<string[]>? endCallBack);
    }
}

namespace Ostrel.Services.ResourceService.Api.Facade
{
    public sealed class ResourceSystem : Facade<IResourceSystem> { }
}

namespace Ostrel.Services.ResourceService
{
    /// <summary>The resource service: settles the version at creation, then loads through its bundle manager.</summary>
    public sealed class ResourceSystem : IResourceSystem
    {
        private const string VersionAsset = "Version";
        /// <summary>
        /// Relative to the persistent data folder when read. It lies inside ResFiles, the folder a
        /// reset acts on, so a reset has to come before the file is written.
        /// </summary>
        private const string StoredVersionFile = "ResFiles/Version.txt";

        private readonly AssetBundleManager _assetBundleManager;

        /// <summary>
        /// The order matters: the manager receives this service while its version numbers are still
        /// 0, so LoadVersion has to fill them before Init runs.
        /// </summary>
        public ResourceSystem()
        {
            _assetBundleManager = new AssetBundleManager(this);
            LoadVersion();
            _assetBundleManager.Init();
        }

        /// <summary>The host component; the routines of <see cref="UnloadUnusedAssets"/> run on it.</summary>
        [Inject]
        public Component? AppMain { get; set; }

        /// <summary>
        /// The four version numbers are set from the built-in text first and replaced together when
        /// the stored version wins, so they come from one text and are not mixed.
        /// </summary>
        public int OsEnum { get; set; }
        public int ChanelEnum { get; set; }
        public int MainVersion { get; set; }
        public int SubVersion { get; set; }

        public bool LoadResFromBundle => true;
        public bool LoadLuaFromBundle => true;

        // ---- Version ----

        /// <summary>Decides once which version is current: the application's, or the stored one whose manifest was downloaded.</summary>
        public void LoadVersion()
        {
            // A missing asset becomes an empty text, which fails the parse and ends in the error
            // branch below instead of a null reference.
            string builtin = Resources.Load<TextAsset>(VersionAsset)?.Text ?? "";
            bool builtinOk = TryParseVersion(builtin, out var app);
            (OsEnum, ChanelEnum, MainVersion, SubVersion) = (app[0], app[1], app[2], app[3]);
            if (!builtinOk)
            {
                // Broken build data: compared with it, every stored version would look foreign and
                // the reset would delete the player's files. Nothing is compared or written.
                OstrelLogger.LogError("ResourceSystem: the built-in version text \"" + builtin + "\" is not four numbers.");
                // The numbers that could be read stay in force, the others are 0; the service
                // still starts.
                return;
            }

            string persistent = Application.PersistentDataPath;
            string storedPath = persistent + "/" + StoredVersionFile;
            if (!File.Exists(storedPath))
            {
                // First run: the built-in text becomes the stored one, and the application's
                // numbers, already set, stay.
                FileUtils.WriteText(builtin, StoredVersionFile);
                return;
            }
            var bytes = FileUtils.ReadBytesFromFile(storedPath);
            // GetString keeps a byte order mark as a character, and with it the first number would
            // not parse, so a good file would be taken for an unreadable one.
            string storedText = bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            // A file that is empty or could not be read leaves the application's version in force,
            // and nothing is overwritten or reset.
            if (storedText.Length == 0) return;
            if (!TryParseVersion(storedText, out var stored))
            {
                // Unreadable: repaired like a first run.
                OstrelLogger.LogError("ResourceSystem: the stored version text \"" + storedText + "\" is not four numbers; it is replaced.");
                FileUtils.WriteText(builtin, StoredVersionFile);
                return;
            }
            OstrelLogger.Log(string.Format(CultureInfo.InvariantCulture, "测试覆盖安装 {0} == >{1} {2} ==> {3}", MainVersion, stored[2], stored[1], ChanelEnum));
            if (MainVersion > stored[2] || stored[1] != ChanelEnum)
            {
                ResetUserFiles(persistent);
                FileUtils.WriteText(builtin, StoredVersionFile);
                return;
            }
            string manifest = string.Format(CultureInfo.InvariantCulture, "{0}/ResFiles/Bundles/Bundles_V_{1}_{2}", persistent, stored[2], stored[3]);
            if (File.Exists(manifest)) (OsEnum, ChanelEnum, MainVersion, SubVersion) = (stored[0], stored[1], stored[2], stored[3]);
        }

        /// <summary>The first four '.'-separated parts as integers; unparsed parts stay 0.</summary>
        private static bool TryParseVersion(string text, out int[] numbers)
        {
            // Filled even on failure, so callers can index all four places without checking the
            // result first.
            numbers = new int[4];
            var parts = text.Split('.');
            bool ok = parts.Length >= 4;
            // Parsing goes on after a bad part: "1.x.3.7" gives 1, 0, 3, 7 and false. Parts beyond
            // the fourth are ignored, and white space around a number is accepted, so a trailing
            // line break does no harm.
            for (int i = 0; i < 4 && i < parts.Length; i++)
                ok &= int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]);
            return ok;
        }

        private static void ResetUserFiles(string persistent)
        {
            // The first file error skips the steps after it. It is logged here rather than passed
            // on, since it would otherwise escape the constructor and leave the client without a
            // resource service.
            try
            {
                FileUtils.ResetDirectory(persistent + "/ResFiles");
                FileUtils.SafelyDeleteFile(persistent + "/PlayerPrefs/ShowGMTools.txt");
                FileUtils.SafelyDeleteFile(persistent + "/PlayerPrefs/PlayerSetting.txt");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OstrelLogger.LogError("ResourceSystem: the user files could not be reset: " + e);
            }
        }

        // ---- Delegation ----

        public EngineObject? LoadFromResource(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load(path, typeof(EngineObject));

        public bool CheckUserBundleDirOrAppExistBundle(string bundleName, string hashCode) => _assetBundleManager.CheckUserBundleDirOrAppExistBundle(bundleName, hashCode);

        /// <summary>
        /// The name goes to the manager as given, whereas LoadObjectFromBundle lower-cases its own.
        /// The last argument asks for a synchronous load.
        /// </summary>
        public void LoadAssetBundle(string bundleName, Action<string, AssetBundle?>? callBack) => _assetBundleManager.LoadAssetBundle(bundleName, callBack, true);

        public TextAsset? LoadLuaScript(string assetName) => _assetBundleManager.LoadLuaScript(assetName);

        /// <summary>
        /// The same folder in which LoadVersion looks for the manifest, so a downloaded manifest
        /// has to be stored here for its version to take effect.
        /// </summary>
        public string GetDownLoadBundleBaseDir() => Application.PersistentDataPath + "/ResFiles/Bundles";

        public bool CheckAssetBundleOk(string bundleName) => _assetBundleManager.CheckAssetBundleOk(bundleName);

        public AssetBundleManager GetAssetBundleManger() => _assetBundleManager;

        public void SetLatestBundleInfoText(string bundleInfoText) => _assetBundleManager.SetLatestBundleInfoText(bundleInfoText);

        public void SetRemoteBundleBaseURL(string url) => _assetBundleManager.SetRemoteBundleBaseURL(url);

        public float GetBundleDownloadingProgress(string bundleName) => _assetBundleManager.GetBundleDownloadingProgress(bundleName);

        public void VerifyBundles(string[] bundleNames, string[] hashCodes, Action<int>? progressCallBack, Action<string[]>? endCallBack) =>
            _assetBundleManager.VerifyBundles(bundleNames, hashCodes, progressCallBack, endCallBack);

        public void OnUpdate() => _assetBundleManager.OnUpdate();

        // ---- Loaders ----

        /// <summary>Loads the asset of that name (any type) once its bundle is there; errors are logged, never thrown.</summary>
        public void LoadObjectFromBundle(string bundleName, string assetName, Action<EngineObject?>? callBack, bool isSync)
        {
            // Bundle lists hold lower-case names, so the name is matched to them here; null turns
            // into an empty name.
            string name = (bundleName ?? "").ToLowerInvariant();
            _assetBundleManager.LoadAssetBundle(name, (_, bundle) =>
            {
                // A bundle that did not open was logged by the manager; the loaders do not answer then.
                if (callBack == null || bundle == null) return;
                // Covers the caller's callback as well as the load: an exception thrown by the
                // callback is logged as a load error and goes no further.
                try
                {
                    callBack(bundle.LoadAsset(assetName));
                }
                catch (Exception e)
                {
                    OstrelLogger.LogError("加载资源报错" + name + " /  " + assetName);
                    OstrelLogger.LogError(e.ToString());
                }
            }, isSync);
        }

        public void LoadGameObject(string bundleName, string assetName, Action<GameObject>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset =>
            {
                // A missing asset or one of another type throws here; the catch in
                // LoadObjectFromBundle logs it, and callBack is not called.
                var template = asset as GameObject ?? throw new InvalidOperationException("'" + assetName + "' is no template object.");
                // The callback gets a new instance for each call, so changing it leaves the
                // bundle's template untouched.
                callBack(EngineObject.Instantiate(template));
            }, true);

        /// <summary>
        /// An asset of another type reaches the callback as null. A null callBack is passed on as
        /// null, so the bundle is still requested but no asset is taken from it.
        /// </summary>
        public void LoadTextAssets(string bundleName, string assetName, Action<TextAsset?>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset => callBack(asset as TextAsset), true);

        public void LoadText(string bundleName, string assetName, Action<string>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset =>
            {
                // Unlike LoadTextAssets, this gives no answer at all when the asset is missing or
                // is no text.
                if (asset is TextAsset text) callBack(text.Text);
            }, true);

        public void LoadFont(string bundleName, string assetName, Action<Font?>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset => callBack(asset as Font), true);

        public void LoadTexture2D(string bundleName, string assetName, Action<Texture2D?>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset => callBack(asset as Texture2D), true);

        public void LoadRefSpriteInfoAsset(string bundleName, string assetName, Action<RefSpriteInfoList?>? callBack) =>
            LoadObjectFromBundle(bundleName, assetName, callBack == null ? null : asset => callBack(asset as RefSpriteInfoList), true);

        // ---- Memory ----

        /// <summary>A routine for the caller to wait on: unloads unused assets on the host, then collects managed memory.</summary>
        public IEnumerator UnloadUnusedAssets()
        {
            // Starting a coroutine needs an active, enabled host. Without one the routine itself
            // is yielded, for whatever runs the caller's routine to step through.
            if (AppMain is MonoBehaviour host && host.IsActiveAndEnabled) yield return host.StartCoroutine(UnloadRoutine());
            else yield return UnloadRoutine();
        }

        private static IEnumerator UnloadRoutine()
        {
            // The collection waits for the unload to end, so that it can also free managed memory
            // the unloaded assets were holding.
            yield return Resources.UnloadUnusedAssets();
            GC.Collect();
        }

        /// <summary>Release: every cached bundle, then every bundle the platform still holds, with their objects.</summary>
        public void OnDestroy()
        {
            _assetBundleManager.Dispose();
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    public sealed class ResourceServiceProvider : ServiceProvider<IResourceSystem, ResourceSystem>
    {
        /// <summary>
        /// OnDestroy is not part of IResourceSystem, hence the cast to the concrete service.
        /// </summary>
        protected override void Configure(Binding binding) => JoinUpdates(binding).OnRelease(static o => ((ResourceSystem)o).OnDestroy());
    }
}
