namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    public static readonly (System.Type Type, string[] Members)[] Fog =
    {
        (typeof(Util.FogSystem), new[] { "InitFogSystem", "SetFogData", "MainTexture", "IsDirty", "FogWidth", "TexureWidth" }),
        (typeof(Util.FogManager), new[]
        {
            "Clear", "UpdateFog", "RemoveFog", "SetFog", "GenerateMeshNow", "GenerateMeshAsync", "UpdateVertexFog", "fogSystem", "renderers", "size", "resize", "mask",
        }),
    };
}
