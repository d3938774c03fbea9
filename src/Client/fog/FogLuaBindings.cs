/*
 * Exposes the fog classes to Lua by registering each type, with a chosen set of its members, on
 * the VM passed in. Members are named through nameof, so renaming one in C# still compiles here
 * but changes the name registered for scripts. No state is kept, so a second VM needs its own
 * call.
 */
using Platform.Lua;

namespace Util;

/// <summary>What the scripts reach of the fog textures and the fog manager.</summary>
public static class FogLuaBindings
{
    public static void Register(LuaVm vm)
    {
        // Scripts need the constructors to build the rectangles that FogManager's UpdateFog and
        // SetFog overloads take.
        vm.Register<Platform.RectInt>(b => b.Constructors().PublicMembers());
        // InitFogSystem has to run before SetFogData, which otherwise logs an error and returns;
        // the grid length must equal FogWidth squared, e.g. 40000 for 200.
        vm.Register<FogSystem>(b => b.Method(nameof(FogSystem.InitFogSystem)).Method(nameof(FogSystem.SetFogData))
            .Field(nameof(FogSystem.MainTexture)).Field(nameof(FogSystem.IsDirty)).Field(nameof(FogSystem.FogWidth)).Field(nameof(FogSystem.TexureWidth)));
        // One name can cover several overloads: UpdateFog takes a cell, a rectangle, a "k;k" text
        // or a list. Edits change only the byte grid; either GenerateMesh method then passes it to
        // fogSystem.
        vm.Register<FogManager>(b => b.Method(nameof(FogManager.Clear)).Method(nameof(FogManager.UpdateFog)).Method(nameof(FogManager.RemoveFog))
            .Method(nameof(FogManager.SetFog)).Method(nameof(FogManager.GenerateMeshNow)).Method(nameof(FogManager.GenerateMeshAsync))
            .Method(nameof(FogManager.UpdateVertexFog))
            .Field(nameof(FogManager.fogSystem)).Field(nameof(FogManager.renderers)).Field(nameof(FogManager.size)).Field(nameof(FogManager.resize))
            .Field(nameof(FogManager.mask)));
        vm.Register<WorldFogSystem>(b => b.Method(nameof(WorldFogSystem.DoSelectFogEffect)).Method(nameof(WorldFogSystem.DoMarchFogEffect))
            .Method(nameof(WorldFogSystem.TryHideSeleectGroup)).Method(nameof(WorldFogSystem.TryHideMarchGroup)).Method(nameof(WorldFogSystem.UpdateBuffer))
            .Method(nameof(WorldFogSystem.UpdateCityFadeBuffer)).Method(nameof(WorldFogSystem.Gen)).Method(nameof(WorldFogSystem.OnRender))
            .Method(nameof(WorldFogSystem.ResetMat)).Method(nameof(WorldFogSystem.ClearHoleData)).Method(nameof(WorldFogSystem.AddHole))
            .Method(nameof(WorldFogSystem.DrawMarchHole)).Method(nameof(WorldFogSystem.ResetHoleToggle))
            .Property(nameof(WorldFogSystem.MapSize)).Property(nameof(WorldFogSystem.FogUnitSize)).Property(nameof(WorldFogSystem.MapBeginPoint))
            .Field(nameof(WorldFogSystem.Shadow)).Field(nameof(FogSystem.PostProcess)));
        vm.Register<WorldFogFadeGroup>(b => b.Property(nameof(WorldFogFadeGroup.IsUsing)).Property(nameof(WorldFogFadeGroup.GroupFogCount))
            .Property(nameof(WorldFogFadeGroup.UniqueId)));
        vm.Register(typeof(WorldFogGroupType), b => b.PublicMembers());
        // GenerateMeshAsync copies the vertex codes when called, but adds quads only as the
        // returned routine is stepped. An empty region yields no quads.
        vm.Register<FogMesh>(b => b.Method(nameof(FogMesh.GenerateMeshNow)).Method(nameof(FogMesh.GenerateMeshAsync))
            .Field(nameof(FogMesh.tileSize)).Field(nameof(FogMesh.tileAsset)).Field(nameof(FogMesh.region)));
        vm.Register<DynamicFogSystem>(b => b.Method(nameof(DynamicFogSystem.UpdateFogData)).Method(nameof(DynamicFogSystem.UpdateMatrix))
            .Method(nameof(DynamicFogSystem.TestPattern1)).Method(nameof(DynamicFogSystem.TestPattern2))
            .Field(nameof(DynamicFogSystem.material)).Field(nameof(DynamicFogSystem.cameraMatrix)).Field(nameof(DynamicFogSystem.renderSize))
            .Field(nameof(DynamicFogSystem.fogSize)).Field(nameof(DynamicFogSystem.edgeSize)).Field(nameof(DynamicFogSystem.edgeWidth))
            .Field(nameof(DynamicFogSystem.animationTime)).Field(nameof(DynamicFogSystem.elapseTime)));
    }
}
