using System.Numerics;

namespace Platform.UI;

/// <summary>Base of the UI package's gestures: read the pointers over a host object each frame while it is on stage.</summary>
public abstract class UiGesture
{
    protected UiGesture(GObject host)
    {
        this.host = host;
        var rt = UIRuntime.Current;
        rt.EnsureTicker();
        rt.Gestures.Add(this);
    }

    public GObject host { get; }
    public bool enabled { get; set; } = true;
    public bool isDisposed { get; private set; }

    /// <summary>The host's rectangle on screen.</summary>
    protected Rect HostRect => host.LocalToGlobal(new Rect(0, 0, host.width, host.height));

    internal abstract void Step(IReadOnlyList<Pointer> pointers, float wheel, Vector2 mouse);

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        UIRuntime.Current.Gestures.Remove(this);
    }

    /// <summary>A screen point (origin bottom left) in stage coordinates (origin top left, y down).</summary>
    protected static Vector2 ToStage(Vector2 screen) => new(screen.X, Stage.inst.stageHeight - screen.Y);

    protected static bool Down(Pointer p) => p.Phase is not (PointerPhase.Ended or PointerPhase.Canceled);
}

/// <summary>One finger dragged over the host: <see cref="onMove"/> each frame it moves (<see cref="delta"/> in pixels since the last event), <see cref="onEnd"/> on release.</summary>
public sealed class SwipeGesture : UiGesture
{
    private int _finger = -1;
    private Vector2 _last;

    public SwipeGesture(GObject host) : base(host)
    {
        onBegin = new EventListener(this, "onSwipeBegin");
        onMove = new EventListener(this, "onSwipeMove");
        onEnd = new EventListener(this, "onSwipeEnd");
    }

    public Vector2 delta { get; private set; }
    public Vector2 position { get; private set; }
    public EventListener onBegin { get; }
    public EventListener onMove { get; }
    public EventListener onEnd { get; }

    internal override void Step(IReadOnlyList<Pointer> pointers, float wheel, Vector2 mouse)
    {
        if (!enabled || !host.onStage) { _finger = -1; return; }
        if (_finger < 0)
        {
            for (int i = 0; i < pointers.Count; i++)
                if (pointers[i].Phase == PointerPhase.Began && HostRect.Contains(ToStage(pointers[i].Position)))
                {
                    _finger = pointers[i].Id;
                    _last = position = ToStage(pointers[i].Position);
                    delta = Vector2.Zero;
                    onBegin.Call();
                    break;
                }
            return;
        }
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.Id != _finger) continue;
            var at = ToStage(p.Position);
            if (at != _last)
            {
                delta = at - _last;
                _last = position = at;
                onMove.Call();
            }
            if (!Down(p))
            {
                _finger = -1;
                onEnd.Call();
            }
            return;
        }
        _finger = -1;
        onEnd.Call();
    }

    public override void Dispose()
    {
        onBegin.Clear();
        onMove.Clear();
        onEnd.Clear();
        base.Dispose();
    }
}

/// <summary>
/// Two fingers over the host moving apart or together: <see cref="onAction"/> with <see cref="delta"/>, the change
/// of scale (finger distance over the starting distance) since the last event. The mouse wheel over the host
/// counts as a pinch of <see cref="wheelScale"/> per notch.
/// </summary>
public sealed class PinchGesture : UiGesture
{
    private float _startDistance, _lastScale = 1;
    private bool _active;

    public PinchGesture(GObject host) : base(host)
    {
        onAction = new EventListener(this, "onPinchAction");
        onEnd = new EventListener(this, "onPinchEnd");
    }

    public float scale { get; private set; } = 1;
    public float delta { get; private set; }
    public float wheelScale { get; set; } = 0.1f;
    public EventListener onAction { get; }
    public EventListener onEnd { get; }

    internal override void Step(IReadOnlyList<Pointer> pointers, float wheel, Vector2 mouse)
    {
        if (!enabled || !host.onStage) { _active = false; return; }
        int a = -1, b = -1;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (!Down(pointers[i])) continue;
            if (a < 0) a = i;
            else if (b < 0) b = i;
        }
        if (a >= 0 && b >= 0)
        {
            float d = Vector2.Distance(pointers[a].Position, pointers[b].Position);
            if (!_active)
            {
                if (!HostRect.Contains(ToStage(pointers[a].Position)) || !HostRect.Contains(ToStage(pointers[b].Position)) || d <= 0) return;
                _active = true;
                _startDistance = d;
                _lastScale = scale = 1;
                return;
            }
            scale = d / _startDistance;
            if (scale != _lastScale)
            {
                delta = scale - _lastScale;
                _lastScale = scale;
                onAction.Call();
            }
            return;
        }
        if (_active)
        {
            _active = false;
            onEnd.Call();
        }
        if (wheel != 0 && HostRect.Contains(ToStage(mouse)))
        {
            delta = wheel * wheelScale;
            onAction.Call();
        }
    }

    public override void Dispose()
    {
        onAction.Clear();
        onEnd.Clear();
        base.Dispose();
    }
}
