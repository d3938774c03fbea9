using Platform.Lua;

namespace Util;

/// <summary>What the scripts reach of the fog textures and the fog manager.</summary>
public static class FogLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<Platform.RectInt>(b => b.Constructors().PublicMembers());
        vm.Register<FogSystem>(b => b.Method(nameof(FogSystem.InitFogSystem)).Method(nameof(FogSystem.SetFogData))
            .Field(nameof(FogSystem.MainTexture)).Field(nameof(FogSystem.IsDirty)).Field(nameof(FogSystem.FogWidth)).Field(nameof(FogSystem.TexureWidth)));
        vm.Register<FogManager>(b => b.Method(nameof(FogManager.Clear)).Method(nameof(FogManager.UpdateFog)).Method(nameof(FogManager.RemoveFog))
            .Method(nameof(FogManager.SetFog)).Method(nameof(FogManager.GenerateMeshNow)).Method(nameof(FogManager.GenerateMeshAsync))
            .Method(nameof(FogManager.UpdateVertexFog))
            .Field(nameof(FogManager.fogSystem)).Field(nameof(FogManager.renderers)).Field(nameof(FogManager.size)).Field(nameof(FogManager.resize))
            .Field(nameof(FogManager.mask)));
    }
}
