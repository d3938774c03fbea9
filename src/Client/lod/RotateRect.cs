using System.Numerics;

namespace Game.Services.LodService.Internal;

/// <summary>
/// A ground rectangle turned by 45 degrees, as a screen-aligned label lies under the map camera.
/// Its local corners (the world corners turned back) form an axis-aligned box.
/// </summary>
public sealed class RotateRect
{
    public Vector2[] WorldCorners;
    private readonly Vector2[] _localCorners;
    private readonly float _sinRotation = 0.70710677f;

    public RotateRect(Vector2 pos, Vector2 size)
    {
        WorldCorners = new Vector2[4];
        _localCorners = new Vector2[4];
        UpdateRect(pos, size);
    }

    // The local box: corner 0 holds the largest y, corner 1 the largest x, corner 2 the smallest x and y.
    internal float MinX, MinY, MaxX, MaxY;

    /// <summary>Rebuilds the corners of the rectangle centred on the ground point <paramref name="pos"/> (x, z).</summary>
    public void UpdateRect(Vector2 pos, Vector2 size)
    {
        float s = _sinRotation, hx = size.X / 2, hy = size.Y / 2;
        SetCorner(0, pos, -hx, hy, s);
        SetCorner(1, pos, hx, hy, s);
        SetCorner(2, pos, hx, -hy, s);
        SetCorner(3, pos, -hx, -hy, s);
        MinX = _localCorners[2].X;
        MinY = _localCorners[2].Y;
        MaxX = _localCorners[1].X;
        MaxY = _localCorners[0].Y;
    }

    private void SetCorner(int i, Vector2 pos, float cx, float cy, float s)
    {
        var w = new Vector2(pos.X + cx * s + cy * s, pos.Y - cx * s + cy * s);
        WorldCorners[i] = w;
        _localCorners[i] = new Vector2(w.X * s + w.Y * s, w.Y * s - w.X * s);
    }

    /// <summary>Whether every corner of <paramref name="other"/> lies within this box (bounds included).</summary>
    public bool Contains(RotateRect other)
    {
        for (int i = 0; i < 4; i++)
            if (!Holds(other._localCorners[i])) return false;
        return true;
    }

    /// <summary>Whether a corner of <paramref name="rect1"/> lies within <paramref name="rect0"/>'s box (bounds included).</summary>
    public static bool IsOverlaps(RotateRect rect0, RotateRect rect1)
    {
        for (int i = 0; i < 4; i++)
            if (rect0.Holds(rect1._localCorners[i])) return true;
        return false;
    }

    /// <summary>A corner of either lies in the other; two boxes crossing like a plus sign do not count.</summary>
    public bool Overlaps(RotateRect other) => IsOverlaps(this, other) || IsOverlaps(other, this);

    private bool Holds(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;
}
