/*
 * Drives the scene-look classes from Lua and from scene data, to check that their members, events
 * and type names can be reached without C# callers. Every test gets its own VM with the bindings
 * registered, on top of the engine and the reset singletons of the base class. Scripts find the
 * live objects through the static Instance or _stack members, so the C# side has to create the
 * components first.
 */
using Game.Services.SettingService;
using Game.Services.TintColorService;
using Ostrel.Services.LuaService;
using Platform;
using Platform.Lua;

namespace Client.Tests.SceneLook;

public sealed class SceneLookScriptTests : SceneLookRig
{
    private readonly LuaVm _vm = new();

    /// <summary>
    /// The base constructor has already reset the statics and started the engine when the bindings
    /// are registered.
    /// </summary>
    public SceneLookScriptTests() => LuaBindings.Register(_vm);

    [Fact]
    public void Scripts_set_the_stages_and_follow_the_clock_through_its_events()
    {
        var m = Clock();
        // Clearing the durations leaves the script's table as their sole source, which proves that
        // a Lua table converts to the array.
        m.durations = null;
        // seen and last are Lua globals, so the handlers can fill them during Step and the second
        // chunk can read them afterwards.
        _vm.DoString("""
            local Clock = CS.Game.Services.TintColorService.DayNightManager.Instance
            Clock.durations = { 2, 3 }
            Clock.timeScale = 2
            seen = {}
            Clock.DurationChange:Add(function(a, b) seen[#seen + 1] = a .. ">" .. b end)
            Clock.Progress:Add(function(s, p) last = s .. ":" .. string.format("%.2f", p) end)
            """, "daynight.lua");
        // 1.5 × timeScale 2 = 3. Stage 0 uses up 2, and the remaining 1 of stage 1's 3 gives 0.33.
        m.Step(1.5f); // 3 s of game time: stage 1, a third through
        var r = _vm.DoString("return seen[1], last, CS.Game.Services.TintColorService.DayNightManager.Instance.Current, #CS.Game.Services.TintColorService.DayNightManager.Instance.durations", "read.lua");
        // Lua integers come back as long, hence 1L and 2L.
        Assert.Equal(new object?[] { "0>1", "1:0.33", 1L, 2L }, r);
    }

    [Fact]
    public void Scripts_read_the_scene_parameter_stack_and_set_visibility_levels()
    {
        Make<SceneParameterManager>("scene", s => s._type = 3);
        var v = Make<TintColorVisible>("v");
        // The chunk returns a function so that the C# component can be handed to it as an
        // argument.
        var f = _vm.DoString("""
            return function(v)
              v.visibleLevels = CS.Game.Services.TintColorService.VisibleLevel.L2
              local P = CS.Game.Services.SettingService.SceneParameterManager
              return P._stack.Count, P._stack:Peek(), P._list.Count
            end
            """, "levels.lua")[0] as LuaFunction;
        var r = f!.Call(v);
        // One manager woke with type 3, so the stack holds one entry, 3. The list is empty because
        // no SceneParameterChange was made.
        Assert.Equal(new object?[] { 1L, 3L, 0L }, r);
        Assert.Equal(VisibleLevel.L2, v.visibleLevels);
    }

    [Fact]
    public void The_two_tint_classes_of_one_short_name_are_both_creatable_from_data()
    {
        Ostrel.ClientTypes.Register();
        Assert.Equal(typeof(TintColorObj), TypeRegistry.Find("TintColorObj"));
        Assert.Equal(typeof(Game.Services.TintColorService.Internal.TintColorObj), TypeRegistry.Find(SceneLookTypes.DayNightTintColorObj));
        Assert.Equal(typeof(Game.Services.TintColorService.Internal.TintColorVisible), TypeRegistry.Find(SceneLookTypes.DayNightTintColorVisible));
        // Registering the inner class without a name of its own throws, since the short name
        // already belongs to the outer class. It needs the separate key checked above.
        Assert.Throws<InvalidOperationException>(() => TypeRegistry.Register<Game.Services.TintColorService.Internal.TintColorObj>());
        Engine.WriteResource("Scenes/Look.scene.json", """
            { "objects": [
              { "name": "a", "components": [ { "type": "TintColorObj", "shaderProperty": "_A" } ] },
              { "name": "b", "components": [ { "type": "Internal.TintColorObj", "shaderProperty": "_B" } ] }
            ] }
            """);
        SceneManager.LoadScene("Look");
        Engine.Frames(2);
        Assert.NotNull(GameObject.Find("a")!.GetComponent<TintColorObj>());
        Assert.Equal("_B", GameObject.Find("b")!.GetComponent<Game.Services.TintColorService.Internal.TintColorObj>()!.shaderProperty);
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }
}
