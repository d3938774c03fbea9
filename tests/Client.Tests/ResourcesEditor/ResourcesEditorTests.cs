/*
 * Drives the resources editor through simulated clicks, typing and keys, then checks its in-memory
 * lists, the two files it saves and the errors it logs. Open starts the editor on the current
 * bundle names and the files already on disk, so a test that needs other names or prepared files
 * must set them up first. Edits change the open editor's configuration and reach the disk on a
 * save, after which a confirm box covers the screen until it is closed. A second Open replaces the
 * editor and reads the saved files again, which is how persistence is tested.
 */
using CustomExt;
using Ostrel.Services.ResourceService.Api;
using Platform;
using Platform.Data;
using Platform.UI;
using ToolsProject.ResourcesEditor;

namespace Client.Tests.ResourcesEditor;

public sealed class ResourcesEditorTests : IDisposable
{
    private readonly ResourcesEditorWorld _w = new("ui/main", "ui/bag", "audio");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts over the whole log of the test, so a second occurrence of the same message is
    /// expected as 2.
    /// </summary>
    private int ErrorCount(string text) => _w.Errors.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void TheDriverFiltersThenTwoSavesWriteIdenticalFiles()
    {
        _w.Open();
        // First start: "全部" in front and selected, one main type per name before '/', every bundle listed.
        Assert.Equal(new[] { "全部", "ui", "audio" }, _w.MainTypes);
        Assert.Equal("全部", _w.Main.SelectedMainType.MainType);
        Assert.Equal(new[] { "ui/main", "ui/bag", "audio" }, _w.Listed);
        Assert.Equal(3, _w.Screen.GetChild("BundleList")!.asList!.numItems);

        // The name filter's text counts only while its toggle is on.
        _w.Type("NameFilterText", "bag");
        Assert.Equal(3, _w.Listed.Length);
        _w.Click("NameFilterBtn");
        Assert.Equal(new[] { "ui/bag" }, _w.Listed);
        _w.Click("NameFilterBtn");

        // The download-class filter.
        var bagItem = _w.Item("BundleList", 1).asCom!;
        // Passes the enum value as the popup index, so this holds only while the order of the
        // combo box items matches the numbers of ResType.
        _w.Pick(bagItem.GetChild("TypeCbb")!.asComboBox!, (int)ResType.DownLoadBackGround);
        _w.Click("TypeFilterBtn");
        _w.Pick(_w.Screen.GetChild("TypeFilterCbb")!.asComboBox!, (int)ResType.DownLoadBackGround);
        Assert.Equal(new[] { "ui/bag" }, _w.Listed);
        _w.Click("TypeFilterBtn");

        // Main type ui, then a new sub type: it is "默认的", and selecting it hides bundles of other sub types.
        _w.ClickItem("BundleTypeList", 1);
        Assert.Equal(new[] { "ui/main", "ui/bag" }, _w.Listed);
        // Item 0 of FilterList is the add row, so sub type k sits at item k + 1: "全部" at 1 and the
        // new "默认的" at 2.
        _w.ClickItem("FilterList", 0);
        Assert.Equal(new[] { "全部", "默认的" }, _w.Main.SelectedMainType.SubTypeList);
        Assert.Equal("默认的", _w.Item("FilterList", 2).asCom!.GetChild("title")!.asTextField!.text);
        _w.ClickItem("FilterList", 2);
        Assert.Empty(_w.Listed);
        // Goes back to "全部" first, because under the new sub type the list is empty and there
        // would be no row to edit.
        _w.ClickItem("FilterList", 1);
        // The combo box has no add row, so index 1 here is "默认的", which is item 2 in FilterList.
        _w.Pick(_w.Item("BundleList", 0).asCom!.GetChild("SubTypeCbb")!.asComboBox!, 1);
        _w.Type(_w.Item("BundleList", 0).asCom!.GetChild("DescText")!, "主界面");
        _w.ClickItem("FilterList", 2);
        Assert.Equal(new[] { "ui/main" }, _w.Listed);

        _w.Click("SaveBtn");
        Assert.True(_w.Confirm.IsShown);
        Assert.Equal("保存成功", _w.Confirm.Tips);
        // The box is modal and would swallow the second click on SaveBtn, so it has to be closed
        // first.
        _w.Click(_w.Confirm._confirmTipsCom.GetChild("ConfirmBtn")!);
        Assert.False(_w.Confirm.IsShown);
        byte[] tags = File.ReadAllBytes(_w.AssetConfigPath), tree = File.ReadAllBytes(_w.CustomTypePath);
        _w.Click("SaveBtn");
        Assert.Equal(tags, File.ReadAllBytes(_w.AssetConfigPath));
        Assert.Equal(tree, File.ReadAllBytes(_w.CustomTypePath));
        // A save must leave no temporary file behind anywhere under the data folder.
        Assert.Empty(Directory.EnumerateFiles(_w.Data, "*.tmp", SearchOption.AllDirectories));

        var saved = JsonMapper.FromJson<AssetConfigSet>(File.ReadAllText(_w.AssetConfigPath))!.AssetConfigList;
        // The main type is the part before '/'; "audio" has no slash, so the whole name is its
        // type.
        Assert.Equal(new[] { "ui", "ui", "audio" }, saved.Select(a => a.MainType));
        Assert.Equal(("主界面", "默认的", ResType.InApp), (saved[0].Notes, saved[0].SubType, saved[0].ResType));
        Assert.Equal(ResType.DownLoadBackGround, saved[1].ResType);
        // A line break followed by four spaces shows that the type tree is written indented, not
        // on one line.
        Assert.Contains("\n    ", File.ReadAllText(_w.CustomTypePath));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void AfterLoadingTheTypeTreeEditsGoToTheListEntryOfTheSelectedMainType()
    {
        _w.Open();
        _w.ClickItem("BundleTypeList", 1);
        _w.Main.SaveDataToConfig();

        _w.Open();
        Assert.Equal("ui", _w.Main.SelectedMainType.MainType);
        // The file stores the selected main type apart from the list, so plain loading would give
        // two equal but separate objects. The selection must be the list's own entry, or the sub
        // type added below would reach one copy and miss the other.
        Assert.Same(_w.Main.CustomResTypeConfigSet.CustomResTypeConfigList[1], _w.Main.SelectedMainType);
        Assert.True(_w.Screen.GetChild("BundleTypeList")!.asList!.IsSelected(1));
        _w.ClickItem("FilterList", 0);
        _w.Main.SaveDataToConfig();

        var tree = JsonMapper.FromJson<CustomResTypeConfigSet>(File.ReadAllText(_w.CustomTypePath))!;
        // Both places in the file are read, since the list entry and the selected entry are
        // written separately and must agree.
        Assert.Equal(new[] { "全部", "默认的" }, tree.CustomResTypeConfigList.Single(t => t.MainType == "ui").SubTypeList);
        Assert.Equal(new[] { "全部", "默认的" }, tree.SelectedMainTypeConfig!.SubTypeList);
    }

    [Fact]
    public void SubTypesOfAllCannotBeAddedOrRemovedAndARemovalAsksFirst()
    {
        _w.Open();
        _w.ClickItem("FilterList", 0);
        Assert.Equal(1, ErrorCount("全部类型不能增加子类"));
        Assert.Equal(new[] { "全部" }, _w.Main.SelectedMainType.SubTypeList);

        _w.ClickItem("BundleTypeList", 1);
        _w.ClickItem("FilterList", 0);
        // Item 1 is "全部"; its removal is refused with an error at once, so no question may appear.
        _w.Click(_w.Item("FilterList", 1).asCom!.GetChild("RemoveBtn")!);
        Assert.Equal(1, ErrorCount("全部类型不能被删除"));
        Assert.False(_w.Confirm.IsShown);

        // Editing a name replaces its entry; the selection follows it and so does the bundle list.
        _w.ClickItem("FilterList", 2);
        // Typing goes after the existing text, so "默认的" becomes "默认的2".
        _w.Type(_w.Item("FilterList", 2).asCom!.GetChild("title")!, "2");
        Assert.Equal(new[] { "全部", "默认的2" }, _w.Main.SelectedMainType.SubTypeList);
        Assert.Equal("默认的2", _w.Main.SelectedMainType.SelectedSubType);
        Assert.True(_w.Screen.GetChild("FilterList")!.asList!.IsSelected(2));
        // No bundle carries the renamed sub type, so the list filtered by it is empty.
        Assert.Empty(_w.Listed);

        var remove = _w.Item("FilterList", 2).asCom!.GetChild("RemoveBtn")!;
        _w.Click(remove);
        Assert.Equal("确定删除吗？", _w.Confirm.Tips);
        // The box is modal: a click on the save button under it does nothing.
        _w.Click("SaveBtn");
        Assert.False(File.Exists(_w.AssetConfigPath));
        Assert.Equal("确定删除吗？", _w.Confirm.Tips);
        _w.Click(_w.Confirm._confirmTipsCom.GetChild("CancelBtn")!);
        Assert.Equal(new[] { "全部", "默认的2" }, _w.Main.SelectedMainType.SubTypeList);
        // Cancelling must leave the row usable, so the same button is clicked again to ask a
        // second time.
        _w.Click(remove);
        _w.Click(_w.Confirm._confirmTipsCom.GetChild("ConfirmBtn")!);
        Assert.Equal(new[] { "全部" }, _w.Main.SelectedMainType.SubTypeList);
        Assert.Equal("全部", _w.Main.SelectedMainType.SelectedSubType);
        // What remains is the add row and "全部".
        Assert.Equal(2, _w.Screen.GetChild("FilterList")!.asList!.numItems);
    }

    [Fact]
    public void BulkEditsNeedASelectionAndAPriorityThatIsNotAnIntegerChangesNothing()
    {
        _w.Open();
        _w.Type("MultiText", "5", submit: true);
        Assert.Equal(1, ErrorCount("你没有选择bundle"));
        // Choosing a type for several bundles is refused like the priority above, which brings the
        // same message to 2.
        _w.Pick(_w.Screen.GetChild("TypeCbb")!.asComboBox!, 1);
        Assert.Equal(2, ErrorCount("你没有选择bundle"));

        _w.Click("SelectAllBtn");
        Assert.Equal(new[] { 0, 1, 2 }, _w.Main._selectedBundlesIndex);
        // The bulk box is judged as a whole on Return, so "12a" is rejected and not even the
        // leading 12 is applied.
        _w.Type("MultiText", "12a", submit: true);
        Assert.Equal(1, ErrorCount("必须输入整数"));
        Assert.All(_w.Main.AssetConfigSet.AssetConfigList, a => Assert.Equal(0, a.Priority));

        // Each click on a bundle adds it to the selection or takes it out; the bulk edits reach just those.
        _w.Click("SelectAllBtn");
        Assert.Empty(_w.Main._selectedBundlesIndex);
        _w.ClickItem("BundleList", 0);
        _w.ClickItem("BundleList", 1);
        _w.ClickItem("BundleList", 2);
        _w.ClickItem("BundleList", 1);
        Assert.Equal(new[] { 0, 2 }, _w.Main._selectedBundlesIndex);
        // The rejected "12a" is still in the box; without erasing it the next entry would read
        // "12a7" and fail too.
        _w.Erase(_w.Screen.GetChild("MultiText")!);
        _w.Type("MultiText", "7", submit: true);
        _w.Pick(_w.Screen.GetChild("TypeCbb")!.asComboBox!, 1);
        Assert.Equal(new[] { 7, 0, 7 }, _w.Main.AssetConfigSet.AssetConfigList.Select(a => a.Priority));
        Assert.Equal(new[] { ResType.DownLoadBeforeStart, ResType.InApp, ResType.DownLoadBeforeStart }, _w.Main.AssetConfigSet.AssetConfigList.Select(a => a.ResType));

        // A bundle's own priority box takes integers only.
        var priority = _w.Item("BundleList", 1).asCom!.GetChild("PriorityText")!;
        // This box applies each character as it is typed: "3" is stored at once, then "3x" is
        // rejected and leaves 3 in place. The error count is 2 because the bulk box already raised
        // one.
        _w.Type(priority, "3x");
        Assert.Equal(3, _w.Main.AssetConfigSet.AssetConfigList[1].Priority);
        Assert.Equal(2, ErrorCount("必须输入整数"));
    }

    [Fact]
    public void TheSelectionStaysOnItsBundlesWhenTheFilterChanges()
    {
        _w.Open();
        _w.ClickItem("BundleList", 1);
        _w.Type("NameFilterText", "bag");
        _w.Click("NameFilterBtn");
        Assert.Equal(new[] { "ui/bag" }, _w.Listed);
        // The selection holds positions in the filtered list, not in the full one. "ui/bag" moves
        // from position 1 to 0 when it becomes the only row, so the stored index has to be
        // translated with the filter.
        Assert.Equal(new[] { 0 }, _w.Main._selectedBundlesIndex);
        _w.Type("MultiText", "4", submit: true);
        // The bulk edit still lands on entry 1 of the full list, although the selected index is 0.
        Assert.Equal(new[] { 0, 4, 0 }, _w.Main.AssetConfigSet.AssetConfigList.Select(a => a.Priority));
    }

    [Fact]
    public void LeftShiftWithSSavesOncePerPressAndNotWhileTyping()
    {
        _w.Open();
        // Each lambda is one frame. The two empty frames keep both keys down, so the save has to
        // come from the press and not from the held state.
        _w.Keys(s => s.PressKey(KeyCode.LeftShift), s => s.PressKey(KeyCode.S), _ => { }, _ => { });
        Assert.True(File.Exists(_w.AssetConfigPath));
        // Deleting the file makes a further save visible: if it comes back, the editor saved
        // again.
        File.Delete(_w.AssetConfigPath);
        _w.Keys(_ => { }, _ => { });
        Assert.False(File.Exists(_w.AssetConfigPath));
        // Shift stays down while S is released and pressed again, which counts as a new press and
        // saves once more.
        _w.Keys(s => s.ReleaseKey(KeyCode.S), s => s.PressKey(KeyCode.S), s => { s.ReleaseKey(KeyCode.S); s.ReleaseKey(KeyCode.LeftShift); });
        Assert.True(File.Exists(_w.AssetConfigPath));
        File.Delete(_w.AssetConfigPath);

        // The box left by the last save is modal and would keep the next click from focusing the
        // text field.
        _w.Click(_w.Confirm._confirmTipsCom.GetChild("ConfirmBtn")!);
        _w.Click(_w.Screen.GetChild("NameFilterText")!);
        // The shortcut's keys and the typed character arrive in the same frame; with a text field
        // focused, the letter goes to the text and nothing is saved.
        _w.Keys(s => s.PressKey(KeyCode.LeftShift), s => { s.PressKey(KeyCode.S); s.TypeText("S"); }, s => { s.ReleaseKey(KeyCode.S); s.ReleaseKey(KeyCode.LeftShift); });
        Assert.False(File.Exists(_w.AssetConfigPath));
        Assert.Equal("S", _w.Screen.GetChild("NameFilterText")!.asTextField!.text);
    }

    [Fact]
    public void TheBundleSetIsTheContentsListMergedWithTheSavedTags()
    {
        // Replaces the three fixed names from the test world with the names in the built contents.
        ResourcesEditorToolMode.BundleNames = ResourcesEditorToolMode.BuiltinBundleNames;
        Directory.CreateDirectory(Path.GetDirectoryName(_w.AssetConfigPath)!);
        File.WriteAllText(_w.AssetConfigPath, JsonMapper.ToJson(new AssetConfigSet
        {
            AssetConfigList =
            {
                new AssetConfig { BundleName = "gone/old", Notes = "kept", MainType = "gone", Priority = 4, ResType = ResType.DownLoadBackGround },
                new AssetConfig { BundleName = "textassets", Notes = "words", MainType = "text", SubType = "全部", Priority = 9 },
            },
        }, prettyPrint: true));
        _w.Open();
        var set = _w.Main.AssetConfigSet.AssetConfigList;
        var content = _w.World.Built.Bundles.Select(b => b.Name).ToList();
        // Saved entries come first in their saved order, including "gone/old", which is no longer
        // in the contents. Bundles without a saved entry follow in content order, and "textassets"
        // is not added twice.
        Assert.Equal(new[] { "gone/old", "textassets" }.Concat(content.Where(n => n != "textassets")), set.Select(a => a.BundleName));
        Assert.Equal(("kept", 4, ResType.DownLoadBackGround), (set[0].Notes, set[0].Priority, set[0].ResType));
        Assert.Equal(("words", "text"), (set[1].Notes, set[1].MainType));
        Assert.Contains("ui/uireseditor", set.Select(a => a.BundleName));
        Assert.Equal("ui", set.Single(a => a.BundleName == "ui/uireseditor").MainType);
    }

    [Fact]
    public void TypingAfterTheBundleListScrolledNeverWritesIntoAnotherBundle()
    {
        // Sixty rows are more than the list shows at once, so it can scroll.
        var names = Enumerable.Range(0, 60).Select(i => $"ui/b{i:00}").ToArray();
        ResourcesEditorToolMode.BundleNames = () => names;
        var w = _w.Open();
        var list = w.Screen.GetChild("BundleList")!.asList!;
        // Typing leaves the focus in this row's text field, which is what makes the later scroll
        // risky.
        w.Type(w.Item("BundleList", 0).asCom!.GetChild("DescText")!, "a");
        Assert.Equal("a", w.Main.AssetConfigSet.AssetConfigList[0].Notes);

        // The wheel over the list scrolls its rows: the row being typed in now shows another bundle.
        var c = list.LocalToGlobal(new System.Numerics.Vector2(list.width / 2, list.height / 2));
        // The mouse position counts up from the bottom while stage coordinates count down from the
        // top, hence the subtraction. The negative delta scrolls towards later rows.
        w.Keys(s => { s.MousePosition = new System.Numerics.Vector2(c.X, Stage.inst.stageHeight - c.Y); s.MouseScrollDelta = -10; });
        Assert.True(list.firstIndex > 0);
        // The focused field belonged to entry 0 before the scroll, so "b" must neither be added to
        // entry 0 nor land in the bundle the row shows now.
        w.Keys(s => s.TypeText("b"));
        Assert.Equal("a", w.Main.AssetConfigSet.AssetConfigList[0].Notes);
        Assert.All(w.Main.AssetConfigSet.AssetConfigList.Skip(1), a => Assert.Equal("", a.Notes));
    }

    /// <summary>
    /// Explicit nulls in the JSON replace the lists, so the editor must cope with null as well as
    /// with a missing file, and rebuild entries and main types from the bundle names.
    /// </summary>
    [Theory]
    [InlineData("BundlesRes/TextAssets/AssetConfig.txt", "{ \"AssetConfigList\": null }")]
    [InlineData("ToolsProject/ResourcesEditor/Config/CustomType.txt", "{ \"SelectedMainTypeConfig\": null, \"CustomResTypeConfigList\": null }")]
    public void AFileWithAnEmptiedListOpensAsIfTheListWereEmpty(string file, string text)
    {
        string path = Path.Combine(_w.Data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        _w.Open();
        Assert.Equal(new[] { "ui/main", "ui/bag", "audio" }, _w.Listed);
        Assert.Equal(new[] { "全部", "ui", "audio" }, _w.MainTypes);
        // Saving walks the same lists again, so it must work after the null file too.
        _w.Click("SaveBtn");
        Assert.Equal("保存成功", _w.Confirm.Tips);
        Assert.Empty(_w.Errors);
    }

    public static TheoryData<string, string> BrokenSaves => new()
    {
        // A file where the bundle-tag folder must go: that file is not written and the error is shown.
        { "BundlesRes", "" },
        // A type-tree file that cannot be read is not replaced.
        { "ToolsProject/ResourcesEditor/Config/CustomType.txt", "{ not json" },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void SuccessIsShownOnlyWhenEveryFileWasWritten(string blocker, string text)
    {
        string path = Path.Combine(_w.Data, blocker);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // For the first case this creates an ordinary empty file named BundlesRes, so the folder
        // of that name cannot be created.
        File.WriteAllText(path, text);
        _w.Open();
        _w.Click("SaveBtn");
        Assert.True(_w.Confirm.IsShown);
        Assert.StartsWith("保存失败", _w.Confirm.Tips);
        Assert.Equal(text, File.ReadAllText(path));
        // Holds in both cases: an unreadable type tree also keeps the bundle tags from being
        // written.
        Assert.False(File.Exists(_w.AssetConfigPath));
        Assert.Contains(_w.Errors, l => l.Contains("保存失败") || l.Contains("读不出"));
    }
}
