using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// The scene fog of the render settings as the uniforms every built-in shader reads: <c>_FogColor</c>
/// and <c>_FogParams</c> (start, end, on). Set whenever a pass switches program.
/// </summary>
internal static class FogUniforms
{
    private static readonly int ColorId = Shader.PropertyToID("_FogColor");
    private static readonly int ParamsId = Shader.PropertyToID("_FogParams");

    public static void Apply(GpuShader shader, RenderSettingsState settings)
    {
        GpuShader.SetVector(shader.PropertyLocation(ColorId), settings.FogColor.ToVector4());
        bool on = settings.Fog && settings.FogMode == FogMode.Linear;
        GpuShader.SetVector(shader.PropertyLocation(ParamsId), new Vector4(settings.FogStartDistance, settings.FogEndDistance, on ? 1 : 0, 0));
    }
}
