/*
 * Hands a LuaVm the types that scripts can reach, with one registration for each and a builder
 * call that picks its members. INetSystem goes in through PublicMembers, while the others name
 * theirs one by one, so a new member there has to be added by hand. Names taken with nameof follow
 * a rename or fail to compile.
 */
using Ostrel.Services.NetService.Internal;
using Platform.Lua;

namespace Ostrel.Services.NetService;

/// <summary>What the scripts may reach of the network service, the HTTP handlers, the client log and the zip helpers.</summary>
public static class NetLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<Api.INetSystem>(b => b.PublicMembers());
        vm.Register<NetSystem>(b => b.Method(nameof(NetSystem.OnUpdate)));
        // The member name is plain text here, so the compiler does not check it.
        vm.Register<Api.Facade.NetSystem>(b => b.Property("That"));
        vm.Register<HttpRequestHandler>(b => b.Method(nameof(HttpRequestHandler.SetPostJson)).Method(nameof(HttpRequestHandler.SetHeader))
            .Method(nameof(HttpRequestHandler.Start)).Property(nameof(HttpRequestHandler.TimeOut)));
        vm.Register<DownLoadHandler>(b => b.Method(nameof(DownLoadHandler.Start)).Method(nameof(DownLoadHandler.OnStartDownload))
            .Property(nameof(DownLoadHandler.TimeOut)).Property(nameof(DownLoadHandler.TotalSize)));
        // The global:: prefix is needed: from this namespace a bare Util would bind to
        // Ostrel.Util.
        vm.Register(typeof(global::Util.ClientLocalLog), b => b.Method(nameof(global::Util.ClientLocalLog.CreateLog)).Method(nameof(global::Util.ClientLocalLog.ApplendLog))
            .Method(nameof(global::Util.ClientLocalLog.SaveLog)).Method(nameof(global::Util.ClientLocalLog.UpLoadLog))
            .Method(nameof(global::Util.ClientLocalLog.RecycleOutOfDateLog)).Method(nameof(global::Util.ClientLocalLog.TryUploadRemainZips)));
        vm.Register(typeof(global::Util.ZipUtils), b => b.Method(nameof(global::Util.ZipUtils.ZipDirectory)).Method(nameof(global::Util.ZipUtils.StartUnZip))
            .Method(nameof(global::Util.ZipUtils.GetZipFileCount)).Method(nameof(global::Util.ZipUtils.UnZip)));
    }
}
