/*
 * Exercises the developer test tools end to end: the cube load test, mesh combining, the tile grid
 * and its colour pulse, atlas printing, the replacement-shader camera, the tools panel, the
 * skeleton overview and the camera shake. Each test builds its own objects, runs frames on a
 * TestEngine and then reads component state, drawn buttons or the log. Input is scripted: steps
 * queued on the ScriptedInput are used up as frames run, so a test must run enough frames to
 * consume what it queued. The constructor connects that input to the engine before a test body
 * starts.
 */
using System.Numerics;
using Game.Services.MapService.Internal;
using Platform;
using Platform.Skeletal;
using Platform.Tests;
using Test;
using ToolsProject;

namespace Client.Tests.Tools;

public sealed class DevTestsTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ScriptedInput _input = new();

    public DevTestsTests() => _t.Engine.InputSource = _input;

    public void Dispose() => _t.Dispose();

    /// <summary>A left click at a point given from the screen's top-left corner (the screen is 800 × 600).</summary>
    private void Click(Vector2 topLeft)
    {
        // Mouse positions count y upwards from the bottom, so a point 20 below the top edge
        // becomes y 580.
        var at = new Vector2(topLeft.X, 600 - topLeft.Y);
        // Press and release are separate steps, hence the two frames below; with fewer, the
        // release would stay queued and leak into the next click.
        _input.Then(s => { s.MousePosition = at; s.PressKey(KeyCode.Mouse0); }).Then(s => s.ReleaseKey(KeyCode.Mouse0));
        _t.Frames(2);
    }

    /// <summary>
    /// Makes a red cube from the shared primitive mesh, with a material of its own. A parent is
    /// attached without keeping the world position, so positions set afterwards through
    /// LocalPosition are relative to it.
    /// </summary>
    private static GameObject Cube(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Plain")) { Color = new Color(1, 0, 0, 1) };
        return go;
    }

    [Fact]
    public void EachPressOfAddAfterTheFirstLaysAThousandCubesAlongTheStripAndMovesOnAColumnPastTheFarEdge()
    {
        var root = new GameObject("Load test");
        root.Transform.Position = new Vector3(100, 0, 0);
        var scene = root.AddComponent<TestMainScene>();
        _t.Frames(1);
        // Buttons are known once a frame has drawn them, so a frame has to run before this check.
        Assert.Equal(TestMainScene.AddButton, Assert.Single(_t.Engine.Gui.Buttons).Rect);

        Click(TestMainScene.AddButton.Center);
        // The first press lays a single cube, the origin; thousands start with the second press.
        var origin = Assert.Single(scene.goList!);
        Assert.Same(origin, scene.originObject);
        Assert.Same(root.Transform, origin.Transform.Parent);
        Assert.Equal(new Vector3(-4, 0, 7), origin.Transform.LocalPosition);

        Click(TestMainScene.AddButton.Center);
        Assert.Equal(1001, scene.goList!.Count);
        Assert.Equal((0, 1), (scene.indexX, scene.indexZ));
        var last = scene.goList[^1].Transform;
        Assert.Same(root.Transform, last.Parent);
        Assert.Equal(-4f, last.LocalPosition.X);
        // The first strip starts one unit below the origin's z, and its cubes are 0.0005 apart: 7
        // - 1 - 0.4995 = 5.5005 for the last of the thousand.
        Assert.Equal(7 - 1 - 0.0005f * 999, last.LocalPosition.Z, 4);
        // The root stands at x 100, so local x -4 is world x 96. This shows that the cubes are
        // placed relative to the root.
        Assert.Equal(96f, last.Position.X, 4);

        // The 14th strip reaches z −7.5: the next press starts the next column.
        for (int press = 2; press <= 14; press++) scene.Add();
        // Fourteen strips are down by now, one from the second click and thirteen from the loop.
        // That fills column 0, so indexX steps to 1 and indexZ returns to 0.
        Assert.Equal((1, 0), (scene.indexX, scene.indexZ));
        Assert.Equal(1 + 14 * 1000, scene.goList.Count);
        scene.Add();
        // Columns are one unit apart: -4 + 1 = -3.
        Assert.Equal(-3f, scene.goList[^1].Transform.LocalPosition.X);
    }

    [Fact]
    public void AddingStopsAfterTheNinthColumnAndRemovingDestroysEveryCubeAndTheTestObject()
    {
        var root = new GameObject("Load test");
        var scene = root.AddComponent<TestMainScene>();
        _t.Frames(1);
        scene.Add();
        // The call above laid the origin cube, so these 126 presses are all full strips: nine
        // columns of fourteen, 126,000 cubes plus the origin.
        for (int press = 0; press < 9 * 14; press++) scene.Add();
        Assert.Equal((9, 0), (scene.indexX, scene.indexZ));
        int count = scene.goList!.Count;
        Assert.Equal(1 + 9 * 14 * 1000, count);
        // With indexX at 9 the press must change nothing.
        scene.Add();
        Assert.Equal(count, scene.goList.Count);

        // The copy is needed because RemoveCuber leaves goList null, and the cubes still have to
        // be checked afterwards.
        var cubes = scene.goList.ToArray();
        // One cube is destroyed beforehand so that RemoveCuber meets a dead entry in its list and
        // must still get through the rest.
        EngineObject.Destroy(cubes[5]);
        _t.Frames(1);
        scene.RemoveCuber();
        // Destroy takes effect when a frame runs, so the objects are checked after one.
        _t.Frames(1);
        Assert.All(cubes, c => Assert.False(EngineObject.IsAlive(c)));
        Assert.False(EngineObject.IsAlive(root));
        Assert.Null(scene.goList);
    }

    [Fact]
    public void CombiningJoinsEveryMeshUnderTheObjectInWorldSpaceAndHidesTheSources()
    {
        var root = new GameObject("Combine");
        var combine = root.AddComponent<CombineMesh>();
        var a = Cube("a", root.Transform);
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        var b = Cube("b", root.Transform);
        b.Transform.LocalPosition = new Vector3(0, 5, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var hidden = Cube("hidden", root.Transform);
        // An inactive cube must stay out of the result, which is why the counts below are twice
        // one cube and not three times.
        hidden.SetActive(false);
        // Moving the root after placing the children makes world and local positions differ by 3
        // in z, so bounds taken in local space would fail the check.
        root.Transform.Position = new Vector3(0, 0, 3);

        var mesh = combine.SaveMesh();
        var cube = Primitives.Get("Cube")!;
        Assert.Equal(2 * cube.VertexCount, mesh.VertexCount);
        Assert.Equal(2 * cube.Triangles.Length, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals!.Length);
        // Cube b is scaled by 2, so normals that went through its matrix without being normalised
        // again would not have length 1.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // a spans x 9.5..10.5 at z 3; b is twice as big around (0, 5, 3).
        Assert.Equal(new Vector3(-1, -0.5f, 2), mesh.Bounds.Min);
        // x comes from a (10 + 0.5), while y and z come from b, whose half size is 1: 5 + 1 = 6
        // and 3 + 1 = 4.
        Assert.Equal(new Vector3(10.5f, 6, 4), mesh.Bounds.Max);
        // The second cube's indices point at its own vertices.
        Assert.Equal(cube.Triangles[0] + cube.VertexCount, mesh.Triangles[cube.Triangles.Length]);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Same(mesh, combine.Combined);
    }

    /// <summary>
    /// Cells are numbered along x first, then y: in a grid of size 3, cell 8 is x 2, y 2, and its
    /// vertices start at 4 * 8 = 32. A u range starting at 0.5 marks a red cell, one starting at 0
    /// a plain cell. The empty red list covers a grid without red cells.
    /// </summary>
    [Theory]
    // grid size, red cells: cell whose corners are checked, its u range
    [InlineData(2, new[] { 1, 3 }, 1, 0.5f)]
    [InlineData(2, new[] { 1, 3 }, 2, 0f)]
    [InlineData(3, new int[0], 8, 0f)]
    [InlineData(3, new[] { 8 }, 8, 0.5f)]
    public void TheTileGridHasFourCornersAndTwoTrianglesPerCellAndRedCellsReadTheRightHalf(int size, int[] red, int cell, float u0)
    {
        var target = Cube("tiles");
        var effect = new GameObject("effect").AddComponent<TileEffect>();
        effect.testObj = target;
        effect.GenerateEffect(size, red);

        var mesh = target.GetComponent<MeshFilter>()!.sharedMesh!;
        // The grid must be a new mesh. Cubes share the primitive, so writing into it would change
        // every other cube; its 24 vertices are checked for that reason.
        Assert.NotSame(Primitives.Get("Cube"), mesh);
        Assert.Equal(24, Primitives.Get("Cube")!.VertexCount);
        Assert.Equal(4 * size * size, mesh.VertexCount);
        Assert.Equal(6 * size * size, mesh.Triangles.Length);
        int x = cell % size, y = cell / size, v = 4 * cell;
        Assert.Equal(new[] { new Vector3(x, y, 0), new Vector3(x + 1, y, 0), new Vector3(x + 1, y + 1, 0), new Vector3(x, y + 1, 0) }, mesh.Vertices[v..(v + 4)]);
        // The two triangles share the diagonal from corner 0 to corner 2. For cell 1, where v is
        // 4, the indices are 6, 4, 5 and 7, 4, 6.
        Assert.Equal(new[] { v + 2, v, v + 1, v + 3, v, v + 2 }, mesh.Triangles[(6 * cell)..(6 * cell + 6)]);
        Assert.Equal(new[] { new Vector2(u0, 0), new Vector2(u0 + 0.5f, 0), new Vector2(u0 + 0.5f, 1), new Vector2(u0, 1) }, mesh.UV![v..(v + 4)]);
        // The sign of the normal is left open; it just has to lie along z.
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, MathF.Abs(n.Z), 4));
        Assert.Equal(new Vector3(size, size, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void TheTileColourPulsesBetweenItsOwnAndTheFadedWhiteOnItsOwnMaterial()
    {
        var target = Cube("tiles");
        // Taken before the first frame, because TileEffect then swaps the renderer's material for
        // its own.
        var shared = target.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var effect = new GameObject("effect").AddComponent<TileEffect>();
        effect.testObj = target;
        // A frame of zero length lets the component start without moving the pulse on, so the
        // times below count from its beginning.
        _t.Frames(1, 0);
        Assert.NotSame(shared, effect.mat);
        Assert.Same(effect.mat, target.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Twenty frames of 0.05 make one second, the time from the material's own colour to
        // PulseColor; the next twenty bring it back.
        _t.Frames(20, 0.05);
        Near(TileEffect.PulseColor, effect.mat!.Color);
        _t.Frames(20, 0.05);
        Near(new Color(1, 0, 0, 1), effect.mat.Color);
        // Half a second is halfway up again, so green and blue have risen from 0 to 0.5 and alpha
        // has dropped to 0.7.
        _t.Frames(10, 0.05);
        Near(new Color(1, 0.5f, 0.5f, 0.7f), effect.mat.Color);
        Assert.Equal(new Color(1, 0, 0, 1), shared.Color);

        // The pulse repeats, so it has to end with its object; a tween left running would show in
        // the active count.
        EngineObject.Destroy(effect.GameObject);
        _t.Frames(1);
        Assert.Equal(0, Platform.Tweening.Tweens.ActiveCount);
    }

    /// <summary>
    /// Compares channel by channel to two decimals, which absorbs the rounding of many small time
    /// steps.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    [Fact]
    public void OutputUvPrintsTheFourCornersOfEachListedObjectsAtlasCell()
    {
        var output = new GameObject("uv").AddComponent<OutputUV>();
        var atlas = ScriptableObject.CreateInstance<TextureAsset>();
        // Eight coordinates make two atlas cells of four. The third object, "sand", would need
        // entries 8 to 11, so it yields an error in place of a printed line.
        atlas.uvs = new[] { new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0), new Vector2(0.25f, 0), new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0) };
        output.uv = atlas;
        output.gameObjects = new[] { new GameObject("grass"), new GameObject("water"), new GameObject("sand") };
        output.TestWater();
        output.TestRoad();
        output.Test1();
        // The three calls above must leave the log empty, so everything read below comes from
        // Test2.
        Assert.Equal("", _t.Log.ToString());

        output.Test2();
        var lines = _t.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Log lines that begin with '[' are filtered out, leaving the printed coordinates; the
        // error is checked on its own below.
        Assert.Equal(new[]
        {
            "(0, 0) / (0, 0.5) / (0.25, 0.5) / (0.25, 0)",
            "(0.25, 0) / (0.25, 0.5) / (0.5, 0.5) / (0.5, 0)",
        }, lines.Where(l => !l.StartsWith('[')).ToArray());
        Assert.Contains("cell 2 for 'sand'", Assert.Single(_t.ErrorLines()));
    }

    [Fact]
    public void TheTestCameraDrawsTaggedObjectsWithTheEffectShaderAndSkipsTheOthers()
    {
        var recorder = new RecordingRenderer();
        // The recorder has to be in place before the frame runs, since the draws are read from the
        // last frame it saw.
        _t.Engine.Renderer = recorder;
        var effectShader = Shader.Define(ShaderSource.Parse("name: Test/Effect\ntags: RenderType=Opaque\n[vertex]\nv\n[fragment]\nf\n", "e")!);
        var tagged = Shader.Define(ShaderSource.Parse("name: Test/Tagged\ntags: RenderType=Opaque\n[vertex]\nv\n[fragment]\nf\n", "t")!);
        var camera = new GameObject("MainCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraTest>().effectShader = effectShader;
        var a = Cube("tagged");
        a.Transform.Position = new Vector3(-1, 0, 6);
        a.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(tagged);
        Cube("untagged").Transform.Position = new Vector3(1, 0, 6);

        _t.Frames(1);
        var draw = Assert.Single(Assert.Single(recorder.Last.Passes).Draws);
        // The cube's own shader is Test/Tagged, yet the draw reports Test/Effect: the camera
        // replaces the shader where the RenderType tags match. The other cube keeps the Test/Plain
        // material from Cube and is not drawn at all.
        Assert.Equal(("tagged", "Test/Effect"), (draw.Renderer.Name, draw.ShaderName));

        // effectShader stays null here, which must give one error naming the object.
        new GameObject("No shader").AddComponent<Camera>().GameObject.AddComponent<CameraTest>();
        _t.Frames(1);
        Assert.Contains("CameraTest on 'No shader'", Assert.Single(_t.ErrorLines()));
    }

    [Fact]
    public void ThePanelsButtonsBuildTheTileGridAndShowTheCombinedMesh()
    {
        var tiles = Cube("tiles");
        var effect = new GameObject("effect").AddComponent<TileEffect>();
        effect.testObj = tiles;
        var group = new GameObject("group");
        var combine = group.AddComponent<CombineMesh>();
        Cube("a", group.Transform);
        Cube("b", group.Transform).Transform.LocalPosition = new Vector3(3, 0, 0);
        var panel = new GameObject("panel").AddComponent<DevTestsPanel>();
        panel.tileEffect = effect;
        panel.tileSize = 3;
        panel.redCells = new[] { 4 };
        panel.combineMesh = combine;
        _t.Frames(1);
        // The buttons must appear in the order of Labels, because the clicks below pick them by
        // index.
        Assert.Equal(DevTestsPanel.Labels, _t.Engine.Gui.Buttons.Select(b => b.Text).ToArray());

        Click(DevTestsPanel.ButtonRect(0, 800).Center);
        var grid = tiles.GetComponent<MeshFilter>()!.sharedMesh!;
        // Nine cells of four vertices make 36. Vertex 16 is the first corner of cell 4, the red
        // one, so its u is 0.5.
        Assert.Equal(36, grid.VertexCount);
        Assert.Equal(0.5f, grid.UV![16].X);

        Click(DevTestsPanel.ButtonRect(1, 800).Center);
        // The panel shows the result on a new object named after the group. Its mesh has 48
        // vertices, 24 from each of the two cubes.
        var shown = GameObject.Find("group combined")!;
        Assert.Same(combine.Combined, shown.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(48, combine.Combined!.VertexCount);
        Assert.NotNull(shown.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    private const string SkeletonJson = """
    {
      "name": "flag",
      "bones": [ { "name": "root" } ],
      "animations": {
        "idle": { "duration": 1 },
        "wave": { "duration": 0.5 },
        "jump": { "duration": 2 }
      }
    }
    """;

    [Fact]
    public void TheSkeletonOverviewHasAButtonPerAnimationAndAPressQueuesItAfterTheCurrentOne()
    {
        var go = new GameObject("skeleton");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = SkeletonDataAsset.FromData(SkeletonData.Parse(SkeletonJson), "flag");
        var view = go.AddComponent<SkeletonOverView>();
        view.SkeletonAnimation = anim;
        view.Loop = true;
        _t.Frames(1);
        Assert.Equal(new[] { "idle", "wave", "jump" }, view._animations);
        // Buttons follow the order of the animations in the JSON, 60 apart: 50 high with a gap of
        // 10.
        Assert.Equal(new[] { (new Rect(100, 0, 140, 50), "idle", 40), (new Rect(100, 60, 140, 50), "wave", 40), (new Rect(100, 120, 140, 50), "jump", 40) },
            _t.Engine.Gui.Buttons.Select(b => (b.Rect, b.Text, b.FontSize)).ToArray());

        // The first press finds track 1000 empty, so "idle" becomes current; the second is queued
        // behind it. The expected delay of 1 equals the duration of "idle", one pass of the loop.
        Click(SkeletonOverView.ButtonRect(0).Center);
        Click(SkeletonOverView.ButtonRect(2).Center);
        var state = anim.AnimationState!;
        var current = state.GetCurrent(1000)!;
        Assert.Equal(("idle", true), (current.Animation.Name, current.Loop));
        Assert.Equal(("jump", true, 1f), (current.Next!.Animation.Name, current.Next.Loop, current.Next.Delay));

        view.ClearTrack();
        Assert.Null(state.GetCurrent(1000));
    }

    [Fact]
    public void TheRightButtonShakesTheObjectWhichEndsAtRestEvenWhenPressedAgainMidShake()
    {
        var go = new GameObject("camera");
        var rest = new Vector3(1, 2, 3);
        go.Transform.Position = rest;
        var shake = go.AddComponent<TestShakeCamera>();
        shake.Duration = 0.5f;
        shake.Strenth = new Vector3(1, 1, 0);
        shake.Vib = 10;
        // The second press comes on the 13th frame, while the first shake is still running. A
        // shake that took the displaced position as its rest would then end in the wrong place.
        _input.Then(s => s.PressKey(KeyCode.Mouse1)).Then(s => s.ReleaseKey(KeyCode.Mouse1)).Idle(10)
              .Then(s => s.PressKey(KeyCode.Mouse1)).Then(s => s.ReleaseKey(KeyCode.Mouse1));
        float furthest = 0;
        for (int i = 0; i < 60; i++)
        {
            _t.Frames(1);
            var d = go.Transform.Position - rest;
            // Strenth bounds the offset on each axis: at most 1 in x and y, with a little room for
            // rounding, and exactly 0 in z.
            Assert.True(MathF.Abs(d.X) <= 1 + 1e-4f && MathF.Abs(d.Y) <= 1 + 1e-4f && d.Z == 0, $"frame {i}: {d}");
            furthest = MathF.Max(furthest, d.Length());
        }
        // Without this check, a shake that did not move at all would pass.
        Assert.True(furthest > 0.2f);
        Assert.Equal(rest, go.Transform.Position);
    }
}
