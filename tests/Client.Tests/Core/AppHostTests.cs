/*
 * Starts the client through a launcher scene whose single object carries a bootstrap component
 * pointing at the "App" prefab, then checks the host that results. The constructor registers the
 * types and writes the scene. A test that wants a host writes the prefab through App before it
 * calls Launch, which loads the scene and runs some frames. The host is read through a static
 * instance that outlives a single test.
 */
using Game;
using Ostrel;
using Ostrel.Services.TimerService;
using Ostrel.Services.TimerService.Api;
using Platform;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Core;

public class AppHostTests : IDisposable
{
    private readonly TestEngine _t = new();

    public AppHostTests()
    {
        ClientTypes.Register();
        _t.WriteResource("Scenes/Launcher.scene.json", """{"objects": [{"name": "Launcher", "components": [{"type": "AppBootstrap", "path": "App"}]}]}""");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The providers text is spliced in right after the Main component, so it is either empty or
    /// starts with a comma. The inactive child carries a timer provider in every prefab written
    /// here.
    /// </summary>
    private void App(string providers) =>
        _t.WriteResource("App.prefab.json", "{\"objects\": [{\"name\": \"AppTemplate\", \"components\": [{\"type\": \"Main\", \"debugLevel\": \"Development\"}" + providers + "]," +
            "\"children\": [{\"name\": \"Off\", \"active\": false, \"components\": [{\"type\": \"TimerServiceProvider\"}]}]}]}");

    private static Main? Host => Main.Instance;

    private void Launch(int frames = 4)
    {
        SceneManager.LoadScene("Launcher");
        _t.Frames(frames);
    }

    [Fact]
    public void AnAppWithoutProvidersStartsAndGreets()
    {
        App("");
        Launch();
        Assert.NotNull(Host);
        // The host takes the name "App", not the "AppTemplate" of the prefab's root.
        Assert.Equal("App", Host!.Name);
        Assert.Null(GameObject.Find("Launcher")); // the bootstrap destroyed its own object
        Assert.Contains("Development", _t.Log.ToString(), StringComparison.Ordinal);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.False(Host.Application!.IsBound(typeof(ITimerSystem))); // the provider on the inactive child is not registered
        Assert.False(Host.EnableLog);
    }

    [Fact]
    public void ProvidersOnTheAppAreRegisteredOnceAndTheirServicesRun()
    {
        App(", {\"type\": \"TimerServiceProvider\"}");
        Launch();
        var container = Host!.Application!;
        var timers = container.Instance(typeof(ITimerSystem));
        Assert.IsType<TimerSystem>(timers);
        var provider = Host.GetComponent<TimerServiceProvider>()!;
        // Handing over the same provider again, with a null beside it, must not throw, and the
        // container must still know the provider.
        new BootstrapProviderRegister(Host, new IProvider?[] { provider, null }).Bootstrap();
        Assert.True(container.IsRegistered(provider));
        int fired = 0;
        Ostrel.Services.TimerService.Api.Facade.TimerSystem.That!.Register(0.01f, () => fired++);
        _t.Frames(3);
        // The timer fires once and does not repeat, although three frames pass.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ARestartReleasesTheOldHostBeforeTheNewOneIsBuilt()
    {
        App(", {\"type\": \"TimerServiceProvider\"}");
        Launch();
        var old = Host!;
        var oldContainer = old.Application!;
        var events = new List<string>();
        oldContainer.AfterTerminate += (_, _) => events.Add("old released @" + Time.FrameCount);
        Main.Restart();
        // Frames run one at a time so that the release and the new host land in the list in the
        // order they happen.
        for (int i = 0; i < 8; i++)
        {
            _t.Frames(1);
            // The static instance can still hold the old host, even a destroyed one, so a new host
            // has to differ from it and be alive. Only its first sighting is recorded.
            if (Host != null && Host != old && EngineObject.IsAlive(Host) && !events.Any(e => e.StartsWith("new", StringComparison.Ordinal)))
            {
                events.Add("new @" + Time.FrameCount);
                Assert.False(EngineObject.IsAlive(old));
            }
        }
        Assert.Equal(2, events.Count);
        Assert.StartsWith("old released", events[0], StringComparison.Ordinal);
        Assert.True(oldContainer.IsTerminated);
        Assert.NotSame(oldContainer, Host!.Application);
        Assert.Null(GameObject.Find("restarting"));
        Assert.NotNull(Host.Application!.Instance(typeof(ITimerSystem)));
    }

    /// <summary>
    /// No "App" prefab is written here, so the bootstrap has nothing to build a host from and logs
    /// an error.
    /// </summary>
    [Fact]
    public void AMissingTemplateLeavesTheLauncherWithoutAHost()
    {
        Launch();
        Assert.False(EngineObject.IsAlive(Host)); // the instance is never cleared: an old one reads as destroyed
        Assert.Contains(_t.ErrorLines(), l => l.Contains("no application template", StringComparison.Ordinal));
    }
}
