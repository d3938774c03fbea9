/*
 * Checks how overlay cells become meshes and when chunks get them. CollectNodes turns a chunk's
 * cells into rectangles, merged when isMerged is set, and LoadMesh returns a function that builds
 * the mesh. Classify picks a fog tile's neighbour pattern, which selects its atlas cell. Tests of
 * these steps call them directly, with input from Cells and BuildFor. Later tests go through a
 * manager, which shares the cell array with jobs under a lock, and through components that show
 * baked meshes.
 */
using System.Numerics;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Platform;
using static Game.Services.MapService.MergedChunkMesh;

namespace Client.Tests.Map;

public sealed class OverlayMeshTests : MapRig
{
    /// <summary>A map from rows of text: '.' empty, a digit d the cell value d (id d − 1).</summary>
    internal static short[] Cells(params string[] rows)
    {
        // The number of rows sets both sides, so each string needs at least that many characters;
        // extra ones are ignored.
        int n = rows.Length;
        var cells = new short[n * n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                cells[c + r * n] = rows[r][c] == '.' ? (short)0 : (short)(rows[r][c] - '0');
        return cells;
    }

    internal static BuildInput BuildFor(short[] cells, int chunkSize = 0, ChunkMeshManager? manager = null)
    {
        // The side comes from the square root, so the cells must form a square. Chunk size 0 means
        // one chunk over the whole map, and a tile width of 1 lets vertices be read in tiles.
        int n = (int)Math.Sqrt(cells.Length);
        return new BuildInput { ChunkSize = chunkSize > 0 ? chunkSize : n, MapSize = n, TileWidth = 1, Cells = cells, Manager = manager };
    }

    internal static T Overlay<T>(bool merged) where T : MergedChunkMesh, new()
    {
        var go = new GameObject("overlay");
        // Left inactive, so that enabling callbacks do not run and the tests drive the component
        // by hand.
        go.SetActive(false);
        var m = go.AddComponent<T>();
        m.isMerged = merged;
        return m;
    }

    /// <summary>
    /// Position is row then column, but size is columns by rows: 3x2 is three wide and two high.
    /// </summary>
    private static string Describe(NodeData n) => $"{n.Row},{n.Col} {n.XCount}x{n.YCount}";

    /// <summary>
    /// In the third case row 1 lacks column 0, so the strip of three above cannot take it in, and
    /// columns 1 and 2 form a rectangle of their own. Nodes are compared in the order found, by
    /// their first tile.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "111.", "111.", "....", "...." }, new[] { "0,0 3x2" })]
    [InlineData(true, new[] { "11.1", "....", "....", "...." }, new[] { "0,0 2x1", "0,3 1x1" })]
    [InlineData(true, new[] { "111.", ".11.", "....", "...." }, new[] { "0,0 3x1", "1,1 2x1" })]
    [InlineData(true, new[] { "1122", "1122", "....", "...." }, new[] { "0,0 2x2", "0,2 2x2" })]
    [InlineData(false, new[] { "11..", "1...", "....", "...." }, new[] { "0,0 1x1", "0,1 1x1", "1,0 1x1" })]
    public void Equal_tiles_merge_into_rectangles(bool merged, string[] rows, string[] expected)
    {
        var nodes = Overlay<ChunkMeshMergedForBlock>(merged).CollectNodes(BuildFor(Cells(rows)));
        Assert.Equal(expected, nodes.Select(Describe));
    }

    [Fact]
    public void A_merged_block_emits_its_rectangle_with_one_repeat_per_tile()
    {
        var block = Overlay<ChunkMeshMergedForBlock>(true);
        // LoadMesh returns the build step and the second call runs it. Rows 2 and 3 of the text
        // come out at y 0 to 2, and the texture coordinates run to (3, 2), one unit per tile.
        var mesh = block.LoadMesh(BuildFor(Cells("....", "....", "111.", "111.")))!()!;
        Assert.Equal([new(0, 0, 0), new(0, 2, 0), new(3, 2, 0), new(3, 0, 0)], mesh.Vertices);
        Assert.Equal([new(0, 0), new(0, 2), new(3, 2), new(3, 0)], mesh.UV!);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
    }

    /// <summary>A variant bound: tiles at or above it merge with nothing.</summary>
    private sealed class FixedVariant : MergedChunkMesh
    {
        public Func<int, int, int> Variant = (_, _) => 0;
        /// <summary>
        /// Returning true keeps the tile in the collection. The variant has to go into
        /// FixedUvIndex, where merging reads it.
        /// </summary>
        protected override bool ExcludeNodeInfo(BuildInput input, int row, int col, NodeData node, int uvIndex)
        {
            node.FixedUvIndex = Variant(row, col);
            return true;
        }
    }

    [Theory]
    [InlineData(4, new[] { "0,0 1x1", "0,1 2x2", "1,0 1x1" })]   // variant 4 in column 0: alone; the rest merges
    [InlineData(3, new[] { "0,0 3x2" })]                                   // variant 3 merges with variant 0
    public void Variant_numbers_limit_merging(int variantAtFirstColumn, string[] expected)
    {
        var go = new GameObject("v");
        go.SetActive(false);
        var m = go.AddComponent<FixedVariant>();
        m.isMerged = true;
        m.Variant = (_, col) => col == 0 ? variantAtFirstColumn : 0;
        Assert.Equal(expected, m.CollectNodes(BuildFor(Cells("111", "111", "..."))).Select(Describe));
    }

    // Centre tile (1, 1) of a 3 × 3 map: '1' same as the centre, '2' different.
    [Theory]
    [InlineData(new[] { "121", "111", "111" }, 0)]   // top differs
    [InlineData(new[] { "111", "111", "121" }, 1)]
    [InlineData(new[] { "111", "211", "111" }, 2)]
    [InlineData(new[] { "111", "112", "111" }, 3)]
    [InlineData(new[] { "121", "211", "111" }, 4)]   // top and left
    [InlineData(new[] { "121", "112", "111" }, 5)]
    [InlineData(new[] { "111", "211", "121" }, 6)]
    [InlineData(new[] { "111", "112", "121" }, 7)]
    [InlineData(new[] { "211", "111", "111" }, 8)]   // only the top-left corner
    [InlineData(new[] { "112", "111", "111" }, 9)]
    [InlineData(new[] { "111", "111", "211" }, 10)]
    [InlineData(new[] { "211", "111", "112" }, 11)]  // down-right wins over top-left
    [InlineData(new[] { "111", "111", "111" }, 12)]  // surrounded
    [InlineData(new[] { "121", "111", "121" }, -1)]  // top and down differ: no pattern
    public void Fog_neighbour_patterns(string[] rows, int expected)
    {
        // Starting at 100 makes the chosen pattern readable from the result and keeps it apart
        // from the 0 that is left when no pattern fits.
        var levels = Enumerable.Range(0, 13).Select(i => 100 + i).ToArray();
        var node = new NodeData(1, 1, 0, 0, 0);
        var input = BuildFor(Cells(rows));
        // The centre (1, 1) sits at (2, 2) after padding. Classify answers true even when no
        // pattern fits, so the index alone tells the cases apart.
        Assert.True(Classify(Padded(input), 2, 2, node, 0, levels, dropSurrounded: false));
        Assert.Equal(expected < 0 ? 0 : 100 + expected, node.FixedUvIndex);
    }

    private static BuildInput Padded(BuildInput input)
    {
        int n = input.MapSize, p = n + 2;
        var cells = new short[p * p];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++) cells[c + 1 + (r + 1) * p] = input.Cells![c + r * n];
        // A ring of another value around the picture: the centre's eight neighbours all lie in the picture.
        for (int r = 0; r < p; r++)
            for (int c = 0; c < p; c++)
                if (r == 0 || c == 0 || r == p - 1 || c == p - 1) cells[c + r * p] = 7;
        return new BuildInput { ChunkSize = p, MapSize = p, TileWidth = 1, Cells = cells };
    }

    [Fact]
    public void The_map_edge_counts_as_different()
    {
        var node = new NodeData(0, 0, 0, 0, 0);
        // The levels are 1 to 13 here, so the expected 5 is pattern 4.
        MergedChunkMesh.Classify(BuildFor(Cells("11", "11")), 0, 0, node, 0, Enumerable.Range(1, 13).ToArray(), false);
        Assert.Equal(5, node.FixedUvIndex); // top and left missing
    }

    [Fact]
    public void Fog_cells_take_their_atlas_cell_and_colour_and_an_isolated_cell_draws_as_surrounded()
    {
        var manager = new GameObject("m").AddComponent<ChunkMeshManager>();
        manager.SetLeagueColor(0, Color.Red);
        var fog = Overlay<ChunkMeshMergedForFogOfWar>(false);
        fog.leagueRangeLvs = Enumerable.Range(1, 13).ToArray();
        // Four coordinates per atlas cell, each holding its own index, so u tells which cell was
        // read. The isolated tile gets pattern 12, whose level is 13, and so atlas cell 12 with
        // coordinates 48 to 51.
        var atlas = new TextureAsset { uvs = Enumerable.Range(0, 13 * 4).Select(i => new Vector2(i, 0)).ToArray() };
        var input = BuildFor(Cells("...", ".1.", "..2"), manager: manager);
        input.Atlas = atlas;
        var mesh = fog.LoadMesh(input)!()!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal([48, 49, 50, 51], mesh.UV2!.Take(4).Select(v => (int)v.X));  // cell 13 − 1
        Assert.Equal(Color.Red, mesh.Colors![0]);
        Assert.Equal(Color.White, mesh.Colors![4]);  // id 1 has no colour: the default
    }

    [Fact]
    public void Resource_levels_are_coloured_by_level()
    {
        var res = Overlay<ChunkMeshMergedForResBoundary>(true);
        // The two levels differ, so they stay two quads despite merging; vertex 4 is the first of
        // the second quad.
        var mesh = res.LoadMesh(BuildFor(Cells("12", "..")))!()!;
        Assert.Equal(new Color32(200, 245, 180, 255), mesh.Colors32![0]);
        Assert.Equal(new Color32(150, 230, 130, 255), mesh.Colors32![4]);
    }

    [Fact]
    public void Quadrant_codes_remap_the_texture()
    {
        var go = new GameObject("explore");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        // Each code covers four vertices, so two codes need eight. Code 2 maps its quad to the
        // quarter from (0, 0) to (0.5, 0.5), code 1 to the one from (0.5, 0.5) to (1, 1).
        filter.sharedMesh = new Mesh { Vertices = new Vector3[8] };
        var change = go.AddComponent<ExploreMeshChange>();
        go.SetActive(true);
        change.ChangeMesh([2, 1]);
        Assert.Equal([new(0, 0), new(0, 0.5f), new(0.5f, 0.5f), new(0.5f, 0), new(0.5f, 0.5f), new(0.5f, 1), new(1, 1), new(1, 0.5f)], filter.sharedMesh.UV!);
    }

    [Fact]
    public void A_notified_visible_chunk_gets_an_object_only_when_one_of_its_cells_holds_something()
    {
        var go = new GameObject("overlay");
        var manager = go.AddComponent<ChunkMeshLeagueRangeManager>();
        manager.mapSetting = Grid(40);
        var template = new GameObject("t").AddComponent<ChunkMeshMergedForBlock>();
        template.GameObject.AddComponent<MeshFilter>();
        manager.tileTemplate = template;
        View(manager, 0, 0, 39, 39);
        ChunkIndexArray.TryGet(40, 10, "15,25,0,1", out var cells, out var keys);
        // The area at column 15, row 25 lies in chunk (2, 1), and its keys include the neighbours.
        // 9999 points to column -1 of row 1 and 10000 repeats a key; neither may add an object,
        // nor may the empty neighbours.
        manager.OnIndexArrayChange(cells, [.. keys, 9999, 10000 + 0], "");
        Assert.Equal(1, manager.ChunkObjectCount);
        var chunk = (MergedChunkMesh)manager.Chunk[2, 1]!;
        Assert.Equal("chuck_2_1", chunk.GameObject.Name);
        Pump(() => chunk.CurrentMesh != null);
        Assert.Equal(4, chunk.CurrentMesh!.VertexCount);
    }

    [Fact]
    public void A_chunk_scan_that_meets_a_running_job_is_tried_again_on_a_later_frame()
    {
        var manager = new GameObject("overlay").AddComponent<ChunkMeshLeagueRangeManager>();
        manager.mapSetting = Grid(40);
        var template = new GameObject("t").AddComponent<ChunkMeshMergedForBlock>();
        manager.tileTemplate = template;
        View(manager, 0, 0, 39, 39);
        var index = new GameObject("index").AddComponent<ChunkIndexArray>();
        index.SetFogOfWarMapData(40, "15,25,0", "");
        Pump(() => index.IndexArray != null);
        var cells = index.IndexArray!;
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The lock is taken on another thread because a C# lock can be entered again by the thread
        // that holds it, and the scan on the main thread would then go through.
        var holder = new Thread(() =>
        {
            lock (ChunkIndexArray.GuardOf(cells))
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        held.Wait();
        // If this call waited for the lock, the test would hang, since release is set after it
        // returns. Key 20001 is chunk (2, 1), which has to be remembered until a frame finds the
        // lock free.
        manager.OnIndexArrayChange(cells, [20001], "");
        Assert.Equal(0, manager.ChunkObjectCount); // the main thread did not wait for the job
        release.Set();
        holder.Join();
        Frames();
        Assert.Equal(1, manager.ChunkObjectCount);
    }

    [Fact]
    public void Baked_chunks_show_their_mesh_or_only_show_themselves_when_they_hold_a_tile()
    {
        var data = ScriptableObject.CreateInstance<ChunkMeshData>();
        // Entry i starts at x = i, so the first vertex tells which was chosen: with two chunks per
        // row, chunk (1, 0) is entry 2.
        data.meshes = Enumerable.Range(0, 4).Select(i => new MeshData
        {
            vertices = [new(i, 0, 0), new(i, 1, 0), new(i + 1, 1, 0)], triangles = [0, 1, 2],
        }).ToArray();
        var go = new GameObject("baked");
        go.SetActive(false);
        var baked = go.AddComponent<ChunkMeshStatic>();
        baked.chunkMeshData = data;
        (baked.chunkRow, baked.chunkCol, baked.chunkSize, baked.mapSize) = (1, 0, 2, 4);
        var mesh = baked.GenerateMesh()!;
        Assert.Equal(new Vector3(2, 0, 0), mesh.Vertices[0]);   // chunk 0 + 1 × 2

        // No baked data is set, so GenerateMesh just switches the object on or off by the cells
        // from (2, 2) to (3, 3). The array is changed in place, and the new state shows after
        // another call.
        var shown = new GameObject("shown").AddComponent<ChunkMeshStatic>();
        (shown.chunkSize, shown.mapSize, shown.startRow, shown.startCol) = (2, 4, 2, 2);
        shown.IndexArray = new short[16];
        shown.GenerateMesh();
        Assert.False(shown.GameObject.ActiveSelf);
        shown.IndexArray[3 + 3 * 4] = 1;
        shown.GenerateMesh();
        Assert.True(shown.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_static_mesh_shows_the_first_baked_entry_when_created()
    {
        var data = ScriptableObject.CreateInstance<ChunkMeshData>();
        data.meshes = [new MeshData { vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], triangles = [0, 1, 2], colors = [Color.Red, Color.Red, Color.Red] }];
        var go = new GameObject("static");
        // Inactive until the data is assigned, because the mesh is loaded on creation. The test
        // adds no MeshFilter, so the one it reads must come with the component.
        go.SetActive(false);
        go.AddComponent<LoadStaticMesh>().chunkMeshData = data;
        go.SetActive(true);
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal((3, Color.Red), (mesh.VertexCount, mesh.Colors![0]));
    }
}
