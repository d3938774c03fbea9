using System.Collections;
using System.Numerics;
using Platform;

namespace Util;

/// <summary>A tile atlas description: its width and height in tiles.</summary>
public sealed class TileAsset : ScriptableObject
{
    public Vector2Int size;
    public Vector2Int[] indexArray = Array.Empty<Vector2Int>();
}

/// <summary>The working set of one fog tile mesh build.</summary>
public sealed class FogMeshInfoData
{
    public Vector3 StartPos;
    public int Index;
    /// <summary>Tile code per grid vertex, [x, y]; 0 = no quad (see <see cref="FogManager.VertexFogGrid"/>).</summary>
    public byte[,] VertexFogGrid = new byte[0, 0];
    public Vector2Int Size;
    public List<Vector3> Vertices = new();
    public List<int> Triangles = new();
    public List<Vector2> Uv = new();
    public List<Vector2> Uv2 = new();
    public Vector2 TileSize;
    public TileAsset? TileAsset;
    public RectInt Region;
}

/// <summary>Builds a tile mesh from a fog manager's per-vertex fog grid (made fresh from its cells), at once or spread over frames.</summary>
public sealed class FogMesh : MonoBehaviour
{
    public Vector2 tileSize = Vector2.One;
    public TileAsset? tileAsset;
    public RectInt region;

    public void GenerateMeshNow(FogManager manager)
    {
        if (!HasManager(manager)) return;
        var info = Begin(manager);
        ForEachCell(info, () => false).MoveNext();
        Finish(info);
    }

    /// <summary>A routine that builds the same mesh, pausing until the next frame after about 10 ms of work.</summary>
    public IEnumerator GenerateMeshAsync(FogManager manager) =>
        HasManager(manager) ? Build(Begin(manager)) : Enumerable.Empty<object>().GetEnumerator();

    private static bool HasManager(FogManager? manager)
    {
        if (manager != null) return true;
        Ostrel.Util.OstrelLogger.LogError("FogMesh: no fog manager given");
        return false;
    }

    private IEnumerator Build(FogMeshInfoData info)
    {
        double since = Time.RealtimeSinceStartup;
        var cells = ForEachCell(info, () =>
        {
            if (Time.RealtimeSinceStartup - since < 0.01) return false;
            return true;
        });
        while (cells.MoveNext())
        {
            yield return null;
            since = Time.RealtimeSinceStartup;
        }
        Finish(info);
    }

    internal FogMeshInfoData Begin(FogManager manager)
    {
        var size = new Vector2Int(manager.size.X + 1, manager.size.Y + 1);
        // The manager's cells as they stand now; the routine form keeps this copy while it runs.
        manager.UpdateVertexFog();
        return new FogMeshInfoData
        {
            Size = size,
            StartPos = new Vector3(tileSize.X * size.X * 0.5f, 0, tileSize.Y * size.Y * 0.5f),
            Region = region,
            VertexFogGrid = (byte[,])manager.VertexFogGrid!.Clone(),
            TileSize = tileSize,
            TileAsset = tileAsset,
        };
    }

    // Yields whenever pause() says the frame's share of work is used up.
    private static IEnumerator ForEachCell(FogMeshInfoData info, Func<bool> pause)
    {
        var grid = info.VertexFogGrid;
        int y0 = Math.Max(info.Region.Y, 0), y1 = Math.Min(info.Region.YMax, grid.GetLength(1));
        int x0 = Math.Max(info.Region.X, 0), x1 = Math.Min(info.Region.XMax, grid.GetLength(0));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (grid[x, y] == 0) continue;
                AddQuad(info, x, y, grid[x, y]);
                if (pause()) yield return null;
            }
    }

    internal static void AddQuad(FogMeshInfoData info, int x, int y, int code)
    {
        float w = info.Size.X, h = info.Size.Y, sx = info.TileSize.X, sy = info.TileSize.Y;
        int H = info.Size.Y;
        var s = info.StartPos;
        info.Vertices.Add(new Vector3(sx * x, 0, sy * (H - y - 1)) - s);
        info.Vertices.Add(new Vector3(sx * x, 0, sy * (H - y)) - s);
        info.Vertices.Add(new Vector3(sx * (x + 1), 0, sy * (H - y)) - s);
        info.Vertices.Add(new Vector3(sx * (x + 1), 0, sy * (H - y - 1)) - s);
        info.Uv.Add(new Vector2(x / w, (H - y - 1) / h));
        info.Uv.Add(new Vector2(x / w, (H - y) / h));
        info.Uv.Add(new Vector2((x + 1) / w, (H - y) / h));
        info.Uv.Add(new Vector2((x + 1) / w, (H - y - 1) / h));
        var atlas = info.TileAsset?.size ?? Vector2Int.One;
        int ax = Math.Max(atlas.X, 1), ay = Math.Max(atlas.Y, 1);
        int c = code / ay, r = ay - code % ay;
        info.Uv2.Add(new Vector2(c / (float)ax, (r - 1) / (float)ay));
        info.Uv2.Add(new Vector2(c / (float)ax, r / (float)ay));
        info.Uv2.Add(new Vector2((c + 1) / (float)ax, r / (float)ay));
        info.Uv2.Add(new Vector2((c + 1) / (float)ax, (r - 1) / (float)ay));
        int i = info.Index * 4;
        info.Triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        info.Index++;
    }

    internal void Finish(FogMeshInfoData info)
    {
        var mesh = new Mesh { Name = "FogMesh", Vertices = info.Vertices.ToArray(), Triangles = info.Triangles.ToArray() };
        mesh.UV = info.Uv.ToArray();
        mesh.UV2 = info.Uv2.ToArray();
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
    }
}
