/*
 * Runs script helpers through the real bindings on a bare LuaVm, without LuaSystem or signed
 * files. Tests pass objects in as globals or build them in Lua, then check the results on the C#
 * side. The stopwatch pool is static, so it is emptied before and after each test.
 */
using Ostrel.Services.LuaService;
using Ostrel.Services.QualityService.Internal;
using Platform;
using Platform.Lua;
using Platform.Tests;
using Ostrel.StandIns;
using Util;

namespace Client.Tests.Core;

/// <summary>Helpers the scripts use, called as a script calls them through the real bindings.</summary>
public sealed class ScriptHelpersLuaTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly LuaVm _vm = new();

    public ScriptHelpersLuaTests()
    {
        LuaBindings.Register(_vm);
        CSWatchProfileTools.List.Clear();
    }

    public void Dispose()
    {
        CSWatchProfileTools.List.Clear();
        _vm.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void A_stopwatch_from_GameUtils_measures_and_goes_back_to_the_pool()
    {
        // The count of 1 holds only because the constructor cleared the pool. It is listed ahead
        // of GetFromPool, and the final comparison shows that the same stopwatch is handed out
        // again. GetCost must reach Lua as an integer, not a float.
        object?[] r = _vm.DoString("""
            local GameUtils, Pool = CS.Util.GameUtils, CS.Util.CSWatchProfileTools
            local w = GameUtils.GetCSWatchProfile()
            w:Start(); w:Stop()
            local cost = w:GetCost()
            GameUtils.ReturnCSWatchProfile(w)
            return math.type(cost), #Pool.List, Pool.GetFromPool() == w
            """);
        Assert.Equal<object?>(["integer", 1L, true], r);
    }

    [Fact]
    public void A_rect_made_by_a_script_sets_the_web_view_frame()
    {
        var go = new GameObject("web");
        var view = go.AddComponent<WebView>();
        _vm.SetGlobal("go", go);
        _vm.DoString("local r = CS.Platform.Rect(1, 2, 30, 40); CS.Util.GameUtils.SetWebViewFrame(go, r); width = r.Width");
        Assert.Equal(new Rect(1, 2, 30, 40), view.Frame);
        // Width arrives in Lua as a float and returns as a double, so the expected value is 30.0
        // and not 30L.
        Assert.Equal(30.0, _vm.GetGlobal("width"));
    }

    [Fact]
    public void A_script_sets_a_quality_components_level_and_switches_it()
    {
        var go = new GameObject("detail");
        var quality = go.AddComponent<Ostrel.Services.QualityService.Internal.SceneObjectQuality>();
        _vm.SetGlobal("q", quality);
        // Sets the enum field from Lua and calls the switch directly, so the result does not
        // depend on the global quality level.
        _vm.DoString("q.level = CS.Ostrel.Services.QualityService.Internal.QualityLevel.Level3; q:OnQualityChange(false)");
        Assert.Equal(QualityLevel.Level3, quality.level);
        Assert.False(go.ActiveSelf);
    }
}
