/*
 * Checks how a fog grid becomes a tile mesh: codes on the cell corners first, then a textured quad
 * for each corner that touches fog. FogManager.UpdateVertexFog turns cells into codes, and FogMesh
 * picks an atlas tile by code through the second texture coordinates. The immediate build and the
 * stepped one are held to the same rules; the tests step the routine by hand with MoveNext, so
 * they need no frames.
 */
using System.Collections;
using System.Numerics;
using Client.Tests.Map;
using Platform;
using Util;

namespace Client.Tests.Fog;

[Collection(FogCollection.Name)]
public sealed class FogMeshTests : MapRig
{
    /// <summary>
    /// StartPos is half the grid's extent, (4, 0, 6) for four tiles of 2 × 3 each way, which
    /// centres the quads on the origin.
    /// </summary>
    private static FogMeshInfoData Info(int side, Vector2 tile, Vector2Int atlas) => new()
    {
        Size = new Vector2Int(side, side),
        StartPos = new Vector3(tile.X * side * 0.5f, 0, tile.Y * side * 0.5f),
        TileSize = tile,
        TileAsset = new TileAsset { size = atlas },
    };

    [Fact]
    public void A_quad_is_centred_flipped_in_rows_and_mapped_into_its_atlas_column()
    {
        var info = Info(4, new Vector2(2, 3), new Vector2Int(2, 4));
        FogMesh.AddQuad(info, 1, 0, 5); // atlas column 1, row 4 − 1 = 3 from the bottom
        FogMesh.AddQuad(info, 0, 3, 1);
        // Column 1 starts at 1 · 2 − 4 = −2. Rows run down the z axis: row 0 spans 3 to 6, and row
        // 3 starts at 6 − 4 · 3 = −6.
        Assert.Equal([new(-2, 0, 3), new(-2, 0, 6), new(0, 0, 6), new(0, 0, 3)], info.Vertices.Take(4));
        Assert.Equal([new(0.25f, 0.75f), new(0.25f, 1), new(0.5f, 1), new(0.5f, 0.75f)], info.Uv.Take(4));
        // Codes run down each atlas column: with four rows, code 5 is column 5 / 4 = 1 and row 5 %
        // 4 = 1 from the top, so v starts at (4 − 1 − 1) / 4 = 0.5.
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 0.75f), new(1, 0.75f), new(1, 0.5f)], info.Uv2.Take(4));
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], info.Triangles);
        Assert.Equal(new Vector3(-4, 0, -6), info.Vertices[4]);
        Assert.Equal(2, info.Index);
    }

    [Fact]
    public void Without_a_vertex_fog_grid_both_builds_give_an_empty_mesh()
    {
        var manager = new GameObject("fog").AddComponent<FogManager>();
        manager.size = new Vector2Int(8, 8);
        var fogMesh = new GameObject("mesh").AddComponent<FogMesh>();
        // The region starts below zero and ends past the 8 × 8 cells, so neither build may rely on
        // it lying inside the grid.
        fogMesh.region = new RectInt(-2, 0, 20, 20);
        fogMesh.GenerateMeshNow(manager);
        Assert.Equal(0, fogMesh.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount);
        IEnumerator routine = fogMesh.GenerateMeshAsync(manager);
        while (routine.MoveNext()) { }
        Assert.Equal(0, fogMesh.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount);
    }

    [Fact]
    public void Without_a_manager_both_builds_are_errors_that_leave_the_mesh()
    {
        var fogMesh = new GameObject("mesh").AddComponent<FogMesh>();
        fogMesh.GenerateMeshNow(null!);
        IEnumerator routine = fogMesh.GenerateMeshAsync(null!);
        while (routine.MoveNext()) { }
        // Splitting gives one piece more than there are matches, so this expects exactly one
        // message from each build. The absent MeshFilter below shows that neither got as far as
        // adding one.
        Assert.Equal(2, Log.ToString().Split("FogMesh: no fog manager given").Length - 1);
        Assert.Null(fogMesh.GetComponent<MeshFilter>());
    }

    // fogged cells of a 3 × 3 manager ("x,y;…") → vertex codes row by row over the 4 × 4 vertices
    [Theory]
    [InlineData("", "0000 0000 0000 0000")]
    [InlineData("0,0", "8400 2100 0000 0000")]
    [InlineData("1,1", "0000 0840 0210 0000")]
    [InlineData("0,0;1,0;0,1;1,1", "8c40 af50 2310 0000")]
    [InlineData("2,2", "0000 0000 0084 0021")]
    public void The_vertex_grid_codes_the_fogged_cells_around_each_vertex(string cells, string codes)
    {
        var manager = new GameObject("fog").AddComponent<FogManager>();
        manager.size = new Vector2Int(3, 3);
        manager.Clear();
        foreach (var c in cells.Split(';', StringSplitOptions.RemoveEmptyEntries))
            manager.UpdateFog(int.Parse(c.Split(',')[0]), int.Parse(c.Split(',')[1]));
        // A fogged cell adds 8 to the vertex at its own x and y, 4 to the next vertex in the row,
        // 2 to the one in the next row and 1 to the diagonal one. With the 2 × 2 block fogged,
        // vertex (1, 0) gets 4 + 8 = c and vertex (1, 1) gets all four, f.
        manager.UpdateVertexFog();
        var rows = codes.Split(' ');
        var grid = manager.VertexFogGrid!;
        Assert.Equal((4, 4), (grid.GetLength(0), grid.GetLength(1)));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Convert.ToInt32(rows[y][x].ToString(), 16), grid[x, y]);
    }

    [Fact]
    public void Both_builds_give_one_quad_per_vertex_next_to_fog_within_the_region()
    {
        var manager = new GameObject("fog").AddComponent<FogManager>();
        manager.size = new Vector2Int(6, 6);
        manager.SetFog(new RectInt(1, 1, 2, 2)); // vertices 1…3 × 1…3 touch fog: 9 quads
        var fogMesh = new GameObject("mesh").AddComponent<FogMesh>();
        fogMesh.tileSize = new Vector2(2, 2);
        fogMesh.tileAsset = new TileAsset { size = new Vector2Int(4, 4) };
        fogMesh.region = new RectInt(0, 0, 7, 7);
        fogMesh.GenerateMeshNow(manager);
        var now = fogMesh.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(9 * 4, now.VertexCount);
        Assert.Equal(9 * 6, now.Triangles.Length);
        // The centre vertex (2, 2) is surrounded by fog: code 15, atlas column 3, the bottom row.
        Assert.Contains(new Vector2(0.75f, 0), now.UV2!);

        fogMesh.region = new RectInt(0, 0, 2, 7); // vertex columns 0 and 1 only
        // An iterator body does not start before its first MoveNext, so fog first read there could
        // already be cleared; the build must hold its fog from the call on. In this region only
        // column 1 touches fog, at rows 1 to 3, hence three quads.
        IEnumerator routine = fogMesh.GenerateMeshAsync(manager);
        manager.Clear(); // later edits do not reach a build already begun
        while (routine.MoveNext()) { }
        Assert.Equal(3 * 4, fogMesh.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount);
    }
}
