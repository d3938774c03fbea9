/*
 * Builds the script-facing surface of the camera code by handing the Lua VM one registration per
 * type, each with a builder callback that lists members by name. Register is the single entry
 * point: engine value types come first, then the zoom stops, the cameras and the objects that
 * follow them, and last the view ranges and map objects. No state is kept here; whatever is
 * registered lives in the VM passed in. The behaviour scripts reach belongs to the registered
 * types themselves, so a change to a listed member there changes what scripts can call.
 */
using System.Numerics;
using Game.Services.CameraService.Extension;
using Game.Services.MapService;
using Platform;
using Platform.Lua;

namespace Game.Services.CameraService;

/// <summary>What the scripts reach of the world camera, the view ranges and the engine types they pass.</summary>
public static class CameraLuaBindings
{
    /// <summary>
    /// Registrations run one after another with no catch, so a call that throws leaves the types
    /// below it unregistered. Names given through nameof break the build when a member is renamed,
    /// but nameof checks neither the kind of member nor the overload: Field, Property, Method or
    /// Event has to be matched to the declaration by hand.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        // Engine values the camera takes and gives
        vm.Register<Vector4>(b => b.Constructors().Field(nameof(Vector4.X)).Field(nameof(Vector4.Y)).Field(nameof(Vector4.Z)).Field(nameof(Vector4.W)));
        vm.Register<Ray>(b => b.Constructors().Property(nameof(Ray.Origin)).Property(nameof(Ray.Direction)).Method(nameof(Ray.GetPoint)));
        // Plane is written with its namespace because System.Numerics, imported above, also has a
        // Plane, and the bare name would be ambiguous.
        vm.Register<Platform.Plane>(b => b.Constructors().Property(nameof(Platform.Plane.Normal)).Property(nameof(Platform.Plane.Distance)).Method(nameof(Platform.Plane.Raycast)));
        vm.Register<RaycastHit>(b => b.Field(nameof(RaycastHit.Point)).Field(nameof(RaycastHit.Normal)).Field(nameof(RaycastHit.Distance))
            .Field(nameof(RaycastHit.Collider)).Property(nameof(RaycastHit.Transform)));
        // Transform is listed as a field here but as a property on RaycastHit, so the two lists
        // can't be copied from one another.
        vm.Register<RaycastHit2D>(b => b.Field(nameof(RaycastHit2D.Point)).Field(nameof(RaycastHit2D.Normal)).Field(nameof(RaycastHit2D.Distance))
            .Field(nameof(RaycastHit2D.Fraction)).Field(nameof(RaycastHit2D.Transform)));
        vm.Register<Keyframe>(b => b.Constructors().Field(nameof(Keyframe.time)).Field(nameof(Keyframe.value)).Field(nameof(Keyframe.inTangent)).Field(nameof(Keyframe.outTangent)));
        vm.Register<AnimationCurve>(b => b.Constructors().Field(nameof(AnimationCurve.keys)).Property(nameof(AnimationCurve.Length))
            .Method(nameof(AnimationCurve.Evaluate)).Method(nameof(AnimationCurve.AddKey)).Method(nameof(AnimationCurve.Linear)).Method(nameof(AnimationCurve.EaseInOut)));
        vm.Register<Camera>(b => b.Field(nameof(Camera.fieldOfView)).Field(nameof(Camera.nearClipPlane)).Field(nameof(Camera.farClipPlane))
            .Method(nameof(Camera.ScreenPointToRay)).Method(nameof(Camera.WorldToScreenPoint)));
        // The typeof form also accepts a static class, which C# does not allow as a type argument
        // of the generic form.
        vm.Register(typeof(Screen), b => b.Property(nameof(Screen.Width)).Property(nameof(Screen.Height)));
        vm.Register(typeof(OverlayDraw), b => b.Method(nameof(OverlayDraw.Line)).Method(nameof(OverlayDraw.Label)));
        // The demo ground is drawn from its pixels, point-sampled.
        vm.Register<Material>(b => b.Property(nameof(Material.MainTexture)));
        vm.Register<Texture>(b => b.Property(nameof(Texture.FilterMode)));
        vm.Register<FilterMode>();
        vm.Register(typeof(RenderSettings), b => b.Property(nameof(RenderSettings.Current)));
        vm.Register<RenderSettingsState>(b => b.Property(nameof(RenderSettingsState.Fog)).Property(nameof(RenderSettingsState.FogColor))
            .Property(nameof(RenderSettingsState.FogStartDistance)).Property(nameof(RenderSettingsState.FogEndDistance)));

        // Zoom stops
        vm.Register<CameraSetting>(b => b.Constructors().Field(nameof(CameraSetting.nearClipPlane)).Field(nameof(CameraSetting.farClipPlane))
            .Field(nameof(CameraSetting.fieldOfView)).Field(nameof(CameraSetting.distance)).Field(nameof(CameraSetting.eulerAngles)).Field(nameof(CameraSetting.fogRange))
            .Property(nameof(CameraSetting.DxF)).Property(nameof(CameraSetting.Forward)));
        // GetPercentByDxF and GetPercentByDxf differ only in the case of the last letter, and Lua
        // is case-sensitive, so both names must stay exact. With stops at DxF 100, 200 and 400 and
        // a dxf of 300, the first gives 0.67 over all stops and 0.5 inside the segment 200 to 400;
        // the second gives 0.5 for range (1, 1) but 1 for range (0, 0), which ends at stop 1.
        // CalcSetting takes the total percent: 0.5 walks 150 up from 100 and lands a quarter into
        // the second segment, at 250.
        vm.Register<CameraLodSetting>(b => b.Field(nameof(CameraLodSetting.settings)).Property(nameof(CameraLodSetting.TotalDxF))
            .Method(nameof(CameraLodSetting.GetLodLevelByDxF)).Method(nameof(CameraLodSetting.GetPercentByDxF)).Method(nameof(CameraLodSetting.GetPercentByDxf))
            .Method(nameof(CameraLodSetting.CalcSetting)));

        // World camera
        vm.Register<WorldCamera>(b => b.Property(nameof(WorldCamera.Instance))
            .Method(nameof(WorldCamera.GetDistanceByLodLevel)).Method(nameof(WorldCamera.StartZoom)).Method(nameof(WorldCamera.StartZoomDxf))
            .Method(nameof(WorldCamera.SetCameraPosByViewPos)).Method(nameof(WorldCamera.Init)).Method(nameof(WorldCamera.EnableTouch))
            .Method(nameof(WorldCamera.GetIntersectionPoint)).Method(nameof(WorldCamera.GetClampToViewBoundaries)).Method(nameof(WorldCamera.Step))
            .Method(nameof(WorldCamera.InputControllerOnFingerUp)).Method(nameof(WorldCamera.SetCameraScale)).Method(nameof(WorldCamera.OnDragSceneObject))
            .Method(nameof(WorldCamera.RayCastHeightGround)).Method(nameof(WorldCamera.RayCastGround)).Method(nameof(WorldCamera._RayCastGround))
            .Method(nameof(WorldCamera.UpdateTileRange))
            .Property(nameof(WorldCamera.IsPinching)).Property(nameof(WorldCamera.IsDragging)).Property(nameof(WorldCamera.Cam))
            .Property(nameof(WorldCamera.CameraDxF)).Property(nameof(WorldCamera.AdditionMinDistance)).Property(nameof(WorldCamera.AdditionMaxDistance))
            .Property(nameof(WorldCamera.GroundLevelOffset)).Property(nameof(WorldCamera.BoundaryMin)).Property(nameof(WorldCamera.BoundaryMax))
            .Property(nameof(WorldCamera.IsDraggingSceneObject)).Property(nameof(WorldCamera.Distance)).Property(nameof(WorldCamera.ViewCenter))
            .Property(nameof(WorldCamera.CurrentLodLevel)).Property(nameof(WorldCamera.CanTouch))
            .Field(nameof(WorldCamera.enableMouseScroll)).Field(nameof(WorldCamera.enableDrag)).Field(nameof(WorldCamera.cameraLodSetting))
            .Field(nameof(WorldCamera.rebound)).Field(nameof(WorldCamera.reboundSpeed)).Field(nameof(WorldCamera.reboundViewSpeed))
            .Field(nameof(WorldCamera.zoomCure)).Field(nameof(WorldCamera.centerX)).Field(nameof(WorldCamera.centerY))
            .Event(nameof(WorldCamera.OnRangeChange)).Event(nameof(WorldCamera.OnMouseScroll)));
        vm.Register<FocusCameraOnItem>(b => b.Method(nameof(FocusCameraOnItem.CreationStep)).Method(nameof(FocusCameraOnItem.LateStep))
            .Method(nameof(FocusCameraOnItem.FocusCameraOnTarget)).Method(nameof(FocusCameraOnItem.FocusCameraOnTransform)).Method(nameof(FocusCameraOnItem.FocusCameraOnPos))
            .Method(nameof(FocusCameraOnItem.OnPickItem)).Method(nameof(FocusCameraOnItem.OnPickItem2D)).Method(nameof(FocusCameraOnItem.OnPickAbleTransformSelected))
            .Method(nameof(FocusCameraOnItem.Move)).Method(nameof(FocusCameraOnItem.SetViewPosition)).Method(nameof(FocusCameraOnItem.Reset))
            .Field(nameof(FocusCameraOnItem.transitionDuration)).Property(nameof(FocusCameraOnItem.WorldCamera)));
        vm.Register<FocusIn>(b => b.Method(nameof(FocusIn.CreationStep)).Field(nameof(FocusIn.additionDistance)));
        // Sync and Camera are inherited from CameraCopyBase. Assigning Camera copies the pose at
        // once if syncTransform is already true, so scripts set that first; writing copyCamera
        // only stores the reference. A camera must be set before Start runs, because Start records
        // whether there is one and Sync returns early from then on if there was none.
        vm.Register<CameraCopy>(b => b.Method(nameof(CameraCopy.Sync)).Property(nameof(CameraCopy.Camera))
            .Field(nameof(CameraCopy.copyCamera)).Field(nameof(CameraCopy.syncTransform)));
        // Registered apart from CameraCopy because the two share only a generic base, closed over
        // different lens types. Each Sync here assigns a whole new LensSettings from five source
        // values, so a lens set on the virtual camera by other means lasts only until the next
        // Sync.
        vm.Register<VirtualCameraCopy>(b => b.Method(nameof(VirtualCameraCopy.Sync)).Property(nameof(VirtualCameraCopy.Camera))
            .Field(nameof(VirtualCameraCopy.copyCamera)).Field(nameof(VirtualCameraCopy.syncTransform)));
        // Scripts set cam and mirrorPosY; distanceY is a result, rewritten on each Update while
        // cam is alive. With mirrorPosY 1 and the camera at height 5, distanceY becomes 4 and the
        // object sits at height -3.
        vm.Register<ReflectionFollow>(b => b.Field(nameof(ReflectionFollow.cam)).Field(nameof(ReflectionFollow.mirrorPosY)).Field(nameof(ReflectionFollow.distanceY)));
        // From here to RadialBlur the member names are plain strings, so renaming one of those
        // members still compiles and this list has to be changed by hand.
        vm.Register<global::Game.Services.ColliderService.ColliderVisible>(b => b.Field("hide").Field("visible"));
        vm.Register<global::Effects.PlanarShadow>(b => b.Field("lightDirection").Field("planeHeight").Field("intensity").Field("plane").Field("shadowColor"));
        vm.Register<global::Effects.WorldCameraView>(b => b.Property("MappingPos").Field("ground").Field("distance"));
        // Enabled is named through Behaviour, the engine type that declares it, so this one name
        // is checked by the compiler while the three before it are not.
        vm.Register<global::Effects.RadialBlur>(b => b.Field("shader").Field("blurStrength").Field("blurWidth").Property(nameof(Behaviour.Enabled)));

        // View ranges and placed map objects
        vm.Register<ViewRange>(b => b.Field(nameof(ViewRange.holdRadius)).Field(nameof(ViewRange.viewRadius)).Field(nameof(ViewRange.focusRadius))
            .Field(nameof(ViewRange.additionDistance)).Field(nameof(ViewRange.enterIn)).Field(nameof(ViewRange.onChange)).Field(nameof(ViewRange.worldPos))
            .Property(nameof(ViewRange.FocusOn)).Property(nameof(ViewRange.FocusViewRange)).Method(nameof(ViewRange.IsEnterIn)).Method(nameof(ViewRange.Clear)));
        vm.Register<MapPosition>(b => b.Field(nameof(MapPosition.distance)).Method(nameof(MapPosition.OnSpawn)).Method(nameof(MapPosition.DeSpawn)));
        // As with WorldCamera, no constructors are listed: Instance is the listed way for scripts
        // to get hold of the manager.
        vm.Register<MapPositionManager>(b => b.Property(nameof(MapPositionManager.Instance))
            .Method(nameof(MapPositionManager.AddMapPosition)).Method(nameof(MapPositionManager.RemoveMapPosition)).Method(nameof(MapPositionManager.IsCollide))
            .Method(nameof(MapPositionManager.UpdateViewRange)).Method(nameof(MapPositionManager.RemoveViewRange)).Method(nameof(MapPositionManager.Clear))
            .Field(nameof(MapPositionManager.invalidPos)));
    }
}
