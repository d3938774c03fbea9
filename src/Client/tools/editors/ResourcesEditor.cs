/*
 * Runs the bundle-tag editor as a scene component: Awake fixes the two file paths, Start loads the
 * screen and hands it to a UIMain, and Update turns the save keys into a save. UIMain calls back
 * here to load both files while it is being built, and again to write them on a save. A file that
 * exists but fails to load sets _unreadable, and from then on SaveData refuses to write either
 * file. UIConfirmTips shows the result of a save and asks before a deletion, passing the answer to
 * the single callback it holds.
 */
using CustomExt;
using Ostrel.Services.ResourceService.Api;
using Platform;
using Platform.Data;
using Platform.UI;

namespace ToolsProject.ResourcesEditor
{
    /// <summary>
    /// The resources editor's scene component: the two files under the data folder, the screen and
    /// the yes/no box, and the save keys (left Shift with S: once per press, not while typing).
    /// </summary>
    public sealed class ResourcesEditor : MonoBehaviour
    {
        /// <summary>
        /// Both constants start with a slash because Awake appends them by plain concatenation to a
        /// folder that Enable has stripped of trailing separators. Path.Combine would take them as
        /// rooted and drop the data folder.
        /// </summary>
        public const string AssetConfigFile = "/BundlesRes/TextAssets/AssetConfig.txt";
        public const string CustomTypeFile = "/ToolsProject/ResourcesEditor/Config/CustomType.txt";

        /// <summary>
        /// Set in Awake and cleared in OnDestroy; ResourcesEditorToolMode.OpenEditor returns it
        /// instead of creating a second editor.
        /// </summary>
        public static ResourcesEditor? Instance { get; private set; }

        internal string _customResTypePath = "";
        internal string _assetConfigPath = "";
        internal UIMain? _uiMain;
        internal UIConfirmTips? _uiConfirmTips;
        private bool _clickLeftShift;
        private bool _clickS;
        // Set when a file was there but could not be read: saving would replace what it holds.
        private string? _unreadable;

        public UIMain? Main => _uiMain;
        public UIConfirmTips? ConfirmTips => _uiConfirmTips;

        /// <summary>
        /// The paths must be set before Start, because the UIMain built there loads both files in
        /// its constructor.
        /// </summary>
        protected override void Awake()
        {
            string data = ResourcesEditorToolMode.DataDirectory ?? "";
            _customResTypePath = data + CustomTypeFile;
            _assetConfigPath = data + AssetConfigFile;
            Instance = this;
        }

        protected override void Start()
        {
            // Without a screen both _uiMain and _uiConfirmTips stay null, which turns the save
            // keys and ShowUIConfirm into no-ops.
            var screen = ResourcesEditorToolMode.LoadScreen();
            if (screen == null)
            {
                Debug.LogError("资源编辑器: 找不到界面 UIResEditor");
                return;
            }
            _uiMain = new UIMain(this, screen);
            if (screen.GetChild("ConfirmComponent") is GComponent confirm) _uiConfirmTips = new UIConfirmTips(confirm);
            else Debug.LogError("资源编辑器: 界面里没有 ConfirmComponent");
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.LeftShift)) _clickLeftShift = true;
            if (Input.GetKeyUp(KeyCode.LeftShift)) _clickLeftShift = false;
            if (Input.GetKeyDown(KeyCode.S)) _clickS = true;
            if (Input.GetKeyUp(KeyCode.S)) _clickS = false;
            // The two flags say which keys are held; this says one of them went down in this very
            // frame. With Shift held, pressing S saves in that frame, and the next frame has both
            // flags but no new press, so holding the keys does not save again.
            bool pressedNow = Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.S);
            if (_clickLeftShift && _clickS && pressedNow && Stage.inst.focus == null) _uiMain?.SaveDataToConfig();
        }

        protected override void OnDestroy()
        {
            // Clears the reference only if it still points here, so destroying one component
            // cannot unregister another.
            if (Instance == this) Instance = null;
            _uiMain?.Dispose();
        }

        /// <summary>The type tree from its file, or an empty tree with no selection when there is none.</summary>
        public CustomResTypeConfigSet LoadCustomResTypeConfigSet(out bool isFromConfig)
        {
            // Turns true only once the file has parsed to an object. UIMain reads false as "no
            // stored selection" and creates the "all" entry itself.
            isFromConfig = false;
            if (!File.Exists(_customResTypePath)) return new CustomResTypeConfigSet();
            try
            {
                var set = JsonMapper.FromJson<CustomResTypeConfigSet>(File.ReadAllText(_customResTypePath));
                if (set == null) return new CustomResTypeConfigSet();
                isFromConfig = true;
                return set;
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                MarkUnreadable(_customResTypePath, e);
                return new CustomResTypeConfigSet();
            }
        }

        /// <summary>
        /// One record per bundle: the saved tags in their saved order (also of bundles the content no
        /// longer lists), then every bundle of the content's list that has none yet.
        /// </summary>
        public AssetConfigSet LoadAssetConfigSet()
        {
            var set = new AssetConfigSet();
            if (File.Exists(_assetConfigPath))
            {
                try
                {
                    var saved = JsonMapper.FromJson<AssetConfigSet>(File.ReadAllText(_assetConfigPath));
                    if (saved != null) set.AssetConfigList.AddRange(saved.AssetConfigList.Where(a => a != null));
                }
                catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
                {
                    MarkUnreadable(_assetConfigPath, e);
                }
            }
            // The Select also replaces null names while it fills the set. Add returns false for a
            // name already present, so saved [a, b] with content [b, c, c] gives [a, b, c].
            var known = new HashSet<string>(set.AssetConfigList.Select(a => a.BundleName ??= ""), StringComparer.Ordinal);
            foreach (var name in ResourcesEditorToolMode.BundleNames())
                if (!string.IsNullOrEmpty(name) && known.Add(name)) set.AssetConfigList.Add(new AssetConfig { BundleName = name });
            // Absent strings in the file become empty ones, since UIMain takes the length of
            // MainType and compares these fields directly.
            foreach (var a in set.AssetConfigList)
            {
                a.Notes ??= "";
                a.MainType ??= "";
                a.SubType ??= "";
            }
            return set;
        }

        /// <summary>Writes both files (each to a temp file renamed over the old one); null when both were written, else the error.</summary>
        public string? SaveData(AssetConfigSet assetConfigSet, CustomResTypeConfigSet customRestypeConfigSet)
        {
            // One unreadable file blocks both writes: its in-memory half holds only defaults, and
            // the two files are saved as a pair.
            if (_unreadable != null) return _unreadable;
            // The second write runs even when the first fails, so one file can be new and the
            // other old. The returned text then names just the failed one, or both on two lines.
            var tagsError = Write(_assetConfigPath, JsonMapper.ToJson(assetConfigSet, prettyPrint: true));
            var treeError = Write(_customResTypePath, JsonMapper.ToJson(customRestypeConfigSet, prettyPrint: true));
            return tagsError == null ? treeError : treeError == null ? tagsError : tagsError + "\n" + treeError;
        }

        private static string? Write(string path, string text)
        {
            string temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // The text goes to the temp file first, so a failure here leaves the existing file
                // whole; only the move replaces it.
                File.WriteAllText(temp, text, new System.Text.UTF8Encoding(false));
                File.Move(temp, path, overwrite: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                // Removes a half-written temp file. A failure to do so is swallowed so that the
                // first error is the one reported.
                try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                string error = $"保存失败: {path}: {e.Message}";
                Debug.LogError(error);
                return error;
            }
        }

        private void MarkUnreadable(string path, Exception e)
        {
            _unreadable = $"保存失败: {path} 读不出来 ({e.Message}), 不会覆盖它";
            Debug.LogError($"资源编辑器: 读不出 {path}: {e.Message}");
        }

        public void ShowUIConfirm(string tips, Action<bool>? callBack) => _uiConfirmTips?.ShowUI(tips, callBack);
    }

    /// <summary>The modal yes/no box: its text "n5", "ConfirmBtn" and "CancelBtn".</summary>
    public sealed class UIConfirmTips
    {
        internal readonly GComponent _confirmTipsCom;
        /// <summary>
        /// Belongs to the question now shown. ShowUI overwrites it without calling it, so a
        /// question replaced by another is never answered; null makes the box a plain message.
        /// </summary>
        internal Action<bool>? _clickButtonCallBack;

        public UIConfirmTips(GComponent confirmTipsCom)
        {
            _confirmTipsCom = confirmTipsCom;
            _confirmTipsCom.visible = false;
            _confirmTipsCom.GetChild("ConfirmBtn")?.onClick.Add(() => Answer(true));
            _confirmTipsCom.GetChild("CancelBtn")?.onClick.Add(() => Answer(false));
        }

        public bool IsShown => _confirmTipsCom.visible;
        public string Tips => _confirmTipsCom.GetChild("n5")?.asTextField?.text ?? "";

        public void ShowUI(string tips, Action<bool>? callBack)
        {
            if (_confirmTipsCom.GetChild("n5") is GTextField t) t.text = tips;
            _clickButtonCallBack = callBack;
            _confirmTipsCom.visible = true;
            // Over everything else of the screen.
            _confirmTipsCom.parent?.AddChild(_confirmTipsCom);
        }

        private void Answer(bool yes)
        {
            _confirmTipsCom.visible = false;
            // The callback is taken out before it runs, so it may call ShowUI again without its
            // new callback being cleared afterwards.
            var cb = _clickButtonCallBack;
            _clickButtonCallBack = null;
            cb?.Invoke(yes);
        }
    }
}
