/*
 * Checks where the camera stands after a single placement call, without animation: the pose and
 * fog of a zoom, the ground kept under an anchor point, the clamping to a boundary and the
 * notifications sent. A zoom step goes through a fixed order that these tests rely on: place,
 * raise the range event, shift silently to the anchor, then update the level of detail. The level
 * manager is a shared instance that calls a handler at once when it is added, so counters and logs
 * are cleared or adjusted for that.
 */
using System.Numerics;
using Game.Services.CameraService;
using Game.Services.LodService;
using Platform;

namespace Client.Tests.WorldView;

/// <summary>Zoom steps, placement, the range event and the level update that follows.</summary>
public class PlacementTests : CameraRig
{
    [Fact]
    public void InitPlacesThePoseOfTheZoomAndReportsTheVisibleGround()
    {
        Cam.Init(600);
        Assert.Equal(600f, Cam.CameraDxF);
        Assert.Equal(Vector3.Zero, Cam.ViewCenter);
        // Field of view 30 and distance 20 belong together at this zoom: their product is the 600
        // passed to Init.
        Assert.Equal(30f, Cam.Cam!.fieldOfView);
        Assert.Equal(20f, Vector3.Distance(Cam.Transform.Position, Cam.ViewCenter), 3);
        Assert.Equal(30f, RenderSettings.Current.FogStartDistance);
        Assert.Equal(80f, RenderSettings.Current.FogEndDistance);

        // Fails on a second event too, so Init must report its placement just once.
        var r = Assert.Single(Ranges);
        Vector3 leftBottom = r[0], leftTop = r[1], rightTop = r[2], rightBottom = r[3], centre = r[4];
        Assert.True(leftBottom.X < 0 && leftBottom.Z < 0 && rightBottom.X > 0 && rightBottom.Z < 0);
        Assert.True(leftTop.X < 0 && leftTop.Z > 0 && rightTop.X > 0 && rightTop.Z > 0);
        // Seen tilted, the far edge is wider than the near one.
        Assert.True(rightTop.X - leftTop.X > rightBottom.X - leftBottom.X);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Z, 3);
    }

    /// <summary>
    /// The anchors lie off the screen centre and the zooms between the stops, so both the
    /// interpolated pose and the shift after it are needed to bring the ground point back.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, 1000f)]
    [InlineData(100f, 80f, 2500f)]
    [InlineData(700f, 520f, 6000f)]
    [InlineData(650f, 150f, 700f)]
    public void TheGroundUnderTheFingersStaysPutDuringAZoomStep(float x, float y, float dxf)
    {
        Cam.Init(1400);
        var before = GroundUnder(x, y);
        Cam.SetPosByDxF(dxf, x, y);
        Assert.Equal(dxf, Cam.CameraDxF, dxf * 1e-4f);
        var after = GroundUnder(x, y);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Z, after.Z, 2);
    }

    [Fact]
    public void AZoomStepRaisesTheRangeEventThenShiftsSilentlyThenUpdatesTheLevel()
    {
        Cam.Init(1400);
        var order = new List<string>();
        Vector3 centreAtEvent = default;
        // Reads the centre inside the event, since by the time the step returns the anchor shift
        // has already moved it.
        Cam.OnRangeChange += (a, b, c, d, e) => { order.Add("range"); centreAtEvent = Cam.ViewCenter; };
        LodManager.Instance.LodUpdateDispatcher.AddHandler(() => order.Add("update " + LodManager.Instance.LodUpdate.Distance.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
        LodManager.Instance.LodChangeDispatcher.AddHandler(() => order.Add($"change {LodManager.Instance.LodChange.PrevLodLevel}->{LodManager.Instance.LodChange.CurrentLodLevel}"));
        // Adding the handlers has already called them, so the log is emptied before the step under
        // test.
        order.Clear();

        // Goes from stop 1 to stop 2 about a point near a corner; at the screen centre the shift
        // would be about zero and the order could not be seen.
        Cam.SetPosByDxF(3200, 100, 100);

        Assert.Equal(new[] { "range", "update 3200", "change 1->2" }, order);
        // The event described the view before the anchor shift.
        Assert.NotEqual(Cam.ViewCenter, centreAtEvent);
        Assert.Equal(0f, centreAtEvent.X, 3);
    }

    [Fact]
    public void TheSameZoomDoesNothingAndZoomsBeyondTheStopsAreHeld()
    {
        Cam.Init(1400);
        int events = Ranges.Count;
        Cam.SetPosByDxF(1400, 400, 300);
        Assert.Equal(events, Ranges.Count);
        Cam.SetPosByDxF(10, 400, 300);
        Assert.Equal(600f, Cam.CameraDxF);
        Cam.SetPosByDxF(1e6f, 400, 300);
        Assert.Equal(6400f, Cam.CameraDxF);
        Assert.Equal(3, Cam.CurrentLodLevel);
    }

    /// <summary>
    /// The applied offset is the clamped centre minus the start, written back through the ref
    /// argument. In the first row x is 900 + 500 = 1400, held at 1000, so 100 is left of the 500; z
    /// is -2000, held at -1000.
    /// </summary>
    [Theory]
    // from, offset, boundary min/max, centre, applied offset
    [InlineData(900f, 0f, 500f, -2000f, -1000f, 1000f, 1000f, -1000f, 100f, -1000f)]
    [InlineData(0f, 0f, 30f, 40f, -1000f, 1000f, 30f, 40f, 30f, 40f)]
    [InlineData(0f, 0f, -30f, 40f, 10f, -10f, 10f, -10f, 10f, -10f)] // crossed bounds: below lo gives lo, else above hi gives hi
    public void AViewCentreOutsideTheBoundaryIsClampedPerAxis(float x, float z, float dx, float dz, float lo, float hi, float cx, float cz, float ox, float oz)
    {
        Cam.Init(1400);
        Cam.boundaryMin = new Vector2(lo, lo);
        Cam.boundaryMax = new Vector2(hi, hi);
        var offset = new Vector3(dx, 0, dz);
        Cam.SetCameraPosByViewPos(new Vector3(x, 0, z), ref offset, true);
        Assert.Equal(new Vector3(cx, 0, cz), Cam.ViewCenter);
        Assert.Equal(new Vector3(ox, 0, oz), offset);
        // Init reported a centre of 0, so a match here also shows that the clamped placement
        // raised an event of its own.
        Assert.Equal(Cam.ViewCenter.X, Ranges[^1][4].X, 2);
    }

    [Fact]
    public void ASubscriberThatThrowsIsLoggedAndTheStepGoesOn()
    {
        Cam.OnRangeChange += (a, b, c, d, e) => throw new InvalidOperationException("subscriber broke");
        LodManager.Instance.LodChangeDispatcher.AddHandler(() =>
        {
            // Throws at 1400 and at 3200, so both the level from Init and the one from the zoom
            // step meet a failing handler.
            if (Cam.CameraDxF > 1000) throw new InvalidOperationException("level handler broke");
        });
        int later = 0;
        // Added after the failing handler, so it counts only if the dispatcher goes on to the next
        // one after a throw.
        LodManager.Instance.LodChangeDispatcher.AddHandler(() => later++);
        Cam.Init(1400);
        var before = GroundUnder(150, 120);
        Cam.SetPosByDxF(3200, 150, 120);

        Assert.Contains(T.ErrorLines(), l => l.Contains("subscriber broke", StringComparison.Ordinal));
        Assert.Contains(T.ErrorLines(), l => l.Contains("level handler broke", StringComparison.Ordinal));
        Assert.Equal(2, Ranges.Count); // the rig's own subscriber still heard both placements
        Assert.Equal(before.X, GroundUnder(150, 120).X, 2); // the anchor shift ran
        Assert.Equal(2, LodManager.Instance.LodChange.CurrentLodLevel);
        Assert.Equal(3, later); // replay on add, Init's level, this level
    }

    [Fact]
    public void ASecondInitPlacesAgainAndRaisesTheRangeEvent()
    {
        Cam.Init(1400);
        var moved = new Vector3(100, 0, 50);
        var offset = Vector3.Zero;
        Cam.SetCameraPosByViewPos(moved, ref offset, true);
        int events = Ranges.Count;
        // The zoom is already 1400, for which SetPosByDxF would return without an event; Init has
        // to place and report even so.
        Cam.Init(1400);
        Assert.Equal(events + 1, Ranges.Count);
        // The zoom step keeps the ground under the screen centre, so the view stays where it was.
        Assert.Equal(moved.X, Cam.ViewCenter.X, 2);
        Assert.Equal(moved.Z, Cam.ViewCenter.Z, 2);
    }

    [Fact]
    public void AGroundRayThatMissesNeverJumpsTheView()
    {
        // Nearly level stops: the top of the screen looks at the sky.
        var low = ScriptableObject.CreateInstance<CameraLodSetting>();
        low.settings = new[] { Stops.Stop(40, 20, 8, 10, 50), Stops.Stop(40, 60, 30, 30, 150) };
        Cam.cameraLodSetting = low;
        Cam.Init(800);
        var start = new Vector3(50, 0, 50);
        var none = Vector3.Zero;
        Cam.SetCameraPosByViewPos(start, ref none, true);
        // Precondition for the rest: the ray through this pixel finds no ground, so neither the
        // zoom anchor nor the drag below has a point to hold on to.
        Assert.False(Cam.RayCastGround(new Vector2(400, 590), out _));

        Cam.SetPosByDxF(2000, 400, 590);   // the anchor is in the sky: no shift
        Assert.Equal(start, Cam.ViewCenter);

        Cam.SetPosByDxF(800, 400, 590);
        Frame(Put(0, 400, 590));
        for (int i = 1; i <= 6; i++) Frame(Put(0, 400 - 20 * i, 590));
        Frame(Lift(0));
        Assert.False(Cam.IsDragging);
        Assert.Equal(start, Cam.ViewCenter);
    }

    [Fact]
    public void WithoutALiveCameraTheLevelUpdateDoesNothing()
    {
        Cam.Init(1400);
        var update = LodManager.Instance.LodUpdate;
        int calls = 0;
        LodManager.Instance.LodUpdateDispatcher.AddHandler(() => calls++);
        // Drops the call made when the handler was added, so any count left at the end comes from
        // UpdateLod.
        calls = 0;
        EngineObject.DestroyImmediate(Cam.GameObject);
        LodManager.Instance.UpdateLod();
        Assert.Equal(0, calls);
        Assert.Equal(update, LodManager.Instance.LodUpdate);
    }

    /// <summary>
    /// The stops run from 0 to 3, so these are the nearest indices outside on either side. Three
    /// calls take the bad index and each logs once, which gives the three lines counted at the end;
    /// the zoom must not move.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void AZoomStopThatDoesNotExistIsLoggedNotThrown(int level)
    {
        Cam.Init(1400);
        Assert.Equal(0f, Cam.GetDistanceByLodLevel(level));
        Cam.StartZoom(level, 0.5f, null);
        Cam.ScaleToLodLevel(level);
        Hold(40);
        Assert.Equal(1400f, Cam.CameraDxF, 0.5f);
        Assert.Equal(3, T.ErrorLines().Count(l => l.Contains("is not a zoom stop", StringComparison.Ordinal)));
    }
}
