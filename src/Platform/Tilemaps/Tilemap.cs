using System.Numerics;

namespace Platform;

/// <summary>What a tile map's ids look like: a colour per tile id and, optionally, four atlas
/// coordinates per id (bottom-left, top-left, top-right, bottom-right).</summary>
public sealed class TileSet : ScriptableObject
{
    public Color32[] colors = Array.Empty<Color32>();
    public Vector2[] uvs = Array.Empty<Vector2>();

    public Color32 ColorOf(int id) => (uint)id < (uint)colors.Length ? colors[id] : new Color32(255, 255, 255, 255);

    /// <summary>False when the set has no atlas cell for the id.</summary>
    public bool TryGetUVs(int id, out ReadOnlySpan<Vector2> cell)
    {
        if (id < 0 || (long)id * 4 + 4 > uvs.Length)
        {
            cell = default;
            return false;
        }
        cell = uvs.AsSpan(id * 4, 4);
        return true;
    }
}

/// <summary>
/// A grid of tile ids (−1 empty) lying on the object's local x–z plane: cell (x, y) covers
/// x…x + 1, y…y + 1 cells along local +x and +z. Edits change the grid only; <see cref="RefreshMesh"/>
/// and <see cref="RefreshCollider"/> bring the shown mesh and the collider up to date.
/// </summary>
public sealed class Tilemap : MonoBehaviour
{
    public const int Empty = -1;

    public int width;
    public int height;
    public float cellSize = 1;
    /// <summary>Row-major, x fastest, row y = 0 first.</summary>
    public int[] tiles = Array.Empty<int>();
    public TileSet? tileSet;

    private Mesh? _mesh;

    public int Width => width;
    public int Height => height;

    /// <summary>The mesh the last refresh made (also on the object's mesh filter).</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The tile id at a cell; −1 for an empty cell or one outside the map.</summary>
    public int GetTile(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Empty;
        int i = x + y * width;
        // Any negative id in data reads as empty.
        return i < tiles.Length && tiles[i] >= 0 ? tiles[i] : Empty;
    }

    public bool HasTile(int x, int y) => GetTile(x, y) != Empty;

    /// <summary>Paints a cell (−1 or less empties it); false for a cell outside the map.</summary>
    public bool SetTile(int x, int y, int id)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return false;
        Fit();
        tiles[x + y * width] = id < 0 ? Empty : id;
        return true;
    }

    /// <summary>Paints every cell of a rectangle, clipped to the map.</summary>
    public void FillRect(RectInt rect, int id)
    {
        for (int y = Math.Max(rect.Y, 0); y < Math.Min(rect.YMax, height); y++)
            for (int x = Math.Max(rect.X, 0); x < Math.Min(rect.XMax, width); x++)
                SetTile(x, y, id);
    }

    public void ClearAllTiles()
    {
        Fit();
        Array.Fill(tiles, Empty);
    }

    /// <summary>A new size; cells inside both sizes keep their tiles.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(newWidth, 0);
        newHeight = Math.Max(newHeight, 0);
        var next = new int[newWidth * newHeight];
        for (int y = 0; y < newHeight; y++)
            for (int x = 0; x < newWidth; x++)
                next[x + y * newWidth] = x < width && y < height ? GetTile(x, y) : Empty;
        width = newWidth;
        height = newHeight;
        tiles = next;
    }

    // Data may hold fewer ids than cells: the rest are empty.
    private void Fit()
    {
        int n = Math.Max(width, 0) * Math.Max(height, 0);
        if (tiles.Length == n) return;
        var next = new int[n];
        Array.Fill(next, Empty);
        Array.Copy(tiles, next, Math.Min(tiles.Length, n));
        tiles = next;
    }

    /// <summary>Refreshes the mesh and the collider.</summary>
    public void Refresh()
    {
        RefreshMesh();
        RefreshCollider();
    }

    /// <summary>Rebuilds the shown mesh: one quad per painted cell, coloured (and textured) by the tile set.</summary>
    public void RefreshMesh()
    {
        int count = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (HasTile(x, y)) count++;
        var vertices = new Vector3[count * 4];
        var colors = new Color32[count * 4];
        var uvs = new Vector2[count * 4];
        var triangles = new int[count * 6];
        float s = cellSize;
        int q = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int id = GetTile(x, y);
                if (id == Empty) continue;
                int v = q * 4;
                vertices[v] = new Vector3(x * s, 0, y * s);
                vertices[v + 1] = new Vector3(x * s, 0, (y + 1) * s);
                vertices[v + 2] = new Vector3((x + 1) * s, 0, (y + 1) * s);
                vertices[v + 3] = new Vector3((x + 1) * s, 0, y * s);
                var c = tileSet?.ColorOf(id) ?? new Color32(255, 255, 255, 255);
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
                if (tileSet != null && tileSet.TryGetUVs(id, out var cell)) cell.CopyTo(uvs.AsSpan(v, 4));
                else
                {
                    uvs[v] = new Vector2(0, 0);
                    uvs[v + 1] = new Vector2(0, 1);
                    uvs[v + 2] = new Vector2(1, 1);
                    uvs[v + 3] = new Vector2(1, 0);
                }
                int t = q * 6;
                triangles[t] = v;
                triangles[t + 1] = v + 1;
                triangles[t + 2] = v + 2;
                triangles[t + 3] = v;
                triangles[t + 4] = v + 2;
                triangles[t + 5] = v + 3;
                q++;
            }
        _mesh ??= new Mesh(GameObject.Name + " tiles");
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Triangles = triangles;
        _mesh.Colors32 = colors;
        _mesh.UV = uvs;
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = _mesh;
    }

    /// <summary>Brings the object's <see cref="TilemapCollider"/>, if any, to the painted cells.</summary>
    public void RefreshCollider() => GetComponent<TilemapCollider>()?.Rebuild(this);

    protected override void OnDestroy()
    {
        if (_mesh != null) Destroy(_mesh);
        _mesh = null;
    }
}

/// <summary>
/// The painted cells of a <see cref="Tilemap"/> as flat squares for ray casts, as they were at the
/// tile map's last collider refresh.
/// </summary>
public sealed class TilemapCollider : Collider
{
    private bool[] _solid = Array.Empty<bool>();
    private int _width, _height;
    private float _cellSize = 1;
    private RectInt _painted;

    /// <summary>Whether a cell was painted at the last refresh.</summary>
    public bool IsSolid(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height && _solid[x + y * _width];

    internal void Rebuild(Tilemap map)
    {
        _width = Math.Max(map.Width, 0);
        _height = Math.Max(map.Height, 0);
        _cellSize = map.cellSize;
        if (_solid.Length != _width * _height) _solid = new bool[_width * _height];
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                bool solid = map.HasTile(x, y);
                _solid[x + y * _width] = solid;
                if (!solid) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        _painted = x1 < x0 ? default : new RectInt(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    internal override bool Intersect(Ray worldRay, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(worldRay.Origin, toLocal);
        var d = Vector3.TransformNormal(worldRay.Direction, toLocal);
        if (MathF.Abs(d.Y) < 1e-12f) return false;
        float t = -o.Y / d.Y;
        if (t < 0) return false;
        var p = o + d * t;
        if (_cellSize <= 0 || !IsSolid((int)MathF.Floor(p.X / _cellSize), (int)MathF.Floor(p.Z / _cellSize))) return false;
        var world = Transform.TransformPoint(p);
        distance = Vector3.Distance(worldRay.Origin, world);
        normal = Transform.TransformDirection(new Vector3(0, d.Y < 0 ? 1 : -1, 0));
        return true;
    }

    public override Bounds WorldBounds
    {
        get
        {
            float s = _cellSize;
            var local = Bounds.FromMinMax(new Vector3(_painted.X * s, 0, _painted.Y * s), new Vector3(_painted.XMax * s, 0, _painted.YMax * s));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
