using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// Easing curves by number; the numbers are the ones scripts and data files store. The default for
/// new tweens is <see cref="OutQuad"/>.
/// </summary>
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
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

/// <summary>How a looping tween starts its next round: from the start again, or back the way it came.</summary>
public enum LoopType
{
    Restart = 0,
    Yoyo = 1,
}

/// <summary>A value animated over time on the game clock (or real time), stepped once per frame after the per-frame steps.</summary>
public abstract class Tween
{
    private bool _begun;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Rounds to play; −1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops { get; private set; }
    /// <summary>The current round plays from the end back to the start (the odd rounds of a yoyo).</summary>
    public bool IsBackwards => LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;

    /// <summary>When set, the tween ends by itself (without completing) once its target is destroyed; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public EngineObject? Target { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease == Ease.Unset || !Enum.IsDefined(ease) ? Ease.OutQuad : ease;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (−1: until killed); a yoyo plays every other round backwards.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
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

    /// <summary>Called once when the tween ends without completing: killed, or its target destroyed.</summary>
    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            IsActive = false;
            return;
        }
        End();
    }

    /// <summary>Reads the start value; called on the first step.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at eased progress <paramref name="k"/> (0 start, 1 end; eases may overshoot).</summary>
    protected abstract void Apply(float k);

    /// <summary>Progress for the end of the tween; a shake ends where it started.</summary>
    protected virtual float EndProgress => 1f;

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            End();
            return;
        }
        if (!_begun)
        {
            Begin();
            _begun = true;
        }
        Elapsed += dt;
        // Rounds that this step finished; a zero-length tween cannot loop.
        while (Elapsed >= Duration && Duration > 0 && (Loops < 0 || CompletedLoops + 1 < Loops))
        {
            Elapsed -= Duration;
            CompletedLoops++;
        }
        if (Elapsed >= Duration)
        {
            Finish();
            IsActive = false;
            return;
        }
        float t = Elapsed / Duration;
        Apply(Evaluate(Ease, IsBackwards ? 1 - t : t));
        _onUpdate?.Invoke();
    }

    private void End()
    {
        IsActive = false;
        var killed = _onKill;
        _onKill = null;
        _onComplete = null;
        killed?.Invoke();
    }

    private void Finish()
    {
        if (!_begun)
        {
            Begin();
            _begun = true;
        }
        Elapsed = Duration;
        Apply(IsBackwards ? 1f - EndProgress : EndProgress);
        _onUpdate?.Invoke();
        var done = _onComplete;
        _onComplete = null;
        _onKill = null;
        done?.Invoke();
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4);
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.InOutElastic:
                if (t == 0 || t == 1) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * Pow(t - 1, 3) + c1 * Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? 4 * t * t * ((c2 + 1) * 2 * t - c2) / 2
                    : (Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            // The flash curves take a flash count the tween API does not carry; with one flash they
            // follow the quadratic shapes.
            case Ease.Flash: return t;
            case Ease.InFlash: return t * t;
            case Ease.OutFlash: return 1 - (1 - t) * (1 - t);
            case Ease.InOutFlash: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            default: return 1 - (1 - t) * (1 - t); // OutQuad
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5f / d1) return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}

/// <summary>A value moved from where it is when the tween begins to <c>to</c>, unclamped (overshooting eases go past it).</summary>
internal sealed class LerpTween<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) : Tween(duration)
{
    private T _from = default!;

    protected override void Begin() => _from = getter();
    protected override void Apply(float k) => setter(lerp(_from, to, k));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, k) => a + (b - a) * k;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector = static (a, b, k) => a + (b - a) * k;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, k) =>
        new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
}

/// <summary>Rotates a transform along the shortest arc to the end rotation.</summary>
internal sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly Quaternion _to;
    private Quaternion _from;

    public RotationTween(Transform transform, Quaternion to, float duration) : base(duration)
    {
        _transform = transform;
        _to = to;
    }

    protected override void Begin() => _from = _transform.Rotation;

    // Slerp picks the shorter of the two arcs (it flips the end when the dot product is negative).
    protected override void Apply(float k) => _transform.Rotation = Quaternion.Slerp(_from, _to, k);
}

/// <summary>
/// Shakes a position about where it was when the tween began: <c>vibrato</c> random offsets a second
/// within <c>strength</c> per axis, each turned from the last by up to <c>randomness</c> degrees,
/// fading to nothing with <c>fadeOut</c>; the position ends where it started.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly bool _snapping;
    private readonly Vector3[] _points;
    private Vector3 _origin;

    public ShakeTween(Transform transform, bool local, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, int seed) : base(duration)
    {
        _transform = transform;
        _local = local;
        _snapping = snapping;
        int count = Math.Clamp((int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)), 1, 1024);
        _points = new Vector3[count + 1];
        var random = new Random(seed);
        float angle = (float)(random.NextDouble() * 360);
        float spread = Math.Clamp(randomness, 0f, 180f);
        for (int i = 0; i < count; i++)
        {
            float fade = fadeOut ? 1f - (float)i / count : 1f;
            float a = angle * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), MathF.Sin(a * 0.5f + 1f));
            _points[i] = new Vector3(dir.X * strength.X, dir.Y * strength.Y, dir.Z * strength.Z) * fade;
            // Each next offset turns half a circle from the last, give or take the randomness.
            angle += 180f + (float)(random.NextDouble() * 2 - 1) * spread;
        }
        _points[count] = Vector3.Zero;
    }

    protected override float EndProgress => 1f;

    protected override void Begin() => _origin = _local ? _transform.LocalPosition : _transform.Position;

    protected override void Apply(float k)
    {
        Vector3 offset;
        if (k >= 1f) offset = Vector3.Zero;
        else
        {
            float f = Math.Clamp(k, 0f, 1f) * (_points.Length - 1);
            int i = (int)f;
            var from = i == 0 ? Vector3.Zero : _points[i - 1];
            offset = Vector3.Lerp(from, _points[i], f - i);
        }
        var p = _origin + offset;
        if (_snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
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
        return Add(new LerpTween<float>(getter, setter, to, duration, Lerps.Float));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new LerpTween<Vector3>(getter, setter, to, duration, Lerps.Vector));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new LerpTween<Color>(getter, setter, to, duration, Lerps.Color));
    }

    /// <summary>Moves the transform's world position; the tween's target is the transform.</summary>
    public static Tween DoMove(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new LerpTween<Vector3>(() => transform.Position, p => transform.Position = p, to, duration, Lerps.Vector)).SetTarget(transform);
    }

    public static Tween DoLocalMove(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new LerpTween<Vector3>(() => transform.LocalPosition, p => transform.LocalPosition = p, to, duration, Lerps.Vector)).SetTarget(transform);
    }

    /// <summary>Rotates to the Euler angles (degrees) the shortest way.</summary>
    public static Tween DoRotate(Transform transform, Vector3 eulerAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new RotationTween(transform, MathEx.Euler(eulerAngles), duration)).SetTarget(transform);
    }

    /// <summary>Shakes the world position; with <paramref name="snapping"/> every position is rounded to whole units.</summary>
    public static Tween DoShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = new ShakeTween(transform, local: false, duration, strength, vibrato, randomness, snapping, fadeOut, HashCode.Combine(transform.GetHashCode(), _shakes++));
        return Add(tween).SetEase(Ease.Linear).SetTarget(transform);
    }

    public static Tween DoColor(Material material, Color to, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Add(new LerpTween<Color>(() => material.Color, c => material.Color = c, to, duration, Lerps.Color)).SetTarget(target ?? material);
    }

    public static Tween DoFieldOfView(Camera camera, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Add(new LerpTween<float>(() => camera.fieldOfView, v => camera.fieldOfView = v, to, duration, Lerps.Float)).SetTarget(camera);
    }

    /// <summary>Kills the running tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(EngineObject? target, bool complete = false) => target is null ? 0 : Engine.Current?.Tweens.Kill(target, complete) ?? 0;

    public static int KillAll() => Engine.Current?.Tweens.KillAll() ?? 0;

    /// <summary>The number of tweens still running.</summary>
    public static int ActiveCount => Engine.Current?.Tweens.Count ?? 0;

    private static int _shakes;

    private static Tween Add(Tween tween)
    {
        Engine.Require().Tweens.Add(tween);
        return tween;
    }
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
                try { t.Kill(); } catch (Exception e2) { Debug.LogException(e2); }
            }
            if (t.IsActive) _active.Add(t);
        }
        _next.Clear();
    }

    public int Kill(EngineObject target, bool complete)
    {
        // During a step the tweens not yet stepped this frame wait in _next.
        int n = Kill(_next, target, complete) + Kill(_active, target, complete);
        _active.RemoveAll(static t => !t.IsActive);
        return n;
    }

    private static int Kill(List<Tween> list, EngineObject target, bool complete)
    {
        int n = 0;
        // Killing may run callbacks that start or kill tweens; walk by index over a list that may grow.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            if (!_active[i].IsActive) continue;
            _active[i].Kill();
            n++;
        }
        _active.Clear();
        return n;
    }
}
