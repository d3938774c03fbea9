/*
 * Checks the service's life under a real host: the provider creates it at start, it joins the
 * update list, and terminating the application leaves no bundle loaded.
 */
using Game;
using Ostrel.Services.ResourceService;
using Platform;
using ResourceFacade = Ostrel.Services.ResourceService.Api.Facade.ResourceSystem;

namespace Client.Tests.Resources;

public sealed class ResourceProviderTests : IDisposable
{
    /// <summary>
    /// Supplies the built content and the frames; its own Service stays untouched, as using it
    /// would create a second ResourceSystem.
    /// </summary>
    private readonly BundleWorld _w = new();

    public ResourceProviderTests() => _w.Build();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheProviderCreatesTheServiceAtStartJoinsTheFrameListAndReleaseUnloadsEverything()
    {
        var app = new GameObject("App");
        // Inactive until both components are attached, so the host does not start without its
        // provider.
        app.SetActive(false);
        var host = app.AddComponent<Main>();
        app.AddComponent<ResourceServiceProvider>();
        app.SetActive(true);
        _w.Frames(1);

        var service = Assert.IsType<ResourceSystem>(ResourceFacade.That);
        Assert.Same(host, service.AppMain);
        Assert.Contains(service, host.UpdateServices);
        Assert.NotNull(service.LoadLuaScript("gamemain.lua.bytes"));

        host.Application!.Terminate();

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
