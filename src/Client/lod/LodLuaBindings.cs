/*
 * Tells a Lua VM which types of the level-of-detail code scripts can use and which members of
 * each. Register makes one registration per type and keeps no state; most pass a builder that
 * lists members by kind. The names come mostly from nameof, so a renamed member stops the build,
 * but the kind (Property, Field, Method, Event) is not checked there and has to follow the
 * declaration.
 */
using Game.Services.LodService.Api;
using Platform.Lua;

namespace Game.Services.LodService;

/// <summary>What the scripts reach of the level-of-detail service.</summary>
public static class LodLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<ILodSystem>(b => b.PublicMembers());
        // "That" is a plain string, so the compiler does not notice if the facade's member is
        // renamed.
        vm.Register<Api.Facade.LodSystem>(b => b.Property("That"));
        vm.Register<LodSystem>(b => b.Method(nameof(LodSystem.UpdateLod)).Property(nameof(LodSystem.LodUpdate)).Property(nameof(LodSystem.LodChange))
            .Property(nameof(LodSystem.LodUpdateDispatcher)).Property(nameof(LodSystem.LodChangeDispatcher)));
        // The dispatchers are listed as fields because the manager holds them in readonly fields;
        // LodSystem above wraps the same two objects in properties.
        vm.Register<LodManager>(b => b.Property(nameof(LodManager.Instance)).Method(nameof(LodManager.UpdateLod)).Property(nameof(LodManager.LodUpdate))
            .Property(nameof(LodManager.LodChange)).Field(nameof(LodManager.LodUpdateDispatcher)).Field(nameof(LodManager.LodChangeDispatcher)));
        // AddHandler also runs the new handler at once, so a script's callback must be ready
        // before it is added. Clear drops every handler in the dispatcher, not only those added by
        // scripts.
        vm.Register<EventDispatcher>(b => b.Method(nameof(EventDispatcher.AddHandler)).Method(nameof(EventDispatcher.RemoveHandler))
            .Method(nameof(EventDispatcher.Dispatch)).Method(nameof(EventDispatcher.Clear)));
        vm.Register<LodUpdate>(b => b.Constructors().Field(nameof(LodUpdate.Distance)).Field(nameof(LodUpdate.Percent)).Field(nameof(LodUpdate.SegPercent)));
        vm.Register<LodChange>(b => b.Constructors().Field(nameof(LodChange.PrevLodLevel)).Field(nameof(LodChange.CurrentLodLevel)));
        vm.Register<LodBase>(b => b.Field(nameof(LodBase.delay)).Field(nameof(LodBase.hideDelay)).Field(nameof(LodBase.toLayer))
            .Field(nameof(LodBase.transition)).Field(nameof(LodBase.range)).Field(nameof(LodBase.hides)));
        vm.Register<LodAA>(b => b.Field(nameof(LodAA.postProcessLayer)).Field(nameof(LodAA.aaRange)));
        vm.Register<LodAnimator>(b => b.Field(nameof(LodAnimator.varName)).Field(nameof(LodAnimator.animator)));
        vm.Register<LodCamera>();
        vm.Register<LodDxf>(b => b.Field(nameof(LodDxf.dxfRange)));
        vm.Register<LodEdge>(b => b.Field(nameof(LodEdge.material)).Field(nameof(LodEdge.levels)));
        vm.Register<LodGround>(b => b.Field(nameof(LodGround.ground)));
        vm.Register<LodMaterial>(b => b.Field(nameof(LodMaterial.materials)));
        // tilingRange holds start and end values, not level bounds: (2, 6) at a SegPercent of 0.5
        // gives a tiling of 4.
        vm.Register<LodTiling>(b => b.Field(nameof(LodTiling.tilingRange)).Field(nameof(LodTiling.meshRenderers)));
        // colorPropertyName is turned into an id once, in Awake, so a later write has no effect
        // here or in LodTintColorDxf; the colours and materials are read again on each UpdateLod.
        vm.Register<LodTintColor>(b => b.Field(nameof(LodTintColor.start)).Field(nameof(LodTintColor.end))
            .Field(nameof(LodTintColor.colorPropertyName)).Field(nameof(LodTintColor.materials)));
        vm.Register<LodTintColorDxf>(b => b.Field(nameof(LodTintColorDxf.dxfRange)).Field(nameof(LodTintColorDxf.start)).Field(nameof(LodTintColorDxf.end))
            .Field(nameof(LodTintColorDxf.colorPropertyName)).Field(nameof(LodTintColorDxf.materials)).Field(nameof(LodTintColorDxf.affectDistance)));
        vm.Register<GroupItem>(b => b.PublicMembers());
        vm.Register<GroupManager>(b => b.Method(nameof(GroupManager.Add)).Method(nameof(GroupManager.Remove)).Method(nameof(GroupManager.RemoveAll))
            .Method(nameof(GroupManager.ResetScale)).Method(nameof(GroupManager.SetScale)).Method(nameof(GroupManager.ShiftPosition))
            .Field(nameof(GroupManager.size)).Event(nameof(GroupManager.OnGroupChange)));
        vm.Register<LodGroup>(b => b.Method(nameof(LodGroup.Reset)).Method(nameof(LodGroup.UpdateGroup)).Field(nameof(LodGroup.maxScale)));
        // Move a rectangle through UpdateRect: writing to WorldCorners leaves the local box, which
        // the overlap tests use, where it was.
        vm.Register<Internal.RotateRect>(b => b.Constructors().Field(nameof(Internal.RotateRect.WorldCorners)).Method(nameof(Internal.RotateRect.UpdateRect))
            .Method(nameof(Internal.RotateRect.Contains)).Method(nameof(Internal.RotateRect.IsOverlaps)).Method(nameof(Internal.RotateRect.Overlaps)));
        vm.Register<LodPostExposure>(b => b.Field(nameof(LodPostExposure.dxfRange)).Field(nameof(LodPostExposure.postProcessColorGrading))
            .Field(nameof(LodPostExposure.origin)).Field(nameof(LodPostExposure.exposureLength)));
        vm.Register<LodSetting>(b => b.Field(nameof(LodSetting.decoratorRange)).Field(nameof(LodSetting.detailRange))
            .Field(nameof(LodSetting.iconRange)).Field(nameof(LodSetting.thirdRange)));
    }
}
