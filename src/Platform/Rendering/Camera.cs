using System.Numerics;

namespace Platform;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera as plain maths: picking, projection and drawing use the same matrices. View space is
/// left-handed (x right, y up, z forward); clip space has x, y, z in [−1, 1] with w = view depth.
/// Screen and viewport origin is bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public int cullingMask = LayerMask.AllLayers;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture? targetTexture;
    private float? _aspect;

    /// <summary>The first enabled camera named "MainCamera" or, failing that, the first enabled camera.</summary>
    public static Camera? Main => Engine.Current?.Rendering.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => Engine.Current?.Rendering.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The shader every mesh this camera draws is drawn with instead of its own; null for none.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The shader tag that picks which objects the replacement draws; empty draws them all.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// From now on this camera draws its meshes with <paramref name="shader"/>. With a tag, an object
    /// is drawn only when its own shader declares that tag with the value the replacement declares;
    /// the others are skipped. The object's material still gives the property values.
    /// </summary>
    public void SetReplacementShader(Shader shader, string? replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>The shader this camera draws a material with; null when the replacement skips it.</summary>
    public Shader? ShaderFor(Material material)
    {
        var replacement = ReplacementShader;
        if (replacement == null) return material.Shader;
        if (ReplacementTag.Length == 0) return replacement;
        if (!material.Shader.TryGetTag(ReplacementTag, out var own)) return null;
        return replacement.TryGetTag(ReplacementTag, out var wanted) && string.Equals(own, wanted, StringComparison.Ordinal) ? replacement : null;
    }

    /// <summary>Draws this camera at once into its target, also while it is disabled.</summary>
    public void Render() => Engine.Current?.Rendering.Hand.Render(this);

    private (int W, int H) TargetSize
    {
        get
        {
            if (targetTexture != null) return (targetTexture.Width, targetTexture.Height);
            var s = Engine.Current?.Screen;
            return s == null ? (1, 1) : (s.Width, s.Height);
        }
    }

    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>World to view space (row-vector convention).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (row-vector convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
            return new Matrix4x4(
                y / Aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>x, y in viewport units (0..1 bottom-left to top-right), z the depth in world units in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The world point at viewport (x, y) and view depth z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewLocal(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        var rot = t.Rotation;
        if (orthographic)
        {
            var origin = t.Position + Vector3.Transform(ViewLocal(viewport.X, viewport.Y, nearClipPlane), rot);
            return new Ray(origin, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot)));
        }
        var dirLocal = ViewLocal(viewport.X, viewport.Y, 1);
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, rot));
        var start = t.Position + Vector3.Transform(dirLocal * nearClipPlane, rot);
        return new Ray(start, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private Vector3 ViewLocal(float vx, float vy, float z)
    {
        float nx = vx * 2 - 1, ny = vy * 2 - 1;
        if (orthographic) return new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, z);
        float tan = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
        return new Vector3(nx * tan * Aspect * z, ny * tan * z, z);
    }

    // The pose the frustum planes were last taken from; the version moves when it changes.
    internal Matrix4x4 CullViewProjection;
    internal int CullVersion;
    internal readonly Vector4[] CullPlanes = new Vector4[6];

    internal override void EngineEnabled() => Engine.Current?.Rendering.Add(this);
    internal override void EngineDisabled() => Engine.Current?.Rendering.Remove(this);
}
