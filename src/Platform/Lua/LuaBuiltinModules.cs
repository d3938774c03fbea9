namespace Platform.Lua;

/// <summary>
/// The native modules every VM finds through <c>require</c> without a script: the one place to add
/// a built-in (a C module with <see cref="LuaVm.AddNativeModule"/>, a managed one with
/// <see cref="LuaVm.AddModule"/>).
/// </summary>
internal static class LuaBuiltinModules
{
    public static void Install(LuaVm vm)
    {
        if (LuaNative.LpegOpen != IntPtr.Zero) vm.AddNativeModule("lpeg", LuaNative.LpegOpen);
        Pb.PbModule.Install(vm);
    }
}
