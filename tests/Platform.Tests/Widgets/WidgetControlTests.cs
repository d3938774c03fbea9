/*
 * Exercises dropdowns, toggles, vertical layout, scroll views, images, texts and control tinting
 * on a widget canvas. A test builds widgets in a WidgetFixture, lets its Driver click, scroll or
 * run frames, and then reads the widgets' values, their listeners' records and the canvas
 * DrawList. Layout results and draw items belong to the frame that made them, so after a change a
 * frame has to run before they are read. AddDropdown and ScrollList build the setups that several
 * tests need.
 */
using System.Numerics;
using Platform.UI;
using Platform.Widgets;
using Image = Platform.Widgets.Image;
using Text = Platform.Widgets.Text;

namespace Platform.Tests.Widgets;

public class WidgetControlTests
{
    /// <summary>
    /// Builds a 160 × 30 dropdown with a caption. The caption is no raycast target, so clicks on it
    /// land on the dropdown, and it is attached before the options are added so that it shows the
    /// first one.
    /// </summary>
    private static Dropdown AddDropdown(WidgetFixture f, string name, float x, float y, params string[] options)
    {
        var dd = f.Add<Dropdown>(name, x, y, 160, 30);
        var caption = f.Add<Text>("Label", 4, 0, 150, 30, dd.GameObject);
        caption.raycastTarget = false;
        dd.captionText = caption;
        dd.AddOptions(options);
        return dd;
    }

    [Fact]
    public void ADropdownOpensChoosesAndShowsTheChoice()
    {
        using var f = new WidgetFixture();
        var dd = AddDropdown(f, "@Kind", 10, 10, "伤害", "治疗", "护盾");
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("伤害", dd.captionText!.text);
        // Opens the list and clicks the third option as a user would, so the event fires once and
        // the list closes again.
        f.Driver.Choose(f.Root, "@Kind", 2);
        Assert.Equal(2, dd.value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("护盾", dd.captionText.text);
        Assert.False(dd.IsExpanded);
        // A silent change still has to refresh the caption; only the listeners are left out.
        dd.SetValueWithoutNotify(1);
        Assert.Equal("治疗", dd.captionText.text);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void TheOpenListIsDrawnLastAndTakesClicksOverWidgetsBelow()
    {
        using var f = new WidgetFixture();
        var dd = AddDropdown(f, "@Kind", 10, 10, "A", "B", "C");
        int under = 0;
        // Made after the dropdown, so it draws over the dropdown's place, but the open list is over it.
        f.Add<Button>("Below", 10, 40, 160, 90).onClick.AddListener(() => under++);
        f.Driver.Click(f.Root, "@Kind");
        Assert.True(dd.IsExpanded);
        var items = f.Canvas.DrawList.Items;
        var listRect = dd.ListRect;
        // The list hangs directly under the 30 px dropdown at y 10, hence 40, and three options of
        // 30 px make it 90 high. The button below was given exactly this rectangle.
        Assert.Equal(new Rect(10, 40, 160, 90), listRect);
        int lastBelow = -1, firstList = -1;
        for (int i = 0; i < items.Count; i++)
        {
            // Button and list share one rectangle, so only the colour tells their items apart.
            if (items[i].Dest == new Rect(10, 40, 160, 90) && items[i].Color == dd.listColor) firstList = i;
            if (items[i].Dest == new Rect(10, 40, 160, 90) && items[i].Color != dd.listColor) lastBelow = i;
        }
        Assert.True(firstList > lastBelow, "the open list is drawn after the widgets below it");
        // OptionScreenRect counts from the top of the screen and pointer input from the bottom, so
        // y is flipped.
        f.Driver.Click(new Vector2(50, 600 - dd.OptionScreenRect(1).Center.Y));
        Assert.Equal(1, dd.value);
        Assert.Equal(0, under);
        Assert.Empty(f.Test.ErrorLines());
    }

    [Fact]
    public void AClickElsewhereClosesTheListAndDoesNothingElse()
    {
        using var f = new WidgetFixture();
        var dd = AddDropdown(f, "@Kind", 10, 10, "A", "B");
        int clicks = 0;
        f.Add<Button>("Far", 400, 400, 100, 100).onClick.AddListener(() => clicks++);
        f.Driver.Click(f.Root, "@Kind");
        Assert.True(dd.IsExpanded);
        // The first click outside is used up by closing the list, so the button hears only the
        // second one.
        f.Driver.Click(f.Root, "Far");
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.value);
        Assert.Equal(0, clicks);
        f.Driver.Click(f.Root, "Far");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ALongListScrollsToTheChosenOption()
    {
        using var f = new WidgetFixture();
        // Sixty options are far taller than the 600 px screen, so option 55 can only be clicked
        // after the list has scrolled, and the list itself must still end on the screen.
        var dd = AddDropdown(f, "@Many", 10, 10, Enumerable.Range(0, 60).Select(i => "选项" + i).ToArray());
        f.Driver.Choose(f.Root, "@Many", 55);
        Assert.Equal(55, dd.value);
        Assert.True(dd.ListRect.YMax <= 600);
    }

    [Fact]
    public void ATogglesClickFlipsItAndShowsItsMark()
    {
        using var f = new WidgetFixture();
        var toggle = f.Add<Toggle>("@AI", 10, 10, 30, 30);
        var mark = f.Add<Image>("Check", 5, 5, 20, 20, toggle.GameObject);
        mark.raycastTarget = false;
        toggle.graphic = mark;
        // Start from off without an event, so that the recorded values come from the driver's
        // clicks alone.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        f.Driver.SetToggle(f.Root, "@AI", true);
        // Asking for the state the toggle already has must not click again, which would turn it
        // off; the record therefore holds a single true.
        f.Driver.SetToggle(f.Root, "@AI", true);
        Assert.True(toggle.isOn);
        Assert.True(mark.Enabled);
        f.Driver.SetToggle(f.Root, "@AI", false);
        Assert.False(mark.Enabled);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void ALayoutGroupStacksActiveChildrenAndFitsItsHeight()
    {
        using var f = new WidgetFixture();
        var list = f.Add<Widget>("List", 0, 0, 200, 10);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 5;
        // Left 3, right 7, top 10, bottom 4. The children's width becomes 200 - 3 - 7 = 190.
        group.padding = new RectOffset(3, 7, 10, 4);
        group.childControlWidth = true;
        group.fitHeight = true;
        var a = f.Add<Image>("a", 50, 50, 10, 20, list.GameObject);
        var hidden = f.Add<Image>("hidden", 0, 0, 10, 100, list.GameObject);
        // An inactive child must take up neither its height nor a gap.
        hidden.GameObject.SetActive(false);
        var nested = f.Add<Widget>("nested", 0, 0, 10, 0, list.GameObject);
        var inner = nested.GameObject.AddComponent<VerticalLayoutGroup>();
        // The nested group fits its own height to 15 + 15 = 30, which the outer group needs before
        // it can place b.
        inner.fitHeight = true;
        f.Add<Image>("n1", 0, 0, 10, 15, nested.GameObject);
        f.Add<Image>("n2", 0, 0, 10, 15, nested.GameObject);
        var b = f.Add<Image>("b", 0, 0, 10, 30, list.GameObject);
        f.Driver.Frames();
        Assert.Equal(new Vector2(3, 10), a.anchoredPosition);
        Assert.Equal(190, a.sizeDelta.X);
        // Below a: top padding 10, height 20 and spacing 5 make 35. The next child follows at 35 +
        // 30 + 5 = 70.
        Assert.Equal(new Vector2(3, 35), nested.anchoredPosition);
        Assert.Equal(30, nested.sizeDelta.Y);
        Assert.Equal(new Vector2(3, 70), b.anchoredPosition);
        Assert.Equal(10 + 20 + 5 + 30 + 5 + 30 + 4, list.sizeDelta.Y);
        // Switching the child on has to trigger a new layout: the total grows by its height 100
        // and one more gap of 5.
        hidden.GameObject.SetActive(true);
        f.Driver.Frames();
        Assert.Equal(10 + 20 + 5 + 100 + 5 + 30 + 5 + 30 + 4, list.sizeDelta.Y);
    }

    /// <summary>
    /// Builds a 200 × 100 view at (100, 100) over a column of 25 px rows. The content starts with
    /// no height and grows through fitHeight, so a frame must run before scrolling has a range.
    /// Each row carries an image, which is the quad that the drawing checks count.
    /// </summary>
    private static (ScrollRect View, List<Button> Rows) ScrollList(WidgetFixture f, int rows)
    {
        var view = f.Add<ScrollRect>("View", 100, 100, 200, 100);
        var content = f.Add<Widget>("Content", 0, 0, 200, 0, view.GameObject);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.fitHeight = true;
        view.content = content;
        var list = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var row = f.Add<Button>("Row" + i, 0, 0, 200, 25, content.GameObject);
            f.Add<Image>("Bg", 0, 0, 200, 25, row.GameObject).color = new Color(0.1f * (i % 10), 0.5f, 0.5f, 1);
            list.Add(row);
        }
        return (view, list);
    }

    [Fact]
    public void AScrollViewClipsDrawingAndHitsAndScrollsWithTheWheel()
    {
        using var f = new WidgetFixture();
        var (view, rows) = ScrollList(f, 10); // 250 px of rows in a 100 px view
        var clicked = new List<int>();
        // The copy n is needed because all closures of a for loop share its variable i and would
        // otherwise report the final value.
        for (int i = 0; i < rows.Count; i++) { int n = i; rows[i].onClick.AddListener(() => clicked.Add(n)); }
        f.Driver.Frames();
        var quads = f.Canvas.DrawList.Items.Where(i => i.Kind == UIDrawKind.Quad).ToList();
        // Row 4 starts exactly at the view's lower edge, y 200, and touching the edge does not
        // count as visible.
        Assert.Equal(4, quads.Count); // rows 0..3 meet the view, 4.. are left out
        Assert.All(quads, q => Assert.Equal(new Rect(100, 100, 200, 100), q.Clip));
        // Row 5 lies under the view at y 225..250 (outside it): a click there hits nothing.
        f.Driver.Click(new Vector2(150, 600 - 237));
        Assert.Empty(clicked);
        // More wheel travel than the content allows, so the position stops at the end: 0 means the
        // bottom, with the content moved up by 250 - 100 = 150.
        f.Driver.Scroll(new Vector2(150, 600 - 150), -10);
        Assert.Equal(0, view.verticalNormalizedPosition);
        Assert.Equal(-150, view.content!.anchoredPosition.Y);
        f.Driver.Frames();
        f.Driver.Click(new Vector2(150, 600 - 190)); // the last row is now at the view's bottom
        Assert.Equal(new[] { 9 }, clicked);
        // Position 1 is the top again, so a point 10 px below the view's upper edge falls on row
        // 0.
        view.verticalNormalizedPosition = 1;
        f.Driver.Click(new Vector2(150, 600 - 110));
        Assert.Equal(new[] { 9, 0 }, clicked);
    }

    [Fact]
    public void ImagesAndTextsGoIntoTheDrawListInHierarchyOrder()
    {
        using var f = new WidgetFixture();
        var tint = new Color(0.8f, 0.2f, 0.1f, 1);
        var tex = new Texture2D(4, 4);
        f.Add<Image>("Back", 10, 10, 300, 60).color = tint;
        f.Add<Image>("Icon", 20, 20, 16, 16).texture = tex;
        var label = f.Add<Text>("Title", 40, 10, 260, 60);
        label.text = "技能编辑器";
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleCenter;
        f.Driver.Frames();
        var items = f.Canvas.DrawList.Items;
        Assert.Equal(UIDrawKind.Quad, items[0].Kind);
        Assert.Equal(tint, items[0].Color);
        // An image without a texture is drawn as a plain quad in its colour.
        Assert.Null(items[0].Texture);
        Assert.Same(tex, items[1].Texture);
        // No part of the texture was chosen, so the source is the whole 4 × 4 image.
        Assert.Equal(new Rect(0, 0, 4, 4), items[1].Source);
        var glyphs = items.Skip(2).ToList();
        // Each character gives one glyph item, and the items follow reading order after the two
        // images.
        Assert.Equal("技能编辑器", string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.All(glyphs, g => Assert.Equal(20, g.FontSize));
        // Centred: the block's middle is the rectangle's middle.
        float left = glyphs[0].Dest.X, right = glyphs[^1].Dest.XMax;
        // The label spans 260 px from x 40, so its middle is 170; the tolerance allows for
        // rounding of glyph positions.
        Assert.InRange((left + right) / 2, 40 + 130 - 1.5f, 40 + 130 + 1.5f);
    }

    [Fact]
    public void AnOpenListGoesOverHigherCanvasesToo()
    {
        using var f = new WidgetFixture();
        var dd = AddDropdown(f, "@Kind", 10, 10, "A", "B", "C");
        var top = new GameObject("Top");
        var topCanvas = top.AddComponent<WidgetCanvas>();
        topCanvas.sortingOrder = 3;
        top.AddComponent<Widget>().sizeDelta = new Vector2(800, 600);
        int under = 0;
        // Lies on the higher canvas across most of the open list, so it would take the click on an
        // option if the order of canvases alone decided.
        f.Add<Button>("Cover", 0, 45, 300, 200, top).onClick.AddListener(() => under++);
        f.Driver.Click(f.Root, "@Kind");
        Assert.True(dd.IsExpanded);
        // The open list goes into the draw list of the topmost canvas, not that of the canvas the
        // dropdown belongs to.
        Assert.Contains(topCanvas.DrawList.Items, i => i.Dest == dd.ListRect && i.Color == dd.listColor);
        Assert.DoesNotContain(f.Canvas.DrawList.Items, i => i.Dest == dd.ListRect && i.Color == dd.listColor);
        f.Driver.Click(new Vector2(50, 600 - dd.OptionScreenRect(2).Center.Y));
        Assert.Equal(2, dd.value);
        Assert.Equal(0, under);
    }

    [Fact]
    public void AControlsStateTintsItsTargetGraphic()
    {
        using var f = new WidgetFixture();
        var bg = f.Add<Image>("@Btn", 10, 10, 100, 30);
        bg.color = new Color(0.5f, 1, 1, 1);
        var button = bg.GameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.interactable = false;
        f.Driver.Frames();
        // The state colour is multiplied into the drawn item only; the graphic's own color stays
        // as it was set, which lets the next state start from it again.
        Assert.Equal(bg.color * button.disabledColor, f.Canvas.DrawList.Items[0].Color);
        button.interactable = true;
        // In widget space this is (50, 25), inside the button. No release follows, so the button
        // is still pressed when the frame is drawn.
        f.Test.Engine.InputSource = new ScriptedInput().Then(s => { s.MousePosition = new Vector2(50, 575); s.PressKey(KeyCode.Mouse0); });
        f.Test.Frames(1);
        Assert.Equal(bg.color * button.pressedColor, f.Canvas.DrawList.Items[0].Color);
    }
}
