/*
 * Names the members of the fog types that scripts must reach, as one row set that LuaSurfaceCheck
 * reads by reflection and tests against the registrations made by LuaBindings.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// Each row is checked against its own type, so InitFogSystem, SetFogData, MainTexture and
    /// IsDirty under both FogSystem and WorldFogSystem are separate demands. Dropping them from one
    /// row ends the check for that type, even though the other row still has them.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Fog =
    {
        (typeof(Util.FogSystem), new[] { "InitFogSystem", "SetFogData", "MainTexture", "IsDirty", "FogWidth", "TexureWidth" }),
        (typeof(Util.FogManager), new[]
        {
            "Clear", "UpdateFog", "RemoveFog", "SetFog", "GenerateMeshNow", "GenerateMeshAsync", "UpdateVertexFog", "fogSystem", "renderers", "size", "resize", "mask",
        }),
        (typeof(Util.WorldFogSystem), new[]
        {
            "DoSelectFogEffect", "DoMarchFogEffect", "TryHideSeleectGroup", "TryHideMarchGroup", "UpdateBuffer", "UpdateCityFadeBuffer", "Gen", "OnRender", "ResetMat",
            "ClearHoleData", "AddHole", "DrawMarchHole", "ResetHoleToggle", "MapSize", "FogUnitSize", "MapBeginPoint", "Shadow",
            "InitFogSystem", "SetFogData", "MainTexture", "IsDirty", "PostProcess",
        }),
        (typeof(Util.DynamicFogSystem), new[]
        {
            "UpdateFogData", "UpdateMatrix", "TestPattern1", "TestPattern2", "material", "cameraMatrix", "renderSize", "fogSize", "edgeSize", "edgeWidth", "animationTime", "elapseTime",
        }),
        (typeof(Util.FogMesh), new[] { "GenerateMeshNow", "GenerateMeshAsync", "tileSize", "tileAsset", "region" }),
        (typeof(Util.WorldFogGroupType), new[] { "Selected", "MarchEvent" }),
    };
}
