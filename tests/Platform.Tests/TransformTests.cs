/*
 * Pins down the conventions of transforms and rotation helpers: how poses combine through parents,
 * the order and range of Euler angles, where look rotations point, and what reparenting preserves.
 * Each test gets its own engine, since the test framework creates a new class instance per test
 * and disposes it afterwards. Vectors are compared through Near, which allows for float rounding.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class TransformTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position); // +z turned 90° about y is +x, scaled by 2
        // The parent's yaw alone decides the child's axes: +z turns to +x and +x turns to −z,
        // while scale leaves their length at 1.
        Near(Vector3.UnitX, child.Forward);
        Near(Vector3.UnitY, child.Up);
        Near(-Vector3.UnitZ, child.Right);

        child.SetParent(null); // keeps world pose
        Near(new Vector3(12, 0, 0), child.Position);
        // The child's own scale was 1; the parent's factor of 2 moves into it so that the world
        // size stays the same.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(Vector3.UnitX, child.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 0, 10)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        // Comparing rotations accepts any equivalent set of angles. The next check is stricter and
        // wants the same numbers back, so 200 and 350 must not return as −160 and −10.
        Assert.True(MathEx.Angle(q, MathEx.Euler(e)) < 0.01f, $"{e}");
        Assert.True(Vector3.Distance(new Vector3(x, y, z), e) < 0.01f, $"{e}");
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Pitching down 90° then yawing 90° points forward straight down, right towards −z.
        var q = MathEx.Euler(90, 90, 0);
        // The order matters: yawing first would turn +z to +x, which the pitch about x then leaves
        // alone, giving +x instead of −y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]   // parallel to up: falls back to the shortest turn
    [InlineData(0, -1, 0)]
    [InlineData(1, 1, 1)]
    public void LookRotationPointsForwardEvenWhenParallelToUp(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathEx.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        // Up can only be checked when forward is not vertical. For (1,1,1) the normalised y is
        // about 0.58, so that case is included.
        if (MathF.Abs(f.Y) < 0.99f) Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Fact]
    public void DetachChildrenMakesThemRootsAndCyclesAreRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // a is already the parent of b, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // Moving a after parenting carries b along to (1,0,0). Detaching must keep that world
        // position, not fall back to b's local zero.
        a.Position = new Vector3(1, 0, 0);
        a.DetachChildren();
        Assert.Null(b.Parent);
        Assert.Equal(0, a.ChildCount);
        Near(new Vector3(1, 0, 0), b.Position);
        Assert.Contains(b.GameObject, SceneManager.ActiveScene.Roots);
    }
}
