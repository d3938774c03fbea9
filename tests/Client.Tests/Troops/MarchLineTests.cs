/*
 * Checks the lines drawn on the map and the dragging of a new one. LineManager copies a template,
 * hands out numbered handles and parks released lines for reuse; LineObject places and colours a
 * single line. HoldEventEID turns text into a colour word, marker size, snap point and ids, and
 * MarchLinePullLine reads these from the troop above it to draw the drag line and its markers.
 * LineTemplates builds the line hierarchy in code, and each test runs in an engine of its own.
 */
using System.Numerics;
using Map;
using Platform;

namespace Client.Tests.Troops;

/// <summary>The line template built as the content does: root, pivot, and under it the strip and its two end points.</summary>
public static class LineTemplates
{
    public static LineObject Make(float yScale = 2f)
    {
        var root = GameObject.CreateDetached("MarchLineTemplate");
        var line = root.AddComponent<LineObject>();
        line.yScale = yScale;
        var pivot = GameObject.CreateDetached("Pivot");
        pivot.Transform.SetParent(root.Transform, false);
        // Lays the strip flat: the pivot's local Y becomes the root's Z, so the line's length can
        // be set as a Y scale and still run along the ground.
        pivot.Transform.LocalRotation = MathEx.Euler(90, 0, 0);
        var strip = GameObject.CreateDetached("MarchLine");
        strip.Transform.SetParent(pivot.Transform, false);
        strip.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        foreach (var n in new[] { "LineStartPoint", "LineEndPoint" }) GameObject.CreateDetached(n).Transform.SetParent(pivot.Transform, false);
        return line;
    }
}

public sealed class LineManagerTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();
    private readonly LineManager _m;

    public LineManagerTests()
    {
        _m = new GameObject("LineManager").AddComponent<LineManager>();
        _m.lineTemplate = LineTemplates.Make();
    }

    public void Dispose() => _t.Dispose();

    private int Draw() => _m.DrawLine(Vector3.Zero, new Vector3(0, 0, 10), Color.Red, 1);

    [Fact]
    public void HandlesCountUpAndAReleasedLineIsReusedUnderANewHandle()
    {
        Assert.Equal(new[] { 1, 2, 3 }, new[] { Draw(), Draw(), Draw() });
        var second = _m.GetLineObject(2);
        // The second release of the same handle must do nothing. If it parked the object twice,
        // two later lines would share it.
        _m.BackLine(2);
        _m.BackLine(2);
        Assert.Null(_m.GetLineObject(2));
        Assert.Equal(new Vector3(1000, 1000, 1000), second!.Transform.LocalPosition);
        // The parked object is reused, but the handle is new, so a caller still holding handle 2
        // cannot reach the line that now belongs to 4.
        Assert.Equal(4, Draw());
        Assert.Same(second, _m.GetLineObject(4));
        Assert.Equal(4, _m.GetLineId(second.GetComponent<LineObject>()));
        Assert.Equal(-1, _m.GetLineId(LineTemplates.Make()));
        _m.ModifyLineColor(2, Color.Blue); // not in use: nothing
        // Handle 99 was never given out; the call must pass without an exception.
        _m.ModifyLine(99, Vector3.One, Vector3.Zero, Color.Blue, 3);
        Assert.Same(LineManager.Instance, _m);
    }

    [Fact]
    public void WithoutATemplateNoLineIsDrawnAndANonPositiveRepeatLengthCountsAsOne()
    {
        _m.lineTemplate = null;
        Assert.Equal(-1, Draw());
        Assert.Single(_t.ErrorLines());
        // The repeat count is length over yScale, which 0 would make infinite. Counting it as 1
        // gives 6 / 1 = 6 in the first UV component, beside the speed of 2.
        _m.lineTemplate = LineTemplates.Make(yScale: 0);
        var line = _m.GetLineObject(_m.DrawLine(Vector3.Zero, new Vector3(0, 0, 6), Color.Red, 2))!.GetComponent<LineObject>()!;
        Assert.All(line.StripMesh!.UV2!, uv => Assert.Equal(new Vector2(6, 2), uv));
    }

    [Fact]
    public void ReleasingThirtyLinesKeepsTwentyFourParked()
    {
        var handles = Enumerable.Range(0, 30).Select(_ => Draw()).ToList();
        var objects = handles.Select(h => _m.GetLineObject(h)!).ToList();
        // The pool takes 24 of the 30 lines and the other 6 are destroyed. A frame passes before
        // they are checked.
        foreach (var h in handles) _m.BackLine(h);
        _t.Frames(1);
        Assert.Equal(24, _m.PooledCount);
        Assert.Equal(6, objects.Count(o => !EngineObject.IsAlive(o)));
        Assert.Equal(0, _m.DrawnCount);
    }

    [Fact]
    public void ALineIsPlacedBetweenItsPointsWithItsRepeatAndSpeedInTheSecondUV()
    {
        // For a length of 10 and the template's yScale of 2 the texture repeats 10 / 2 = 5 times.
        // The root sits at the midpoint, z = 5, and the markers half a length to either side of it
        // along the pivot's Y.
        int h = _m.DrawLine(Vector3.Zero, new Vector3(0, 0, 10), Color.Red, 0.75f);
        var line = _m.GetLineObject(h)!.GetComponent<LineObject>()!;
        Assert.Equal(new Vector3(0, 0, 5), line.Transform.Position);
        Assert.Equal(10f, line.Strip!.LocalScale.Y);
        var pivot = line.Transform.GetChild(0);
        Assert.Equal(new Vector3(0, -5, 0), pivot.Find("LineStartPoint")!.LocalPosition);
        Assert.Equal(new Vector3(0, 5, 0), pivot.Find("LineEndPoint")!.LocalPosition);
        // The markers land on the two points in the world.
        Assert.True(Vector3.Distance(Vector3.Zero, pivot.Find("LineStartPoint")!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), pivot.Find("LineEndPoint")!.Position) < 1e-4f);
        var mesh = line.StripMesh!;
        Assert.All(mesh.UV2!, uv => Assert.Equal(new Vector2(5, 0.75f), uv));
        Assert.All(mesh.Colors32!, c => Assert.Equal(Color.Red.ToColor32(), c));
        Assert.NotSame(_m.lineTemplate!.StripMesh, mesh); // each line recolours its own mesh
        // Each setter changes one thing: the new speed goes into the second UV component and
        // leaves the repeat count of 5 alone.
        _m.ModifyLineSpeed(h, 2);
        _m.ModifyLineColor(h, Color.Green);
        _m.ModifyLineScaleY(h, 3);
        Assert.All(mesh.UV2!, uv => Assert.Equal(new Vector2(5, 2), uv));
        Assert.All(mesh.Colors32!, c => Assert.Equal(Color.Green.ToColor32(), c));
        Assert.Equal(new Vector2(1, 3), line.Strip.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureScale);
        // The scale went into this line's own material. Had the material been shared, every line
        // copied from the template would have changed with it.
        Assert.Equal(new Vector2(1, 1), _m.lineTemplate.Strip!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureScale);
        // Equal points give no direction to turn to, and a rotation built from one would be NaN.
        // The strip's length shrinks to 0 instead.
        _m.ModifyLine(h, new Vector3(2, 0, 2), new Vector3(2, 0, 2), Color.Blue, 1); // zero length keeps the rotation
        Assert.True(float.IsFinite(line.Transform.Rotation.W));
        Assert.Equal(0f, line.Strip.LocalScale.Y);
    }

    [Fact]
    public void AStandaloneLineFollowsItsTwoPointsWhenSomeoneElsePlacedIt()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(4, 0, 0);
        var line = EngineObject.Instantiate(LineTemplates.Make());
        line.standalone = true;
        line.startPoint = a;
        line.endPoint = b;
        _t.Frames(1);
        Assert.Equal(new Vector3(2, 0, 0), line.Transform.Position);
        Assert.False(line.Modified);
        // Moves the line away from its points on purpose. On the next frame it returns to the
        // midpoint of A and B, (2, 0, 0), and the Modified mark is cleared.
        line.Modify(Vector3.Zero, new Vector3(0, 0, 50), Color.Red, 1);
        _t.Frames(1);
        Assert.Equal(new Vector3(2, 0, 0), line.Transform.Position);
        Assert.False(line.Modified);
    }
}

public sealed class HoldEventEIDTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();
    private readonly HoldEventEID _h = new GameObject("Army").AddComponent<HoldEventEID>();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Two forms are read: a bare word, which goes with size 3 and the point (0, -1, 0), and
    /// word_size_x,y,z, with dots as decimal signs.
    /// </summary>
    [Theory]
    [InlineData("red", "red", 3, 0, -1, 0)]
    [InlineData("none", "none", 3, 0, -1, 0)]
    [InlineData("blue_2_10.5,0,-3.25", "blue", 2, 10.5f, 0, -3.25f)]
    public void ColourTextsSetTheWordTheEndSizeAndTheSnapPoint(string text, string word, int size, float x, float y, float z)
    {
        _h.SetPullLineColor(text);
        Assert.Equal(word, _h.pullLineColor);
        Assert.Equal(size, _h.pullLineEndObjSize);
        Assert.Equal(new Vector3(x, y, z), _h.endPos);
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// No point, a size that is not a number, two coordinates, and NaN as a coordinate. The word
    /// "blue" is valid in all four rows yet is not stored, so the text must be checked as a whole
    /// before any field is set.
    /// </summary>
    [Theory]
    [InlineData("blue_2")]
    [InlineData("blue_x_1,2,3")]
    [InlineData("blue_2_1,2")]
    [InlineData("blue_2_1,NaN,3")]
    public void MalformedColourTextsAreLoggedAndChangeNothing(string text)
    {
        _h.SetPullLineColor(text);
        Assert.Equal("none", _h.pullLineColor);
        Assert.Equal(3, _h.pullLineEndObjSize);
        Assert.Single(_t.ErrorLines());
    }

    [Fact]
    public void IdsAreTheNonEmptyPartsAndAreForgottenOnDisable()
    {
        // The underscore separates ids, and the empty parts from a double or trailing one are
        // dropped.
        _h.SetEventEID("12__34_", 2);
        Assert.Equal(new[] { "12", "34" }, _h.eidList);
        Assert.Equal(2, _h.pullLineStartObjSize);
        _h.DelEventEID("12");
        // Removing an id that is not in the list changes nothing.
        _h.DelEventEID("99");
        Assert.Equal("34", _h.GetFirstEID());
        _h.Enabled = false;
        Assert.Equal("", _h.GetFirstEID());
    }
}

public sealed class DragLineTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();
    /// <summary>
    /// LoadTemplate is static, so the value found here is put back in Dispose; otherwise later
    /// tests would load this test's marker object.
    /// </summary>
    private readonly Func<GameObject?> _oldLoad = MarchLinePullLine.LoadTemplate;
    private readonly GameObject _effect;
    private readonly HoldEventEID _hold;
    private readonly MarchLinePullLine _drag;
    private readonly GameObject _troop;

    public DragLineTests()
    {
        _effect = GameObject.CreateDetached("Worldmap_TargetEffect");
        foreach (var n in new[] { "TargetObj", "ForbidenObj", "OriginalObj" })
        {
            var c = GameObject.CreateDetached(n);
            c.Transform.SetParent(_effect.Transform, false);
            c.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
            c.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        }
        MarchLinePullLine.LoadTemplate = () => _effect;
        _troop = new GameObject("Troop");
        _hold = _troop.AddComponent<HoldEventEID>();
        var holder = new GameObject("Drag");
        // The drag component sits below the troop that carries HoldEventEID, since it looks for
        // that script on its parents.
        holder.Transform.SetParent(_troop.Transform, false);
        _drag = holder.AddComponent<MarchLinePullLine>();
        _drag.Line = holder.AddComponent<LineRenderer>();
    }

    public void Dispose()
    {
        MarchLinePullLine.LoadTemplate = _oldLoad;
        _t.Dispose();
    }

    /// <summary>
    /// Gives the place of the active child, counted from 1 in the order of the names, or 0 when
    /// none is shown.
    /// </summary>
    private static int Status(GameObject marker) =>
        new[] { "TargetObj", "ForbidenObj", "OriginalObj" }.Select((n, i) => marker.Transform.Find(n)!.GameObject.ActiveSelf ? i + 1 : 0).Max();

    [Fact]
    public void ADragBeforeTheMarkersExistDrawsTheLineAlone()
    {
        // No frame has run yet, so no markers exist. Even "block", which would show the forbidden
        // marker, must leave just the line.
        _hold.SetPullLineColor("block");
        _drag.pressedHandler(Vector3.Zero, new Vector3(0, 0, 5));
        Assert.True(_drag.Line!.Enabled);
        Assert.Equal(new Vector3(0, 0, 5), _drag.Line.GetPosition(1));
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// "none" shows no end marker and "block" the forbidden one, both at the dragged point (0, 0,
    /// 5). The long form shows the target marker, and its snap point (7, 0, 7) replaces the dragged
    /// point for the marker and the line's end alike.
    /// </summary>
    [Theory]
    [InlineData("none", 0, 0, 0, 5)]
    [InlineData("block", 2, 0, 0, 5)]
    [InlineData("green_2_7,0,7", 1, 7, 0, 7)]
    public void TheEndMarkerShowsTheTargetAsTheHeldColourSays(string colour, int status, float x, float y, float z)
    {
        _t.Frames(1);
        Assert.NotNull(_drag.startObj);
        Assert.Same(_hold, _drag.HoldEventScript);
        _hold.SetEventEID("a", 2);
        _hold.SetPullLineColor(colour);
        _drag.pressedHandler(new Vector3(1, 0, 0), new Vector3(0, 0, 5));
        Assert.Equal(3, Status(_drag.startObj!));
        // The start size of 2 set above gives a marker scale of 3; the end marker below follows
        // the same rule.
        Assert.Equal(new Vector3(3, 3, 3), _drag.startObj!.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), _drag.startObj.Transform.Position);
        Assert.Equal(status, Status(_drag.endObj!));
        Assert.Equal(new Vector3(x, y, z), _drag.endObj!.Transform.Position);
        Assert.Equal(new Vector3(x, y, z), _drag.Line!.GetPosition(1));
        if (status == 1)
        {
            Assert.Equal(new Vector3(3, 3, 3), _drag.endObj.Transform.LocalScale);
            Assert.Equal(Color.Green, _drag.endObj.Transform.Find("TargetObj")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }
        _drag.releasedHandler();
        Assert.False(_drag.Line.Enabled);
        Assert.Equal(0, Status(_drag.endObj));
        Assert.Equal(0, Status(_drag.startObj));
    }

    [Fact]
    public void ATroopWithItsOwnSelectionMarkerGetsOnlyAnEndMarker()
    {
        var army = new GameObject("MarchArmy");
        army.Transform.SetParent(_troop.Transform, false);
        var select = new GameObject("SelectObj");
        select.Transform.SetParent(army.Transform, false);
        // The first frame looks for MarchArmy and SelectObj below the troop. Having found them,
        // the drag switches that object instead of making a start marker, so startObj stays null.
        _t.Frames(1);
        Assert.Null(_drag.startObj);
        Assert.Same(select, _drag.armyStartObj);
        _drag.pressedHandler(Vector3.Zero, Vector3.One);
        Assert.True(select.ActiveSelf);
        // Cancelling has to hide the troop's own marker just as a release would.
        _drag.cancelledHandler();
        Assert.False(select.ActiveSelf);
    }
}
