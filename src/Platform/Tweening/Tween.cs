namespace Platform.Tweening;

/// <summary>Easing curves by number. The default for new tweens is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
}

/// <summary>A value animated over time on the game clock (or real time), stepped once per frame after the per-frame steps.</summary>
public sealed class Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _to;
    private float _from;
    private bool _begun;
    private Action? _onUpdate;
    private Action? _onComplete;

    internal Tween(Func<float> getter, Action<float> setter, float to, float duration)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>When set, the tween ends by itself once its target is destroyed.</summary>
    public EngineObject? Target { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease == Ease.Unset ? Ease.OutQuad : ease;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (Target != null && !EngineObject.IsAlive(Target))
        {
            IsActive = false;
            return;
        }
        if (!_begun)
        {
            _from = _getter();
            _begun = true;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Finish();
            IsActive = false;
            return;
        }
        _setter(_from + (_to - _from) * Evaluate(Ease, Elapsed / Duration));
        _onUpdate?.Invoke();
    }

    private void Finish()
    {
        if (!_begun)
        {
            _from = _getter();
            _begun = true;
        }
        Elapsed = Duration;
        _setter(_to);
        _onUpdate?.Invoke();
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            _ => 1 - (1 - t) * (1 - t), // OutQuad
        };
    }
}

/// <summary>Starts tweens on the running engine.</summary>
public static class Tweens
{
    /// <summary>Animates from the getter's value when the tween begins (its first step) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(getter, setter, to, duration);
        Engine.Require().Tweens.Add(tween);
        return tween;
    }

    public static int KillAll() => Engine.Current?.Tweens.KillAll() ?? 0;
}

internal sealed class TweenRunner
{
    private List<Tween> _active = new();
    private List<Tween> _next = new();

    public int Count => _active.Count;

    public void Add(Tween t) => _active.Add(t);

    public void Step(FrameClock clock)
    {
        (_active, _next) = (_next, _active);
        _active.Clear();
        foreach (var t in _next)
        {
            try { t.Step(t.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Kill();
            }
            if (t.IsActive) _active.Add(t);
        }
        _next.Clear();
    }

    public int KillAll()
    {
        int n = _active.Count;
        foreach (var t in _active) t.Kill();
        _active.Clear();
        return n;
    }
}
