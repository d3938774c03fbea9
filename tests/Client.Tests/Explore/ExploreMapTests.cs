/*
 * Checks the exploration maps, the outline effect and the bloom settings by building small scenes
 * in memory and reading back what the components leave on cameras, textures and materials. The
 * full-map tests start from `FullMap`, which joins a camera, a border collider, a player and a UI
 * holder, and then move the map by direct calls or by touches sent through `Frame`. Following and
 * destruction take effect as frames run, so their asserts come after a `Frame()`. Support for a
 * render texture format is global state: one test switches it off and `Dispose` switches it back
 * on.
 */
using System.Numerics;
using Client.Tests.Input;
using Explore;
using Platform;
using Platform.UI;

namespace Client.Tests.Explore;

public class ExploreMapTests : TouchRig
{
    public override void Dispose()
    {
        // The setting is static, so a test that stops halfway with the format switched off would
        // otherwise hand the 8-bit fallback to the tests after it.
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGBHalf, true);
        base.Dispose();
    }

    /// <summary>
    /// Opens a full map inside a border centred on the origin. The player is set before
    /// `StartRenderMiniMap` because the map opens on it. At size 30 the expected values below imply
    /// a view reaching 60 units to each side in x and 30 in z, so a 200 × 100 border leaves the
    /// camera 100 − 60 = 40 and 50 − 30 = 20.
    /// </summary>
    private static (ExporeMiniMapFullCameraContrller Map, GGraph Holder) FullMap(float borderX, float borderZ, float size = 30)
    {
        var screen = new GComponent { name = "screen" };
        screen.SetSize(800, 600);
        GRoot.inst.AddChild(screen);
        var holder = new GGraph { name = "holder" };
        holder.DrawRect(800, 600, Color.White);
        screen.AddChild(holder);
        var border = new GameObject("border");
        border.AddComponent<BoxCollider>().size = new Vector3(borderX, 1, borderZ);
        var go = new GameObject("fullmap");
        var cam = go.AddComponent<Camera>();
        (cam.orthographic, cam.orthographicSize) = (true, size);
        var utls = go.AddComponent<ExploreMiniMapUtls>();
        utls.MapCamera = cam;
        var map = go.AddComponent<ExporeMiniMapFullCameraContrller>();
        var player = new GameObject("player").Transform;
        player.Position = new Vector3(100, 0, 100);
        map.SetTarget(player);
        map.StartRenderMiniMap(holder, border.Transform);
        return (map, holder);
    }

    /// <summary>
    /// Where half the border is smaller than half the view, as in 50 − 60 = −10, the two limits
    /// would cross, and the expected position is the border's centre on that axis alone; the other
    /// axis keeps its normal range.
    /// </summary>
    [Theory]
    // border x, border z, ortho size, start x, start z, swipe dx, swipe dy, expected x, expected z
    [InlineData(200, 100, 30, 0, 0, 0, 0, 0, 0)]
    [InlineData(200, 100, 30, 100, 100, 0, 0, 40, 20)]     // clamped into [−40, 40] × [−20, 20]
    [InlineData(200, 100, 30, 0, 0, 100, 0, 2, 0)]         // a swipe of 100 px at 0.01 moves 2 units along +x
    [InlineData(200, 100, 30, 0, 0, 0, 100, 0, -2)]        // a positive d.y moves toward −z
    [InlineData(200, 100, 30, 39, 0, 100, 0, 40, 0)]
    [InlineData(100, 100, 30, 20, 15, 0, 0, 0, 15)]        // a border narrower than the view pins x to its centre
    [InlineData(200, 40, 30, 20, 15, 0, 0, 20, 0)]
    public void TheFullMapStaysInsideTheBorder(float bx, float bz, float size, float sx, float sz, float dx, float dy, float ex, float ez)
    {
        var (map, _) = FullMap(bx, bz, size);
        map.Transform.Position = new Vector3(sx, 10, sz);
        // Rows without a swipe run the clamp by itself with no movement. The swipe rows show that
        // `Pan` clamps its own result: 39 + 2 = 41 is cut to 40.
        if (dx != 0 || dy != 0) map.Pan(new Vector2(dx, dy));
        else map.ClampAfterMove(0, 0);
        Assert.Equal(ex, map.Transform.Position.X, 3);
        Assert.Equal(ez, map.Transform.Position.Z, 3);
    }

    [Fact]
    public void SwipesAndPinchesOnTheHolderPanAndZoomWithinLimits()
    {
        var (map, _) = FullMap(400, 200);
        // This border allows x up to 200 − 60 = 140 and z up to 100 − 30 = 70, so the player's x
        // survives and only z is cut.
        Assert.Equal(new Vector3(100, 10, 70), map.Transform.Position); // opened on the player (100, 100) + offset, clamped
        map.Transform.Position = new Vector3(0, 10, 0);
        // Screen points have the origin at the bottom left; the stage's y runs down.
        Frame(Put(0, 400, 300));
        Frame(Put(0, 450, 280));
        Assert.Equal(1f, map.Transform.Position.X, 3);  // 2 × 0.01 × 50
        Assert.Equal(-0.4f, map.Transform.Position.Z, 3); // d.y = +20 on the stage
        // The swipe has to end before the pinch begins, or the finger still down would carry its
        // old position into the two-finger gesture.
        Frame(Lift(0));
        Frame();

        Frame(All(Put(0, 300, 300), Put(1, 500, 300)));
        // The scale is measured against the 200 px the fingers started with, and δ is its change
        // since the last frame. One unit of δ takes 10 off the size, and the result is held
        // between 30 and 40. In the next step 2 px gives scale 0.01, so δ = 0.01 − 3.
        Frame(All(Put(0, 100, 300), Put(1, 700, 300))); // scale 3: δ = 2, size 30 − 20 → 30
        Assert.Equal(30, map.Camera!.orthographicSize);
        Frame(All(Put(0, 399, 300), Put(1, 401, 300)));   // δ = −2.99 → 40
        Assert.Equal(40, map.Camera.orthographicSize);
        Frame(All(Lift(0), Lift(1)));
        // Zooming by a direct call follows the same rule without fingers: 40 − 0.5 × 10 = 35,
        // inside the limits.
        map.Zoom(0.5f);
        Assert.Equal(35, map.Camera.orthographicSize);
    }

    [Fact]
    public void MapTargetsFallBackTo8BitAndASecondStartReleasesTheFirst()
    {
        // Must come before the start, since that is when the texture format is chosen.
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGBHalf, false);
        var holder = new GGraph();
        holder.DrawRect(256, 256, Color.White);
        var go = new GameObject("minimap");
        var cam = go.AddComponent<Camera>();
        var utls = go.AddComponent<ExploreMiniMapUtls>();
        utls.MapCamera = cam;
        var mini = go.AddComponent<ExploreMiniMapCameraController>();
        mini.StartRenderMiniMap(holder);
        var first = utls._renderTexture!;
        Assert.Equal((256, 256, 24, RenderTextureFormat.ARGB32, 1, 0, false), (first.Width, first.Height, first.DepthBits, first.Format, first.AntiAliasing, first.AnisoLevel, first.UseMipMap));
        Assert.Same(utls._image, holder.nativeObject);
        Assert.Same(first, cam.targetTexture);

        // With support back, the second start on the same holder has to choose the format afresh,
        // release the first texture and detach it from the old image, while the holder ends up
        // showing the new image.
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGBHalf, true);
        var firstImage = utls._image!;
        mini.StartRenderMiniMap(holder);
        Assert.True(first.IsDestroyed);
        Assert.Null(firstImage.texture);
        Assert.Equal(RenderTextureFormat.ARGBHalf, utls._renderTexture!.Format);
        Assert.Same(utls._image, holder.nativeObject);

        var player = new GameObject("p").Transform;
        player.Position = new Vector3(3, 0, 4);
        mini.SetTarget(player);
        Frame();
        // The small map takes x and z from its target and keeps its own height of 10; no border is
        // involved.
        Assert.Equal(new Vector3(3, 10, 4), go.Transform.Position);

        // Kept in a local because the component that owns the texture is about to be destroyed.
        var second = utls._renderTexture;
        EngineObject.Destroy(go);
        Frame();
        Assert.Null(holder.nativeObject);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void DestroyingTheFullMapRemovesItsGestures()
    {
        var (map, _) = FullMap(400, 200);
        map.Transform.Position = new Vector3(0, 10, 0);
        // Destroys the whole object, then sends the same kind of swipe that pans a living map. A
        // gesture handler left on the holder would reach the dead map and log an error.
        EngineObject.Destroy(map.GameObject);
        Frame();
        Frame(Put(0, 400, 300));
        Frame(Put(0, 450, 300)); // no handler left to move anything or to throw
        Assert.Empty(T.ErrorLines());
    }

    /// <summary>
    /// One fade lasts 0.6 seconds, so 0.3 lies halfway at (0.9216 + 1) / 2 ≈ 0.961, and a full
    /// cycle back to yellow takes 1.2.
    /// </summary>
    public static TheoryData<float, bool, float> OutlineTimes => new()
    {
        // time, ping, expected green channel (from 235/255 to 1)
        { 0f, true, 235 / 255f },
        { 0.3f, true, (235 / 255f + 1) / 2 },
        { 0.6f, false, 1f },           // the fade turned: now from white back to yellow
        { 0.9f, false, (235 / 255f + 1) / 2 },
        { 1.2f, true, 235 / 255f },
    };

    [Theory, MemberData(nameof(OutlineTimes))]
    public void TheOutlinePulsesBetweenItsColours(float time, bool ping, float green)
    {
        var box = new GameObject("chest");
        box.AddComponent<MeshFilter>();
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Outline"));
        // The renderer and its material must be in place first: the effect's material is read
        // right after it is added, with no frame in between.
        var fx = box.AddComponent<BoxOutLineEffect>();
        var m = fx._material!;
        Assert.Equal(0, m.GetFloat("_ASEOutlineWidth"));
        fx.IsAnimation = true;
        // The small tolerance stops rounding in the summed float from adding a step: a time of 0.6
        // gives exactly six steps of 0.1.
        for (float t = 0; t < time - 1e-4f; t += 0.1f) fx.Step(0.1f);
        Assert.Equal(ping, fx.IsPing);
        // A step of zero writes the colour for the current time without moving it on. In the row
        // for time 0 the loop never runs, so this is the only step.
        fx.Step(0);
        Assert.Equal(green, m.GetColor("_ASEOutlineColor").G, 3);
        Assert.Equal(0.03f, m.GetFloat("_ASEOutlineWidth"));
        fx.IsAnimation = false;
        Assert.Equal(0, m.GetFloat("_ASEOutlineWidth"));
    }

    [Fact]
    public void AnOutlineWithoutDurationFlipsAtOnceAndOneWithoutRendererLogs()
    {
        var box = new GameObject("chest");
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Outline"));
        var fx = box.AddComponent<BoxOutLineEffect>();
        // With no duration, time divided by duration has no usable value. One step must land on
        // the end colour and flip the direction, with no NaN reaching the material.
        fx.Duration = 0;
        fx.IsAnimation = true;
        fx.Step(0.016f);
        var c = fx._material!.GetColor("_ASEOutlineColor");
        Assert.False(float.IsNaN(c.R));
        Assert.Equal(Color.White, c);
        Assert.False(fx.IsPing);

        // Without a renderer the effect may be switched on and run for a frame, and it reports the
        // missing renderer once rather than throwing.
        var bare = new GameObject("bare").AddComponent<BoxOutLineEffect>();
        bare.IsAnimation = true;
        Frame();
        Assert.Single(T.ErrorLines(), l => l.Contains("找不到meshRenderer"));
    }

    [Fact]
    public void BloomValuesReachTheNamedVolumes()
    {
        var post = new GameObject("PostProcessBloom");
        var child = new GameObject("volume");
        child.Transform.SetParent(post.Transform);
        // The volume sits on an inactive child, so the search has to go below the named object and
        // include inactive ones.
        child.SetActive(false);
        var profile = new PostProcessProfile();
        var bloom = profile.bloom = new Bloom();
        child.AddComponent<PostProcessVolume>().profile = profile;
        var battle = new GameObject("BattleTemplate");
        battle.AddComponent<PostProcessVolume>().profile = new PostProcessProfile(); // no bloom: skipped
        new GameObject("settings").AddComponent<ExplorePostSetting>();
        Frame();
        Assert.Equal((5f, 1.1f), (bloom.intensity, bloom.threshold));
    }
}
