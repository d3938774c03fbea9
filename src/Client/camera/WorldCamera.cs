using System.Numerics;
using Game.Services.LodService;
using Ostrel.Services.TouchService.Api;
using Ostrel.Util;
using Platform;
using Plane = Platform.Plane;

namespace Game.Services.CameraService;

/// <summary>
/// The world map's single camera. It owns one zoom value, <see cref="CameraDxF"/> (field of view ×
/// distance), and one view centre on the ground; every change of either goes through
/// <see cref="SetPosByDxF"/> or <see cref="SetCameraPosByViewPos"/>, which hold the view inside the
/// boundary, apply the pose interpolated from the zoom stops and report the visible ground through
/// <see cref="OnRangeChange"/>. Drags, pinches and the glide come from the <see cref="TouchMgr"/> on
/// the same object.
/// </summary>
public class WorldCamera : MonoSingleton<WorldCamera>, ITouchableListener
{
    private const float GlideDecaySeconds = 0.18f;
    private const float GlideSeconds = 2f;
    private const float GlideStopSpeed = 0.0001f;
    private const float HistoryMilliseconds = 100f;

    public bool enableMouseScroll = true;
    public bool enableDrag = true;
    public CameraLodSetting? cameraLodSetting;
    /// <summary>Below this DxF the camera zooms back out while no finger is down.</summary>
    public float rebound;
    public float reboundSpeed;
    /// <summary>Speed of the rebound from below <see cref="CameraDxFMin"/>.</summary>
    public float reboundViewSpeed;
    /// <summary>Easing of animated zooms over 0…1; none means linear.</summary>
    public AnimationCurve? zoomCure;
    public float camOverZoomMargin = 1;
    public Vector2 boundaryMin = new(-1000, -1000);
    public Vector2 boundaryMax = new(1000, 1000);
    public float groundLevelOffset;
    public float additionMinDxF;
    public float additionMaxDxF = 2147483648f;
    public int __lodLevel;
    public float centerX;
    public float centerY;

    private Vector2 _zoomCenter;
    private float _zoomStartDxF, _zoomEndDxF;
    private float _zoomStartTime, _zoomEndTime;
    private bool _isZooming;
    private Action<bool>? _zoomEndCallback;
    private Vector3 _lastPos;
    private readonly List<Vector3> _dragHistory = new();
    private Vector3 _dragDir = Vector3.One;
    private Vector3 _releaseSpeed;
    private int _releaseTimeStamp;
    private Vector3 _viewCenter;
    private Vector3 _touchStartTerrainPos;
    private bool _hasDragAnchor;
    private float _pinchStartCameraDxF, _pinchDistanceStart;
    private TouchMgr? _touchMgr;
    // Set while subscribed; a delegate, so a copied component (whose delegates the copy drops) starts unsubscribed.
    private Action? _touchSubscription;

    // Bound once (on first use, so a copied component binds its own), so subscribing allocates nothing.
    private Action<Vector3, bool>? _onDragStart;
    private Action<Vector3, Vector3, Vector3>? _onDragUpdate;
    private Action<Vector3>? _onDragStop;
    private Action<Vector3, float>? _onPinchStart;
    private Action<Vector2, float>? _onPinchUpdate;
    private Action? _onPinchStop;
    private Action? _onFingerUp;

    public WorldCamera()
    {
        if (Engine.Current != null) _zoomCenter = new Vector2(Engine.Current.Screen.Width / 2f, Engine.Current.Screen.Height / 2f);
    }

    /// <summary>The visible ground: points under the viewport corners (0,0), (0,1), (1,1), (1,0), then the centre.</summary>
    public event Action<Vector3, Vector3, Vector3, Vector3, Vector3>? OnRangeChange;

#pragma warning disable CS0067 // For the scripts; nothing raises it.
    public event Action<float>? OnMouseScroll;
#pragma warning restore CS0067

    public bool IsPinching { get; set; }
    public bool IsDragging { get; set; }
    public bool IsDraggingSceneObject { get; set; }
    public Camera? Cam { get; set; }
    /// <summary>The current zoom; −1 until the first placement.</summary>
    public float CameraDxF { get; private set; } = -1;
    public Plane RefPlane { get; set; } = new(Vector3.UnitY, 0);
    public Vector3 ViewCenter => _viewCenter;
    public float AdditionMinDistance { get => additionMinDxF; set => additionMinDxF = value; }
    public float AdditionMaxDistance { get => additionMaxDxF; set => additionMaxDxF = value; }
    /// <summary>Writing it does not move <see cref="RefPlane"/>, which is built from it once, when created.</summary>
    public float GroundLevelOffset { get => groundLevelOffset; set => groundLevelOffset = value; }
    public Vector2 BoundaryMin { get => boundaryMin; set => boundaryMin = value; }
    public Vector2 BoundaryMax { get => boundaryMax; set => boundaryMax = value; }

    public float Distance => (_viewCenter - Transform.Position).Length();
    public int CurrentLodLevel => cameraLodSetting?.GetLodLevelByDxF(CameraDxF) ?? 0;

    public float CameraDxFMin => MathF.Min(MathF.Max(FirstStopDxF, additionMinDxF), additionMaxDxF);
    public float CameraDxFMax => MathF.Min(LastStopDxF, additionMaxDxF);

    private bool HasStops => cameraLodSetting != null && cameraLodSetting.settings.Length >= 2;
    private float FirstStopDxF => HasStops ? cameraLodSetting!.settings[0].DxF : 0;
    private float LastStopDxF => HasStops ? cameraLodSetting!.settings[^1].DxF : 0;
    private Vector2 ScreenCenter => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>Touch follows the input lock: switches drag, pinch and the gesture manager together.</summary>
    public bool CanTouch
    {
        get => _touchMgr != null && _touchMgr.Enabled;
        set
        {
            enableMouseScroll = value;
            enableDrag = value;
            if (_touchMgr != null) _touchMgr.Enabled = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _touchMgr = GetComponent<TouchMgr>();
        Cam = GetComponent<Camera>();
        RefPlane = new Plane(Vector3.UnitY, groundLevelOffset);
        if (cameraLodSetting == null) Debug.LogError($"WorldCamera on {Name}: no zoom stops (cameraLodSetting) are set.");
        else if (cameraLodSetting.Validate() is { } problem) Debug.LogError(problem);
    }

    protected override void OnEnable()
    {
        LockInput.Add(this);
        EnableTouch(true);
    }

    protected override void OnDisable()
    {
        LockInput.Remove(this);
        EnableTouch(false);
    }

    protected override void Update() => Step();

    // ---- placement ----

    /// <summary>Starts the camera: resets the gesture state and the view centre, then places it at <paramref name="startDxf"/>.</summary>
    public void Init(float startDxf)
    {
        IsPinching = false;
        IsDragging = false;
        _pinchStartCameraDxF = 0;
        _viewCenter = Vector3.Zero;
        ResetDrag(true);
        // A second start places the camera again even at the same zoom.
        CameraDxF = -1;
        var c = ScreenCenter;
        SetPosByDxF(startDxf, c.X, c.Y);
    }

    public void SetCameraScale(float x, float z, float offset) => SetPosByDxF(offset, x, z);

    private void SetPosByDxF(float dxf, Vector2 screen) => SetPosByDxF(dxf, screen.X, screen.Y);

    /// <summary>One zoom step: zoom to <paramref name="dxf"/> keeping the ground under screen point (x, y) in place.</summary>
    public void SetPosByDxF(float dxf, float x, float y)
    {
        if (CameraMath.Same(dxf, CameraDxF) || Cam == null || !HasStops) return;
        var lod = cameraLodSetting!;
        bool anchored = TryGetTouchTerrainPos(x, y, out var anchor);
        lod.GetPercentByDxF(dxf, out float total, out _);
        lod.CalcSetting(total, out var setting);
        ApplyFog(setting);
        Cam.fieldOfView = setting.fieldOfView;
        Cam.nearClipPlane = setting.nearClipPlane;
        Cam.farClipPlane = setting.farClipPlane;
        CameraDxF = setting.fieldOfView * setting.distance;
        Transform.Rotation = MathEx.LookRotation(setting.Forward, Vector3.UnitY);

        // Both placements stand at the new zoom's pose: it is interpolated once for them.
        var pose = CurrentPose();
        var none = Vector3.Zero;
        PlaceViewCenter(_viewCenter, ref none, true, pose);
        if (anchored && TryGetTouchTerrainPos(x, y, out var now))
        {
            var shift = anchor - now;
            PlaceViewCenter(_viewCenter, ref shift, false, pose);
        }
        LodManager.Instance.UpdateLod();
    }

    /// <summary>Places the view centre at viewCenter + offset, held inside the boundary; offset returns the movement applied.</summary>
    public void SetCameraPosByViewPos(Vector3 viewCenter, ref Vector3 offset, bool needUpdateTileRange) =>
        PlaceViewCenter(viewCenter, ref offset, needUpdateTileRange, CurrentPose());

    /// <summary>The pose the stops give at <see cref="CameraDxF"/>; none without stops.</summary>
    private CameraSetting? CurrentPose()
    {
        if (!HasStops) return null;
        cameraLodSetting!.GetPercentByDxF(CameraDxF, out float total, out _);
        cameraLodSetting.CalcSetting(total, out var setting);
        return setting;
    }

    private void PlaceViewCenter(Vector3 viewCenter, ref Vector3 offset, bool needUpdateTileRange, in CameraSetting? pose)
    {
        var target = GetClampToViewBoundaries(viewCenter + offset);
        offset = target - viewCenter;
        float distance = 0;
        if (pose is { } setting)
        {
            ApplyFog(setting);
            distance = setting.distance;
        }
        Transform.Position = target - Transform.Forward * distance;
        _viewCenter = target;
        if (needUpdateTileRange) UpdateTileRange();
    }

    private static void ApplyFog(in CameraSetting setting)
    {
        var fog = RenderSettings.Current;
        fog.FogStartDistance = setting.fogRange.X;
        fog.FogEndDistance = setting.fogRange.Y;
    }

    /// <summary>Raises <see cref="OnRangeChange"/> for the current pose; a subscriber that throws is logged and the others still run.</summary>
    public void UpdateTileRange()
    {
        var handlers = OnRangeChange;
        if (handlers == null || Cam == null) return;
        CastPlane(Cam.ViewportPointToRay(new Vector2(0, 0)), out var leftBottom);
        CastPlane(Cam.ViewportPointToRay(new Vector2(0, 1)), out var leftTop);
        CastPlane(Cam.ViewportPointToRay(new Vector2(1, 1)), out var rightTop);
        CastPlane(Cam.ViewportPointToRay(new Vector2(1, 0)), out var rightBottom);
        CastPlane(Cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)), out var centre);
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(leftBottom, leftTop, rightTop, rightBottom, centre); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- ground and bounds ----

    /// <summary>The ground point under a screen point, or the zero vector when the ray misses the ground.</summary>
    public Vector3 GetTouchTerrainPos(float x, float y) => TryGetTouchTerrainPos(x, y, out var hit) ? hit : Vector3.Zero;

    /// <summary>The ray from the camera's position through the screen point, on <see cref="RefPlane"/>.</summary>
    private bool TryGetTouchTerrainPos(float x, float y, out Vector3 hit)
    {
        hit = Vector3.Zero;
        if (Cam == null) return false;
        var direction = Cam.ScreenPointToRay(new Vector2(x, y)).Direction;
        return CastPlane(new Ray(Transform.Position, direction), out hit);
    }

    public bool RayCastGround(Vector3 screenPos, out Vector3 hitPos) => _RayCastGround(new Vector2(screenPos.X, screenPos.Y), out hitPos);

    public bool RayCastGround(Vector2 screenPos, out Vector3 hitPos) => _RayCastGround(screenPos, out hitPos);

    public bool _RayCastGround(Vector2 screenPos, out Vector3 hitPos)
    {
        hitPos = Vector3.Zero;
        return Cam != null && CastPlane(Cam.ScreenPointToRay(screenPos), out hitPos);
    }

    public bool _RayCastGround(Vector3 screenPos, out Vector3 hitPos) => _RayCastGround(new Vector2(screenPos.X, screenPos.Y), out hitPos);

    /// <summary>The ray's hit on <see cref="RefPlane"/>; false with the zero vector when it is parallel or the plane lies behind.</summary>
    public bool CastPlane(Ray ray, out Vector3 hitPos)
    {
        if (RefPlane.Raycast(ray, out float enter))
        {
            hitPos = ray.GetPoint(enter);
            return true;
        }
        hitPos = Vector3.Zero;
        return false;
    }

    /// <summary>Like <see cref="RayCastGround(Vector3, out Vector3)"/>, against the horizontal plane at <paramref name="height"/>.</summary>
    public bool RayCastHeightGround(Vector3 screenPos, float height, out Vector3 hitPos)
    {
        hitPos = Vector3.Zero;
        if (Cam == null) return false;
        var ray = Cam.ScreenPointToRay(screenPos);
        var plane = new Plane(Vector3.UnitY, -height);
        if (!plane.Raycast(ray, out float enter)) return false;
        hitPos = ray.GetPoint(enter);
        return true;
    }

    public Vector3 GetIntersectionPoint(Ray ray) => CastPlane(ray, out var hit) ? hit : Vector3.Zero;

    public Vector3 GetClampToViewBoundaries(Vector3 p) =>
        new(CameraMath.Clamp(p.X, boundaryMin.X, boundaryMax.X), p.Y, CameraMath.Clamp(p.Z, boundaryMin.Y, boundaryMax.Y));

    public static Vector3 UnProjectVector2(Vector2 v, float offset) => new(v.X, offset, v.Y);

    /// <summary>The distance of zoom stop <paramref name="lodLevel"/>; 0 (logged) for an index that is no stop.</summary>
    public float GetDistanceByLodLevel(int lodLevel) => TryStop(lodLevel, out var s) ? s.distance : 0;

    private bool TryStop(int lodLevel, out CameraSetting stop)
    {
        stop = default;
        if (cameraLodSetting == null || (uint)lodLevel >= (uint)cameraLodSetting.settings.Length)
        {
            Debug.LogError($"WorldCamera: {lodLevel} is not a zoom stop (there are {cameraLodSetting?.settings.Length ?? 0}).");
            return false;
        }
        stop = cameraLodSetting.settings[lodLevel];
        return true;
    }

    // ---- animated zoom ----

    /// <summary>Zooms to <paramref name="dxf"/> (at least <see cref="CameraDxFMin"/>) over <paramref name="dt"/> real seconds about a screen point.</summary>
    public void StartZoomDxf(float dxf, float dt, Vector2 zoomCenter, Action<bool>? callback)
    {
        var replaced = _zoomEndCallback;
        _zoomEndCallback = null;
        replaced?.Invoke(false);
        _zoomEndCallback = callback;
        _zoomCenter = zoomCenter;
        _zoomStartDxF = CameraDxF;
        _zoomEndDxF = MathF.Max(CameraDxFMin, dxf);
        _zoomStartTime = (float)Time.RealtimeSinceStartup;
        // No time (or a negative one) completes in the next frame.
        _zoomEndTime = dt > 0 ? _zoomStartTime + dt : _zoomStartTime;
        _isZooming = true;
    }

    public void StartZoomDxf(float dxf, float dt, Action<bool>? callback) => StartZoomDxf(dxf, dt, ScreenCenter, callback);

    public void StartZoom(int lodLevel, float dt, Vector2 zoomCenter, Action<bool>? callback)
    {
        if (TryStop(lodLevel, out var stop)) StartZoomDxf(stop.DxF, dt, zoomCenter, callback);
    }

    public void StartZoom(int lodLevel, float dt, Action<bool>? callback)
    {
        if (TryStop(lodLevel, out var stop)) StartZoomDxf(stop.DxF, dt, ScreenCenter, callback);
    }

    /// <summary>Zooms to a stop over 2 real seconds about (<see cref="centerX"/>, <see cref="centerY"/>), keeping a pending callback.</summary>
    public void ScaleToLodLevel(int lodLevel)
    {
        if (!TryStop(lodLevel, out var stop)) return;
        _zoomCenter = new Vector2(centerX, centerY);
        _zoomStartDxF = CameraDxF;
        _zoomEndDxF = stop.DxF;
        _zoomStartTime = (float)Time.RealtimeSinceStartup;
        _zoomEndTime = _zoomStartTime + 2f;
        _isZooming = true;
    }

    public void ScaleToLodLevel() => ScaleToLodLevel(__lodLevel);

    /// <summary>The per-frame step: drag history, glide, then the animated zoom or the rebound.</summary>
    public void Step()
    {
        double now = Time.RealtimeSinceStartup;
        TrimHistory((float)Math.Truncate(now * 1000) - HistoryMilliseconds);
        Glide(now, (int)(Time.DeltaTime * 1000));

        if (_isZooming)
        {
            float t = _zoomEndTime == _zoomStartTime ? 1 : MathEx.Clamp01(((float)now - _zoomStartTime) / (_zoomEndTime - _zoomStartTime));
            float eased = zoomCure != null && zoomCure.Length > 0 ? zoomCure.Evaluate(t) : t;
            SetPosByDxF(MathEx.Lerp(_zoomStartDxF, _zoomEndDxF, eased), _zoomCenter);
            if (t >= 1)
            {
                _isZooming = false;
                var done = _zoomEndCallback;
                _zoomEndCallback = null;
                done?.Invoke(true);
            }
            return;
        }

        float dt = Time.DeltaTime;
        // Targets above the largest zoom could never be reached: the rebound would step forever.
        float viewTarget = MathF.Min(CameraDxFMin, CameraDxFMax);
        if (CameraDxF < viewTarget) SetPosByDxF(CameraDxF + dt * reboundViewSpeed, _zoomCenter);
        bool touching = _touchMgr != null && _touchMgr.IsTouchDown;
        float reboundTarget = MathF.Min(MathF.Max(CameraDxFMin, rebound), CameraDxFMax);
        if (!touching && CameraDxF < reboundTarget) SetPosByDxF(CameraDxF + dt * reboundSpeed, _zoomCenter);
    }

    // ---- touch ----

    /// <summary>Subscribes (true) or unsubscribes (false) the drag, pinch and finger-up handlers.</summary>
    public void EnableTouch(bool enable)
    {
        if (_touchMgr == null || enable == (_touchSubscription != null)) return;
        if (enable)
        {
            _onDragStart ??= OnDragStart;
            _onDragUpdate ??= OnDragUpdate;
            _onDragStop ??= OnDragStop;
            _onPinchStart ??= OnPinchStart;
            _onPinchUpdate ??= OnPinchUpdate;
            _onPinchStop ??= OnPinchStop;
            _onFingerUp ??= InputControllerOnFingerUp;
            _touchSubscription = _onFingerUp;
            _touchMgr.OnDragStart += _onDragStart;
            _touchMgr.OnDragUpdate += _onDragUpdate;
            _touchMgr.OnDragStop += _onDragStop;
            _touchMgr.OnPinchStart += _onPinchStart;
            _touchMgr.OnPinchUpdate += _onPinchUpdate;
            _touchMgr.OnPinchStop += _onPinchStop;
            _touchMgr.OnFingerUp += _onFingerUp;
        }
        else
        {
            _touchSubscription = null;
            _touchMgr.OnDragStart -= _onDragStart;
            _touchMgr.OnDragUpdate -= _onDragUpdate;
            _touchMgr.OnDragStop -= _onDragStop;
            _touchMgr.OnPinchStart -= _onPinchStart;
            _touchMgr.OnPinchUpdate -= _onPinchUpdate;
            _touchMgr.OnPinchStop -= _onPinchStop;
            _touchMgr.OnFingerUp -= _onFingerUp;
        }
    }

    /// <summary>A drag grabbed a map object: the map stays still until the finger lifts.</summary>
    public void OnDragSceneObject() => IsDraggingSceneObject = true;

    public void InputControllerOnFingerUp() => IsDraggingSceneObject = false;

    /// <summary>Stops the glide; with <paramref name="clearHistory"/> also forgets the recent drag moves.</summary>
    public void ResetDrag(bool clearHistory)
    {
        _releaseSpeed = Vector3.Zero;
        _releaseTimeStamp = 0;
        if (clearHistory) _dragHistory.Clear();
    }

    private void OnDragStart(Vector3 position, bool isLongTap)
    {
        ResetDrag(true);
        _hasDragAnchor = false;
        if (!enableDrag || IsDraggingSceneObject) return;
        // Off the ground there is nothing to hold on to: no drag.
        if (!TryGetTouchTerrainPos(position.X, position.Y, out var g)) return;
        IsDragging = true;
        _hasDragAnchor = true;
        _touchStartTerrainPos = new Vector3(g.X, 0, g.Z);
    }

    private void OnDragUpdate(Vector3 dragPosStart, Vector3 dragPosCurrent, Vector3 correctionOffset)
    {
        if (!enableDrag) return;
        if (IsDraggingSceneObject)
        {
            IsDragging = false;
            return;
        }
        var p = dragPosCurrent + correctionOffset;
        if ((p - _lastPos).LengthSquared() < 1e-10f) return;
        _lastPos = p;
        _zoomCenter = new Vector2(p.X, p.Y);
        if (!_hasDragAnchor || !TryGetTouchTerrainPos(p.X, p.Y, out var g)) return;
        var move = _touchStartTerrainPos - new Vector3(g.X, 0, g.Z);
        SetCameraPosByViewPos(_viewCenter, ref move, true);
        float length = move.Length();
        _dragHistory.Add(new Vector3((float)(Time.RealtimeSinceStartup * 1000), length, 0));
        // A move held at a boundary corner has no direction.
        _dragDir = length > 0 ? move / length : Vector3.Zero;
    }

    private void OnDragStop(Vector3 position)
    {
        if (!enableDrag) return;
        if (!IsDraggingSceneObject) FinishDrag();
        IsDragging = false;
        _hasDragAnchor = false;
    }

    private void FinishDrag()
    {
        double nowMs = Time.RealtimeSinceStartup * 1000;
        TrimHistory((float)(nowMs - HistoryMilliseconds));
        if (_dragHistory.Count > 0)
        {
            float sum = 0;
            foreach (var entry in _dragHistory) sum += entry.Y;
            // In the history's own float milliseconds, so the same instant gives exactly 0.
            float elapsed = (float)nowMs - _dragHistory[0].X;
            // No time since the first move: no speed to glide with.
            if (elapsed > 0)
            {
                float speed = sum / elapsed;
                if (speed > 0)
                {
                    _releaseSpeed = _dragDir * speed;
                    _releaseTimeStamp = (int)Math.Truncate(nowMs);
                }
            }
        }
        _dragHistory.Clear();
    }

    private void TrimHistory(float oldestKept)
    {
        int drop = 0;
        while (drop < _dragHistory.Count && _dragHistory[drop].X < oldestKept) drop++;
        if (drop > 0) _dragHistory.RemoveRange(0, drop);
    }

    private void Glide(double now, int dtMilliseconds)
    {
        if (IsDragging || IsPinching || _isZooming || _releaseTimeStamp == 0) return;
        float t = (float)((now * 1000 - _releaseTimeStamp) / 1000);
        if (t < 0 || t >= GlideSeconds)
        {
            _releaseTimeStamp = 0;
            return;
        }
        float s = _releaseSpeed.Length();
        float k = s * MathF.Exp(-t / GlideDecaySeconds);
        if (s <= GlideStopSpeed || k <= GlideStopSpeed)
        {
            _releaseTimeStamp = 0;
            return;
        }
        var move = _releaseSpeed / s * (dtMilliseconds * k);
        SetCameraPosByViewPos(_viewCenter, ref move, true);
    }

    private void OnPinchStart(Vector3 pinchCenter, float pinchDistance)
    {
        if (!enableMouseScroll) return;
        _pinchDistanceStart = pinchDistance;
        _pinchStartCameraDxF = CameraDxF;
        IsPinching = true;
        ResetDrag(true);
    }

    private void OnPinchUpdate(Vector2 pinchCenter, float pinchDistance)
    {
        if (!enableMouseScroll) return;
        float d = MathF.Max(pinchDistance, float.Epsilon);
        float dxf = CameraMath.Clamp(_pinchStartCameraDxF * _pinchDistanceStart / d, CameraDxFMin - camOverZoomMargin, CameraDxFMax + camOverZoomMargin);
        _zoomCenter = pinchCenter;
        SetPosByDxF(dxf, pinchCenter);
    }

    private void OnPinchStop()
    {
        if (!enableMouseScroll) return;
        IsPinching = false;
        ResetDrag(true);
    }
}
