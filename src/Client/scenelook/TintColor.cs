/*
 * Recolours registered objects and switches others on or off as a repeating clock moves through
 * stages. On each update TintColorManager adds the frame time to elapsed, finds the stage it falls
 * in, raises DurationChange when that stage is new, then hands the stage and its percent to the
 * registered TintColorObj components, which blend their keys through TintColors. TintColorVisible
 * acts on the event instead. Both components look for a live manager only in OnEnable, so the
 * manager has to exist by then.
 */
using Ostrel.StandIns;
using Ostrel.Util;
using Platform;

namespace Game.Services.TintColorService
{
    /// <summary>Stages an object is shown in: bit s stands for stage s.</summary>
    [Flags]
    public enum VisibleLevel
    {
        /// <summary>
        /// The values are single bits that combine: L0 | L2 is 5, which shows an object in stages 0
        /// and 2 and hides it in stage 1.
        /// </summary>
        None = 0,
        L0 = 1,
        L1 = 2,
        L2 = 4,
        L3 = 8,
        L4 = 16,
    }

    /// <summary>The colour keys of one material colour property for one stage.</summary>
    [Serializable]
    public sealed class TintRange
    {
        public Color[]? colors;
        public string? tintColorName;
        public int propertyId;
    }

    /// <summary>One stage's colour ranges.</summary>
    [Serializable]
    public sealed class TintColorRange
    {
        public TintRange[]? tintRange;
    }

    [Serializable]
    public sealed class TintColorRangeList : ReorderableArray<TintColorRange> { }

    /// <summary>An editor list of texts.</summary>
    [Serializable]
    public sealed class StringList : ReorderableArray<string> { }

    /// <summary>The recolouring both tint clocks share.</summary>
    internal static class TintColors
    {
        /// <summary>
        /// Looks each property name up once, so Recolor can use the stored id at every step; a name
        /// changed later has no effect until this runs again. A range without a name keeps the id
        /// it has.
        /// </summary>
        public static void ResolveIds(TintColorRangeList? ranges)
        {
            if (ranges?.array == null) return;
            foreach (var entry in ranges.array)
            {
                if (entry?.tintRange == null) continue;
                foreach (var r in entry.tintRange)
                    if (r != null && !string.IsNullOrEmpty(r.tintColorName)) r.propertyId = Shader.PropertyToID(r.tintColorName);
            }
        }

        /// <summary>
        /// The percent picks the pair of keys, and the curve's value at that same stage-wide
        /// percent blends them: with three keys and a linear curve, 0.6 gives keys 1 and 2 blended
        /// by 0.6. A stage without an entry changes nothing.
        /// </summary>
        public static void Recolor(TintColorRangeList? ranges, int stage, float percent, AnimationCurve? curve,
            ParticleSystem? part, Material? mat, bool global, int globalId)
        {
            if (ranges == null || !ranges.TryGet(stage, out var entry) || entry?.tintRange == null) return;
            bool hasPart = EngineObject.IsAlive(part), hasMat = EngineObject.IsAlive(mat);
            if (!hasPart && !hasMat && !global) return;
            float f = StageMath.CurveFactor(curve, percent);
            foreach (var range in entry.tintRange)
            {
                var keys = range?.colors;
                if (keys == null || keys.Length == 0) continue;
                StageMath.SelectKeys(keys.Length, percent, out int i, out int j);
                var c = Color.LerpUnclamped(keys[i], keys[j], f);
                // The particle and global colours have one slot each, so with several ranges the
                // last one holding keys decides them; the material gets a colour per property.
                if (hasPart) part!.StartColor = c;
                if (hasMat) mat!.SetColor(range!.propertyId, c);
                if (global) Shader.SetGlobalColor(globalId, c);
            }
        }

        public static void Show(GameObject?[]? objects, VisibleLevel levels, int stage)
        {
            if (objects == null) return;
            bool on = StageMath.Visible(levels, stage);
            foreach (var o in objects)
                if (EngineObject.IsAlive(o)) o!.SetActive(on);
        }
    }

    /// <summary>
    /// A stage clock that only recolours: advances through the script-set stage lengths and recolours
    /// every registered <see cref="TintColorObj"/>.
    /// </summary>
    public sealed class TintColorManager : MonoSingleton<TintColorManager>
    {
        /// <summary>
        /// Stage lengths in seconds, in stage order; null stops the clock, and a stage of length
        /// zero is passed over.
        /// </summary>
        public int[]? durations;
        private readonly HandlerList<int, int> _durationChange = new();
        public float elapsed;
        private readonly OrderedSet<TintColorObj> _dayNightObjSet = new();

        public event Action<int, int> DurationChange
        {
            add => _durationChange.Add(value);
            remove => _durationChange.Remove(value);
        }

        public int Current { get; private set; }

        internal static TintColorManager? Live => EngineObject.IsAlive(Instance) ? Instance : null;

        public int Count => _dayNightObjSet.Count;

        public void Clear() => _dayNightObjSet.Clear();

        public void Add(TintColorObj obj) => _dayNightObjSet.Add(obj);

        public void Remove(TintColorObj obj) => _dayNightObjSet.Remove(obj);

        protected override void Update() => Step(Time.DeltaTime);

        /// <summary>One clock step of <paramref name="deltaTime"/> seconds.</summary>
        public void Step(float deltaTime)
        {
            var d = durations;
            if (d == null) return;
            elapsed += deltaTime;
            // With lengths 10 and 20, elapsed 12 gives stage 1, start 10 and percent 0.1; at 30
            // the cycle wraps. Time past the end is dropped, and no event or colour is sent until
            // the next step counts on from 0.
            if (!StageMath.FindStage(d, elapsed, out int stage, out float start, out float length))
            {
                elapsed = 0f;
                return;
            }
            if (stage != Current)
            {
                // Raised before Current changes, so a handler that reads Current still sees the
                // stage being left; the new one is the second argument.
                _durationChange.Raise(Current, stage, "DurationChange");
                Current = stage;
            }
            SetTintColor(stage, StageMath.Percent(elapsed, start, length));
        }

        public void SetTintColor(int stage, float percent)
        {
            var objs = _dayNightObjSet.Snapshot;
            for (int k = 0; k < objs.Length; k++)
            {
                var o = objs[k];
                if (!EngineObject.IsAlive(o)) continue;
                // Caught per object, so one that fails doesn't keep the rest from being
                // recoloured.
                try { o.Recolor(stage, percent); }
                catch (Exception e) { Debug.LogError($"TintColorObj '{o.Name}' failed: {e}"); }
            }
        }
    }

    /// <summary>Recoloured by the tint clock: particle start colour, material colours and a global shader colour.</summary>
    public sealed class TintColorObj : MonoBehaviour
    {
        public TintColorRangeList? tintColorRanges;
        public AnimationCurve? curve = AnimationCurve.Linear(0, 0, 1, 1);
        public ParticleSystem? part;
        public Material? mat;
        public string? shaderProperty;
        public int _propertyId;

        protected override void Awake()
        {
            TintColors.ResolveIds(tintColorRanges);
            if (!string.IsNullOrEmpty(shaderProperty)) _propertyId = Shader.PropertyToID(shaderProperty);
        }

        protected override void OnEnable() => TintColorManager.Live?.Add(this);

        protected override void OnDisable() => TintColorManager.Live?.Remove(this);

        /// <summary>Sets the global shader colour named by <see cref="shaderProperty"/>.</summary>
        public void SetShaderProperty(Color color) => Shader.SetGlobalColor(_propertyId, color);

        internal void Recolor(int stage, float percent) =>
            TintColors.Recolor(tintColorRanges, stage, percent, curve, part, mat, !string.IsNullOrEmpty(shaderProperty), _propertyId);
    }

    /// <summary>Shows its objects only in the tint clock's stages named by <see cref="visibleLevels"/>.</summary>
    public sealed class TintColorVisible : MonoBehaviour
    {
        public GameObject?[]? objects;
        public VisibleLevel visibleLevels;
        private TintColorManager? _subscribed;
        private Action<int, int>? _handler;

        protected override void OnEnable()
        {
            if (TintColorManager.Live is not { } m) return;
            // Kept in a field so that OnDisable removes the same delegate that was added; it reads
            // the fields when called, so edits to them show at the next stage change.
            _handler ??= (_, stage) => TintColors.Show(objects, visibleLevels, stage);
            m.DurationChange += _handler;
            _subscribed = m;
            // The event comes only on a change, so the current stage is applied here at once.
            TintColors.Show(objects, visibleLevels, m.Current);
        }

        protected override void OnDisable()
        {
            // Leaves the manager it joined rather than asking Live, which may by now be null or
            // another one.
            if (_subscribed != null) _subscribed.DurationChange -= _handler!;
            _subscribed = null;
        }
    }
}
