/*
 * Checks the path from a camera zoom to the objects that depend on it: the event dispatcher, the
 * manager that owns an update and a change dispatcher, the service in front of it, and the base
 * component that shows or hides objects. A zoom sends an update, then a change if the level
 * differs. Adding a handler calls it at once, so tests clear their logs after subscribing. The
 * manager is reached through a static instance, and its tests get their camera from the rig.
 */
using Game.Services.LodService;
using Game.Services.LodService.Api;
using Platform;

namespace Client.Tests.WorldView;

public class EventDispatcherTests
{
    [Fact]
    public void AddingReplaysOnceAndTwiceIsOnce()
    {
        var d = new EventDispatcher();
        int calls = 0;
        Action h = () => calls++;
        d.AddHandler(h);
        // The second add of the same delegate is ignored and not replayed, so the count stays at 1
        // and a dispatch adds just one more. Removing it twice below is harmless too.
        d.AddHandler(h);
        Assert.Equal(1, calls);
        d.Dispatch();
        Assert.Equal(2, calls);
        d.RemoveHandler(h);
        d.RemoveHandler(h);
        d.Dispatch();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ADispatchCallsItsSnapshotInOrder()
    {
        var d = new EventDispatcher();
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action b = () => log.Add("b");
        Action a = () =>
        {
            log.Add("a");
            d.RemoveHandler(b);
            d.AddHandler(late);
        };
        // Adding a also runs it, which registers late straight away. The handlers therefore stand
        // as a, late, b before the log is cleared.
        d.AddHandler(a);
        d.AddHandler(b);
        log.Clear();
        d.Dispatch();
        Assert.Equal(new[] { "a", "late", "b" }, log); // "late" is the add-time replay; b still runs this time
        log.Clear();
        d.Dispatch();
        // The removal of b now shows. Adding late again from inside a is a duplicate, so it runs
        // once, in its own turn.
        Assert.Equal(new[] { "a", "late" }, log);
    }
}

public class EventDispatcherNestingTests
{
    [Fact]
    public void AHandlerThatDispatchesAgainDoesNotDisturbTheOuterDispatchAndOneThatThrowsIsLogged()
    {
        using var t = new Platform.Tests.TestEngine();
        var d = new EventDispatcher();
        var log = new List<string>();
        int depth = 0;
        d.AddHandler(() =>
        {
            log.Add("first");
            // The replay sees depth 0 and the outer dispatch sees 1, which starts the nested one;
            // there it sees 2, so the recursion ends.
            if (depth++ == 1) d.Dispatch(); // inside the outer dispatch (the add-time replay was the first call)
        });
        // Sits between the other two, so "third" is reached only if the exception is caught per
        // handler. It also throws on its replay, which must not escape AddHandler.
        d.AddHandler(() => throw new InvalidOperationException("handler broke"));
        d.AddHandler(() => log.Add("third"));
        log.Clear();
        d.Dispatch();
        // The nested dispatch runs in full, first and third, before the outer one goes on to its
        // own third.
        Assert.Equal(new[] { "first", "first", "third", "third" }, log);
        Assert.Contains(t.ErrorLines(), l => l.Contains("handler broke", StringComparison.Ordinal));
    }
}

public class LodManagerTests : CameraRig
{
    private readonly List<string> _log = new();

    public LodManagerTests()
    {
        LodManager.Instance.LodUpdateDispatcher.AddHandler(() => _log.Add("update"));
        LodManager.Instance.LodChangeDispatcher.AddHandler(() => _log.Add($"change {LodManager.Instance.LodChange.PrevLodLevel}->{LodManager.Instance.LodChange.CurrentLodLevel}"));
        // Subscribing has just called both handlers; without this, their entries would precede
        // those of the first zoom.
        _log.Clear();
    }

    [Fact]
    public void TheFirstUpdateChangesFromMinusOneAndUpdatesComeFirst()
    {
        Cam.Init(1400);
        Assert.Equal(new[] { "update", "change -1->1" }, _log);
        var u = LodManager.Instance.LodUpdate;
        Assert.Equal(1400f, u.Distance, 0.5f);
        // Percent spans all the stops, (1400 − 600) / (6400 − 600), while SegPercent is 1 because
        // 1400 ends the segment from 600.
        Assert.Equal(800f / 5800, u.Percent, 4);
        Assert.Equal(1f, u.SegPercent, 4);
        _log.Clear();
        Cam.SetPosByDxF(2000, 400, 300);
        Assert.Equal(new[] { "update" }, _log);
    }

    [Fact]
    public void TheServiceIsReachedThroughItsFacadeAndItsReleaseEmptiesBothDispatchers()
    {
        var host = new GameObject("App").AddComponent<Client.Tests.Core.PlainBehaviour>();
        var container = new Platform.Services.ServiceContainer(host, Platform.Services.DebugLevel.Production);
        container.MakeCurrent();
        container.Register(host.GameObject.AddComponent<LodServiceProvider>());
        container.Init();
        Cam.Init(3200);
        var service = Game.Services.LodService.Api.Facade.LodSystem.That!;
        Assert.Equal(2, service.LodChange.CurrentLodLevel);
        // The one handler is the logger added in the constructor; Terminate must remove even
        // handlers that the service did not add.
        Assert.Equal(1, service.LodChangeDispatcher.Count);

        container.Terminate();
        Assert.Equal(0, LodManager.Instance.LodUpdateDispatcher.Count);
        Assert.Equal(0, LodManager.Instance.LodChangeDispatcher.Count);
    }

    [Fact]
    public void TheServiceForwardsToTheManager()
    {
        var service = new LodSystem();
        Cam.Init(3200);
        Assert.Equal(2, service.LodChange.CurrentLodLevel);
        Assert.Same(LodManager.Instance.LodChangeDispatcher, service.LodChangeDispatcher);
        _log.Clear();
        // The level is still 2, so an update goes out without a change.
        service.UpdateLod();
        Assert.Equal(new[] { "update" }, _log);
    }

    private LodBase Member(Action<LodBase> set, out GameObject shown, out GameObject effect)
    {
        shown = new GameObject("Detail");
        effect = new GameObject("Puff");
        var go = new GameObject("Lod");
        go.SetActive(false);
        var lod = go.AddComponent<LodBase>();
        lod.hides = new GameObject?[] { shown, null };
        lod.transition = effect;
        set(lod);
        go.SetActive(true);
        return lod;
    }

    [Fact]
    public void AMemberEnabledBeforeAnyZoomSeesLevelZeroAndHidesOutsideItsRange()
    {
        Member(l => l.range = new Vector2Int(1, 2), out var shown, out _);
        Assert.False(shown.ActiveSelf); // replayed {0, 0}: outside 1…2
        Cam.Init(1400);
        Assert.True(shown.ActiveSelf);
        Cam.SetPosByDxF(6400, 400, 300);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void ADelayedShowWaitsUnlessTheLevelChangesFirst()
    {
        Cam.Init(600);
        Member(l => { l.range = new Vector2Int(1, 1); l.delay = 0.5f; }, out var shown, out _);
        Cam.SetPosByDxF(1400, 400, 300);
        Hold(20); // 0.33 s
        Assert.False(shown.ActiveSelf);
        // 32 frames make about 0.53 s, just past the delay of 0.5 s.
        Hold(12);
        Assert.True(shown.ActiveSelf);

        Cam.SetPosByDxF(600, 400, 300);
        Cam.SetPosByDxF(1400, 400, 300);
        Cam.SetPosByDxF(3200, 400, 300); // left again before the delay ran out
        Hold(40);
        Assert.False(shown.ActiveSelf);
    }

    [Theory]
    [InlineData(3, true)]   // towards toLayer: the effect restarts and the hide waits
    [InlineData(0, false)]  // elsewhere: hidden at once
    public void LeavingTowardsTheTargetLayerHidesAfterTheDelay(int toLevel, bool delayed)
    {
        Cam.Init(1400);
        Member(l => { l.range = new Vector2Int(1, 2); l.hideDelay = 0.5f; l.toLayer = 3; }, out var shown, out var effect);
        // Switched off by hand, so finding it active after the zoom proves that this move started
        // it.
        effect.SetActive(false);
        Cam.SetPosByDxF(toLevel == 3 ? 6400 : 600, 400, 300);
        Assert.Equal(delayed, shown.ActiveSelf);
        Assert.Equal(delayed, effect.ActiveSelf);
        // 35 frames are about 0.58 s, longer than the hide delay of 0.5 s.
        Hold(35);
        Assert.False(shown.ActiveSelf);
    }
}
