/*
 * Registers the scene-look components and assets with TypeRegistry, so that data can create them
 * by name. Most use the registry's default naming; the two day-night tint classes get explicit
 * names, because a second pair with the same class names is registered in the same call.
 */
using Game.Services.SettingService;
using Game.Services.SettingService.Internal;
using Game.Services.TintColorService.Internal;
using Platform;

namespace Game.Services.TintColorService;

/// <summary>The scene-look components and assets data may create.</summary>
public static class SceneLookTypes
{
    /// <summary>Data names of the day-night clock's tint classes, which share their short names with the tint clock's.</summary>
    public const string DayNightTintColorObj = "Internal.TintColorObj";
    public const string DayNightTintColorVisible = "Internal.TintColorVisible";

    public static void Register()
    {
        TypeRegistry.Register<DayNightManager>();
        TypeRegistry.Register<DayNightLight>();
        TypeRegistry.Register<DayNightLightSetting>();
        TypeRegistry.Register<DayNightTransform>();
        TypeRegistry.Register<PostProcessColorGrading>();
        TypeRegistry.Register<Internal.TintColorObj>(DayNightTintColorObj);
        TypeRegistry.Register<Internal.TintColorVisible>(DayNightTintColorVisible);
        TypeRegistry.Register<TintFloatObj>();
        TypeRegistry.Register<LightSettingAsset>();
        TypeRegistry.Register<LightSettingManager>();
        TypeRegistry.Register<ShadowSettingManager>();
        TypeRegistry.Register<ShadowSettingAsset>();
        TypeRegistry.Register<LightSettingChange>();
        TypeRegistry.Register<ShadowSettingChange>();
        TypeRegistry.Register<SceneParameterManager>();
        TypeRegistry.Register<SceneParameterChange>();
        TypeRegistry.Register<HeroCameraPosition>();
        TypeRegistry.Register<UnitCameraPosition>();
        TypeRegistry.Register<TintColorManager>();
        // This and the next line mean the classes of the enclosing namespace, which C# prefers
        // over the imported Internal ones. Moving this code to another namespace could change
        // which classes are registered.
        TypeRegistry.Register<TintColorObj>();
        TypeRegistry.Register<TintColorVisible>();
    }
}
