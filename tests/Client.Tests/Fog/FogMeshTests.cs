using System.Collections;
using System.Numerics;
using Client.Tests.Map;
using Platform;
using Util;

namespace Client.Tests.Fog;

[Collection(FogCollection.Name)]
public sealed class FogMeshTests : MapRig
{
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
        Assert.Equal([new(-2, 0, 3), new(-2, 0, 6), new(0, 0, 6), new(0, 0, 3)], info.Vertices.Take(4));
        Assert.Equal([new(0.25f, 0.75f), new(0.25f, 1), new(0.5f, 1), new(0.5f, 0.75f)], info.Uv.Take(4));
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
        fogMesh.region = new RectInt(-2, 0, 20, 20);
        fogMesh.GenerateMeshNow(manager);
        Assert.Equal(0, fogMesh.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount);
        IEnumerator routine = fogMesh.GenerateMeshAsync(manager);
        while (routine.MoveNext()) { }
        Assert.Equal(0, fogMesh.GetComponent<MeshFilter>()!.sharedMesh!.VertexCount);
    }
}
