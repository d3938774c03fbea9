/*
 * Adds the client's types to TypeRegistry, one generic call per type. Register is the entry point:
 * a static flag lets its body run once, it hands the map group to MapTypes part way through, and
 * it finishes by calling the Register methods of other type lists. Run it before anything asks the
 * registry for one of these types. A new type has to be added here or in one of the lists called
 * from here to be registered by this path.
 */
using Ostrel.Util;
using Platform;

namespace Ostrel;

/// <summary>The client's component and data-asset types that scenes, templates and bundles may create.</summary>
public static class ClientTypes
{
    /// <summary>
    /// Lasts as long as the process and is not reset anywhere, so a second engine created later
    /// shares the first registration. It is a plain flag without a lock, so the first call should
    /// have returned before another thread relies on the list.
    /// </summary>
    private static bool _done;

    /// <summary>
    /// A repeat call returns at once, so several start-up paths may call this. Each type is named
    /// as a generic argument, which means a renamed or deleted type breaks the build here instead
    /// of failing later when something looks it up.
    /// </summary>
    public static void Register()
    {
        if (_done) return;
        // Set before the first registration, so a call that comes back into Register while the
        // list is still running returns instead of starting the list again.
        _done = true;
        // Foundation
        TypeRegistry.Register<ByteArray>();
        TypeRegistry.Register<SparseMatrixInt>();
        TypeRegistry.Register<TransAsset>();
        // The prefix is needed because this code sits in the namespace Ostrel, where a bare Util
        // would be taken as Ostrel.Util, the namespace imported at the top. With global:: the name
        // means the root namespace Util.
        TypeRegistry.Register<global::Util.DelayDestroy>();
        TypeRegistry.Register<global::Util.FogSystem>();
        TypeRegistry.Register<global::Util.FogManager>();
        TypeRegistry.Register<global::Util.FogMesh>();
        TypeRegistry.Register<global::Util.TileAsset>();
        TypeRegistry.Register<global::Util.WorldFogSystem>();
        TypeRegistry.Register<global::Util.DynamicFogSystem>();
        TypeRegistry.Register<global::Util.DelayHide>();
        TypeRegistry.Register<global::Util.DelayShow>();
        TypeRegistry.Register<global::Util.FadeColor>();
        TypeRegistry.Register<global::Util.FullScreenFit>();
        TypeRegistry.Register<global::Util.ScaleUpdate>();
        TypeRegistry.Register<global::Util.TransformBinder>();
        TypeRegistry.Register<global::Util.LightMapUV2Saver>();
        TypeRegistry.Register<global::Util.TemplateLightMapData>();
        // Application host
        TypeRegistry.Register<Game.Main>();
        // Names without global:: are searched from Ostrel outwards, so Game here would mean
        // Ostrel.Game where such a namespace exists and the root Game otherwise. Entries written
        // with global::Game always mean the root one. Keep the prefix as it is when copying or
        // moving an entry, or the name may bind to a different type.
        TypeRegistry.Register<Game.AppBootstrap>();
        TypeRegistry.Register<Services.TimerService.TimerServiceProvider>();
        // Services resolves to Ostrel.Services, the namespace that also holds the audio
        // configuration and its actions, so these entries need no longer name.
        TypeRegistry.Register<Services.LuaService.LuaServiceProvider>();
        TypeRegistry.Register<Services.LuaService.Api.ExecuteLua>();
        // Quality
        TypeRegistry.Register<Services.QualityService.QualityServiceProvider>();
        TypeRegistry.Register<Services.QualityService.Internal.SceneObjectQuality>();
        TypeRegistry.Register<Services.QualityService.Internal.ComponentQuality>();
        TypeRegistry.Register<Services.QualityService.Internal.PostProcessingQuality>();
        TypeRegistry.Register<Services.QualityService.Internal.PostProcessingOnCameraQuality>();
        TypeRegistry.Register<global::Util.LightShadowQuality>();
        // Editor is just a part of the namespace. No conditional compilation surrounds this entry,
        // so the type is registered in whatever build includes this method.
        TypeRegistry.Register<Services.QualityService.Internal.Editor.QualityAsset>();
        // SDK
        TypeRegistry.Register<Services.SdkService.SdkServiceProvider>();
        // Resources
        TypeRegistry.Register<Services.ResourceService.ResourceServiceProvider>();
        // The groups follow the feature a type serves, not its namespace: this one comes from
        // PanelExtension but is listed with the resources, just as LodFormation is listed with the
        // troops further down.
        TypeRegistry.Register<global::PanelExtension.RefSpriteInfoList>();
        // Scenes
        TypeRegistry.Register<Services.SceneService.SceneServiceProvider>();
        // UI layer
        TypeRegistry.Register<Services.UserInterfaceService.UserInterfaceServiceProvider>();
        // Importing Platform brings in its types but not its nested namespaces, so Platform.UI has
        // to be written out. It is a different namespace from the root UI that the global::UI
        // entries below refer to.
        TypeRegistry.Register<Platform.UI.UIPanel>();
        TypeRegistry.Register<Platform.UI.SdfFontAsset>();
        TypeRegistry.Register<global::Util.EdgeDetection>();
        TypeRegistry.Register<global::Util.EdgeFix>();
        // This type is declared outside any namespace, so global:: stands directly before its
        // name. HoldEventEID and MarchLinePullLine are written the same way for the same reason.
        TypeRegistry.Register<global::DynamicOrderUpdate>();
        TypeRegistry.Register<PanelExtension.PanelBillboard>();
        TypeRegistry.Register<PanelExtension.PanelTouchable>();
        TypeRegistry.Register<global::PanelExtension.PanelScreenSpaceBillboard>();
        TypeRegistry.Register<global::UI.PanelController>();
        TypeRegistry.Register<global::UI.PanelRenderLayer>();
        TypeRegistry.Register<global::UI.PanelText>();
        TypeRegistry.Register<global::UI.PanelUrl>();
        TypeRegistry.Register<global::UI.PanelCamera>();
        TypeRegistry.Register<global::UI.PanelTypeEffect>();
        TypeRegistry.Register<global::UI.EngineUIText>();
        // Word filter
        TypeRegistry.Register<Services.WordFilterService.WordFilterServiceProvider>();
        // Stand-ins the script helpers talk to
        TypeRegistry.Register<StandIns.MediaPlayer>();
        TypeRegistry.Register<StandIns.WebView>();
        TypeRegistry.Register<StandIns.ParticleSystem>();
        // Networking and uploads
        TypeRegistry.Register<Services.NetService.NetServiceProvider>();
        TypeRegistry.Register<global::Util.ZipMono>();
        // Touch input
        TypeRegistry.Register<Services.TouchService.TouchServiceProvider>();
        TypeRegistry.Register<Services.TouchService.Api.TouchableMono>();
        TypeRegistry.Register<Services.TouchService.Api.TouchMgr>();
        TypeRegistry.Register<global::Game.Services.TapHit>();
        TypeRegistry.Register<global::Game.Services.TransformChecker>();
        TypeRegistry.Register<global::Game.Services.TransformBack>();
        // World camera, view ranges and level of detail
        TypeRegistry.Register<global::Game.Services.CameraService.CameraLodSetting>();
        // The zoom benchmark adds WorldCamera and LodBase through the generic AddComponent and
        // does not call this list itself. An entry here therefore matters to creation that goes
        // through the registry, not to code that can name the type directly.
        TypeRegistry.Register<global::Game.Services.CameraService.WorldCamera>();
        TypeRegistry.Register<global::Game.Services.CameraService.Extension.FocusCameraOnItem>();
        TypeRegistry.Register<global::Game.Services.CameraService.Extension.FocusIn>();
        TypeRegistry.Register<global::Game.Services.MapService.ViewRange>();
        TypeRegistry.Register<global::Game.Services.MapService.MapPosition>();
        // Registers the map group at this point of the sequence, between MapPosition and
        // MapPositionManager. The call sits behind the same flag as the rest, so the group is
        // registered along with it.
        MapTypes();
        TypeRegistry.Register<global::Game.Services.MapService.MapPositionManager>();
        TypeRegistry.Register<global::Game.Services.LodService.LodServiceProvider>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodBase>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodAA>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodAnimator>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodCamera>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodDxf>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodEdge>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodGround>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodMaterial>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodTiling>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodTintColor>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodTintColorDxf>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodSetting>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodPostExposure>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodGroup>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.GroupManager>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.GroupItem>();
        TypeRegistry.Register<global::Game.Services.CameraService.CameraCopy>();
        TypeRegistry.Register<global::Game.Services.CameraService.VirtualCameraCopy>();
        TypeRegistry.Register<global::Game.Services.CameraService.ReflectionFollow>();
        TypeRegistry.Register<global::Game.Services.ColliderService.ColliderVisible>();
        TypeRegistry.Register<global::Effects.PlanarShadow>();
        TypeRegistry.Register<global::Effects.WorldCameraView>();
        TypeRegistry.Register<global::Effects.RadialBlur>();
        // Audio
        TypeRegistry.Register<Services.AudioService.AudioServiceProvider>();
        // The action classes Play, Mute, Volume and Stop have no entry here, as AudioConfig
        // creates them with new while it reads the configuration.
        TypeRegistry.Register<Services.AudioService.Internal.AudioMixerAsset>();
        TypeRegistry.Register<Services.AudioService.Internal.AudioMono>();
        TypeRegistry.Register<Services.AudioService.Internal.PostAudioEvent>();
        TypeRegistry.Register<global::Util.MuteAudioSource>();
        // Troops and march lines
        TypeRegistry.Register<global::Troops.Formation>();
        TypeRegistry.Register<global::Troops.Unit>();
        TypeRegistry.Register<global::Troops.Movement>();
        TypeRegistry.Register<global::Troops.AnimatorUnit>();
        TypeRegistry.Register<global::Troops.StateIntAsset>();
        TypeRegistry.Register<global::Game.Services.LodService.Api.LodFormation>();
        TypeRegistry.Register<global::Map.LineManager>();
        TypeRegistry.Register<global::Map.LineObject>();
        TypeRegistry.Register<global::HoldEventEID>();
        TypeRegistry.Register<global::MarchLinePullLine>();
        // Animation, timelines and story commands
        global::Game.Services.AnimationService.AnimationTypes.Register();
        // Scene look
        Game.Services.TintColorService.SceneLookTypes.Register();
        // This call and its neighbours hand over to other static lists, so their types are found
        // there and not here. They run inside the guarded body, which means this method calls each
        // of those lists no more than once per process.
        global::Explore.ExploreTypes.Register();
        global::ToolsProject.DevTestsTypes.Register();
        global::EventEditor.EventEditorTypes.Register();
    }

    /// <summary>
    /// Has no guard of its own and relies on the flag in Register, its only caller. A call from
    /// anywhere else in this class would register the map types a second time.
    /// </summary>
    private static void MapTypes()
    {
        TypeRegistry.Register<global::Game.Services.MapService.MapSetting>();
        TypeRegistry.Register<global::Game.Services.MapService.RoadAsset>();
        TypeRegistry.Register<global::Game.Services.MapService.RoadManager>();
        TypeRegistry.Register<global::Game.Services.TrafficService.TrafficManager>();
        TypeRegistry.Register<global::Game.Services.TrafficService.TrafficObject>();
        TypeRegistry.Register<global::Map.RandomContainer>();
        TypeRegistry.Register<global::Map.RandomObj>();
        TypeRegistry.Register<global::Map.GenerateTemplate>();
        TypeRegistry.Register<global::Map.TestMap>();
        TypeRegistry.Register<global::Map.WorldEditor>();
        // Internal is an ordinary namespace part and, unlike the internal keyword, does not limit
        // access; whether the type can be named here depends on its own modifier.
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkAsset>();
        TypeRegistry.Register<global::Game.Services.MapService.ChunkObj>();
        TypeRegistry.Register<global::Game.Services.MapService.ChunkObjManager>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.TextureAsset>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshManager>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMesh>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshData>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.LoadStaticMesh>();
        TypeRegistry.Register<global::Game.Services.MapService.ChunkIndexArray>();
        TypeRegistry.Register<global::Game.Services.MapService.ChunkMeshLeagueRangeManager>();
        TypeRegistry.Register<global::Game.Services.MapService.MergedChunkMesh>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshMergedForResBoundary>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshMergedForBlock>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshMergedForFogOfWar>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshMergedForLeagueRange>();
        TypeRegistry.Register<global::Game.Services.MapService.Internal.ChunkMeshStatic>();
        TypeRegistry.Register<global::Game.Services.MapService.ExploreMeshChange>();
        // Skill editor screens
        TypeRegistry.Register<Tools.SkillEdit.UISKMain>();
        // Like the entry before it, this name has no global:: and is searched from Ostrel
        // outwards, so adding a namespace Ostrel.Tools could change what it binds to.
        TypeRegistry.Register<Tools.SkillEdit.UISKMouseMenu>();
    }
}
