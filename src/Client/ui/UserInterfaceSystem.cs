/*
 * Adds UI packages, creates components from them, registers fonts, places scene objects in the UI
 * and tears this down again. The provider's binding runs Init when the service is created and
 * OnDestroy when it is released. In between, packages come from asset bundles fetched through the
 * resource service or from project folders, as WithBundles decides at each call. In bundle mode
 * _cachedBundleDict is the shared record of added packages: InitStablePackageList and LoadCom fill
 * it, and TryRemovePackage takes entries out.
 */
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.UserInterfaceService.Api;
using Ostrel.Util;
using PanelExtension;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Ostrel.Services.UserInterfaceService.Api
{
    /// <summary>How the scripts put UI packages on screen: packages, components, fonts and hosted scene objects.</summary>
    public interface IUserInterfaceSystem
    {
        Dictionary<string, NTexture> CachedIconDict { get; }
        Dictionary<string, RefSpriteInfoList> CachedRefSpriteInfoDic { get; }
        void InitStablePackageList(string[] stablePackages);
        void RegisterFont(string assetName, string fontName, string alias, bool isDefault);
        void UnregisterFont(string fontName);
        void ClearFonts();
        void LoadGameObjectToUI(GGraph graph, GameObject go);
        /// <summary>
        /// True means the component was created or its creation was handed on with the load. False
        /// means callBack will not run for this call, so the caller has to ask again later.
        /// </summary>
        bool LoadCom(string uiName, string comName, Action<GComponent>? callBack);
        void TryRemovePackage(string uiName);
    }
}

namespace Ostrel.Services.UserInterfaceService.Api.Facade
{
    public sealed class UserInterfaceSystem : Facade<IUserInterfaceSystem> { }
}

namespace Ostrel.Services.UserInterfaceService
{
    /// <summary>The UI service: UI packages from bundles (or folders without bundles), components, fonts and teardown.</summary>
    public sealed class UserInterfaceSystem : IUserInterfaceSystem
    {
        public const string FontBundle = "fonts";

        /// <summary>
        /// Looked up with the lower-case name from GenFullUiName under ordinal comparison. A key
        /// here makes LoadCom skip loading, so an entry must go in together with its
        /// UIPackage.AddPackage call.
        /// </summary>
        private readonly Dictionary<string, AssetBundle> _cachedBundleDict = new(StringComparer.Ordinal);
        private List<string> _stablePackageList = new();

        [Inject] public IResourceSystem? ResourceSystem { get; set; }

        public Dictionary<string, NTexture> CachedIconDict { get; set; } = null!;
        public Dictionary<string, RefSpriteInfoList> CachedRefSpriteInfoDic { get; set; } = null!;

        /// <summary>The bundles this service added as packages, by bundle name.</summary>
        public IReadOnlyDictionary<string, AssetBundle> CachedBundles => _cachedBundleDict;
        public IReadOnlyList<string> StablePackages => _stablePackageList;

        /// <summary>
        /// A missing resource service counts as bundle mode, so Resources() then reports it by
        /// throwing instead of the code falling back to folders.
        /// </summary>
        private bool WithBundles => ResourceSystem?.LoadResFromBundle ?? true;

        /// <summary>The creation hook: empty caches, and every loader made from now on resolves bundle/sprite URLs.</summary>
        public void Init()
        {
            CachedIconDict = new Dictionary<string, NTexture>(StringComparer.Ordinal);
            CachedRefSpriteInfoDic = new Dictionary<string, RefSpriteInfoList>(StringComparer.Ordinal);
            UIObjectFactory.SetLoaderExtension(typeof(PanelLoaderExt));
            Installed = this;
        }

        /// <summary>The service whose loader class is installed: the one the loaders resolve through.</summary>
        internal static UserInterfaceSystem? Installed { get; private set; }

        /// <summary>
        /// MainMenu becomes ui/mainmenu here, while GenAssetPathInEditor keeps the case:
        /// Assets/BundlesRes/UI/MainMenu/MainMenu.
        /// </summary>
        public static string GenFullUiName(string uiName) => ("UI/" + uiName).ToLowerInvariant();

        public static string GenAssetPathInEditor(string uiName) => "Assets/BundlesRes/UI/" + uiName + "/" + uiName;

        public void InitStablePackageList(string[] stablePackages)
        {
            try
            {
                // A null array throws here, before the assignment, so the old list stays and the
                // catch only logs.
                _stablePackageList = new List<string>(stablePackages);
                if (WithBundles)
                {
                    // ToList fixes the names before the first load, because the callbacks change
                    // the dictionary this filter reads. Two names that differ only in case give
                    // one bundle name and both pass here; the check in the callback then stops the
                    // second from being added.
                    foreach (var bundleName in stablePackages.Select(GenFullUiName).Where(b => !_cachedBundleDict.ContainsKey(b)).ToList())
                    {
                        var requested = bundleName;
                        Resources().LoadAssetBundle(requested, (loadedName, bundle) =>
                        {
                            // Checked again on arrival, since another request may have recorded
                            // the bundle after this one was made.
                            if (_cachedBundleDict.ContainsKey(loadedName))
                            {
                                OstrelLogger.LogError("已经加载过Bundle " + requested + "了");
                                return;
                            }
                            if (bundle == null) return;
                            _cachedBundleDict[loadedName] = bundle;
                            UIPackage.AddPackage(bundle);
                        });
                    }
                }
                else
                {
                    foreach (var name in stablePackages) UIPackage.AddPackage(GenAssetPathInEditor(name));
                }
            }
            catch (Exception e)
            {
                OstrelLogger.LogError(e);
            }
        }

        public bool LoadCom(string uiName, string comName, Action<GComponent>? callBack)
        {
            if (!WithBundles)
            {
                UIPackage.AddPackage(GenAssetPathInEditor(uiName));
                var com = UIPackage.CreateObject(uiName, comName).asCom!;
                callBack?.Invoke(com);
                return true;
            }
            var b = GenFullUiName(uiName);
            if (_cachedBundleDict.ContainsKey(b))
            {
                CreateBatched(uiName, comName, callBack);
                return true;
            }
            var resources = Resources();
            // A bundle that fails this check is only requested, with no callback, so nothing is
            // created now. The next LoadCom call starts again from the checks above.
            if (!resources.CheckAssetBundleOk(b))
            {
                resources.LoadAssetBundle(b, null);
                return false;
            }
            resources.LoadAssetBundle(b, (loadedName, bundle) =>
            {
                // Creation follows whichever branch ran, so a bundle recorded while this load was
                // pending still serves this caller.
                if (_cachedBundleDict.ContainsKey(loadedName)) OstrelLogger.LogError("已经加载过bundle了 " + loadedName);
                else if (bundle != null)
                {
                    _cachedBundleDict[loadedName] = bundle;
                    UIPackage.AddPackage(bundle);
                }
                CreateBatched(uiName, comName, callBack);
            });
            return true;
        }

        private static void CreateBatched(string uiName, string comName, Action<GComponent>? callBack)
        {
            var com = UIPackage.CreateObject(uiName, comName).asCom!;
            // Set before the callback, so the caller receives the component with batching on. The
            // folder path in LoadCom does not come through here.
            com.fairyBatching = true;
            callBack?.Invoke(com);
        }

        public void TryRemovePackage(string uiName)
        {
            try
            {
                if (WithBundles)
                {
                    var b = GenFullUiName(uiName);
                    // The record is keyed by bundle name, UIPackage by the plain uiName. Without a
                    // record the method stops and leaves the packages alone; after a removal the
                    // next LoadCom goes back to the resource service.
                    if (!_cachedBundleDict.Remove(b)) return;
                    UIPackage.RemovePackage(uiName);
                }
                else UIPackage.RemovePackage(GenAssetPathInEditor(uiName));
            }
            catch (Exception e)
            {
                OstrelLogger.LogError(e);
            }
        }

        public void RegisterFont(string assetName, string fontName, string alias, bool isDefault)
        {
            try
            {
                Resources().LoadObjectFromBundle(FontBundle, assetName, obj =>
                {
                    // An asset of another type, or null, gives no font, and the return below then
                    // leaves the registered fonts and the default as they were.
                    BaseFont? font = obj switch
                    {
                        Font f => new DynamicFont(fontName, f),
                        SdfFontAsset sdf => new SdfFont(fontName, sdf),
                        _ => null,
                    };
                    if (font == null) return;
                    FontManager.RegisterFont(font, alias);
                    // The default is set by fontName, not by alias, and only once the font is
                    // registered.
                    if (isDefault) UIConfig.defaultFont = fontName;
                }, true);
            }
            catch (Exception e)
            {
                OstrelLogger.LogError(e);
            }
        }

        public void UnregisterFont(string fontName)
        {
            if (FontManager.GetFont(fontName) is { } f) FontManager.UnregisterFont(f);
        }

        public void ClearFonts() => FontManager.Clear();

        public void LoadGameObjectToUI(GGraph graph, GameObject go)
        {
            // The wrapper being replaced is disposed first; a native object of another type is not
            // disposed here.
            if (graph.nativeObject is GoWrapper old) old.Dispose();
            graph.SetNativeObject(new GoWrapper(go));
        }

        /// <summary>The release hook: packages, fonts, the root's children and the stage's listeners go.</summary>
        public static void OnDestroy()
        {
            // Cleared first, so a loader that asks for the service during the teardown below finds
            // none.
            Installed = null;
            UIPackage.RemoveAllPackages();
            FontManager.Clear();
            UIConfig.defaultFont = "";
            // Children go from the last to the first, so no remaining index shifts, and the count
            // is read anew on each pass.
            var root = GRoot.inst;
            while (root.numChildren > 0) root.RemoveChildAt(root.numChildren - 1, true);
            foreach (var set in Stage.inst.ListenerSets) set.Clear();
        }

        private IResourceSystem Resources() => ResourceSystem ?? throw new InvalidOperationException("The UI service has no resource service.");
    }

    public sealed class UserInterfaceServiceProvider : ServiceProvider<IUserInterfaceSystem, UserInterfaceSystem>
    {
        /// <summary>
        /// Release ignores the instance, because OnDestroy is static and works on the global UI
        /// state.
        /// </summary>
        protected override void Configure(Binding binding) =>
            binding.OnCreated(static o => ((UserInterfaceSystem)o).Init()).OnRelease(static _ => UserInterfaceSystem.OnDestroy());
    }
}
