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
    // A cell's head counts only when its stamp is the current pass's: no clearing of the cells per pass.
    private CellHead[] _cells = Array.Empty<CellHead>();
    private int _pass;
    // Each entry carries its box, so the query rejects boxes apart without reading the rectangle.
    private Entry[] _entries = new Entry[64];
    private int _count;

    private struct CellHead
    {
        public int Head, Stamp;
    }

    private struct Entry
    {
        public int Id, Next;
        public float MinX, MinY, MaxX, MaxY;
    }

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
        if (_cells.Length < cells)
        {
            _cells = new CellHead[Math.Max(cells, _cells.Length * 2)];
            _pass = 0;
        }
        if (++_pass == int.MaxValue)
        {
            Array.Clear(_cells);
            _pass = 1;
        }
        _count = 0;
    }

    public void Insert(int id, RotateRect r)
    {
        Cells(r, out int x0, out int y0, out int x1, out int y1);
        float rx0 = MathF.Min(r.MinX, r.MaxX), rx1 = MathF.Max(r.MinX, r.MaxX), ry0 = MathF.Min(r.MinY, r.MaxY), ry1 = MathF.Max(r.MinY, r.MaxY);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
                ref var c = ref _cells[y * _width + x];
                _entries[_count] = new Entry { Id = id, Next = c.Stamp == _pass ? c.Head : -1, MinX = rx0, MinY = ry0, MaxX = rx1, MaxY = ry1 };
                c.Head = _count++;
                c.Stamp = _pass;
            }
    }

    /// <summary>Whether <paramref name="r"/> overlaps any listed rectangle (ids index <paramref name="rects"/>).</summary>
    public bool AnyOverlap(RotateRect r, List<RotateRect> rects)
    {
        Cells(r, out int x0, out int y0, out int x1, out int y1);
        float rx0 = MathF.Min(r.MinX, r.MaxX), rx1 = MathF.Max(r.MinX, r.MaxX), ry0 = MathF.Min(r.MinY, r.MaxY), ry1 = MathF.Max(r.MinY, r.MaxY);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                ref var c = ref _cells[y * _width + x];
                if (c.Stamp != _pass) continue;
                for (int e = c.Head; e >= 0; e = _entries[e].Next)
                {
                    ref var o = ref _entries[e];
                    // Boxes apart share no corner: the cheap test first.
                    if (o.MaxX < rx0 || o.MinX > rx1 || o.MaxY < ry0 || o.MinY > ry1) continue;
                    if (rects[o.Id].Overlaps(r)) return true;
                }
            }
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
