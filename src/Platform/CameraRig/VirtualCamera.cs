using System.Numerics;

namespace Platform;

/// <summary>Lens of a virtual camera, applied to the real camera it drives.</summary>
public struct LensSettings
{
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;
    /// <summary>Whether the lens is orthographic, as the camera it was taken from.</summary>
    public bool Orthographic;

    public static LensSettings Default => new() { FieldOfView = 60, OrthographicSize = 5, NearClipPlane = 0.3f, FarClipPlane = 1000 };
}

/// <summary>
/// Drives a camera (<see cref="Camera"/>, or the main camera) after the frame's updates: with a
/// <see cref="Follow"/> target the camera sits at the target's position plus <see cref="FollowOffset"/>;
/// with <see cref="LookAt"/> it faces that target. The lens is copied onto the camera each frame.
/// A destroyed target is let go.
/// </summary>
public sealed class VirtualCamera : MonoBehaviour
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0, 10, -10);
    public LensSettings Lens = LensSettings.Default;
    public Camera? Camera;

    protected override void LateUpdate()
    {
        if (Follow != null && Follow.IsDestroyed) Follow = null;
        if (LookAt != null && LookAt.IsDestroyed) LookAt = null;
        if (Follow != null) Transform.Position = Follow.Position + FollowOffset;
        if (LookAt != null) Transform.LookAt(LookAt.Position);
        var cam = Camera ?? Camera.Main;
        if (cam == null || cam.IsDestroyed) return;
        cam.fieldOfView = Lens.FieldOfView;
        cam.orthographicSize = Lens.OrthographicSize;
        cam.nearClipPlane = Lens.NearClipPlane;
        cam.farClipPlane = Lens.FarClipPlane;
        if (cam.Transform != Transform)
        {
            cam.Transform.Position = Transform.Position;
            cam.Transform.Rotation = Transform.Rotation;
        }
    }
}
