namespace Game.Services.LodService.Internal;

/// <summary>
/// A uniform grid over local boxes, rebuilt for each declutter pass: a box is listed in every cell it
/// touches, so two boxes that share any point share a cell. Its arrays are kept between passes.
/// </summary>
internal sealed class RectGrid
{
    private const int MaxCellsPerAxis = 256;
    private float _minX, _minY, _cell = 1;
    private int _width, _height;
    private int[] _heads = Array.Empty<int>();
    private int[] _next = new int[64];
    private int[] _entries = new int[64];
    private int _count;

    /// <summary>Empties the grid over the area (minX, minY)…(maxX, maxY) with cells about <paramref name="cellSize"/> wide.</summary>
    public void Reset(float minX, float minY, float maxX, float maxY, float cellSize)
    {
        float spanX = MathF.Max(maxX - minX, 0), spanY = MathF.Max(maxY - minY, 0);
        float cell = MathF.Max(cellSize, MathF.Max(spanX, spanY) / MaxCellsPerAxis);
        if (!(cell > 1e-6f) || float.IsInfinity(cell)) cell = MathF.Max(spanX, MathF.Max(spanY, 1));
        if (float.IsNaN(cell) || float.IsInfinity(cell)) cell = 1;
        _minX = float.IsFinite(minX) ? minX : 0;
        _minY = float.IsFinite(minY) ? minY : 0;
        _cell = cell;
        _width = Math.Clamp((int)(spanX / cell) + 1, 1, MaxCellsPerAxis + 1);
        _height = Math.Clamp((int)(spanY / cell) + 1, 1, MaxCellsPerAxis + 1);
        int cells = _width * _height;
        if (_heads.Length < cells) _heads = new int[Math.Max(cells, _heads.Length * 2)];
        Array.Fill(_heads, -1, 0, cells);
        _count = 0;
    }

    public void Insert(int id, RotateRect r)
    {
        Cells(r, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (_count == _entries.Length)
                {
                    Array.Resize(ref _entries, _count * 2);
                    Array.Resize(ref _next, _count * 2);
                }
                int cell = y * _width + x;
                _entries[_count] = id;
                _next[_count] = _heads[cell];
                _heads[cell] = _count++;
            }
    }

    /// <summary>Whether <paramref name="r"/> overlaps any listed rectangle (ids index <paramref name="rects"/>).</summary>
    public bool AnyOverlap(RotateRect r, List<RotateRect> rects)
    {
        Cells(r, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                for (int e = _heads[y * _width + x]; e >= 0; e = _next[e])
                    if (rects[_entries[e]].Overlaps(r)) return true;
        return false;
    }

    private void Cells(RotateRect r, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(r.MinX, _minX, _width);
        x1 = Cell(r.MaxX, _minX, _width);
        y0 = Cell(r.MinY, _minY, _height);
        y1 = Cell(r.MaxY, _minY, _height);
    }

    private int Cell(float v, float origin, int count)
    {
        float c = (v - origin) / _cell;
        return c <= 0 || float.IsNaN(c) ? 0 : c >= count - 1 ? count - 1 : (int)c;
    }
}
