/*
 * Tests how ChunkMeshMergedForLeagueRange turns a grid of territory ids into border geometry.
 * CollectNodes picks the tiles to draw and gives each a variant number, VariantIndex maps that
 * number back to a geometry index, and GenerateDashMesh or GenerateSolidMesh returns a function
 * that yields the mesh when called. Small maps written as strings let the expected counts be
 * worked out by hand. A digit is the id plus one, so 1 stands for id 0 and 2 for id 1.
 */
using System.Numerics;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Platform;
using static Client.Tests.Map.OverlayMeshTests;

namespace Client.Tests.Map;

public sealed class BorderMeshTests : MapRig
{
    private static readonly int[] Levels = Enumerable.Range(1, 12).ToArray(); // variant k + 1 names geometry k

    private static ChunkMeshMergedForLeagueRange Border(bool merged)
    {
        var b = Overlay<ChunkMeshMergedForLeagueRange>(merged);
        // Cloned because a test below writes to leagueRangeLvs, and a shared array would carry
        // that change into the other tests.
        b.leagueRangeLvs = (int[])Levels.Clone();
        return b;
    }

    // A 5 × 5 map with a 3 × 3 territory of id 0 in its middle, other cells id 1.
    private static readonly string[] Square = ["22222", "21112", "21112", "21112", "22222"];
    /// <summary>
    /// The cell at row 1, column 3 goes to id 1, so the centre tile touches foreign ground only
    /// diagonally and becomes the concave case.
    /// </summary>
    private static readonly string[] NotchedSquare = ["22222", "21122", "21112", "21112", "22222"];

    /// <summary>
    /// Keeps only id 0, since the cells around it form a territory that can have nodes too;
    /// ToDictionary throws if a tile is collected twice.
    /// </summary>
    private static Dictionary<(int, int), int> Variants(ChunkMeshMergedForLeagueRange b, string[] rows) =>
        b.CollectNodes(BuildFor(Cells(rows))).Where(n => n.UvIndex == 0).ToDictionary(n => (n.Row, n.Col), n => b.VariantIndex(n.FixedUvIndex));

    [Fact]
    public void Interior_tiles_are_dropped_and_border_tiles_get_their_pattern()
    {
        var v = Variants(Border(false), Square);
        Assert.False(v.ContainsKey((2, 2)));
        // Sides are 0 to 3 and convex corners 4 to 7; the centre has no foreign neighbour, so
        // eight of the nine tiles remain.
        Assert.Equal(new Dictionary<(int, int), int>
        {
            [(1, 1)] = 4, [(1, 2)] = 0, [(1, 3)] = 5,
            [(2, 1)] = 2, [(2, 3)] = 3,
            [(3, 1)] = 6, [(3, 2)] = 1, [(3, 3)] = 7,
        }, v);
    }

    [Fact]
    public void Line_build_draws_sides_as_quads_and_convex_corners_as_fans()
    {
        var b = Border(false);
        var input = BuildFor(Cells(Square));
        var nodes = b.CollectNodes(input).Where(n => n.UvIndex == 0).ToList();
        var mesh = b.GenerateDashMesh(input, nodes)();
        // 4 sides × 2 triangles + 4 corners × 5 triangles
        Assert.Equal((4 * 2 + 4 * 5) * 3, mesh!.Triangles.Length);
        // A side shares four vertices between its two triangles, while every corner triangle has
        // three of its own: 16 + 60 = 76.
        Assert.Equal(4 * 4 + 4 * 5 * 3, mesh.VertexCount);
    }

    [Fact]
    public void A_concave_tile_draws_a_quarter_ring_and_its_side_neighbours_are_skipped()
    {
        var b = Border(false);
        var input = BuildFor(Cells(NotchedSquare), chunkSize: 5);
        var nodes = b.CollectNodes(input).Where(n => n.UvIndex == 0).ToList();
        var centre = nodes.Single(n => n.Row == 2 && n.Col == 2);
        Assert.Equal(9, b.VariantIndex(centre.FixedUvIndex));
        var mesh = b.GenerateDashMesh(input, [centre])()!;
        Assert.Equal(5 * 4, mesh.VertexCount);
        // The ring is centred two units from the tile's start on both axes, with its edges at
        // radius 1 and 2; rounding removes float noise before Distinct.
        var pivot = new Vector3(centre.StartX + 2, centre.StartY + 2, 0);
        var radii = mesh.Vertices.Select(p => MathF.Round(Vector3.Distance(p, pivot), 4)).Distinct().Order().ToArray();
        Assert.Equal([1f, 2f], radii);
        var all = b.GenerateDashMesh(input, nodes)()!;
        // (1, 2), (2, 1), (2, 3) and (3, 2) are skipped: only the ring and the three convex corners (1,1), (3,1), (3,3) remain.
        Assert.Equal(5 * 4 + 3 * 5 * 3, all.VertexCount);
    }

    [Theory]
    [InlineData(10000, 0f)]
    [InlineData(10001, 1f)]
    public void Ids_above_ten_thousand_are_marked_dashed(int id, float dash)
    {
        // Cells hold id + 1, so id 10000 is written as 10001 and must stay undashed, while id
        // 10001 is written as 10002 and is the first dashed one. Both fit in a short.
        var cells = Cells(Square).Select(c => c == 1 ? (short)(id + 1) : c).ToArray();
        var b = Border(false);
        var input = BuildFor(cells);
        var mesh = b.GenerateDashMesh(input, b.CollectNodes(input).Where(n => n.UvIndex == id).ToList())()!;
        Assert.Contains(new Vector2(0, dash), mesh.UV2!);                 // side pieces
        Assert.Contains(new Vector2(1, dash), mesh.UV2!);                 // corner pieces
        Assert.DoesNotContain(new Vector2(0, 1 - dash), mesh.UV2!);
    }

    [Fact]
    public void Colours_come_from_the_manager_else_the_default()
    {
        var manager = new GameObject("m").AddComponent<ChunkMeshManager>();
        manager.SetLeagueColor(0, Color.Blue);
        var b = Border(true);
        var input = BuildFor(Cells(Square), manager: manager);
        var mesh = b.LoadMesh(input)!()!;
        var colours = mesh.Colors32!.Distinct().ToArray();
        Assert.Contains(Color.Blue.ToColor32(), colours);
        Assert.Contains(b.defaultLeagueColor.ToColor32(), colours);  // id 1 has no entry
    }

    [Theory]
    [InlineData(0, 0)]      // top side: uv3 up at c1, c2; split c0–c2
    [InlineData(4, 1)]      // top-left corner: split c1–c3
    public void Solid_build_marks_the_edge_and_picks_the_diagonal(int index, int expectSplit)
    {
        var b = Border(true);
        // Levels[4] is 5, which VariantIndex turns back into geometry 4, the top-left corner.
        var node = new MergedChunkMesh.NodeData(0, 0, 0, 0, 0) { FixedUvIndex = Levels[index] };
        var mesh = b.GenerateSolidMesh(BuildFor(new short[1]), [node])()!;
        int[] c0c2 = [0, 1, 2, 0, 2, 3], c1c3 = [0, 1, 3, 1, 2, 3];
        Assert.Equal(expectSplit == 0 ? c0c2 : c1c3, mesh.Triangles);
        if (index == 0) Assert.Equal([new(0, 0), new(0, 1), new(0, 1), new(0, 0)], mesh.UV3!);
    }

    [Fact]
    public void A_one_tile_wide_territory_writes_zero_edge_channels()
    {
        var b = Border(true);
        // The territory is a strip one tile high, so its tiles border on other cells along both
        // long sides at once.
        var input = BuildFor(Cells(".....", ".111.", ".....", ".....", "....."));
        var mesh = b.LoadMesh(input)!()!;
        Assert.Equal(mesh.VertexCount, mesh.UV3!.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV4!.Length);
        Assert.Contains(Vector2.Zero, mesh.UV3!);
    }

    [Fact]
    public void Shared_diagonal_corners_get_a_turned_join_direction()
    {
        var b = Border(true);
        var input = BuildFor(Cells(Square));
        var mesh = b.LoadMesh(input)!()!;
        Assert.Contains(mesh.UV2!, v => MathF.Abs(v.Length() - 1) < 1e-4f);
    }

    [Theory]
    [InlineData(5, 18f)]
    [InlineData(7, 90f / 7)]
    [InlineData(0, 0f)]
    public void Corner_segments_divide_the_quarter_exactly(int count, float degree)
    {
        // Seven segments of 90 / 7 degrees must add up to the full quarter; a step cut to 12 would
        // end at 84. A count of 0 must give 0 degrees and no vertices instead of dividing by zero.
        var b = Border(false);
        b.innerCount = count;
        Assert.Equal(degree, b.InnerDegree, 4);
        var v = new List<Vector3>(); var t = new List<int>(); var uv = new List<Vector2>(); var uv2 = new List<Vector2>(); var col = new List<Color>();
        b.GenerateInnerCorner(v, t, uv, uv2, col, i => i * b.InnerDegree, false, Color.White, Vector3.Zero, Vector3.UnitX, 1, false);
        Assert.Equal(count * 3, v.Count);
        if (count > 0) Assert.Equal(Vector3.UnitY.Y, v[^2].Y, 4); // the last segment ends on the quarter
    }

    [Fact]
    public void Equal_variant_numbers_let_the_lower_index_decide()
    {
        var b = Border(false);
        // Entries 1 and 3 now both hold 2, and looking up 2 must give index 1, not 3.
        b.leagueRangeLvs[3] = b.leagueRangeLvs[1];
        Assert.Equal(1, b.VariantIndex(b.leagueRangeLvs[1]));
    }
}
