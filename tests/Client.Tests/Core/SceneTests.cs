/*
 * Checks that SceneSystem switches scenes by way of the Loading scene, taking the target from a
 * bundle. Each test builds a BundleWorld, adds Loading as a plain resource, starts LoadScene and
 * then advances frames until the switch has finished or had time to fail. The SceneLoaded handler
 * records names and frame numbers, which give the order and timing of the loads.
 */
using Client.Tests.Resources;
using Ostrel.Services.SceneService;
using Platform;

namespace Client.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly SceneSystem _scenes;
    private readonly List<(string Name, long Frame)> _loaded = new();

    public SceneTests()
    {
        _w.Build();
        _w.T.WriteResource("Scenes/Loading.scene.json", """{"objects": [{"name": "LoadingScreen"}]}""");
        _scenes = new SceneSystem { AppMain = _w.Host, ResourceSystem = _w.Service };
        SceneManager.SceneLoaded += s => _loaded.Add((s.Name, _w.T.Engine.Time.FrameCount));
    }

    public void Dispose() => _w.Dispose();

    private long Now => _w.T.Engine.Time.FrameCount;

    [Fact]
    public void TheSceneLoadsThroughLoadingAndCallsBackTwoFramesAfterItIsDone()
    {
        // -1 marks "not called yet", as frame counts are not negative; the wait below ends once it
        // is replaced.
        long calledAt = -1;
        _scenes.LoadScene("Demo", () => calledAt = Now);

        _w.FramesUntil(() => calledAt >= 0, 100);

        Assert.Equal(new[] { "Loading", "Demo" }, _loaded.Select(l => l.Name));
        // The callback comes two frames after Demo has loaded: loaded in frame 10, called in frame
        // 12.
        Assert.Equal(_loaded[1].Frame + 2, calledAt);
        Assert.Equal("Demo", SceneManager.ActiveScene.Name);
        Assert.True(_w.Service.GetAssetBundleManger().TryLoadAssetBundleFromCache("scenes/demo", out _));
        Assert.True(_w.Host.IsActiveAndEnabled); // the host survived both switches
    }

    [Theory]
    [InlineData("Missing", false)] // no bundle "scenes/missing"
    [InlineData("Empty", false)]   // the bundle has no such scene
    [InlineData("Demo", true)]     // the bundle's file does not open
    public void AFailedSwitchLeavesLoadingAndNeverCallsBack(string scene, bool corruptBundle)
    {
        // Overwritten before LoadScene, so the bundle is known by name but fails on opening.
        if (corruptBundle) File.WriteAllText(_w.InAppFileOf("scenes/demo"), "not a bundle");
        bool called = false;
        _scenes.LoadScene(scene, () => called = true);
        _w.Frames(30);
        Assert.False(called);
        Assert.Equal("Loading", SceneManager.ActiveScene.Name);
        Assert.NotEmpty(_w.Errors);
    }

    [Fact]
    public void ANullCallbackIsAllowed()
    {
        _scenes.LoadScene("Demo", null);
        _w.FramesUntil(() => SceneManager.ActiveScene.Name == "Demo", 100);
        // Runs past the two-frame delay, so that the moment of the callback is covered with null
        // too.
        _w.Frames(3);
        Assert.Empty(_w.Errors);
    }
}
