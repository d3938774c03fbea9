/*
 * Runs one-shot and looping timers that are polled once per host update rather than driven by
 * threads. Register puts a new Timer on a waiting list; the next OnUpdate moves it to the active
 * list, lets each timer check its clock and run its callbacks, then removes those that are done.
 * Cancelling only marks a timer, so callbacks may register or cancel timers while the active list
 * is being walked. A timer can also be reached by key or by owner, and the extension methods pass
 * the component or game object as that owner.
 */
using Ostrel.Services.TimerService.Api;
using Platform;
using Platform.Services;
using Timer = Ostrel.Services.TimerService.Api.Timer;

namespace Ostrel.Services.TimerService.Api
{
    public interface ITimerSystem
    {
        long LocalUtcTime { get; }
        double Milliseconds { get; }
        Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, EngineObject? autoDestroyOwner = null);
        Timer Register(string key, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, EngineObject? autoDestroyOwner = null);
        void Unregister(string key);
        void Unregister(EngineObject? owner);
    }

    /// <summary>A one-shot or looping timer on scaled game time or real time.</summary>
    public sealed class Timer
    {
        private readonly Action? _onComplete;
        private readonly Action<float>? _onUpdate;
        /// <summary>
        /// Start of the current run, not the creation time: pausing pushes it forward and each loop
        /// resets it, and FireTime moves with it.
        /// </summary>
        private double _startTime;
        private double _lastUpdateTime;
        /// <summary>
        /// Elapsed time frozen at the moment of cancelling or pausing; having a value is itself the
        /// cancelled or paused state.
        /// </summary>
        private float? _timeElapsedBeforeCancel;
        private float? _timeElapsedBeforePause;
        private readonly bool _hasAutoDestroyOwner;

        public Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool usesRealTime, EngineObject? autoDestroyOwner)
        {
            Duration = duration;
            _onComplete = onComplete;
            _onUpdate = onUpdate;
            IsLooped = isLooped;
            UsesRealTime = usesRealTime;
            Owner = autoDestroyOwner;
            // Tells "no owner was given" from "the owner was destroyed", since IsAlive is false
            // for both. Only the second ends the timer.
            _hasAutoDestroyOwner = autoDestroyOwner is not null;
            _startTime = _lastUpdateTime = Now;
        }

        public float Duration { get; }
        public bool IsLooped { get; set; }
        public bool IsCompleted { get; private set; }
        public bool UsesRealTime { get; }
        public EngineObject? Owner { get; }

        public bool IsPaused => _timeElapsedBeforePause.HasValue;
        public bool IsCancelled => _timeElapsedBeforeCancel.HasValue;
        public bool IsOwnerDestroyed => _hasAutoDestroyOwner && !EngineObject.IsAlive(Owner);
        public bool IsDone => IsCompleted || IsCancelled || IsOwnerDestroyed;

        // Double clocks: a float game clock loses milliseconds after a few hours of play.
        private double Now => UsesRealTime ? Time.RealtimeSinceStartup : Time.GameTime;
        private double FireTime => _startTime + Duration;

        public void Cancel()
        {
            if (IsDone) return;
            // Must come before the pause value is cleared, because a paused timer takes its
            // elapsed time from there.
            _timeElapsedBeforeCancel = GetTimeElapsed();
            _timeElapsedBeforePause = null;
        }

        public void Pause()
        {
            if (IsPaused || IsDone) return;
            _timeElapsedBeforePause = GetTimeElapsed();
        }

        public void Resume()
        {
            if (!IsPaused || IsDone) return;
            _timeElapsedBeforePause = null;
        }

        public float GetTimeElapsed()
        {
            // Caps the result, so the update callback of the firing step receives exactly
            // Duration, not the overshoot.
            if (IsCompleted || Now >= FireTime) return Duration;
            return _timeElapsedBeforeCancel ?? _timeElapsedBeforePause ?? (float)(Now - _startTime);
        }

        public float GetTimeRemaining() => Duration - GetTimeElapsed();
        public float GetRatioComplete() => GetTimeElapsed() / Duration;
        public float GetRatioRemaining() => (Duration - GetTimeElapsed()) / Duration;

        public void Update()
        {
            if (IsDone) return;
            double now = Now;
            if (IsPaused)
            {
                // Shifts the start by the time that passed, so a pause does not count. With start
                // 10 and duration 5, a pause from 12 to 15 moves the start to 13 and the firing
                // time from 15 to 18.
                _startTime += now - _lastUpdateTime;
                _lastUpdateTime = now;
                return;
            }
            _lastUpdateTime = now;
            _onUpdate?.Invoke(GetTimeElapsed());
            if (now >= FireTime)
            {
                _onComplete?.Invoke();
                // The next run counts from this step, so lateness is not made up: a 1.0 timer
                // started at 0 and fired at 1.02 is next due at 2.02. IsLooped is read after the
                // callback, which can therefore clear it to end the loop.
                if (IsLooped) _startTime = now;
                else IsCompleted = true;
            }
        }
    }

    public static class TimerExtensions
    {
        /// <summary>
        /// Returns null when no timer service is available. The timer ends without completing once
        /// the owner is destroyed.
        /// </summary>
        public static Timer? AttachTimer(this Component owner, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false) =>
            Facade.TimerSystem.That?.Register(duration, onComplete, onUpdate, isLooped, useRealTime, owner);

        public static Timer? AttachTimer(this GameObject owner, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false) =>
            Facade.TimerSystem.That?.Register(duration, onComplete, onUpdate, isLooped, useRealTime, owner);

        public static void DestroyTimer(this Component owner) => Facade.TimerSystem.That?.Unregister(owner);

        /// <summary>
        /// Owners are matched by reference, so this does not reach timers attached to a component
        /// of the object.
        /// </summary>
        public static void DestroyTimer(this GameObject owner) => Facade.TimerSystem.That?.Unregister(owner);
    }
}

namespace Ostrel.Services.TimerService.Api.Facade
{
    public sealed class TimerSystem : Facade<ITimerSystem> { }
}

namespace Ostrel.Services.TimerService
{
    public sealed class TimerSystem : ITimerSystem, IUpdate
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        private readonly List<Timer> _timers = new();
        private readonly List<Timer> _timersToAdd = new();
        private readonly Dictionary<string, Timer> _timerMap = new(StringComparer.Ordinal);

        /// <summary>The wall clock; tests replace it.</summary>
        internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

        /// <summary>
        /// Whole seconds since the Unix epoch, refreshed only by OnUpdate, so it stays constant
        /// between two steps.
        /// </summary>
        public long LocalUtcTime { get; set; }
        public double Milliseconds { get; set; }

        public void OnUpdate()
        {
            var span = UtcNow() - Epoch;
            // Rounds to the nearest second, with halves going to the even one: 12.5 gives 12 and
            // 13.5 gives 14.
            LocalUtcTime = (long)Math.Round(span.TotalSeconds, MidpointRounding.ToEven);
            Milliseconds = span.TotalMilliseconds;
            if (_timersToAdd.Count > 0)
            {
                // Timers join only here, before the walk. One registered by a callback waits for
                // the next step, since adding to a list during its foreach would throw.
                _timers.AddRange(_timersToAdd);
                _timersToAdd.Clear();
            }
            if (_timers.Count == 0) return;
            // A callback error ends this walk; the host logs it and done timers wait for the next full step.
            foreach (var t in _timers) t.Update();
            _timers.RemoveAll(static t => t.IsDone);
        }

        public Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, EngineObject? autoDestroyOwner = null)
        {
            var t = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);
            // The clock already started in the constructor, so the wait on this list counts
            // towards the duration.
            _timersToAdd.Add(t);
            return t;
        }

        public Timer Register(string key, float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false, bool useRealTime = false, EngineObject? autoDestroyOwner = null)
        {
            // A key names one timer at a time: the earlier one is cancelled before the new one
            // takes its place.
            Unregister(key);
            var t = Register(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);
            _timerMap[key] = t;
            return t;
        }

        public void Unregister(string key)
        {
            // An unknown key is ignored. A timer cancelled while still waiting joins the active
            // list, does nothing in Update and is removed in the same step.
            if (key != null && _timerMap.Remove(key, out var t)) t.Cancel();
        }

        /// <summary>Cancels the running timers of <paramref name="owner"/>; a destroyed object counts as null.</summary>
        public void Unregister(EngineObject? owner)
        {
            // Active timers are only marked, because a callback may call this during OnUpdate's
            // walk; the waiting list is not being walked then, so its entries can be dropped at
            // once.
            foreach (var t in _timers)
                if (SameOwner(t.Owner, owner)) t.Cancel();
            _timersToAdd.RemoveAll(t => SameOwner(t.Owner, owner));
        }

        private static bool SameOwner(EngineObject? a, EngineObject? b)
        {
            bool aNull = !EngineObject.IsAlive(a), bNull = !EngineObject.IsAlive(b);
            // Two absent or destroyed owners match each other, so passing null selects the timers
            // without an owner.
            return aNull || bNull ? aNull && bNull : ReferenceEquals(a, b);
        }

        public void CancelAllTimers()
        {
            // Leaves _timers itself intact for a walk in progress; the next completed OnUpdate
            // removes the cancelled entries.
            foreach (var t in _timers) t.Cancel();
            _timersToAdd.Clear();
            _timerMap.Clear();
        }

        public void PauseAllTimers()
        {
            foreach (var t in _timers) t.Pause();
        }

        public void ResumeAllTimers()
        {
            foreach (var t in _timers) t.Resume();
        }
    }

    public sealed class TimerServiceProvider : ServiceProvider<ITimerSystem, TimerSystem>
    {
        /// <summary>
        /// Without this hook the host would not call OnUpdate, and no timer would start, advance or
        /// fire.
        /// </summary>
        protected override void Configure(Binding binding) => JoinUpdates(binding);
    }
}
