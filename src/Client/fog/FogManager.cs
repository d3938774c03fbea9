using System.Globalization;
using Ostrel.Util;
using Platform;

namespace Util;

/// <summary>
/// An editable byte grid of fog cells (255 = fog, 0 = clear) fed to a <see cref="FogSystem"/>,
/// whose result reaches a set of renderers as an RGB mask: r = blurred fog, g = 255 − r inside
/// the fog (0 outside), b = the unblurred fog.
/// </summary>
public sealed class FogManager : MonoBehaviour
{
    public FogSystem? fogSystem;
    public Renderer?[] renderers = Array.Empty<Renderer?>();
    public Vector2Int size;
    public int resize = 256;
    public string mask = "_mask";
    private byte[]? _fogData;

    /// <summary>The grid (row-major, cell (x, y) at x + y × size.x); null until first made.</summary>
    public byte[]? FogGrid => _fogData;

    protected override void Start()
    {
        if (fogSystem == null)
        {
            OstrelLogger.LogError("FogManager: no fogSystem is set");
            return;
        }
        if (size.X < 1 || resize < 1)
        {
            OstrelLogger.LogError($"FogManager: size.x ({size.X}) and resize ({resize}) must be positive");
            return;
        }
        fogSystem.InitFogSystem(size.X, resize);
        if (fogSystem.MainTexture != null) Destroy(fogSystem.MainTexture);
        var texture = new Texture2D(resize, resize, TextureFormat.RGB24) { Name = "FogMask" };
        fogSystem.MainTexture = texture;
        foreach (var r in renderers)
            if (r != null && r.Material is { } m) m.SetTexture(mask, texture);
        int side = resize;
        fogSystem.PostProcess = buffer =>
        {
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    ref var p = ref buffer[x + y * side];
                    if (p.R != 0) p.G = (byte)(255 - p.R);
                }
        };
    }

    public void Clear() => _fogData = new byte[Math.Max(size.X, 0) * Math.Max(size.X, 0)];

    public void Clear(List<Vector2Int> positions)
    {
        if (positions == null) return;
        foreach (var p in positions) RemoveFog(p.X, p.Y);
    }

    public void UpdateFog(int x, int y) => Write(x, y, 255);

    public void RemoveFog(int x, int y) => Write(x, y, 0);

    // y is bounded by size.x too: the grid holds size.x rows, whatever size.y says.
    private void Write(int x, int y, byte value)
    {
        if (x < 0 || x >= size.X || y < 0 || y >= size.Y || y >= size.X) return;
        if (_fogData == null) Clear();
        _fogData![x + y * size.X] = value;
    }

    public void UpdateFog(RectInt rect)
    {
        for (int y = rect.Y; y < rect.YMax; y++)
            for (int x = rect.X; x < rect.XMax; x++)
                UpdateFog(x, y);
    }

    /// <summary>Marks the cells of a "k;k;…" text; stops with an error at a token that is not an integer.</summary>
    public void UpdateFog(string cells)
    {
        if (cells == null || size.X <= 0) return;
        var rest = cells.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf(';');
            var token = cut < 0 ? rest : rest[..cut];
            if (!long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long k))
            {
                OstrelLogger.LogError($"FogManager.UpdateFog: '{token.ToString()}' is not a cell index");
                return;
            }
            if (k >= 0) UpdateFog((int)Math.Min(k % size.X, int.MaxValue), (int)Math.Min(k / size.X, int.MaxValue));
            if (cut < 0) return;
            rest = rest[(cut + 1)..];
        }
    }

    public void UpdateFog(List<Vector2Int> positions)
    {
        if (positions == null) return;
        foreach (var p in positions) UpdateFog(p.X, p.Y);
    }

    public void SetFog(RectInt rect)
    {
        Clear();
        UpdateFog(rect);
    }

    public void SetFog(string cells)
    {
        Clear();
        UpdateFog(cells);
    }

    public void SetFog(List<Vector2Int> positions)
    {
        Clear();
        UpdateFog(positions);
    }

    public void GenerateMeshNow() => Generate();

    public void GenerateMeshAsync() => Generate();

    private void Generate()
    {
        if (fogSystem == null) return;
        if (_fogData == null) Clear();
        fogSystem.SetFogData(_fogData!);
    }

    /// <summary>
    /// Tile code of each grid vertex, [x, y] over (size.x + 1) × (size.y + 1): bit 1, 2, 4, 8 set when the
    /// cell up-left, up-right, down-left, down-right of the vertex is fogged; 0 = no fog around it.
    /// Filled by <see cref="UpdateVertexFog"/>.
    /// </summary>
    public byte[,]? VertexFogGrid { get; private set; }

    /// <summary>Remakes <see cref="VertexFogGrid"/> from the cells; cells outside the grid count as clear.</summary>
    public void UpdateVertexFog()
    {
        int w = Math.Max(size.X, 0), h = Math.Max(size.Y, 0);
        var grid = VertexFogGrid;
        if (grid == null || grid.GetLength(0) != w + 1 || grid.GetLength(1) != h + 1) VertexFogGrid = grid = new byte[w + 1, h + 1];
        var cells = _fogData;
        int rows = Math.Min(h, w); // the grid holds size.x rows
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++)
                grid[x, y] = (byte)((Fogged(cells, w, rows, x - 1, y - 1) ? 1 : 0) | (Fogged(cells, w, rows, x, y - 1) ? 2 : 0)
                    | (Fogged(cells, w, rows, x - 1, y) ? 4 : 0) | (Fogged(cells, w, rows, x, y) ? 8 : 0));
    }

    private static bool Fogged(byte[]? cells, int w, int rows, int x, int y) =>
        cells != null && x >= 0 && x < w && y >= 0 && y < rows && cells[x + y * w] != 0;
}
