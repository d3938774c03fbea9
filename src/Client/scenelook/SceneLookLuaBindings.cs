/*
 * Declares to the Lua VM the scene-look types that scripts use, through one Register call that
 * covers the day-night clock, the setting stacks, the tint clock and the render settings. Where a
 * builder is given, it names the members to bind; the remaining types are registered without a
 * list. Names come from nameof, so renaming a C# member also changes the string handed to the VM,
 * and scripts using the old name get no compile error.
 */
using Game.Services.SettingService;
using Platform.Lua;

namespace Game.Services.TintColorService;

/// <summary>What the scripts reach of the scene look.</summary>
public static class SceneLookLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<IDayNightObj>();
        // Assigning durations from a script is what lets the clock run, since Step returns while
        // it is null. Step, Count and Contains are not in this list.
        vm.Register<DayNightManager>(b => b.Property(nameof(DayNightManager.Instance))
            .Method(nameof(DayNightManager.Clear)).Method(nameof(DayNightManager.Add)).Method(nameof(DayNightManager.Remove))
            .Property(nameof(DayNightManager.Current))
            .Field(nameof(DayNightManager.durations)).Field(nameof(DayNightManager.elapsed)).Field(nameof(DayNightManager.timeScale))
            .Field(nameof(DayNightManager.shadowSettingManager)).Field(nameof(DayNightManager.lightSettingManager)).Field(nameof(DayNightManager.lightSettingAsset))
            .Event(nameof(DayNightManager.DurationChange)).Event(nameof(DayNightManager.Progress)));

        vm.Register<LightSettingManager>();
        vm.Register<ShadowSettingManager>();
        // _list and _stack are static, so a script that changes them affects every scene's
        // manager. ApplyAll is not listed, so a pushed type reaches the lights only when an Apply
        // next runs.
        vm.Register<SceneParameterManager>(b => b.Field(nameof(SceneParameterManager._type))
            .Field(nameof(SceneParameterManager._list)).Field(nameof(SceneParameterManager._stack)));
        // This and the next registration cover the types of _stack and _list above, giving scripts
        // members to call on those values.
        vm.Register<Stack<int>>(b => b.Property(nameof(Stack<int>.Count)).Method(nameof(Stack<int>.Peek)).Method(nameof(Stack<int>.Push)).Method(nameof(Stack<int>.Pop)));
        vm.Register<List<Platform.GameObject>>(b => b.Property(nameof(List<Platform.GameObject>.Count)).Method(nameof(List<Platform.GameObject>.Contains)));

        vm.Register<TintColorManager>(b => b.Property(nameof(TintColorManager.Instance))
            .Method(nameof(TintColorManager.Clear)).Method(nameof(TintColorManager.Add)).Method(nameof(TintColorManager.Remove))
            .Property(nameof(TintColorManager.Current)).Field(nameof(TintColorManager.durations))
            .Event(nameof(TintColorManager.DurationChange)));
        // The plain name means the class in this namespace, not the day-night one in Internal.
        vm.Register<TintColorObj>(b => b.Method(nameof(TintColorObj.SetShaderProperty))
            .Field(nameof(TintColorObj.tintColorRanges)).Field(nameof(TintColorObj.curve)).Field(nameof(TintColorObj.part))
            .Field(nameof(TintColorObj.mat)).Field(nameof(TintColorObj.shaderProperty)));
        vm.Register<TintColorVisible>(b => b.Field(nameof(TintColorVisible.objects)).Field(nameof(TintColorVisible.visibleLevels)));
        vm.Register<TintColorRangeList>();
        vm.Register<TintColorRange>(b => b.Field(nameof(TintColorRange.tintRange)));
        vm.Register<TintRange>(b => b.Field(nameof(TintRange.colors)).Field(nameof(TintRange.tintColorName)).Field(nameof(TintRange.propertyId)));
        vm.Register<StringList>();
        vm.Register<VisibleLevel>();

        // The scene's fog distances, which the demo sets (the fog colour and flag come through the light settings).
        vm.Register(typeof(Platform.RenderSettings), b => b.Property(nameof(Platform.RenderSettings.Current)));
        vm.Register<Platform.RenderSettingsState>(b => b.Property(nameof(Platform.RenderSettingsState.FogStartDistance))
            .Property(nameof(Platform.RenderSettingsState.FogEndDistance)));
    }
}
