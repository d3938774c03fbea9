/*
 * Checks how a reported camera rectangle becomes a set of visible chunks, and how objects are
 * placed in those chunks and pooled when they leave. View hands the four corner points straight to
 * a manager, which answers through its enter and leave callbacks or its counters. Placement goes
 * on over frames, so a test reports a rectangle, steps Frames and then reads the counts. The
 * inherited clock moves by Clock.Step per read; at its starting step of 0 no real time passes, so
 * a time budget is not used up.
 */
using System.Numerics;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Platform;

namespace Client.Tests.Map;

/// <summary>Records what a chunk manager reports.</summary>
public sealed class RecordingChunks : ChunkManager
{
    public readonly List<string> Events = new();
    protected override void OnChunkVisible(int row, int col) => Events.Add($"+{row},{col}");
    protected override void OnChunkInvisible(int row, int col) => Events.Add($"-{row},{col}");
}

public sealed class ChunkStreamingTests : MapRig
{
    private RecordingChunks Manager(int mapSize = 100, int border = 0)
    {
        var m = new GameObject("chunks").AddComponent<RecordingChunks>();
        m.mapSetting = Grid(mapSize);
        m.chunkSize = 10;
        m.borderSize = border;
        return m;
    }

    /// <summary>
    /// Corner coordinates are divided by the chunk size of 10, widened by the border and clamped to
    /// 0 to 9. In the first row x 25 to 47 gives columns 2 to 4 and z 3 to 18 gives rows 0 to 1; a
    /// border of 1 makes that 1 to 5 and 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 47, 18, 1, 1, 0, 5, 2)]
    [InlineData(25, 3, 47, 18, 0, 2, 0, 4, 1)]
    [InlineData(-50, -50, 5, 5, 1, 0, 0, 1, 1)]       // left of and below the grid clamps to 0
    [InlineData(90, 95, 500, 800, 0, 9, 9, 9, 9)]    // beyond the far edge clamps to the last chunk
    public void Rectangle_from_the_corner_points(float x0, float y0, float x1, float y1, int border, int lbx, int lby, int rtx, int rty)
    {
        var m = Manager(border: border);
        View(m, x0, y0, x1, y1);
        Assert.Equal((lbx, lby, rtx, rty), (m.LeftBottom.X, m.LeftBottom.Y, m.RightTop.X, m.RightTop.Y));
    }

    [Fact]
    public void Leaving_chunks_come_first_then_entering_ones_row_by_row()
    {
        var m = Manager();
        View(m, 0, 0, 15, 15);
        Assert.Equal(["+0,0", "+0,1", "+1,0", "+1,1"], m.Events);
        m.Events.Clear();
        View(m, 3, 12, 8, 17);   // moved by less than a chunk: still chunks (1, 0) only
        Assert.Equal(["-0,0", "-0,1", "-1,1"], m.Events);
        m.Events.Clear();
        View(m, 4, 13, 9, 18);
        Assert.Empty(m.Events);
        // Covers columns 1 and 2 of row 2. Keys are row * 10 + column on this map, hence 21 and
        // 22, sorted because the order of the set is not under test.
        View(m, 12, 22, 25, 25);
        Assert.Equal(["-1,0", "+2,1", "+2,2"], m.Events);
        Assert.Equal([21, 22], m.VisibleChunks.Order());
    }

    [Fact]
    public void Range_events_reach_the_manager_only_while_it_is_enabled()
    {
        var camGo = new GameObject("cam");
        camGo.SetActive(false);
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<Game.Services.CameraService.WorldCamera>();
        var go = new GameObject("chunks");
        // Inactive until the map and camera are assigned, because subscribing happens on enabling
        // and needs worldCamera.
        go.SetActive(false);
        var m = go.AddComponent<RecordingChunks>();
        m.mapSetting = Grid(100);
        m.worldCamera = cam;
        go.SetActive(true);
        Assert.True(HasSubscriber(cam));
        go.SetActive(false);
        Assert.False(HasSubscriber(cam));
    }

    private static bool HasSubscriber(Game.Services.CameraService.WorldCamera cam)
    {
        // A field-like event keeps its subscribers in a private field of the same name, null when
        // there are none. If the event were renamed, GetField would return null and the helper
        // false, so the first assertion of the test would fail.
        var field = typeof(Game.Services.CameraService.WorldCamera).GetField("OnRangeChange", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return field?.GetValue(cam) is Delegate d && d.GetInvocationList().Length > 0;
    }

    [Fact]
    public void Chunk_asset_cuts_a_byte_grid_and_answers_values()
    {
        // Cells lie at x + y * 20. Cutting 20 × 10 cells by 5 gives 4 × 2 chunks, so (15, 9) falls
        // in chunk row 1, column 3. An empty cell answers -1, not its stored 0.
        var bytes = new byte[20 * 10];
        bytes[3 + 2 * 20] = 7;
        bytes[15 + 9 * 20] = 2;
        bytes[12 + 1 * 20] = 4;
        var asset = ScriptableObject.CreateInstance<ChunkAsset>();
        asset.From(bytes, 20, 10, 5);
        Assert.Equal((4, 2, 20), (asset.width, asset.height, asset.size));
        Assert.Equal([new Vector3Int(3, 2, 7)], asset.GetChunk(0, 0));
        Assert.Equal([new Vector3Int(15, 9, 2)], asset.GetChunk(1, 3));
        Assert.Equal(7, asset.GetValue(3 + 2 * 20));
        Assert.Equal(4, asset.GetValue(12 + 1 * 20));
        Assert.Equal(-1, asset.GetValue(4 + 2 * 20));
        Assert.Equal(-1, asset.GetValue(20 * 10 + 3));  // beyond the chunk grid
        Assert.Equal(-1, asset.GetValue(-1));
        Assert.Empty(asset.GetChunk(5, 0));

        // A width the chunk side does not divide: the side stays the one cut with.
        var odd = new byte[25 * 20];
        // A side worked out again as 25 / 2 = 12 would look for x = 10 in chunk column 0 and miss
        // this value.
        odd[10 + 4 * 25] = 3;  // first column of chunk column 1
        odd[22 + 4 * 25] = 9;   // past the last whole chunk column
        asset.From(odd, 25, 20, 10);
        Assert.Equal((2, 2), (asset.width, asset.height));
        Assert.Equal(3, asset.GetValue(10 + 4 * 25));
        Assert.Equal(-1, asset.GetValue(22 + 4 * 25));
    }
}

public sealed class ChunkObjectTests : MapRig
{
    private readonly ChunkObjManager _m;
    private readonly ChunkObj _template;

    /// <summary>
    /// The manager's object stays inactive while its fields are set, so that enabling it finds the
    /// map, asset and templates in place. Cell value 1 names the sole template; the valid cell
    /// right after the bad one shows whether placement carries on.
    /// </summary>
    public ChunkObjectTests()
    {
        var templateGo = new GameObject("tree");
        _template = templateGo.AddComponent<ChunkObj>();
        templateGo.SetActive(false);
        var bytes = new byte[20 * 20];
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                if ((x + y) % 2 == 0) bytes[x + y * 20] = 1;   // 50 cells in chunk (0, 0)
        bytes[12 + 3 * 20] = 9;                               // names no template
        bytes[13 + 3 * 20] = 1;
        var asset = ScriptableObject.CreateInstance<ChunkAsset>();
        asset.From(bytes, 20, 20, 10);
        var go = new GameObject("objects");
        go.SetActive(false);
        _m = go.AddComponent<ChunkObjManager>();
        _m.mapSetting = Grid(20);
        _m.chunkAsset = asset;
        _m.templates = [_template];
        _m.maxPoolObj = 5;
        _m.root = new GameObject("root").Transform;
        go.SetActive(true);
        _m.Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Destruction can still be pending, so children waiting for it are left out of the count.
    /// </summary>
    private int Instances => _m.root!.Children.Count(t => !t.GameObject.IsDestroyPending && !t.GameObject.IsDestroyed);

    [Fact]
    public void Placement_is_spread_over_frames_by_the_real_time_budget()
    {
        Clock.Step = 0.0003; // about three reads per budget
        View(_m, 0, 0, 5, 5);
        Frames();
        // A range, because the exact count depends on how often the manager reads the clock; the
        // lower bound demands progress in the first frame.
        Assert.InRange(_m.PlacedCount, 1, 6);
        Frames(40);
        Assert.Equal(50, _m.PlacedCount);
        var obj = _m.GetObject(2, 4)!;
        Assert.Equal(new Vector3(4.5f, 0, 2.5f), obj.Transform.Position);
        Assert.Null(_m.GetObject(2, 3));
    }

    [Fact]
    public void Left_chunks_return_objects_to_the_pool_and_coming_back_reuses_them()
    {
        View(_m, 0, 0, 5, 5);
        Frames(3);
        Assert.Equal(50, _m.PlacedCount);
        int made = Instances;
        // Chunk (1, 1) holds no cells, so nothing takes objects back out of the pool. The 50
        // pooled objects exceed maxPoolObj = 5: the limit is not applied when a chunk leaves.
        View(_m, 15, 15, 19, 19);
        Frames(3);
        Assert.Equal((0, 50, 0), (_m.PlacedCount, _m.PooledCount, _m.RecordedCount));
        Assert.All(_m.root!.Children, t => Assert.Equal(_m.invalidPos, t.Position));
        View(_m, 0, 0, 5, 5);
        Frames(3);
        Assert.Equal((50, 0), (_m.PlacedCount, _m.PooledCount));
        Assert.Equal(made, Instances);
    }

    [Fact]
    public void Disabling_frees_every_object_and_trims_the_pool_then_enabling_places_them_again()
    {
        View(_m, 0, 0, 5, 5);
        Frames(3);
        _m.GameObject.SetActive(false);
        Frames();
        Assert.Equal((0, 5, 5), (_m.PlacedCount, _m.PooledCount, Instances));
        // No new rectangle is reported, so the manager has to place from the one it had before,
        // with 5 pooled objects and 45 new ones.
        _m.GameObject.SetActive(true);
        Frames(3);
        Assert.Equal(50, _m.PlacedCount);
    }

    [Fact]
    public void A_cell_naming_no_template_is_logged_once_and_does_not_stall_placement()
    {
        View(_m, 11, 0, 19, 9);
        View(_m, 0, 0, 1, 1);
        View(_m, 11, 0, 19, 9);
        Frames(3);
        Assert.NotNull(_m.GetObject(3, 13));
        Assert.Single(Problems, l => l.Contains("names no template"));
    }

    [Fact]
    public void A_chunk_that_leaves_and_comes_back_before_removal_keeps_its_cells_once()
    {
        Clock.Step = 0.0003;
        View(_m, 0, 0, 5, 5);
        Frames(30);
        View(_m, 15, 15, 19, 19); // leaves: the removal pass runs at once but only for its budget
        // No frame runs in between, so the chunk returns while its removal is unfinished. Cells
        // recorded a second time would lift RecordedCount above 50.
        View(_m, 0, 0, 5, 5);
        Frames(60);
        Assert.Equal((50, 50), (_m.PlacedCount, _m.RecordedCount));
    }

    [Fact]
    public void Objects_with_a_map_position_register_when_placed_and_park_at_the_registry_when_freed()
    {
        var registry = new GameObject("registry").AddComponent<MapPositionManager>();
        registry.invalidPos = new Vector3(-5000, 0, 0);
        var templateGo = new GameObject("rock");
        templateGo.AddComponent<MapPosition>().distance = 1;
        var rock = templateGo.AddComponent<ChunkObj>();
        templateGo.SetActive(false);
        _m.templates = [rock];
        View(_m, 0, 0, 5, 5);
        Frames(3);
        Assert.Equal(50, registry.Count);
        View(_m, 15, 15, 19, 19);
        Frames(3);
        Assert.Equal(0, registry.Count);
        Assert.All(_m.root!.Children, t => Assert.Equal(registry.invalidPos, t.Position));
    }
}
