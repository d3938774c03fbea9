/*
 * Provides separate behaviours for trying out a camera shader, skeleton animations, rendering
 * load, shakes and tile meshes in a developer scene. They don't call one another; each works from
 * the fields set on its own component. Some act at Start, on a mouse press or through buttons they
 * draw in OnGUI, while TileEffect.GenerateEffect, SkeletonOverView.ClearTrack and
 * TestMainScene.RemoveCuber are run from DevTestsPanel's buttons.
 */
using System.Numerics;
using Ostrel.Util;
using Platform;
using Platform.Skeletal;
using Platform.Tweening;

namespace ToolsProject
{
    /// <summary>Makes its camera draw with a replacement shader, for trying a view effect on a whole scene.</summary>
    public sealed class CameraTest : MonoBehaviour
    {
        public const string ReplacementTag = "RenderType";

        public Shader? effectShader;

        protected override void Start()
        {
            // Looked up once, on this same object; a shader assigned after Start is not applied.
            var camera = GetComponent<Camera>();
            if (camera == null || effectShader == null)
            {
                OstrelLogger.LogError($"CameraTest on '{Name}' needs a camera and an effect shader.");
                return;
            }
            camera.SetReplacementShader(effectShader, ReplacementTag);
        }
    }

    /// <summary>One screen button per animation of a skeleton; a press queues that animation after the current one.</summary>
    public sealed class SkeletonOverView : MonoBehaviour
    {
        public const int FontSize = 40;

        public SkeletonAnimation? SkeletonAnimation;
        public List<string> _animations = new();
        /// <summary>
        /// Each press queues on this track, so the animations there follow the order of the
        /// presses.
        /// </summary>
        public int _trackIndex = 1000;
        public bool Loop;

        protected override void Start()
        {
            _animations = new List<string>();
            if (SkeletonAnimation == null)
            {
                OstrelLogger.LogError($"SkeletonOverView on '{Name}' has no skeleton animation.");
                return;
            }
            // Initialised first because the names are read through AnimationState, which may not
            // exist before that; if it is still null, the list stays empty and no buttons appear.
            SkeletonAnimation.Initialize(false);
            var data = SkeletonAnimation.AnimationState?.Data;
            if (data == null) return;
            foreach (var animation in data.Animations) _animations.Add(animation.Name);
        }

        /// <summary>Where the button of the animation at <paramref name="index"/> is drawn.</summary>
        public static Rect ButtonRect(int index) => new(100, 60 * index, 140, 50);

        protected override void OnGUI()
        {
            // Set on each call because the skin is shared: DevTestsPanel gives the same button
            // style its own size.
            GUI.skin.button.fontSize = FontSize;
            for (int i = 0; i < _animations.Count; i++)
                if (GUI.Button(ButtonRect(i), _animations[i])) Queue(_animations[i]);
        }

        private void Queue(string animation)
        {
            var state = SkeletonAnimation?.AnimationState;
            if (state == null) return;
            // A rejected argument is logged here, so it doesn't end OnGUI before the remaining
            // buttons are handled.
            try { state.AddAnimation(_trackIndex, animation, Loop, 0); }
            catch (ArgumentException e) { OstrelLogger.LogError($"SkeletonOverView: {e.Message}"); }
        }

        /// <summary>
        /// Clears all tracks, not just _trackIndex; without a skeleton or its state nothing
        /// happens.
        /// </summary>
        public void ClearTrack() => SkeletonAnimation?.AnimationState?.ClearTracks();
    }

    /// <summary>A load test: each press of "Add" fills one more strip of the ground with 1,000 cubes.</summary>
    public sealed class TestMainScene : MonoBehaviour
    {
        public const int CopiesPerPress = 1000;
        public static readonly Rect AddButton = new(500, 500, 200, 80);

        /// <summary>
        /// Strip within the current column; Add counts it up before placing copies, so the first
        /// strip is 1.
        /// </summary>
        public int indexZ;
        public int indexX;
        public GameObject? originObject;
        public Vector3 originPos = new(-4, 0, 7);
        public List<GameObject>? goList;

        private Material? _cubeMaterial;

        protected override void Start() => goList = new List<GameObject>();

        protected override void OnGUI()
        {
            if (GUI.Button(AddButton, "Add")) Add();
        }

        /// <summary>What one press of "Add" does.</summary>
        public void Add()
        {
            goList ??= new List<GameObject>();
            // Without an original, this press only makes the cube that later presses copy. An
            // original assigned beforehand skips this step and is not put in goList, so
            // RemoveCuber's loop doesn't destroy it.
            if (originObject == null)
            {
                originObject = MakeCube();
                originObject.Transform.SetParent(Transform, false);
                originObject.Transform.LocalPosition = originPos;
                originObject.Transform.LocalScale = Vector3.One;
                goList.Add(originObject);
                return;
            }
            // Columns 0 to 8 lie at x -4 to 4 with the default origin; at 14 presses each, 126
            // presses fill them and later ones do nothing.
            if (indexX > 8) return;
            indexZ += 1;
            var parent = originObject.Transform.Parent;
            float lastZ = 0;
            for (int i = 0; i < CopiesPerPress; i++)
            {
                var copy = Instantiate(originObject, parent);
                // A strip starts indexZ below the origin's z and runs on in steps of 0.0005: with
                // origin z 7, strip 1 covers 6 down to 5.5005.
                lastZ = originPos.Z - indexZ - 0.0005f * i;
                copy.Transform.LocalPosition = new Vector3(originPos.X + indexX, 0, lastZ);
                copy.Transform.LocalScale = Vector3.One;
                goList.Add(copy);
            }
            // With origin z 7, strip 13 ends at -6.4995 and stays in the column, while strip 14
            // ends at -7.4995 and starts the next one.
            if (lastZ <= -7)
            {
                indexZ = 0;
                indexX += 1;
            }
        }

        public void RemoveCuber()
        {
            if (goList != null)
                foreach (var go in goList)
                    if (IsAlive(go)) Destroy(go);
            goList = null;
            // The component's own object goes as well, so its Add button disappears with it.
            Destroy(GameObject);
        }

        private GameObject MakeCube()
        {
            var cube = new GameObject("Cube");
            cube.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
            _cubeMaterial ??= new Material(Shader.Find("Ostrel/Lit")) { Name = "Test cube", Color = Color.White };
            cube.AddComponent<MeshRenderer>().SharedMaterial = _cubeMaterial;
            return cube;
        }
    }

    /// <summary>Shakes its object when the right mouse button goes down.</summary>
    public sealed class TestShakeCamera : MonoBehaviour
    {
        public float Duration;
        public Vector3 Strenth;
        public int Vib;
        public int Rand = 90;

        private Tween? _shake;

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.Mouse1)) return;
            // A shake still running ends at its rest first, so shakes never drift the object away.
            _shake?.Kill(complete: true);
            _shake = Tweens.DoShakePosition(Transform, Duration, Strenth, Vib, Rand, snapping: false, fadeOut: true);
        }
    }

    /// <summary>A grid of tile quads with some cells marked red, under a pulsing colour.</summary>
    public sealed class TileEffect : MonoBehaviour
    {
        /// <summary>The tweening package's ease number the pulse uses.</summary>
        public const int PulseEase = 22;
        public static readonly Color PulseColor = new(1, 1, 1, 0.4f);

        public GameObject? testObj;
        public Material? mat;

        /// <summary>
        /// The mesh this component made, reused by later rebuilds; null until GenerateEffect first
        /// needs it.
        /// </summary>
        private Mesh? _mesh;

        protected override void Start()
        {
            var renderer = testObj?.GetComponent<Renderer>();
            if (renderer == null)
            {
                OstrelLogger.LogError($"TileEffect on '{Name}' needs a test object with a renderer.");
                return;
            }
            mat = renderer.Material;
            if (mat == null) return;
            // Fades to the pulse colour in one second and back in the next, without end. The
            // target is this component so that OnDestroy can find the tween and stop it.
            Tweens.DoColor(mat, PulseColor, 1f, target: this).SetEase((Ease)PulseEase).SetLoops(-1, LoopType.Yoyo);
        }

        protected override void OnDestroy() => Tweens.Kill(this);

        /// <summary>Rebuilds the test object's mesh as <paramref name="size"/> × <paramref name="size"/> unit quads; listed cells take the red half of the texture.</summary>
        public void GenerateEffect(int size, IEnumerable<int>? redIndexes)
        {
            var filter = testObj?.GetComponent<MeshFilter>();
            if (filter == null)
            {
                OstrelLogger.LogError($"TileEffect on '{Name}' needs a test object with a mesh filter.");
                return;
            }
            if (size < 0)
            {
                OstrelLogger.LogError($"TileEffect: the grid size {size} is negative.");
                return;
            }
            // The object's own mesh: a shared one (a built-in cube) is never written to.
            if (_mesh == null || !ReferenceEquals(filter.sharedMesh, _mesh))
            {
                _mesh = new Mesh(testObj!.Name + " tiles");
                filter.sharedMesh = _mesh;
            }
            Build(_mesh, size, redIndexes);
        }

        /// <summary>Fills <paramref name="mesh"/> with the grid.</summary>
        public static void Build(Mesh mesh, int size, IEnumerable<int>? redIndexes)
        {
            // The set drops duplicates, and an index outside 0 to size * size - 1 matches no cell.
            var red = redIndexes == null ? new HashSet<int>() : new HashSet<int>(redIndexes);
            int cells = size * size;
            var vertices = new Vector3[cells * 4];
            var uv = new Vector2[cells * 4];
            var triangles = new int[cells * 6];
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Each cell owns 4 vertices and 6 indices, so neighbours can use different texture
                // halves: with size 4, cell (1, 2) is f 9, its vertices start at 36 and its
                // indices at 54.
                int f = x + size * y, v = 4 * f, t = 6 * f;
                vertices[v] = new Vector3(x, y, 0);
                vertices[v + 1] = new Vector3(x + 1, y, 0);
                vertices[v + 2] = new Vector3(x + 1, y + 1, 0);
                vertices[v + 3] = new Vector3(x, y + 1, 0);
                // A red cell spans u 0.5 to 1, any other 0 to 0.5.
                float u0 = red.Contains(f) ? 0.5f : 0f, u1 = u0 + 0.5f;
                uv[v] = new Vector2(u0, 0);
                uv[v + 1] = new Vector2(u1, 0);
                uv[v + 2] = new Vector2(u1, 1);
                uv[v + 3] = new Vector2(u0, 1);
                // Both triangles share the diagonal from v to v + 2 and wind the same way, so the
                // two halves of the quad face the same side.
                triangles[t] = v + 2;
                triangles[t + 1] = v;
                triangles[t + 2] = v + 1;
                triangles[t + 3] = v + 3;
                triangles[t + 4] = v;
                triangles[t + 5] = v + 2;
            }
            // Cleared before the new arrays go in, since old triangles could point past the end of
            // a shorter vertex array; normals and bounds come last because they are computed from
            // the new data.
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.UV = uv;
            mesh.Triangles = triangles;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }
}
