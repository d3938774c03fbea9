using Platform;

namespace Game.Services.CameraService;

/// <summary>
/// Keeps the lens on its own object (a <typeparamref name="TLens"/>) in step with another camera's
/// lens (and, when asked, its pose) every frame; the two copies differ only in how a lens is written.
/// </summary>
public abstract class CameraCopyBase<TLens> : MonoBehaviour where TLens : Component
{
    public Camera? copyCamera;
    public bool syncTransform;
    private TLens? _camera;
    private Transform? _cameraTransform;
    private bool _isCameraNull;
    private bool _isCameraTransformNull;

    /// <summary>The copied camera. Assigning it with <see cref="syncTransform"/> copies the pose once; the per-frame copy is decided when the component starts.</summary>
    public Camera? Camera
    {
        get => copyCamera;
        set
        {
            copyCamera = value;
            if (!syncTransform || !EngineObject.IsAlive(value)) return;
            _cameraTransform ??= value!.Transform;
            Transform.SetPositionAndRotation(_cameraTransform.Position, _cameraTransform.Rotation);
        }
    }

    protected override void Awake() => _camera = GetComponent<TLens>();

    protected override void Start()
    {
        _isCameraTransformNull = _cameraTransform == null;
        _isCameraNull = copyCamera == null;
    }

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        if (_isCameraNull || !EngineObject.IsAlive(copyCamera)) return;
        var source = copyCamera!;
        if (syncTransform)
        {
            // Before the start step no transform may be known yet: take the camera's, as the start step would.
            if (_isCameraTransformNull || _cameraTransform == null) _cameraTransform = source.Transform;
            Transform.SetPositionAndRotation(_cameraTransform.Position, _cameraTransform.Rotation);
        }
        if (EngineObject.IsAlive(_camera)) CopyLens(source, _camera!);
    }

    protected abstract void CopyLens(Camera source, TLens own);
}

/// <summary>Keeps the camera on its own object in step with another camera's lens (and, when asked, its pose) every frame.</summary>
public class CameraCopy : CameraCopyBase<Camera>
{
    protected override void CopyLens(Camera source, Camera own)
    {
        if (own.nearClipPlane != source.nearClipPlane) own.nearClipPlane = source.nearClipPlane;
        if (own.farClipPlane != source.farClipPlane) own.farClipPlane = source.farClipPlane;
        if (own.fieldOfView != source.fieldOfView) own.fieldOfView = source.fieldOfView;
        if (own.Aspect != source.Aspect) own.Aspect = source.Aspect;
        if (own.orthographicSize != source.orthographicSize) own.orthographicSize = source.orthographicSize;
        if (own.orthographic != source.orthographic) own.orthographic = source.orthographic;
    }
}

/// <summary>Keeps the virtual camera on its own object in step with another camera's lens (and, when asked, its pose) every frame.</summary>
public class VirtualCameraCopy : CameraCopyBase<VirtualCamera>
{
    protected override void CopyLens(Camera source, VirtualCamera own) => own.Lens = new LensSettings
    {
        NearClipPlane = source.nearClipPlane,
        FarClipPlane = source.farClipPlane,
        FieldOfView = source.fieldOfView,
        OrthographicSize = source.orthographicSize,
        Orthographic = source.orthographic,
    };
}

/// <summary>Keeps the object above the camera mirrored below the horizontal plane at <see cref="mirrorPosY"/>.</summary>
public class ReflectionFollow : MonoBehaviour
{
    public Transform? cam;
    public float mirrorPosY;
    public float distanceY;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (cam == null || !EngineObject.IsAlive(cam.GameObject)) return;
        var p = cam.Position;
        distanceY = MathF.Abs(mirrorPosY - p.Y);
        Transform.Position = new System.Numerics.Vector3(p.X, mirrorPosY - distanceY, p.Z);
    }
}
