using Game.Services.LodService.Api;
using Platform.Lua;

namespace Game.Services.LodService;

/// <summary>What the scripts reach of the level-of-detail service.</summary>
public static class LodLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<ILodSystem>(b => b.PublicMembers());
        vm.Register<Api.Facade.LodSystem>(b => b.Property("That"));
        vm.Register<LodSystem>(b => b.Method(nameof(LodSystem.UpdateLod)).Property(nameof(LodSystem.LodUpdate)).Property(nameof(LodSystem.LodChange))
            .Property(nameof(LodSystem.LodUpdateDispatcher)).Property(nameof(LodSystem.LodChangeDispatcher)));
        vm.Register<LodManager>(b => b.Property(nameof(LodManager.Instance)).Method(nameof(LodManager.UpdateLod)).Property(nameof(LodManager.LodUpdate))
            .Property(nameof(LodManager.LodChange)).Field(nameof(LodManager.LodUpdateDispatcher)).Field(nameof(LodManager.LodChangeDispatcher)));
        vm.Register<EventDispatcher>(b => b.Method(nameof(EventDispatcher.AddHandler)).Method(nameof(EventDispatcher.RemoveHandler))
            .Method(nameof(EventDispatcher.Dispatch)).Method(nameof(EventDispatcher.Clear)));
        vm.Register<LodUpdate>(b => b.Constructors().Field(nameof(LodUpdate.Distance)).Field(nameof(LodUpdate.Percent)).Field(nameof(LodUpdate.SegPercent)));
        vm.Register<LodChange>(b => b.Constructors().Field(nameof(LodChange.PrevLodLevel)).Field(nameof(LodChange.CurrentLodLevel)));
        vm.Register<LodBase>(b => b.Field(nameof(LodBase.delay)).Field(nameof(LodBase.hideDelay)).Field(nameof(LodBase.toLayer))
            .Field(nameof(LodBase.transition)).Field(nameof(LodBase.range)).Field(nameof(LodBase.hides)));
    }
}
