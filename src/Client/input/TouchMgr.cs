/*
 * Runs a per-frame state machine over the pointer count and raises events as it moves between
 * finger down, drag and pinch. Step first settles the UI lock, then the pinch, then the drag, then
 * a new press, and finally stores this frame's state for the next one, so the order of its blocks
 * matters. Taps come separately from the tap gesture's own event; the two paths meet in
 * KeepTapInsideDrag, which narrows the gesture's limits. Decrease and Increase only switch the
 * target frame rate.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Platform.Gestures;

namespace Ostrel.Services.TouchService.Api;

/// <summary>
/// Turns the touches on the world view into finger, drag, pinch and tap events. It reads the
/// pointers of the <see cref="TransformGesture"/> and the taps of the <see cref="TapGesture"/> on
/// its own object (the camera's, so both take every press). A press that begins on the UI raises
/// nothing until every finger has lifted.
/// </summary>
public class TouchMgr : MonoBehaviour
{
    public const float DragDurationThreshold = 0.01f;

    public int TouchFps = 60;
    public int IdleFps = 24;
    public float clickDurationThreshold = 0.7f;
    /// <summary>
    /// A fraction of the screen, with each axis divided by its own side: on a 1000 by 500 screen,
    /// 0.02 is 20 pixels across or 10 up.
    /// </summary>
    public float dragStartDistanceThresholdRelative = 0.02f;
    public bool longTapStartsDrag = true;

    private bool _isDragging;
    private float _timeSinceDragStart;
    private Vector2 _dragStartPos;
    private Vector3 _dragStartOffset;
    private bool _isPinching;
    private float _pinchStartDistance = 1;
    private List<Vector2> _pinchStartPositions = new() { Vector2.Zero, Vector2.Zero };
    /// <summary>
    /// Set just before OnFingerDown is raised, so OnFingerUp follows only a press that was
    /// announced. Two fingers landing together go straight to a pinch and raise neither.
    /// </summary>
    private bool _isFingerDown;
    private float _lastFingerDownTimeReal;
    private Vector2 _lastFinger0DownPos;
    private bool _wasFingerDownLastFrame;
    private bool _wasDraggingLastFrame;
    private bool _wasPinchingLastFrame;
    private bool _isInputOnLockedArea;
    private Coroutine? _decrease;

    public TransformGesture? gesture;
    private TapGesture? _tapGesture;

    public event Action<Vector3>? OnFingerDown;
    public event Action? OnFingerUp;
    public event Action<Vector3, bool>? OnDragStart;
    public event Action<Vector3, Vector3, Vector3>? OnDragUpdate;
    public event Action<Vector3>? OnDragStop;
    public event Action<Vector3, float>? OnPinchStart;
    public event Action<Vector2, float>? OnPinchUpdate;
    public event Action? OnPinchStop;
    public event Action<Vector3>? OnInputClick;
#pragma warning disable CS0067 // For the scripts; nothing here raises them.
    public event Action? OnPullStart;
    public event Action<Vector3, Vector3, string>? OnPullEnd;
    public event Action<Vector3, GameObject>? OnPullUpdate;
#pragma warning restore CS0067

    public bool IsClickPrevented { get; set; }
    public bool IsTouchUi { get; set; }

    public bool IsInputOnLockedArea
    {
        get => _isInputOnLockedArea;
        set
        {
            _isInputOnLockedArea = value;
            // Forgetting the finger makes a press that outlives the lock count as new. A drag or
            // pinch open at this moment is not lost: Step closes it once all fingers have lifted.
            if (value) _wasFingerDownLastFrame = false;
        }
    }

    public int TouchCount => gesture != null ? gesture.NumPointers : 0;
    public IReadOnlyList<Pointer> Touches => gesture != null ? gesture.ActivePointers : Array.Empty<Pointer>();
    public Vector2 Touch0 => TouchCount > 0 ? Touches[0].Position : Vector2.Zero;
    public bool IsTouchDown => TouchCount > 0;

    public Vector2 AverageTouchPos
    {
        get
        {
            var touches = Touches;
            // Zero is also a valid position, so callers should check IsTouchDown to tell the two
            // apart.
            if (touches.Count == 0) return Vector2.Zero;
            var sum = Vector2.Zero;
            foreach (var t in touches) sum += t.Position;
            return sum / touches.Count;
        }
    }

    private Vector2 Touch1 => TouchCount > 1 ? Touches[1].Position : Vector2.Zero;

    protected override void Awake()
    {
        gesture = GetComponent<TransformGesture>();
        _tapGesture = GetComponent<TapGesture>();
        KeepTapInsideDrag();
    }

    protected override void OnEnable()
    {
        if (_tapGesture != null) _tapGesture.Tapped += Tapped;
    }

    protected override void OnDisable()
    {
        if (_tapGesture != null) _tapGesture.Tapped -= Tapped;
    }

    /// <summary>
    /// A further Step in the same frame counts as another frame: the LastFrame fields move on and
    /// the drag time grows by DeltaTime again.
    /// </summary>
    protected override void Update() => Step();

    /// <summary>The per-frame step; the scripts may also run it.</summary>
    public void Step()
    {
        KeepTapInsideDrag();
        int n = TouchCount;
        // Unlocking comes before the block below, so a drag or pinch cut off by the lock still
        // gets its stop event in this very frame.
        if (n == 0) _isInputOnLockedArea = false;
        else if (!_isInputOnLockedArea && !_wasFingerDownLastFrame && UiStage.IsTouchOnUI)
        {
            // Pointers that appear together over the UI (a wheel or Ctrl pinch) are ignored like a
            // press that starts there: the test runs before a pinch can start.
            LockForUi();
        }

        if (!_isInputOnLockedArea)
        {
            if (_isPinching)
            {
                // With three or more fingers an open pinch stays open but sends no updates. A drag
                // open when the second finger lands also stays open silently; after the pinch
                // comes a new OnDragStart if a finger remains, otherwise OnDragStop.
                if (n < 2) StopPinch();
                else if (n == 2) UpdatePinch();
            }
            else if (n == 2) StartPinch();

            if (!_isPinching)
            {
                if (_wasPinchingLastFrame)
                {
                    if (n >= 1)
                    {
                        // The remaining finger starts a fresh drag from where it is now; keeping
                        // the old start point would make the view jump.
                        _dragStartPos = Touch0;
                        StartDrag(Touch0, false);
                    }
                }
                else if (_wasFingerDownLastFrame && n >= 1 && !_isDragging) TestDragStart();

                if (_isDragging)
                {
                    if (n >= 1) UpdateDrag(Touch0);
                    // No pointer is left to read here and Touch0 would be zero, so the last stored
                    // position is reported.
                    if (_isDragging && n == 0) StopDrag(_lastFinger0DownPos);
                }

                // IsClickPrevented stays set from the start of a drag until all fingers lift, so
                // one press cannot be announced again midway.
                if (!_isDragging && !_wasPinchingLastFrame && !_wasDraggingLastFrame && !IsClickPrevented && !_wasFingerDownLastFrame && n >= 1)
                {
                    _lastFingerDownTimeReal = (float)Time.RealtimeSinceStartup;
                    _dragStartPos = Touch0;
                    FingerDown();
                }
            }
            _wasFingerDownLastFrame = n > 0;
        }

        // Stored after the events, so during the next Step it still holds the previous frame's
        // position, which TestDragStart and StopDrag rely on.
        if (_wasFingerDownLastFrame && n > 0) _lastFinger0DownPos = Touch0;
        _wasDraggingLastFrame = _isDragging;
        _wasPinchingLastFrame = _isPinching;

        if (n == 0)
        {
            // Reset after the stop events above, so their handlers still see the click as
            // prevented. OnFingerUp comes later and already reads false.
            IsClickPrevented = false;
            if (_isFingerDown)
            {
                _isFingerDown = false;
                OnFingerUp?.Invoke();
                IsTouchUi = false;
            }
        }
    }

    private void TestDragStart()
    {
        var p = Touch0;
        var d = new Vector2((p.X - _dragStartPos.X) / Screen.Width, (p.Y - _dragStartPos.Y) / Screen.Height);
        float m = d.Length();
        float t = (float)Time.RealtimeSinceStartup - _lastFingerDownTimeReal;
        // Either enough movement after a minimal time, or a long enough hold with no movement at
        // all. On a 1000 by 500 screen, 15 pixels across and 10 up give 0.015 and 0.02, a length
        // of 0.025, which passes 0.02.
        if (!((t >= DragDurationThreshold && m >= dragStartDistanceThresholdRelative) || (t > clickDurationThreshold && longTapStartsDrag))) return;
        // Judged by time alone, so a late drag started by movement also reports a long tap.
        bool isLongTap = t > clickDurationThreshold;
        // The drag begins where the finger was a frame ago; the offset is the way it had already come.
        _dragStartOffset = new Vector3(_lastFinger0DownPos - _dragStartPos, 0);
        _dragStartPos = _lastFinger0DownPos;
        StartDrag(_lastFinger0DownPos, isLongTap);
    }

    private void StartDrag(Vector2 position, bool isLongTap)
    {
        IsClickPrevented = true;
        _isDragging = true;
        _timeSinceDragStart = 0;
        OnDragStart?.Invoke(new Vector3(position, 0), isLongTap);
    }

    private void UpdateDrag(Vector2 position)
    {
        if (OnDragUpdate == null) return;
        _timeSinceDragStart += Time.DeltaTime;
        // The correction grows to the full offset over a tenth of a second instead of arriving at
        // once: an offset of 20 pixels gives 10 after 0.05 seconds.
        var correction = Vector3.Lerp(Vector3.Zero, _dragStartOffset, Math.Clamp(_timeSinceDragStart * 10, 0, 1));
        OnDragUpdate(new Vector3(_dragStartPos, 0), new Vector3(position, 0), correction);
    }

    private void StopDrag(Vector2 position)
    {
        _isDragging = false;
        OnDragStop?.Invoke(new Vector3(position, 0));
    }

    private void StartPinch()
    {
        _isPinching = true;
        Vector2 p0 = Touch0, p1 = Touch1;
        _pinchStartPositions[0] = p0;
        _pinchStartPositions[1] = p1;
        _pinchStartDistance = Vector2.Distance(p0, p1);
        OnPinchStart?.Invoke(new Vector3((p0 + p1) / 2, 0), _pinchStartDistance);
    }

    private void UpdatePinch()
    {
        Vector2 p0 = Touch0, p1 = Touch1;
        // Passes the current distance, not a ratio; a handler that wants the zoom compares it with
        // the distance from OnPinchStart, which is 0 if both pointers coincide.
        OnPinchUpdate?.Invoke((p0 + p1) / 2, Vector2.Distance(p0, p1));
    }

    private void StopPinch()
    {
        _isPinching = false;
        // Otherwise the drag that follows the pinch would blend in the offset of an earlier one.
        _dragStartOffset = Vector3.Zero;
        OnPinchStop?.Invoke();
    }

    private void FingerDown()
    {
        if (UiStage.IsTouchOnUI)
        {
            LockForUi();
            return;
        }
        _isFingerDown = true;
        OnFingerDown?.Invoke(new Vector3(Touch0, 0));
    }

    private void LockForUi()
    {
        IsTouchUi = true;
        IsClickPrevented = true;
        _isInputOnLockedArea = true;
        _wasFingerDownLastFrame = false;
    }

    private void Tapped(object? sender, EventArgs e)
    {
        // IsClickPrevented is not consulted here; only the gesture's own limits keep a drag from
        // also clicking.
        if (UiStage.IsTouchOnUI || sender is not Gesture tap) return;
        OnInputClick?.Invoke(new Vector3(tap.ScreenPosition, 0));
    }

    /// <summary>A press that starts a drag, by movement or as a long tap, must never also tap.</summary>
    private void KeepTapInsideDrag()
    {
        if (_tapGesture == null) return;
        // Applied on every Step because the thresholds are public and may change. Min only ever
        // tightens: raising a threshold later does not widen the gesture again.
        _tapGesture.movementTolerance = Math.Min(_tapGesture.movementTolerance, dragStartDistanceThresholdRelative);
        if (longTapStartsDrag) _tapGesture.timeLimit = Math.Min(_tapGesture.timeLimit, clickDurationThreshold);
    }

    /// <summary>Frame-rate switch: back to the idle rate one second after the last call.</summary>
    public void Decrease(object? sender, EventArgs e)
    {
        StopCoroutine(_decrease);
        _decrease = StartCoroutine(DecreaseRoutine());
    }

    public void Increase(object? sender, EventArgs e)
    {
        // Cancels a pending switch, which would otherwise drop the rate to idle during the new
        // touch.
        StopCoroutine(_decrease);
        _decrease = null;
        Application.TargetFrameRate = TouchFps;
    }

    private IEnumerator DecreaseRoutine()
    {
        yield return new WaitForSeconds(1);
        Application.TargetFrameRate = IdleFps;
    }
}
