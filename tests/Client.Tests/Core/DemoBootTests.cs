/*
 * Builds the repository's content into a temporary folder, runs the demo on it and judges the
 * result by the log and by the text and state of scene objects. Each test loads "Launcher" and
 * steps frames until "Spinner" exists, then waits, sends scripted keys or calls into Lua. The
 * content has to be built before the engine is created, because the engine is given its paths. A
 * local echo peer answers the demo's network module for as long as the test runs.
 */
using Ostrel;
using Platform;
using Platform.Tests;

namespace Client.Tests.Core;

/// <summary>The demo game as a player starts it: the repository's content built, "Launcher" loaded, Lua in charge.</summary>
[Collection(DemoPortCollection.Name)]
public class DemoBootTests : IDisposable
{
    private readonly string _built = Directory.CreateTempSubdirectory("ostrel-demo-").FullName;
    private readonly TestEngine _t;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the port is listening before the
    /// demo can connect. The port is fixed, so two instances cannot hold it at once; tests in one
    /// xunit collection do not run in parallel.
    /// </summary>
    private readonly EchoPeer _echo = new(9700); // the port the demo's network module talks to

    public DemoBootTests()
    {
        ClientTypes.Register();
        var resources = RepositoryContent.Build(_built);
        _t = new TestEngine(resources: resources, streaming: Path.Combine(_built, "StreamingAssets"));
    }

    public void Dispose()
    {
        // The engine goes first because it is the user of both the echo peer and the built files.
        _t.Dispose();
        _echo.Dispose();
        Directory.Delete(_built, true);
    }

    [Fact]
    public void TheLauncherBootsTheAppAndTheSignedEntryModuleDrivesTheWorld()
    {
        SceneManager.LoadScene("Launcher");
        // Stops at the first frame that has the object. After 200 frames it gives up and leaves
        // the failure to the assertions below.
        for (int i = 0; i < 200 && GameObject.Find("Spinner") == null; i++) _t.Frames(1);
        _t.Frames(130); // past two 1 s ticks and the 2 s reveal
        var log = _t.Log.ToString();
        Assert.Contains("GameMain: world loaded", log, StringComparison.Ordinal);
        Assert.Empty(UnexpectedErrors());
        var clock = GameObject.Find("Clock")!.GetComponent<TextMesh>()!;
        Assert.StartsWith("Lua 时钟", clock.text, StringComparison.Ordinal);
        Assert.Contains("ticks 2", clock.text, StringComparison.Ordinal);
        var status = GameObject.Find("Status")!.GetComponent<TextMesh>()!.text;
        foreach (var part in new[] { "true", "pb 城堡 lv3", "lpeg 3 points, last x 30", "quality " })
            Assert.Contains(part, status, StringComparison.Ordinal);
        Assert.NotEqual(0f, GameObject.Find("Spinner")!.Transform.EulerAngles.Y);
        Assert.NotNull(GameObject.Find("Late"));
        var net = GameObject.Find("NetStatus")!.GetComponent<TextMesh>()!.text;
        Assert.Contains("connected to 127.0.0.1:9700", net, StringComparison.Ordinal);
        // A connection alone would leave the count at zero, so this shows that at least one echo
        // made the round trip.
        Assert.DoesNotContain("replies 0", net, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBackKeyRestartsTheApplicationAndBootsAgain()
    {
        SceneManager.LoadScene("Launcher");
        for (int i = 0; i < 200 && GameObject.Find("Spinner") == null; i++) _t.Frames(1);
        var first = Game.Main.Instance;
        // Press and release are separate steps, so the key is seen down before it goes up.
        _t.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.Escape)).Then(s => s.ReleaseKey(KeyCode.Escape));
        // The old world still has its Spinner when this loop begins, so waiting for the object
        // alone would end at once; the host must have changed as well.
        for (int i = 0; i < 200 && (Game.Main.Instance == first || GameObject.Find("Spinner") == null); i++) _t.Frames(1);
        _t.Frames(5); // the scene callback comes two frames after the load
        var log = _t.Log.ToString();
        Assert.NotSame(first, Game.Main.Instance);
        Assert.False(EngineObject.IsAlive(first));
        // Two script starts and two loaded worlds against one quit: the first run ended properly,
        // and the second is still going.
        Assert.Equal(2, Count(log, "GameMain: 脚本已启动"));
        Assert.Equal(1, Count(log, "GameMain: quit after"));
        Assert.Equal(2, Count(log, "GameMain: world loaded"));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void TKeySwitchesToTheTouchDemoAndWBack()
    {
        SceneManager.LoadScene("Launcher");
        for (int i = 0; i < 200 && GameObject.Find("Spinner") == null; i++) _t.Frames(1);
        _t.Frames(5);
        // Two steps for T and 20 idle ones come before W, so the 20 frames of the first loop end
        // while the touch demo is still up. The 30 frames of the second loop cover the rest of the
        // idle time, the W key and the reload.
        _t.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.T)).Then(s => s.ReleaseKey(KeyCode.T)).Idle(20)
            .Then(s => s.PressKey(KeyCode.W)).Then(s => s.ReleaseKey(KeyCode.W));
        for (int i = 0; i < 20; i++) _t.Frames(1);
        Assert.Contains("GameMain: touch demo loaded", _t.Log.ToString(), StringComparison.Ordinal);
        Assert.Null(GameObject.Find("Spinner"));
        for (int i = 0; i < 30; i++) _t.Frames(1);
        Assert.NotNull(GameObject.Find("Spinner"));
        Assert.Equal(2, Count(_t.Log.ToString(), "GameMain: world loaded"));
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void AReplyFromTheNativeSideReachesTheScriptsOnTheMainThread()
    {
        SceneManager.LoadScene("Launcher");
        for (int i = 0; i < 200 && GameObject.Find("Spinner") == null; i++) _t.Frames(1);
        var lua = Ostrel.Services.LuaService.Api.Facade.LuaSystem.That!;
        // Replaces the script side's receiver with one that only keeps the JSON in a global, where
        // the test can read it.
        lua.DoString("SDKManager = { ReceiveMessage = function(json) sdkReply = json end }");
        // The reply is sent from a thread of its own. Join makes sure it has been handed over
        // before the next frame runs, so that single frame has to deliver it.
        var worker = new Thread(() => Ostrel.Services.SdkService.DesktopActivity.Current.SendReply("{\"token\":\"abc\"}"));
        worker.Start();
        worker.Join();
        _t.Frames(1);
        Assert.Equal("{\"token\":\"abc\"}", lua.GetLuaTableByPath("")!["sdkReply"]);
    }

    /// <summary>Error lines, less the one the network service writes at error level on every connect.</summary>
    // A restart may close the demo's connection while its connect is still in flight; that connect then
    // reports that it has no socket.
    private string[] UnexpectedErrors() => _t.ErrorLines()
        .Where(l => !l.Contains("IPV4 连接socket", StringComparison.Ordinal) && !l.Contains("socket为空，连接失败！", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The search moves on by one character after each hit, so overlapping matches count too: "aa"
    /// occurs twice in "aaa".
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Sends back every byte it receives, like tools/EchoServer, on a loopback port.</summary>
    private sealed class EchoPeer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener;
        /// <summary>
        /// Ends the wait for new clients as well as the reads and writes of connected ones.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();

        public EchoPeer(int port)
        {
            _listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            _listener.Start();
            // The listener has already started, so a client that connects before this task runs
            // waits in the backlog. Each client gets its own task, which lets a restarted demo
            // connect while the old connection is still closing.
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    System.Net.Sockets.TcpClient client;
                    // Cancelling, stopping the listener or disposing the token source ends the
                    // accept loop quietly here.
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[4096];
                            try
                            {
                                // A read of 0 means that the client closed its side. Only the n
                                // bytes just read go back, not the whole buffer, and a broken
                                // connection ends this client's task alone.
                                int n;
                                while ((n = await stream.ReadAsync(buffer, _stop.Token)) > 0) await stream.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                            }
                            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
                        }
                    });
                }
            });
        }

        public void Dispose()
        {
            // Cancelling comes first so that pending calls end as cancelled before the listener
            // and the token source go away.
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}
