/*
 * Runs a Lua script against a UI service started through its providers, and compares the values
 * the script returns. The constructor builds the bundles, activates the App object, steps one
 * frame and only then registers the bindings on the VM, so the service is up before Lua can reach
 * it. The script loads a screen, puts it on the root and calls the panel helpers on its children.
 */
using Client.Tests.Resources;
using Game;
using Ostrel.Services.LuaService;
using Ostrel.Services.ResourceService;
using Ostrel.Services.UserInterfaceService;
using Platform;
using Platform.Lua;
using Platform.UI;

namespace Client.Tests.UI;

/// <summary>The UI service on "App" providers, driven by a real Lua script.</summary>
public sealed class UiLuaTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly LuaVm _vm = new();
    private readonly GameObject _app;

    public UiLuaTests()
    {
        _w.Build(content: w =>
        {
            BundleWorld.Standard(w);
            w.Bundle("ui/demo");
            w.Write("Bundles/ui/demo/Demo_ui.json", UiWorld.PackageJson);
            w.Write("Bundles/ui/demo/DemoAtlas.png", UiWorld.Png(4, 4));
        });
        _app = new GameObject("App");
        // Inactive until all three components are on it, so none starts before the others are
        // there.
        _app.SetActive(false);
        _app.AddComponent<Main>();
        _app.AddComponent<ResourceServiceProvider>();
        _app.AddComponent<UserInterfaceServiceProvider>();
        _app.SetActive(true);
        _w.Frames(1);
        LuaBindings.Register(_vm);
    }

    public void Dispose()
    {
        // The VM goes first, while the world its script worked on still exists.
        _vm.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void AScriptBuildsAScreenAndUsesTheHelpers()
    {
        // LoadCom must call back before it returns, since the next statement uses screen. The long
        // text is 50 characters of three UTF-8 bytes, and # counts bytes, so it measures 150; the
        // label is 120 wide and must end up with less.
        var r = _vm.DoString("""
            local UI = CS.Ostrel.Services.UserInterfaceService.Api.Facade.UserInterfaceSystem.That
            local screen
            local ok = UI:LoadCom("Demo", "Main", function(com) screen = com end)
            CS.Platform.UI.GRoot.inst:AddChild(screen)
            local label = screen:GetChild("label")
            local long = string.rep("一二三四五六七八九十", 5)
            CS.Util.PanelUtil.SetWithEllipsis(label, long, "…")
            local list = screen:GetChild("list")
            CS.Util.PanelUtil.SetGListNumItems(list, 20)
            CS.Util.PanelUtil.SetGLoaderUrl(screen:GetChild("icon"), "icons/none/x")
            return ok, screen.name, #label.text < #long, list.numItems,
                CS.Util.PanelUtil.IsInStageRect(label), CS.Util.GameUtils.HasChar("none", "a")
            """, "ui.lua");
        // Lua integers arrive as long, hence 20L. The last value is false because no font named
        // "none" is registered.
        Assert.Equal(new object?[] { true, "Main", true, 20L, true, false }, r);
        Assert.IsType<PanelExtension.PanelLoaderExt>(((GComponent)GRoot.inst.GetChildAt(0)!).GetChild("icon"));
    }
}
