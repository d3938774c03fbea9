/*
 * Checks ray casts, box overlaps and trigger events against small scenes whose answers can be
 * worked out by hand or by brute force. xUnit builds a new instance for each test case, so every
 * case gets its own engine in _t, which Dispose shuts down. The query tests ask straight after
 * adding colliders, while the trigger test must step a frame before events appear. Probe.Journal
 * is static and outlives an instance, so the constructor empties it before entries are counted.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class PhysicsQueryTests : IDisposable
{
    private readonly TestEngine _t = new();

    public PhysicsQueryTests() => Probe.Journal.Clear();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 8.15f)] // down onto the top cap at 0.85 + 1
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, true, 4.5f)] // side of the cylinder
    [InlineData(-5f, 2.1f, 0f, 1f, 0f, 0f, false, 0f)] // above the top cap
    [InlineData(-5f, 1.85f, 0f, 1f, 0f, 0f, true, 5f)] // grazes the cap's highest point
    public void CapsuleRayCasts(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var go = new GameObject("hero");
        // The radius stays at its default, which the rows show to be 0.5: from x = -5 the side is
        // met after 4.5. Height includes the caps, so the shape spans 0.85 ± 1 in y, from -0.15 to
        // 1.85.
        var cap = go.AddComponent<CapsuleCollider>();
        (cap.center, cap.height) = (new Vector3(0, 0.85f, 0), 2);
        Assert.Equal(hits, cap.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var hit, 100));
        // A miss row carries 0 as a filler distance, so the distance is compared only on a hit.
        if (hits) Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(-0.15f, cap.WorldBounds.Min.Y, 4);
        Assert.Equal(1.85f, cap.WorldBounds.Max.Y, 4);
    }

    [Fact]
    public void BoxOverlapsFilterByLayerMaskAndTriggers()
    {
        var a = new GameObject("a") { Layer = 3 };
        a.AddComponent<BoxCollider>();
        var b = new GameObject("b") { Layer = 4 };
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        // The only trigger in the scene, and the only collider on layer 4, so the mask and the
        // trigger flag can each single it out.
        b.AddComponent<SphereCollider>().isTrigger = true;
        var far = new GameObject("far") { Layer = 3 };
        far.Transform.Position = new Vector3(10, 0, 0);
        far.AddComponent<BoxCollider>();

        var buf = new Collider[4];
        var world = _t.Engine.Physics;
        var probe = new Bounds(new Vector3(0.6f, 0, 0), new Vector3(0.2f));
        Assert.Equal(2, world.OverlapBox(probe, buf, LayerMask.AllLayers));
        // Masks hold one bit per layer index, so 1 << 4 admits layer 4 alone and leaves b as the
        // single result in slot 0.
        Assert.Equal(1, world.OverlapBox(probe, buf, 1 << 4));
        Assert.Equal("b", buf[0].Name);
        Assert.Equal(1, world.OverlapBox(probe, buf, LayerMask.AllLayers, includeTriggers: false));
        Assert.Equal("a", buf[0].Name);
        Assert.False(Physics.CheckBox(new Vector3(5, 0, 0), new Vector3(1), LayerMask.AllLayers));
        // The second argument acts as half extents: 9 + 0.6 = 9.6 passes the near face of far at
        // 9.5, whereas a full size of 0.6 would stop at 9.3 and miss.
        Assert.True(Physics.CheckBox(new Vector3(9, 0, 0), new Vector3(0.6f), 1 << 3));
        Assert.False(Physics.CheckBox(new Vector3(9, 0, 0), new Vector3(0.6f), 1 << 4));
    }

    [Fact]
    public void TriggerSweepFindsExactlyThePairsABruteForceFinds()
    {
        // The fixed seed repeats the same layout on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 2, rng.NextSingle() * 20);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            // Shape cycles by 3 and trigger by 4, so over 12 steps each shape occurs both with and
            // without the trigger flag.
            c.isTrigger = i % 4 == 0;
            go.AddComponent<Probe>();
            colliders.Add(c);
        }
        _t.Frames(1);
        int expected = 0;
        for (int i = 0; i < colliders.Count; i++)
        for (int j = i + 1; j < colliders.Count; j++)
        {
            var (a, b) = (colliders[i], colliders[j]);
            // A pair needs at least one trigger. It adds 2 because both objects carry a Probe and
            // each logs its own enter.
            if ((a.isTrigger || b.isTrigger) && a.WorldBounds.Intersects(b.WorldBounds) && ExactOverlap(a, b)) expected += 2;
        }
        // Guards against a layout with hardly any overlaps, where the comparison would prove
        // little.
        Assert.True(expected > 10);
        Assert.Equal(expected, Probe.Journal.Count(l => l.Contains(":TriggerEnter:")));
        _t.Frames(1);
        Assert.Equal(expected, Probe.Journal.Count(l => l.Contains(":TriggerEnter:"))); // no repeats while staying
    }

    /// <summary>
    /// Called only for pairs whose bounds already intersect. A pair with a box has no segment form
    /// and returns true, leaving the bounds test as the verdict.
    /// </summary>
    private static bool ExactOverlap(Collider a, Collider b)
    {
        // Treats a sphere as a segment of zero length, so spheres and capsules share one rule:
        // distance between segments against the sum of radii.
        static (Vector3, Vector3, float)? Seg(Collider c) => c switch
        {
            SphereCollider s => (s.WorldCenter, s.WorldCenter, s.WorldRadius),
            CapsuleCollider k => (k.WorldSegment.A, k.WorldSegment.B, k.WorldRadius),
            _ => null,
        };
        if (Seg(a) is not { } x || Seg(b) is not { } y) return true;
        // Dense sampling of both segments is enough for the test's random layout.
        float best = float.MaxValue;
        // Both loops include 50, so the segment ends are sampled too. The sampled minimum can only
        // be equal to or above the true distance.
        for (int i = 0; i <= 50; i++)
        for (int j = 0; j <= 50; j++)
            best = MathF.Min(best, Vector3.Distance(Vector3.Lerp(x.Item1, x.Item2, i / 50f), Vector3.Lerp(y.Item1, y.Item2, j / 50f)));
        return best <= x.Item3 + y.Item3;
    }

    [Fact]
    public void RaycastIntoABufferKeepsTheNearestHitsInOrder()
    {
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("b" + i);
            // Boxes are made farthest first, z = 10 down to 2, so creation order cannot pass for
            // distance order.
            go.Transform.Position = new Vector3(0, 0, 10 - 2 * i);
            go.AddComponent<BoxCollider>();
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var hits = new RaycastHit[3];
        Assert.Equal(3, Physics.RaycastNonAlloc(ray, hits, 100));
        // The buffer is smaller than the five hits, so b1 and b0, the farthest, must be the ones
        // dropped.
        Assert.Equal(new[] { "b4", "b3", "b2" }, hits.Select(h => h.Collider.Name));
        var all = new RaycastHit[8];
        Assert.Equal(5, Physics.RaycastNonAlloc(ray, all, 100));
        Assert.Equal(Physics.RaycastAll(ray, 100).Select(h => h.Collider.Name), all.Take(5).Select(h => h.Collider.Name));
        // Near faces lie at 1.5, 3.5, 5.5 and so on, so a limit of 4.6 reaches two boxes.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, all, 4.6f));
    }
}
