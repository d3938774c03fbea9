/*
 * Runs a scene's time of day from one clock and blends lights, transforms, exposure and shader
 * floats to match. Each frame DayNightManager.Update calls Step, which advances elapsed, looks up
 * the stage in durations, raises the events and then calls OnStage on the registered objects.
 * DayNightObj subclasses register while enabled, and each blends its own target between two keys
 * stored for the current stage. TintColorVisible does not register and follows DurationChange
 * instead. Until durations is set, Step does nothing.
 */
using System.Numerics;
using Game.Services.SettingService;
using Game.Services.SettingService.Internal;
using Game.Services.TintColorService.Internal;
using Ostrel.StandIns;
using Ostrel.Util;
using Platform;

namespace Game.Services.TintColorService
{
    /// <summary>Receives the day-night clock's stage and progress every frame.</summary>
    public interface IDayNightObj
    {
        void OnStage(int stage, float progress);
    }

    /// <summary>
    /// The scene's day-night clock: advances through the script-set stage lengths, tells listeners
    /// the stage and how far through it, and hands both to every registered day-night object.
    /// </summary>
    public sealed class DayNightManager : MonoSingleton<DayNightManager>
    {
        public ShadowSettingManager? shadowSettingManager;
        public LightSettingManager? lightSettingManager;
        public LightSettingAsset? lightSettingAsset;
        /// <summary>
        /// While this is null, Step returns before touching elapsed, so no time builds up and no
        /// listener or object is called.
        /// </summary>
        public int[]? durations;
        private readonly HandlerList<int, int> _durationChange = new();
        private readonly HandlerList<int, float> _progress = new();
        /// <summary>
        /// Runs on across stages instead of restarting at each one. Step resets it to 0 only when
        /// FindStage finds no stage for it.
        /// </summary>
        public float elapsed;
        /// <summary>
        /// Multiplies each step: at 2, a deltaTime of 0.5 adds 1 to elapsed. At 0 the clock holds
        /// its place, but listeners and objects are still called with the same stage.
        /// </summary>
        public float timeScale = 1f;
        private readonly OrderedSet<IDayNightObj> _dayNightObjSet = new();

        /// <summary>Raised with (old stage, new stage) when the stage changes.</summary>
        public event Action<int, int> DurationChange
        {
            add => _durationChange.Add(value);
            remove => _durationChange.Remove(value);
        }

        /// <summary>Raised every step with (stage, percent through it).</summary>
        public event Action<int, float> Progress
        {
            add => _progress.Add(value);
            remove => _progress.Remove(value);
        }

        /// <summary>
        /// Starts at 0, so a first step that lands in stage 0 raises no DurationChange.
        /// </summary>
        public int Current { get; private set; }

        public int Count => _dayNightObjSet.Count;

        /// <summary>
        /// Turns an instance that is no longer alive into a real null, because the ?. and pattern
        /// tests used by callers check only the reference.
        /// </summary>
        internal static DayNightManager? Live => EngineObject.IsAlive(Instance) ? Instance : null;

        public void Clear() => _dayNightObjSet.Clear();

        public void Add(IDayNightObj obj) => _dayNightObjSet.Add(obj);

        public void Remove(IDayNightObj obj) => _dayNightObjSet.Remove(obj);

        public bool Contains(IDayNightObj obj) => _dayNightObjSet.Contains(obj);

        /// <summary>
        /// Order matters here. The scene's own light values are captured and pushed first because
        /// Push applies a setting at once; capturing after the asset's push would record the
        /// asset's values. The captured entry also has to sit at the bottom, since the stack
        /// manager applies entry 0 when it is destroyed. Clearing first keeps older entries from
        /// holding that place.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            if (EngineObject.IsAlive(lightSettingManager))
            {
                lightSettingManager!.Clear();
                lightSettingManager.Push(LightSetting.FromScene());
                if (lightSettingAsset?.lightSetting is { } own) lightSettingManager.Push(own);
            }
            if (EngineObject.IsAlive(shadowSettingManager))
            {
                shadowSettingManager!.Clear();
                shadowSettingManager.Push(ShadowSetting.FromEngine());
            }
        }

        protected override void Update() => Step(Time.DeltaTime);

        /// <summary>One clock step of <paramref name="deltaTime"/> seconds of game time.</summary>
        public void Step(float deltaTime)
        {
            var d = durations;
            if (d == null) return;
            elapsed += deltaTime * timeScale;
            // The stage's start and length are taken before any handler runs: a handler may change durations.
            if (!StageMath.FindStage(d, elapsed, out int stage, out float start, out float length))
            {
                // The clock restarts and this step calls nobody. Current keeps the last stage, so
                // if it was 2 and the next step finds stage 0, DurationChange is raised with (2,
                // 0).
                elapsed = 0f;
                return;
            }
            if (stage != Current)
            {
                // Raised before Current is updated, so a handler that reads Current still sees the
                // old stage and must take the new one from its second argument.
                _durationChange.Raise(Current, stage, "DurationChange");
                Current = stage;
            }
            float percent = StageMath.Percent(elapsed, start, length);
            _progress.Raise(stage, percent, "Progress");
            // Read after both events, so objects that a handler adds or removes during this step
            // are already accounted for.
            var objs = _dayNightObjSet.Snapshot;
            for (int k = 0; k < objs.Length; k++)
            {
                var o = objs[k];
                // An object that is not an EngineObject has no lifetime to check and is called
                // directly. A dead one is skipped but stays in the set until Remove or Clear.
                if (o is EngineObject eo && !EngineObject.IsAlive(eo)) continue;
                // Caught per object, so one that throws does not keep those after it from getting
                // this stage.
                try { o.OnStage(stage, percent); }
                catch (Exception e) { Debug.LogError($"Day-night object failed in OnStage: {e}"); }
            }
        }
    }
}

namespace Game.Services.TintColorService.Internal
{
    /// <summary>Base of the day-night interpolators: registered with the clock while enabled.</summary>
    public class DayNightObj : MonoBehaviour, IDayNightObj
    {
        /// <summary>
        /// Registers only if a live clock exists at this moment. Otherwise nothing retries until
        /// the component is next enabled, so the manager has to come up first.
        /// </summary>
        protected override void OnEnable() => DayNightManager.Live?.Add(this);

        protected override void OnDisable() => DayNightManager.Live?.Remove(this);

        public virtual void OnStage(int stage, float progress) { }
    }

    /// <summary>
    /// In these pairs the list is indexed by stage, and the inner array holds the keys to blend
    /// within that stage.
    /// </summary>
    [Serializable] public sealed class LightRange { public Light?[]? lights; }
    [Serializable] public sealed class LightRangeList : ReorderableArray<LightRange> { }
    [Serializable] public sealed class LightSettingRange { public LightSetting?[]? lightSettings; }
    [Serializable] public sealed class LightSettingRangeList : ReorderableArray<LightSettingRange> { }
    [Serializable] public sealed class TransformRange { public Transform?[]? transforms; }
    [Serializable] public sealed class TransformRangeList : ReorderableArray<TransformRange> { }
    /// <summary>One exposure key (stops).</summary>
    [Serializable] public sealed class Setting { public float exposure; }
    [Serializable] public sealed class SettingRange { public Setting?[]? settingRange; }
    [Serializable] public sealed class SettingRangeList : ReorderableArray<SettingRange> { }
    /// <summary>
    /// One shader float with its keys. TintFloatObj.Awake fills propertyId from tintFloatName; with
    /// an empty name the stored propertyId is used as it is.
    /// </summary>
    [Serializable] public sealed class FloatRange { public float[]? floats; public string? tintFloatName; public int propertyId; }
    /// <summary>
    /// Adds a level to the pattern above: a stage holds several ranges, each with its own keys and
    /// property.
    /// </summary>
    [Serializable] public sealed class TintFloatRange { public FloatRange[]? tintFloatRange; }
    [Serializable] public sealed class TintFloatRangeList : ReorderableArray<TintFloatRange> { }

    /// <summary>Blends a light's colour, intensity and shadow strength between its stage keys.</summary>
    public sealed class DayNightLight : DayNightObj
    {
        public Light? target;
        public LightRangeList? lightRanges;

        /// <summary>
        /// The keys are Light components read on each call, so editing a key light alters the blend
        /// on the next step. With no keys for the stage, the target keeps its last values.
        /// </summary>
        public override void OnStage(int stage, float progress)
        {
            if (!EngineObject.IsAlive(target) || lightRanges == null || !lightRanges.TryGet(stage, out var entry)) return;
            var keys = entry?.lights;
            if (keys == null || keys.Length == 0) return;
            StageMath.SelectKeys(keys.Length, progress, out int i, out int j);
            var a = keys[i];
            var b = keys[j];
            if (a == null || b == null) return;
            // SelectKeys only chooses the pair; progress itself is the blend factor. Intensities 1
            // and 3 at progress 0.25 give 1.5.
            target!.color = Color.LerpUnclamped(a.color, b.color, progress);
            target.intensity = MathEx.LerpUnclamped(a.intensity, b.intensity, progress);
            target.shadowStrength = MathEx.LerpUnclamped(a.shadowStrength, b.shadowStrength, progress);
        }
    }

    /// <summary>Blends a light setting asset between its stage keys and re-applies the light stack's top.</summary>
    public sealed class DayNightLightSetting : DayNightObj
    {
        public LightSettingManager? lightSettingManager;
        public LightSettingAsset? target;
        public LightSettingRangeList? lightSettingRanges;

        public override void OnStage(int stage, float progress)
        {
            if (target?.lightSetting == null || lightSettingRanges == null || !lightSettingRanges.TryGet(stage, out var entry)) return;
            var keys = entry?.lightSettings;
            if (keys == null || keys.Length == 0) return;
            StageMath.SelectKeys(keys.Length, progress, out int i, out int j);
            if (keys[i] == null || keys[j] == null) return;
            // Writes into the existing setting object. DayNightManager pushes that same reference
            // when both use one asset, which is how the blend reaches the stack. Replacing the
            // object, as LightSettingAsset.Sync does, would leave the stack holding the old one.
            target.lightSetting.Lerp(keys[i]!, keys[j]!, progress);
            // The blend shows only while this asset's setting is on top of the stack.
            if (EngineObject.IsAlive(lightSettingManager)) lightSettingManager!.Current?.Apply();
        }
    }

    /// <summary>Blends a transform's world position, rotation and local scale between its stage keys.</summary>
    public sealed class DayNightTransform : DayNightObj
    {
        public Transform? target;
        public TransformRangeList? transformRanges;

        public override void OnStage(int stage, float progress)
        {
            if (!EngineObject.IsAlive(target) || transformRanges == null || !transformRanges.TryGet(stage, out var entry)) return;
            var keys = entry?.transforms;
            if (keys == null || keys.Length == 0) return;
            StageMath.SelectKeys(keys.Length, progress, out int i, out int j);
            var a = keys[i];
            var b = keys[j];
            // Losing either key stops the whole blend, so the target never gets a new position
            // with an old rotation or scale.
            if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return;
            target!.Position = Vector3.Lerp(a!.Position, b!.Position, progress);
            target.Rotation = Quaternion.Lerp(a.Rotation, b.Rotation, progress);
            target.LocalScale = Vector3.Lerp(a.LocalScale, b.LocalScale, progress);
        }
    }

    /// <summary>Sets the post-processing exposure by stage.</summary>
    public sealed class PostProcessColorGrading : DayNightObj
    {
        public SettingRangeList? settingRangeList;
        public PostProcessVolume? postProcessVolume;
        private ColorGrading? _colorGrading;

        protected override void Awake()
        {
            // Looked up once. If no grading is found here, OnStage and SetValue do nothing and
            // GetValue can fall back to 0.
            if (postProcessVolume?.profile != null && postProcessVolume.profile.TryGetSettings(out ColorGrading grading)) _colorGrading = grading;
        }

        public override void OnStage(int stage, float progress)
        {
            if (_colorGrading == null || !TryValue(stage, progress, out float value)) return;
            _colorGrading.postExposure = value;
        }

        /// <summary>
        /// The exposure for a stage and percent, blended as each step would; a stage without keys
        /// gives the current exposure.
        /// </summary>
        public float GetValue(int stage, float percent) =>
            TryValue(stage, percent, out float value) ? value : _colorGrading?.postExposure ?? 0f;

        /// <summary>
        /// Holds only until the next OnStage that finds keys for its stage, which overwrites it.
        /// </summary>
        public void SetValue(float value)
        {
            if (_colorGrading != null) _colorGrading.postExposure = value;
        }

        /// <summary>
        /// Shared by OnStage and GetValue, so a query returns what a step would write. False means
        /// the stage has no usable keys, and value is then 0. Exposures -1 and 1 at 0.25 give -0.5.
        /// </summary>
        private bool TryValue(int stage, float percent, out float value)
        {
            value = 0f;
            if (settingRangeList == null || !settingRangeList.TryGet(stage, out var entry)) return false;
            var keys = entry?.settingRange;
            if (keys == null || keys.Length == 0) return false;
            StageMath.SelectKeys(keys.Length, percent, out int i, out int j);
            if (keys[i] == null || keys[j] == null) return false;
            value = MathEx.LerpUnclamped(keys[i]!.exposure, keys[j]!.exposure, percent);
            return true;
        }
    }

    /// <summary>Recolours a particle system, a material and a global shader colour by stage.</summary>
    public sealed class TintColorObj : DayNightObj
    {
        public TintColorRangeList? tintColorRanges;
        public AnimationCurve? curve = AnimationCurve.Linear(0, 0, 1, 1);
        public ParticleSystem? part;
        public Material? mat;
        public string? shaderProperty;
        public int _propertyId;
        public bool _hasParticle;
        public bool _hasMat;

        /// <summary>
        /// Ids and flags are fixed here. A part or mat assigned after Awake is ignored by OnStage
        /// because its flag stays false, and a changed shaderProperty name keeps the earlier id.
        /// </summary>
        protected override void Awake()
        {
            TintColors.ResolveIds(tintColorRanges);
            if (!string.IsNullOrEmpty(shaderProperty)) _propertyId = Shader.PropertyToID(shaderProperty);
            _hasParticle = part != null;
            _hasMat = mat != null;
        }

        /// <summary>
        /// Writes to the id resolved in Awake, so it depends on shaderProperty having been set by
        /// then.
        /// </summary>
        public void SetShaderProperty(Color color) => Shader.SetGlobalColor(_propertyId, color);

        public override void OnStage(int stage, float progress) =>
            TintColors.Recolor(tintColorRanges, stage, progress, curve, _hasParticle ? part : null, _hasMat ? mat : null,
                !string.IsNullOrEmpty(shaderProperty), _propertyId);
    }

    /// <summary>Sets material floats and a global shader float by stage.</summary>
    public sealed class TintFloatObj : DayNightObj
    {
        public TintFloatRangeList? tintFloatRanges;
        public AnimationCurve? curve = AnimationCurve.Linear(0, 0, 1, 1);
        public Material? mat;
        public string? shaderProperty;
        public int _propertyId;
        public bool _hasMat;

        protected override void Awake()
        {
            if (tintFloatRanges?.array != null)
                foreach (var entry in tintFloatRanges.array)
                {
                    if (entry?.tintFloatRange == null) continue;
                    foreach (var r in entry.tintFloatRange)
                        if (r != null && !string.IsNullOrEmpty(r.tintFloatName)) r.propertyId = Shader.PropertyToID(r.tintFloatName);
                }
            if (!string.IsNullOrEmpty(shaderProperty)) _propertyId = Shader.PropertyToID(shaderProperty);
            _hasMat = mat != null;
        }

        public void SetShaderProperty(float value) => Shader.SetGlobalFloat(_propertyId, value);

        public override void OnStage(int stage, float progress)
        {
            if (tintFloatRanges == null || !tintFloatRanges.TryGet(stage, out var entry) || entry?.tintFloatRange == null) return;
            bool hasMat = _hasMat && EngineObject.IsAlive(mat), global = !string.IsNullOrEmpty(shaderProperty);
            // Without a live material or a global name there is nowhere to write, so the curve and
            // keys are not evaluated.
            if (!hasMat && !global) return;
            float f = StageMath.CurveFactor(curve, progress);
            foreach (var range in entry.tintFloatRange)
            {
                var keys = range?.floats;
                if (keys == null || keys.Length == 0) continue;
                // Keys are chosen by raw progress, while the blend between them uses the curve's
                // factor f, so the curve shapes the blend but not the choice of pair.
                StageMath.SelectKeys(keys.Length, progress, out int i, out int j);
                float v = MathEx.LerpUnclamped(keys[i], keys[j], f);
                if (hasMat) mat!.SetFloat(range!.propertyId, v);
                // Every range writes the same global id, so the last range with keys decides it:
                // results of 0.2 then 0.7 leave 0.7.
                if (global) Shader.SetGlobalFloat(_propertyId, v);
            }
        }
    }

    /// <summary>Shows its objects only in the day-night stages named by <see cref="visibleLevels"/>.</summary>
    public sealed class TintColorVisible : MonoBehaviour
    {
        public GameObject?[]? objects;
        public VisibleLevel visibleLevels;
        /// <summary>
        /// Remembers which manager holds the handler, so OnDisable detaches from that one even if
        /// Live has since changed or become null.
        /// </summary>
        private DayNightManager? _subscribed;
        /// <summary>
        /// Created once and kept, so the delegate removed is the one that was added. It reads
        /// objects and visibleLevels when called, so later edits to them count.
        /// </summary>
        private Action<int, int>? _handler;

        protected override void OnEnable()
        {
            if (DayNightManager.Live is not { } m) return;
            _handler ??= (_, stage) => TintColors.Show(objects, visibleLevels, stage);
            m.DurationChange += _handler;
            _subscribed = m;
            // DurationChange fires only on a change, so without this call the objects would keep
            // their old visibility until the next stage.
            TintColors.Show(objects, visibleLevels, m.Current);
        }

        protected override void OnDisable()
        {
            if (_subscribed != null) _subscribed.DurationChange -= _handler!;
            _subscribed = null;
        }
    }
}
