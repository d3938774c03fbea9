/*
 * Contributes the camera rows to the Lua surface tables, together with the map, level-of-detail
 * and geometry types that go with them. It is plain data: no code runs here beyond building the
 * array when the class is initialised. The types are written with their namespaces, because
 * several share a simple name, such as the facade LodSystem and the service LodSystem. Member
 * names are strings, so only the types are held in step by the compiler.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// Names are compared by exact spelling wherever ordinary string equality is used, so
    /// GetPercentByDxF and GetPercentByDxf are two entries, and the underscore in _RayCastGround
    /// belongs to the name. ILodSystem, LodSystem and LodManager carry the same five names, so a
    /// change to one of these members usually touches three rows, while the facade row has only
    /// That. The two hit types differ as well: RaycastHit lists Collider, RaycastHit2D does not.
    /// The field being readonly fixes the reference and not the elements, so readers should treat
    /// the array as constant.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Camera =
    {
        (typeof(Game.Services.CameraService.CameraSetting), new[] { "nearClipPlane", "farClipPlane", "fieldOfView", "distance", "eulerAngles", "fogRange", "DxF", "Forward" }),
        (typeof(Game.Services.CameraService.CameraLodSetting), new[] { "settings", "GetLodLevelByDxF", "GetPercentByDxF", "GetPercentByDxf", "CalcSetting" }),
        (typeof(Game.Services.CameraService.WorldCamera), new[]
        {
            "GetDistanceByLodLevel", "StartZoom", "StartZoomDxf", "SetCameraPosByViewPos", "Init", "EnableTouch", "GetIntersectionPoint",
            "GetClampToViewBoundaries", "Step", "InputControllerOnFingerUp", "SetCameraScale", "OnDragSceneObject", "RayCastHeightGround",
            "RayCastGround", "_RayCastGround", "UpdateTileRange",
            "IsPinching", "IsDragging", "Cam", "CameraDxF", "AdditionMinDistance", "AdditionMaxDistance", "GroundLevelOffset", "BoundaryMin",
            "BoundaryMax", "IsDraggingSceneObject", "Distance", "ViewCenter", "CurrentLodLevel", "CanTouch",
            "enableMouseScroll", "enableDrag", "cameraLodSetting", "rebound", "reboundSpeed", "reboundViewSpeed", "zoomCure", "centerX", "centerY",
            "OnRangeChange", "OnMouseScroll",
        }),
        (typeof(Game.Services.CameraService.Extension.FocusCameraOnItem), new[]
        {
            "CreationStep", "LateStep", "FocusCameraOnTarget", "FocusCameraOnTransform", "FocusCameraOnPos", "OnPickItem", "OnPickItem2D",
            "OnPickAbleTransformSelected", "Move", "SetViewPosition", "Reset", "transitionDuration", "WorldCamera",
        }),
        (typeof(Game.Services.CameraService.Extension.FocusIn), new[] { "CreationStep", "additionDistance" }),
        (typeof(Game.Services.MapService.ViewRange), new[]
        {
            "holdRadius", "viewRadius", "focusRadius", "additionDistance", "enterIn", "onChange", "worldPos", "FocusOn", "FocusViewRange", "IsEnterIn", "Clear",
        }),
        (typeof(Game.Services.MapService.MapPosition), new[] { "distance", "OnSpawn", "DeSpawn" }),
        (typeof(Game.Services.MapService.MapPositionManager), new[]
        {
            "AddMapPosition", "RemoveMapPosition", "IsCollide", "UpdateViewRange", "RemoveViewRange", "Clear", "invalidPos",
        }),
        (typeof(Game.Services.LodService.Api.ILodSystem), new[] { "UpdateLod", "LodUpdate", "LodChange", "LodUpdateDispatcher", "LodChangeDispatcher" }),
        (typeof(Game.Services.LodService.Api.Facade.LodSystem), new[] { "That" }),
        (typeof(Game.Services.LodService.LodSystem), new[] { "UpdateLod", "LodUpdate", "LodChange", "LodUpdateDispatcher", "LodChangeDispatcher" }),
        (typeof(Game.Services.LodService.LodManager), new[] { "UpdateLod", "LodUpdate", "LodChange", "LodUpdateDispatcher", "LodChangeDispatcher" }),
        (typeof(Game.Services.LodService.Api.EventDispatcher), new[] { "AddHandler", "RemoveHandler", "Dispatch", "Clear" }),
        (typeof(Game.Services.LodService.Api.LodUpdate), new[] { "Distance", "Percent", "SegPercent" }),
        (typeof(Game.Services.LodService.Api.LodChange), new[] { "PrevLodLevel", "CurrentLodLevel" }),
        (typeof(Game.Services.LodService.Api.LodBase), new[] { "delay", "hideDelay", "toLayer", "transition", "range", "hides" }),
        (typeof(Platform.AnimationCurve), new[] { "keys", "Evaluate" }),
        (typeof(Platform.Keyframe), new[] { "time", "value", "inTangent", "outTangent" }),
        (typeof(System.Numerics.Vector4), new[] { "X", "Y", "Z", "W" }),
        (typeof(Platform.Ray), new[] { "Origin", "Direction", "GetPoint" }),
        (typeof(Platform.RaycastHit), new[] { "Point", "Normal", "Distance", "Collider", "Transform" }),
        (typeof(Platform.RaycastHit2D), new[] { "Point", "Normal", "Distance", "Transform" }),
    };
}
