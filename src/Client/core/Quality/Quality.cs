using Ostrel.Services.QualityService.Api;
using Ostrel.Services.QualityService.Internal;
using Platform;

namespace Ostrel.Services.QualityService.Api
{
    /// <summary>A component that the global quality level switches on or off; subclasses decide what that means.</summary>
    public abstract class Quality : MonoBehaviour
    {
        public QualityLevel level = QualityLevel.Level1;

        protected override void Awake() => QualityManager.Instance.Add(this);

        protected override void OnDestroy() => QualityManager.Instance.Remove(this);

        public abstract void OnQualityChange(bool isOn);

        /// <summary>Re-evaluates this component against the current level (an editor aid).</summary>
        public void Apply() => QualityManager.Instance.UpdateQuality(this);
    }
}

namespace Ostrel.Services.QualityService.Internal
{
    public sealed class SceneObjectQuality : Quality
    {
        public override void OnQualityChange(bool isOn) => GameObject.SetActive(isOn);
    }

    public sealed class ComponentQuality : Quality
    {
        public Behaviour? component;

        public override void OnQualityChange(bool isOn)
        {
            if (EngineObject.IsAlive(component)) component!.Enabled = isOn;
        }
    }

    public sealed class PostProcessingQuality : Quality
    {
        public Behaviour? postProcessBehaviour;

        public override void OnQualityChange(bool isOn)
        {
            if (EngineObject.IsAlive(postProcessBehaviour)) postProcessBehaviour!.Enabled = isOn;
        }
    }

    /// <summary>Switches every image effect of its own camera object.</summary>
    public sealed class PostProcessingOnCameraQuality : Quality
    {
        private readonly List<Behaviour> _postProcess = new();

        protected override void Awake()
        {
            foreach (var b in GetComponents<MonoBehaviour>())
                if (b.IsImageEffect) _postProcess.Add(b);
            base.Awake();
        }

        public override void OnQualityChange(bool isOn)
        {
            foreach (var b in _postProcess)
                if (EngineObject.IsAlive(b)) b.Enabled = isOn;
        }
    }
}

namespace Ostrel.Services.QualityService.Internal.Editor
{
    /// <summary>A saved quality level; <see cref="Apply"/> makes it the global one (an editor aid).</summary>
    public sealed class QualityAsset : ScriptableObject
    {
        public int level;

        public void Apply() => QualityManager.Instance.QualityLevel = level;
    }
}

namespace Util
{
    /// <summary>Keeps or removes its light's shadows; switching on restores the shadow type the light had at creation.</summary>
    public sealed class LightShadowQuality : Quality
    {
        public Light? lightShadow;
        private LightShadows _lightShadows;

        protected override void Awake()
        {
            if (EngineObject.IsAlive(lightShadow)) _lightShadows = lightShadow!.shadows;
            base.Awake();
        }

        public override void OnQualityChange(bool isOn)
        {
            if (EngineObject.IsAlive(lightShadow)) lightShadow!.shadows = isOn ? _lightShadows : LightShadows.None;
        }
    }
}
