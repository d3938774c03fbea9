/*
 * Checks the draw list that turns the engine's renderers and one camera into a draw order and into
 * runs that can be drawn together. Add and Make set up renderers, DrawList.Build works out the
 * visible items, and Names and Runs turn the outcome into short strings to compare. Most tests
 * build the same list again after a change, so they also cover what the list carries over from one
 * build to the next. The last test checks the renderer bounds, which follow the transform and the
 * mesh.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class DrawListTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Camera _camera;
    /// <summary>
    /// One mesh shared by the renderers from Add, with half extents of 0.5: scaled by 4, the bounds
    /// below reach 2.
    /// </summary>
    private readonly Mesh _cube = Primitives.Get("Cube")!;

    public DrawListTests()
    {
        _camera = new GameObject("MainCamera").AddComponent<Camera>(); // at the origin looking +z
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The renderer takes its mesh from the filter on the same object, so both are added. The
    /// result is returned for later moves.
    /// </summary>
    private MeshRenderer Add(string name, Vector3 position, Material material, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().sharedMesh = _cube;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.sortingOrder = sortingOrder;
        return r;
    }

    /// <summary>
    /// The queue decides the broad group an item is drawn in: geometry, then transparent, then
    /// overlay.
    /// </summary>
    private static Material Make(string shader, int queue = RenderQueue.Geometry) => new(Shader.Find(shader)) { RenderQueue = queue };

    /// <summary>
    /// Lists the renderers in draw order; culled ones are missing from it.
    /// </summary>
    private static string Names(DrawList list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Order.Length; i++) names.Add(list[i].Renderer.Name);
        return string.Join(" ", names);
    }

    /// <summary>
    /// Writes each run as its item count, with a "b" when the run has a joined batch, so "3b" is
    /// three items in one batch.
    /// </summary>
    private static string Runs(DrawList list) => string.Join(" ", list.Runs.ToArray().Select(r => r.Batch != null ? $"{r.Count}b" : $"{r.Count}"));

    [Fact]
    public void OpaqueItemsGroupByShaderAndMaterialThenTransparentOnesDrawBackToFrontBySortingOrder()
    {
        var a = Make("Test/A");
        var b = Make("Test/B");
        var glass = Make("Test/Glass", RenderQueue.Transparent);
        var overlay = Make("Test/Glass", RenderQueue.Overlay);
        Add("b1", new Vector3(0, 0, 5), b);
        Add("near glass", new Vector3(0, 0, 4), glass);
        Add("a1", new Vector3(1, 0, 9), a);
        Add("overlay", new Vector3(0, 0, 20), overlay);
        var farGlass = Add("far glass", new Vector3(0, 0, 12), glass);
        Add("b2", new Vector3(-1, 0, 6), b);
        Add("front glass", new Vector3(0, 0, 30), glass, sortingOrder: 1);
        Add("a2", new Vector3(2, 0, 7), a);

        var list = new DrawList();
        list.Build(_t.Engine.Rendering, _camera);

        // Depth does not order the opaque items: a1 at z 9 precedes a2 at 7, yet b1 at 5 precedes
        // b2 at 6. Glass goes from z 12 to z 4, then sorting order 1 puts "front glass" after both
        // although it is farthest at z 30. The overlay queue comes last.
        Assert.Equal("a1 a2 b1 b2 far glass near glass front glass overlay", Names(list));
        // Transparent neighbours of one material join too, in their back-to-front order.
        Assert.Equal("2b 2b 3b 1", Runs(list));

        // Same items next frame, one of them moved: the order follows.
        Assert.Equal("a1 a2 b1 b2 far glass near glass front glass overlay", Names(Rebuilt(list)));
        // At z 3 it is now nearer than the other glass at z 4, so the two swap places.
        farGlass.Transform.Position = new Vector3(0, 0, 3);
        Assert.Equal("a1 a2 b1 b2 near glass far glass front glass overlay", Names(Rebuilt(list)));
    }

    /// <summary>
    /// Builds into the given list instead of a new one, so stale order from the previous build
    /// would show up.
    /// </summary>
    private DrawList Rebuilt(DrawList list)
    {
        list.Build(_t.Engine.Rendering, _camera);
        return list;
    }

    [Fact]
    public void CullingFollowsMovesOfTheRendererAndOfTheCamera()
    {
        var m = Make("Test/A");
        var ahead = Add("ahead", new Vector3(0, 0, 10), m);
        var behind = Add("behind", new Vector3(0, 0, -10), m);
        var list = new DrawList();

        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("ahead", Names(list));

        // The small x offset leaves it well inside the view, so both are now visible.
        behind.Transform.Position = new Vector3(0.5f, 0, 10);
        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("ahead behind", Names(list));

        // Turned by 180°, the camera looks along -z and both objects at z 10 are behind it.
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("", Names(list));

        ahead.Transform.Position = new Vector3(0, 0, -10);
        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("ahead", Names(list));

        // Off the camera's culling mask, then back on.
        ahead.GameObject.Layer = 3;
        // Clears bit 3 only, so the camera still sees the other layers.
        _camera.cullingMask = ~(1 << 3);
        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("", Names(list));
        _camera.cullingMask = LayerMask.AllLayers;
        list.Build(_t.Engine.Rendering, _camera);
        Assert.Equal("ahead", Names(list));
    }

    [Fact]
    public void AJoinedDrawSettlesWhenNothingChangesAndMovesOnWhenAPartDoes()
    {
        var m = Make("Test/A");
        var parts = Enumerable.Range(0, 3).Select(i => Add("p" + i, new Vector3(i, 0, 10), m)).ToArray();
        var list = new DrawList();
        // Rebuilds and requires exactly one run, so a split into several draws fails here. The
        // batch is returned to compare its identity and version between builds.
        StaticBatch Batch()
        {
            list.Build(_t.Engine.Rendering, _camera);
            return Assert.Single(list.Runs.ToArray()).Batch!;
        }

        var batch = Batch();
        int version = batch.ContentVersion;
        Assert.False(batch.IsStatic);
        Batch();
        // This is the third build without a change. The batch object is kept, it now counts as
        // static and its version has not moved.
        Assert.Same(batch, Batch());
        Assert.True(batch.IsStatic);
        Assert.Equal(version, batch.ContentVersion);

        var steps = new Action[]
        {
            () => parts[1].Transform.Position += Vector3.UnitY,             // a part moves
            () => parts[0].Transform.LocalScale = new Vector3(-1, 1, 1),     // a part is mirrored
            () => parts[2].Enabled = false,                                  // a part leaves
            () => parts[2].Enabled = true,                                   // and comes back
        };
        // After each step the same batch object must be reused, with a new version and no longer
        // static. The version is stored again so that the next step is compared with this one.
        foreach (var step in steps)
        {
            step();
            Assert.Same(batch, Batch());
            Assert.NotEqual(version, batch.ContentVersion);
            Assert.False(batch.IsStatic);
            version = batch.ContentVersion;
        }

        // A mesh edited in place moves the batch on too.
        var own = new Mesh { Vertices = _cube.Vertices, Triangles = _cube.Triangles };
        parts[1].GetComponent<MeshFilter>()!.sharedMesh = own;
        // Takes in the swap to the new mesh first, so the version noted next can only change
        // through the edit of the vertices.
        Batch();
        version = batch.ContentVersion;
        own.Vertices = own.Vertices.Select(v => v * 2).ToArray();
        Assert.NotEqual(version, Batch().ContentVersion);
    }

    [Fact]
    public void BoundsFollowTheTransformAndTheMesh()
    {
        var r = Add("r", new Vector3(1, 2, 3), Make("Test/A"));
        Assert.Equal(new Vector3(1, 2, 3), r.Bounds.Center);
        r.Transform.LocalScale = new Vector3(4, 4, 4);
        Assert.Equal(new Vector3(2, 2, 2), r.Bounds.Extents);
        var parent = new GameObject("parent").Transform;
        // With false the local position (1, 2, 3) is kept, so moving the parent to x 10 puts the
        // centre at x 11.
        r.Transform.SetParent(parent, false);
        parent.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 2, 3), r.Bounds.Center);
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 2 } };
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        // The triangle's own centre is (0.5, 0.5, 0). Scaled by 4 it is (2, 2, 0), added to (11,
        // 2, 3).
        Assert.Equal(new Vector3(13, 4, 3), r.Bounds.Center);
        // Bounds set by hand replace those from the vertices, and centring them on zero brings the
        // centre back to the object's position.
        mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(new Vector3(11, 2, 3), r.Bounds.Center);
    }
}
