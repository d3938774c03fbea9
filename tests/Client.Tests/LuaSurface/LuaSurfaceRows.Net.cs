namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    public static readonly (System.Type Type, string[] Members)[] Net =
    {
        // Network service and its HTTP handlers
        (typeof(Ostrel.Services.NetService.Api.Facade.NetSystem), new[] { "That" }),
        (typeof(Ostrel.Services.NetService.Api.INetSystem), new[]
        {
            "IsConnected", "ConnectSocket", "RegSocketAgentListener", "SendMessage", "DisConnectSocket", "ClearSocket",
            "CreateDownLoadHandler", "CreateHttpRequestHandler",
        }),
        (typeof(Ostrel.Services.NetService.NetSystem), new[] { "OnUpdate", "IsConnected", "ConnectSocket", "SendMessage" }),
        (typeof(Ostrel.Services.NetService.Internal.HttpRequestHandler), new[] { "SetPostJson", "SetHeader", "Start", "TimeOut" }),
        (typeof(Ostrel.Services.NetService.Internal.DownLoadHandler), new[] { "Start", "OnStartDownload", "TimeOut", "TotalSize" }),

        // Client log and zip helpers
        (typeof(Util.ClientLocalLog), new[] { "CreateLog", "ApplendLog", "SaveLog", "UpLoadLog", "RecycleOutOfDateLog", "TryUploadRemainZips" }),
        (typeof(Util.ZipUtils), new[] { "ZipDirectory", "StartUnZip", "GetZipFileCount", "UnZip" }),
    };
}
