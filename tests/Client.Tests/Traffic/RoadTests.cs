/*
 * Checks how RoadManager turns a grid of road types into meshes: the choice of piece and rotation
 * from a cell's neighbours, the atlas lookup, the parsing of road text, muted cells and rebuilds.
 * The first tests call the static functions directly on small grids; the later ones build a
 * RoadManager with Manager, feed it text, call Generate and run frames, since the rebuild happens
 * in a frame. Both kinds need the piece table loaded through Table first. Frames and the Problems
 * list come from the MapRig base.
 */
using System.Numerics;
using Client.Tests.Map;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Platform;

namespace Client.Tests.Traffic;

public sealed class RoadTests : MapRig
{
    /// <summary>Atlas cell k holds the coordinates (k, 0) … (k, 3).</summary>
    internal static TextureAsset Atlas(int cells) => new() { uvs = Enumerable.Range(0, cells * 4).Select(i => new Vector2(i / 4, i % 4)).ToArray() };

    /// <summary>
    /// Loads a table of piece codes. BuildTypeMesh is not handed this asset, so what Init loads is
    /// shared state: a test must call this before it draws, or it depends on an earlier test's
    /// table.
    /// </summary>
    internal static void Table(int width, int height, string text) =>
        new RoadAsset { size = new Vector2Int(width, height), roadConfig = new TextAsset(text) }.Init();

    /// <summary>
    /// Turns strings of digits into a grid indexed [row, column]. The first row sets the width, so
    /// a longer row after it would run past the array.
    /// </summary>
    private static int[,] Grid(params string[] rows)
    {
        var g = new int[rows.Length, rows[0].Length];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++) g[r, c] = rows[r][c] - '0';
        return g;
    }

    /// <summary>
    /// Shape 1 is an end, 2 a straight piece, 3 a T, 5 a corner, and 4 both a crossing and a cell
    /// with no neighbours. Turns count quarter turns from the base position, which for an end has
    /// its road below.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 4, 0)]
    [InlineData(false, true, false, false, 1, 0)]
    [InlineData(false, false, true, false, 1, 1)]
    [InlineData(true, false, false, false, 1, 2)]
    [InlineData(false, false, false, true, 1, 3)]
    [InlineData(true, true, false, false, 2, 0)]
    [InlineData(false, false, true, true, 2, 1)]
    [InlineData(false, true, false, true, 5, 0)]
    [InlineData(false, true, true, false, 5, 1)]
    [InlineData(true, false, true, false, 5, 2)]
    [InlineData(true, false, false, true, 5, 3)]
    [InlineData(true, true, false, true, 3, 0)]
    [InlineData(false, true, true, true, 3, 1)]
    [InlineData(true, true, true, false, 3, 2)]
    [InlineData(true, false, true, true, 3, 3)]
    [InlineData(true, true, true, true, 4, 0)]
    public void A_cells_piece_follows_its_road_neighbours_of_any_type(bool up, bool down, bool left, bool right, int shape, int turns)
    {
        // Neighbours of another road type count too; corners never do.
        var g = Grid("909", "000", "909");
        // The corners hold 9, which is not empty, so counting diagonals would change the shape.
        g[1, 1] = 1;
        if (up) g[0, 1] = 2;
        if (down) g[2, 1] = 3;
        if (left) g[1, 0] = 2;
        if (right) g[1, 2] = 1;
        Assert.Equal(shape, RoadManager.GetRoadLike(1, 1, g, out float rotation));
        Assert.Equal(turns, rotation);
    }

    [Fact]
    public void Cells_on_the_grid_edge_count_outside_neighbours_as_none()
    {
        var g = Grid("111", "000");
        // The arguments are row, then column. The left cell sees a road to its right, an end
        // turned 3; the middle one sees both sides; the right one sees its left, an end turned 1.
        Assert.Equal((1, 3f), (RoadManager.GetRoadLike(0, 0, g, out float a), a));
        Assert.Equal((2, 1f), (RoadManager.GetRoadLike(0, 1, g, out float b), b));
        Assert.Equal((1, 1f), (RoadManager.GetRoadLike(0, 2, g, out float c), c));
    }

    [Fact]
    public void Merged_quads_take_the_atlas_cell_of_their_piece_code_turned_by_the_rotation()
    {
        // A code is the shape times 10000 plus the variant, so 30001 is the T of variant 1. The
        // space and the \r\n check that the parser accepts both.
        Table(2, 2, "10001, 20001\r\n30001,40001");
        var roads = Grid("000", "111", "010");
        var variants = new int[3, 3];
        foreach (var (r, c) in new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2) }) variants[r, c] = 1;
        var mesh = RoadManager.BuildTypeMesh(1, roads, variants, new HashSet<Vector2Int>(), PieceCellsOf(), Atlas(4).uvs, 1);
        Assert.Equal(4 * 4, mesh.VertexCount);
        // Quads in row order: (1,0) end turned 3, (1,1) T turned 1 (code 30001 → cell 2), (1,2) end turned 1, (2,1) end turned 2.
        var uv = mesh.UV!;
        // A merged quad starts at atlas corner (1 - turns) modulo 4: an end turned 3 starts at
        // corner 2, a piece turned 1 at corner 0, and an end turned 2 at corner 3.
        Assert.Equal([new(0, 2), new(0, 3), new(0, 0), new(0, 1)], uv[0..4]);
        Assert.Equal([new(2, 0), new(2, 1), new(2, 2), new(2, 3)], uv[4..8]);
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(0, 3)], uv[8..12]);
        Assert.Equal([new(0, 3), new(0, 0), new(0, 1), new(0, 2)], uv[12..16]);
        // Column 0 lies at +x, row 0 at −z; the second set is the cell's place in the grid.
        Assert.Equal([new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f)], mesh.Vertices[4..8]);
        // Row 1, column 1 of a 3 by 3 grid covers 1/3 to 2/3 in both directions.
        Assert.Equal([new(1 / 3f, 1 / 3f), new(1 / 3f, 2 / 3f), new(2 / 3f, 2 / 3f), new(2 / 3f, 1 / 3f)], mesh.UV2![4..8]);
        Assert.Equal([4, 5, 6, 4, 6, 7], mesh.Triangles[6..12]);
    }

    [Theory]
    [InlineData("10001,50001\n30001,40001", 2, 2, 2)]  // the straight piece's code is absent
    [InlineData("10001,0,0,0\n0,0,0,0\n0,0,0,0\n0,0,0,20001", 4, 4, 1)]  // its cell 15 lies beyond a one-cell atlas
    public void A_missing_code_or_an_atlas_cell_out_of_range_draws_cell_0(string table, int w, int h, int atlasCells)
    {
        Table(w, h, table);
        var roads = Grid("111");
        var variants = new int[1, 3] { { 1, 1, 1 } };
        var mesh = RoadManager.BuildTypeMesh(1, roads, variants, new HashSet<Vector2Int>(), PieceCellsOf(), Atlas(atlasCells).uvs, 1);
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(0, 3)], mesh.UV![4..8]);  // the middle straight piece, cell 0 turned once
    }

    [Fact]
    public void A_codes_atlas_cell_counts_whole_rows_of_the_table_in_columns()
    {
        // Three columns, two rows: the straight piece at row 1, column 0 is atlas cell 3.
        Table(3, 2, "0,0,0\n20001,0,0");
        // The table is deliberately not square: 1 * 3 + 0 gives 3, while multiplying by the number
        // of rows would give 2.
        var roads = Grid("111");
        var variants = new int[1, 3] { { 1, 1, 1 } };
        var mesh = RoadManager.BuildTypeMesh(1, roads, variants, new HashSet<Vector2Int>(), PieceCellsOf(), Atlas(6).uvs, 1);
        Assert.Equal([new(3, 0), new(3, 1), new(3, 2), new(3, 3)], mesh.UV![4..8]);
    }

    /// <summary>
    /// PieceCells is private, so it is reached by reflection; renaming it breaks these tests at run
    /// time, not at compile time. Callers load the table first.
    /// </summary>
    private static int[] PieceCellsOf() =>
        (int[])typeof(RoadManager).GetMethod("PieceCells", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null)!;

    /// <summary>
    /// Builds a manager with the given number of road types, numbered from 1. The templates are
    /// inactive objects with an empty MeshFilter, and the same array serves merged meshes and
    /// single pieces.
    /// </summary>
    private (RoadManager Roads, GameObject Root) Manager(int types = 1)
    {
        Table(2, 2, "10001,20001\n30001,40001");
        var root = new GameObject("roads");
        var m = root.AddComponent<RoadManager>();
        m.textureAsset = Atlas(4);
        m.roadTemplate = Enumerable.Range(0, types).Select(_ =>
        {
            var t = new GameObject("road template");
            t.AddComponent<MeshFilter>();
            t.SetActive(false);
            return (GameObject?)t;
        }).ToArray();
        m.oneRoadTemplate = m.roadTemplate;
        return (m, root);
    }

    /// <summary>
    /// Counts drawn cells at four vertices per quad. Meshes waiting to be destroyed are skipped, or
    /// a rebuild would count old and new together.
    /// </summary>
    private static int Quads(RoadManager m) =>
        m.MeshRoot.Children.Where(c => !c.GameObject.IsDestroyPending).Sum(c => c.GameObject.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount / 4);

    [Fact]
    public void The_road_text_fills_the_grid_and_a_bad_entry_keeps_the_entries_before_it()
    {
        var (m, _) = Manager();
        // An entry is column, row, type, while the grid is indexed [row, column]: "1,0,2" puts 2
        // at [0, 1].
        m.SetRoads(3, 3, "1,0,2");
        Assert.Equal(2, m.Roads![0, 1]);
        Assert.Equal(1, m.Roads.Cast<int>().Count(v => v > 0));
        // Column 5 is outside a grid of width 3, so reading stops there: the two entries before it
        // stay and "1,1,1" is not reached. The 2 from the earlier text is gone, because the grid
        // was started afresh.
        m.SetRoads(3, 3, "0,0,1;2,2,1;5,0,1;1,1,1");
        Assert.Equal((1, 1, 0, 0), (m.Roads[0, 0], m.Roads[2, 2], m.Roads[1, 1], m.Roads[0, 1]));
        Assert.Equal([2], m.RoadTypes);  // the failed text leaves the types as they were
        Assert.Single(Problems, p => p.Contains("5,0,1"));
        // Too few numbers, a non-number and the empty entry after a trailing semicolon each report
        // one problem, making four with the one above.
        foreach (var bad in new[] { "0,0", "0,x,1", "0,0,1;" }) m.SetRoads(3, 3, bad);
        Assert.Equal(4, Problems.Length);
    }

    [Fact]
    public void The_same_text_is_taken_again_only_after_a_mute_call()
    {
        var (m, _) = Manager();
        m.SetRoads(3, 3, "0,0,1");
        // The 7 is a marker: it survives if the text is skipped as unchanged and is overwritten if
        // the text is read again.
        m.Roads![0, 0] = 7;
        m.SetRoads(3, 3, "0,0,1");
        Assert.Equal(7, m.Roads[0, 0]);
        m.ClearMutes();
        m.SetRoads(3, 3, "0,0,1");
        Assert.Equal(1, m.Roads[0, 0]);
    }

    [Fact]
    public void A_muted_cell_gets_no_quad_but_still_shapes_its_neighbours_and_one_rebuild_runs_per_frame()
    {
        var (m, _) = Manager();
        m.SetRoads(3, 1, "0,0,1;1,0,1;2,0,1");
        m.SetMutes("1,0");
        // The same text is accepted again because SetMutes came in between.
        m.SetRoads(3, 1, "0,0,1;1,0,1;2,0,1");
        int raised = 0;
        m.OnRoadChange += () => raised++;
        m.Generate();
        m.Generate();
        // The event is raised for each Generate call, but the rebuild waits for the frame, so two
        // calls leave one mesh.
        Assert.Equal(2, raised);
        Frames();
        Assert.Single(m.MeshRoot.Children);
        Assert.Equal(2, Quads(m));
        Assert.Equal(new Vector2(0, 2), m.MeshRoot.Children[0].GameObject.GetComponent<MeshFilter>()!.sharedMesh!.UV![0]); // left end still turned 3
    }

    [Fact]
    public void A_road_type_without_a_template_is_skipped_with_one_error_and_other_children_survive_a_rebuild()
    {
        var (m, root) = Manager();
        var other = new GameObject("vehicles");
        other.Transform.SetParent(root.Transform, false);
        m.SetRoads(3, 1, "0,0,1;1,0,2;2,0,1");
        m.Generate();
        // Three frames are run so that an error repeated per frame would be noticed.
        Frames(3);
        Assert.Single(Problems, p => p.Contains("Road type 2"));
        Assert.Equal(2, Quads(m));
        // The first argument is the road type. With one template only type 1 is valid, so 0 and 3
        // return null.
        var piece = m.CreateRoad(1, 1, 0);
        Assert.NotNull(piece);
        Assert.Null(m.CreateRoad(0, 1, 0));
        Assert.Null(m.CreateRoad(3, 1, 0));
        // A rebuild clears the single piece as well, but must leave "vehicles", a child of the
        // root that the manager did not make.
        m.Generate();
        Frames();
        Assert.False(IsAliveOrPending(piece!));
        Assert.True(IsAliveOrPending(other));
    }

    /// <summary>
    /// A destroyed object stays alive until its destruction is carried out, so a pending one is
    /// counted as gone.
    /// </summary>
    private static bool IsAliveOrPending(GameObject go) => EngineObject.IsAlive(go) && !go.IsDestroyPending;

    [Fact]
    public void A_single_piece_is_one_centred_quad_of_its_cells_piece()
    {
        var (m, _) = Manager();
        // A tile width of 2 puts the corners at 1 on either side of the centre.
        m.tileWidth = 2;
        m.SetRoads(2, 2, "0,0,1;0,1,1");
        // The arguments are type, column, row, so this is the cell at [1, 0], with its road above
        // in row 0. Its corners run in a different order from a merged quad's, so a turn of 2
        // starts at atlas corner 2 here.
        var go = m.CreateRoad(1, 0, 1)!;
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)], mesh.Vertices);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        // An end with its road above, turned twice: cell 0 for every variant (the table holds only variant 1, and a missing code draws cell 0).
        Assert.Equal([new(0, 2), new(0, 3), new(0, 0), new(0, 1)], mesh.UV!);
    }
}
