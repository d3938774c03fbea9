/*
 * Covers the map editor for designers: exporting a painted tile map as a Lua table, snapping
 * events to the grid, the registry of events by id, clearing fog under events and the managers
 * that act on their children. Early tests build small scenes by hand, and the last two open the
 * demo project in tool mode and drive it with keys or read its export. The tests share static
 * state in Application.DataPath, GameEvent.Events and the tool mode, which the constructor and
 * Dispose reset. Files are written under the test engine's own root, so the repository's content
 * is only read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using EventEditor;
using Ostrel;
using Ostrel.Tools.EventEdit;
using Platform;
using Platform.Tests;
using Util;

namespace Client.Tests.EventEditor;

public sealed class EventEditorTests : IDisposable
{
    private readonly TestEngine _t;
    /// <summary>
    /// Taken before a test can redirect the path, and written back in Dispose.
    /// </summary>
    private readonly string _oldDataPath = Application.DataPath;

    public EventEditorTests()
    {
        // Component types are registered first, before an engine exists that could be asked to
        // create them.
        ClientTypes.Register();
        _t = new TestEngine(Path.Combine(RepositoryRoot(), "content", "Resources"));
        GameEvent.Events.Clear();
    }

    public void Dispose()
    {
        // Tool mode is switched off while the engine still exists, and the registry is cleared
        // after the engine is gone, so entries left behind by the teardown do not reach the next
        // test.
        EventEditorToolMode.Disable();
        _t.Dispose();
        GameEvent.Events.Clear();
        Application.DataPath = _oldDataPath;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three folders up from it is the
    /// repository root. The tests therefore need the source tree at the place where they were
    /// compiled.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// Line ends are brought to the platform's own, because a checkout may change them while the
    /// export writes Environment.NewLine.
    /// </summary>
    private static string Golden(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Golden", name)).ReplaceLineEndings(Environment.NewLine);

    /// <summary>
    /// Tiles are listed row by row, width times height of them. Without any, the array is empty and
    /// the map can still be painted with SetTile.
    /// </summary>
    private static Tilemap Map(GameObject go, int width, int height, params int[] tiles)
    {
        var map = go.AddComponent<Tilemap>();
        map.width = width;
        map.height = height;
        map.tiles = tiles;
        return map;
    }

    private string LogText => _t.Log.ToString();

    [Fact]
    public void Export_writes_the_painted_map_as_the_golden_file_replacing_the_old_one()
    {
        // Points the export into the test's own folder; MapPath follows DataPath.
        Application.DataPath = Path.Combine(_t.Root, "Assets");
        var go = new GameObject("City");
        Map(go, 5, 3,
            -1, 0, 20, 21, 5,
            1, 2, 3, 4, -1,
            21, 21, 9, -1, 99);
        var export = go.AddComponent<ExportCityArea>();
        string file = Path.Combine(_t.Root, "Assets", "LuaScripts", "DataAccess", "Data", "MainMap.lua");
        Assert.Equal(file, Path.GetFullPath(ExportCityArea.MapPath));

        // The folders are made on the first export.
        Assert.True(export.Export());
        Assert.Equal(Encoding.UTF8.GetBytes(Golden("MainMap.lua")), File.ReadAllBytes(file)); // no byte-order mark either

        // The old content is far longer than the new map, so writing over it without truncation
        // would leave a tail and fail the comparison.
        File.WriteAllText(file, new string('x', 4000));
        Assert.True(export.Export());
        Assert.Equal(Golden("MainMap.lua"), File.ReadAllText(file));
        // The map must be the sole file in the folder, which shows that no temporary file stays
        // behind after a success either.
        Assert.Equal(["MainMap.lua"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void A_failed_export_is_logged_and_leaves_no_temp_file()
    {
        Application.DataPath = Path.Combine(_t.Root, "Assets");
        var go = new GameObject("City");
        Map(go, 2, 1, 0, 1);
        var export = go.AddComponent<ExportCityArea>();
        // The map file's place is taken by a folder.
        Directory.CreateDirectory(ExportCityArea.MapPath);
        // A write error is turned into false and a log line, and does not reach the caller as an
        // exception.
        Assert.False(export.Export());
        Assert.Contains("the city map was not written", LogText);
        // GetFiles does not list folders, so the one blocking the map's place is not counted and
        // any leftover file would be.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(ExportCityArea.MapPath)!));

        Assert.False(new GameObject("Bare").AddComponent<ExportCityArea>().Export());
        Assert.Contains("Bare: no tile map to export", LogText);
    }

    // A 4 × 3 grid; "." free, "#" taken.
    [Theory]
    [InlineData(0, 0, 2, "....|....|....", true, "##..|##..|....")]
    [InlineData(2, 1, 2, "....|....|....", true, "....|..##|..##")]
    [InlineData(1, 0, 2, "#...|....|....", true, "###.|.##.|....")]
    [InlineData(0, 0, 2, "....|.#..|....", false, "....|.#..|....")]
    [InlineData(0, 0, 0, "....|....|....", true, "....|....|....")]
    [InlineData(9, 9, -1, "....|....|....", true, "....|....|....")]
    [InlineData(3, 0, 2, "....|....|....", false, "....|....|....")]
    [InlineData(0, 2, 2, "....|....|....", false, "....|....|....")]
    [InlineData(-1, 0, 2, "....|....|....", false, "....|....|....")]
    [InlineData(0, 0, 4, "....|....|....", false, "....|....|....")]
    public void Check_takes_a_free_square_that_fits_and_nothing_else(int x, int y, int size, string grid, bool fits, string after)
    {
        // Without the bars the grid is one flat array with index y × 4 + x. The square at (2, 1)
        // of size 2 thus covers cells 6, 7, 10 and 11.
        var free = grid.Replace("|", "").Select(c => c == '.').ToArray();
        var check = new GameObject("City").AddComponent<ExportCityArea>();
        // The grid's height comes from its length, here 12 / 4 = 3, so size 4 fails for being too
        // tall. At x = 3 a size of 2 would reach column 4 and is refused, not wrapped into the
        // next row. Sizes of zero or less succeed anywhere, even outside the grid, because they
        // cover no cell.
        Assert.Equal(fits, check.Check(x, y, size, free, 4));
        // A refused square must leave the grid as it was, so no cell may be marked before the
        // whole square is known to be free.
        Assert.Equal(after.Replace("|", ""), new string(free.Select(f => f ? '.' : '#').ToArray()));
    }

    [Fact]
    public void Check_of_an_overlapping_square_after_a_taken_one_fails()
    {
        var free = Enumerable.Repeat(true, 16).ToArray();
        var check = new GameObject("City").AddComponent<ExportCityArea>();
        Assert.True(check.Check(0, 0, 2, free, 4));
        // The first square took cells 0, 1, 4 and 5; this one shares cell 5 and fails, which
        // leaves 16 - 4 = 12 free.
        Assert.False(check.Check(1, 1, 2, free, 4));
        Assert.Equal(12, free.Count(f => f));
        // A missing grid counts as no room and does not throw.
        Assert.False(check.Check(0, 0, 1, null!, 4));
    }

    /// <summary>
    /// The footprint sits on a child object, because Align searches its children for a Size.
    /// </summary>
    private static Align Event(Vector3 position, int w, int h)
    {
        var go = new GameObject("Event");
        go.Transform.LocalPosition = position;
        var align = go.AddComponent<Align>();
        var footprint = new GameObject("Footprint");
        footprint.Transform.SetParent(go.Transform);
        footprint.AddComponent<Size>().size = new Vector2Int(w, h);
        return align;
    }

    /// <summary>
    /// An even size snaps to whole numbers, with halves going to the even one: 2.5 becomes 2 and
    /// 3.5 becomes 4. An odd size snaps to the middle of a cell: 4.7 becomes 4.5 and -1.7 becomes
    /// -1.5. Width governs x, height governs z, and y is set to 0.
    /// </summary>
    [Theory]
    [InlineData(4.7f, 0.3f, 2.2f, 3, 2, 4.5f, 2f)]
    [InlineData(2.5f, 1f, 3.5f, 2, 2, 2f, 4f)]
    [InlineData(-0.2f, 0f, -1.7f, 1, 1, -0.5f, -1.5f)]
    [InlineData(7.5f, 0f, 0.5f, 4, 3, 8f, 0.5f)]
    public void Anchor_snaps_to_the_grid_by_the_footprint(float x, float y, float z, int w, int h, float snappedX, float snappedZ)
    {
        var align = Event(new Vector3(x, y, z), w, h);
        align.Anchor();
        Assert.Equal(new Vector3(snappedX, 0, snappedZ), align.Transform.LocalPosition);
    }

    [Fact]
    public void Anchor_also_runs_each_frame_and_waits_for_a_footprint()
    {
        var bare = new GameObject("Bare");
        bare.Transform.LocalPosition = new Vector3(1.3f, 2, 1.3f);
        bare.AddComponent<Align>();
        var align = Event(new Vector3(4.7f, 0.3f, 2.2f), 3, 2);
        // Anchor is not called here; the component does the snapping on its own during the frame.
        _t.Frames();
        Assert.Equal(new Vector3(4.5f, 0, 2), align.Transform.LocalPosition);
        // Without a footprint the object keeps its position, height included, and no error is
        // logged, so a half-built event can sit in the scene.
        Assert.Equal(new Vector3(1.3f, 2, 1.3f), bare.Transform.LocalPosition);
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// City x runs against scene x, and city y along with z. For x = 4.5 the log's first pair has
    /// 49 - 4 = 45, and the width of 3 takes off one more, so the cell returned is 44. The second
    /// pair in the line is the result; with sizes 1 and 2 the two pairs are the same.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, 1, 1, 49, 50, "49 / 50/ 49 / 50")]
    [InlineData(0f, 0f, 2, 2, 49, 49, "49 / 49/ 49 / 49")]
    [InlineData(4.5f, 2f, 3, 2, 44, 51, "45 / 51/ 44 / 51")]
    [InlineData(-10.5f, -7.5f, 3, 3, 59, 41, "60 / 42/ 59 / 41")]
    [InlineData(2.5f, -3.5f, 4, 2, 46, 45, "47 / 45/ 46 / 45")]
    public void LogicPos_gives_the_city_cell_and_logs_it(float x, float z, int w, int h, int cellX, int cellY, string line)
    {
        var align = Event(new Vector3(x, 0, z), w, h);
        Assert.Equal(new Vector2Int(cellX, cellY), align.LogicPos());
        Assert.Contains(line + "\n", LogText.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void LogicPos_without_a_footprint_is_an_error()
    {
        var go = new GameObject("Bare");
        // The result is the zero cell, which is also a possible coordinate, so the log line is
        // what tells the failure apart.
        Assert.Equal(default, go.AddComponent<Align>().LogicPos());
        Assert.Contains("Bare: no Size among the children", LogText);
    }

    /// <summary>
    /// The object stays inactive until id and map are set, since enabling is what registers the
    /// event. Passing false for active lets a test paint tiles or fill in more before that happens.
    /// </summary>
    private static GameEvent NewEvent(int id, bool active = true)
    {
        var go = new GameObject("Event" + id);
        go.SetActive(false);
        var e = go.AddComponent<GameEvent>();
        e.id = id;
        var tiles = new GameObject("Tiles");
        tiles.Transform.SetParent(go.Transform);
        e.tiledMap = Map(tiles, 6, 6);
        go.SetActive(active);
        return e;
    }

    [Fact]
    public void The_registry_keeps_the_first_event_of_an_id_and_either_one_disabled_removes_it()
    {
        var first = NewEvent(7, active: false);
        first.tiledMap!.SetTile(1, 1, 3);
        first.GameObject.SetActive(true);
        Assert.Same(first, GameEvent.Events[7]);
        // Enabling rebuilt the event's tile map.
        Assert.Equal(4, first.tiledMap.Mesh!.VertexCount);

        var second = NewEvent(7);
        Assert.Same(first, GameEvent.Events[7]);
        // The loser of a shared id is not set up at all: its tile map has not been built.
        Assert.Null(second.tiledMap!.Mesh);
        // Removal goes by id and not by instance, so disabling the unregistered second event drops
        // the entry of the first, although that one is still enabled.
        second.GameObject.SetActive(false);
        Assert.False(GameEvent.Events.ContainsKey(7));

        // The id is free again, so the second event can claim it now; the first does not return by
        // itself.
        second.GameObject.SetActive(true);
        Assert.Same(second, GameEvent.Events[7]);
        first.GameObject.SetActive(false);
        Assert.Empty(GameEvent.Events);
        Assert.Empty(_t.ErrorLines());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_id_below_one_is_an_error_and_still_registers(int id)
    {
        var e = NewEvent(id);
        // The list is compared as a whole, so registering the event logs exactly one error.
        Assert.Equal([$"[error] id: {id} 是错的! > 1"], _t.ErrorLines().Select(l => l.TrimEnd()));
        Assert.Same(e, GameEvent.Events[id]);
    }

    [Fact]
    public void Each_frame_the_event_sits_at_its_parent_and_its_label_at_the_anchor()
    {
        var e = NewEvent(3);
        // A deliberate offset that the event gives up in the next frame, when it returns to the
        // origin of its parent.
        e.Transform.LocalPosition = new Vector3(4, 5, 6);
        var anchor = new GameObject("Anchor");
        anchor.Transform.Position = new Vector3(1, 2, 3);
        var label = new GameObject("Label").AddComponent<TextMesh>();
        e.anchor = anchor.Transform;
        e.text = label;
        _t.Frames();
        Assert.Equal(Vector3.Zero, e.Transform.LocalPosition);
        // World positions are compared, since the label and its anchor have no common parent.
        Assert.Equal(new Vector3(1, 2, 3), label.Transform.Position);
    }

    [Fact]
    public void Fog_under_an_event_is_cleared_with_its_rows_flipped()
    {
        var e = NewEvent(5);
        e.UpdateFog(); // no fog manager: nothing happens
        var map = e.tiledMap!;
        map.SetTile(1, 0, 2);
        map.SetTile(2, 0, 2);
        // Tile 0 counts as painted here, so its cell is cleared like the others.
        map.SetTile(4, 5, 0);
        var fogObject = new GameObject("Fog");
        var system = fogObject.AddComponent<FogSystem>();
        var fog = fogObject.AddComponent<FogManager>();
        fog.fogSystem = system;
        fog.size = new Vector2Int(6, 6);
        fog.resize = 8;
        _t.Frames();

        foreach (var clear in new Action[] { e.UpdateFog, e.RemoveFog })
        {
            // The fog is laid again before each of the two methods, so the second has to clear the
            // cells itself and cannot pass on the work of the first.
            fog.SetFog(new RectInt(0, 0, 6, 6));
            clear();
            var cleared = Enumerable.Range(0, 36).Where(i => fog.FogGrid![i] == 0).Select(i => (i % 6, i / 6));
            // Rows run the other way in the fog grid: map row y becomes 5 - y, so the tiles in row
            // 0 clear row 5 and the one in row 5 clears row 0. The pairs come out in grid order,
            // row 0 first.
            Assert.Equal([(4, 0), (1, 5), (2, 5)], cleared);
        }
        _t.Frames(3);
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// Notes the names of destroyed objects in a static list, which can still be read when the
    /// objects themselves are gone.
    /// </summary>
    private sealed class Journal : MonoBehaviour
    {
        public static readonly List<string> Destroyed = new();

        protected override void OnDestroy() => Destroyed.Add(Name);
    }

    [Fact]
    public void Managers_hide_show_and_delete_every_child()
    {
        TypeRegistry.Register<Journal>();
        var events = new GameObject("Events").AddComponent<GameEventManager>();
        var decorations = new GameObject("Decorations").AddComponent<GameDecorateManager>();
        ChildObjectManager[] managers = [events, decorations];
        foreach (var manager in managers)
            for (int i = 0; i < 3; i++)
            {
                var child = new GameObject($"{manager.Name}{i}");
                child.AddComponent<Journal>();
                child.Transform.SetParent(manager.Transform);
            }

        events.HideAll();
        Assert.All(events.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // The second manager's children are unaffected, so hiding stays within one parent.
        Assert.All(decorations.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        events.ShowAll();
        Assert.All(events.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));

        // The list is static and may hold names from earlier, so it is emptied right before the
        // deletion under test.
        Journal.Destroyed.Clear();
        decorations.DeleteAll();
        // Children go from last to first, and at once: the count below is zero without another
        // frame. Deleting forward by index while the list shrinks would skip children.
        Assert.Equal(["Decorations2", "Decorations1", "Decorations0"], Journal.Destroyed);
        Assert.Equal(0, decorations.Transform.ChildCount);
        Assert.Equal(3, events.Transform.ChildCount);
        Assert.Equal(100, GameEventManager.MapSize);
        Assert.Equal(100, GameDecorateManager.MapSize);
    }

    /// <summary>
    /// Writes a map row from runs of value and count, in the exact spacing of the export: (0, 2),
    /// (1, 1) gives "{ 0,0,1 },".
    /// </summary>
    private static string Row(params (int Value, int Count)[] runs) =>
        "{ " + string.Join(",", runs.SelectMany(r => Enumerable.Repeat(r.Value, r.Count))) + " },";

    /// <summary>A copy of the demo designer folder.</summary>
    private string DemoData()
    {
        // Tests export into this folder, so they work on a copy and the project in the repository
        // stays unchanged.
        var data = Path.Combine(_t.Root, "designer");
        var project = Path.Combine(RepositoryRoot(), "content", "EventEditor", "project");
        foreach (var file in Directory.EnumerateFiles(project, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(data, Path.GetRelativePath(project, file));
            // File.Copy does not create folders, so the target's folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return data;
    }

    [Fact]
    public void The_designers_keys_export_hide_show_and_delete()
    {
        var data = DemoData();
        // Enabling comes before opening, since OpenEditor refuses outside tool mode.
        EventEditorToolMode.Enable(data);
        Assert.True(EventEditorToolMode.OpenEditor());
        Assert.True(EventEditorToolMode.OpenEditor()); // already open: nothing more
        var input = new ScriptedInput();
        _t.Engine.InputSource = input;
        _t.Frames(2);
        // Scripts two steps, one per frame: press, then release. The held key goes down before the
        // main one and up after it, so it is down for the whole press, and the two frames use up
        // both steps before the next call.
        void Press(KeyCode key, KeyCode held = KeyCode.None)
        {
            input.Then(s => { if (held != KeyCode.None) s.PressKey(held); s.PressKey(key); })
                .Then(s => { s.ReleaseKey(key); if (held != KeyCode.None) s.ReleaseKey(held); });
            _t.Frames(2);
        }
        var events = SceneQuery.FindObjectOfType<GameEventManager>()!.Transform;
        var decorations = SceneQuery.FindObjectOfType<GameDecorateManager>()!.Transform;
        Assert.Equal((3, 3), (events.ChildCount, decorations.ChildCount));

        Press(KeyCode.E);
        string map = Path.Combine(data, "LuaScripts", "DataAccess", "Data", "MainMap.lua");
        Assert.StartsWith("return {", File.ReadAllText(map));
        Assert.Contains($"事件编辑器: 已导出 {ExportCityArea.MapPath}", LogText);

        Press(KeyCode.P);
        // The x of -29 gives 49 + 29 = 78, and the z of -19 with an even height gives 49 - 19 =
        // 30; a size of 2 causes no further shift.
        Assert.Contains("78 / 30/ 78 / 30", LogText); // the market: 2 × 2 at (-29, -19)

        Press(KeyCode.H);
        Assert.All(events.Children.Concat(decorations.Children), c => Assert.False(c.GameObject.ActiveSelf));
        // Hiding disables the events, which takes them out of the registry; showing them registers
        // all three again.
        Assert.Empty(GameEvent.Events);
        Press(KeyCode.S);
        Assert.All(events.Children.Concat(decorations.Children), c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(3, GameEvent.Events.Count);

        // Delete alone removes the decorations and leaves the events; they need Shift held as
        // well.
        Press(KeyCode.Delete);
        Assert.Equal((3, 0), (events.ChildCount, decorations.ChildCount));
        Press(KeyCode.Delete, KeyCode.LeftShift);
        Assert.Equal(0, events.ChildCount);
        Assert.Empty(GameEvent.Events);
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void The_demo_city_map_opens_headless_and_exports_its_painted_rows()
    {
        var data = DemoData();
        // Opened before tool mode is enabled, so it must be refused with an error. That line is
        // the single error the end of the test allows for.
        Assert.False(EventEditorToolMode.OpenEditor());
        Assert.Contains("事件编辑器只能在工具模式下打开", LogText);

        EventEditorToolMode.Enable(data);
        Assert.True(EventEditorToolMode.OpenEditor());
        _t.Frames(3);
        Assert.Contains($"事件编辑器: 3 个事件, 城市地图 100×100 ({data})", LogText);
        Assert.Equal([101, 102, 103], GameEvent.Events.Keys.Order());

        // The fog covers the city but for the events' cells.
        var fog = SceneQuery.FindObjectOfType<FogManager>()!.FogGrid!;
        // The fog's rows are flipped back with 99 - i / 100, so that the cells compare directly
        // with the city coordinates of the events.
        var clearCells = Enumerable.Range(0, fog.Length).Where(i => fog[i] == 0).Select(i => (i % 100, 99 - i / 100)).Order().ToArray();
        (int, int)[] eventCells = [(20, 30), (20, 31), (21, 30), (21, 31), (75, 20),
            .. from x in Enumerable.Range(60, 3) from y in Enumerable.Range(70, 3) select (x, y)];
        Assert.Equal(eventCells.Order(), clearCells);

        var city = SceneQuery.FindObjectOfType<ExportCityArea>()!;
        Assert.True(city.Export());
        var lines = File.ReadAllText(Path.Combine(data, "LuaScripts", "DataAccess", "Data", "MainMap.lua")).Split(Environment.NewLine);
        // An opening line, 100 rows and a closing line, plus the empty piece that Split leaves
        // after the final line end.
        Assert.Equal(103, lines.Length);
        Assert.Equal(("return {", "}", ""), (lines[0], lines[101], lines[102]));
        string RowAt(int y) => lines[1 + 99 - y];
        // The outer ring is painted with the tile that exports as empty.
        Assert.Equal(Row((0, 100)), RowAt(99));
        Assert.Equal(Row((0, 100)), RowAt(0));
        // An unpainted corner, the river, the north road and a plot of tile 20.
        Assert.Equal(Row((0, 18), (1, 20), (3, 4), (1, 7), (2, 2), (1, 29), (21, 10), (1, 8), (0, 2)), RowAt(85));
        // The counts of a row must add up to 100, here 18 + 22 + 4 + 5 + 2 + 47 + 2; keep that
        // when the demo map changes.
        Assert.Equal(Row((0, 18), (1, 22), (3, 4), (1, 5), (2, 2), (1, 47), (0, 2)), RowAt(90));
        // The east-west road crossed by the river.
        Assert.Equal(Row((0, 2), (2, 24), (3, 4), (2, 68), (0, 2)), RowAt(50));
        Assert.Equal(["[error] 事件编辑器只能在工具模式下打开"], _t.ErrorLines().Select(l => l.TrimEnd()));
    }
}
