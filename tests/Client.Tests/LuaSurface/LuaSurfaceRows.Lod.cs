/*
 * Lists the LodService types, the two camera copies, ColliderVisible and PlanarShadow with the
 * names that scripts must reach on them. The rows carry no values or ranges: they say which names
 * have to resolve, and the check looks them up without creating any of these components.
 * LodFormation shares the LodService.Api namespace but has its row in the Troops set.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// LodTintColorDxf has the four names of LodTintColor plus dxfRange and affectDistance, and
    /// CameraCopy and VirtualCameraCopy carry the same four names; an addition to one row of such a
    /// pair does not extend the other. GroupItem and GroupManager both have SetScale, but a missing
    /// name is reported with its full type path, so the message tells which row failed.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Lod =
    {
        (typeof(Game.Services.LodService.Api.LodAA), new[] { "postProcessLayer", "aaRange", "range", "hides" }),
        (typeof(Game.Services.LodService.Api.LodAnimator), new[] { "varName", "animator" }),
        (typeof(Game.Services.LodService.Api.LodCamera), new[] { "delay" }),
        (typeof(Game.Services.LodService.Api.LodDxf), new[] { "dxfRange" }),
        (typeof(Game.Services.LodService.Api.LodEdge), new[] { "material", "levels" }),
        (typeof(Game.Services.LodService.Api.LodGround), new[] { "ground" }),
        (typeof(Game.Services.LodService.Api.LodMaterial), new[] { "materials" }),
        (typeof(Game.Services.LodService.Api.LodTiling), new[] { "tilingRange", "meshRenderers" }),
        (typeof(Game.Services.LodService.Api.LodTintColor), new[] { "start", "end", "colorPropertyName", "materials" }),
        (typeof(Game.Services.LodService.Api.LodTintColorDxf), new[] { "dxfRange", "start", "end", "colorPropertyName", "materials", "affectDistance" }),
        (typeof(Game.Services.LodService.Api.LodPostExposure), new[] { "dxfRange", "postProcessColorGrading", "origin", "exposureLength" }),
        (typeof(Game.Services.LodService.Api.LodSetting), new[] { "decoratorRange", "detailRange", "iconRange", "thirdRange" }),
        (typeof(Game.Services.LodService.Api.GroupItem), new[]
        {
            "Activate", "Deactivate", "OnSpawn", "DeSpawn", "Register", "SetScale", "ShiftPos", "DestructionStep", "GroupManager", "GlobalRect",
            "size", "priority", "shiftPosition", "initLocalPosition", "offsetPosition", "rootLocalScale", "scaleFactor", "shiftPosStartScale",
            "shiftPosEndScale", "autoRegister", "isActive",
        }),
        (typeof(Game.Services.LodService.Api.GroupManager), new[] { "Add", "Remove", "RemoveAll", "ResetScale", "SetScale", "ShiftPosition", "size", "OnGroupChange" }),
        (typeof(Game.Services.LodService.Api.LodGroup), new[] { "Reset", "UpdateGroup", "maxScale" }),
        (typeof(Game.Services.CameraService.CameraCopy), new[] { "Sync", "Camera", "copyCamera", "syncTransform" }),
        (typeof(Game.Services.CameraService.VirtualCameraCopy), new[] { "Sync", "Camera", "copyCamera", "syncTransform" }),
        (typeof(Game.Services.ColliderService.ColliderVisible), new[] { "hide", "visible" }),
        (typeof(Effects.PlanarShadow), new[] { "lightDirection", "planeHeight", "intensity", "plane", "shadowColor" }),
    };
}
