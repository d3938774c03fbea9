/*
 * Runs small scene components under a TestEngine: delayed destroy, hide and show, screen fitting,
 * alpha fading, scaling, position following, child clearing and template light maps. Several tests
 * set up a detached template and instantiate it, so that the copy starts with its settings in
 * place. They then advance frames of a chosen length and inspect the scene. Each test has its own
 * engine, which Dispose tears down.
 */
using System.Numerics;
using Platform;
using Platform.Tests;
using Util;

namespace Client.Tests.Foundation;

public class SmallComponentTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void DelayDestroyCancelledByDisableWaitsTheFullDelayAnewWhenEnabled()
    {
        var go = new GameObject("d");
        var d = go.AddComponent<DelayDestroy>();
        // Disabled while the delay is set, so the countdown starts with 0.5 s when the component
        // is enabled again.
        d.Enabled = false;
        d.delay = 0.5f;
        d.Enabled = true;
        _t.Frames(18, 1.0 / 60); // 0.3 s
        d.Enabled = false;
        // Another half second passes while disabled, and the object survives it.
        _t.Frames(30, 1.0 / 60);
        Assert.True(EngineObject.IsAlive(go));
        d.Enabled = true;
        // Together with the earlier 0.3 s this makes 0.7 s, beyond the delay, so being alive here
        // shows that the first run was discarded. The 8 frames that follow bring the new run to
        // 32/60 s, about 0.53.
        _t.Frames(24, 1.0 / 60); // 0.4 s: not yet
        Assert.True(EngineObject.IsAlive(go));
        _t.Frames(8, 1.0 / 60);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void DelayHideAndShow()
    {
        var target = new GameObject("target");
        // Detached, so that nothing starts before show and delay are set; the copy still refers to
        // the target outside the template.
        var tmpl = GameObject.CreateDetached("tmpl");
        var show = tmpl.AddComponent<DelayShow>();
        show.show = target;
        show.delay = 0.1f;
        var hide = new GameObject("h").AddComponent<DelayHide>();
        hide.delay = 0.1f;
        EngineObject.Instantiate(tmpl);
        // The copy hides its target on being instantiated, before any frame has run.
        Assert.False(target.ActiveSelf);
        // Ten frames are about 0.17 s, past both 0.1 s delays.
        _t.Frames(10, 1.0 / 60);
        Assert.True(target.ActiveSelf);
        Assert.False(hide.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The expected x is begin times the aspect ratio relative to 16:9. For 2400 by 1080 that is
    /// 2.222 / 1.778 = 1.25, and a square screen gives 0.5625; y and z keep the template's values.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f, 1.25f)]
    [InlineData(1920, 1080, 2f, 2f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    public void FullScreenFitStretchesXByTheAspectRatio(int w, int h, float begin, float expected)
    {
        Screen.SetSize(w, h);
        var tmpl = GameObject.CreateDetached("fit");
        tmpl.Transform.LocalScale = new Vector3(begin, 3, 4);
        tmpl.AddComponent<FullScreenFit>();
        var fit = EngineObject.Instantiate(tmpl);
        _t.Frames(1);
        Assert.Equal(new Vector3(expected, 3, 4), fit.Transform.LocalScale);
    }

    [Fact]
    public void FadeColorPingPongsTheSharedAlpha()
    {
        var mat = new Material(Shader.Find("Unlit/Color")) { Color = new Color(1, 0.5f, 0.25f, 1) };
        var tmpl = GameObject.CreateDetached("f");
        var r = tmpl.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        var fade = tmpl.AddComponent<FadeColor>();
        (fade.fromValue, fade.toValue, fade.duration, fade.meshRenderer) = (0f, 1f, 0.5f, r);
        var copy = EngineObject.Instantiate(tmpl);
        // The fade starts at fromValue as soon as the copy exists, and it changes the shared
        // material itself.
        Assert.Equal(0f, mat.Color.A);
        _t.Frames(31, 1.0 / 60); // past 0.5 s: at the top, then on its way down
        Assert.True(mat.Color.A > 0.9f, mat.Color.ToString());
        // This brings the time to 61/60 s, about two durations, so the alpha has returned close to
        // 0.
        _t.Frames(30, 1.0 / 60);
        Assert.True(mat.Color.A < 0.1f, mat.Color.ToString());
        Assert.Equal((1f, 0.5f, 0.25f), (mat.Color.R, mat.Color.G, mat.Color.B));
        // After the copy is gone nothing may drive the material any more, so the alpha must stand
        // still over ten further frames.
        EngineObject.Destroy(copy);
        _t.Frames(2);
        float frozen = mat.Color.A;
        _t.Frames(10);
        Assert.Equal(frozen, mat.Color.A);
    }

    [Fact]
    public void ScaleUpdateAndTransformBinder()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var label = new GameObject("label");
        label.Transform.Position = new Vector3(0, 0, 30);
        label.AddComponent<ScaleUpdate>().__Camera = cam;
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1, 2, 3);
        var follower = new GameObject("follower").AddComponent<TransformBinder>();
        follower.SetTargetTransform(target.Transform, new Vector3(0, 1, 0));
        _t.Frames(2, 0.02);
        // The label stands 30 units in front of the camera and gets a scale of 2 on all three
        // axes.
        Assert.Equal(new Vector3(2), label.Transform.LocalScale);
        // The target's position (1, 2, 3) plus the offset (0, 1, 0).
        Assert.Equal(new Vector3(1, 3, 3), follower.Transform.Position);
        EngineObject.Destroy(target);
        _t.Frames(2);
        // With its target destroyed, the follower stays at the last position it was given.
        Assert.Equal(new Vector3(1, 3, 3), follower.Transform.Position);
    }

    [Fact]
    public void ClearChildrenDetachesAtOnceAndDestroysAtTheEndOfTheFrame()
    {
        var root = new GameObject("root").Transform;
        // A transform without children is accepted, and the same transform comes back for
        // chaining.
        Assert.Same(root, root.ClearChildren());
        var a = new GameObject("a");
        a.Transform.SetParent(root);
        new GameObject("b").Transform.SetParent(root);
        root.ClearChildren();
        // The count drops at once although the old children still exist until the end of the
        // frame.
        Assert.Equal(0, root.ChildCount);
        Assert.True(EngineObject.IsAlive(a));
        _t.Frames(1);
        Assert.False(EngineObject.IsAlive(a));
    }

    /// <summary>
    /// Builds a detached template with one renderer entry at local light map index 0 and one mixed
    /// light entry. A null dir is stored as an empty directions array.
    /// </summary>
    private static GameObject LightMapTemplate(Texture2D colour, Texture2D? dir, out MeshRenderer renderer, out Light light)
    {
        var tmpl = GameObject.CreateDetached("lit");
        renderer = tmpl.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Legacy/Diffuse"));
        light = tmpl.AddComponent<Light>();
        var data = tmpl.AddComponent<TemplateLightMapData>();
        var f = typeof(TemplateLightMapData).GetField("m_RendererInfo", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        f.SetValue(data, new[] { new TemplateLightMapData.RendererInfo { renderer = renderer, lightmapIndex = 0, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) } });
        Set(data, "m_Lightmaps", new Texture2D?[] { colour });
        Set(data, "m_LightmapsDir", dir == null ? Array.Empty<Texture2D?>() : new Texture2D?[] { dir });
        Set(data, "m_LightInfo", new[] { new TemplateLightMapData.LightInfo { light = light, lightmapBaketype = (int)LightmapBakeType.Mixed, mixedLightingMode = 1 } });
        return tmpl;
    }

    /// <summary>
    /// Writes a non-public instance field by name. Renaming such a field, or making it public,
    /// makes the lookup return null and this call fail.
    /// </summary>
    private static void Set(object o, string name, object value) =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);

    [Fact]
    public void TemplateLightMapsAreAddedOnceAndFoundByColourTexture()
    {
        var existing = new Texture2D(4, 4);
        // One map is already present, so the template's map must be appended behind it, at index
        // 1.
        RenderSettings.Current.Lightmaps = new[] { new LightmapData { lightmapColor = existing } };
        var colour = new Texture2D(4, 4);
        var dir = new Texture2D(4, 4);
        var tmpl = LightMapTemplate(colour, dir, out _, out _);
        var first = EngineObject.Instantiate(tmpl);
        var second = EngineObject.Instantiate(tmpl);
        _t.Frames(1);

        var maps = RenderSettings.Current.Lightmaps;
        // Two copies were made but only one map was added: the second copy finds the colour
        // texture already listed and reuses its index.
        Assert.Equal(2, maps.Length);
        Assert.Same(colour, maps[1].lightmapColor);
        Assert.Same(dir, maps[1].lightmapDir);
        Assert.Equal(LightmapsMode.CombinedDirectional, RenderSettings.Current.LightmapsMode);
        foreach (var go in new[] { first, second })
        {
            var r = go.GetComponent<MeshRenderer>()!;
            // The template's local index 0 has become 1 on both copies, while the scale and offset
            // pass through unchanged.
            Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (r.lightmapIndex, r.lightmapScaleOffset));
            var baking = go.GetComponent<Light>()!.bakingOutput;
            Assert.Equal((true, LightmapBakeType.Mixed, 1), (baking.isBaked, baking.lightmapBakeType, baking.mixedLightingMode));
        }
    }

    [Fact]
    public void LightMapsWithoutDirectionsAreNonDirectional()
    {
        // Set to the opposite mode first, so the assertion cannot pass on a value that was already
        // there.
        RenderSettings.Current.LightmapsMode = LightmapsMode.CombinedDirectional;
        EngineObject.Instantiate(LightMapTemplate(new Texture2D(2, 2), null, out _, out _));
        _t.Frames(1);
        Assert.Equal(LightmapsMode.NonDirectional, RenderSettings.Current.LightmapsMode);
        Assert.Null(Assert.Single(RenderSettings.Current.Lightmaps).lightmapDir);
    }
}
