using Game.Services.SettingService;
using Game.Services.SettingService.Internal;
using Game.Services.TintColorService.Internal;
using Ostrel.Util;
using Platform;

namespace Game.Services.SettingService
{
    /// <summary>A global setting that can be written into the engine.</summary>
    public interface ISetting
    {
        void Apply();
    }

    /// <summary>
    /// A stack of settings whose top entry is the one applied. Whoever wants a setting pushes it
    /// while shown and pops that same setting when hidden.
    /// </summary>
    public abstract class StackSettingManager<T1, T2> : MonoSingleton<T1>
        where T1 : StackSettingManager<T1, T2>
        where T2 : class, ISetting
    {
        private readonly List<T2> _stack = new();

        /// <summary>The top setting, or none when the stack is empty.</summary>
        public T2? Current => _stack.Count > 0 ? _stack[^1] : null;

        /// <summary>The settings, bottom first.</summary>
        public IReadOnlyList<T2> Stack => _stack;

        public void Push(T2 setting)
        {
            if (setting == null) return;
            _stack.Add(setting);
            Current!.Apply();
        }

        /// <summary>Removes the top entry (when any), then applies the new top.</summary>
        public void Pop()
        {
            if (_stack.Count > 0) _stack.RemoveAt(_stack.Count - 1);
            ApplyCurrent();
        }

        /// <summary>Removes the topmost occurrence of <paramref name="setting"/> (nothing when absent), then applies the top.</summary>
        public void Pop(T2? setting)
        {
            if (setting == null)
            {
                Pop();
                return;
            }
            int i = _stack.LastIndexOf(setting);
            if (i >= 0) _stack.RemoveAt(i);
            ApplyCurrent();
        }

        /// <summary>Empties the stack without applying anything.</summary>
        public void Clear() => _stack.Clear();

        private void ApplyCurrent()
        {
            if (_stack.Count > 0) _stack[^1].Apply();
        }

        /// <summary>The setting first captured from the scene comes back.</summary>
        protected override void OnDestroy()
        {
            if (_stack.Count > 0) _stack[0].Apply();
        }

        /// <summary>The live manager instance, or none.</summary>
        internal static T1? Live => EngineObject.IsAlive(Instance) ? Instance : null;
    }

    public sealed class LightSettingManager : StackSettingManager<LightSettingManager, LightSetting> { }

    public sealed class ShadowSettingManager : StackSettingManager<ShadowSettingManager, ShadowSetting> { }

    /// <summary>
    /// Pushes its scene's parameter type while it exists: lights tagged with a <see cref="SceneParameterChange"/>
    /// are on only while their type is on top. The list and stack are shared by all scenes of the process.
    /// </summary>
    public sealed class SceneParameterManager : MonoBehaviour
    {
        public int _type;
        public static List<GameObject> _list = new();
        public static Stack<int> _stack = new();
        private bool _pushed;

        protected override void Awake()
        {
            _stack.Push(_type);
            _pushed = true;
        }

        protected override void OnEnable() => ApplyAll();

        protected override void OnDestroy()
        {
            // Only its own entry leaves: a manager destroyed out of order must not take another scene's type.
            if (_pushed && _stack.Count > 0) RemoveTopmost(_type);
            _pushed = false;
            ApplyAll();
        }

        private static void RemoveTopmost(int type)
        {
            if (_stack.Peek() == type)
            {
                _stack.Pop();
                return;
            }
            var items = _stack.ToArray(); // top first
            int at = Array.IndexOf(items, type);
            if (at < 0) return;
            _stack.Clear();
            for (int i = items.Length - 1; i >= 0; i--)
                if (i != at) _stack.Push(items[i]);
        }

        /// <summary>Applies every listed change; objects that no longer exist leave the list.</summary>
        public static void ApplyAll()
        {
            for (int i = _list.Count - 1; i >= 0; i--)
                if (!EngineObject.IsAlive(_list[i])) _list.RemoveAt(i);
            for (int i = 0; i < _list.Count; i++)
                _list[i].GetComponent<SceneParameterChange>()?.Apply();
        }
    }

    /// <summary>Where the hero camera starts and ends (data only; the scripts read it).</summary>
    public sealed class HeroCameraPosition : MonoBehaviour
    {
        public System.Numerics.Vector3 startp;
        public System.Numerics.Vector3 endp;
    }

    /// <summary>A unit camera's first pose and field of view (data only; the scripts read it).</summary>
    public sealed class UnitCameraPosition : MonoBehaviour
    {
        public System.Numerics.Vector3 initPosition;
        public System.Numerics.Vector3 initRotation;
        public float FOV;
    }
}

namespace Game.Services.SettingService.Internal
{
    /// <summary>Shadow quality values; the enumerations are stored as 32-bit ints.</summary>
    [Serializable]
    public sealed class ShadowSetting : ISetting
    {
        public int shadows;
        public int shadowProjection;
        public int shadowCascades;
        public float shadowDistance;
        public int shadowResolution;
        public int shadowMaskMode;
        public float shadowNearPlaneOffset;
        public float shadowCascade2Split;

        public static ShadowSetting FromEngine()
        {
            var q = QualitySettings.Shadows;
            return new ShadowSetting
            {
                shadows = q.Quality,
                shadowProjection = q.Projection,
                shadowCascades = q.Cascades,
                shadowDistance = q.Distance,
                shadowResolution = q.Resolution,
                shadowMaskMode = q.ShadowmaskMode,
                shadowNearPlaneOffset = q.NearPlaneOffset,
                shadowCascade2Split = q.CascadeSplit2,
            };
        }

        public void Apply()
        {
            var q = QualitySettings.Shadows;
            q.Quality = shadows;
            q.Projection = shadowProjection;
            q.Cascades = shadowCascades;
            q.Distance = shadowDistance;
            q.Resolution = shadowResolution;
            q.ShadowmaskMode = shadowMaskMode;
            q.NearPlaneOffset = shadowNearPlaneOffset;
            q.CascadeSplit2 = shadowCascade2Split;
        }
    }

    public sealed class ShadowSettingAsset : ScriptableObject
    {
        public ShadowSetting shadowSetting = new();

        /// <summary>Replaces the setting with the engine's current shadow quality values.</summary>
        public void Sync() => shadowSetting = ShadowSetting.FromEngine();
    }

    /// <summary>Pushes its asset's light setting while enabled.</summary>
    public sealed class LightSettingChange : MonoBehaviour
    {
        public LightSettingAsset? lightSettingAsset;
        private LightSetting? _pushed;

        protected override void OnEnable()
        {
            var setting = lightSettingAsset?.lightSetting;
            if (setting == null || LightSettingManager.Live is not { } manager) return;
            manager.Push(setting);
            _pushed = setting;
        }

        protected override void OnDisable()
        {
            if (_pushed == null) return;
            LightSettingManager.Live?.Pop(_pushed);
            _pushed = null;
        }
    }

    /// <summary>Pushes its asset's shadow setting while enabled.</summary>
    public sealed class ShadowSettingChange : MonoBehaviour
    {
        public ShadowSettingAsset? shadowSettingAsset;
        private ShadowSetting? _pushed;

        protected override void OnEnable()
        {
            var setting = shadowSettingAsset?.shadowSetting;
            if (setting == null || ShadowSettingManager.Live is not { } manager) return;
            manager.Push(setting);
            _pushed = setting;
        }

        protected override void OnDisable()
        {
            if (_pushed == null) return;
            ShadowSettingManager.Live?.Pop(_pushed);
            _pushed = null;
        }
    }

    /// <summary>On an object with a light: the light is on exactly while its type is the scene parameter on top.</summary>
    public sealed class SceneParameterChange : MonoBehaviour
    {
        public int Type;

        protected override void Awake() => SceneParameterManager._list.Add(GameObject);

        protected override void OnEnable() => Apply();

        protected override void OnDestroy() => SceneParameterManager._list.Remove(GameObject);

        public void Apply()
        {
            var light = GetComponent<Light>();
            if (light == null) return;
            int type = SceneParameterManager._stack.Count > 0 ? SceneParameterManager._stack.Peek() : 0;
            light.Enabled = type == Type;
        }
    }
}

namespace Game.Services.TintColorService.Internal
{
    /// <summary>The scene's ambient light, reflection intensity and fog flag and colour.</summary>
    [Serializable]
    public sealed class LightSetting : ISetting
    {
        public Color ambientSkyColor;
        public Color ambientGroundColor;
        public Color ambientEquatorColor;
        public Color ambientLight;
        public float reflectionIntensity;
        public bool fog;
        public Color fogColor;

        public static LightSetting FromScene()
        {
            var r = RenderSettings.Current;
            return new LightSetting
            {
                ambientSkyColor = r.AmbientSkyColor,
                ambientGroundColor = r.AmbientGroundColor,
                ambientEquatorColor = r.AmbientEquatorColor,
                ambientLight = r.AmbientLight,
                reflectionIntensity = r.ReflectionIntensity,
                fog = r.Fog,
                fogColor = r.FogColor,
            };
        }

        public void Apply()
        {
            var r = RenderSettings.Current;
            r.AmbientSkyColor = ambientSkyColor;
            r.AmbientGroundColor = ambientGroundColor;
            r.AmbientEquatorColor = ambientEquatorColor;
            r.AmbientLight = ambientLight;
            r.ReflectionIntensity = reflectionIntensity;
            r.FogColor = fogColor;
            r.Fog = fog;
        }

        /// <summary>Sets this setting to the blend of two: colours and reflection linearly, the fog flag from <paramref name="to"/> once the blend has begun.</summary>
        public void Lerp(LightSetting from, LightSetting to, float percent)
        {
            ambientSkyColor = Color.Lerp(from.ambientSkyColor, to.ambientSkyColor, percent);
            ambientGroundColor = Color.Lerp(from.ambientGroundColor, to.ambientGroundColor, percent);
            ambientEquatorColor = Color.Lerp(from.ambientEquatorColor, to.ambientEquatorColor, percent);
            ambientLight = Color.Lerp(from.ambientLight, to.ambientLight, percent);
            fogColor = Color.Lerp(from.fogColor, to.fogColor, percent);
            reflectionIntensity = from.reflectionIntensity + (to.reflectionIntensity - from.reflectionIntensity) * percent;
            fog = percent > 0 ? to.fog : from.fog;
        }
    }

    public sealed class LightSettingAsset : ScriptableObject
    {
        public LightSetting lightSetting = new();

        /// <summary>Replaces the setting with the scene's current one.</summary>
        public void Sync() => lightSetting = LightSetting.FromScene();
    }
}
