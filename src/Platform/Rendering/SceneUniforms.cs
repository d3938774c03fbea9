using System.Numerics;

namespace Platform;

/// <summary>
/// The values the engine itself gives every shader for one camera pass, under reserved uniform
/// names: time, camera position, fog, the main directional light, ambient light and exposure.
/// </summary>
public struct SceneUniforms
{
    public static readonly int TimeId = Shader.PropertyToID("_Time");
    public static readonly int CameraPositionId = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    public static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    public static readonly int LightColorId = Shader.PropertyToID("_LightColor0");
    public static readonly int LightDirectionId = Shader.PropertyToID("_LightDir");
    public static readonly int AmbientModeId = Shader.PropertyToID("_AmbientMode");
    public static readonly int AmbientSkyId = Shader.PropertyToID("_AmbientSky");
    public static readonly int AmbientEquatorId = Shader.PropertyToID("_AmbientEquator");
    public static readonly int AmbientGroundId = Shader.PropertyToID("_AmbientGround");
    public static readonly int AmbientFlatId = Shader.PropertyToID("_AmbientFlat");
    public static readonly int ExposureId = Shader.PropertyToID("_Exposure");

    /// <summary>(t/20, t, 2t, 3t) in seconds of game time.</summary>
    public Vector4 Time;
    public Vector4 CameraPosition;
    public Vector4 FogColor;
    /// <summary>Linear fog: (start, end, 1 when the scene's fog is on and linear else 0, 0).</summary>
    public Vector4 FogParams;
    /// <summary>The main directional light's colour times its intensity; black without one.</summary>
    public Vector4 LightColor;
    /// <summary>The direction the main light shines in (its forward axis), w 0.</summary>
    public Vector4 LightDirection;
    /// <summary>The <see cref="Platform.AmbientMode"/> as a number (0 skybox, 1 trilight, 3 flat).</summary>
    public float AmbientMode;
    public Vector4 AmbientSky;
    public Vector4 AmbientEquator;
    public Vector4 AmbientGround;
    public Vector4 AmbientFlat;
    /// <summary>Post exposure in stops, applied by the final pass.</summary>
    public float Exposure;

    public static SceneUniforms Capture(RenderWorld world, Camera camera, float time)
    {
        var s = world.Settings;
        var light = world.MainLight;
        var lightColor = light == null ? Vector4.Zero : (light.color * light.intensity).ToVector4();
        var forward = light == null ? new Vector3(0, -1, 0) : Vector3.Transform(Vector3.UnitZ, light.Transform.Rotation);
        return new SceneUniforms
        {
            Time = new Vector4(time / 20f, time, time * 2f, time * 3f),
            CameraPosition = new Vector4(camera.Transform.Position, 1f),
            FogColor = s.FogColor.ToVector4(),
            FogParams = new Vector4(s.FogStartDistance, s.FogEndDistance, s.Fog && s.FogMode == FogMode.Linear ? 1f : 0f, 0f),
            LightColor = lightColor with { W = 1f },
            LightDirection = new Vector4(forward, 0f),
            AmbientMode = (float)s.AmbientMode,
            AmbientSky = s.AmbientSkyColor.ToVector4(),
            AmbientEquator = s.AmbientEquatorColor.ToVector4(),
            AmbientGround = s.AmbientGroundColor.ToVector4(),
            AmbientFlat = s.AmbientLight.ToVector4(),
            Exposure = world.Exposure,
        };
    }

    /// <summary>The engine value of a reserved uniform (floats in x).</summary>
    public readonly bool TryGet(int id, out Vector4 value)
    {
        if (id == TimeId) value = Time;
        else if (id == CameraPositionId) value = CameraPosition;
        else if (id == FogColorId) value = FogColor;
        else if (id == FogParamsId) value = FogParams;
        else if (id == LightColorId) value = LightColor;
        else if (id == LightDirectionId) value = LightDirection;
        else if (id == AmbientModeId) value = new Vector4(AmbientMode, 0, 0, 0);
        else if (id == AmbientSkyId) value = AmbientSky;
        else if (id == AmbientEquatorId) value = AmbientEquator;
        else if (id == AmbientGroundId) value = AmbientGround;
        else if (id == AmbientFlatId) value = AmbientFlat;
        else if (id == ExposureId) value = new Vector4(Exposure, 0, 0, 0);
        else
        {
            value = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The value a draw gives a declared uniform that is not a texture or matrix: the material's own
    /// property first, then the engine's reserved value, then the global of that name; false when none
    /// sets it (an unset <c>_Color</c> is white).
    /// </summary>
    public readonly bool Resolve(in UniformDecl u, Material material, out Vector4 value)
    {
        if (u.Type == UniformType.Float || u.Type == UniformType.Int)
        {
            if (material.TryGetOwnFloat(u.Id, out float f) || TryGetScalar(u.Id, out f) || Shader.TryGetGlobalFloat(u.Id, out f))
            {
                value = new Vector4(f, 0, 0, 0);
                return true;
            }
            value = default;
            return false;
        }
        if (material.TryGetOwnVector(u.Id, out value) || TryGet(u.Id, out value) || Shader.TryGetGlobalVector(u.Id, out value)) return true;
        if (u.Id == Material.ColorId)
        {
            value = Vector4.One;
            return true;
        }
        if (u.Id == Material.MainTexStId)
        {
            value = new Vector4(1, 1, 0, 0); // an unset texture scale and offset leave the texture as it is
            return true;
        }
        value = default;
        return false;
    }

    private readonly bool TryGetScalar(int id, out float f)
    {
        bool ok = TryGet(id, out var v);
        f = v.X;
        return ok;
    }
}
