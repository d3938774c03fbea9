/*
 * Lists the socket, HTTP, local log and zip names that scripts must reach; LuaSurfaceCheck looks
 * each one up in a VM set up by LuaBindings.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// The facade and the service class share the simple name NetSystem, so the fully qualified
    /// typeof decides whether That or OnUpdate is looked for.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Net =
    {
        (typeof(Ostrel.Services.NetService.Api.Facade.NetSystem), new[] { "That" }),
        (typeof(Ostrel.Services.NetService.Api.INetSystem), new[]
        {
            "IsConnected", "ConnectSocket", "RegSocketAgentListener", "SendMessage", "DisConnectSocket", "ClearSocket",
            "CreateDownLoadHandler", "CreateHttpRequestHandler",
        }),
        (typeof(Ostrel.Services.NetService.NetSystem), new[] { "OnUpdate" }),
        (typeof(Ostrel.Services.NetService.Internal.HttpRequestHandler), new[] { "SetPostJson", "SetHeader", "Start", "TimeOut" }),
        (typeof(Ostrel.Services.NetService.Internal.DownLoadHandler), new[] { "Start", "OnStartDownload", "TimeOut", "TotalSize" }),
        (typeof(Util.ClientLocalLog), new[] { "CreateLog", "ApplendLog", "SaveLog", "UpLoadLog", "RecycleOutOfDateLog", "TryUploadRemainZips" }),
        (typeof(Util.ZipUtils), new[] { "ZipDirectory", "StartUnZip", "GetZipFileCount", "UnZip" }),
    };
}
