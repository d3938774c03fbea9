/*
 * Names the day-night, tint colour and scene setting types with the members that scripts must
 * reach. The set mixes rows with members and rows without, and LuaSurfaceCheck treats the two
 * kinds differently.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// An empty array, such as the one for StringList, still demands something: the type must
    /// resolve under CS, or be generic and registered. A row with members does not report its type
    /// by itself; if the type is neither registered nor found under CS, its members show up as
    /// missing instead.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] SceneLook =
    {
        (typeof(Game.Services.TintColorService.DayNightManager), new[]
        {
            "Clear", "Add", "Remove", "Current", "durations", "elapsed", "timeScale",
            "shadowSettingManager", "lightSettingManager", "lightSettingAsset", "DurationChange", "Progress",
        }),
        (typeof(Game.Services.SettingService.LightSettingManager), new string[0]),
        (typeof(Game.Services.SettingService.ShadowSettingManager), new string[0]),
        (typeof(Game.Services.SettingService.SceneParameterManager), new[] { "_type", "_list", "_stack" }),
        (typeof(Game.Services.TintColorService.TintColorManager), new[] { "Clear", "Add", "Remove", "Current", "durations", "DurationChange" }),
        (typeof(Game.Services.TintColorService.TintColorObj), new[] { "SetShaderProperty", "tintColorRanges", "curve", "part", "mat", "shaderProperty" }),
        (typeof(Game.Services.TintColorService.TintColorVisible), new[] { "objects", "visibleLevels" }),
        (typeof(Game.Services.TintColorService.TintColorRangeList), new string[0]),
        (typeof(Game.Services.TintColorService.TintColorRange), new[] { "tintRange" }),
        (typeof(Game.Services.TintColorService.TintRange), new[] { "colors", "tintColorName", "propertyId" }),
        (typeof(Game.Services.TintColorService.StringList), new string[0]),
        (typeof(Game.Services.TintColorService.VisibleLevel), new string[0]),
    };
}
