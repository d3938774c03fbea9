/*
 * Tests RenderImage, which renders a model with its own camera into a texture and shows it in
 * place of a holder graph. The world writes small prefab files for the camera template and a
 * model; a test creates a preview on a holder, puts the holder on the stage and steps frames.
 * Rendering is bound to the stage: adding the holder draws at once, later frames draw at a fixed
 * rate, and removal stops it. HandRendering counts the draws, so most tests compare counts before
 * and after an action. The remaining tests cover the UV mapping and the background mesh.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Util;

namespace Client.Tests.UI;

public sealed class RenderImageTests : IDisposable
{
    /// <summary>
    /// Holds the parts the preview works with: a camera, a light, and the model_root and background
    /// nodes that receive the model and the backdrop mesh.
    /// </summary>
    private const string CameraTemplate = """
    {"objects": [{"name": "RenderImageCamera", "children": [
      {"name": "Cam", "components": [{"type": "Camera"}]},
      {"name": "RenderImage", "children": [
        {"name": "model_root"},
        {"name": "background"},
        {"name": "Lamp", "components": [{"type": "Light"}]}]}]}]}
    """;

    /// <summary>
    /// Beside the normal template there is one without a camera, for the quiet failure case, and a
    /// bare model to load by name.
    /// </summary>
    private readonly UiWorld _w = new(extra: w =>
    {
        w.Bundle("effectui/rendertexture");
        w.Write("Bundles/effectui/rendertexture/RenderImageCamera.prefab.json", CameraTemplate);
        w.Write("Bundles/effectui/rendertexture/Other.prefab.json", """{"objects": [{"name": "NoCamera"}]}""");
        w.Bundle("models");
        w.Write("Bundles/models/Hero.prefab.json", """{"objects": [{"name": "Hero"}]}""");
    });

    /// <summary>
    /// Layer 10 is the one the tests pass to Create. The layer table is static, so Dispose resets
    /// it for the next test.
    /// </summary>
    public RenderImageTests() => LayerMask.Define(10, "Hidden");

    public void Dispose()
    {
        LayerMask.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Looked up on each access from the current engine. The counters only grow, which is why tests
    /// keep a starting value.
    /// </summary>
    private HandRendering Hand => Engine.Current!.Rendering.Hand;

    /// <summary>
    /// DrawRect also gives the graph its size, which the preview's image and texture sizes come
    /// from.
    /// </summary>
    private static GGraph Holder(float w, float h)
    {
        var g = new GGraph();
        g.DrawRect(w, h, Color.White);
        return g;
    }

    [Fact]
    public void TheTextureFollowsQualityWhileTheImageKeepsTheHolderSize()
    {
        var holder = Holder(200, 100);
        // Quality 0.5 halves the texture only: a 200 × 100 holder gets 100 × 50 pixels while the
        // image still covers the full holder.
        var ri = RenderImage.Create(holder, null, null, 0, 10, 0.5f);
        Assert.Contains(" 当前操作渲染RenderImage 0  10  ,  0.5", _w.World.T.Log.ToString());
        Assert.Same(ri.DisplayImage, holder.nativeObject);
        Assert.Equal(new Vector2(200, 100), ri.DisplayImage!.size);
        // No texture is made until the holder is on the stage, so an unseen preview costs no
        // render target.
        Assert.Null(ri.Texture);
        Assert.Equal(10, ri.ModelRoot!.GameObject.Layer);
        // The light is limited to the preview's layer, so it does not light objects on other
        // layers.
        Assert.Equal(1 << 10, ri.RootObj!.GetComponentInChildren<Light>(true)!.cullingMask);

        GRoot.inst.AddChild(holder);
        Assert.Equal((100, 50), (ri.Texture!.Width, ri.Texture.Height));
        // The first draw comes with the add itself, before any frame is stepped, so the image does
        // not appear empty.
        Assert.Equal(1, Hand.RenderCount);
        Assert.Equal(1, Hand.ClearCount);
        Assert.Same(ri.Texture, Hand.Last!.Value.Target);
        // The active target must be put back after drawing, or later drawing would land in the
        // preview's texture.
        Assert.Null(RenderTexture.active);
        Assert.Equal(10, ri.ModelRoot.GameObject.Layer);
        Assert.Same(ri.Texture, ri.DisplayImage.texture!.nativeTexture);
    }

    [Fact]
    public void ItRendersAtItsRateOnStageAndStopsOffStage()
    {
        var holder = Holder(64, 64);
        var ri = RenderImage.Create(holder);
        GRoot.inst.AddChild(holder);
        _w.World.Frames(60); // one second at 16 renders a second
        // The range leaves room for the immediate first draw and for frames that do not divide
        // evenly into the rate.
        Assert.InRange(Hand.RenderCount, 15, 18);
        var tex = ri.Texture;
        holder.RemoveFromParent();
        int after = Hand.RenderCount;
        _w.World.Frames(30);
        Assert.Equal(after, Hand.RenderCount);
        // Off the stage the texture is kept, so the last picture can be shown again, while the
        // camera object is switched off.
        Assert.Same(tex, ri.Texture);
        Assert.False(ri.RootObj!.GetComponentInChildren<Camera>(true)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void MuteFreezesOnAStillFrameAndFpsZeroStops()
    {
        var holder = Holder(64, 64);
        var ri = RenderImage.Create(holder);
        GRoot.inst.AddChild(holder);
        int start = Hand.RenderCount;
        ri.Mute = true;
        // Muting draws one last still frame; setting the same value again must not draw another,
        // hence start + 1 in total.
        ri.Mute = true;
        Assert.Equal(start + 1, Hand.RenderCount);
        _w.World.Frames(30);
        Assert.Equal(start + 1, Hand.RenderCount);
        ri.Mute = false;
        _w.World.Frames(30);
        // Half a second at the default rate gives about eight draws, so more than five shows that
        // rendering resumed without depending on exact timing.
        Assert.True(Hand.RenderCount > start + 5);
        ri.Fps = 0;
        int stopped = Hand.RenderCount;
        _w.World.Frames(30);
        Assert.Equal(stopped, Hand.RenderCount);
    }

    [Fact]
    public void AMuteBeforeTheStageAndATickAfterDisposeDrawNothing()
    {
        var holder = Holder(64, 64);
        var ri = RenderImage.Create(holder);
        // Off the stage there is nothing to freeze, so muting must not force a draw.
        ri.Mute = true;
        Assert.Equal(0, Hand.RenderCount);
        GRoot.inst.AddChild(holder);
        ri.Mute = false;
        // Disposed while rendering is under way, so a tick that is still scheduled would show up
        // as a draw or a logged error in the frames below.
        ri.Dispose();
        int n = Hand.RenderCount;
        _w.World.Frames(30);
        Assert.Equal(n, Hand.RenderCount);
        Assert.Null(holder.nativeObject);
        Assert.Empty(_w.World.Errors);
    }

    /// <summary>
    /// Half a pixel would round down to a texture of zero size, so each side is held at one pixel
    /// or more.
    /// </summary>
    [Fact]
    public void AHolderUnderAPixelGetsAOnePixelTexture()
    {
        var holder = Holder(0.5f, 0.5f);
        var ri = RenderImage.Create(holder);
        GRoot.inst.AddChild(holder);
        Assert.Equal((1, 1), (ri.Texture!.Width, ri.Texture.Height));
    }

    /// <summary>
    /// Two separate failures: the first template is meant to load without a camera, the second does
    /// not exist and leaves no root object. Rendering and fading must both return without throwing.
    /// </summary>
    [Fact]
    public void ATemplateWithoutCameraOrAMissingOneLeavesAQuietPreview()
    {
        var holder = Holder(64, 64);
        var noCam = RenderImage.Create(holder, null, "EffectUI/RenderTexture/Other", 0, 10, 1f);
        GRoot.inst.AddChild(holder);
        noCam.Render();
        var missing = RenderImage.Create(Holder(8, 8), null, "EffectUI/RenderTexture/Nothing", 0, 10, 1f);
        missing.Render();
        missing.FadeToColor("_Color", Color.Red, 1f);
        Assert.Equal(0, Hand.RenderCount);
        Assert.Null(missing.RootObj);
    }

    [Fact]
    public void ModelsReplaceEachOther()
    {
        var ri = RenderImage.Create(Holder(64, 64));
        ri.LoadModel("models", "Hero");
        var first = ri.Model!;
        Assert.Same(ri.ModelRoot, first.Parent);
        var other = new GameObject("Other");
        ri.LoadModel(other.Transform);
        _w.World.Frames(1);
        // Destruction takes effect with the frame, so one is stepped before checking that the old
        // model is gone.
        Assert.False(EngineObject.IsAlive(first));
        Assert.Same(ri.ModelRoot, other.Transform.Parent);
        // A model handed in by the caller belongs to the preview from then on: unloading destroys
        // it rather than giving it back.
        ri.UnloadModel();
        _w.World.Frames(1);
        Assert.False(EngineObject.IsAlive(other));
    }

    /// <summary>
    /// The y axis is flipped: a strip 25 high at the top covers v from 0.75 to 1. The rectangle
    /// from -50 to 50 is first clipped to 0 to 50, which leaves half of each axis. One wholly
    /// outside shrinks to zero size at a corner.
    /// </summary>
    [Theory]
    // image 100 × 100 over the whole texture; a rectangle of it → UV rectangle (y up)
    [InlineData(0, 0, 100, 100, 0, 0, 1, 1)]
    [InlineData(0, 0, 50, 25, 0, 0.75f, 0.5f, 0.25f)]
    [InlineData(-50, -50, 100, 100, 0, 0.5f, 0.5f, 0.5f)]
    [InlineData(200, 200, 10, 10, 1, 0, 0, 0)]
    public void UvRectanglesClipAndFlip(float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        var img = new GImage { texture = new NTexture(new Texture2D(100, 100)) };
        img.SetSize(100, 100);
        var uv = new Vector2[4];
        var r = RenderImage.GetImageUvRect(img, new Rect(x, y, w, h), uv);
        Assert.Equal(ux, r.X, 4);
        Assert.Equal(uy, r.Y, 4);
        Assert.Equal(uw, r.Width, 4);
        Assert.Equal(uh, r.Height, 4);
        // The corner array starts at the lowest u and v, and index 2 is the opposite corner.
        Assert.Equal(new Vector2(r.X, r.Y), uv[0]);
        Assert.Equal(new Vector2(r.XMax, r.YMax), uv[2]);
    }

    /// <summary>
    /// The 20-pixel borders keep their size, so only the centre is mapped, and a rectangle over the
    /// whole image still gives 0.2 to 0.8. In the third row x = 100 is (100 - 20) / 160 = 0.5 of
    /// the centre, so u = 0.2 + 0.5 × 0.6 = 0.5. At size 40 the borders use up everything and the
    /// centre has no width, which must give zeros and not a division by zero.
    /// </summary>
    [Theory]
    // texture 100 × 100 with a centre cell (20, 20, 60, 60) shown at 200 × 200: the centre stretches to 160 × 160
    [InlineData(200, 0, 0, 200, 200, 0.2f, 0.2f, 0.6f, 0.6f)]
    [InlineData(200, 20, 20, 160, 160, 0.2f, 0.2f, 0.6f, 0.6f)]
    [InlineData(200, 100, 20, 80, 80, 0.5f, 0.5f, 0.3f, 0.3f)]
    [InlineData(40, 0, 0, 40, 40, 0, 0, 0, 0)]
    public void NineSlicedImagesMapTheirStretchedCentre(float size, float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        var img = new GImage { texture = new NTexture(new Texture2D(100, 100)), scale9Grid = new Rect(20, 20, 60, 60) };
        img.SetSize(size, size);
        var uv = new Vector2[4];
        var r = RenderImage.GetImageUvRect(img, new Rect(x, y, w, h), uv);
        Assert.Equal(ux, r.X, 4);
        Assert.Equal(uy, r.Y, 4);
        Assert.Equal(uw, r.Width, 4);
        Assert.Equal(uh, r.Height, 4);
        Assert.All(uv, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y)));
    }

    [Fact]
    public void BackgroundsSpanTheViewAndSkipAnEmptyClip()
    {
        var holder = Holder(50, 50);
        holder.SetXY(25, 25);
        var ri = RenderImage.Create(holder);
        var back = new GImage { texture = new NTexture(new Texture2D(100, 100)) };
        back.SetSize(100, 100);
        // The holder covers 25 to 75 of a 100-wide image, so the UVs start at 0.25. The second
        // image goes into the material's _Tex2 slot.
        ri.SetBackground(back, back);
        var mesh = ri.ModelRoot!.Parent!.Find("background")!.GameObject.GetComponent<MeshFilter>()!.sharedMesh!;
        // The mesh runs from -1 to 1 on both axes, so it fills the view whatever the holder's
        // size.
        Assert.Equal(new Vector3(-1, -1, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Vertices[2]);
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.UV![0]);
        var mat = ri.ModelRoot.Parent.Find("background")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Game/FullScreen", mat.Shader.Name);
        Assert.NotNull(mat.GetTexture("_Tex2"));

        var far = Holder(10, 10);
        far.SetXY(500, 500);
        var ri2 = RenderImage.Create(far);
        // This holder lies wholly outside the image, so the clipped rectangle is empty and no mesh
        // component is added.
        ri2.SetBackground(back, null);
        Assert.Null(ri2.ModelRoot!.Parent!.Find("background")!.GameObject.GetComponent<MeshFilter>());
    }

    /// <summary>
    /// Without a loaded model there is no material to fade. The frames are stepped so that an error
    /// in a later tick of the fade would be caught too.
    /// </summary>
    [Fact]
    public void FadesWithoutAMaterialDoNothing()
    {
        var ri = RenderImage.Create(Holder(8, 8));
        ri.FadeToColor("_Color", Color.Red, 0.5f);
        _w.World.Frames(5);
        Assert.Empty(_w.World.Errors);
    }
}
