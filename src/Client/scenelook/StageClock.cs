using Platform;

namespace Game.Services.TintColorService
{
    /// <summary>
    /// Handlers of a stage event. Raising walks the handlers present when it began (subscribing or
    /// unsubscribing inside a handler takes effect next time) and allocates nothing; a handler that
    /// throws is logged and the others still run.
    /// </summary>
    internal sealed class HandlerList<T1, T2>
    {
        private Action<T1, T2>[] _items = Array.Empty<Action<T1, T2>>();

        public int Count => _items.Length;

        public void Add(Action<T1, T2>? handler)
        {
            if (handler == null) return;
            var next = new Action<T1, T2>[_items.Length + 1];
            _items.CopyTo(next, 0);
            next[^1] = handler;
            _items = next;
        }

        /// <summary>Removes the last subscription equal to <paramref name="handler"/>, as a delegate would.</summary>
        public void Remove(Action<T1, T2>? handler)
        {
            if (handler == null) return;
            int i = Array.LastIndexOf(_items, handler);
            if (i < 0) return;
            var next = new Action<T1, T2>[_items.Length - 1];
            Array.Copy(_items, 0, next, 0, i);
            Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
            _items = next;
        }

        public void Raise(T1 a, T2 b, string what)
        {
            var items = _items;
            for (int i = 0; i < items.Length; i++)
            {
                try { items[i](a, b); }
                catch (Exception e) { Debug.LogError($"{what} handler failed: {e}"); }
            }
        }
    }

    /// <summary>An insertion-ordered set whose walk is a snapshot, so members may join or leave during it.</summary>
    internal sealed class OrderedSet<T> where T : class
    {
        private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
        private T[] _items = Array.Empty<T>();

        public int Count => _items.Length;

        public T[] Snapshot => _items;

        public bool Contains(T item) => _members.Contains(item);

        public void Add(T item)
        {
            if (item == null || !_members.Add(item)) return;
            var next = new T[_items.Length + 1];
            _items.CopyTo(next, 0);
            next[^1] = item;
            _items = next;
        }

        public void Remove(T item)
        {
            if (item == null || !_members.Remove(item)) return;
            int i = Array.IndexOf(_items, item);
            var next = new T[_items.Length - 1];
            Array.Copy(_items, 0, next, 0, i);
            Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
            _items = next;
        }

        public void Clear()
        {
            _members.Clear();
            _items = Array.Empty<T>();
        }
    }

    /// <summary>The stage walk and key selection both clocks share.</summary>
    internal static class StageMath
    {
        /// <summary>
        /// The stage <paramref name="elapsed"/> falls in, with that stage's start and length; false when
        /// it is not below the total (the cycle wraps).
        /// </summary>
        public static bool FindStage(int[] durations, float elapsed, out int stage, out float start, out float length)
        {
            float sum = 0f;
            for (int s = 0; s < durations.Length; s++)
            {
                float d = durations[s];
                if (elapsed < sum + d)
                {
                    stage = s;
                    start = sum;
                    length = d;
                    return true;
                }
                sum += d;
            }
            stage = 0;
            start = length = 0f;
            return false;
        }

        public static float Percent(float elapsed, float start, float length) =>
            length > 0f ? Math.Clamp((elapsed - start) / length, 0f, 1f) : 0f;

        /// <summary>The pair of keys the stage's percent selects among <paramref name="count"/> keys.</summary>
        public static void SelectKeys(int count, float percent, out int i, out int j)
        {
            float step = 1f / Math.Max(count - 1, 1);
            float at = MathF.Floor(percent / step);
            i = at >= count - 1 ? count - 1 : at <= 0f ? 0 : (int)at;
            j = Math.Min(i + 1, count - 1);
        }

        /// <summary>A tint object's blend factor: its curve at the stage's percent, clamped to [0, 1]; linear without a curve.</summary>
        public static float CurveFactor(AnimationCurve? curve, float percent) =>
            Math.Clamp(curve == null || curve.keys.Length == 0 ? percent : curve.Evaluate(percent), 0f, 1f);

        /// <summary>Whether stage <paramref name="stage"/> is among <paramref name="levels"/> (bit stage mod 32).</summary>
        public static bool Visible(VisibleLevel levels, int stage) => ((uint)levels & (1u << (stage & 31))) != 0;
    }
}
