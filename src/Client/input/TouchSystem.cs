using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Services;

namespace Ostrel.Services.TouchService.Api
{
    /// <summary>A scene object that ray picks can find.</summary>
    public interface ITouchable
    {
        bool IsTouched(Ray ray, out float distance);
        bool Enabled { get; set; }
        GameObject SceneObject { get; }
    }

    /// <summary>A component that follows the global input lock.</summary>
    public interface ITouchableListener
    {
        bool CanTouch { set; }
    }

    public interface ITouchSystem
    {
        void AddTouchAble(ITouchable touchable);
        void RemoveTouchAble(ITouchable touchable);
        ITouchable? RayCast(Ray ray);
        bool IsCast(Ray ray, ITouchable touchable);
    }

    /// <summary>
    /// The global input switch. Only the scripts write it; every listener is told each change, and a
    /// listener leaving the lock is left touchable.
    /// </summary>
    public static class LockInput
    {
        private static bool _touchable = true;

        public static readonly List<ITouchableListener> TouchableList = new();

        public static bool Touchable
        {
            get => _touchable;
            set
            {
                if (_touchable == value) return;
                _touchable = value;
                // A listener may leave the lock from inside its own notice.
                foreach (var listener in TouchableList.ToArray()) listener.CanTouch = value;
            }
        }

        public static void Add(ITouchableListener listener)
        {
            TouchableList.Add(listener);
            listener.CanTouch = _touchable;
        }

        public static void Remove(ITouchableListener listener)
        {
            listener.CanTouch = true;
            TouchableList.Remove(listener);
        }
    }

    /// <summary>A pickable object: in the touch registry while enabled, hit through one collider.</summary>
    public class TouchableMono : MonoBehaviour, ITouchable
    {
        public Collider? TouchCollider;
        public bool IsOverrideDistance;
        public float OverrideDistance;

        /// <summary>Whether it takes part in picking: its collider's switch, not the component's.</summary>
        public new bool Enabled
        {
            get => TouchCollider != null && TouchCollider.Enabled;
            set
            {
                if (TouchCollider != null) TouchCollider.Enabled = value;
            }
        }

        public GameObject SceneObject => GameObject;

        // Every hit reports the override distance, not the distance along the ray.
        public bool IsTouched(Ray ray, out float distance)
        {
            distance = float.MaxValue;
            if (TouchCollider == null) return false;
            if (!TouchCollider.Raycast(ray, out _, float.MaxValue)) return false;
            distance = OverrideDistance;
            return true;
        }

        protected override void OnEnable() => EnableStep();

        protected override void OnDisable() => DisableStep();

        /// <summary>The enable step, also run by the scripts.</summary>
        public void EnableStep() => TouchManager.Instance.AddTouchAble(this);

        /// <summary>The disable step, also run by the scripts.</summary>
        public void DisableStep() => TouchManager.Instance.RemoveTouchAble(this);
    }
}

namespace Ostrel.Services.TouchService.Api.Facade
{
    public sealed class TouchSystem : Facade<ITouchSystem> { }
}

namespace Ostrel.Services.TouchService
{
    /// <summary>The process-wide registry of pickable objects, in registration order.</summary>
    public sealed class TouchManager : Singleton<TouchManager>
    {
        private readonly List<ITouchable> _touchableList = new();

        public void AddTouchAble(ITouchable touchable)
        {
            if (!_touchableList.Contains(touchable)) _touchableList.Add(touchable);
        }

        public void RemoveTouchAble(ITouchable touchable) => _touchableList.Remove(touchable);

        /// <summary>The nearest hit; among equal distances the one registered last.</summary>
        public ITouchable? RayCast(Ray ray)
        {
            ITouchable? best = null;
            float bestDistance = float.MaxValue;
            foreach (var t in _touchableList.ToArray())
            {
                if (!t.Enabled) continue;
                if (t.IsTouched(ray, out float d) && d <= bestDistance)
                {
                    best = t;
                    bestDistance = d;
                }
            }
            return best;
        }

        public bool IsCast(Ray ray, ITouchable touchable) => touchable.Enabled && touchable.IsTouched(ray, out _);

        public void Clear() => _touchableList.Clear();
    }

    public sealed class TouchSystem : ITouchSystem
    {
        public void AddTouchAble(ITouchable touchable) => TouchManager.Instance.AddTouchAble(touchable);
        public void RemoveTouchAble(ITouchable touchable) => TouchManager.Instance.RemoveTouchAble(touchable);
        public ITouchable? RayCast(Ray ray) => TouchManager.Instance.RayCast(ray);
        public bool IsCast(Ray ray, ITouchable touchable) => TouchManager.Instance.IsCast(ray, touchable);
    }

    public sealed class TouchServiceProvider : ServiceProvider<ITouchSystem, TouchSystem>
    {
        protected override void Configure(Binding binding) => binding.OnRelease(static _ => TouchManager.Instance.Clear());
    }
}
