using System.Numerics;

namespace Platform;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>Base of everything drawn: materials, sorting and shadow flags.</summary>
public abstract class Renderer : Behaviour
{
    public Material?[] sharedMaterials = Array.Empty<Material?>();
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Index into the scene's light maps; −1 for none.</summary>
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    private Material?[]? _instances;

    /// <summary>
    /// Run on the main thread each time a camera is about to draw this renderer (enabled, on the
    /// camera's culling mask, inside its frustum), once per camera per frame.
    /// </summary>
    public Action<Camera>? WillRenderObject;

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            _instances = null;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first read.</summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared == null) return null;
            _instances ??= new Material?[sharedMaterials.Length];
            if (_instances[0] == null)
            {
                _instances[0] = new Material(shared) { Name = shared.Name + " (Instance)" };
                sharedMaterials[0] = _instances[0];
            }
            return _instances[0];
        }
        set => SharedMaterial = value;
    }

    public abstract Bounds Bounds { get; }

    /// <summary>Moves on when <see cref="Bounds"/> may have changed; reading it brings the value up to date.</summary>
    internal virtual int BoundsVersion => 0;

    // The last frustum test: against which camera pose and bounds, and its outcome.
    internal Camera? CullCamera;
    internal int CullCameraVersion;
    internal int CullBoundsVersion;
    internal bool CullVisible;

    internal override void EngineEnabled() => Engine.Current?.Rendering.Add(this);
    internal override void EngineDisabled() => Engine.Current?.Rendering.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _instances = null;
        CullCamera = null;
        WillRenderObject = null;
    }
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? Mesh { get => sharedMesh; set => sharedMesh = value; }
}

public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.sharedMesh;

    // World bounds, kept until the transform, the mesh or its bounds change.
    private Bounds _bounds;
    private Transform? _boundsTransform;
    private int _boundsTransformVersion;
    private Mesh? _boundsMesh;
    private Bounds _boundsMeshLocal;
    private int _boundsVersion;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var mesh = Mesh;
            if (!ReferenceEquals(t, _boundsTransform) || t.Version != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh)
                || (mesh != null && mesh.Bounds != _boundsMeshLocal))
            {
                _boundsTransform = t;
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshLocal = mesh?.Bounds ?? default;
                _bounds = mesh != null ? _boundsMeshLocal.Transformed(t.LocalToWorldMatrix) : new Bounds(t.Position, Vector3.Zero);
                _boundsVersion++;
            }
            return _bounds;
        }
    }

    internal override int BoundsVersion
    {
        get
        {
            _ = Bounds;
            return _boundsVersion;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _filter = null;
        _boundsTransform = null;
        _boundsMesh = null;
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line of text at the object's position, drawn facing the screen; size in pixels.</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    /// <summary>Font name the backend knows; empty for the default font (covers Chinese).</summary>
    public string font = "";
    public int fontSize = 24;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public override Bounds Bounds => new(Transform.Position, Vector3.Zero);
}

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

public enum LightmapBakeType
{
    Realtime = 4,
    Baked = 2,
    Mixed = 1,
}

/// <summary>What baking left on a light: whether it is baked, and its shadow-mask channel.</summary>
public struct LightBakingOutput
{
    public bool isBaked;
    public LightmapBakeType lightmapBakeType;
    public int mixedLightingMode;
    public int occlusionMaskChannel;
    public int probeOcclusionLightIndex;
}

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public int cullingMask = LayerMask.AllLayers;
    public LightBakingOutput bakingOutput;

    internal override void EngineEnabled() => Engine.Current?.Rendering.Add(this);
    internal override void EngineDisabled() => Engine.Current?.Rendering.Remove(this);
}
