/*
 * Checks the UI object tree, its text layout, its packages and the draw list made from it, by
 * running them on a live test engine. The first class works on objects directly and reads back
 * layout, hit testing, timers and parsing results. The second puts a tree through UIDrawList.Build
 * and reads Items and Batches, so a change to the tree shows up there only after another Build.
 * Tests share state through statics such as GRoot.inst, Stage.inst, Timers.inst and the UIPackage
 * registry, which is why the engine is created and disposed around every test.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class UiPackageTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees the engine of another one.
    /// </summary>
    private readonly TestEngine _t = new(); // 800 × 600
    /// <summary>
    /// First throws when none of the listed paths exists, so a machine without any of these fonts
    /// fails at type initialization instead of skipping the font test.
    /// </summary>
    private static readonly byte[] FontFile = File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void MetricsComeFromTheFontFile()
    {
        var m = FontMetrics.Read(FontFile)!;
        Assert.True(m.HasGlyph('中') && m.HasGlyph('A'));
        Assert.False(m.HasGlyph(0x1F600));
        Assert.True(m.Advance('中', 20) > m.Advance('i', 20));
        // Advances scale linearly with font size, so doubling 10 to 20 doubles the width; three
        // decimals absorb float rounding.
        Assert.Equal(2 * m.Advance('A', 10), m.Advance('A', 20), 3);
        // Unusable data is answered with null plus a logged error that mentions the font tables,
        // not with an exception.
        Assert.Null(FontMetrics.Read(new byte[] { 0, 1, 0, 0, 0, 4, 0, 0x80 }));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("font tables"));
    }

    [Fact]
    public void TextWrapsAtTheFieldWidthAndLinesStack()
    {
        var f = new GTextField { autoSize = AutoSizeType.Height, textFormat = new TextFormat { size = 20, lineSpacing = 4 } };
        // A first layout with one character measures the real glyph width, so the wrap width below
        // follows whichever font was found.
        f.width = 1;
        f.text = "中";
        float adv = f.textField.glyphs[0].Width;
        // Room for four glyphs plus one spare pixel, so that rounding can't push the fourth to the
        // next line. Nine characters then split 4, 4, 1, and the newline starts a fourth line with
        // 1; the newline itself is not counted.
        f.width = adv * 4 + 1;
        f.text = "一二三四五六七八九\n十";
        var lines = f.textField.lines;
        Assert.Equal(new[] { 4, 4, 1, 1 }, lines.Select(l => l.charCount));
        Assert.Equal(0, lines[0].y);
        // The second line starts one line height plus the lineSpacing of 4 below the first.
        Assert.Equal(lines[0].height + 4, lines[1].y, 3);
        Assert.Equal(f.textHeight, f.height);

        // With both directions automatic the old width no longer wraps the text: the nine
        // characters share one line and the field takes their summed advance, rounded up to a
        // whole pixel.
        f.autoSize = AutoSizeType.Both;
        Assert.Single(f.textField.lines, l => l.charCount == 9);
        Assert.Equal(MathF.Ceiling(adv * 9), f.width, 3);
    }

    [Fact]
    public void RichTextTurnsTagsAndEmojiCodesIntoInlineImages()
    {
        var f = new GRichTextField { autoSize = AutoSizeType.Both, emojies = new() { [0x263A] = new Emoji("ui://Emoji/smile", 30, 30) } };
        f.text = "a[b]b[/b]<img src='ui://x/y'/>c\u263A[nope]";
        // Known tags are consumed, and images leave no character in the parsed text, while [nope]
        // has no handler and survives as literal text.
        Assert.Equal("abc[nope]", f.parsedText);
        var images = f.textField.glyphs.Where(g => g.ImageUrl != null).ToList();
        // Tag images and emoji end up in the same glyph list in text order, and the emoji keeps
        // the 30 px width it was registered with.
        Assert.Equal(new[] { "ui://x/y", "ui://Emoji/smile" }, images.Select(i => i.ImageUrl));
        Assert.Equal(30, images[1].Width);
    }

    [Fact]
    public void HitTestingFindsTheTopmostTouchableObjectFromScreenPoints()
    {
        var screen = new GComponent { name = "screen" };
        screen.SetSize(800, 600);
        GRoot.inst.AddChild(screen);
        var back = new GGraph { name = "back" };
        back.DrawRect(200, 200, Color.White);
        var front = new GGraph { name = "front" };
        front.DrawRect(100, 100, Color.White);
        front.SetXY(50, 50);
        // Covers the whole screen and is added last, so it would win each hit below if touchable
        // were ignored.
        var off = new GGraph { name = "off", touchable = false };
        off.DrawRect(800, 600, Color.White);
        screen.AddChild(back);
        screen.AddChild(front);
        screen.AddChild(off);

        // Screen points have the origin at the bottom left.
        Assert.Same(front, Stage.inst.HitTest(new Vector2(60, 600 - 60)));
        // Flipped to a top-left origin this is (10, 10), which lies in back (0 to 200) but before
        // front, which starts at 50.
        Assert.Same(back, Stage.inst.HitTest(new Vector2(10, 600 - 10)));
        // Only the untouchable graph and the bare screen component cover this point, so a plain
        // container does not count as a hit itself.
        Assert.Null(Stage.inst.HitTest(new Vector2(500, 300)));

        // The same point as the first hit test, now sent through the input path; the touch state
        // is read only after a frame has processed it.
        _t.Engine.InputSource = new ScriptedInput().Then(st => st.SetPointer(0, new Vector2(60, 540)));
        _t.Frames(1);
        Assert.True(Platform.Gestures.UiStage.IsTouchOnUI);
        Assert.Equal("front", Platform.Gestures.UiStage.TouchTarget);
        Assert.Same(front.displayObject, Stage.inst.touchTarget);
    }

    [Fact]
    public void StageNoticesFollowTheRootAndHostedObjects()
    {
        var com = new GComponent();
        var g = new GGraph();
        com.AddChild(g);
        var image = new Image();
        g.SetNativeObject(image);
        var log = new List<string>();
        image.onAddedToStage.Add(() => log.Add("added"));
        image.onRemovedFromStage.Add(() => log.Add("removed"));

        GRoot.inst.AddChild(com);
        // Adding the parent to the root puts the hosted image on stage as well, although the image
        // was never added to anything directly.
        Assert.True(image.stage);
        com.RemoveFromParent();
        GRoot.inst.AddChild(com);
        // Letting go of the hosted object while its owner is on stage must raise the removed
        // notice too; this is the fourth log entry.
        g.SetNativeObject(null);
        Assert.Equal(new[] { "added", "removed", "added", "removed" }, log);

        // The second argument carries the layer down to children, which is what the check on g
        // relies on.
        com.displayObject.SetLayer(9, true);
        Assert.Equal(9, g.displayObject.layer);
    }

    [Fact]
    public void PathsAndControllersFindChildrenAndPages()
    {
        var outer = new GComponent();
        var inner = new GComponent { name = "inner" };
        var leaf = new GTextField { name = "leaf" };
        inner.AddChild(leaf);
        outer.AddChild(inner);
        Assert.Same(leaf, outer.GetChildByPath("inner.leaf"));
        // A missing name in the middle of the path ends the search with null instead of throwing.
        Assert.Null(outer.GetChildByPath("inner.none.leaf"));
        var c = new Controller("tab", new[] { "a", "b" });
        outer.AddController(c);
        c.selectedPage = "b";
        // An unknown page name leaves the selection alone, so the index stays at 1, the position
        // of "b".
        c.selectedPage = "zz";
        Assert.Equal(1, outer.GetController("tab")!.selectedIndex);
        // Nothing between leaf and outer is moved or scaled, so the point comes through unchanged.
        Assert.Equal(new Vector2(5, 7), leaf.TransformPoint(new Vector2(5, 7), outer));
    }

    [Fact]
    public void AVirtualListKeepsOnlyTheItemsInView()
    {
        var list = new GList();
        list.SetVirtual();
        list.SetSize(100, 100);
        // Keyed by the item object, so when the list reuses an object for another row its old
        // index is overwritten.
        var shown = new Dictionary<GObject, int>();
        list.itemRenderer = (i, o) => { o.SetSize(100, 20); shown[o] = i; };
        list.numItems = 20;
        // A 100 px view holds five 20 px rows; up to two more are allowed for partly visible rows
        // at the edges.
        Assert.InRange(list.numChildren, 5, 7);
        list.scrollY = 200;
        // Scrolling by 200 px passes ten 20 px rows, which makes row 10 the first one.
        Assert.Equal(10, list.firstIndex);
        Assert.Contains(10, shown.Values);
        // Far past the 400 px that 20 rows take up; the renderer must still not be asked for an
        // index above 19.
        list.scrollY = 10000;
        Assert.Equal(19, shown.Values.Max());
    }

    [Fact]
    public void TimersRepeatAndTypingPrintsOneCharacterAtATime()
    {
        int ticks = 0;
        Action<object?> cb = _ => ticks++;
        // A repeat count of 0 keeps the timer going until it is removed. The delegate is kept in a
        // variable because Add and Remove identify the timer by it.
        Timers.inst.Add(0.1f, 0, cb);
        _t.Frames(30, 1.0 / 60); // half a second
        // Half a second holds five steps of 0.1 s, but summed frame times may fall just short of
        // the fifth.
        Assert.InRange(ticks, 4, 5);
        // Adding a callback that is already registered must not create a second timer, so Count
        // stays at 1.
        Timers.inst.Add(0.1f, 0, cb);
        Assert.Equal(1, Timers.inst.Count);
        Timers.inst.Remove(cb);
        _t.Frames(30, 1.0 / 60);
        Assert.InRange(ticks, 4, 5);

        // Three visible characters but four UTF-16 units, because the emoji is a surrogate pair.
        // The count therefore goes 0, 1, 2, 4 and the pair is never split.
        var f = new GTextField { text = "ab\U0001F600" };
        var te = new TypingEffect(f);
        te.Start();
        Assert.Equal(0, f.textField.visibleCharCount);
        te.Print();
        te.Print();
        Assert.Equal(2, f.textField.visibleCharCount);
        te.Print();
        Assert.Equal(4, f.textField.visibleCharCount);
        // With nothing left to reveal, Print returns false and sets the count to -1 instead of
        // leaving it at 4.
        Assert.False(te.Print());
        Assert.Equal(-1, f.textField.visibleCharCount);
    }

    [Fact]
    public void PackagesFromAFolderAreIdempotentAndRemovableByNameOrPath()
    {
        // Package paths are resolved below DataPath, so the test's files must be written under the
        // same root. AddPackage extends "UI/P/P" to the file UI/P/P_ui.json.
        Application.DataPath = _t.Root;
        Directory.CreateDirectory(Path.Combine(_t.Root, "UI/P"));
        File.WriteAllText(Path.Combine(_t.Root, "UI/P/P_ui.json"), """
            {"name": "P", "components": [{"name": "Main", "width": 10, "height": 10,
              "children": [{"type": "graph", "name": "g", "width": 5, "height": 5, "points": [0,0, 5,0, 5,5, 0,5]},
                           {"type": "button", "name": "b", "src": "Btn"}]},
             {"name": "Btn", "type": "button", "width": 4, "height": 4}]}
            """);
        var p = UIPackage.AddPackage("UI/P/P");
        Assert.Same(p, UIPackage.AddPackage("UI/P/P"));
        var main = (GComponent)UIPackage.CreateObject("P", "Main");
        // The eight numbers in points are read as x,y pairs, giving four corners.
        Assert.Equal(4, main.GetChild("g")!.asGraph!.polygon!.points.Count);
        // The child becomes a GButton through its src, the "Btn" component declared later in the
        // same package.
        Assert.IsType<GButton>(main.GetChild("b"));
        Assert.Equal("ui://P/Main", UIPackage.GetItemURL("P", "Main"));
        Assert.Throws<ArgumentException>(() => UIPackage.CreateObject("P", "Nope"));
        // Removal accepts the path used for loading; the package is then loaded again to show that
        // its own name works as well.
        UIPackage.RemovePackage("UI/P/P");
        Assert.Empty(UIPackage.GetPackages());
        UIPackage.AddPackage("UI/P/P");
        UIPackage.RemovePackage("P");
        // A package whose file does not exist yields null, not an exception.
        Assert.Null(UIPackage.AddPackage("UI/None/None"));
    }

    [Fact]
    public void BracketTagsWithoutAHandlerStayAsWritten()
    {
        var p = new UBBParser();
        p.handlers[":smile"] = (name, _, _) => $"<img src='{name}'/>";
        // Only [:smile] has a handler here, so [:other] is copied as it stands, and so is the
        // unclosed [img at the end of the input.
        Assert.Equal("a<b>x</b><img src=':smile'/>[:other][img", p.Parse("a[b]x[/b][:smile][:other][img"));
        Assert.Equal("<img src='ui://a/b'/>z", p.Parse("[img]ui://a/b[/img]z"));
    }
}

public sealed class UiDrawListTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Lays 300 images out in rows of 30 on a 25 px pitch, with the three textures taking turns, so
    /// neighbours in paint order never share one. Item 31, for example, sits at (25, 25) with
    /// texture 1. A width of 20 leaves 5 px gaps, while 30 makes each image overlap its right-hand
    /// neighbour by 5 px.
    /// </summary>
    private static GComponent Grid(bool batching, bool overlap)
    {
        var atlases = new[] { new Texture2D(8, 8), new Texture2D(8, 8), new Texture2D(8, 8) };
        var screen = new GComponent { fairyBatching = batching };
        for (int i = 0; i < 300; i++)
        {
            var im = new GImage { texture = new NTexture(atlases[i % 3], new Rect(0, 0, 4, 4)) };
            im.SetSize(overlap ? 30 : 20, 20);
            im.SetXY(i % 30 * 25, i / 30 * 25);
            screen.AddChild(im);
        }
        return screen;
    }

    [Theory]
    [InlineData(true, false, 3)]
    [InlineData(false, false, 300)]
    public void BatchingGroupsNonOverlappingItemsByTexture(bool batching, bool overlap, int batches)
    {
        // Without overlaps the items can be regrouped freely, one batch per texture. With batching
        // off the texture changes at every item, giving 300.
        var list = new UIDrawList();
        list.Build(Grid(batching, overlap));
        Assert.Equal(300, list.Items.Count);
        Assert.Equal(batches, list.Batches);
    }

    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(1, -1, false, true)]
    [InlineData(-1, 1, true, false)]
    [InlineData(-2, -0.5f, true, true)]
    public void A_texture_at_a_negative_scale_is_drawn_mirrored_along_that_axis(float sx, float sy, bool flipX, bool flipY)
    {
        var root = new GComponent();
        var image = new GImage { texture = new NTexture(new Texture2D(8, 4), sx, sy) };
        image.SetSize(16, 8);
        root.AddChild(image);
        var list = new UIDrawList();
        list.Build(root);
        var item = Assert.Single(list.Items);
        // Only the sign of each scale matters: -2 and -0.5 flip both axes, while source and
        // destination keep their positive, unscaled sizes.
        Assert.Equal((flipX, flipY), (item.FlipX, item.FlipY));
        Assert.Equal(new Rect(0, 0, 8, 4), item.Source);
        Assert.Equal(new Rect(0, 0, 16, 8), item.Dest);
    }

    [Fact]
    public void OverlappingItemsKeepTheirPaintOrder()
    {
        var list = new UIDrawList();
        var grid = Grid(true, overlap: true);
        list.Build(grid);
        // Overlaps forbid some regrouping, so the minimum of one batch per texture can't be
        // reached.
        Assert.True(list.Batches > 3);
        // Each item still lies after every earlier item it overlaps.
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if (items[i].Dest.Overlaps(items[j].Dest))
                    Assert.True(Index(grid, items[i].Dest) < Index(grid, items[j].Dest));
    }

    /// <summary>
    /// Finds the child an item came from by its top-left corner. Every child has its own grid cell
    /// at whole-pixel coordinates, so exact float comparison is enough; -1 means no child matches.
    /// </summary>
    private static int Index(GComponent grid, Rect dest)
    {
        for (int i = 0; i < grid.numChildren; i++)
        {
            var c = grid.GetChildAt(i)!;
            if (c.x == dest.X && c.y == dest.Y) return i;
        }
        return -1;
    }

    [Fact]
    public void TextDrawsItsVisibleGlyphsWhereTheLayoutPutThem()
    {
        var root = new GComponent();
        var t = new GTextField { text = "中 文" };
        t.SetXY(10, 20);
        root.AddChild(t);
        var list = new UIDrawList();
        list.Build(root);
        // The space draws nothing but still has a glyph entry in the layout, so the second item
        // drawn corresponds to glyph 2, not glyph 1.
        Assert.Equal(2, list.Items.Count);
        Assert.Equal(10 + t.textField.glyphs[2].X, list.Items[1].Dest.X);
        Assert.Equal(20, list.Items[0].Dest.Y);
        t.textField.visibleCharCount = 1;
        list.Build(root);
        Assert.False(Assert.Single(list.Items).Bold);
        // The format object is changed in place; the next Build must pick it up without the text
        // being set again.
        t.textFormat.bold = true;
        list.Build(root);
        Assert.All(list.Items, i => Assert.True(i.Bold));
    }

    [Fact]
    public void WorldPanelsShrinkWithDistanceAndDrawUnderTheScreen()
    {
        var camGo = new GameObject("MainCamera");
        camGo.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // Places a 100 × 20 plate in the world at depth z. The pivot is the middle of the bottom
        // edge, so the plate stands centred on its object's position.
        GComponent Plate(float z, string name)
        {
            var go = new GameObject(name);
            go.Transform.Position = new System.Numerics.Vector3(0, 0, z);
            var panel = go.AddComponent<UIPanel>();
            var ui = new GComponent();
            ui.SetSize(100, 20);
            ui.SetPivot(0.5f, 1f);
            var g = new GGraph();
            g.DrawRect(100, 20, Color.White);
            ui.AddChild(g);
            panel.ui = ui;
            // The ui is assigned after the component was added, so switching the object off and on
            // gives the panel an activation with its ui in place.
            go.SetActive(false);
            go.SetActive(true);
            return ui;
        }
        Plate(0, "near");
        Plate(10, "far");
        var screen = new GComponent();
        var top = new GGraph();
        top.DrawRect(5, 5, Color.Red);
        screen.AddChild(top);
        var list = new UIDrawList();
        list.Build(screen, cam);
        Assert.Equal(3, list.Items.Count);
        // Screen pixels per UI pixel at distance 10, for a 60° vertical view and 100 UI pixels to
        // a world unit: the view is 11.55 units tall, 600 / 11.55 is about 51.96, and a hundredth
        // of that is 0.52. The far plate at distance 20 gets half.
        float unit = 600 / (2 * MathF.Tan(MathF.PI / 6) * 10) / 100f;
        Assert.Equal(100 * unit / 2, list.Items[0].Dest.Width, 2); // the far one first
        Assert.Equal(100 * unit, list.Items[1].Dest.Width, 2);
        // The camera's axis meets the screen at (400, 300). The pivot puts half the plate's width
        // to the left of it and the full height above it.
        Assert.Equal(400 - 50 * unit, list.Items[1].Dest.X, 2);
        Assert.Equal(300 - 20 * unit, list.Items[1].Dest.Y, 2);
        Assert.Equal(Color.Red, list.Items[2].Color);
    }

    [Fact]
    public void ListItemsAreClippedToTheListsView()
    {
        var root = new GComponent();
        var list = new GList();
        list.SetSize(100, 50);
        list.SetXY(10, 20);
        // Fills an item only while it is empty, so rendering the same object again does not stack
        // a second graph in it.
        list.itemRenderer = (_, o) => { if (o is GComponent c && c.numChildren == 0) { var g = new GGraph(); g.DrawRect(100, 20, Color.White); c.AddChild(g); c.SetSize(100, 20); } };
        list.numItems = 5;
        root.AddChild(list);
        var after = new GGraph();
        after.DrawRect(5, 5, Color.Red);
        root.AddChild(after);
        var dl = new UIDrawList();
        dl.Build(root);
        // Five 20 px rows need 100 px in a 50 px view; each row's item carries the list's
        // rectangle as its clip.
        Assert.All(dl.Items.Take(5), i => Assert.Equal(new Rect(10, 20, 100, 50), i.Clip));
        // The graph added after the list has a clip of zero width, so the list's clip does not
        // leak to later siblings.
        Assert.Equal(0, dl.Items[^1].Clip.Width);
    }
}
