/*
 * Registers three types with a script VM, naming for each the members to bind. The names come from
 * nameof, so renaming a member in C# also changes the name registered here, and scripts that use
 * the old one must follow.
 */
using Ostrel.Services.ResourceService;
using Platform.Lua;

namespace Ostrel.Util;

/// <summary>What the scripts reach of the grid data, the small components and the resource service's implementation.</summary>
public static class FoundationLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<SparseMatrixInt>(b => b.Method(nameof(SparseMatrixInt.SetFromGrid)).Method(nameof(SparseMatrixInt.GetValue)).Field(nameof(SparseMatrixInt.pos)));
        // The global:: prefix is needed because inside Ostrel.Util a bare Util resolves to
        // Ostrel.Util, not the top-level Util namespace.
        vm.Register<global::Util.TransformBinder>(b => b.Method(nameof(global::Util.TransformBinder.SetTargetTransform)).Method(nameof(global::Util.TransformBinder.Tick)));
        vm.Register<ResourceSystem>(b => b.Method(nameof(ResourceSystem.OnUpdate)).Method(nameof(ResourceSystem.OnDestroy))
            .Property(nameof(ResourceSystem.AppMain)).Property(nameof(ResourceSystem.LoadLuaFromBundle))
            .Property(nameof(ResourceSystem.OsEnum)).Property(nameof(ResourceSystem.ChanelEnum))
            .Property(nameof(ResourceSystem.MainVersion)).Property(nameof(ResourceSystem.SubVersion)));
    }
}
