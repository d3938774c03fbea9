/*
 * Switches an object on trigger events and feeds shader properties for a projected shadow, the
 * ground's shading and a full-screen blur. The four components share no state and never call each
 * other; the engine's callbacks drive each one. The shader-facing ones look up property ids once,
 * then write their values to a material on each update or rendered image, so changes to the public
 * numbers show without a restart. Only the ground shading depends on the world camera, whose view
 * centre and direction it reads.
 */
using System.Numerics;
using Game.Services.CameraService;
using Platform;

namespace Game.Services.ColliderService
{
    /// <summary>Hides (or, with <see cref="hide"/> false, shows) <see cref="visible"/> while another collider is inside its trigger.</summary>
    public class ColliderVisible : MonoBehaviour
    {
        /// <summary>
        /// Sets the polarity of both events: true switches the object off on enter and on again on
        /// exit, false does the reverse. Until the first event the object keeps the state it had.
        /// </summary>
        public bool hide = true;
        public GameObject? visible;

        protected override void OnTriggerEnter(Collider other) => Set(!hide);

        protected override void OnTriggerExit(Collider other) => Set(hide);

        private void Set(bool active)
        {
            if (EngineObject.IsAlive(visible)) visible!.SetActive(active);
        }
    }
}

namespace Effects
{
    /// <summary>Feeds the projected-shadow material of its renderer: the receiving plane's matrices, the light and the shadow's look.</summary>
    public class PlanarShadow : MonoBehaviour
    {
        public Light? lightDirection;
        public float planeHeight;
        public float intensity;
        public Transform? plane;
        /// <summary>
        /// Divided down from 0–255 channels; the alpha of 205 comes to about 0.80.
        /// </summary>
        public Color shadowColor = new(35 / 255f, 55 / 255f, 108 / 255f, 205 / 255f);
        private Renderer? _renderer;
        private int _lightDirectionId, _lightPositionId, _planeHeightId, _intensityId, _world2GroundId, _ground2WorldId, _shadowColorId;

        protected override void Awake()
        {
            _renderer = GetComponent<Renderer>();
            _lightDirectionId = Shader.PropertyToID("_LightDirection");
            _lightPositionId = Shader.PropertyToID("_LightPosition");
            _planeHeightId = Shader.PropertyToID("_PlaneHeight");
            _intensityId = Shader.PropertyToID("_Intensity");
            _world2GroundId = Shader.PropertyToID("_World2Ground");
            _ground2WorldId = Shader.PropertyToID("_Ground2World");
            _shadowColorId = Shader.PropertyToID("_ShadowColor");
        }

        protected override void Update()
        {
            var material = EngineObject.IsAlive(_renderer) ? _renderer!.Material : null;
            if (material == null) return;
            // Without a live plane the matrices are skipped, so the material keeps the last ones
            // written; the light values below behave the same way.
            if (plane != null && EngineObject.IsAlive(plane.GameObject))
            {
                material.SetMatrix(_world2GroundId, plane.WorldToLocalMatrix);
                material.SetMatrix(_ground2WorldId, plane.LocalToWorldMatrix);
            }
            material.SetFloat(_planeHeightId, planeHeight);
            material.SetFloat(_intensityId, intensity);
            if (EngineObject.IsAlive(lightDirection))
            {
                var light = lightDirection!.Transform;
                var f = light.Forward;
                var p = light.Position;
                material.SetVector(_lightDirectionId, new Vector4(f, 0));
                // W is 0 here as for the direction, so a shader multiplying this by a 4×4 matrix
                // would lose the translation; only XYZ carries the position.
                material.SetVector(_lightPositionId, new Vector4(p, 0));
            }
            material.SetVector(_shadowColorId, shadowColor.ToVector4());
        }
    }

    /// <summary>Shades the ground as if seen from <see cref="distance"/> back along the world camera's view, whatever the zoom.</summary>
    public class WorldCameraView : MonoBehaviour
    {
        public MeshRenderer? ground;
        public float distance = 300f;
        private int _cameraPosId;
        private Transform? _cameraTransform;
        private Material? _material;

        protected override void Awake()
        {
            _cameraPosId = Shader.PropertyToID("_CameraPos");
            var camera = WorldCamera.Instance;
            if (CameraMath.Live(camera)) _cameraTransform = camera!.Transform;
            // Taken once: assigning another ground later changes nothing, and with no live ground
            // here the update step stays idle.
            if (EngineObject.IsAlive(ground)) _material = ground!.Material;
        }

        public Vector3 MappingPos
        {
            get
            {
                var camera = WorldCamera.Instance;
                if (!CameraMath.Live(camera)) return Vector3.Zero;
                var forward = (_cameraTransform ?? camera!.Transform).Forward;
                // The same formula that places the real camera, with a fixed distance instead of
                // the zoom stop's. With the centre at (10, 0, 20), a forward of (0, -1, 0) and 300
                // back, the result is (10, 300, 20).
                return camera!.ViewCenter - forward * distance;
            }
        }

        protected override void Update()
        {
            // Checking the camera here keeps the zero vector that the property returns without one
            // from reaching the material.
            if (_material == null || !CameraMath.Live(WorldCamera.Instance)) return;
            _material.SetVector(_cameraPosId, new Vector4(MappingPos, 0));
        }
    }

    /// <summary>A camera image effect: the rendered image drawn through a radial-blur material.</summary>
    public class RadialBlur : MonoBehaviour
    {
        public Shader? shader;
        public float blurStrength = 2.2f;
        public float blurWidth = 1f;
        private Material? _material;
        private static readonly int BlurStrengthId = Shader.PropertyToID("_BlurStrength");
        private static readonly int BlurWidthId = Shader.PropertyToID("_BlurWidth");
        private static readonly int ImgHeightId = Shader.PropertyToID("_imgHeight");
        private static readonly int ImgWidthId = Shader.PropertyToID("_imgWidth");

        protected override void Start()
        {
            if (shader == null) shader = Shader.Find("FX/RadialBlur");
        }

        /// <summary>
        /// Built on first use and then kept, so a shader assigned afterwards is ignored. The second
        /// lookup covers an image rendered before the start step has filled the field.
        /// </summary>
        private Material Material => _material ??= new Material(shader ?? Shader.Find("FX/RadialBlur")) { Name = "RadialBlur (hidden)" };

        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var m = Material;
            m.SetFloat(BlurStrengthId, blurStrength);
            m.SetFloat(BlurWidthId, blurWidth);
            m.SetFloat(ImgHeightId, 1);
            m.SetFloat(ImgWidthId, 1);
            Graphics.Blit(source, destination, m);
        }
    }
}
