/*
 * Checks ray casts through the static Physics calls and on single colliders, and the enter and
 * exit events of triggers. Put places a collider of a given type on a layer, and the tests then
 * resize, move or disable it and query again. Rays see such changes at once, but trigger events
 * need _t.Frames to run. The constructor clears the shared static journal and names the layers
 * that LayerMask.GetMask looks up.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class PhysicsTests : IDisposable
{
    private readonly TestEngine _t = new();

    public PhysicsTests()
    {
        Probe.Journal.Clear();
        LayerMask.Define(8, "Ground");
        LayerMask.Define(9, "Units");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Leaves the collider at its default shape, so a test that needs another size sets it on the
    /// returned component.
    /// </summary>
    private static T Put<T>(string name, Vector3 pos, int layer) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>();
    }

    [Fact]
    public void RayCastsHitTheNearestColliderOnTheMaskAndListAllByDistance()
    {
        var ground = Put<PlaneCollider>("ground", Vector3.Zero, 8);
        ground.size = Vector2.Zero; // unbounded
        var box = Put<BoxCollider>("box", new Vector3(0, 1, 0), 9);
        box.size = new Vector3(2, 2, 2);
        var ball = Put<SphereCollider>("ball", new Vector3(0, 5, 0), 9);
        // Looking down from y = 10, the tops lie at 5.5 (ball), 2 (box) and 0 (ground), which
        // gives distances of 4.5, 8 and 10.
        var ray = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(("ball", 4.5f), (hit.Collider.Name, hit.Distance));
        Assert.Equal(new Vector3(0, 5.5f, 0), hit.Point);

        Assert.True(Physics.Raycast(ray, out hit, 100, LayerMask.GetMask("Ground")));
        Assert.Equal(("ground", 10f), (hit.Collider.Name, hit.Distance));
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.Equal(new[] { "ball", "box", "ground" }, Physics.RaycastAll(ray).Select(h => h.Collider.Name));
        // A limit of 8.5 keeps the box at 8 and cuts the ground at 10.
        Assert.Equal(new[] { "ball", "box" }, Physics.RaycastAll(ray, 8.5f).Select(h => h.Collider.Name));

        Assert.False(Physics.Raycast(ray, out _, 4f));
        ball.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(("box", 8f), (hit.Collider.Name, hit.Distance));
        // The ball is enabled again and is still the nearest, so only its layer can keep it out: a
        // cast without a mask skips layer 2.
        ball.GameObject.Layer = 2; // Ignore Raycast
        ball.Enabled = true;
        Assert.Equal("box", Physics.RaycastAll(ray)[0].Collider.Name);
    }

    [Fact]
    public void SingleColliderCastsRespectRotationScaleAndBounds()
    {
        var box = Put<BoxCollider>("box", new Vector3(5, 0, 0), 0);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(0, 0, 0), Vector3.UnitX);
        Assert.True(box.Raycast(ray, out var hit, 100));
        // The half diagonal of the square is √2, so the corner faces the ray at 5 - 1.414 = 3.586.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 3); // corner of a 2×2 square turned 45°
        // The scaled box reaches only y = 1, so a ray at y = 3 passes above it.
        Assert.False(box.Raycast(new Ray(new Vector3(0, 3, 0), Vector3.UnitX), out _, 100));

        var plane = Put<PlaneCollider>("plane", Vector3.Zero, 0);
        // The size is the full width, so the plane ends at ±2: 1.9 is inside and 2.1 outside.
        plane.size = new Vector2(4, 4);
        Assert.True(plane.Raycast(new Ray(new Vector3(1.9f, 3, 1.9f), -Vector3.UnitY), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(2.1f, 3, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void TriggersRaiseEnterAndExitOnBothObjects()
    {
        var zone = Put<SphereCollider>("zone", Vector3.Zero, 0);
        zone.isTrigger = true;
        zone.radius = 1;
        zone.GameObject.AddComponent<Probe>();
        var walker = Put<BoxCollider>("walker", new Vector3(5, 0, 0), 0);
        walker.GameObject.AddComponent<Probe>();
        _t.Frames(1);
        Assert.DoesNotContain(Probe.Journal, s => s.Contains("Trigger", StringComparison.Ordinal));

        // The walker now spans x from 0.7 to 1.7 and so cuts into the zone's radius of 1.
        walker.Transform.Position = new Vector3(1.2f, 0, 0);
        // Two frames are stepped but one enter per object is expected, so staying inside must not
        // raise it again. The comparison also fixes the order, zone before walker.
        _t.Frames(2);
        Assert.Equal(new[] { "zone:TriggerEnter:walker", "walker:TriggerEnter:zone" }, Probe.Journal.Where(s => s.Contains("Trigger", StringComparison.Ordinal)));

        // Drops the enter entries so that the exit list can be compared whole.
        Probe.Journal.Clear();
        walker.Transform.Position = new Vector3(5, 0, 0);
        _t.Frames(1);
        Assert.Equal(new[] { "zone:TriggerExit:walker", "walker:TriggerExit:zone" }, Probe.Journal.Where(s => s.Contains("Trigger", StringComparison.Ordinal)));
    }
}
