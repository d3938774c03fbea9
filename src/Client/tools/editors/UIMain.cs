/*
 * Drives the editor's screen over two in-memory sets, the bundle tags and the type tree, both
 * loaded through ResourcesEditor in the constructor. The constructor repairs the tree, settles the
 * selected main type, fills the three lists and then wires the handlers. Handlers change the sets
 * directly and call the Reload methods, which rebuild the lists from the sets. The selected main
 * type and its selected sub type, together with the name and type filters, decide which bundles
 * ReloadBundleList puts in _useAbleAssetConfigList. Row numbers and _selectedBundlesIndex refer to
 * that filtered list, so they hold only until the next reload.
 */
using CustomExt;
using Ostrel.Services.ResourceService.Api;
using Platform;
using Platform.UI;

namespace ToolsProject.ResourcesEditor
{
    /// <summary>
    /// The resources editor's main screen: the main-type list, the sub-type list, the filtered
    /// bundle list with per-bundle edits, the filters and the bulk edits. Edits stay in memory until saved.
    /// </summary>
    public sealed class UIMain
    {
        /// <summary>
        /// Works both as a label and as a marker: a main or sub type equal to it switches that
        /// filter off, and it is stored in the tree file under this text.
        /// </summary>
        private readonly string _allFlag = "全部";
        private readonly string _addFlag = "AddSubType";
        private const string NewSubType = "默认的";
        /// <summary>
        /// Combo positions are cast straight to ResType and back, so the enum's values must run 0,
        /// 1, 2 and so on without gaps.
        /// </summary>
        private static readonly string[] ResTypeNames = Enum.GetNames<ResType>();

        private readonly ResourcesEditor _editor;
        internal readonly AssetConfigSet _assetConfigSet;
        internal readonly CustomResTypeConfigSet _customResTypeConfigSet;
        internal readonly GComponent _mainComponent;
        /// <summary>
        /// The bundles that pass the filters, in file order. These are the same objects as in
        /// _assetConfigSet, so an edit through this list is what gets saved.
        /// </summary>
        internal readonly List<AssetConfig> _useAbleAssetConfigList = new();
        /// <summary>
        /// Positions in _useAbleAssetConfigList, not in the full set; the bulk edits index with
        /// them unchecked, so both lists must change together.
        /// </summary>
        internal readonly List<int> _selectedBundlesIndex = new();
        internal bool _filterWithName;
        internal string _filterBundleName = "";
        internal bool _filterWithResType;
        internal ResType _filterResType;
        internal readonly GList _mainTypeList;
        internal readonly GList _subTypeList;
        internal readonly GList _bundleList;
        private readonly string _addItemUrl, _subTypeItemUrl;
        /// <summary>
        /// A copy of the selected main type's sub types, shared by the sub-type combos of the
        /// bundle rows and renewed on each ReloadBundleList.
        /// </summary>
        private string[] _subTypeItems = Array.Empty<string>();
        /// <summary>
        /// Items that already have their handlers. Renderers run again on the same items at each
        /// reload, and without this check one edit would fire several times.
        /// </summary>
        private readonly HashSet<GObject> _wiredItems = new();
        /// <summary>
        /// Scratch set for ReloadBundleList. It holds the records themselves because their
        /// positions change when the filter does.
        /// </summary>
        private readonly HashSet<AssetConfig> _keepSelected = new();

        /// <summary>Builds the screen on <paramref name="mainComponent"/> (the package's "UIResEditor", already on the root) and loads the data.</summary>
        public UIMain(ResourcesEditor editor, GComponent mainComponent)
        {
            _editor = editor;
            _mainComponent = mainComponent;
            // These three lists are required and List throws if one is absent; the other controls
            // are looked up with a check and skipped when missing.
            _mainTypeList = List("BundleTypeList");
            _subTypeList = List("FilterList");
            _bundleList = List("BundleList");
            string pkg = mainComponent.packageItem?.owner.name ?? "UIResEditor";
            _addItemUrl = UIPackage.GetItemURL(pkg, "AddSubTypeItem") ?? "";
            _subTypeItemUrl = UIPackage.GetItemURL(pkg, "SubTypeItem") ?? "";

            _assetConfigSet = editor.LoadAssetConfigSet();
            _customResTypeConfigSet = editor.LoadCustomResTypeConfigSet(out bool isFromConfig);
            var types = _customResTypeConfigSet.CustomResTypeConfigList;
            types.RemoveAll(t => t == null);
            // Must come before the lookups below, which compare MainType and rely on the "all"
            // label being first in each sub-type list.
            foreach (var t in types) Normalise(t);
            foreach (var bundle in _assetConfigSet.AssetConfigList)
            {
                // The tree gets an entry for the main type in the bundle's name, even if the
                // record carries a different saved MainType. A bundle "ui/login" thus makes sure
                // that "ui" can be picked.
                string mainType = MainTypeOf(bundle.BundleName);
                // A bundle without a main type belongs to the one its name gives.
                if (bundle.MainType.Length == 0) bundle.MainType = mainType;
                if (!types.Exists(t => t.MainType == mainType))
                    types.Add(new CustomResTypeConfig { MainType = mainType, SubTypeList = { _allFlag }, SelectedSubType = _allFlag });
            }
            // With no usable tree file, the "all" entry goes in front of the main types just
            // collected and becomes the selection.
            if (!isFromConfig)
            {
                var all = new CustomResTypeConfig { MainType = _allFlag, SubTypeList = { _allFlag }, SelectedSubType = _allFlag };
                types.Insert(0, all);
                _customResTypeConfigSet.SelectedMainTypeConfig = all;
            }
            else
            {
                // The file holds a copy of the selection: edits must go to the list's entry of that main type.
                var saved = _customResTypeConfigSet.SelectedMainTypeConfig;
                // Matched by name, because the deserialized copy is a different object from the
                // list's entry. If that main type is gone, the selection falls back to "all",
                // which is created when the file lacks it.
                var entry = saved == null ? null : types.Find(t => t.MainType == saved.MainType);
                if (entry == null)
                {
                    entry = types.Find(t => t.MainType == _allFlag);
                    if (entry == null)
                    {
                        entry = new CustomResTypeConfig { MainType = _allFlag, SubTypeList = { _allFlag }, SelectedSubType = _allFlag };
                        types.Insert(0, entry);
                    }
                }
                _customResTypeConfigSet.SelectedMainTypeConfig = entry;
            }

            // Renderers and the item provider have to be in place before the reloads, which fill
            // the lists by setting numItems.
            _mainTypeList.itemRenderer = RenderMainType;
            _subTypeList.itemProvider = i => i == 0 ? _addItemUrl : _subTypeItemUrl;
            _subTypeList.itemRenderer = RenderSubType;
            _bundleList.itemRenderer = RenderBundle;
            ReloadMainTypeList();
            ReloadSubTypeList();
            ReloadBundleList();
            Wire();
        }

        /// <summary>
        /// Not null once the constructor has chosen an entry, and it must be an object from
        /// CustomResTypeConfigList: ReloadMainTypeList finds its row by reference.
        /// </summary>
        public CustomResTypeConfig SelectedMainType => _customResTypeConfigSet.SelectedMainTypeConfig!;
        public IReadOnlyList<AssetConfig> UseAbleAssetConfigList => _useAbleAssetConfigList;
        public AssetConfigSet AssetConfigSet => _assetConfigSet;
        public CustomResTypeConfigSet CustomResTypeConfigSet => _customResTypeConfigSet;

        private GList List(string name) => _mainComponent.GetChild(name) as GList
            ?? throw new ArgumentException($"The resources editor's screen has no list '{name}'.", nameof(name));

        /// <summary>
        /// Brings an entry from the file into the shape the rest relies on: no nulls and the "all"
        /// label at position 0. For example, ["A"] becomes ["全部", "A"], and an empty list becomes
        /// ["全部"].
        /// </summary>
        private void Normalise(CustomResTypeConfig t)
        {
            t.MainType ??= "";
            t.SubTypeList ??= new List<string>();
            t.SubTypeList.RemoveAll(s => s == null);
            if (t.SubTypeList.Count == 0 || t.SubTypeList[0] != _allFlag) t.SubTypeList.Insert(0, _allFlag);
            if (string.IsNullOrEmpty(t.SelectedSubType)) t.SelectedSubType = _allFlag;
        }

        /// <summary>
        /// Takes the part before the first slash: "ui/login/main" gives "ui", and a name without a
        /// slash is its own main type.
        /// </summary>
        private static string MainTypeOf(string bundleName)
        {
            int slash = bundleName.IndexOf('/');
            return slash >= 0 ? bundleName[..slash] : bundleName;
        }

        // ---- Lists ----

        private void ReloadMainTypeList()
        {
            var types = _customResTypeConfigSet.CustomResTypeConfigList;
            _mainTypeList.numItems = types.Count;
            _mainTypeList.selectedIndex = types.IndexOf(SelectedMainType);
        }

        private void RenderMainType(int index, GObject item)
        {
            if (item is GButton b) b.title = _customResTypeConfigSet.CustomResTypeConfigList[index].MainType;
        }

        private void ReloadSubTypeList()
        {
            var main = SelectedMainType;
            // One row more than there are sub types, because row 0 is the add button; row i shows
            // SubTypeList[i - 1]. With ["全部", "A"] there are three rows, and selecting "A"
            // highlights row 2.
            _subTypeList.numItems = main.SubTypeList.Count + 1;
            int selected = main.SubTypeList.IndexOf(main.SelectedSubType);
            // A stored selection that is not in the list highlights nothing; adding 1 to the -1
            // would have highlighted the add row.
            _subTypeList.selectedIndex = selected < 0 ? -1 : selected + 1;
        }

        private void RenderSubType(int index, GObject item)
        {
            if (index == 0)
            {
                if (item is GButton add) add.title = _addFlag;
                return;
            }
            var subTypes = SelectedMainType.SubTypeList;
            if (item.asCom?.GetChild("title") is GTextInput title)
            {
                title.text = subTypes[index - 1];
                // Row 1 is the "all" label, which must keep its text and place, so editing starts
                // at row 2.
                title.editable = index > 1;
                // The handler captures the item rather than its index, and RenameSubType looks the
                // position up when the text changes, since rows shift after a removal.
                if (_wiredItems.Add(title)) title.onChanged.Add(() => RenameSubType(item, title.text));
            }
            if (item.asCom?.GetChild("RemoveBtn") is { } remove && _wiredItems.Add(remove))
                remove.onClick.Add(() => RemoveSubType(item));
        }

        /// <summary>Filters the bundle set again; the selection keeps the bundles that are still listed.</summary>
        internal void ReloadBundleList()
        {
            // The selected records are remembered before the list they are indexed by is cleared.
            // If C is selected at 2 in [A, B, C] and the filter leaves [A, C], C ends up selected
            // at 1.
            _keepSelected.Clear();
            foreach (int i in _selectedBundlesIndex)
                if (i >= 0 && i < _useAbleAssetConfigList.Count) _keepSelected.Add(_useAbleAssetConfigList[i]);
            _useAbleAssetConfigList.Clear();
            var main = SelectedMainType;
            string mainType = main.MainType, subType = main.SelectedSubType;
            bool anyMain = mainType == _allFlag, anySub = subType == _allFlag;
            // An empty search text counts as no filter, even with the name filter switched on.
            bool byName = _filterWithName && _filterBundleName.Length > 0;
            var list = _assetConfigSet.AssetConfigList;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                // The tests combine as "and". The name test is a case-sensitive substring match,
                // the others are exact.
                if (!anyMain && a.MainType != mainType) continue;
                if (!anySub && a.SubType != subType) continue;
                if (byName && !a.BundleName.Contains(_filterBundleName, StringComparison.Ordinal)) continue;
                if (_filterWithResType && a.ResType != _filterResType) continue;
                _useAbleAssetConfigList.Add(a);
            }
            // Renewed before numItems is set, because RenderBundle fills the sub-type combos from
            // it.
            _subTypeItems = main.SubTypeList.ToArray();
            _bundleList.ClearSelection();
            _bundleList.numItems = _useAbleAssetConfigList.Count;
            _selectedBundlesIndex.Clear();
            if (_keepSelected.Count > 0)
                for (int i = 0; i < _useAbleAssetConfigList.Count; i++)
                    if (_keepSelected.Contains(_useAbleAssetConfigList[i])) { _bundleList.AddSelection(i, false); _selectedBundlesIndex.Add(i); }
        }

        private void RenderBundle(int index, GObject item)
        {
            var com = item.asCom;
            if (com == null) return;
            // Ties the row to its record; the handlers find the bundle through this number by way
            // of BundleOf, so it must be written on every render.
            item.data = index;
            var a = _useAbleAssetConfigList[index];
            // Values set from code raise no change events.
            if (com.GetChild("BundleNameText") is GTextField name) name.text = a.BundleName;
            if (com.GetChild("DescText") is GTextInput desc) desc.text = a.Notes;
            if (com.GetChild("PriorityText") is GTextInput priority) priority.text = a.Priority.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (com.GetChild("TypeCbb") is GComboBox type) { type.items = ResTypeNames; type.selectedIndex = (int)a.ResType; }
            // IndexOf gives -1 for a sub type that the selected main type does not list, which
            // leaves the combo without a choice and the record as it is.
            if (com.GetChild("SubTypeCbb") is GComboBox sub) { sub.items = _subTypeItems; sub.selectedIndex = Array.IndexOf(_subTypeItems, a.SubType); }
            if (_wiredItems.Add(item)) WireBundleItem(com);
        }

        /// <summary>
        /// Resolves the row's record at the time of the event. Null means that the stored position
        /// no longer exists, and the handlers then do nothing.
        /// </summary>
        private AssetConfig? BundleOf(GObject item) =>
            item.data is int i && i >= 0 && i < _useAbleAssetConfigList.Count ? _useAbleAssetConfigList[i] : null;

        /// <summary>
        /// Called once per row item. The handlers must not capture a record, because the same item
        /// shows another bundle after a reload.
        /// </summary>
        private void WireBundleItem(GComponent item)
        {
            if (item.GetChild("DescText") is GTextInput desc)
                desc.onChanged.Add(() => { if (BundleOf(item) is { } a) a.Notes = desc.text; });
            if (item.GetChild("PriorityText") is GTextInput priority)
                priority.onChanged.Add(() =>
                {
                    if (BundleOf(item) is not { } a) return;
                    // Parsed on each change: "12" is stored as 12, while text that is not an
                    // integer, such as "1x", is logged and the old priority stays.
                    if (int.TryParse(priority.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p)) a.Priority = p;
                    else Debug.LogError("必须输入整数");
                });
            if (item.GetChild("TypeCbb") is GComboBox type)
                type.onChanged.Add(() => { if (BundleOf(item) is { } a && type.selectedIndex >= 0) a.ResType = (ResType)type.selectedIndex; });
            if (item.GetChild("SubTypeCbb") is GComboBox sub)
                sub.onChanged.Add(() =>
                {
                    if (BundleOf(item) is not { } a || sub.selectedIndex < 0) return;
                    // The index fits because the combo's items were copied from this same list.
                    // The reload follows because a bundle whose sub type changed may no longer
                    // pass the sub-type filter.
                    a.SubType = SelectedMainType.SubTypeList[sub.selectedIndex];
                    ReloadBundleList();
                });
        }

        // ---- Handlers ----

        private void Wire()
        {
            _mainTypeList.onClickItem.Add(c =>
            {
                int i = _mainTypeList.GetItemIndex((GObject)c.data!);
                if (i < 0) return;
                // Stores the list's own entry, not a copy. The sub types and bundles both depend
                // on it, so both are reloaded.
                _customResTypeConfigSet.SelectedMainTypeConfig = _customResTypeConfigSet.CustomResTypeConfigList[i];
                ReloadSubTypeList();
                ReloadBundleList();
            });
            _subTypeList.onClickItem.Add(c =>
            {
                int i = _subTypeList.GetItemIndex((GObject)c.data!);
                if (i < 0) return;
                var main = SelectedMainType;
                // Row 0 adds a sub type without selecting it, and is refused for "all", which has
                // none of its own. Other rows select SubTypeList[i - 1].
                if (i == 0)
                {
                    if (main.MainType == _allFlag) Debug.LogError("全部类型不能增加子类");
                    else main.SubTypeList.Add(NewSubType);
                }
                else if (i - 1 < main.SubTypeList.Count) main.SelectedSubType = main.SubTypeList[i - 1];
                ReloadSubTypeList();
                ReloadBundleList();
            });
            // The bulk edits read _selectedBundlesIndex rather than the list control, so it is
            // refreshed after each click here and after select-all below.
            _bundleList.onClickItem.Add(() => _bundleList.GetSelection(_selectedBundlesIndex));

            if (_mainComponent.GetChild("SelectAllBtn") is GButton all)
                all.onChanged.Add(() =>
                {
                    if (all.selected) _bundleList.SelectAll();
                    else _bundleList.SelectNone();
                    _bundleList.GetSelection(_selectedBundlesIndex);
                });
            if (_mainComponent.GetChild("NameFilterBtn") is GButton nameOn)
                nameOn.onChanged.Add(() => { _filterWithName = nameOn.selected; ReloadBundleList(); });
            if (_mainComponent.GetChild("NameFilterText") is GTextInput nameText)
                nameText.onChanged.Add(() => { _filterBundleName = nameText.text; ReloadBundleList(); });
            if (_mainComponent.GetChild("TypeFilterBtn") is GButton typeOn)
                typeOn.onChanged.Add(() => { _filterWithResType = typeOn.selected; ReloadBundleList(); });
            if (_mainComponent.GetChild("TypeFilterCbb") is GComboBox typeFilter)
            {
                typeFilter.items = ResTypeNames;
                typeFilter.selectedIndex = (int)_filterResType;
                // Math.Max turns "nothing chosen" (-1) into the enum value 0.
                typeFilter.onChanged.Add(() => { _filterResType = (ResType)Math.Max(0, typeFilter.selectedIndex); ReloadBundleList(); });
            }
            if (_mainComponent.GetChild("TypeCbb") is GComboBox multiType)
            {
                multiType.items = ResTypeNames;
                multiType.selectedIndex = 0;
                multiType.onChanged.Add(() =>
                {
                    if (_selectedBundlesIndex.Count == 0) { Debug.LogError("你没有选择bundle"); return; }
                    // The reload waits until after the loop, since it rewrites the index list
                    // being walked here and can drop bundles that no longer match the type filter.
                    foreach (int i in _selectedBundlesIndex) _useAbleAssetConfigList[i].ResType = (ResType)Math.Max(0, multiType.selectedIndex);
                    ReloadBundleList();
                });
            }
            if (_mainComponent.GetChild("MultiText") is GTextInput multiText)
                multiText.onSubmit.Add(() => SetPriorityOfSelected(multiText.text));
            _mainComponent.GetChild("SaveBtn")?.onClick.Add(SaveDataToConfig);
        }

        /// <summary>
        /// Sets one priority on every selected bundle. The text is the same on each pass, so bad
        /// input fails on the first one and no bundle is changed.
        /// </summary>
        private void SetPriorityOfSelected(string text)
        {
            if (_selectedBundlesIndex.Count == 0) { Debug.LogError("你没有选择bundle"); return; }
            foreach (int i in _selectedBundlesIndex)
            {
                if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p))
                {
                    Debug.LogError("必须输入整数");
                    break;
                }
                _useAbleAssetConfigList[i].Priority = p;
            }
            ReloadBundleList();
        }

        /// <summary>
        /// Turns a row item into a position in SubTypeList: row 2 gives 1. The add row and an item
        /// that is not in the list both give -1.
        /// </summary>
        private int SubTypePosition(GObject item)
        {
            int i = _subTypeList.GetItemIndex(item);
            return i < 1 ? -1 : i - 1;
        }

        private void RenameSubType(GObject item, string name)
        {
            var main = SelectedMainType;
            int pos = SubTypePosition(item);
            // Rejects an item that was not found (-1) and the "all" label (0).
            if (pos <= 0 || pos >= main.SubTypeList.Count) return;
            // Has to run before the entry is overwritten, since it compares with the old name; the
            // selection then follows the rename.
            if (main.SelectedSubType == main.SubTypeList[pos]) main.SelectedSubType = name;
            main.SubTypeList[pos] = name;
            ReloadSubTypeList();
            ReloadBundleList();
        }

        private void RemoveSubType(GObject item)
        {
            int pos = SubTypePosition(item);
            if (pos < 0) return;
            if (pos == 0) { Debug.LogError("全部类型不能被删除"); return; }
            // The main type, position and name are captured now, so the answer applies to this
            // entry even if another main type is selected meanwhile.
            var main = SelectedMainType;
            string name = main.SubTypeList[pos];
            _editor.ShowUIConfirm("确定删除吗？", yes =>
            {
                // The list may have changed while the box was open, so the deletion goes ahead
                // only if the same name is still at that position.
                if (!yes || pos >= main.SubTypeList.Count || main.SubTypeList[pos] != name) return;
                main.SubTypeList.RemoveAt(pos);
                // Names can repeat, since each add uses the same default name. The selection falls
                // back to "all" only when no entry with that name is left.
                if (main.SelectedSubType == name && !main.SubTypeList.Contains(name)) main.SelectedSubType = _allFlag;
                ReloadSubTypeList();
                ReloadBundleList();
            });
        }

        /// <summary>Writes both files; "保存成功" only when both were written, else the error.</summary>
        public void SaveDataToConfig()
        {
            // Reached from the save button and from the key combination in ResourcesEditor.Update.
            // The box gets a null callback because there is nothing to answer.
            var error = _editor.SaveData(_assetConfigSet, _customResTypeConfigSet);
            _editor.ShowUIConfirm(error ?? "保存成功", null);
        }

        internal void Dispose() => _mainComponent.Dispose();
    }
}
