/*
 * Gives the map and chunk names that scripts must reach, read by LuaSurfaceCheck as the Map row
 * set. RoadAsset and RoadManager come from the same MapService namespace but are listed in the
 * Traffic set.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// Lua keys are case-sensitive, so OriginPos and originPos on MapSetting are two entries, and
    /// each has to resolve by itself.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Map =
    {
        (typeof(Game.Services.MapService.MapSetting), new[] { "OriginPos", "GetPointByGridPos", "TryGetGridPosByPoint", "originPos", "xVector", "yVector", "size", "tileSize" }),
        (typeof(Game.Services.MapService.ChunkObjManager), new[]
        {
            "GetObject", "AllocChunkObj", "FreeChunkObj", "maxLoadTime", "mapPositionManager", "chunkAsset", "invalidPos", "offset", "maxPoolObj", "templates", "root",
        }),
        (typeof(Game.Services.MapService.Internal.ChunkAsset), new[] { "From", "GetChunk", "GetValue", "width", "height", "size", "chunks" }),
        (typeof(Game.Services.MapService.ChunkIndexArray), new[]
        {
            "SetMapData", "SetFogOfWarMapData", "TryGet", "Test11", "TestFogOfWar", "TestFogOfWarForLevel1Map", "chunkSize", "leagueRangeManagers", "size", "leagues", "ranges",
        }),
        (typeof(Game.Services.MapService.ChunkMeshLeagueRangeManager), new[] { "OnIndexArrayChange" }),
        (typeof(Game.Services.MapService.MergedChunkMesh), new[] { "GenerateMesh", "GenerateMeshAsync", "isMerged", "maxFixedUvIndexForMerge", "IndexArray" }),
        (typeof(Game.Services.MapService.ExploreMeshChange), new[] { "ChangeMesh" }),
    };
}
