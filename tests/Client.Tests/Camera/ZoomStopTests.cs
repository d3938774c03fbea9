/*
 * Checks how a zoom value, the product of camera distance and field of view (DxF), maps to a
 * level, to a percent and to a blended pose over a list of camera stops. Most tests share one
 * setting with stops at 600, 1400, 3200 and 6400, while the two-pose split and the clamp are
 * static and get literal numbers. The two asset tests register the client types, create an engine,
 * write a JSON resource and only then load it, because what they check is what loading logs.
 */
using System.Numerics;
using Game.Services.CameraService;
using Platform;
using Platform.Tests;

namespace Client.Tests.WorldView;

public class ZoomStopTests
{
    private readonly CameraLodSetting _stops = Stops.Four();

    /// <summary>
    /// For 2300 the segment is 1400 to 3200, so the segment percent is (2300 - 1400) / 1800 = 0.5,
    /// while the total is (2300 - 600) / 5800. Values outside the stops are held at the ends: 100
    /// gives 0 and 9000 gives 1.
    /// </summary>
    [Theory]
    // dxf, level, total, segment (stops at 600, 1400, 3200, 6400; total span 5800)
    [InlineData(100f, 0, 0f, 0f)]
    [InlineData(600f, 0, 0f, 0f)]
    [InlineData(1000f, 0, 400f / 5800, 0.5f)]
    [InlineData(1400f, 1, 800f / 5800, 1f)]      // at an inner stop: level k, end of the segment below
    [InlineData(2300f, 1, 1700f / 5800, 0.5f)]
    [InlineData(3200f, 2, 2600f / 5800, 1f)]
    [InlineData(6400f, 3, 1f, 1f)]
    [InlineData(9000f, 3, 1f, 1f)]
    public void LevelAndPercentsOnFourStops(float dxf, int level, float total, float segment)
    {
        Assert.Equal(level, _stops.GetLodLevelByDxF(dxf));
        _stops.GetPercentByDxF(dxf, out float t, out float s);
        Assert.Equal(total, t, 5);
        Assert.Equal(segment, s, 5);
    }

    /// <summary>
    /// Levels 1 to 2 run from stop 1 (1400) to stop 3 (6400), so 3200 gives 1800 / 5000. Levels 2
    /// to 3 would need a stop 4, so the end stays at stop 3, and 9000 is held at 1.
    /// </summary>
    [Theory]
    // range, dxf, percent: the span of levels x…y runs from stop x to stop min(y + 1, last)
    [InlineData(0, 0, 1000f, 0.5f)]
    [InlineData(1, 2, 3200f, 1800f / 5000)]
    [InlineData(2, 3, 9000f, 1f)]
    [InlineData(1, 1, 100f, 0f)]
    public void PercentOverALevelRange(int from, int to, float dxf, float expected)
    {
        _stops.GetPercentByDxf(dxf, new Vector2Int(from, to), out float p);
        Assert.Equal(expected, p, 5);
    }

    /// <summary>
    /// For levels 3 to 3 both ends are stop 3 at 6400, a span of zero. The percent then jumps from
    /// 0 below that stop to 1 on it.
    /// </summary>
    [Fact]
    public void ARangeOfZeroSpanStepsInsteadOfDividingByZero()
    {
        _stops.GetPercentByDxf(6000, new Vector2Int(3, 3), out float below);
        _stops.GetPercentByDxf(6400, new Vector2Int(3, 3), out float at);
        Assert.Equal(0f, below);
        Assert.Equal(1f, at);
    }

    /// <summary>
    /// 0.1379 gives a DxF of about 1399.8, just short of the inner stop at 1400, where picking the
    /// wrong segment would show.
    /// </summary>
    public static TheoryData<float> Percents => new() { 0f, 0.01f, 0.1379f, 0.2f, 0.5f, 0.77f, 0.999f, 1f };

    [Theory]
    [MemberData(nameof(Percents))]
    public void TheSplitGivesThePoseWhoseDxFIsTheTarget(float percent)
    {
        _stops.CalcSetting(percent, out var pose);
        // This inverts the total percent, (DxF - 600) / 5800. The tolerance grows with the target,
        // 0.006 at 600 and 0.064 at 6400, as float error does.
        float target = 600 + 5800 * percent;
        Assert.Equal(target, pose.DxF, target * 1e-5f);
        // Two negative factors would also give the right product, so the signs are checked on
        // their own.
        Assert.True(pose.fieldOfView > 0 && pose.distance > 0);
    }

    /// <summary>
    /// The comparisons have no tolerance: at either end the pose must equal the stop itself,
    /// without rounding left over from a blend. 1.0000001f is the next float above 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 3)]
    [InlineData(1.0000001f, 3)] // a float step past the end still ends in the last segment
    public void TheEndsAreTheStopsExactly(float percent, int stop)
    {
        _stops.CalcSetting(percent, out var pose);
        var s = _stops.settings[stop];
        Assert.Equal(s.distance, pose.distance);
        Assert.Equal(s.fieldOfView, pose.fieldOfView);
        Assert.Equal(s.fogRange, pose.fogRange);
        Assert.Equal(s.DxF, pose.DxF);
    }

    [Fact]
    public void ThePoseBlendsTiltFogAndClipsInsideTheSegment()
    {
        // Half way through segment 0 (DxF 1000) in DxF terms.
        _stops.CalcSetting(400f / 5800, out var pose);
        // Only bounds are asserted here, which leaves the exact blend weight free to change.
        Assert.InRange(pose.eulerAngles.X, 40f, 55f);
        Assert.InRange(pose.fogRange.X, 30f, 50f);
        Assert.InRange(pose.farClipPlane, 200f, 400f);
        Assert.Equal(0f, pose.Forward.X, 4);
        Assert.True(pose.Forward.Y < 0, "the camera looks down");
    }

    /// <summary>
    /// With distance fixed at 10, a target of 450 needs a field of view of 45; with the field of
    /// view fixed at 30, 600 needs a distance of 20. The products of the two poses, 300 and 2400,
    /// are the limits, and a refused target gives false with both results zero. In the last row
    /// 1000 lies between the products but is refused because the first is the larger.
    /// </summary>
    [Theory]
    // d0, f0, d1, f1, dxf, ok, distance, fov
    [InlineData(10f, 30f, 10f, 60f, 450f, true, 10f, 45f)]    // equal distance: only the field of view moves
    [InlineData(10f, 30f, 40f, 30f, 600f, true, 20f, 30f)]    // equal field of view: only the distance moves
    [InlineData(10f, 30f, 40f, 60f, 300f, true, 10f, 30f)]    // the first pose
    [InlineData(10f, 30f, 40f, 60f, 2400f, true, 40f, 60f)]   // the second pose
    [InlineData(10f, 30f, 40f, 60f, 2401f, false, 0f, 0f)]    // beyond both
    [InlineData(10f, 30f, 40f, 60f, 299f, false, 0f, 0f)]
    [InlineData(40f, 60f, 10f, 30f, 1000f, false, 0f, 0f)]    // poses the wrong way round
    public void SplittingBetweenTwoPoses(float d0, float f0, float d1, float f1, float dxf, bool ok, float distance, float fov)
    {
        Assert.Equal(ok, CameraLodSetting.GetDistFovWithTwoCameraInfo(d0, f0, d1, f1, dxf, out float d, out float f));
        Assert.Equal(distance, d, 4);
        Assert.Equal(fov, f, 4);
    }

    /// <summary>
    /// With t as the share of the way, (10 + 30t)(30 + 30t) = 1000 gives t of about 0.439, so
    /// distance is near 23.17 and field of view near 43.17. The 0.05 leaves room for where the
    /// bisection stops.
    /// </summary>
    [Fact]
    public void BisectionLandsOnTheTargetProduct()
    {
        Assert.True(CameraLodSetting.GetDistFovWithTwoCameraInfo(10, 30, 40, 60, 1000, out float d, out float f));
        Assert.Equal(1000f, d * f, 0.05f);
        // Both move together along the straight line between the poses.
        Assert.Equal((d - 10) / 30, (f - 30) / 30, 4);
    }

    /// <summary>
    /// DxF must rise strictly from stop to stop: the third row has 300 twice, the fourth falls from
    /// 600 to 300. A bad list is logged as an error, yet the load still returns the asset.
    /// </summary>
    [Theory]
    [InlineData("[]", "at least two")]
    [InlineData("[{\"fieldOfView\": 30, \"distance\": 10}]", "at least two")]
    [InlineData("[{\"fieldOfView\": 30, \"distance\": 10}, {\"fieldOfView\": 30, \"distance\": 10}]", "is not above")]
    [InlineData("[{\"fieldOfView\": 30, \"distance\": 20}, {\"fieldOfView\": 30, \"distance\": 10}]", "is not above")]
    public void BadStopsAreReportedWhenTheAssetLoads(string settings, string message)
    {
        Ostrel.ClientTypes.Register();
        using var t = new TestEngine();
        t.WriteResource("Zoom.asset.json", "{ \"type\": \"CameraLodSetting\", \"settings\": " + settings + " }");
        var asset = Platform.Resources.Load<CameraLodSetting>("Zoom");
        Assert.NotNull(asset);
        Assert.Contains(t.ErrorLines(), l => l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void GoodStopsLoadQuietly()
    {
        Ostrel.ClientTypes.Register();
        using var t = new TestEngine();
        t.WriteResource("Zoom.asset.json", """
            { "type": "CameraLodSetting", "settings": [
              { "fieldOfView": 30, "distance": 20, "eulerAngles": [40, 0, 0], "fogRange": [30, 80] },
              { "fieldOfView": 40, "distance": 160, "eulerAngles": [85, 0, 0], "fogRange": [170, 600] } ] }
            """);
        var asset = Platform.Resources.Load<CameraLodSetting>("Zoom")!;
        Assert.Equal(2, asset.settings.Length);
        // 160 * 40 = 6400, computed from the loaded distance and field of view.
        Assert.Equal(6400f, asset.settings[1].DxF);
        Assert.Empty(t.ErrorLines());
    }

    /// <summary>
    /// Math.Clamp throws when the lower bound is above the upper one; this clamp tests the lower
    /// bound first and returns one of the two.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]   // crossed bounds: below lo gives lo
    [InlineData(12f, 10f, 0f, 0f)]   // otherwise above hi gives hi
    public void TheClampNeverThrows(float v, float lo, float hi, float expected) => Assert.Equal(expected, CameraMath.Clamp(v, lo, hi));
}
