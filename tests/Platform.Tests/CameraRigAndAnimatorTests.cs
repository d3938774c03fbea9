/*
 * Runs a virtual camera, the camera list and a clip animator inside a test engine and reads the
 * results after stepped frames. A test changes transforms or components, calls _t.Frames so that
 * following, playback and destruction are carried out, then asserts. xUnit makes a new instance of
 * the class for each test, so _t is private to one test and Dispose ends it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class CameraRigAndAnimatorTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void VirtualCameraCarriesTheCameraAfterItsTargetWithItsLensAndLetsADestroyedTargetGo()
    {
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        var rig = new GameObject("rig").AddComponent<VirtualCamera>();
        rig.FollowOffset = new Vector3(0, 5, -5);
        rig.Lens = LensSettings.Default with { FieldOfView = 40, NearClipPlane = 1 };
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(2, 0, 3);
        rig.Follow = hero.Transform;
        _t.Frames(1);
        // The hero at (2, 0, 3) plus the offset (0, 5, -5) gives (2, 5, -2).
        Assert.Equal(new Vector3(2, 5, -2), cam.Transform.Position);
        Assert.Equal((40f, 1f), (cam.fieldOfView, cam.nearClipPlane));

        hero.Transform.Position = new Vector3(4, 0, 3);
        _t.Frames(1);
        Assert.Equal(new Vector3(4, 5, -2), cam.Transform.Position);
        EngineObject.Destroy(hero);
        _t.Frames(2);
        // Follow reads as null once its object is destroyed, and the camera keeps the last
        // followed position instead of jumping.
        Assert.Null(rig.Follow);
        Assert.Equal(new Vector3(4, 5, -2), cam.Transform.Position);
    }

    [Fact]
    public void CamerasWhoseTargetWasDestroyedAreLeftOut()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        // Only the target texture is destroyed below, so b is still alive when it drops out. The
        // same list is passed twice and ends with one entry, so the call must replace its old
        // contents.
        b.targetTexture = new RenderTexture(16, 16);
        var list = new List<Camera>();
        _t.Engine.Rendering.CamerasInDepthOrder(list);
        Assert.Equal(2, list.Count);
        EngineObject.Destroy(b.targetTexture);
        _t.Frames(1);
        _t.Engine.Rendering.CamerasInDepthOrder(list);
        Assert.Equal(new[] { a }, list);
    }

    [Fact]
    public void AnimatorPlaysNamedTransformClipsAndHoldsTheLastPose()
    {
        var door = new GameObject("door");
        var anim = door.AddComponent<Animator>();
        anim.AddState("Open", new TransformClip().KeyPosition(0, Vector3.Zero).KeyPosition(1, new Vector3(0, -2, 0)));
        anim.AddState("Turn", new TransformClip().Key(0, Vector3.Zero, Quaternion.Identity).Key(0.5f, Vector3.Zero, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0)));
        anim.Play("Open");
        // 30 frames of 1/60 s are half of the one-second clip, so y is halfway to -2. Sixty more
        // run past the end, where the last key is held and playback stops.
        _t.Frames(30, 1.0 / 60);
        Assert.Equal(-1, door.Transform.LocalPosition.Y, 2);
        Assert.True(anim.IsPlaying);
        _t.Frames(60, 1.0 / 60);
        Assert.Equal(-2, door.Transform.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying);

        anim.Play("Turn");
        _t.Frames(60, 1.0 / 60);
        Assert.Equal("Turn", anim.CurrentState);
        Assert.Equal(90f, door.Transform.EulerAngles.Y, 1);
        // An unknown state name leaves the current state alone and writes one log line.
        anim.Play("Missing");
        Assert.Equal("Turn", anim.CurrentState);
        Assert.Single(_t.Log.ToString().Split('\n'), l => l.Contains("no state \"Missing\""));
    }
}
