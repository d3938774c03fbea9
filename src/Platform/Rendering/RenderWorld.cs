using System.Numerics;

namespace Platform;

public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
}

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One baked light map: colour, direction and shadow-mask textures.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}

/// <summary>Scene-wide look: ambient light, reflections, fog and light maps.</summary>
public sealed class RenderSettingsState
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;
    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);
    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);
    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);
    /// <summary>The flat ambient colour.</summary>
    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f);
    public float ReflectionIntensity { get; set; } = 1f;
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;
    public LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();
    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
}

/// <summary>Static view of the current engine's render settings.</summary>
public static class RenderSettings
{
    public static RenderSettingsState Current => Engine.Require().Rendering.Settings;
}

/// <summary>Static view of the current engine's shadow quality values.</summary>
public static class QualitySettings
{
    public static ShadowSettingsState Shadows => Engine.Require().Rendering.Shadows;
}

/// <summary>Shadow quality values the game switches; the desktop backend draws no shadows.</summary>
public sealed class ShadowSettingsState
{
    public int Quality { get; set; } = 2;
    public int Projection { get; set; }
    public int Cascades { get; set; } = 1;
    public float Distance { get; set; } = 40f;
    public int Resolution { get; set; } = 1;
    public int ShadowmaskMode { get; set; }
    public float NearPlaneOffset { get; set; } = 3f;
    public float CascadeSplit2 { get; set; } = 1f / 3f;
}

/// <summary>What the backend draws: enabled cameras, renderers and lights, and the scene settings.</summary>
public sealed class RenderWorld
{
    private readonly SlotList<Camera> _cameras = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    private readonly SlotList<Renderer> _renderers = new(static r => r.RenderSlot, static (r, s) => r.RenderSlot = s);
    private readonly SlotList<Light> _lights = new(static l => l.RenderSlot, static (l, s) => l.RenderSlot = s);
    private readonly List<PostProcessVolume> _volumes = new();

    public RenderSettingsState Settings { get; private set; } = new();
    public ShadowSettingsState Shadows { get; private set; } = new();

    /// <summary>Exposure (stops) used when no post-processing volume grades colours.</summary>
    public float PostExposure { get; set; }

    /// <summary>
    /// Exposure (stops) the backend's final pass applies: the colour grading of the winning enabled
    /// volume (highest priority, latest on ties), else <see cref="PostExposure"/>.
    /// </summary>
    public float Exposure
    {
        get
        {
            PostProcessVolume? best = null;
            foreach (var v in _volumes)
            {
                if (v.profile?.colorGrading is not { enabled: true }) continue;
                if (best == null || v.priority >= best.priority) best = v;
            }
            return best == null ? PostExposure : best.profile!.colorGrading!.postExposure * Math.Clamp(best.weight, 0f, 1f);
        }
    }

    public IReadOnlyList<PostProcessVolume> Volumes => _volumes;

    /// <summary>The main directional light: the brightest enabled directional light, or none.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    /// <summary>Screen-space lines and texts of this frame, drawn over everything.</summary>
    public ScreenOverlay Overlay { get; } = new();

    public SlotList<Camera> Cameras => _cameras;
    public HandRendering Hand { get; } = new();
    public ImageEffects ImageEffects { get; } = new();
    public SlotList<Renderer> Renderers => _renderers;
    public SlotList<Light> Lights => _lights;

    /// <summary>Draw calls of the last frame, reported by the backend.</summary>
    public int LastDrawCalls { get; set; }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.Name == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Enabled cameras ordered by depth (stable for equal depths).</summary>
    public void CamerasInDepthOrder(List<Camera> into)
    {
        into.Clear();
        // A camera whose target texture was destroyed has nowhere to draw.
        foreach (var c in _cameras)
            if (c.targetTexture is not { IsDestroyed: true }) into.Add(c);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(PostProcessVolume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);

    internal void Clear()
    {
        _cameras.Clear();
        _renderers.Clear();
        _lights.Clear();
        _volumes.Clear();
        PostExposure = 0f;
        Settings = new RenderSettingsState();
        Shadows = new ShadowSettingsState();
        Shader.ClearGlobals();
    }

    private readonly List<Camera> _passCameras = new();
    private readonly List<Renderer> _passRenderers = new();

    /// <summary>
    /// The camera pass before drawing: tells each renderer with a <see cref="Renderer.WillRenderObject"/>
    /// callback which cameras are about to draw it. Runs headless too, so the backend only draws.
    /// </summary>
    public void RunCameraPass()
    {
        // A callback may enable, disable or make renderers: walk a copy, skipping those gone meanwhile.
        _passRenderers.Clear();
        foreach (var r in _renderers)
            if (r.WillRenderObject != null) _passRenderers.Add(r);
        if (_passRenderers.Count == 0) return;
        CamerasInDepthOrder(_passCameras);
        foreach (var camera in _passCameras)
        {
            bool planesReady = false;
            foreach (var r in _passRenderers)
            {
                if (!_renderers.Contains(r)) continue;
                var callback = r.WillRenderObject;
                if (callback == null || (camera.cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (r is MeshRenderer mr && mr.Mesh is { })
                {
                    if (!planesReady)
                    {
                        PreparePlanes(camera);
                        planesReady = true;
                    }
                    if (!InFrustum(mr.Bounds, camera.CullPlanes)) continue;
                }
                try { callback(camera); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        _passRenderers.Clear();
    }

    private static void PreparePlanes(Camera camera)
    {
        var vp = camera.ViewProjectionMatrix;
        if (camera.CullVersion == 0 || vp != camera.CullViewProjection)
        {
            camera.CullViewProjection = vp;
            camera.CullVersion++;
            FrustumPlanes(vp, camera.CullPlanes);
        }
    }

    /// <summary>Renderers a camera sees: enabled, on its culling mask, inside its frustum by bounds.</summary>
    public void Visible(Camera camera, List<Renderer> into)
    {
        into.Clear();
        PreparePlanes(camera);
        var planes = camera.CullPlanes;
        foreach (var r in _renderers)
        {
            if ((camera.cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (r is MeshRenderer mr && mr.Mesh is { })
            {
                // A renderer and a camera that have not moved keep the last outcome.
                int boundsVersion = mr.BoundsVersion;
                if (!ReferenceEquals(mr.CullCamera, camera) || mr.CullCameraVersion != camera.CullVersion || mr.CullBoundsVersion != boundsVersion)
                {
                    mr.CullCamera = camera;
                    mr.CullCameraVersion = camera.CullVersion;
                    mr.CullBoundsVersion = boundsVersion;
                    mr.CullVisible = InFrustum(mr.Bounds, planes);
                }
                if (!mr.CullVisible) continue;
            }
            into.Add(r);
        }
    }

    /// <summary>
    /// The six clip planes (−w ≤ x, y, z ≤ w) as world-space planes: a point p is inside one when
    /// dot(plane.xyz, p) + plane.w ≥ 0. Row vectors: clip = (p, 1) · vp.
    /// </summary>
    internal static void FrustumPlanes(in Matrix4x4 vp, Vector4[] planes)
    {
        var cx = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var cy = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var cz = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var cw = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = cw + cx;
        planes[1] = cw - cx;
        planes[2] = cw + cy;
        planes[3] = cw - cy;
        planes[4] = cw + cz;
        planes[5] = cw - cz;
    }

    /// <summary>Outside when the whole box is beyond one clip plane (its farthest corner along the plane's normal is).</summary>
    internal static bool InFrustum(Bounds b, Vector4[] planes)
    {
        var c = b.Center;
        var e = b.Extents;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, c) + Vector3.Dot(Vector3.Abs(n), e) + p.W < 0) return false;
        }
        return true;
    }
}
