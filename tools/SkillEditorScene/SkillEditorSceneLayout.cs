/*
 * Assembles the editor scene as a tree of JSON nodes and returns it as text. Build resets the id
 * counter, then joins a camera, MainWindow and Menu; these are made of widget helpers such as Btn
 * and Field, which in turn rest on Obj, Comp and Rect. Components refer to each other by ids from
 * NextId, so a helper must put the same id on the target and in the reference. The counter is
 * static, so two Build calls must not overlap. The public constants and position functions use the
 * same numbers as the nodes, which lets callers find a widget without parsing the scene.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.SkillEditorScene;

/// <summary>
/// The skill editor's scene at 1280×720: the main window (top bar, the five lists, the two
/// line-ups, the item and action templates) and the right-click menu on a canvas above it.
/// Written to content/Resources/Scenes/SkillEditor.scene.json; the window checks read its
/// rectangles from here.
/// </summary>
public static partial class SkillEditorSceneLayout
{
    /// <summary>
    /// The list columns take their height from this: they end 8 pixels above the bottom edge, at
    /// 712.
    /// </summary>
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// Buttons 28 high at y 6 and the address field 26 high at y 7 are centred in these 40 pixels;
    /// a new height means new offsets in MainWindow.
    /// </summary>
    public const int BarHeight = 40;
    /// <summary>
    /// Lists start 8 pixels below the bar. The first item's top is 48 + 24 + 4 = 76, and items
    /// follow every 28 + 4 = 32 pixels, so item 2 starts at 140.
    /// </summary>
    public const int ListTop = 48, ListTitle = 24, ListPadding = 4, ItemSpacing = 4, ItemHeight = 28;
    /// <summary>
    /// LabelWidth is also the x of a row's input, so labels and fields line up across all row
    /// kinds.
    /// </summary>
    public const int RowHeight = 26, LabelWidth = 150, ActionWidth = 520;
    /// <summary>An action view: inner margin, row spacing, and the height of its copy and delete buttons.</summary>
    public const int ActionPadding = 4, ActionSpacing = 2, ActionButtonHeight = 24, ActionListSpacing = 8;
    /// <summary>
    /// The padding is applied on both sides, which is why the menu's content is MenuWidth - 8 wide;
    /// change the two together.
    /// </summary>
    public const int MenuPadding = 4, MenuButtonHeight = 28;

    /// <summary>A list column: its left edge and width.</summary>
    public static readonly (int X, int W) HeroColumn = (8, 180), SkillColumn = (196, 160), TriggerColumn = (364, 180),
        ActionTypeColumn = (552, 180), ActionColumn = (740, 532), SelfColumn = (196, 420), EnemyColumn = (624, 420);

    /// <summary>
    /// Panels and lists are dark and carry LightText; buttons, fields and the menu are light and
    /// carry DarkText. A new background should keep to the matching text colour.
    /// </summary>
    public static readonly Color WindowColor = new(0.16f, 0.17f, 0.19f), ListColor = new(0.23f, 0.24f, 0.27f),
        BattleListColor = new(0.19f, 0.25f, 0.36f), BarColor = new(0.11f, 0.12f, 0.13f), ActionColor = new(0.30f, 0.31f, 0.35f),
        MenuColor = new(0.93f, 0.93f, 0.90f), FieldColor = new(0.97f, 0.97f, 0.97f), ButtonColor = new(0.82f, 0.85f, 0.90f),
        LightText = new(0.92f, 0.92f, 0.92f), DarkText = new(0.12f, 0.12f, 0.12f);

    public readonly record struct Color(float R, float G, float B, float A = 1)
    {
        /// <summary>
        /// Makes a new array on each call, because a JsonNode can have one parent and adding a
        /// shared array a second time would throw.
        /// </summary>
        public JsonArray Json() => new(R, G, B, A);
    }

    /// <summary>The top-left corner of item <paramref name="index"/> of a list column, in screen pixels.</summary>
    public static (float X, float Y) ItemCorner((int X, int W) column, int index, int itemHeight = ItemHeight) =>
        (column.X + ListPadding, ListTop + ListTitle + ListPadding + index * (itemHeight + ItemSpacing));

    /// <summary>The centre of item <paramref name="index"/> of a list column (a point on its button).</summary>
    public static (float X, float Y) ItemCentre((int X, int W) column, int index, float width = 0)
    {
        // A width of 0 means the full item. For item 0 of HeroColumn the corner is (12, 76) and
        // the width 172, so the centre is (98, 90). Where an item also has a remove button, pass
        // the width of its left button to land on that one.
        var (x, y) = ItemCorner(column, index);
        return (x + (width > 0 ? width : column.W - 2 * ListPadding) / 2, y + ItemHeight / 2f);
    }

    /// <summary>Named buttons of the top bar: left edge and width.</summary>
    public static readonly (string Name, string Label, int X, int W)[] BarButtons =
    {
        ("@SwitchBtn", "", 8, 120), ("@SaveBtn", "保存", 136, 80), ("@ReviewBtn", "预览战斗", 224, 80), ("@RandomBtn", "随机阵容", 312, 80),
        ("@TestBattleLogic", "测试逻辑", 400, 80), ("@RunBtn", "开始战斗", 856, 80), ("@DoAIBtn", "自动战斗", 944, 80),
    };

    /// <summary>
    /// The top of row <paramref name="row"/> of the first action view (rows counted among the shown
    /// ones, after the copy and delete buttons and the start and duration rows).
    /// </summary>
    public static float ActionRowTop(int row) =>
        ItemCorner(ActionColumn, 0).Y + ActionPadding + 2 * (ActionButtonHeight + ActionSpacing) + (2 + row) * (RowHeight + ActionSpacing);

    /// <summary>The left edge of an action view's input fields.</summary>
    public static float ActionFieldX => ActionColumn.X + ListPadding + ActionPadding + LabelWidth;

    /// <summary>The bottom of the first action view with <paramref name="rows"/> rows of its own shown.</summary>
    public static float ActionBottom(int rows) => ActionRowTop(rows) - ActionSpacing + ActionPadding;

    public const int RemoteX = 488, RemoteW = 360;
    /// <summary>
    /// Menu and MenuRow both derive their inner width, 192, from this.
    /// </summary>
    public const int MenuWidth = 200;

    /// <summary>
    /// Returns the complete file text with a final line break. It writes nothing to disk; the
    /// caller does that.
    /// </summary>
    public static string Build()
    {
        // Starting again from zero gives the same ids on each call, so an unchanged layout
        // produces the same text.
        _ids = 0;
        var doc = new JsonObject
        {
            ["objects"] = new JsonArray(
                Obj("SkillEditorCamera", Comp("Camera", ("clearFlags", "SolidColor"), ("backgroundColor", "#16181B"))),
                MainWindow(),
                Menu()),
        };
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Number arrays (positions, sizes, colours) on one line each.
        return NumberArray().Replace(doc.ToJsonString(options), m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]") + "\n";
    }

    /// <summary>
    /// Matches a bracket pair with nothing but plain decimal numbers inside, so arrays of objects
    /// stay indented. Group 1 is the whole comma-separated list, which Build splits, trims and
    /// joins again. A number in exponent form does not match and would leave its array spread over
    /// several lines.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberArray();

    /// <summary>
    /// Holds the last id handed out. It is shared by all the helpers, so the order in which widgets
    /// are created decides their ids.
    /// </summary>
    private static int _ids;

    /// <summary>
    /// Increments first, so the first id after a reset is "w1".
    /// </summary>
    private static string NextId() => "w" + (++_ids).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- nodes ----

    private static JsonObject Obj(string name, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(components),
    };

    /// <summary>
    /// Writes "type" first and then the fields in the order given. The indexer replaces an existing
    /// key, so a repeated field keeps its last value instead of throwing.
    /// </summary>
    private static JsonObject Comp(string type, params (string Key, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) c[k] = v;
        return c;
    }

    /// <summary>
    /// Adds a position and size to a component. The offsets count from the parent's top-left corner
    /// with y downwards, as the callers use them: a list's scroll area sits at y = ListTitle, below
    /// its title. Both keys are set last and so win over fields of the same name.
    /// </summary>
    private static JsonObject Rect(string type, float x, float y, float w, float h, params (string Key, JsonNode? Value)[] fields)
    {
        var c = Comp(type, fields);
        c["anchoredPosition"] = new JsonArray(x, y);
        c["sizeDelta"] = new JsonArray(w, h);
        return c;
    }

    /// <summary>
    /// Changes the object it is given and returns it, so calls can be chained. The "children" array
    /// is created on the first call, and later calls append to it. Each child must not have a
    /// parent yet, since a JsonNode cannot sit in two places.
    /// </summary>
    private static JsonObject With(this JsonObject o, params JsonObject[] children)
    {
        if (o["children"] is not JsonArray list) o["children"] = list = new JsonArray();
        foreach (var c in children) list.Add(c);
        return o;
    }

    /// <summary>
    /// Changes and returns the same object. Objects that never pass through here carry no "active"
    /// key at all.
    /// </summary>
    private static JsonObject Hidden(this JsonObject o)
    {
        o["active"] = false;
        return o;
    }

    private static JsonObject AddComp(this JsonObject o, JsonObject component)
    {
        ((JsonArray)o["components"]!).Add(component);
        return o;
    }

    /// <summary>
    /// A container that draws nothing; with raycastTarget off it leaves the pointer to its children
    /// and to what lies behind it.
    /// </summary>
    private static JsonObject Box(string name, float x, float y, float w, float h) => Obj(name, Rect("Widget", x, y, w, h, ("raycastTarget", false)));

    private static JsonObject Panel(string name, float x, float y, float w, float h, Color color) => Obj(name, Rect("Image", x, y, w, h, ("color", color.Json())));

    /// <summary>
    /// Wrapping is off, so the text must fit its width on one line. Raycasts are off too, so a
    /// label on a button does not take the click from the button's image.
    /// </summary>
    private static JsonObject Label(string name, float x, float y, float w, float h, string text, Color color, int size = 14, string align = "MiddleLeft") =>
        Obj(name, Rect("Text", x, y, w, h, ("text", text), ("fontSize", size), ("color", color.Json()), ("alignment", align), ("wrap", false), ("raycastTarget", false)));

    /// <summary>
    /// The text is centred with 6 pixels of margin on each side. Pass textName when the text node
    /// needs a name of its own; otherwise it is called "Text".
    /// </summary>
    private static JsonObject Btn(string name, float x, float y, float w, float h, string text, Color color, string? textName = null)
    {
        // Links the Button to its own Image: the same id goes on the image and into targetGraphic.
        string id = NextId();
        var image = Rect("Image", x, y, w, h, ("color", color.Json()));
        image["id"] = id;
        return Obj(name, image, Comp("Button", ("targetGraphic", new JsonObject { ["ref"] = id })))
            .With(Label(textName ?? "Text", 6, 0, w - 12, h, text, DarkText, 14, "MiddleCenter"));
    }

    /// <summary>
    /// The default height of 22 at y 2 centres the field in a 26-pixel row.
    /// </summary>
    private static JsonObject Field(string name, float x, float y, float w, float h = RowHeight - 4, string placeholder = "")
    {
        // Both ids are taken even without a placeholder, so a field always moves the counter on by
        // two.
        string text = NextId(), hint = NextId();
        var field = Comp("InputField", ("textComponent", new JsonObject { ["ref"] = text }));
        // Written under the same condition as the Placeholder child below, so the reference never
        // names an id that is absent from the scene.
        if (placeholder.Length > 0) field["placeholder"] = new JsonObject { ["ref"] = hint };
        var o = Obj(name, Rect("Image", x, y, w, h, ("color", FieldColor.Json())), field);
        // Starts empty and takes the id that textComponent refers to; its component is the first
        // in the list because Label creates just one.
        var t = Label("Text", 4, 0, w - 8, h, "", DarkText);
        ((JsonObject)((JsonArray)t["components"]!)[0]!)["id"] = text;
        o.With(t);
        if (placeholder.Length > 0)
        {
            var p = Label("Placeholder", 4, 0, w - 8, h, placeholder, new Color(0.55f, 0.55f, 0.55f));
            ((JsonObject)((JsonArray)p["components"]!)[0]!)["id"] = hint;
            o.With(p);
        }
        return o;
    }

    /// <summary>
    /// The 12-pixel mark sits 4 pixels in from each edge of the 20-pixel box. Its raycastTarget is
    /// turned off so that a click on the mark reaches the box, and the toggle refers to the mark as
    /// its graphic.
    /// </summary>
    private static JsonObject Check(string name, float x, float y)
    {
        string mark = NextId();
        var o = Obj(name, Rect("Image", x, y, 20, 20, ("color", FieldColor.Json())), Comp("Toggle", ("graphic", new JsonObject { ["ref"] = mark })));
        var m = Panel("Checkmark", 4, 4, 12, 12, new Color(0.15f, 0.45f, 0.85f));
        ((JsonObject)((JsonArray)m["components"]!)[0]!)["id"] = mark;
        ((JsonObject)((JsonArray)m["components"]!)[0]!)["raycastTarget"] = false;
        return o.With(m);
    }

    /// <summary>
    /// The caption stops short of the arrow: at width 200 it covers 6 to 182 and the arrow 184 to
    /// 194. At height 22 the arrow lies from 8 to 14, which is the vertical middle.
    /// </summary>
    private static JsonObject Choice(string name, float x, float y, float w, float h = RowHeight - 4)
    {
        string caption = NextId();
        var o = Obj(name, Rect("Image", x, y, w, h, ("color", FieldColor.Json())), Comp("Dropdown", ("captionText", new JsonObject { ["ref"] = caption })));
        var t = Label("Label", 6, 0, w - 24, h, "", DarkText);
        ((JsonObject)((JsonArray)t["components"]!)[0]!)["id"] = caption;
        return o.With(t, Panel("Arrow", w - 16, h / 2 - 3, 10, 6, new Color(0.35f, 0.35f, 0.38f)));
    }

    /// <summary>
    /// The same padding goes on all four sides. Callers give such a node a height of 0 and set fit,
    /// leaving the height to the layout. With controlWidth false the children keep the widths they
    /// were given.
    /// </summary>
    private static JsonObject VList(float spacing, int padding, bool fit, bool controlWidth = true) =>
        Comp("VerticalLayoutGroup", ("spacing", spacing), ("padding", new JsonObject { ["left"] = padding, ["right"] = padding, ["top"] = padding, ["bottom"] = padding }),
            ("childControlWidth", controlWidth), ("fitHeight", fit));

    // ---- main window ----

    private static JsonObject MainWindow()
    {
        // Sorting order 0 puts the window below the menu canvas, which has 10.
        var window = Obj("SkillEditorWindow", Rect("Image", 0, 0, Width, Height, ("color", WindowColor.Json())), Comp("WidgetCanvas", ("sortingOrder", 0)), Comp("UISKMain"));
        var bar = Panel("TopBar", 0, 0, Width, BarHeight, BarColor);
        // The switch button has an empty label in the table because it is the one button here that
        // gets its own text and a separately named text node.
        foreach (var (name, label, x, w) in BarButtons)
            bar.With(name == "@SwitchBtn" ? Btn(name, x, 6, w, 28, "技能编辑器", ButtonColor, "@SwichBtnTxt") : Btn(name, x, 6, w, 28, label, ButtonColor));
        bar.With(Field("@RemoteURIInput", RemoteX, 7, RemoteW, 26, "阵容下载地址 (空: 用下方阵容)"));
        window.With(bar);

        // The x positions come from the column tuples, which the public position functions also
        // take, so moving a column there moves both.
        window.With(ListColumn("HeroPart", "英雄", HeroColumn, "@HeroListlayout", ListColor));
        window.With(ListColumn("@SkillPart", "技能", SkillColumn, "@SkillListLaytout", ListColor));
        window.With(ListColumn("@TriggerTypePart", "触发类型", TriggerColumn, "@TriggerTypeListLayout", ListColor));
        window.With(ListColumn("@ActionTypeListPart", "表现类型", ActionTypeColumn, "@ActionTypeListLayout", ListColor));
        // Action views are spaced by ActionListSpacing, 8, instead of the usual 4. ActionRowTop
        // describes the first view and is therefore not affected by it.
        window.With(ListColumn("@ActionListPart", "表现 (右键添加, 空格粘贴)", ActionColumn, "@ActionListLaytout", ListColor, spacing: ActionListSpacing));
        // The two line-ups start hidden because they cover the same area as the skill, trigger and
        // action columns: this one runs from 196 to 616, the enemy one from 624 to 1044. Showing
        // them together with those columns would overlap.
        window.With(ListColumn("@SelfHeroListPart", "己方阵容", SelfColumn, "@SelfHeroLayout", BattleListColor).Hidden());
        window.With(ListColumn("@EnemeyHeroListPart", "敌方阵容", EnemyColumn, "@EnemyHeroLayout", BattleListColor).Hidden());
        window.With(Templates());
        return window;
    }

    /// <summary>
    /// Nests a panel, a title and a scroll area, with the layout node inside the scroll area as its
    /// content. Items belong under the node named by layout, not under the panel.
    /// </summary>
    private static JsonObject ListColumn(string name, string title, (int X, int W) column, string layout, Color color, int spacing = ItemSpacing)
    {
        // 720 - 48 - 8 gives 664, of which 640 remain for the scroll area below the title.
        int h = Height - ListTop - 8;
        // Goes on the layout node's Widget, its first component, and into the ScrollRect's content
        // field.
        string content = NextId();
        var list = Obj(layout, Rect("Widget", 0, 0, column.W, 0, ("raycastTarget", false)), VList(spacing, ListPadding, true));
        ((JsonObject)((JsonArray)list["components"]!)[0]!)["id"] = content;
        var scroll = Obj(name + "Scroll", Rect("ScrollRect", 0, ListTitle, column.W, h - ListTitle, ("content", new JsonObject { ["ref"] = content })))
            .With(list);
        return Panel(name, column.X, ListTop, column.W, h, color)
            .With(Label("Title", 6, 0, column.W - 12, ListTitle, title, LightText, 14), scroll);
    }

    /// <summary>
    /// Made with an empty text and hidden, at the full inner width of its list.
    /// </summary>
    private static JsonObject Item(string name, int w) => Btn(name, 0, 0, w, ItemHeight, "", FieldColor).Hidden();

    /// <summary>
    /// The holder has no size and stays active itself; each template in it is hidden separately, so
    /// a copy of one also starts out inactive.
    /// </summary>
    private static JsonObject Templates()
    {
        var t = Box("Templates", 0, 0, 0, 0);
        t.With(Item("@HeroItemTemp", HeroColumn.W - 2 * ListPadding));
        t.With(Item("@SKillItemTemp", SkillColumn.W - 2 * ListPadding));

        // 180 - 8 = 172 pixels: the info button takes 124, then comes a gap of 4, and the remove
        // button fills 128 to 172.
        int tw = TriggerColumn.W - 2 * ListPadding;
        t.With(Box("@TriggerTypeItemTemp", 0, 0, tw, ItemHeight).With(
            Btn("@TriggerTypeItemInfoBtn", 0, 0, tw - 48, ItemHeight, "", FieldColor, "@TriggerTypeItemInfoText"),
            Btn("@TriggerTypeItemRemoveBtn", tw - 44, 0, 44, ItemHeight, "删除", ButtonColor)).Hidden());
        // The same split as for trigger types, worked out from its own column so that the two
        // widths can differ.
        int aw = ActionTypeColumn.W - 2 * ListPadding;
        t.With(Box("@ActionTypeItemTemp", 0, 0, aw, ItemHeight).With(
            Btn("@ActionTypeInfoBtn", 0, 0, aw - 48, ItemHeight, "", FieldColor, "@ActionTypeInfoTxt"),
            Btn("@ActionTypeItemRemoveBtn", aw - 44, 0, 44, ItemHeight, "删除", ButtonColor)).Hidden());

        // 412 pixels wide. The label and field pairs run up to 348, and the remove button stands
        // at the right from 360 to 408; a further pair would not fit between them.
        int bw = SelfColumn.W - 2 * ListPadding;
        t.With(Box("@BattleHeroItem", 0, 0, bw, ItemHeight).With(
            Label("@HeroTypeText", 4, 0, 120, ItemHeight, "", LightText),
            Label("IndexLabel", 128, 0, 32, ItemHeight, "位置", LightText), Field("@HeroIndexInput", 160, 3, 36, 22),
            Label("StarLabel", 202, 0, 32, ItemHeight, "星级", LightText), Field("@StartInput", 234, 3, 36, 22),
            Label("LevelLabel", 276, 0, 32, ItemHeight, "等级", LightText), Field("@LevelInput", 308, 3, 40, 22),
            Btn("@RemoveHeroBtn", bw - 52, 2, 48, 24, "移除", ButtonColor)).Hidden());

        // The four common parts of every action view, put first by the view itself.
        t.With(Row("@AcionItemTemp_Duration", "持续时间 (毫秒)", Field("@DurationInput", LabelWidth, 2, 120)).Hidden());
        t.With(Row("@AcionItemTemp_Start", "开始时间 (毫秒)", Field("@StartTimeInput", LabelWidth, 2, 120)).Hidden());
        t.With(Btn("@AcionItemTemp_DeleteBtn", 0, 0, 120, ActionButtonHeight, "删除这个表现", ButtonColor).Hidden());
        t.With(Btn("@AcionItemTemp_CopyBtn", 0, 0, 120, ActionButtonHeight, "复制 (空格粘贴)", ButtonColor).Hidden());

        // Hiding happens here for all of them, so a template added to ActionTemplates needs no
        // Hidden call of its own.
        foreach (var template in ActionTemplates()) t.With(template.Hidden());
        return t;
    }

    /// <summary>One labelled line of an action view.</summary>
    private static JsonObject Row(string name, string label, params JsonObject[] widgets) =>
        Box(name, 0, 0, ActionWidth - 8, RowHeight).With(Label("Label", 0, 0, LabelWidth - 6, RowHeight, label, LightText)).With(widgets);

    /// <summary>
    /// Differs from TextRow in the field's width alone, 120 against 240. Nothing in the scene
    /// limits the input to digits, so whoever reads the field has to parse it.
    /// </summary>
    private static JsonObject IntRow(string name, string label, string input) => Row(name, label, Field(input, LabelWidth, 2, 120));

    private static JsonObject TextRow(string name, string label, string input) => Row(name, label, Field(input, LabelWidth, 2, 240));

    /// <summary>
    /// The box is 20 high, so y 3 centres it in the 26-pixel row, where fields of 22 use y 2.
    /// </summary>
    private static JsonObject ToggleRow(string name, string label, string toggle) => Row(name, label, Check(toggle, LabelWidth, 3));

    private static JsonObject ChoiceRow(string name, string label, string dropdown) => Row(name, label, Choice(dropdown, LabelWidth, 2, 200));

    /// <summary>
    /// Each axis takes 92 pixels: a 14-pixel letter, a gap of 2, a 70-pixel field and a gap of 6.
    /// The last field ends at 420, inside the row's 512.
    /// </summary>
    private static JsonObject XyzRow(string name, string label, string x, string y, string z) => Row(name, label,
        Label("X", LabelWidth, 0, 14, RowHeight, "X", LightText), Field(x, LabelWidth + 16, 2, 70),
        Label("Y", LabelWidth + 92, 0, 14, RowHeight, "Y", LightText), Field(y, LabelWidth + 108, 2, 70),
        Label("Z", LabelWidth + 184, 0, 14, RowHeight, "Z", LightText), Field(z, LabelWidth + 200, 2, 70));

    /// <summary>
    /// The node name is the fixed prefix plus type. Its height is left to the layout, and rows keep
    /// their own width of 512, which with 4 pixels of padding on each side fills the 520. With the
    /// four common parts and two own rows, the view is 4 + 52 + 112 - 2 + 4 = 170 high, in
    /// agreement with ActionBottom(2).
    /// </summary>
    private static JsonObject Action(string type, params JsonObject[] rows) =>
        Obj("@AcionItemTemp_" + type, Rect("Image", 0, 0, ActionWidth, 0, ("color", ActionColor.Json())), VList(ActionSpacing, ActionPadding, true, controlWidth: false)).With(rows);

    /// <summary>
    /// The iterator builds each template as Templates asks for it, so ids follow the order written
    /// here, and inserting a row renumbers all later ones. The names go into the scene exactly as
    /// spelled, so correcting an odd spelling changes the output. Rows are shown in argument order,
    /// the order that ActionRowTop counts in.
    /// </summary>
    private static IEnumerable<JsonObject> ActionTemplates()
    {
        yield return Action("PlayAnimation",
            TextRow("AnimationName", "动画名", "@AnimationNameInput"),
            ToggleRow("ResetToIdle", "结束后回到待机", "@ResetToIdleTog"));
        yield return Action("PlayMove",
            ChoiceRow("MoveType", "移动类型", "@MoveTypeDropDown"),
            IntRow("Offset", "偏移", "@OffsetInput"),
            IntRow("ZOffset", "Z 偏移", "@ZOffsetInput"),
            IntRow("YOffset", "Y 偏移", "@YOffsetInput"),
            IntRow("Arg1", "参数1", "@Arg1Input"),
            IntRow("EffectIndex", "特效序号 (1~3)", "@EffectIndexInput"));
        yield return Action("PlayRotation",
            ChoiceRow("RotationType", "旋转类型", "@RotationTypeDropDown"),
            IntRow("RotationEffectIndex", "特效序号 (1~3)", "@RotationEffectIndexInput"));
        yield return Action("PlayAudio",
            TextRow("AudioBundle", "音效包名", "@AudioBundleNameInput"),
            TextRow("AudioName", "音效名", "@AudioNameInput"),
            IntRow("ShotStart", "截取开始 (毫秒)", "@AudioShotStartTime"),
            IntRow("ShotEnd", "截取结束 (毫秒)", "@AudioShotEndTime"));
        // The longest template, with sixteen rows. With all of them shown, ActionBottom(16) is
        // 638, still above the list's lower edge at 712.
        yield return Action("PlayEffect",
            TextRow("EffectBundle", "特效包名", "@EffectBundleNameInput"),
            TextRow("EffectRes", "特效资源名", "@EffectResNameInput"),
            TextRow("ParentTr", "挂点", "@EffectInitParentTrName"),
            ToggleRow("ParentAsInitPos", "挂点作为初始位置", "@ParentAsInitPosToggle"),
            TextRow("@EffectInitPosRefTrName", "初始位置节点", "@EffectInitPositionTrNameInput"),
            XyzRow("InitPosOffset", "初始位置偏移", "@InitPostionOffsetX", "@InitPostionOffsetY", "@InitPostionOffsetZ"),
            ChoiceRow("InitRotationType", "初始朝向", "@EffectInitRotaionTypeDropDown"),
            TextRow("@InitRotationTargetObj", "朝向目标节点", "@EffectInitRotationTargetInput"),
            IntRow("@InitRotationEffectIndexObj", "朝向特效序号", "@InitRotationEffectIndexInput"),
            XyzRow("@InitRotationNumberObj", "初始旋转", "@EffectInitRotationX", "@EffectInitRotationY", "@EffectInitRotationZ"),
            ChoiceRow("EffectMoveType", "移动方式", "@EffectMoveTypeDropDown"),
            TextRow("MoveTarget", "移动起点节点", "@EffectMoveTargetTrName"),
            IntRow("@EffectJumpPowerObj", "跳跃力度", "@EffectJumpPowerInput"),
            IntRow("@EffectJumpTimesObj", "跳跃次数", "@EffectJumpTimesInput"),
            IntRow("@EffectBezierPowerObj", "贝塞尔力度", "@EffectBezierPowerInput"),
            IntRow("@EffectFlayTimeObj", "飞行时间 (毫秒)", "@FlyTimeInput"));
        yield return Action("PlayDmage",
            IntRow("RedBar", "血条缓动 (毫秒)", "@RedBarTweenTimeInput"),
            TextRow("DmageFrames", "伤害帧", "@ShowDmageFrames"),
            TextRow("DmagePercents", "伤害比例", "@DmagePercentIntput"),
            ToggleRow("HideMask", "隐藏遮罩", "@HideMaskToggle"),
            ToggleRow("UseShake", "镜头震动", "@UseCameraShakeToggle"),
            IntRow("@ShakeStrengthObj", "震动强度", "@DoShakeStrengthInput"),
            IntRow("@ShakeVibratoObj", "震动频率", "@DoShakeVibratoInput"),
            IntRow("@ShakeRandomnessObj", "随机度", "@DoShakeRandomnessInput"),
            IntRow("@ShakeTimeObj", "震动时长 (毫秒)", "@DoShakeTimeInput"));
        yield return Action("PlayBreakTurn",
            IntRow("SortingOrder", "排序层级", "@SortingOrderInput"));
        yield return Action("PlayPostEffect",
            TextRow("PostBundle", "后处理包名", "@PostEffectBundleName"),
            TextRow("PostAsset", "后处理资源名", "@PostEffectAssetName"));
        yield return Action("PlayOpCamera",
            ChoiceRow("CameraOPType", "镜头操作", "@CameraOPTypeDropDown"),
            ChoiceRow("EaseType", "缓动", "@EaseTypeDropDown"),
            IntRow("@CameraOPTargetFOV", "目标视野", "@TargetFOVInput"),
            TextRow("@CameraOPMoveTypeAnimationRes", "镜头动画资源", "@AnimationResInput"),
            ChoiceRow("@CameraOPMoveType", "镜头移动", "@CameraMoveTypeDropDown"),
            IntRow("@CameraOPX", "X 偏移", "@CameraMoveXInput"),
            IntRow("@CameraOPY", "Y 偏移", "@CameraMoveYInput"),
            IntRow("@CameraOPZ", "Z 偏移", "@CameraMoveZInput"),
            IntRow("@CameraOPEffectIndex", "特效序号", "@CameraOPEffectIndexInput"),
            IntRow("@CameraOPArgs1", "参数1", "@CameraOPArg1Input"),
            ToggleRow("@CameraOPAdjustY", "按视野调整高度", "@CameraOPAdjustYToggle"),
            ToggleRow("@CameraLookHeroZone", "看向英雄区域", "@CameraLookHeroZoneToggle"));
    }

    // ---- the right-click menu ----

    private static JsonObject Menu()
    {
        int w = MenuWidth - 8;
        var container = Obj("@MenuContainer", Rect("Image", 0, 0, MenuWidth, 0, ("color", MenuColor.Json())), VList(4, MenuPadding, true)).With(
            Btn("@AddTriggerTypeBtn", 0, 0, w, MenuButtonHeight, "添加触发类型...", ButtonColor),
            Btn("@AddActionTypeBtn", 0, 0, w, MenuButtonHeight, "添加表现类型...", ButtonColor),
            Btn("@AddActionBtn", 0, 0, w, MenuButtonHeight, "添加表现", ButtonColor),
            Obj("@AddToBattleGroup", Rect("Widget", 0, 0, w, 0, ("raycastTarget", false)), VList(4, 0, true)).With(
                MenuRow("SideRow", "阵营", Choice("@SideDropDown", 60, 2, w - 64)),
                MenuRow("IndexRow", "编号", Field("@IndexInput", 60, 2, 60)),
                MenuRow("StarRow", "星级", Field("@StarInput", 60, 2, 60)),
                MenuRow("LevelRow", "等级", Field("@LevelInput", 60, 2, 60)),
                Btn("@AddToBattleBtn", 0, 0, w, 28, "加入战斗", ButtonColor)),
            Obj("@SubMenuLayout", Rect("Image", 0, 0, w, 0, ("color", FieldColor.Json())), VList(2, 2, true)).With(
                Btn("@SubMenuItemTemp", 0, 0, w - 4, 26, "", ButtonColor)));
        // The root covers the whole screen but takes no raycasts, so clicks beside the container
        // are not caught by it.
        return Obj("SkillEditorMenu", Rect("Widget", 0, 0, Width, Height, ("raycastTarget", false)), Comp("WidgetCanvas", ("sortingOrder", 10)), Comp("UISKMouseMenu"))
            .With(container);
    }

    /// <summary>
    /// The label ends at 56 and widgets are expected to start at 60. The dropdown's width of w - 64
    /// = 128 then ends at 188, 4 pixels before the row's edge.
    /// </summary>
    private static JsonObject MenuRow(string name, string label, JsonObject widget) =>
        Box(name, 0, 0, MenuWidth - 8, RowHeight).With(Label("Label", 4, 0, 52, RowHeight, label, DarkText), widget);
}
