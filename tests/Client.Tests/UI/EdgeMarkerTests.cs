/*
 * Covers two screen-edge helpers on a headless stage: EdgeDetection, which reports the borders
 * near a screen point as bits, and EdgeFix, which gives a border position for a world point that
 * is out of view. Most marker tests share Rig, which aims a camera straight down and builds a main
 * component with optional zones that hold the marker back from the border. EdgeFix needs both its
 * camera and its main component set before GetPos is called. The last test builds its own level
 * camera, because it needs a point behind the view.
 */
using System.Numerics;
using Platform;
using Platform.Tests;
using Platform.UI;
using Util;

namespace Client.Tests.UI;

public sealed class EdgeMarkerTests : IDisposable
{
    private readonly TestEngine _t = new(); // 800 × 600

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The bits are 1 up, 2 down, 4 left and 8 right, with y growing upwards. Corners add up: (5,
    /// 595) is near the top and the left, so 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 0)]
    [InlineData(400, 595, 1)]
    [InlineData(400, 5, 2)]
    [InlineData(5, 300, 4)]
    [InlineData(795, 300, 8)]
    [InlineData(5, 595, 5)]
    [InlineData(795, 5, 10)]
    public void EdgeBitsNameTheNearBorders(float x, float y, int bits)
    {
        var d = new GameObject("d").AddComponent<EdgeDetection>();
        d.edgeUp = d.edgeDown = d.edgeLeft = d.edgeRight = 10;
        Assert.Equal(bits, d.GetEdgeDetectResult(new Vector3(x, y, 0)));
        // With margins of zero the same points, 5 pixels from a border, no longer count as near.
        d.edgeUp = d.edgeDown = d.edgeLeft = d.edgeRight = 0;
        Assert.Equal(0, d.GetEdgeDetectResult(new Vector3(x, y, 0)));
    }

    /// <summary>
    /// Each row gives the two ends of both segments, then the hit and its point, which is zero on a
    /// miss. Rows two and three are parallel pairs. Rows four and five put the vertical segment
    /// first and then second, where a slope would divide by zero. In row six the lines would meet
    /// at (5, 5), beyond the first segment's end at (4, 4). The last row meets exactly at an end,
    /// which counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true, 5, 5)]
    [InlineData(0, 0, 0, 10, 5, 0, 5, 10, false, 0, 0)]
    [InlineData(0, 0, 10, 0, 0, 5, 10, 5, false, 0, 0)]
    [InlineData(5, 0, 5, 10, 0, 2, 10, 2, true, 5, 2)]
    [InlineData(0, 2, 10, 2, 5, 0, 5, 10, true, 5, 2)]
    [InlineData(0, 0, 4, 4, 5, 0, 5, 10, false, 0, 0)]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, true, 10, 10)]
    public void SegmentsCrossInsideBothWithInclusiveBounds(float ax0, float ay0, float ax1, float ay1, float bx0, float by0, float bx1, float by1, bool hit, float x, float y)
    {
        Assert.Equal(hit, EdgeFix.GetIntersection(new(ax0, ay0, 0), new(ax1, ay1, 0), new(bx0, by0, 0), new(bx1, by1, 0), out var p));
        Assert.Equal(new Vector3(x, y, 0), p);
    }

    private static (EdgeFix Fix, GComponent Main) Rig(params (string Name, Rect R, bool Grayed)[] zones)
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 10, 0);
        camGo.Transform.EulerAngles = new Vector3(90, 0, 0); // looking straight down, +z up the screen
        var cam = camGo.AddComponent<Camera>();
        var main = new GComponent();
        main.SetSize(800, 600);
        // Zones sit one level below the main component, so finding them takes a search deeper than
        // its direct children.
        var nest = new GComponent { name = "nest" };
        main.AddChild(nest);
        foreach (var (name, r, grayed) in zones)
        {
            var g = new GGraph { name = name, grayed = grayed };
            g.DrawRect(r.Width, r.Height, Color.White);
            g.SetXY(r.X, r.Y);
            nest.AddChild(g);
        }
        var fix = new GameObject("fix").AddComponent<EdgeFix>();
        fix.SetCamera(cam);
        // Assigned last, because this is the moment the zones are collected.
        fix.MainCom = main;
        return (fix, main);
    }

    [Fact]
    public void AnOnScreenPointHasNoMarker()
    {
        // The world origin lies directly under the camera, at the middle of the view.
        var (fix, _) = Rig();
        Assert.False(fix.GetPos(new Vector3(0, 0, 0), out var pos));
        Assert.Equal(Vector3.Zero, pos);
    }

    [Fact]
    public void APointToTheRightGivesTheRightBorderAtMidHeight()
    {
        var (fix, _) = Rig();
        Assert.True(fix.GetPos(new Vector3(1000, 0, 0), out var pos));
        Assert.Equal(800, pos.X, 2);
        Assert.Equal(300, pos.Y, 2);
    }

    [Fact]
    public void ZonesPushTheMarkerTowardsTheCentreToTheDeepestEdge()
    {
        // The way from the centre to the right border runs along y = 300 and meets EdgeWide at x =
        // 760 and EdgeRight at 700; the one nearest the centre wins. EdgeOff would give 500 but is
        // grayed, and Other does not carry the Edge name, so neither counts.
        var (fix, _) = Rig(("EdgeRight", new Rect(700, 200, 100, 200), false), ("EdgeWide", new Rect(760, 0, 40, 600), false),
            ("EdgeOff", new Rect(500, 0, 300, 600), true), ("Other", new Rect(0, 0, 800, 600), false));
        Assert.True(fix.GetPos(new Vector3(1000, 0, 0), out var pos));
        Assert.Equal(700, pos.X, 2);
        Assert.Equal(300, pos.Y, 2);
    }

    [Fact]
    public void ZonesAreCollectedWhenTheMainComponentIsSet()
    {
        var (fix, main) = Rig(("EdgeA", new Rect(0, 0, 10, 10), false));
        var late = new GGraph { name = "EdgeLate" };
        late.DrawRect(150, 600, Color.White);
        late.SetXY(650, 0);
        main.AddChild(late);
        // The new zone has no effect yet, so the marker is still on the border at 800.
        Assert.True(fix.GetPos(new Vector3(1000, 0, 0), out var pos));
        Assert.Equal(800, pos.X, 2);
        // Assigning the same component again must collect afresh; a setter that skipped equal
        // values would leave the marker at 800.
        fix.MainCom = main;
        Assert.True(fix.GetPos(new Vector3(1000, 0, 0), out pos));
        Assert.Equal(650, pos.X, 2);
    }

    /// <summary>
    /// Dividing by a negative depth flips the side: x = 50 at depth -10 projects to -5, which is
    /// left of the centre. The result has to be mirrored back to the right.
    /// </summary>
    [Fact]
    public void APointBehindTheCameraIsMirroredAboutTheCentre()
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, 0);
        var cam = camGo.AddComponent<Camera>(); // looking along +z, level with the ground
        var main = new GComponent();
        main.SetSize(800, 600);
        var fix = new GameObject("fix").AddComponent<EdgeFix>();
        fix.SetCamera(cam);
        fix.MainCom = main;
        // Behind and to the right: the marker belongs on the right half, not the left.
        Assert.True(fix.GetPos(new Vector3(50, 0, -10), out var pos));
        Assert.True(pos.X >= 400, $"marker at {pos}");
    }
}
