/*
 * Declares to the Lua VM which members of the map types scripts can use, one registration per
 * type. Names come from nameof, so renaming a C# member still compiles here but changes the name
 * handed to the VM, and scripts using the old one must change with it.
 */
using Game.Services.MapService.Internal;
using Platform.Lua;

namespace Game.Services.MapService;

/// <summary>What the scripts reach of the map grid, chunk objects, the index map and the overlays.</summary>
public static class MapLuaBindings
{
    /// <summary>
    /// Nothing is kept here: the registrations go into the vm passed in, so a second VM needs its
    /// own call.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        // nameof accepts any kind of member, so the compiler does not check that Property, Field
        // or Method fits the member named. OriginPos and originPos differ only in case, and Lua
        // names are case-sensitive.
        vm.Register<MapSetting>(b => b.Property(nameof(MapSetting.OriginPos)).Method(nameof(MapSetting.GetPointByGridPos)).Method(nameof(MapSetting.TryGetGridPosByPoint))
            .Field(nameof(MapSetting.originPos)).Field(nameof(MapSetting.xVector)).Field(nameof(MapSetting.yVector)).Field(nameof(MapSetting.size)).Field(nameof(MapSetting.tileSize)));
        vm.Register<ChunkObjManager>(b => b.Method(nameof(ChunkObjManager.GetObject)).Method(nameof(ChunkObjManager.AllocChunkObj)).Method(nameof(ChunkObjManager.FreeChunkObj))
            .Field(nameof(ChunkObjManager.maxLoadTime)).Field(nameof(ChunkObjManager.mapPositionManager)).Field(nameof(ChunkObjManager.chunkAsset))
            .Field(nameof(ChunkObjManager.invalidPos)).Field(nameof(ChunkObjManager.offset)).Field(nameof(ChunkObjManager.maxPoolObj))
            .Field(nameof(ChunkObjManager.templates)).Field(nameof(ChunkObjManager.root))
            .Property(nameof(ChunkObjManager.PlacedCount)).Property(nameof(ChunkObjManager.PooledCount)));
        vm.Register<ChunkAsset>(b => b.Method(nameof(ChunkAsset.From)).Method(nameof(ChunkAsset.GetChunk)).Method(nameof(ChunkAsset.GetValue))
            .Field(nameof(ChunkAsset.width)).Field(nameof(ChunkAsset.height)).Field(nameof(ChunkAsset.size)).Field(nameof(ChunkAsset.chunks)));
        vm.Register<Chunk>(b => b.Field(nameof(Chunk.array)));
        // For a method, nameof yields the bare name without parameters, so a signature change goes
        // unnoticed here even if script calls depend on it.
        vm.Register<ChunkIndexArray>(b => b.Method(nameof(ChunkIndexArray.SetMapData)).Method(nameof(ChunkIndexArray.SetFogOfWarMapData)).Method(nameof(ChunkIndexArray.TryGet))
            .Method(nameof(ChunkIndexArray.Test11)).Method(nameof(ChunkIndexArray.TestFogOfWar)).Method(nameof(ChunkIndexArray.TestFogOfWarForLevel1Map))
            .Field(nameof(ChunkIndexArray.chunkSize)).Field(nameof(ChunkIndexArray.leagueRangeManagers)).Field(nameof(ChunkIndexArray.size))
            .Field(nameof(ChunkIndexArray.leagues)).Field(nameof(ChunkIndexArray.ranges)));
        vm.Register<ChunkMeshLeagueRangeManager>(b => b.Method(nameof(ChunkMeshLeagueRangeManager.OnIndexArrayChange)));
        vm.Register<MergedChunkMesh>(b => b.Method(nameof(MergedChunkMesh.GenerateMesh)).Method(nameof(MergedChunkMesh.GenerateMeshAsync))
            .Field(nameof(MergedChunkMesh.isMerged)).Field(nameof(MergedChunkMesh.maxFixedUvIndexForMerge)).Field(nameof(MergedChunkMesh.IndexArray)));
        vm.Register<ExploreMeshChange>(b => b.Method(nameof(ExploreMeshChange.ChangeMesh)));

        // What the map demo's overlay reads.
        vm.Register<ChunkMeshManager>(b => b.Property(nameof(ChunkMeshManager.VisibleChunkCount)).Property(nameof(ChunkMeshManager.ChunkObjectCount))
            .Property(nameof(ChunkMeshManager.ExpiringCount)));
        // isMerged and GenerateMeshAsync are inherited, yet listed again for the derived type.
        // isMerged decides whether RecalculateMesh builds solid rectangles or line pieces.
        vm.Register<ChunkMeshMergedForLeagueRange>(b => b.Field(nameof(ChunkMeshMergedForLeagueRange.isMerged)).Method(nameof(ChunkMeshMergedForLeagueRange.GenerateMeshAsync)));
        // Passes the type as a value rather than a type argument, a form that also admits static
        // classes, which C# rejects as type arguments.
        vm.Register(typeof(MapStats), b => b.Property(nameof(MapStats.BuildsStarted)).Property(nameof(MapStats.BuildsDropped))
            .Property(nameof(MapStats.WorstChunkMilliseconds)));
    }
}
