/*
 * Holds the script-facing names of the logger, the grid and vector types, the transform binder and
 * the resource service. The field is picked up by its type, so rows added here join the existing
 * Foundation test case without further wiring.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// A .ctor entry passes only if the type has a registered constructor and its CS path resolves,
    /// since a script needs both to build a value. The facade and the service class are both called
    /// ResourceSystem; only their namespaces tell the two rows apart.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Foundation =
    {
        // Logger
        (typeof(Ostrel.Util.OstrelLogger), new[] { "Log", "LogWarning", "LogError", "EnableLog" }),

        // Grid data and small components
        (typeof(Ostrel.Util.SparseMatrixInt), new[] { "SetFromGrid", "GetValue", "pos" }),
        (typeof(Platform.Vector2Int), new[] { ".ctor", "X", "Y" }),
        (typeof(Platform.Vector3Int), new[] { ".ctor", "X", "Y", "Z" }),
        (typeof(Util.TransformBinder), new[] { "SetTargetTransform", "Tick" }),

        // Resource service
        (typeof(Ostrel.Services.ResourceService.Api.Facade.ResourceSystem), new[] { "That" }),
        (typeof(Ostrel.Services.ResourceService.Api.IResourceSystem), new[]
        {
            "OsEnum", "ChanelEnum", "MainVersion", "SubVersion", "LoadResFromBundle", "LoadFromResource",
            "CheckUserBundleDirOrAppExistBundle", "LoadAssetBundle", "LoadObjectFromBundle", "LoadGameObject",
            "LoadTextAssets", "LoadText", "LoadFont", "LoadTexture2D", "LoadRefSpriteInfoAsset", "LoadLuaScript",
            "GetDownLoadBundleBaseDir", "CheckAssetBundleOk", "GetAssetBundleManger", "SetLatestBundleInfoText",
            "SetRemoteBundleBaseURL", "UnloadUnusedAssets", "GetBundleDownloadingProgress", "VerifyBundles",
        }),
        (typeof(Ostrel.Services.ResourceService.ResourceSystem), new[]
        {
            "OnUpdate", "OnDestroy", "AppMain", "LoadLuaFromBundle", "OsEnum", "ChanelEnum", "MainVersion", "SubVersion",
        }),
    };
}
