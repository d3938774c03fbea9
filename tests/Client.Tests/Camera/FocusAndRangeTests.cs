/*
 * Checks where the view centre lands and which callbacks fire when the rig's camera is flown,
 * nudged or moved among view ranges. The constructor sets the camera up before a test body runs,
 * leaving the view centre at the origin that the expected positions count from. Flight callbacks
 * and range events go as text into one list, so one assertion covers their order and their
 * arguments. Time passes by stepping the rig with Hold and Frame. Range builds a configured range,
 * and ViewRange's static members then tell which one has the focus.
 */
using System.Numerics;
using Game.Services.CameraService.Extension;
using Game.Services.MapService;
using Platform;

namespace Client.Tests.WorldView;

/// <summary>Flights, nudges, view ranges, the focus zoom limit and hold zones.</summary>
public class FocusAndRangeTests : CameraRig
{
    private readonly List<string> _calls = new();

    public FocusAndRangeTests() => Cam.Init(1400);

    [Theory]
    // frames of 0.25 s into a 1 s flight, eased fraction sin(s·π − π/2)/2 + 1/2
    [InlineData(1, 0.1464466f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.8535534f)]
    [InlineData(4, 1f)]
    public void AFlightEasesInAndOut(int frames, float fraction)
    {
        var target = new Vector3(80, 0, -40);
        Focus.FocusCameraOnTarget(target, 1f, b => _calls.Add("done " + b));
        Hold(frames, 0.25);
        Assert.Equal(80 * fraction, Cam.ViewCenter.X, 2);
        Assert.Equal(-40 * fraction, Cam.ViewCenter.Z, 2);
        // The callback is due on the fourth frame, when 4 × 0.25 s completes the 1 s flight; one
        // that fires earlier fails the first three rows.
        Assert.Equal(frames == 4 ? new[] { "done True" } : Array.Empty<string>(), _calls);
    }

    [Fact]
    public void DurationZeroArrivesAtOnceAndMinusOneKeepsThePreviousDuration()
    {
        // No frame runs before the asserts, so both the arrival and the callback must happen
        // inside the call.
        Focus.FocusCameraOnTarget(new Vector3(10, 0, 10), 0, b => _calls.Add("now " + b));
        Assert.Equal(new Vector3(10, 0, 10), Cam.ViewCenter);
        Assert.Equal(new[] { "now True" }, _calls);
        Focus.transitionDuration = 0.5f;
        // A duration of -1 flies with the stored 0.5 s and leaves that field alone; two frames of
        // 0.25 s then finish the flight. The null callback must be accepted.
        Focus.FocusCameraOnTarget(new Vector3(20, 0, 10), -1, null);
        Assert.Equal(0.5f, Focus.transitionDuration);
        Hold(2, 0.25);
        Assert.Equal(20f, Cam.ViewCenter.X, 2);
    }

    [Fact]
    public void AFlightReplacedOrCutShortTellsItsCallbackFalse()
    {
        Focus.FocusCameraOnTarget(new Vector3(50, 0, 0), 1, b => _calls.Add("first " + b));
        Frame(dt: 0.25);
        Focus.FocusCameraOnTarget(new Vector3(-50, 0, 0), 1, b => _calls.Add("second " + b));
        Assert.Equal(new[] { "first False" }, _calls);
        Frame(dt: 0.25);
        // An instant focus ends the running flight.
        Focus.FocusCameraOnTarget(new Vector3(5, 0, 5), 0, b => _calls.Add("instant " + b));
        Assert.Equal(new[] { "first False", "second False", "instant True" }, _calls);
        // Two seconds outlast either 1 s flight, so one that was still running would have carried
        // the centre away from (5, 0, 5).
        Hold(8, 0.25);
        Assert.Equal(new Vector3(5, 0, 5), Cam.ViewCenter);
        Assert.False(Focus.IsFlying);
    }

    [Fact]
    public void PickedItemsAreFlownToAndAnEmptyHitIsIgnored()
    {
        Focus.transitionDuration = 0;
        var box = new GameObject("Box", typeof(BoxCollider));
        box.Transform.Position = new Vector3(30, 0, 20);
        // Default hits carry no transform, so both pick handlers must return without moving the
        // centre.
        Focus.OnPickItem(default);
        Focus.OnPickItem2D(default);
        Assert.Equal(Vector3.Zero, Cam.ViewCenter);
        Assert.True(box.GetComponent<BoxCollider>()!.Raycast(new Ray(new Vector3(30, 10, 20), -Vector3.UnitY), out var hit));
        Focus.OnPickItem(hit);
        Assert.Equal(30f, Cam.ViewCenter.X, 3);
        Focus.OnPickItem2D(new RaycastHit2D { Transform = box.Transform });
        // A null selection must neither throw nor undo the move to the box, so Z stays at 20.
        Focus.OnPickAbleTransformSelected(null);
        Assert.Equal(20f, Cam.ViewCenter.Z, 3);
    }

    [Theory]
    // bits, x, y, which way the view centre moves (sign of x, sign of z)
    [InlineData(1, 0f, 100f, 0, 1)]
    [InlineData(2, 0f, 100f, 0, -1)]
    [InlineData(1 | 2, 0f, 100f, 0, 1)]       // up wins over down
    [InlineData(8, 100f, 0f, 1, 0)]
    [InlineData(4, 100f, 0f, -1, 0)]
    [InlineData(4 | 8, 100f, 0f, 1, 0)]       // right wins over left
    [InlineData(1 | 4, 100f, 100f, -1, 1)]
    [InlineData(0, 100f, 100f, 0, 0)]
    public void MoveNudgesByScreenDistances(int dir, float x, float y, int sx, int sz)
    {
        // With no flight time the nudge lands within the call. The distances are never negative:
        // the direction comes from the bits alone, and with no bit set the distances do nothing.
        Focus.transitionDuration = 0;
        Focus.Move(dir, x, y);
        var c = Cam.ViewCenter;
        Assert.Equal(sx, Sign(c.X));
        Assert.Equal(sz, Sign(c.Z));
    }

    /// <summary>
    /// The dead zone turns rounding residue on an axis that should not move into 0; Math.Sign alone
    /// would report 1 for 0.00001.
    /// </summary>
    private static int Sign(float v) => MathF.Abs(v) < 1e-3f ? 0 : Math.Sign(v);

    [Fact]
    public void MoveFliesWithTheDurationAndIsIgnoredDuringAFlight()
    {
        Focus.transitionDuration = 0.5f;
        Focus.Move(8, 100, 0);
        Assert.True(Focus.IsFlying);
        // This nudge comes while the first is in flight and must be dropped, not queued: 0.75 s is
        // enough to finish the 0.5 s flight, and Z is still 0 afterwards.
        Focus.Move(1, 0, 300);
        Hold(3, 0.25);
        Assert.True(Cam.ViewCenter.X > 0);
        Assert.Equal(0f, Cam.ViewCenter.Z, 3);
    }

    /// <summary>
    /// Builds the range on an inactive object so that its fields and callback are set before it is
    /// enabled and joins the static set. Changes are logged as the name and the new state, such as
    /// "a False".
    /// </summary>
    private ViewRange Range(string name, Vector3 at, float viewRadius, bool enterIn, float focusRadius = 0, float additionDistance = 0, float holdRadius = 0)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var v = go.AddComponent<ViewRange>();
        v.viewRadius = viewRadius;
        v.enterIn = enterIn;
        v.focusRadius = focusRadius;
        v.additionDistance = additionDistance;
        v.holdRadius = holdRadius;
        v.onChange = b => _calls.Add($"{name} {b}");
        go.SetActive(true);
        return v;
    }

    [Fact]
    public void TheFirstEnteredRangeHoldingTheViewCentreIsFocused()
    {
        var closed = Range("closed", new Vector3(0, 0, 0), 100, enterIn: false);
        // Measured flat, the distance is 10 and within the radius of 20; with the height of 30 it
        // would be about 31.6 and outside.
        var a = Range("a", new Vector3(10, 30, 0), 20, enterIn: true);  // its height is ignored
        var b = Range("b", new Vector3(-5, 0, 0), 20, enterIn: true);
        // Order of entry decides, not nearness: b is only 5 away and still loses to a. The closed
        // range also covers the centre but does not count without enterIn.
        Assert.Same(a, ViewRange.FocusViewRange);
        Assert.True(ViewRange.IsEnterIn());
        Assert.False(closed == ViewRange.FocusViewRange);

        a.Enabled = false;
        Assert.Same(b, ViewRange.FocusViewRange);
        Assert.Contains("a False", _calls);

        var none = Vector3.Zero;
        Cam.SetCameraPosByViewPos(new Vector3(300, 0, 0), ref none, true);
        Assert.Null(ViewRange.FocusViewRange);
        Assert.Equal("b False", _calls[^1]); // told on every range event
    }

    [Fact]
    public void ARangeLeavesTheSetWhenDisabledEvenWithTheCameraGone()
    {
        var v = Range("city", Vector3.Zero, 50, enterIn: true);
        // With the camera destroyed first, leaving the static set cannot depend on reading a view
        // centre.
        EngineObject.DestroyImmediate(Cam.GameObject);
        v.Enabled = false;
        Assert.DoesNotContain(v, ViewRange.ViewRanges);
        Assert.False(v.FocusOn);
    }

    /// <summary>
    /// Between the radii the minimum falls linearly from the range's 3000 to the component's 800.
    /// At 40 the share is (40 − 20) / (60 − 20) = 0.5, giving 1900; at 59 it is 0.975, giving 855.
    /// </summary>
    [Theory]
    // distance of the view centre from the range, expected minimum zoom (focus 20, view 60, 3000 inside, 800 outside)
    [InlineData(0f, 3000f)]
    [InlineData(20f, 3000f)]
    [InlineData(40f, 1900f)]
    [InlineData(59f, 855f)]
    [InlineData(70f, 1234f)] // no focused range: left as it was
    public void FocusInBlendsTheMinimumZoomBetweenTheRadii(float d, float expected)
    {
        var focusIn = Cam.GameObject.AddComponent<FocusIn>();
        focusIn.additionDistance = 800;
        // A value that neither limit produces, so the row at 70 can tell "left alone" from
        // "written".
        Cam.additionMinDxF = 1234;
        Range("city", Vector3.Zero, 60, enterIn: true, focusRadius: 20, additionDistance: 3000);
        var none = Vector3.Zero;
        Cam.SetCameraPosByViewPos(new Vector3(d, 0, 0), ref none, true);
        Frame();
        Assert.Equal(expected, Cam.additionMinDxF, 1f);
    }

    [Theory]
    [InlineData(39f)]
    [InlineData(40f)] // exactly at the radius: 0 / 0 without the step
    public void AZeroWidthFocusBlendIsReportedAndStepsAtTheRadius(float d)
    {
        var focusIn = Cam.GameObject.AddComponent<FocusIn>();
        focusIn.additionDistance = 800;
        Range("city", Vector3.Zero, 40, enterIn: true, focusRadius: 40, additionDistance: 3000);
        // The report is expected as soon as the range is enabled, before any frame runs.
        Assert.Contains("viewRadius equals focusRadius", T.Log.ToString(), StringComparison.Ordinal);
        var none = Vector3.Zero;
        Cam.SetCameraPosByViewPos(new Vector3(d, 0, 0), ref none, true);
        Frame();
        Assert.Equal(3000f, Cam.additionMinDxF, 1f);
    }

    [Fact]
    public void HoldZonesHideTheObjectsTheyReachAndTheyStayHidden()
    {
        var registry = new GameObject("Registry").AddComponent<MapPositionManager>();
        MapPosition Place(float x)
        {
            var go = new GameObject("Tree" + x);
            go.SetActive(false);
            go.Transform.Position = new Vector3(x, 0, 0);
            var p = go.AddComponent<MapPosition>();
            // An object's own distance adds to the zone's holdRadius, so the city reaches 5 + 1 =
            // 6: 5.9 and 6 are hidden, 6.1 is not.
            p.distance = 1;
            go.SetActive(true);
            return p;
        }
        var inside = Place(5.9f);
        var edge = Place(6f);      // at exactly both radii: hidden
        var outside = Place(6.1f);
        var city = Range("city", Vector3.Zero, 50, enterIn: true, holdRadius: 5);

        registry.UpdateViewRange(city);
        Assert.Equal(registry.invalidPos, inside.Transform.Position);
        Assert.Equal(registry.invalidPos, edge.Transform.Position);
        Assert.Equal(6.1f, outside.Transform.Position.X);
        // Hidden objects drop out of the count: three were placed and two hidden.
        Assert.Equal(1, registry.Count);

        // Placed later inside the zone: hidden at once.
        var late = Place(2);
        // UpdateViewRange is not called again, so the registry must have remembered the city's
        // zone to hide this one.
        late.OnSpawn();
        Assert.Equal(registry.invalidPos, late.Transform.Position);

        // Removing the zone does not bring hidden objects back to their old positions.
        registry.RemoveViewRange(city);
        Assert.Equal(registry.invalidPos, inside.Transform.Position);
        Assert.False(registry.IsCollide(outside));
    }
}
