/*
 * Checks the scene components that tie UI to game objects: draw order by place, billboards, the
 * input lock, emoji tags, panel text and controller pages, typed text and font text. xUnit makes a
 * new instance for each test case, so the constructor names two layers and starts a TestEngine,
 * and Dispose puts the static state back. Several tests keep the object inactive while fields are
 * filled, then activate it, so the components start with their settings in place. Results are read
 * from the widgets, either at once or after a number of engine frames.
 */
using System.Numerics;
using Ostrel.PanelExtension;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Tests;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class SceneComponentTests : IDisposable
{
    /// <summary>
    /// Frames steps its clock, and Root is the directory the emoji test writes its package into.
    /// </summary>
    private readonly TestEngine _t = new();

    public SceneComponentTests()
    {
        // Layer names are static state, so they are defined before a test body runs and reset in
        // Dispose. Number 9 is the layer expected on a locked billboard below.
        LayerMask.Define(8, "UIBillboard");
        LayerMask.Define(9, "Ignore");
    }

    public void Dispose()
    {
        // A test that fails while the lock is on would otherwise leave touch off for the tests
        // after it.
        LockInput.Touchable = true;
        LayerMask.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// The origin gives 25. Moving 4 along x lowers the order by 8, and moving 4 along z raises it
    /// by 7. At x = 20 the same fall would pass below zero, and the expected order is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 25)]
    [InlineData(4f, 0f, 17)]
    [InlineData(0f, 4f, 32)]
    [InlineData(20f, 0f, 0)]
    public void DiagonalOrderComesFromTheParentsPlace(float x, float z, int order)
    {
        Assert.Equal(order, DynamicOrderUpdate.OrderFor(new Vector3(x, 0, z)));
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(x, 0, z);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var panel = child.AddComponent<UIPanel>();
        // The panel is already on the object here, and no frame runs before the assert, so adding
        // the component has to be enough to set the order.
        child.AddComponent<DynamicOrderUpdate>();
        Assert.Equal(order, panel.sortingOrder);
    }

    [Fact]
    public void ARootObjectKeepsItsOrder()
    {
        var go = new GameObject("root");
        var panel = go.AddComponent<UIPanel>();
        // The value 3 differs from the 25 that the origin would give, so an overwritten order
        // would show.
        panel.sortingOrder = 3;
        go.AddComponent<DynamicOrderUpdate>();
        Assert.Equal(3, panel.sortingOrder);
    }

    /// <summary>
    /// With the lock on, a managed billboard loses touch whether visible or not, but only the
    /// visible one is moved to layer 9. The unmanaged one keeps touch and reads layer 5.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 9)]
    [InlineData(true, false, false, 5)]
    [InlineData(false, true, true, 5)]
    public void BillboardsFollowTheInputLockOnlyWhenManaged(bool managed, bool visible, bool touchableAfterLock, int layerAfterLock)
    {
        var go = new GameObject("bb");
        // Inactive while ui, managed and visible are filled, so the billboard becomes active with
        // its final values.
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        panel.ui = new GComponent();
        var bb = go.AddComponent<PanelBillboard>();
        bb.managed = managed;
        bb.visible = visible;
        go.SetActive(true);
        LockInput.Touchable = false;
        Assert.Equal(touchableAfterLock, panel.ui.touchable);
        Assert.Equal(layerAfterLock, panel.ui.displayObject.layer);
        // Unlocking has to give touch back in all three cases.
        LockInput.Touchable = true;
        Assert.True(panel.ui.touchable);
    }

    [Fact]
    public void ABillboardFollowsItsTargetAndFacesTheCamera()
    {
        var target = new GameObject("t");
        target.Transform.Position = new Vector3(3, 0, 4);
        var cam = new GameObject("cam");
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var go = new GameObject("bb");
        var bb = go.AddComponent<PanelBillboard>();
        bb.targetTransform = target.Transform;
        bb.offsetPos = new Vector3(0, 2, 0);
        // Set last and followed directly by the asserts: no frame runs, so position and rotation
        // must already be right. The position is target plus offset, (3, 0, 4) + (0, 2, 0) = (3,
        // 2, 4).
        bb.FaceTarget = cam.Transform;
        Assert.Equal(new Vector3(3, 2, 4), go.Transform.Position);
        // Facing means sharing the camera's forward direction, not pointing at its position. The
        // tolerance allows for float rounding in the rotation.
        Assert.True(Vector3.Distance(cam.Transform.Forward, go.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void TheScreenSpaceLabelStaysWithoutACameraAndSitsOverItsTargetWithOne()
    {
        var target = new GameObject("t");
        var label = new GObject();
        label.SetSize(40, 10);
        label.SetXY(7, 7);
        var go = new GameObject("label");
        var b = go.AddComponent<PanelExtension.PanelScreenSpaceBillboard>();
        b.target = target.Transform;
        b.fObject = label;
        _t.Frames(1);
        // A frame without a camera must leave the label where it was put.
        Assert.Equal(new Vector2(7, 7), label.xy);

        var camGo = new GameObject("MainCamera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>();
        _t.Frames(1);
        // The target at the origin lies straight ahead of the camera, so it projects to the screen
        // centre (400, 300). The label is 40 × 10: taking off half its width and all its height
        // puts its bottom middle on that point, at (380, 290).
        Assert.Equal(new Vector2(400 - 20, 300 - 10), label.xy);
    }

    [Fact]
    public void EmojiTagsBecomeImagesOfTheEmojiPackage()
    {
        // The package is added by the relative path "E/Emoji", so the data path has to point at
        // the test root first.
        Application.DataPath = _t.Root;
        Directory.CreateDirectory(Path.Combine(_t.Root, "E"));
        File.WriteAllText(Path.Combine(_t.Root, "E/Emoji_ui.json"), """{"name": "Emoji", "images": [{"name": "hxiao", "atlas": "none"}]}""");
        UIPackage.AddPackage("E/Emoji");
        var p = PanelExtension.EmojiParser.inst;
        Assert.Same(p, PanelExtension.EmojiParser.inst);
        Assert.Equal(14, PanelExtension.EmojiParser.TAGS.Length);
        // A known tag becomes an image with a package URL, while an unknown one stays in the text
        // as typed.
        Assert.Equal("<img src='ui://Emoji/hxiao'/>[:nope]", p.Parse("[:hxiao][:nope]"));

        var field = new GRichTextField();
        PanelExtension.EmojiParser.SetRichTextFieldEmojies(field, 0x1F600, new Emoji("ui://Emoji/hxiao", 20, 20));
        var input = new GTextInput();
        PanelExtension.EmojiParser.SetTextInputEmojies(input, 0x1F600, new Emoji("ui://Emoji/hxiao"));
        Assert.Single(field.emojies!);
        Assert.Single(input.emojies!);
    }

    [Fact]
    public void PanelsFillTheirChildFromContentAndSwitchControllerPages()
    {
        var go = new GameObject("panel");
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        var root = new GComponent();
        var inner = new GComponent { name = "inner" };
        inner.AddController(new Controller("state", new[] { "off", "on" }));
        root.AddChild(inner);
        root.AddChild(new GTextField { name = "title" });
        panel.ui = root;
        var text = go.AddComponent<global::UI.PanelText>();
        text.uiPanel = panel;
        text.path = "title";
        // Content and key are both set, and the content is what the title must show.
        text.content = "内容";
        text.key = "some_key";
        var ctrl = go.AddComponent<global::UI.PanelController>();
        ctrl.uiPanel = panel;
        ctrl.path = "inner";
        ctrl.controller = "state";
        ctrl.page = "on";
        // Its path names no child of the panel. The text and the page set by the other two
        // components are still expected after the frame.
        var missing = go.AddComponent<global::UI.PanelController>();
        missing.uiPanel = panel;
        missing.path = "nothing";
        go.SetActive(true);
        _t.Frames(1);
        Assert.Equal("内容", ((GTextField)root.GetChild("title")!).text);
        Assert.Equal("on", inner.GetController("state")!.selectedPage);
    }

    [Fact]
    public void TypingPrintsAtTheGapAndFinishShowsAll()
    {
        var field = new GTextField { text = "abcd" };
        var te = new GameObject("te").AddComponent<global::UI.PanelTypeEffect>();
        te.StartType(field, 0.1f);
        Assert.True(te.IsTyping);
        // One and a half gaps of 0.1 s have passed, so some but not all of the four characters
        // show. The range leaves the exact count open.
        _t.Frames(15, 0.01); // 0.15 s
        Assert.InRange(field.textField.visibleCharCount, 1, 3);
        // Another 0.6 s makes 0.75 s in all, well past the 0.4 s that four gaps take. A finished
        // field holds −1, which stands for no limit.
        _t.Frames(60, 0.01);
        Assert.False(te.IsTyping);
        Assert.Equal(-1, field.textField.visibleCharCount);
        te.StartType(field, 1f);
        // No frame runs after this start, so Finish alone must end the typing and lift the limit.
        te.Finish();
        Assert.False(te.IsTyping);
        Assert.Equal(-1, field.textField.visibleCharCount);
    }

    [Fact]
    public void KeyAndFontTextFillsTheWidgetTextAndTheTextMesh()
    {
        // Takes the first default font file present on the machine; First throws when there is
        // none, and the test fails. The font is named "Body" and gets "正文" as an alias, yet the
        // widgets below must report "Body".
        var font = new DynamicFont("Body", new Font("Body", File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists))));
        FontManager.RegisterFont(font, "正文");
        // Font registration is static, so the finally block removes it even when an assert throws.
        try
        {
            var go = new GameObject("label");
            go.SetActive(false);
            var widget = go.AddComponent<Platform.Widgets.Text>();
            var mesh = go.AddComponent<TextMesh>();
            var eut = go.AddComponent<global::UI.EngineUIText>();
            eut.content = "技能编辑器";
            eut.font = "正文";
            go.SetActive(true);
            Assert.Equal("技能编辑器", widget.text);
            Assert.Equal("Body", widget.font);
            Assert.Equal("技能编辑器", mesh.text);
            Assert.Equal("Body", mesh.font);
            // The widget lays the Chinese out with the font's own metrics: five glyphs with ink width.
            Assert.Equal(5, widget.Glyphs.Count);
            Assert.All(widget.Glyphs, g => Assert.True(g.Width > 0));
        }
        finally { FontManager.UnregisterFont(font); }
    }
}
