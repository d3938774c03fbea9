using System.Numerics;
using Game.Services.CameraService;
using Game.Services.MapService;
using Platform;

namespace Game.Services.LodService.Api;

/// <summary>Temporal anti-aliasing on the post-processing layer in the levels of <see cref="aaRange"/>.</summary>
public class LodAA : LodBase
{
    public PostProcessLayer? postProcessLayer;
    public Vector2Int aaRange;

    public override void OnLodChange()
    {
        base.OnLodChange();
        int level = Manager.LodChange.CurrentLodLevel;
        SetMode(aaRange.X <= level && level <= aaRange.Y ? PostProcessLayer.Antialiasing.TemporalAntialiasing : PostProcessLayer.Antialiasing.None);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetMode(PostProcessLayer.Antialiasing.None);
    }

    private void SetMode(PostProcessLayer.Antialiasing mode)
    {
        if (EngineObject.IsAlive(postProcessLayer)) postProcessLayer!.antialiasingMode = mode;
    }
}

/// <summary>Drives the animator float <see cref="varName"/> with the progress through the levels of the range.</summary>
public class LodAnimator : LodBase
{
    public string varName = "";
    public Animator? animator;

    public override void UpdateLod()
    {
        int level = Manager.LodChange.CurrentLodLevel;
        if (level < range.X || level > range.Y || !EngineObject.IsAlive(animator)) return;
        if (!LodCamera.TryWorld(out var camera)) return;
        camera.cameraLodSetting!.GetPercentByDxf(camera.CameraDxF, range, out float percent);
        animator!.SetFloat(varName, percent);
    }
}

/// <summary>Its own camera clears only depth above level 1 (the map layers below show through) and a solid colour otherwise.</summary>
public class LodCamera : LodBase
{
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    public override void OnLodChange()
    {
        base.OnLodChange();
        if (!EngineObject.IsAlive(_camera)) return;
        _camera!.clearFlags = Manager.LodChange.CurrentLodLevel > 1 ? CameraClearFlags.Depth : CameraClearFlags.SolidColor;
    }

    /// <summary>The world camera with its zoom stops, when there is one.</summary>
    internal static bool TryWorld(out WorldCamera camera)
    {
        camera = WorldCamera.Instance!;
        return CameraMath.Live(camera) && camera.cameraLodSetting != null;
    }
}

/// <summary>Shows its objects while the DxF lies in <see cref="dxfRange"/>; acts only when the DxF crosses the bounds.</summary>
public class LodDxf : LodBase
{
    public Vector2 dxfRange;
    private bool _triggerHide;
    private bool _triggerShow;

    public override void UpdateLod()
    {
        float dxf = Manager.LodUpdate.Distance;
        if (dxf < dxfRange.X || dxf > dxfRange.Y)
        {
            if (_triggerHide) return;
            Hide();
            _triggerHide = true;
            _triggerShow = false;
        }
        else
        {
            if (_triggerShow) return;
            Show();
            _triggerShow = true;
            _triggerHide = false;
        }
    }

    public override void OnLodChange() { }
}

/// <summary>Edge parameters per level, blended towards the next level through the segment.</summary>
public class LodEdge : LodBase
{
    public Material? material;
    /// <summary>One entry per level: x, y, z for "_Range", w for "_Extend".</summary>
    public List<Vector4> levels = new();
    private int _extendId;
    private int _rangeId;

    protected override void Awake()
    {
        _extendId = Shader.PropertyToID("_Extend");
        _rangeId = Shader.PropertyToID("_Range");
    }

    public override void UpdateLod()
    {
        if (levels == null || !EngineObject.IsAlive(material)) return;
        int level = Manager.LodChange.CurrentLodLevel;
        if (level < 0 || levels.Count < level + 1) return;
        var value = levels.Count == level + 1
            ? levels[level]
            : Vector4.Lerp(levels[level], levels[level + 1], Manager.LodUpdate.SegPercent);
        material!.SetFloat(_extendId, value.W);
        material.SetVector(_rangeId, new Vector4(value.X, value.Y, value.Z, 0));
    }
}

/// <summary>The ground's texture tiling by level: fine near, coarse far.</summary>
public class LodGround : LodBase
{
    public GameObject? ground;

    /// <summary>The tiling at a level: 550 at level 0 and below, 200 at level 1, 100 from level 2 on.</summary>
    public static float TilingAt(int level) => level <= 0 ? 550f : level == 1 ? 200f : 100f;

    public override void OnLodChange()
    {
        base.OnLodChange();
        if (!EngineObject.IsAlive(ground)) return;
        var renderer = ground!.GetComponent<Renderer>();
        var own = EngineObject.IsAlive(renderer) ? renderer!.Material : null;
        if (own == null) return;
        float s = TilingAt(Manager.LodChange.CurrentLodLevel);
        own.mainTextureScale = new Vector2(s, s);
    }
}

/// <summary>Swaps its renderer's shared material to the one of the current level.</summary>
public class LodMaterial : LodBase
{
    public Material?[] materials = Array.Empty<Material?>();
    private Renderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    public override void OnLodChange()
    {
        base.OnLodChange();
        int level = Manager.LodChange.CurrentLodLevel;
        if (materials == null || level < 0 || level >= materials.Length) return;
        var m = materials[level];
        if (m != null && EngineObject.IsAlive(_renderer)) _renderer!.SharedMaterial = m;
    }
}

/// <summary>Texture tiling of its renderers from <c>tilingRange.x</c> to <c>.y</c> through the segment, in the levels of the range.</summary>
public class LodTiling : LodBase
{
    public Vector2Int tilingRange;
    public MeshRenderer?[] meshRenderers = Array.Empty<MeshRenderer?>();

    public override void UpdateLod()
    {
        int level = Manager.LodChange.CurrentLodLevel;
        if (meshRenderers == null || level < range.X || level > range.Y) return;
        float s = MathEx.LerpUnclamped(tilingRange.X, tilingRange.Y, Manager.LodUpdate.SegPercent);
        foreach (var r in meshRenderers)
        {
            var own = EngineObject.IsAlive(r) ? r!.Material : null;
            if (own != null) own.mainTextureScale = new Vector2(s, s);
        }
    }
}

/// <summary>A colour property blended from <see cref="start"/> (below the range) to <see cref="end"/> (above it) through the segment.</summary>
public class LodTintColor : LodBase
{
    public Color start;
    public Color end;
    public string colorPropertyName = "_Color";
    public Material?[] materials = Array.Empty<Material?>();
    private int _propertyId;

    protected override void Awake() => _propertyId = Shader.PropertyToID(colorPropertyName ?? "");

    public override void UpdateLod()
    {
        int level = Manager.LodChange.CurrentLodLevel;
        float t = level < range.X ? 0 : level > range.Y ? 1 : Manager.LodUpdate.SegPercent;
        LodTint.Apply(materials, _propertyId, Color.LerpUnclamped(start, end, t));
    }
}

/// <summary>
/// A colour property blended by the DxF through <see cref="dxfRange"/>, scaled by how close the view
/// centre is to the nearest entered view range (full inside its radius, gone <see cref="affectDistance"/> beyond).
/// </summary>
public class LodTintColorDxf : LodBase
{
    public Vector2 dxfRange;
    public Color start;
    public Color end;
    public string colorPropertyName = "_Color";
    public Material?[] materials = Array.Empty<Material?>();
    public float affectDistance;
    private float _ratio = 1f;
    private int _propertyId;

    protected override void Awake() => _propertyId = Shader.PropertyToID(colorPropertyName ?? "");

    public override void UpdateLod()
    {
        float t = LodTint.Clamp01(dxfRange, Manager.LodUpdate.Distance);
        var c = Color.LerpUnclamped(start, end, t);
        LodTint.Apply(materials, _propertyId, new Color(c.R * _ratio, c.G * _ratio, c.B * _ratio, c.A * _ratio));
    }

    protected override void Update()
    {
        if (!CameraMath.Live(WorldCamera.Instance) || affectDistance <= 0) return;
        LodTint.NearestEnteredRange(WorldCamera.Instance!, out float d, out float r);
        _ratio = 1 - CameraMath.Clamp((d - r) / affectDistance, 0, 1);
    }
}

/// <summary>Shared steps of the tint components.</summary>
internal static class LodTint
{
    /// <summary>Where <paramref name="value"/> lies in <paramref name="range"/>, 0…1.</summary>
    public static float Clamp01(Vector2 range, float value)
    {
        float span = range.Y - range.X;
        return span == 0 ? (value >= range.Y ? 1 : 0) : CameraMath.Clamp((value - range.X) / span, 0, 1);
    }

    public static void Apply(Material?[]? materials, int id, Color c)
    {
        if (materials == null) return;
        foreach (var m in materials)
            if (m != null && EngineObject.IsAlive(m)) m.SetColor(id, c);
    }

    /// <summary>The distance from the view centre to the nearest entered view range and its radius; none gives the largest distance and radius 0.</summary>
    public static void NearestEnteredRange(WorldCamera camera, out float distance, out float radius)
    {
        float best = float.MaxValue;
        radius = 0;
        var centre = camera.ViewCenter;
        var ranges = ViewRange.ViewRanges;
        for (int i = 0; i < ranges.Count; i++)
        {
            var v = ranges[i];
            if (!v.enterIn || !v.IsActiveAndEnabled) continue;
            float d2 = Vector3.DistanceSquared(v.worldPos, centre);
            if (d2 < best)
            {
                best = d2;
                radius = v.viewRadius;
            }
        }
        distance = MathF.Sqrt(best);
    }
}

/// <summary>Four level ranges the scripts read.</summary>
public class LodSetting : MonoBehaviour
{
    public Vector2Int decoratorRange;
    public Vector2Int detailRange;
    public Vector2Int iconRange;
    public Vector2Int thirdRange;
}
