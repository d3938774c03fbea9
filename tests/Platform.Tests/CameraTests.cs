/*
 * Checks a camera's projection against points worked out by hand, in both directions: world to
 * viewport or screen, and viewport or screen back to world points and rays. Make builds the camera
 * with round numbers and Near compares vectors with a small tolerance. The expected values rest on
 * the test engine's 800 × 600 screen, so a change to that size or to the settings in Make changes
 * them too.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class CameraTests : IDisposable
{
    private readonly TestEngine _t = new(); // screen 800 × 600

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A 90° field of view makes half the visible height equal to the depth, and the near plane at
    /// 1 puts ray origins one unit ahead of the camera. The orthographic size 3 is half the view's
    /// height.
    /// </summary>
    private static Camera Make(Vector3 pos, Vector3 euler, bool ortho = false)
    {
        var go = new GameObject("cam");
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 90;
        cam.orthographic = ortho;
        cam.orthographicSize = 3;
        cam.nearClipPlane = 1;
        return cam;
    }

    /// <summary>
    /// Compares by distance because rotation and projection leave rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // world point, expected viewport (x, y, depth): fov 90, aspect 4/3, camera at origin looking +z
    [InlineData(0, 0, 10, 0.5f, 0.5f, 10)]
    [InlineData(0, 10, 10, 0.5f, 1f, 10)]      // tan 45° = 1: top edge
    [InlineData(0, -5, 10, 0.5f, 0.25f, 10)]
    [InlineData(13.333333f, 0, 10, 1f, 0.5f, 10)] // right edge at aspect × depth
    [InlineData(-6.666667f, 5, 5, 0f, 1f, 5)]   // top-left corner
    public void PerspectiveProjectionMatchesHandComputedPoints(float x, float y, float z, float vx, float vy, float depth)
    {
        var cam = Make(Vector3.Zero, Vector3.Zero);
        Near(new Vector3(vx, vy, depth), cam.WorldToViewportPoint(new Vector3(x, y, z)));
        Near(new Vector3(vx * 800, vy * 600, depth), cam.WorldToScreenPoint(new Vector3(x, y, z)));
        // The way back needs the depth in z, since a viewport x and y alone only fix a ray.
        Near(new Vector3(x, y, z), cam.ViewportToWorldPoint(new Vector3(vx, vy, depth)));
    }

    [Fact]
    public void ScreenRaysStartOnTheNearPlaneAndPassThroughThePixel()
    {
        var cam = Make(new Vector3(0, 10, 0), new Vector3(90, 0, 0)); // looking straight down
        var centre = cam.ScreenPointToRay(new Vector2(400, 300));
        // From y 10, one unit down to the near plane gives y 9.
        Near(new Vector3(0, 9, 0), centre.Origin);
        Near(new Vector3(0, -1, 0), centre.Direction);

        // Top of the screen points towards +z on the ground (y up becomes z forward when looking down).
        var top = cam.ScreenPointToRay(new Vector2(400, 600));
        Assert.True(new Plane(Vector3.UnitY, 0).Raycast(top, out float d));
        // The top edge at depth 10 lies 10 units from the centre, which is z 10 on the ground.
        Near(new Vector3(0, 0, 10), top.GetPoint(d));

        var right = cam.ViewportPointToRay(new Vector2(1, 0.5f));
        new Plane(Vector3.UnitY, 0).Raycast(right, out d);
        // Half the width at depth 10 is 10 × 4/3 = 13.33.
        Near(new Vector3(13.333333f, 0, 0), right.GetPoint(d));
    }

    [Fact]
    public void OrthographicRaysAreParallelAndSizedByHalfHeight()
    {
        var cam = Make(new Vector3(0, 0, -10), Vector3.Zero, ortho: true);
        var corner = cam.ViewportPointToRay(new Vector2(1, 1));
        // Half height 3 times the aspect 4/3 gives half width 4, and z is -10 plus the near
        // distance 1.
        Near(new Vector3(4, 3, -9), corner.Origin);
        Near(Vector3.UnitZ, corner.Direction);
        // x is (2/4 + 1) / 2 = 0.75, y is (3/3 + 1) / 2 = 1 and the depth is 2 - (-10) = 12.
        Near(new Vector3(0.75f, 1f, 12), cam.WorldToViewportPoint(new Vector3(2, 3, 2)));
    }

    [Fact]
    public void AspectAndRenderTargetsFollowTheirSize()
    {
        var cam = Make(Vector3.Zero, Vector3.Zero);
        Assert.Equal(800f / 600f, cam.Aspect, 5);
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        cam.targetTexture = new RenderTexture(256, 256);
        Assert.Equal(1f, cam.Aspect, 5);
        Assert.Equal(256, cam.PixelWidth);
        // A value set by hand wins over the one derived from the 256 × 256 target.
        cam.Aspect = 3;
        Assert.Equal(3f, cam.Aspect);
    }

    [Fact]
    public void ProjectionMatrixAgreesWithViewportMaths()
    {
        var cam = Make(new Vector3(3, 4, -5), new Vector3(20, 30, 0));
        var p = new Vector3(2, 1, 8);
        var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewProjectionMatrix);
        var v = cam.WorldToViewportPoint(p);
        // Dividing by W gives -1 to 1 across the view, and (n + 1) / 2 turns that into the
        // viewport's 0 to 1.
        Assert.Equal(v.X, (clip.X / clip.W + 1) / 2, 4);
        Assert.Equal(v.Y, (clip.Y / clip.W + 1) / 2, 4);
        var ray = cam.ViewportPointToRay(new Vector2(v.X, v.Y));
        var toPoint = Vector3.Normalize(p - ray.Origin);
        // The dot product of two unit vectors is near 1 only when they point the same way, so p
        // lies on the ray.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }
}
