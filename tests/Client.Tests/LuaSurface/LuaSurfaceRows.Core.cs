/*
 * Contributes the rows for the host and the general services to the Lua surface tables:
 * application, Lua, timers, scenes, quality, word filter, native bridge and script helpers. Each
 * row ties a type to the member names listed for it, in the form the other topics use. Many
 * services appear in up to three layers, a facade reached through That, an interface and the class
 * behind it. A member present in more than one layer is written out in each row, since nothing
 * here derives one row from another.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// The class row often holds more than its interface: TimerSystem repeats the four names of
    /// ITimerSystem and adds OnUpdate and three calls that act on all timers. The facade for
    /// quality lists Reset beside That, while IQualitySystem does not have it. In the Rect row,
    /// .ctor is the name .NET reflection gives a constructor, so it stands for creating a Rect and
    /// not for an ordinary method. QualityLevel is a type with an empty list here and also a member
    /// name in the quality rows. Spellings such as GetNetSatus and GetOpteratorName are data, and
    /// changing one here alone changes which member the row names.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Core =
    {
        // Application host
        (typeof(Game.Main), new[] { "Instance", "Restart", "EnableLog" }),
        (typeof(Platform.EngineObject), new[] { "IsNull" }),

        // Lua host
        (typeof(Ostrel.Services.LuaService.Api.Facade.LuaSystem), new[] { "That" }),
        (typeof(Ostrel.Services.LuaService.Api.ILuaSystem), new[]
        {
            "DoString", "DoFile", "GetLuaTableByPath", "CallLuaFunction", "GCFrequency", "FrameFrequency", "OnButtonClick",
        }),
        (typeof(Ostrel.Services.LuaService.LuaSystem), new[]
        {
            "DoString", "DoFile", "GetLuaTableByPath", "CallLuaFunction", "GCFrequency", "FrameFrequency", "OnButtonClick",
            "OnUpdate", "InitLuaEnv", "OnDestroy", "ResourceSystem",
        }),
        (typeof(Ostrel.Services.LuaService.Api.ExecuteLua), new[] { "Execute", "body" }),

        // Timers
        (typeof(Ostrel.Services.TimerService.Api.Facade.TimerSystem), new[] { "That" }),
        (typeof(Ostrel.Services.TimerService.Api.ITimerSystem), new[] { "Register", "Unregister", "LocalUtcTime", "Milliseconds" }),
        (typeof(Ostrel.Services.TimerService.TimerSystem), new[]
        {
            "Register", "Unregister", "LocalUtcTime", "Milliseconds", "OnUpdate", "CancelAllTimers", "PauseAllTimers", "ResumeAllTimers",
        }),
        (typeof(Ostrel.Services.TimerService.Api.Timer), new[]
        {
            "Duration", "IsLooped", "IsCompleted", "UsesRealTime", "Owner", "IsPaused", "IsCancelled", "IsOwnerDestroyed", "IsDone",
            "Cancel", "Pause", "Resume", "GetTimeElapsed", "GetTimeRemaining", "GetRatioComplete", "GetRatioRemaining", "Update",
        }),

        // Scenes and quality
        (typeof(Ostrel.Services.SceneService.Api.Facade.SceneSystem), new[] { "That" }),
        (typeof(Ostrel.Services.SceneService.Api.ISceneSystem), new[] { "LoadScene" }),
        (typeof(Ostrel.Services.QualityService.Api.Facade.QualitySystem), new[] { "That", "Reset" }),
        (typeof(Ostrel.Services.QualityService.Api.IQualitySystem), new[] { "QualityLevel", "Add", "Remove", "UpdateQuality" }),
        (typeof(Ostrel.Services.QualityService.QualitySystem), new[] { "QualityLevel", "Add", "Remove", "UpdateQuality", "Reset" }),
        (typeof(Ostrel.Services.QualityService.Api.Quality), new[] { "OnQualityChange", "level" }),
        (typeof(Ostrel.Services.QualityService.Internal.QualityLevel), System.Array.Empty<string>()),

        // Word filter
        (typeof(Ostrel.Services.WordFilterService.Api.Facade.WordFilterSystem), new[] { "That" }),
        (typeof(Ostrel.Services.WordFilterService.Api.IWordFilterSystem), new[] { "HasDirtyWord" }),
        (typeof(Ostrel.Services.WordFilterService.WordFilterSystem), new[] { "Init", "HasDirtyWord", "ResourceSystem" }),

        // Native SDK bridge and device
        (typeof(Ostrel.Services.SdkService.Api.Facade.SdkSystem), new[] { "That" }),
        (typeof(Ostrel.Services.SdkService.Api.ISdkSystem), new[] { "EnableSdk", "GetDeviceInfo", "CallSdk", "CallJava" }),
        (typeof(Ostrel.Services.SdkService.SdkSystem), new[] { "EnableSdk", "GetDeviceInfo", "CallSdk", "CallJava" }),
        (typeof(DeviceInfo), new[]
        {
            "GoogleAdvertisingId", "FcmToken", "XGToken", "GAIDCallback", "GetNetSatus", "GetSystemLang", "GetLangCode",
            "GetDeviceToken", "GetAndroidId", "GetOsLevel", "GetMacAddr", "GetIMEI", "GetOpenUdid", "GetOpteratorName",
            "Is64Bit", "CopyTextToSystem",
        }),

        // Script-facing helpers
        (typeof(Util.GameUtils), new[]
        {
            "IsLogined", "Log", "LogWarning", "LogError", "ReadBytesFromFile", "SetData", "GetData", "CopyDirectory",
            "SafelyCopyFile", "MakeSureDirExist", "MakeSureFileDirExists", "SafelyDeleteFile", "SafelyDeleteDir",
            "ResetDirectory", "ResetFile", "GetFileSize", "ExistsFile", "RenameFile", "WriteText", "Decrypt",
            "GetMD5HashFromFile", "HasChar", "GenerateBuildingExcel", "BindTimelineTrack", "GetDevText", "GetColorFromStr",
            "GetSafeAreaPos", "GetNetWorkState", "SetWebViewFrame", "TestCrash", "GetCSWatchProfile", "ReturnCSWatchProfile",
            "SetObjLayer", "SetParticleStartColor",
        }),
        (typeof(Platform.Rect), new[] { ".ctor", "X", "Y", "Width", "Height" }),
        (typeof(MediaPlayerExt), new[]
        {
            "onMediaPlayerEventCallback", "SetVideoLocation", "SetVideoPath", "SetAutoOpen", "SetAutoStart", "SetLoop",
            "Play", "CloseVideo", "GetDurationMs", "GetCurrentTimeMs", "Seek", "AddListener", "RemoveListener",
            "HasValidTexture", "GetMainTexture",
        }),
        (typeof(Util.CSWatchProfileTools), new[] { "List", "GetFromPool", "ReturnToPool" }),
        (typeof(Util.CsWatchRunner), new[] { "Start", "Stop", "GetCost" }),
    };
}
