/*
 * Screen-edge geometry for UI markers. EdgeDetection turns a screen point into border bits.
 * EdgeFix is given a main component and a camera first; GetPos then projects a world position,
 * finds where the line from the screen centre crosses the border, converts that point to the
 * component's space and moves it along the same line when it lies in an edge zone. Screen
 * coordinates have y growing upwards, UI coordinates downwards. The same segment crossing test
 * serves both the screen borders and the zones.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Util;

/// <summary>Which screen borders a screen point is near (bits: 1 up, 2 down, 4 left, 8 right).</summary>
public sealed class EdgeDetection : MonoBehaviour
{
    public float edgeUp, edgeDown, edgeLeft, edgeRight;

    /// <summary>
    /// The bits add up, so a point near the top left corner gives 1 + 4 = 5. Comparisons are
    /// strict: with a height of 1080 and edgeUp of 50, y = 1031 sets the up bit and y = 1030 does
    /// not.
    /// </summary>
    public int GetEdgeDetectResult(Vector3 screenPos)
    {
        int w = Screen.Width, h = Screen.Height, r = 0;
        if (screenPos.Y > h - edgeUp) r += 1;
        if (screenPos.Y < edgeDown) r += 2;
        if (screenPos.X < edgeLeft) r += 4;
        if (screenPos.X > w - edgeRight) r += 8;
        return r;
    }
}

/// <summary>
/// Where a marker for an off-screen world position goes: where the line from the screen centre
/// towards it leaves the screen, in the main component's space, pushed out of the "Edge" zones.
/// </summary>
public sealed class EdgeFix : MonoBehaviour
{
    private GComponent? _mainCom;
    private Camera? _camera;
    private readonly List<GObject> _edgeList = new();
    private readonly List<Vector3> _points = new();
    private readonly List<Rect> _rects = new();

    public GComponent? MainCom
    {
        set
        {
            _mainCom = value;
            // The zones are gathered once per assignment, so zones added to the component later
            // are not seen until it is set again.
            _edgeList.Clear();
            if (value != null) Collect(value);
        }
    }

    internal IReadOnlyList<GObject> EdgeZones => _edgeList;

    private void Collect(GComponent com)
    {
        for (int i = 0; i < com.numChildren; i++)
        {
            var child = com.GetChildAt(i)!;
            if (child.name.StartsWith("Edge", StringComparison.Ordinal))
            {
                // A child whose name starts with "Edge" but is no graph is neither taken nor
                // searched.
                if (child is GGraph) _edgeList.Add(child);
            }
            else if (child is GComponent c) Collect(c);
        }
    }

    public void SetCamera(Camera cam) => _camera = cam;

    /// <summary>
    /// False, with pos zero, means that no marker is placed: the camera or component is unset, the
    /// point is on screen, or no border is crossed. The height of home is ignored and the point is
    /// taken at y = 0.
    /// </summary>
    public bool GetPos(Vector3 home, out Vector3 pos)
    {
        pos = Vector3.Zero;
        if (_camera == null || _mainCom == null) return false;
        var s = _camera.WorldToScreenPoint(new Vector3(home.X, 0, home.Z));
        float w = Screen.Width, h = Screen.Height;
        if (s.X > 0 && s.X < w && s.Y > 0 && s.Y < h) return false;
        var c = new Vector3(w * 0.5f, h * 0.5f, 0);
        if (s.Z < 0)
        {
            // A point behind the camera projects mirrored; mirror it back about the centre.
            s = new Vector3(2 * c.X - s.X, 2 * c.Y - s.Y, -s.Z);
        }
        // Borders are tried as bottom, left, top, right. A corner lies on two borders at the same
        // point, so the order does not change the result. On a 1920 by 1080 screen, a target at
        // (2880, 540) runs level from (960, 540), misses the first three and hits the right border
        // at (1920, 540).
        if (!GetIntersection(c, s, new Vector3(0, 0, 0), new Vector3(w, 0, 0), out var hit)
            && !GetIntersection(c, s, new Vector3(0, 0, 0), new Vector3(0, h, 0), out hit)
            && !GetIntersection(c, s, new Vector3(0, h, 0), new Vector3(w, h, 0), out hit)
            && !GetIntersection(c, s, new Vector3(w, 0, 0), new Vector3(w, h, 0), out hit))
            return false;
        // Flips y from the screen's upward axis to the UI's downward one before converting.
        var local = _mainCom.GlobalToLocal(new Vector2(hit.X, h - hit.Y));
        pos = GetPosFromEdge(new Vector3(local, 0));
        return true;
    }

    private Vector3 GetPosFromEdge(Vector3 origin)
    {
        _points.Clear();
        _rects.Clear();
        var m2 = _mainCom!.GlobalToLocal(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        var m = new Vector3(m2, 0);
        foreach (var zone in _edgeList)
        {
            // Graying a zone switches it off without removing it from the list.
            if (zone.grayed) continue;
            var r = zone.TransformRect(new Rect(0, 0, zone.width, zone.height), _mainCom);
            if (origin.X >= r.X && origin.X <= r.XMax && origin.Y >= r.Y && origin.Y <= r.YMax) _rects.Add(r);
        }
        foreach (var r in _rects)
        {
            Vector3 a = new(r.X, r.Y, 0), b = new(r.XMax, r.Y, 0), cc = new(r.X, r.YMax, 0), d = new(r.XMax, r.YMax, 0);
            if (GetIntersection(origin, m, a, b, out var p) || GetIntersection(origin, m, a, cc, out p)
                || GetIntersection(origin, m, b, d, out p) || GetIntersection(origin, m, cc, d, out p))
                _points.Add(p);
        }
        // Outside all active zones the point stays where it is. Where zones overlap, each can give
        // a crossing, and the one nearest the centre is taken.
        if (_points.Count == 0) return origin;
        var best = _points[0];
        float bestD = Vector3.DistanceSquared(best, m);
        for (int i = 1; i < _points.Count; i++)
        {
            float dd = Vector3.DistanceSquared(_points[i], m);
            if (dd < bestD) { best = _points[i]; bestD = dd; }
        }
        return best;
    }

    /// <summary>The crossing of two segments in the x-y plane, bounds inclusive; parallel axis-aligned pairs never cross.</summary>
    public static bool GetIntersection(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out Vector3 pos)
    {
        pos = Vector3.Zero;
        float adx = a1.X - a0.X, ady = a1.Y - a0.Y, bdx = b1.X - b0.X, bdy = b1.Y - b0.Y;
        // float.Epsilon is the smallest positive float, so these tests hold for a difference of
        // exactly zero. Vertical segments are handled apart because their slope would divide by
        // zero.
        bool aVert = MathF.Abs(adx) < float.Epsilon, bVert = MathF.Abs(bdx) < float.Epsilon;
        bool aHor = MathF.Abs(ady) < float.Epsilon, bHor = MathF.Abs(bdy) < float.Epsilon;
        if (aVert && bVert) return false;
        if (aHor && bHor) return false;
        float x, y;
        if (aVert)
        {
            x = a0.X;
            float kb = bdy / bdx;
            y = kb * x + (b0.Y - b0.X * kb);
        }
        else
        {
            float ka = ady / adx, ba = a0.Y - a0.X * ka;
            if (bVert)
            {
                x = b0.X;
                y = ka * x + ba;
            }
            else
            {
                float kb = bdy / bdx, bb = b0.Y - b0.X * kb;
                if (ka == kb) return false;
                // Solves ka * x + ba = kb * x + bb. For (0,0)-(4,4) and (0,4)-(4,0), x = (0 - 4) /
                // (-1 - 1) = 2 and y = -2 + 4 = 2. Taking y from the second segment keeps it exact
                // when that one is horizontal, so rounding cannot push it off the border in the
                // inclusive test below.
                x = (ba - bb) / (kb - ka);
                y = kb * x + bb;
            }
        }
        if (!Between(x, a0.X, a1.X) || !Between(y, a0.Y, a1.Y) || !Between(x, b0.X, b1.X) || !Between(y, b0.Y, b1.Y)) return false;
        pos = new Vector3(x, y, 0);
        return true;
    }

    public static bool IsInsideLine(Vector3 start, Vector3 end, float x, float y) => Between(x, start.X, end.X) && Between(y, start.Y, end.Y);

    /// <summary>
    /// Accepts the bounds in either order, so segments may run in any direction.
    /// </summary>
    private static bool Between(float v, float a, float b) => v >= Math.Min(a, b) && v <= Math.Max(a, b);
}
