/*
 * Checks the small static helpers for rendering and panels: sorting orders, culling masks, text
 * shortening, bold fonts, guarded setters, polygon frames, the stage overlap test and button
 * states. The tests are independent of each other, and each builds its own objects on a fresh
 * headless engine and calls one or two helpers directly. Font and language settings on PanelUtil
 * are static, so the test that changes them also puts them back.
 */
using System.Numerics;
using Platform;
using Platform.Tests;
using Platform.UI;
using Util;

namespace Client.Tests.UI;

public sealed class HelperTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The result is order × mask plus the remainder of the renderer's order by mask: 12 with order
    /// 3 and mask 100 gives 312. The remainder keeps its sign, so -7 with order 2 and mask 5 gives
    /// 10 - 2 = 8. A mask of zero or less returns the order alone.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 100, 305)]
    [InlineData(12, 3, 100, 312)]
    [InlineData(-7, 2, 5, 8)]
    [InlineData(42, 9, 0, 9)]
    [InlineData(42, 9, -1, 9)]
    public void SortingOrdersKeepTheirPlaceInsideABand(int renderer, int order, int mask, int expected) =>
        Assert.Equal(expected, Render.GetSortingOrder(renderer, order, mask));

    [Fact]
    public void CullingMasksCombineLayerBitsAndAnUnknownNameIsBit31()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        Render.SetCullingMask(cam, "Default", "UI");
        // Default is layer 0 and UI is layer 5, so the mask is 1 + 32 = 33.
        Assert.Equal(1 | 1 << 5, cam.cullingMask);
        Render.SetCullingMask(cam, "NoSuchLayer");
        // The whole mask is compared, which shows that a call replaces the earlier layers instead
        // of adding to them. In C#, 1 << -1 gives this same bit.
        Assert.Equal(1 << 31, cam.cullingMask);
    }

    [Fact]
    public void SortingHelpersReachEveryRendererIncludingInactiveOnes()
    {
        var root = new GameObject("root");
        var a = root.AddComponent<MeshRenderer>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<MeshRenderer>();
        child.SetActive(false);
        a.sortingOrder = 5;
        b.sortingOrder = 12;
        Render.SetSortingLayerAndOrder(root, "Front", 3, 100);
        // A mask of 100 keeps the renderers' relative order inside the band, on the inactive child
        // too.
        Assert.Equal((305, 312), (a.sortingOrder, b.sortingOrder));
        Assert.Equal("Front", b.sortingLayerName);
        Render.SetSortingOrder(root, 7, 0);
        // A mask of 0 gives both the same order, so their earlier difference is lost.
        Assert.Equal((7, 7), (a.sortingOrder, b.sortingOrder));
    }

    /// <summary>
    /// Ten characters in a field for ten stay whole. Twenty are cut to eight plus the mark, and a
    /// field for three keeps the mark only.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", 10, "一二三四五六七八九十")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 10, "一二三四五六七八…")]
    [InlineData("一二三四五六七八九十", 3, "…")]
    public void EllipsisCutsWhatDoesNotFitInAFixedField(string text, int charsThatFit, string expected)
    {
        var f = new GTextField { autoSize = AutoSizeType.None, textFormat = new TextFormat { size = 20 } };
        // One glyph is measured so that the field's width follows whichever font is loaded. This
        // relies on all the sample characters having the same advance; the extra half pixel keeps
        // rounding from pushing out the last one.
        f.text = "中";
        float advance = f.textField.glyphs[0].Width;
        f.SetSize(advance * charsThatFit + 0.5f, 20);
        PanelUtil.SetWithEllipsis(f, text, "…");
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void EllipsisLeavesSelfSizingFieldsAlone()
    {
        var f = new GTextField { autoSize = AutoSizeType.Both };
        // A self-sizing field grows with its text, so there is no width to cut to and all 50
        // characters remain.
        PanelUtil.SetWithEllipsis(f, new string('字', 50), "…");
        Assert.Equal(50, f.text.Length);
    }

    [Fact]
    public void BoldFollowsTheLanguagesBoldFont()
    {
        // Takes the first default font present on the machine; First throws if there is none.
        var file = File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists));
        FontManager.RegisterFont(new DynamicFont("HeiBold", new Font("HeiBold", file)));
        var f = new GTextField { textFormat = new TextFormat { font = "HeiBold" } };
        PanelUtil.BoldFont = "HeiBold";
        // These settings outlive the test, so they are restored even when an assertion fails.
        try
        {
            PanelUtil.IsBoldLang = false;
            PanelUtil.SetBoldByFont(f);
            Assert.False(f.textFormat.bold);
            PanelUtil.IsBoldLang = true;
            PanelUtil.SetBoldByFont(f);
            Assert.True(f.textFormat.bold);
        }
        finally { PanelUtil.BoldFont = ""; PanelUtil.IsBoldLang = false; }
    }

    /// <summary>
    /// Both a disposed list and a null one must be passed over without an exception, and the
    /// disposed objects must keep their values.
    /// </summary>
    [Fact]
    public void GuardedSettersSkipDisposedObjects()
    {
        var list = new GList();
        list.Dispose();
        PanelUtil.SetGListNumItems(list, 5);
        PanelUtil.SetGListNumItems(null, 5);
        Assert.Equal(0, list.numItems);
        var loader = new PanelExtension.PanelLoaderExt();
        loader.Dispose();
        PanelUtil.SetGLoaderUrl(loader, "a/b");
        Assert.Equal("", loader.url);
    }

    /// <summary>
    /// Reads the numbers as x, y pairs, so their count must be even or the last pair runs out of
    /// range. Callers list the corners from the top left, clockwise.
    /// </summary>
    private static GGraph Frame(params float[] xy)
    {
        var g = new GGraph();
        var pts = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        g.DrawPolygon(100, 50, pts, Color.White);
        return g;
    }

    /// <summary>
    /// The fractions are shares of the frame's width and height. An x fraction of 2 is held at the
    /// right edge, 100.
    /// </summary>
    [Theory]
    // A straight frame (p3 under p0 at the origin): the edges stay at p0.x and p1.x.
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 100f)]
    [InlineData(0.5f, 1f, 50f)]
    [InlineData(2f, 0f, 100f)]
    public void PolygonPointsOfAStraightFrameStayBetweenItsEdges(float fx, float fy, float x)
    {
        var frame = Frame(0, 0, 100, 0, 100, 50, 0, 50);
        var obj = Frame(0, 0, 1, 0, 1, 1, 0, 1);
        var p = PanelUtil.GetPolygonFixedPoint(obj, frame, new Vector2(fx, fy));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(fy * 50, p.Y, 3);
    }

    [Fact]
    public void ASkewedFrameWidensDownwardsAndSetRectPolygonRebuilds()
    {
        // p0 at (20, 0), p3 at (0, 50): the angle between (origin − p0) and (p3 − p0) is about 68°.
        var frame = Frame(20, 0, 80, 0, 100, 50, 0, 50);
        var obj = Frame(0, 0, 1, 0, 1, 1, 0, 1);
        int before = obj.polygon!.version;
        PanelUtil.SetRectPolygon(obj, frame, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        var pts = obj.polygon.points;
        // The tangent is 50 / 20 = 2.5, so 50 / a is 20: the lower corners move out to x = 100 and
        // x = 0, matching the frame's own bottom corners.
        float a = MathF.Tan(PanelUtil.Angle(new Vector2(-20, 0), new Vector2(-20, 50)) * MathF.PI / 180f);
        Assert.Equal(20, pts[0].X, 3);
        Assert.Equal(80, pts[1].X, 3);
        Assert.Equal(80 + 50 / a, pts[2].X, 3);
        Assert.Equal(20 - 50 / a, pts[3].X, 3);
        // A higher version shows that the polygon was marked as changed, not only that its points
        // were written.
        Assert.True(obj.polygon.version > before);
        // A zero vector has no direction, so the angle is defined as 0 and must not become NaN.
        Assert.Equal(0f, PanelUtil.Angle(Vector2.Zero, new Vector2(1, 0)));
    }

    /// <summary>
    /// The stage is 800 × 600. A box at -60 and 50 wide ends at -10, outside, while one at -40
    /// reaches 10 and overlaps. A box starting at 800 only touches the border and does not count. A
    /// negative size is turned round first: 60 with -50 covers 10 to 60.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 50, 50, true)]
    [InlineData(-60, 10, 50, 50, false)]
    [InlineData(-40, -40, 50, 50, true)]
    [InlineData(800, 0, 50, 50, false)]
    [InlineData(60, 60, -50, -50, true)]
    public void StageRectTestNormalisesAndOverlaps(float x, float y, float w, float h, bool inside)
    {
        var o = new GObject();
        o.SetXY(x, y);
        o.SetSize(w, h);
        Assert.Equal(inside, PanelUtil.IsInStageRect(o));
    }

    [Fact]
    public void ButtonStatesSwitchItsButtonController()
    {
        var b = new GButton();
        // The button shows its state through a controller with this name, so the test supplies one
        // that has the wanted page.
        b.AddController(new Controller("button", new[] { GButton.UP, GButton.DOWN, GButton.DISABLED }));
        PanelUtil.Button_SetState(b, GButton.DISABLED);
        Assert.Equal(GButton.DISABLED, b.currentState);
        Assert.Equal(GButton.DISABLED, b.GetController("button")!.selectedPage);
    }
}
