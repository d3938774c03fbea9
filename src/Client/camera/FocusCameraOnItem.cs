using System.Numerics;
using Platform;

namespace Game.Services.CameraService.Extension;

/// <summary>Eased flights of the world camera's view centre to a target, and nudges by screen distances.</summary>
public class FocusCameraOnItem : MonoBehaviour
{
    /// <summary>Flight duration, seconds of game time; every <see cref="FocusCameraOnTarget"/> call overwrites it.</summary>
    public float transitionDuration = 0.5f;

    private Vector3 _posTransitionStart, _posTransitionEnd;
    private float _timeTransitionStart;
    private bool _isTransitionStarted;
    private Action<bool>? _callback;

    public WorldCamera? WorldCamera { get; set; }

    public bool IsFlying => _isTransitionStarted;

    protected override void Awake() => CreationStep();

    protected override void LateUpdate() => LateStep();

    /// <summary>The creation step: finds the world camera on the same object.</summary>
    public void CreationStep() => WorldCamera = GetComponent<WorldCamera>();

    /// <summary>Flies so that the ground point now at the screen centre moves to <paramref name="targetPosition"/>; a negative duration keeps the previous one.</summary>
    public void FocusCameraOnTarget(Vector3 targetPosition, float duration, Action<bool>? callback)
    {
        if (duration < 0) duration = transitionDuration;
        transitionDuration = duration;
        if (CameraMath.Approximately(duration, 0))
        {
            // Arriving at once ends a flight still under way.
            if (_isTransitionStarted)
            {
                _isTransitionStarted = false;
                var ended = _callback;
                _callback = null;
                ended?.Invoke(false);
            }
            SetViewPosition(targetPosition);
            callback?.Invoke(true);
            return;
        }
        var camera = WorldCamera;
        if (camera?.Cam == null) return;
        var replaced = _callback;
        _callback = null;
        replaced?.Invoke(false);
        _callback = callback;
        _timeTransitionStart = Time.TimeF;
        _isTransitionStarted = true;
        _posTransitionStart = camera.ViewCenter;
        var c = camera.GetIntersectionPoint(camera.Cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f)));
        _posTransitionEnd = camera.GetClampToViewBoundaries(_posTransitionStart + (targetPosition - c));
    }

    public void FocusCameraOnTransform(Transform? targetTransform, Action<bool>? callback)
    {
        if (targetTransform == null || !EngineObject.IsAlive(targetTransform.GameObject)) return;
        FocusCameraOnTarget(targetTransform.Position, -1, callback);
    }

    public void FocusCameraOnTransform(Vector3 targetPosition) => FocusCameraOnTarget(targetPosition, -1, null);

    public void FocusCameraOnPos(Vector3 targetPosition, float duration) => FocusCameraOnTarget(targetPosition, duration, null);

    public void OnPickItem(RaycastHit hit) => FocusCameraOnTransform(hit.Transform, null);

    public void OnPickItem2D(RaycastHit2D hit) => FocusCameraOnTransform(hit.Transform, null);

    public void OnPickAbleTransformSelected(Transform? transform) => FocusCameraOnTransform(transform, null);

    /// <summary>
    /// Nudges the view by screen distances: bit 1 up by y, else bit 2 down; bit 8 right by x, else
    /// bit 4 left. Ignored during a flight.
    /// </summary>
    public void Move(int dir, float x, float y)
    {
        var camera = WorldCamera;
        if (_isTransitionStarted || camera?.Cam == null) return;
        float w = Screen.Width / 2f, h = Screen.Height / 2f;
        var c = camera.GetIntersectionPoint(camera.Cam.ScreenPointToRay(new Vector2(w, h)));
        var shift = Vector3.Zero;
        if ((dir & 1) != 0) shift += Ground(camera, w, h + y) - c;
        else if ((dir & 2) != 0) shift += Ground(camera, w, h - y) - c;
        if ((dir & 8) != 0) shift += Ground(camera, w + x, h) - c;
        else if ((dir & 4) != 0) shift += Ground(camera, w - x, h) - c;

        if (CameraMath.Approximately(transitionDuration, 0))
        {
            SetViewPosition(c + shift);
            return;
        }
        _posTransitionStart = camera.ViewCenter;
        _posTransitionEnd = camera.GetClampToViewBoundaries(_posTransitionStart + shift);
        _timeTransitionStart = Time.TimeF;
        _isTransitionStarted = true;
    }

    private static Vector3 Ground(WorldCamera camera, float x, float y) => camera.RayCastGround(new Vector2(x, y), out var hit) ? hit : Vector3.Zero;

    public void SetViewPosition(Vector3 p)
    {
        if (WorldCamera == null) return;
        var none = Vector3.Zero;
        WorldCamera.SetCameraPosByViewPos(p, ref none, true);
    }

    /// <summary>Stops the flight and drops its callback without calling it.</summary>
    public void Reset()
    {
        _callback = null;
        _isTransitionStarted = false;
    }

    /// <summary>The late-frame step: one flight frame.</summary>
    public void LateStep()
    {
        if (!_isTransitionStarted) return;
        float time = Time.TimeF;
        if (time < _timeTransitionStart + transitionDuration)
        {
            float s = (time - _timeTransitionStart) / transitionDuration;
            float eased = MathF.Sin(s * MathF.PI - MathF.PI / 2) * 0.5f + 0.5f;
            SetViewPosition(Vector3.Lerp(_posTransitionStart, _posTransitionEnd, Math.Clamp(eased, 0f, 1f)));
            return;
        }
        SetViewPosition(_posTransitionEnd);
        _isTransitionStarted = false;
        var done = _callback;
        _callback = null;
        done?.Invoke(true);
    }
}

/// <summary>Raises the world camera's minimum zoom near the focused view range.</summary>
public class FocusIn : MonoBehaviour
{
    /// <summary>The minimum zoom (DxF) far from any focus.</summary>
    public float additionDistance;

    private WorldCamera? _worldCamera;

    protected override void Awake() => CreationStep();

    /// <summary>The creation step: finds the world camera on the same object.</summary>
    public void CreationStep() => _worldCamera = GetComponent<WorldCamera>();

    protected override void Update()
    {
        if (_worldCamera == null) return;
        var v = MapService.ViewRange.FocusViewRange;
        if (v == null) return;
        var p = v.Transform.Position;
        float d = Vector3.Distance(new Vector3(p.X, 0, p.Z), _worldCamera.ViewCenter);
        float span = v.viewRadius - v.focusRadius;
        // A zero-width blend is a step at the focus radius.
        float k = span != 0 ? CameraMath.Clamp((d - v.focusRadius) / span, 0, 1) : (d <= v.focusRadius ? 0 : 1);
        _worldCamera.additionMinDxF = v.additionDistance + (additionDistance - v.additionDistance) * k;
    }
}
