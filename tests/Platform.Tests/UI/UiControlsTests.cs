/*
 * Drives UI controls as a user would, through scripted pointer, wheel and keyboard input that the
 * engine reads frame by frame. The constructor writes a small UI package to the test engine's
 * folder, loads it and adds its Main component to the root; each test then fetches controls from
 * there by name. Input steps are queued with Then, one per frame, and take effect only when
 * _t.Frames runs. Several tests also check that changes made by code raise no change event, unlike
 * those made by the user.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Check buttons, combo boxes, list selection, per-item resources and text inputs, driven through the engine's input.</summary>
public sealed class UiControlsTests : IDisposable
{
    /// <summary>
    /// Coordinates in the tests come from this layout. The check mark is tied to the "down" page of
    /// its button's controller, so its visibility shows whether the button is selected.
    /// </summary>
    private const string Package = """
    {
      "name": "Ctl",
      "components": [
        { "name": "Check", "type": "button", "mode": "check", "width": 40, "height": 20,
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [ { "type": "graph", "name": "mark", "width": 40, "height": 20, "gearDisplay": { "controller": "button", "pages": ["down"] } } ] },
        { "name": "Row", "type": "button", "width": 200, "height": 20,
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [ { "type": "text", "name": "title", "text": "" } ] },
        { "name": "Head", "width": 200, "height": 30, "children": [ { "type": "text", "name": "title", "text": "" } ] },
        { "name": "Combo", "type": "combobox", "width": 100, "height": 20, "children": [ { "type": "text", "name": "title", "text": "" } ] },
        { "name": "Main", "width": 800, "height": 600,
          "children": [
            { "type": "button", "name": "check", "src": "Check", "x": 10, "y": 10 },
            { "type": "combobox", "name": "combo", "src": "Combo", "x": 100, "y": 10, "items": ["a", "b", "c"], "selected": 1 },
            { "type": "input", "name": "input", "x": 300, "y": 10, "width": 100, "height": 20, "singleLine": true },
            { "type": "list", "name": "list", "item": "ui://Ctl/Row", "virtual": true, "selectionMode": "multiple", "x": 0, "y": 100, "width": 200, "height": 100 },
            { "type": "list", "name": "mixed", "item": "ui://Ctl/Row", "x": 400, "y": 100, "width": 200, "height": 200 }
          ] }
      ]
    }
    """;

    private readonly TestEngine _t = new(); // 800 × 600
    private readonly ScriptedInput _input = new();
    private readonly GComponent _main;

    public UiControlsTests()
    {
        _t.Engine.InputSource = _input;
        // Must be set before AddPackage, which looks for "UI/Ctl" under this folder as the file
        // UI/Ctl_ui.json.
        Application.DataPath = _t.Root;
        Directory.CreateDirectory(Path.Combine(_t.Root, "UI"));
        File.WriteAllText(Path.Combine(_t.Root, "UI", "Ctl_ui.json"), Package);
        Assert.NotNull(UIPackage.AddPackage("UI/Ctl"));
        _main = UIPackage.CreateObject("Ctl", "Main").asCom!;
        GRoot.inst.AddChild(_main);
    }

    public void Dispose()
    {
        // Undone in reverse order: the component goes before the package it was built from, and
        // the engine goes last.
        _main.Dispose();
        UIPackage.RemoveAllPackages();
        _t.Dispose();
    }

    /// <summary>A press and release at a stage point (origin top left), one frame each, then an idle frame.</summary>
    private void Click(float x, float y, params KeyCode[] held)
    {
        // Pointer input has its origin at the bottom left, so stage y is flipped: 15 becomes 585.
        var screen = new Vector2(x, 600 - y);
        // Modifier keys go down in the same frame as the press and stay down through the release,
        // so the click is handled while they are held.
        _input.Then(s => { foreach (var k in held) s.PressKey(k); s.SetPointer(0, screen); })
            .Then(s => s.ReleasePointer(0))
            .Then(s => { foreach (var k in held) s.ReleaseKey(k); });
        _t.Frames(3);
    }

    [Fact]
    public void ACheckButtonFlipsOnClickAndItsGearFollows()
    {
        var check = _main.GetChild("check")!.asButton!;
        var mark = check.GetChild("mark")!;
        int changes = 0;
        check.onChanged.Add(() => changes++);
        Assert.False(mark.internalVisible);
        Click(15, 15);
        Assert.True(check.selected);
        Assert.True(mark.internalVisible);
        Click(15, 15);
        Assert.False(check.selected);
        Assert.Equal(2, changes);
        // A press on the button released elsewhere is no click.
        _input.Then(s => s.SetPointer(0, new Vector2(15, 585))).Then(s => s.SetPointer(0, new Vector2(700, 300))).Then(s => s.ReleasePointer(0));
        _t.Frames(3);
        Assert.Equal(2, changes);
        // Nor is a press that a second finger joins (a pinch).
        _input.Then(s => s.SetPointer(0, new Vector2(15, 585))).Then(s => s.SetPointer(1, new Vector2(16, 585)))
            .Then(s => { s.ReleasePointer(0); s.ReleasePointer(1); });
        _t.Frames(3);
        Assert.Equal(2, changes);
        // Selecting by code changes the state but must not raise onChanged, so the count stays at
        // 2.
        check.selected = true;
        Assert.Equal(2, changes);
    }

    [Fact]
    public void AComboBoxOpensAPopupAndAPickRaisesChanged()
    {
        var combo = _main.GetChild("combo")!.asComboBox!;
        // The package selects index 1 of a, b and c, and the title child has to show that text
        // too.
        Assert.Equal("b", combo.text);
        Assert.Equal("b", combo.GetChild("title")!.asTextField!.text);
        var picked = new List<int>();
        combo.onChanged.Add(() => picked.Add(combo.selectedIndex));
        Click(110, 15);
        Assert.True(combo.isPopupShown);
        // Rows sit under the box, one box height each: the third is at y 10 + 20 + 2 × 20.
        Click(110, 75);
        Assert.False(combo.isPopupShown);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("c", combo.GetChild("title")!.asTextField!.text);
        // A press outside an open popup only closes it.
        Click(110, 15);
        // This point lies on the check button. The press is used up by closing the popup, so the
        // button must stay unselected.
        Click(15, 15);
        Assert.False(combo.isPopupShown);
        Assert.False(_main.GetChild("check")!.asButton!.selected);
        combo.items = new[] { "x" };
        // Replacing the items clears the selection without raising onChanged, so picked still
        // holds one entry.
        Assert.Equal(-1, combo.selectedIndex);
        Assert.Single(picked);
    }

    /// <summary>
    /// Row 1 is clicked plainly, then row 3 with the keys held: no key replaces the selection,
    /// Control adds to it, and Shift takes the range 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(new KeyCode[0], new[] { 3 })]
    [InlineData(new[] { KeyCode.LeftControl }, new[] { 1, 3 })]
    [InlineData(new[] { KeyCode.LeftShift }, new[] { 1, 2, 3 })]
    public void ListClicksSelectByTheModeAndTheSelectionOutlivesScrolling(KeyCode[] held, int[] expected)
    {
        var list = _main.GetChild("list")!.asList!;
        list.itemRenderer = (i, o) => o.asButton!.title = "row" + i;
        list.numItems = 5000;
        var clicked = new List<int>();
        // The event carries the row object, which has to be turned into an item index, because a
        // virtual list has objects only for the rows near its view.
        list.onClickItem.Add(c => clicked.Add(list.GetItemIndex((GObject)c.data!)));
        // The list starts at y 100 with 20 px rows, so row 1 is hit at 125.
        Click(10, 100 + 1 * 20 + 5);
        Click(10, 100 + 3 * 20 + 5, held);
        Assert.Equal(new[] { 1, 3 }, clicked);
        Assert.Equal(expected, list.GetSelection());
        // Only the rows in view exist; the wheel scrolls them and the selection stays on the indices.
        Assert.True(list.numChildren <= 7);
        _input.Then(s => { s.MousePosition = new Vector2(10, 600 - 150); s.MouseScrollDelta = -10; });
        _t.Frames(1);
        Assert.True(list.firstIndex > 3);
        // Rows are matched to items by index, so each visible one must show the selected state of
        // the item it stands for now.
        Assert.All(list.Children.Where(c => c.visible), c => Assert.Equal(list.IsSelected(list.GetItemIndex(c)), c.asButton!.selected));
        list.scrollY = 0;
        Assert.True(list.GetItemAt(3)!.asButton!.selected);
        list.SelectAll();
        Assert.Equal(5000, list.GetSelection().Count);
        list.numItems = 10;
        // Shrinking the list drops selected indices that no longer exist and keeps 0 to 9.
        Assert.Equal(Enumerable.Range(0, 10), list.GetSelection());
        list.SelectNone();
        Assert.Empty(list.GetSelection());
    }

    [Fact]
    public void TheDrawListHoldsOnlyRowsInViewShownGearsAndTheFocusedCaret()
    {
        var list = _main.GetChild("list")!.asList!;
        list.itemRenderer = (i, o) => o.asButton!.title = "r" + i;
        list.numItems = 5000;
        // Build starts afresh on each call, so counts from the same object can be compared before
        // and after an action.
        var draw = new UIDrawList();
        draw.Build(GRoot.inst);
        // Rows of 20 px in a 100 px view: five and the one partly in view, two glyphs each.
        Assert.Equal(6 * 2, draw.Items.Count(i => i.Kind == UIDrawKind.Glyph && i.Dest.Y >= 100));
        // Taken as a baseline: the click on the check button adds its mark, and focusing the input
        // adds the caret, one quad each.
        int quads = draw.Items.Count(i => i.Kind == UIDrawKind.Quad);
        Click(15, 15);
        draw.Build(GRoot.inst);
        Assert.Equal(quads + 1, draw.Items.Count(i => i.Kind == UIDrawKind.Quad));
        Click(310, 15);
        draw.Build(GRoot.inst);
        Assert.Equal(quads + 2, draw.Items.Count(i => i.Kind == UIDrawKind.Quad));
    }

    [Fact]
    public void ItemsCanComeFromDifferentResourcesPerIndex()
    {
        var list = _main.GetChild("mixed")!.asList!;
        string head = UIPackage.GetItemURL("Ctl", "Head")!;
        // A null from the provider falls back to the list's own item, here Row.
        list.itemProvider = i => i == 0 ? head : null;
        list.numItems = 3;
        Assert.Equal(new[] { "Head", "Row", "Row" }, list.Children.Select(c => c.packageItem!.name));
        // Offsets follow each item's real height: the 30 px head puts the first row at 30 and the
        // next at 50.
        Assert.Equal(new[] { 0f, 30f, 50f }, list.Children.Select(c => c.y));
        list.itemProvider = _ => null;
        // Index 0 was a Head before, so its object has to be replaced by a Row, not reused.
        list.numItems = 2;
        Assert.Equal(new[] { "Row", "Row" }, list.Children.Select(c => c.packageItem!.name));
    }

    [Fact]
    public void AClickedInputTakesTypingUntilThePressGoesElsewhere()
    {
        var input = _main.GetChild("input")!.asTextInput!;
        var log = new List<string>();
        input.onFocusIn.Add(() => log.Add("in"));
        input.onFocusOut.Add(() => log.Add("out"));
        input.onChanged.Add(() => log.Add("changed:" + input.text));
        // Typed while nothing has focus, so it must be dropped and not saved up for the input that
        // is focused next.
        _input.Then(s => s.TypeText("lost"));
        _t.Frames(1);
        Click(310, 15);
        Assert.True(input.focused);
        // Three characters typed in one frame raise a single change; the backspace in the next
        // frame raises another.
        _input.Then(s => s.TypeText("12a")).Then(s => s.PressKey(KeyCode.Backspace)).Then(s => s.ReleaseKey(KeyCode.Backspace));
        _t.Frames(3);
        // Setting the text by code raises no change, which is why the expected log goes straight
        // from "changed:12" to "out".
        input.text = "set by code";
        Click(700, 500);
        Assert.False(input.focused);
        _input.Then(s => s.TypeText("x"));
        _t.Frames(1);
        Assert.Equal(new[] { "in", "changed:12a", "changed:12", "out" }, log);
        Assert.Equal("set by code", input.text);
    }

    [Fact]
    public void TypedCharactersBeyondTheBasicPlaneStayWholeInAnInput()
    {
        var input = _main.GetChild("input")!.asTextInput!;
        Click(310, 15);
        // The limit counts UTF-16 units: the first character takes one and the emoji two, which
        // fills it, so the last character is dropped. A limit that cut through the emoji would
        // leave half a surrogate pair.
        input.maxLength = 3;
        _input.Then(s => s.TypeText("技😀能"));
        _t.Frames(1);
        Assert.Equal("技😀", input.text);
        _input.Then(s => s.PressKey(KeyCode.Backspace)).Then(s => s.ReleaseKey(KeyCode.Backspace));
        _t.Frames(2);
        // One backspace removes both halves of the emoji.
        Assert.Equal("技", input.text);
    }

    [Fact]
    public void CtrlCAndCtrlVGoThroughTheClipboard()
    {
        var input = _main.GetChild("input")!.asTextInput!;
        Click(310, 15);
        input.text = "背包";
        // Filled with other text first, so the later clipboard check can pass only if the copy
        // really happened.
        TextEntry.Clipboard.SetText("\r\n");
        // Nothing is selected, so Ctrl+C takes the whole text. Control stays down until after the
        // V press, and the paste adds to the text instead of replacing it.
        _input.Then(s => { s.PressKey(KeyCode.LeftControl); s.PressKey(KeyCode.C); })
            .Then(s => { s.ReleaseKey(KeyCode.C); s.PressKey(KeyCode.V); })
            .Then(s => { s.ReleaseKey(KeyCode.V); s.ReleaseKey(KeyCode.LeftControl); });
        _t.Frames(3);
        Assert.Equal("背包", TextEntry.Clipboard.GetText());
        Assert.Equal("背包背包", input.text);
    }
}
