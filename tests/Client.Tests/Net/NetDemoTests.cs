/*
 * Runs the Lua network demo from the content folder end to end, from script through bindings and
 * services to a real socket. The test registers the services and bindings, loads the script, and
 * lets a background task play the server. It then steps frames and judges the demo by the text it
 * puts on a label.
 */
using System.Buffers.Binary;
using Client.Tests.Resources;
using Ostrel.Services.LuaService;
using Ostrel.Services.NetService;
using Ostrel.Services.TimerService;
using Platform;
using Platform.Lua;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Net;

/// <summary>The network demo module against a live echo peer, through the Lua bindings.</summary>
public sealed class NetDemoTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly LuaVm _vm = new();

    /// <summary>
    /// The VM goes before the engine, the reverse of the order in which they were created.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the loop climbs from there to the
    /// folder with Ostrel.slnx. The script is thus found whatever the working directory is,
    /// provided the source tree is present.
    /// </summary>
    private static string DemoModule([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "Lua", "Demo", "Net.lua"));
    }

    [Fact]
    public void TheDemoShowsEchoedRepliesAndThenTheLostNotice()
    {
        var app = new GameObject("App");
        app.AddComponent<BareHost>();
        var container = ServiceContainer.Current!;
        container.Register(app.AddComponent<NetServiceProvider>());
        container.Register(app.AddComponent<TimerServiceProvider>());
        _t.Frames(1);
        LuaBindings.Register(_vm);
        NetLuaBindings.Register(_vm);
        var label = new GameObject("Label").AddComponent<TextMesh>();
        // Wrapping the script in a function that is called at once turns the module table it
        // returns into the global Demo.
        _vm.DoString("Demo = (function() " + DemoModule() + " end)()");

        // A peer that echoes one frame, then closes.
        using var peer = new TcpPeer();
        // Reads block, so the peer runs on its own task while the test thread steps frames. The
        // 4-byte big-endian head gives the number of bytes that follow it.
        var echo = Task.Run(() =>
        {
            var head = peer.Read(4);
            var body = peer.Read(BinaryPrimitives.ReadInt32BigEndian(head));
            peer.Send(head, body);
        });
        _vm.SetGlobal("label", label);
        _vm.DoString("Demo.start(label, " + peer.Port + ")");
        bool Until(Func<bool> done)
        {
            for (int i = 0; i < 3000 && !done(); i++)
            {
                _t.Frames(1);
                Thread.Sleep(1);
            }
            return done();
        }
        Assert.True(Until(() => label.text.Contains("replies 1", StringComparison.Ordinal)), label.text);
        Assert.Contains("\"ping 1\"", label.text, StringComparison.Ordinal);
        // Waiting here lets the echo finish before the socket is closed, and rethrows any
        // exception of the task.
        Assert.True(echo.Wait(TimeSpan.FromSeconds(10)));
        peer.CloseClient();
        Assert.True(Until(() => label.text.Contains("lost", StringComparison.Ordinal)), label.text);
    }
}
