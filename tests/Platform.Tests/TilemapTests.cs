/*
 * Checks a tilemap's cell storage, the mesh built from it and the collider that answers raycasts.
 * Map() fills a component's fields directly, and the tests then edit cells and compare the
 * results. Edits change only the tile data: the mesh and the collider keep their last state until
 * they are refreshed, and two of the tests depend on that delay.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class TilemapTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes the class for each test, so each one runs on its own engine.
    /// </summary>
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Tiles are listed row by row, so cell (x, y) is at index y × width + x. The list may be
    /// shorter than the map.
    /// </summary>
    private static Tilemap Map(int width, int height, params int[] tiles)
    {
        var map = new GameObject("tiles").AddComponent<Tilemap>();
        map.width = width;
        map.height = height;
        map.tiles = tiles;
        return map;
    }

    [Fact]
    public void Cells_read_and_paint_within_the_map_only()
    {
        // Data may stop short of the last cells: they read empty.
        var map = Map(3, 2, 4, -9, 7, 2);
        Assert.Equal((3, 2), (map.Width, map.Height));
        // Index 3 is cell (0, 1) and holds 2. The stored -9 reads as -1, since a negative id
        // counts as empty.
        Assert.Equal([4, -1, 7, 2, -1, -1], Enumerable.Range(0, 6).Select(i => map.GetTile(i % 3, i / 3)));
        Assert.Equal(Tilemap.Empty, map.GetTile(-1, 0));
        Assert.Equal(Tilemap.Empty, map.GetTile(3, 0));
        Assert.Equal(Tilemap.Empty, map.GetTile(0, 2));

        Assert.True(map.SetTile(2, 1, 9));
        Assert.True(map.SetTile(0, 0, -5));
        Assert.False(map.SetTile(3, 1, 1));
        Assert.False(map.SetTile(0, -1, 1));
        // Painting -5 stores -1, while the -9 that was never painted over stays as it was. The
        // array has grown from 4 entries to the full 6.
        Assert.Equal([-1, -9, 7, 2, -1, 9], map.tiles);

        // The rectangle reaches past the map and is clipped to columns 1 and 2 of rows 0 and 1,
        // that is indexes 1, 2, 4 and 5.
        map.FillRect(new RectInt(1, 0, 5, 5), 3);
        Assert.Equal([-1, 3, 3, 2, 3, 3], map.tiles);

        // Tiles keep their coordinates, not their indexes: column 2 is cut off, cell (0, 1) moves
        // from index 3 to 2, and the new third row is empty.
        map.Resize(2, 3);
        Assert.Equal([-1, 3, 2, 3, -1, -1], map.tiles);
        map.ClearAllTiles();
        Assert.All(map.tiles, id => Assert.Equal(Tilemap.Empty, id));
    }

    [Fact]
    public void The_mesh_has_a_coloured_quad_per_painted_cell_and_follows_edits()
    {
        var set = ScriptableObject.CreateInstance<TileSet>();
        set.colors = [new Color32(10, 20, 30), new Color32(200, 100, 0)];
        // Tile 1 has an atlas cell; tile 0 is left to the whole texture.
        set.uvs = [new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f), new(1, 0)];
        var map = Map(3, 2, 0, -1, 1, -1, -1, 5);
        map.cellSize = 2;
        map.tileSet = set;

        map.RefreshMesh();
        var mesh = map.Mesh!;
        Assert.Same(mesh, map.GetComponent<MeshFilter>()!.sharedMesh);
        // Three painted cells, with ids 0, 1 and 5, give 4 vertices and 6 indices each.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        // Cell (2, 0): x 4…6, z 0…2, bottom-left, top-left, top-right, bottom-right.
        Assert.Equal([new(4, 0, 0), new(4, 0, 2), new(6, 0, 2), new(6, 0, 0)], mesh.Vertices.Skip(4).Take(4));
        Assert.Equal([new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f), new(1, 0)], mesh.UV!.Skip(4).Take(4));
        // Every fourth vertex stands for one quad. Tile 5 lies beyond the two colours of the set
        // and comes out white.
        Assert.Equal([new Color32(10, 20, 30), new Color32(200, 100, 0), new Color32(255, 255, 255)], mesh.Colors32!.Where((_, i) => i % 4 == 0));
        Assert.Equal(new Vector3(0, 1, 0), mesh.Normals![0]);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(6, 0, 4)), mesh.Bounds);

        map.SetTile(2, 0, Tilemap.Empty);
        // The edit alone leaves the old 12 vertices. Only the refresh drops the erased quad, and
        // it rewrites the same mesh object.
        Assert.Equal(12, map.Mesh!.VertexCount);
        map.RefreshMesh();
        Assert.Same(mesh, map.Mesh);
        Assert.Equal(8, mesh.VertexCount);
    }

    [Fact]
    public void The_collider_hits_the_cells_painted_at_its_last_refresh()
    {
        var map = Map(4, 4);
        // Paints cells (1, 1) and (2, 1), which the map's position moves to x 11 to 13 and z 21 to
        // 22 at height 2.
        map.FillRect(new RectInt(1, 1, 2, 1), 0);
        map.Transform.Position = new Vector3(10, 2, 20);
        var collider = map.GameObject.AddComponent<TilemapCollider>();
        map.Refresh();

        static Ray Down(float x, float z) => new(new Vector3(x, 50, z), -Vector3.UnitY);
        Assert.True(Physics.Raycast(Down(11.5f, 21.5f), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(new Vector3(11.5f, 2, 21.5f), hit.Point);
        Assert.Equal(48, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(Physics.Raycast(Down(10.5f, 21.5f), out _));
        // z 24.5 falls in row 4, beyond the last row of the map.
        Assert.False(Physics.Raycast(Down(11.5f, 24.5f), out _));
        Assert.Equal(Bounds.FromMinMax(new Vector3(11, 2, 21), new Vector3(13, 2, 22)), collider.WorldBounds);

        map.SetTile(0, 3, 4);
        // The new cell is painted but not yet solid, so the ray still passes through until the
        // collider is refreshed.
        Assert.False(Physics.Raycast(Down(10.5f, 23.5f), out _));
        map.RefreshCollider();
        Assert.True(Physics.Raycast(Down(10.5f, 23.5f), out _));
        Assert.True(collider.IsSolid(0, 3));
        Assert.False(collider.IsSolid(4, 0));
    }
}
