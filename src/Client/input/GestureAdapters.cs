/*
 * Turns taps, long presses, releases and drags into events for the scripts, and moves dragged
 * pieces over the scene. The adapters register with LockInput and subscribe to their gestures
 * while enabled, and undo both when disabled. During a drag TransformChecker places the piece by
 * raycast while trigger callbacks record and highlight the slot entered; Drop then reports the
 * slot's number and clears the drag state. TransformBack takes the same path for a drag on the
 * holder, feeding its gesture to the checker and working on the checker's public fields.
 */
using System.Numerics;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Gestures;

namespace Game.Services;

/// <summary>Tap, long press and release on its own object, as screen positions for the scripts.</summary>
public class TapHit : MonoBehaviour, ITouchableListener
{
    private TapGesture? _tap;
    private LongPressGesture? _longPress;
    private ReleaseGesture? _release;

    public event Action<Vector3>? OnInputClick;
    public event Action<Vector3>? OnPress;
    public event Action<Vector3>? OnRelease;

    public bool CanTouch { get; set; } = true;

    /// <summary>
    /// Looked up once, so OnEnable and OnDisable act on the same gestures. Any of the three may be
    /// missing; its event is then not raised.
    /// </summary>
    protected override void Awake()
    {
        _tap = GetComponent<TapGesture>();
        _longPress = GetComponent<LongPressGesture>();
        _release = GetComponent<ReleaseGesture>();
    }

    protected override void OnEnable()
    {
        LockInput.Add(this);
        if (_tap != null) _tap.Tapped += Tapped;
        if (_longPress != null) _longPress.LongPressed += LongPressed;
        if (_release != null) _release.Released += Released;
    }

    protected override void OnDisable()
    {
        LockInput.Remove(this);
        if (_tap != null) _tap.Tapped -= Tapped;
        if (_longPress != null) _longPress.LongPressed -= LongPressed;
        if (_release != null) _release.Released -= Released;
    }

    private void Tapped(object? sender, EventArgs e) => Raise(sender, OnInputClick);
    private void LongPressed(object? sender, EventArgs e) => Raise(sender, OnPress);
    private void Released(object? sender, EventArgs e) => Raise(sender, OnRelease);

    /// <summary>
    /// The common gate of the three events. While CanTouch is false a notice is dropped, not kept
    /// for later. Over the UI, a target named "UIMap" lets it through, while "Button", "uiMap" or
    /// no target blocks it, as the comparison is case-sensitive.
    /// </summary>
    private void Raise(object? sender, Action<Vector3>? handler)
    {
        if (!CanTouch || sender is not Gesture g) return;
        // UI elements named "UI…" let the touch through to the scene.
        if (UiStage.IsTouchOnUI && !(UiStage.TouchTarget ?? "").StartsWith("UI", StringComparison.Ordinal)) return;
        handler?.Invoke(new Vector3(g.ScreenPosition, 0));
    }
}

/// <summary>
/// A piece dragged over slot colliders: it follows the finger along the ground (never above 65 %
/// of the screen height), highlights the slot it is over and reports the slot's number on drop.
/// A slot is a collider whose parent is named after the slot and ends in its digit.
/// </summary>
public class TransformChecker : MonoBehaviour, ITouchableListener
{
    private const float MaxViewportHeight = 0.65f;

    public TransformGesture? gesture;
    public Transformer? transformer;
    /// <summary>
    /// Name of the parent of the last collider entered; null after a drop or when that collider has
    /// no parent.
    /// </summary>
    public string? c_name;
    /// <summary>
    /// Name of the piece's parent when its drag began; a drop on that same slot is not reported.
    /// </summary>
    public string? l_name;
    /// <summary>
    /// Above 0, entering a slot highlights it. A drag start sets it to 1, each collider entered
    /// adds 1, and a drop returns it to 0; leaving a collider does not lower it.
    /// </summary>
    public int triggerCount;
    /// <summary>
    /// The collider whose slot was highlighted last, kept so that Drop can take the highlight off.
    /// </summary>
    private Collider? _collider;
    public Camera? touchCamera;
    /// <summary>
    /// True while a slot's label child is hidden by OnTriggerEnter, so that OnTriggerExit shows
    /// again only what was hidden here.
    /// </summary>
    public bool isSendEffectActive;
    /// <summary>
    /// Distance from finger to piece in viewport units; zero means it has not been measured for
    /// this drag.
    /// </summary>
    public Vector2 offset;

    public event Action<int>? onDrop;
    public event Action<Vector3>? onTrans;
    public event Action<Vector3>? onTransformEnd;

    /// <summary>
    /// Stands for the transformer's Enabled state; without a transformer it reads false and setting
    /// it does nothing.
    /// </summary>
    public bool CanTouch
    {
        get => transformer != null && transformer.Enabled;
        set
        {
            if (transformer != null) transformer.Enabled = value;
        }
    }

    protected override void OnEnable()
    {
        gesture = GetComponent<TransformGesture>();
        transformer = GetComponent<Transformer>();
        triggerCount = 0;
        LockInput.Add(this);
        TransformEvents.Subscribe(gesture, Started, Moved, Completed);
        // Has to follow the lookup of transformer, as the setter would otherwise have nothing to
        // switch off.
        CanTouch = false;
    }

    protected override void OnDisable()
    {
        LockInput.Remove(this);
        TransformEvents.Unsubscribe(gesture, Started, Moved, Completed);
    }

    private void Started(object? sender, EventArgs e)
    {
        CanTouch = false;
        l_name = Transform.Parent?.GameObject.Name;
        triggerCount = 1;
    }

    private void Moved(object? sender, EventArgs e)
    {
        if (sender is TransformGesture g) Transformed(transformer, g);
    }

    private void Completed(object? sender, EventArgs e)
    {
        // Drop comes first, while the piece still lies where it was released. The local position
        // is then cleared against the current parent, so a piece given a new parent by an onDrop
        // handler lands at that parent's origin. onTransformEnd comes last and sees the finished
        // state.
        Drop();
        Transform.LocalPosition = Vector3.Zero;
        CanTouch = false;
        offset = Vector2.Zero;
        if (sender is Gesture g) onTransformEnd?.Invoke(new Vector3(g.ScreenPosition, 0));
    }

    /// <summary>Places the piece under the finger, keeping the grab offset of the drag's first move.</summary>
    public void Transformed(Transformer? source, TransformGesture g)
    {
        if (touchCamera != null)
        {
            var finger = g.NormalizedScreenPosition;
            if (offset == Vector2.Zero)
            {
                var own = touchCamera.WorldToViewportPoint(Transform.Position);
                offset = new Vector2(own.X, own.Y) - finger;
            }
            // Example: piece at (0.50, 0.40) and finger at (0.48, 0.35) give the offset (0.02,
            // 0.05). With the finger at (0.60, 0.70) the piece aims for (0.62, 0.75), and the
            // height is cut to 0.65. If the ray then hits nothing on the "Default" layer within
            // 1000 units, the piece stays where it was.
            var p = new Vector2(finger.X + offset.X, Math.Min(finger.Y + offset.Y, MaxViewportHeight));
            if (Physics.Raycast(touchCamera.ViewportPointToRay(p), out var hit, 1000, LayerMask.GetMask("Default")))
                Transform.Position = hit.Point;
        }
        // Raised on every move, even without a camera or a hit, with the finger's position and not
        // the piece's.
        onTrans?.Invoke(new Vector3(g.ScreenPosition, 0));
    }

    public void Drop()
    {
        // Only the last character counts: "Slot3" reports 3, "Slot12" reports 2, and a name
        // without a final digit reports nothing. As c_name is cleared afterwards, a second Drop
        // raises no event.
        if (!string.IsNullOrEmpty(c_name) && c_name != l_name && char.IsDigit(c_name[^1]))
            onDrop?.Invoke((int)char.GetNumericValue(c_name[^1]));
        c_name = null;
        triggerCount = 0;
        if (_collider != null) SetChildActive(_collider.Transform.Parent, "Selected", false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var slot = other.Transform.Parent;
        // Recorded even when no drag is running; only the highlight below depends on triggerCount.
        c_name = slot?.GameObject.Name;
        if (triggerCount > 0 && slot != null)
        {
            _collider = other;
            SetChildActive(slot, "Selected", true);
            var text = slot.Find("SlotText");
            // Swaps the visible label child for the renderer on "SlotText" itself. A child that is
            // already hidden is left alone and the flag stays unset, so leaving the slot does not
            // show it by mistake.
            if (text != null && text.ChildCount > 0 && text.GetChild(0).GameObject.ActiveSelf)
            {
                isSendEffectActive = true;
                text.GetChild(0).GameObject.SetActive(false);
                SetRenderer(text, true);
            }
        }
        triggerCount++;
    }

    /// <summary>
    /// Leaves c_name as it is: when neighbouring slots overlap, the next one may be entered before
    /// this one is left, and clearing the name here would lose it.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        var slot = other.Transform.Parent;
        if (slot == null) return;
        SetChildActive(slot, "Selected", false);
        if (!isSendEffectActive) return;
        var text = slot.Find("SlotText");
        if (text != null)
        {
            if (text.ChildCount > 0) text.GetChild(0).GameObject.SetActive(true);
            SetRenderer(text, false);
        }
        isSendEffectActive = false;
    }

    private static void SetChildActive(Transform? parent, string child, bool active) => parent?.Find(child)?.GameObject.SetActive(active);

    private static void SetRenderer(Transform t, bool enabled)
    {
        var r = t.GameObject.GetComponent<Renderer>();
        if (r != null) r.Enabled = enabled;
    }
}

/// <summary>On a piece's holder: hands the holder's drag to its <see cref="TransformChecker"/> and snaps everything back at the end.</summary>
public class TransformBack : MonoBehaviour, ITouchableListener
{
    public TransformGesture? gesture;
    public Transformer? transformer;
    private TransformChecker? _transformChecker;

#pragma warning disable CS0067 // For the scripts; nothing here raises it.
    public event Action<Vector3>? onTransformEnd;
#pragma warning restore CS0067

    public bool CanTouch
    {
        get => transformer != null && transformer.Enabled;
        set
        {
            if (transformer != null) transformer.Enabled = value;
        }
    }

    protected override void OnEnable()
    {
        gesture = GetComponent<TransformGesture>();
        transformer = GetComponent<Transformer>();
        // Found once per enabling and may be missing; the drag handlers then have no piece to
        // move.
        _transformChecker = GetComponentInChildren<TransformChecker>();
        LockInput.Add(this);
        TransformEvents.Subscribe(gesture, Started, Moved, Completed);
        CanTouch = false;
    }

    protected override void OnDisable()
    {
        LockInput.Remove(this);
        TransformEvents.Unsubscribe(gesture, Started, Moved, Completed);
    }

    private void Started(object? sender, EventArgs e)
    {
        if (_transformChecker != null) _transformChecker.triggerCount = 1;
    }

    private void Moved(object? sender, EventArgs e)
    {
        // The checker moves its own piece by the holder's gesture and raises its own onTrans; the
        // holder's position is not set here.
        if (_transformChecker != null && gesture != null) _transformChecker.Transformed(null, gesture);
    }

    private void Completed(object? sender, EventArgs e)
    {
        Transform.LocalPosition = Vector3.Zero;
        _transformChecker?.Drop();
        CanTouch = false;
        var slot = Transform.Find("Slot");
        if (slot != null) slot.LocalPosition = Vector3.Zero;
        // Looked up again after Drop, whose handlers can change the children. Clearing the offset
        // makes the next drag measure its grab point afresh; without a transformer this step is
        // skipped.
        var checker = transformer?.GetComponentInChildren<TransformChecker>();
        if (checker != null) checker.offset = Vector2.Zero;
    }
}

/// <summary>The three transform notices both drag adapters follow.</summary>
internal static class TransformEvents
{
    /// <summary>
    /// A missing gesture is accepted, so the adapters need no check of their own.
    /// </summary>
    public static void Subscribe(TransformGesture? gesture, EventHandler started, EventHandler moved, EventHandler completed)
    {
        if (gesture == null) return;
        gesture.TransformStarted += started;
        gesture.Transformed += moved;
        gesture.TransformCompleted += completed;
    }

    /// <summary>
    /// Needs the gesture and handlers given to Subscribe. Delegates made anew from the same method
    /// and object compare equal, so the callers can pass the method names again.
    /// </summary>
    public static void Unsubscribe(TransformGesture? gesture, EventHandler started, EventHandler moved, EventHandler completed)
    {
        if (gesture == null) return;
        gesture.TransformStarted -= started;
        gesture.Transformed -= moved;
        gesture.TransformCompleted -= completed;
    }
}
