/*
 * Checks the components that work beside the world camera: copying a lens and pose, mirroring a
 * camera below a plane, hiding an object while a collider is inside a trigger, feeding shadow and
 * ground materials, and chaining image effects. Several are set up on an inactive object and
 * activated afterwards, because a reference that is missing at the start step is not followed
 * later. A frame then lets them act before their output is read. The image effect tests put in a
 * backend that records blits, so order and targets can be checked without drawing.
 */
using System.Numerics;
using Effects;
using Game.Services.CameraService;
using Game.Services.ColliderService;
using Platform;

namespace Client.Tests.WorldView;

/// <summary>
/// Runs on a bare engine without the world camera; xUnit builds a new instance for each case, so
/// each gets its own engine and disposes it.
/// </summary>
public class CameraCopyAndReflectionTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Gives each lens field a value of its own, so a copy that mixes up two fields shows, and a
    /// pose away from the origin, so a pose that was not copied shows as well.
    /// </summary>
    private static Camera Source()
    {
        var go = new GameObject("Source");
        go.Transform.SetPositionAndRotation(new Vector3(1, 20, -5), Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0));
        var c = go.AddComponent<Camera>();
        c.fieldOfView = 35;
        c.nearClipPlane = 2;
        c.farClipPlane = 900;
        c.Aspect = 1.5f;
        c.orthographic = true;
        c.orthographicSize = 12;
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCopyFollowsTheCamerasLensAndOnRequestItsPoseEveryFrame(bool syncTransform)
    {
        var source = Source();
        var go = new GameObject("Copy");
        // Kept inactive until copyCamera is set: the copy looks for its camera when it starts and
        // would not follow one given later.
        go.SetActive(false);
        var own = go.AddComponent<Camera>();
        var copy = go.AddComponent<CameraCopy>();
        copy.copyCamera = source;
        copy.syncTransform = syncTransform;
        go.SetActive(true);
        _t.Frames(1);
        Assert.Equal((35f, 2f, 900f, 1.5f, true, 12f), (own.fieldOfView, own.nearClipPlane, own.farClipPlane, own.Aspect, own.orthographic, own.orthographicSize));
        // Changes pose and lens after the first copy, which tells copying every frame from copying
        // once. Without syncTransform the object stays at the origin while its lens still follows.
        source.Transform.Position = new Vector3(7, 8, 9);
        source.fieldOfView = 50;
        _t.Frames(1);
        Assert.Equal(50f, own.fieldOfView);
        Assert.Equal(syncTransform ? new Vector3(7, 8, 9) : Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void TheVirtualCopyGivesTheVirtualCameraTheCopiedLensAndPose()
    {
        var source = Source();
        var go = new GameObject("Rig");
        go.SetActive(false);
        var rig = go.AddComponent<VirtualCamera>();
        var output = new GameObject("Output").AddComponent<Camera>();
        rig.Camera = output; // the rig drives its own camera, not the copied one
        var copy = go.AddComponent<VirtualCameraCopy>();
        copy.copyCamera = source;
        copy.syncTransform = true;
        go.SetActive(true);
        _t.Frames(1);
        var lens = rig.Lens;
        Assert.Equal((35f, 2f, 900f, 12f, true), (lens.FieldOfView, lens.NearClipPlane, lens.FarClipPlane, lens.OrthographicSize, lens.Orthographic));
        Assert.Equal(new Vector3(1, 20, -5), go.Transform.Position);
        // The copy writes into the rig's lens, and the rig then writes that to its output camera;
        // the extra frame gives the second step time to happen whichever component runs first.
        _t.Frames(1);
        Assert.Equal(35f, output.fieldOfView); // the rig hands the copied lens on
    }

    [Fact]
    public void ACopyWithoutACameraAtStartOnlyTakesThePoseOnceWhenOneIsAssigned()
    {
        var go = new GameObject("Copy");
        var own = go.AddComponent<Camera>();
        var copy = go.AddComponent<CameraCopy>();
        copy.syncTransform = true;
        // The start step passes here with no camera to copy, and that decides the rest of the
        // component's life.
        _t.Frames(1);
        var source = Source();
        // Assigning through the property takes the pose at once, before any frame. Later moves of
        // the source are not followed, and the field of view is not taken over.
        copy.Camera = source;
        Assert.Equal(new Vector3(1, 20, -5), go.Transform.Position);
        source.Transform.Position = Vector3.One;
        _t.Frames(2);
        Assert.Equal(new Vector3(1, 20, -5), go.Transform.Position);
        Assert.NotEqual(35f, own.fieldOfView);
    }

    [Fact]
    public void ASyncBeforeTheStartStepCopiesThePoseAndLens()
    {
        var source = Source();
        var go = new GameObject("Copy");
        var own = go.AddComponent<Camera>();
        var copy = go.AddComponent<CameraCopy>();
        copy.copyCamera = source;
        copy.syncTransform = true;
        // No frame has run yet, so Sync has to find its own camera itself and cannot lean on the
        // start step.
        copy.Sync();
        Assert.Equal(new Vector3(1, 20, -5), go.Transform.Position);
        Assert.Equal(35f, own.fieldOfView);
    }

    /// <summary>
    /// The mirrored height is twice the plane's height minus the camera's: 2 * 15 - 55 = -25. The
    /// distance is 40 in both rows, and x and z pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, -40f)]
    [InlineData(55f, 15f, -25f)]
    public void TheReflectionMirrorsTheCameraBelowThePlane(float cameraY, float mirrorY, float expectedY)
    {
        var cam = new GameObject("Eye").Transform;
        cam.Position = new Vector3(3, cameraY, -4);
        var go = new GameObject("Mirror");
        var follow = go.AddComponent<ReflectionFollow>();
        follow.cam = cam;
        follow.mirrorPosY = mirrorY;
        _t.Frames(1);
        Assert.Equal(new Vector3(3, expectedY, -4), go.Transform.Position);
        Assert.Equal(MathF.Abs(cameraY - mirrorY), follow.distanceY);
    }

    /// <summary>
    /// The arguments inside and after are the expected active state of the object while the walker
    /// is in the zone and once it has left. With hide set, the object starts shown, goes off and
    /// comes back; without it, the reverse.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void TheObjectIsHiddenOrShownWhileAColliderIsInside(bool hide, bool inside, bool after)
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var visible = new GameObject("Roof");
        visible.SetActive(hide);
        var cv = zone.AddComponent<ColliderVisible>();
        cv.hide = hide;
        cv.visible = visible;
        var walker = new GameObject("Walker");
        walker.AddComponent<BoxCollider>();
        // Starts outside and spends a frame there, so the move to the origin counts as entering
        // the zone.
        walker.Transform.Position = new Vector3(50, 0, 0);
        _t.Frames(1);
        walker.Transform.Position = Vector3.Zero;
        _t.Frames(1);
        Assert.Equal(inside, visible.ActiveSelf);
        walker.Transform.Position = new Vector3(50, 0, 0);
        _t.Frames(1);
        Assert.Equal(after, visible.ActiveSelf);
    }
}

/// <summary>
/// Needs the world camera's rig, because the ground view reads the camera's centre and direction;
/// the shadow test uses it just for its frames.
/// </summary>
public class PlanarShadowAndGroundViewTests : CameraRig
{
    [Fact]
    public void TheShadowMaterialGetsThePlanesMatricesTheLightAndItsLook()
    {
        var plane = new GameObject("Plane").Transform;
        plane.SetPositionAndRotation(new Vector3(5, 2, -3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        // Turned, moved and scaled, so that a matrix that leaves out one of these parts, or is
        // handed over in the wrong direction, fails the checks.
        plane.LocalScale = new Vector3(2, 1, 2);
        var sun = new GameObject("Sun");
        sun.Transform.SetPositionAndRotation(new Vector3(0, 50, 0), Quaternion.CreateFromYawPitchRoll(0, 1, 0));
        var light = sun.AddComponent<Light>();
        var tower = new GameObject("Tower");
        tower.SetActive(false);
        var shared = new Material(Shader.Find("Effects/PlanarShadow"));
        tower.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var shadow = tower.AddComponent<PlanarShadow>();
        shadow.lightDirection = light;
        shadow.plane = plane;
        shadow.planeHeight = 0.25f;
        shadow.intensity = 0.7f;
        tower.SetActive(true);
        Hold(1);

        var m = tower.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The component must work on a material of its own; writing plane and light into the
        // shared one would change every object that uses it.
        Assert.NotSame(shared, m);
        Assert.Equal(plane.WorldToLocalMatrix, m.GetMatrix("_World2Ground"));
        Assert.Equal(plane.LocalToWorldMatrix, m.GetMatrix("_Ground2World"));
        // Into the plane's space and back must return the starting point, which holds only if the
        // two matrices are inverses in the order the material gets them.
        var roundTrip = Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3), m.GetMatrix("_World2Ground")), m.GetMatrix("_Ground2World"));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), roundTrip) < 1e-4f);
        Assert.Equal(new Vector4(sun.Transform.Forward, 0), m.GetVector("_LightDirection"));
        Assert.Equal(new Vector4(0, 50, 0, 0), m.GetVector("_LightPosition"));
        Assert.Equal(0.25f, m.GetFloat("_PlaneHeight"));
        Assert.Equal(0.7f, m.GetFloat("_Intensity"));
        // The test never sets a shadow colour, so this is the component's own default, given as
        // bytes over 255.
        Assert.Equal(new Vector4(35 / 255f, 55 / 255f, 108 / 255f, 205 / 255f), m.GetVector("_ShadowColor"));
    }

    [Fact]
    public void TheGroundIsShadedFromAFixedDistanceBackAlongTheView()
    {
        Cam.Init(3200);
        var ground = new GameObject("Ground");
        ground.SetActive(false);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var view = ground.AddComponent<WorldCameraView>();
        view.ground = renderer;
        view.distance = 300;
        ground.SetActive(true);
        Hold(1);
        // Steps back 300 from the view centre against the viewing direction. The camera's real
        // distance does not enter, so zooming alone does not change the shading position.
        var expected = Cam.ViewCenter - Cam.Transform.Forward * 300;
        Assert.True(Vector3.Distance(expected, view.MappingPos) < 1e-3f);
        Assert.Equal(new Vector4(view.MappingPos, 0), renderer.SharedMaterial!.GetVector("_CameraPos"));
    }
}

/// <summary>Records its image step and copies its source on, as an effect of a camera would.</summary>
public sealed class RecordingEffect : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances, so that one list shows the order across effects. It outlives a
    /// test, so a test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // A null destination stands for the window. Names are recorded rather than objects, so a
        // test can compare the whole chain as text.
        Calls.Add($"{label}:{source.Name}->{destination?.Name ?? "window"}");
        Graphics.Blit(source, destination);
    }
}

/// <summary>
/// Calls SourceFor and Run directly in place of the renderer, so each step of the chain can be
/// looked at on its own.
/// </summary>
public class ImageEffectTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Stands in for drawing: it notes each blit in order, including those the effects themselves
    /// make through Graphics.Blit.
    /// </summary>
    private sealed class Blits : IBlitBackend
    {
        public readonly List<(Texture Source, RenderTexture? Destination, Material? Material)> Done = new();
        public void Blit(Texture source, RenderTexture? destination, Material? material) => Done.Add((source, destination, material));
    }

    [Fact]
    public void TargetsReplacedOnResizeOrLeftByAGoneCameraAreDestroyed()
    {
        var go = new GameObject("Eye");
        var camera = go.AddComponent<Camera>();
        camera.targetTexture = new RenderTexture(64, 32);
        go.AddComponent<RecordingEffect>();
        // Two effects are needed for the chain to use a target between them; the first blit's
        // destination is that target.
        go.AddComponent<RecordingEffect>();
        var blits = new Blits();
        var effects = _t.Engine.Rendering.ImageEffects;
        effects.Backend = blits;
        var source = effects.SourceFor(camera);
        effects.Run(camera, source);
        var ping = (RenderTexture)blits.Done[0].Destination!;

        // The new size makes the old image and the old target in between useless. Both must be
        // destroyed by the next run, while the image made for the new size stays.
        camera.targetTexture = new RenderTexture(128, 64);
        var resized = effects.SourceFor(camera);
        effects.Run(camera, resized);
        Assert.True(source.IsDestroyed);
        Assert.True(ping.IsDestroyed);
        Assert.False(resized.IsDestroyed);

        EngineObject.DestroyImmediate(go);
        // The camera is gone and will not ask for an image again, so the sweep is what frees its
        // last targets.
        effects.Sweep();
        Assert.True(resized.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EffectsRunInComponentOrderFromTheCamerasImageToItsTarget(bool withTarget)
    {
        RecordingEffect.Calls.Clear();
        var go = new GameObject("Eye");
        var camera = go.AddComponent<Camera>();
        if (withTarget) camera.targetTexture = new RenderTexture(64, 32) { Name = "Target" };
        go.AddComponent<RecordingEffect>().label = "First";
        var blur = go.AddComponent<RadialBlur>();
        var off = go.AddComponent<RecordingEffect>();
        // A disabled effect takes no place in the chain: no blit, no recorded call and no swap of
        // targets.
        off.Enabled = false;
        go.AddComponent<RecordingEffect>().label = "Last";
        var blits = new Blits();
        var effects = _t.Engine.Rendering.ImageEffects;
        effects.Backend = blits;
        _t.Frames(1);

        Assert.True(effects.Has(camera));
        var source = effects.SourceFor(camera);
        source.Name = "Image";
        effects.Run(camera, source);
        string final = withTarget ? "Target" : "window";
        // The image passes through two targets in turn: First writes A, the blur reads A and
        // writes B, and Last reads B and writes the camera's target or the window. The blur
        // records no call, which is why A to B is missing here and is read from the blits.
        Assert.Equal(new[] { "First:Image->effects A", $"Last:effects B->{final}" }, RecordingEffect.Calls);
        Assert.Equal(3, blits.Done.Count);
        var (blurSource, blurDestination, material) = blits.Done[1];
        Assert.Equal(("effects A", "effects B"), (blurSource.Name, blurDestination!.Name));
        Assert.Equal("FX/RadialBlur", material!.Shader.Name);
        Assert.Equal((2.2f, 1f, 1f, 1f), (material.GetFloat("_BlurStrength"), material.GetFloat("_BlurWidth"), material.GetFloat("_imgHeight"), material.GetFloat("_imgWidth")));
        Assert.Same(camera.targetTexture, blits.Done[2].Destination);

        // A second frame reuses the same targets.
        RecordingEffect.Calls.Clear();
        effects.Run(camera, effects.SourceFor(camera));
        Assert.Equal(new[] { "First:Image->effects A", $"Last:effects B->{final}" }, RecordingEffect.Calls);
        blur.Enabled = false;
        // The two recorders are still on, so switching off the blur alone must not make the camera
        // count as one without effects.
        Assert.True(effects.Has(camera));
    }

    [Fact]
    public void ACameraWithoutEffectsIsCopiedStraightToItsTarget()
    {
        var camera = new GameObject("Plain").AddComponent<Camera>();
        var blits = new Blits();
        var effects = _t.Engine.Rendering.ImageEffects;
        effects.Backend = blits;
        Assert.False(effects.Has(camera));
        effects.Run(camera, effects.SourceFor(camera));
        Assert.Single(blits.Done);
        Assert.Null(blits.Done[0].Material);
    }
}
