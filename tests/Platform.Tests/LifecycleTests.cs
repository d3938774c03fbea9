/*
 * Pins down the order in which the engine runs callbacks, coroutines, rendering and destruction,
 * and how its clocks advance. The tests build objects, advance the engine by a number of frames
 * and compare what was logged. Probe components write entries such as "a:Update" to one static
 * journal, which therefore has to be emptied between tests. The test of a whole frame instead lets
 * PhaseProbe and Recorder write to one common list.
 */
using System.Collections;
using Platform;

namespace Platform.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// xUnit builds a new instance for each test, while the journal is static; without this,
    /// entries of an earlier test would break the exact comparisons.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _t.Dispose();

    private sealed class PhaseProbe : MonoBehaviour
    {
        public List<string> Log = new();
        protected override void Start()
        {
            // Both routines yield before their first entry, so a frame must pass before they are
            // waiting at the point the test checks.
            StartCoroutine(EveryFrame());
            StartCoroutine(EndOfFrame());
        }
        protected override void FixedUpdate() => Log.Add("fixed");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroyed");
        private IEnumerator EveryFrame() { while (true) { yield return null; Log.Add("routine"); } }
        private IEnumerator EndOfFrame() { while (true) { yield return new WaitForEndOfFrame(); Log.Add("endOfFrame"); } }
    }

    private sealed class Recorder : IFrameRenderer
    {
        /// <summary>
        /// Null until the test hands over the probe's list, so draws in the warm-up frame go
        /// unrecorded.
        /// </summary>
        public List<string>? Log;
        public void Render(Engine engine) => Log?.Add("draw");
    }

    [Fact]
    public void OneFrameRunsThePhasesInTheDocumentedOrder()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<PhaseProbe>();
        var r = new Recorder();
        _t.Engine.Renderer = r;
        _t.Frames(1, 0.02); // start, first steps
        p.Log.Clear();
        // Sharing the list puts "draw" in its place among the probe's own entries.
        r.Log = p.Log;
        var input = new ScriptedInput().Then(_ => p.Log.Add("input"));
        _t.Engine.InputSource = input;
        MainThread.Post(() => p.Log.Add("posted"));
        // Asked for before the frame, yet "destroyed" is expected last: the object still takes
        // part in the whole frame.
        EngineObject.Destroy(go);
        _t.Frames(1, 0.02);
        Assert.Equal(new[] { "input", "posted", "fixed", "update", "routine", "late", "draw", "endOfFrame", "destroyed" }, p.Log);
    }

    [Fact]
    public void InstantiateEnableDisableDestroyDeliverCallbacksInOrder()
    {
        // Components added to a detached object do not wake. After Instantiate the journal holds
        // four entries, which are those of the copy, with its tags carried over.
        var template = GameObject.CreateDetached("t");
        template.AddComponent<Probe>().tag = "a";
        var child = GameObject.CreateDetached("c");
        child.Transform.SetParent(template.Transform);
        child.AddComponent<Probe>().tag = "b";

        var copy = EngineObject.Instantiate(template);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        _t.Frames(1);
        // The list is exact, so it also shows that a default first frame is too short to reach a
        // fixed step.
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        copy.SetActive(false);
        _t.Frames(1);
        copy.SetActive(true);
        // SetActive delivers these entries itself, parent before child; the frame in between adds
        // nothing because the objects are inactive.
        Assert.Equal(new[] { "a:OnDisable", "b:OnDisable", "a:OnEnable", "b:OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        // Switching off a component does not reach the children, unlike SetActive: b stays enabled
        // and gets its OnDisable later, on destruction.
        copy.GetComponent<Probe>()!.Enabled = false;
        Assert.Equal(new[] { "a:OnDisable" }, Probe.Journal);
        _t.Frames(1);
        Assert.DoesNotContain("a:Update", Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(copy);
        Assert.Empty(Probe.Journal); // deferred to the end of the frame
        _t.Frames(1);
        // Component a is already disabled, so it gets neither Update nor a second OnDisable.
        // Sorting both sides compares content only; fixed steps are left out because time carried
        // from earlier frames may make one due.
        Assert.Equal(new[] { "b:Update", "b:LateUpdate", "b:OnDisable", "b:OnDestroy", "a:OnDestroy" }.Order(), Probe.Journal.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)).Order());
        Assert.True(Probe.Journal.IndexOf("b:OnDisable") < Probe.Journal.IndexOf("b:OnDestroy"));
    }

    [Fact]
    public void ObjectsCreatedInactiveWakeWhenFirstActivated()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Probe>().tag = "x";
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndOthersStillRun()
    {
        new GameObject("a").AddComponent<Probe>().throwInUpdate = true;
        new GameObject("b").AddComponent<Probe>();
        _t.Frames(2);
        Assert.Equal(2, Probe.Journal.Count(s => s == "b:Update"));
        // Two lines in two frames: the throwing component is called again after its first failure.
        Assert.Equal(2, _t.ErrorLines().Count(l => l.Contains("boom")));
    }

    [Fact]
    public void QuitNotifiesEveryComponentThenDestroysEverything()
    {
        var keep = new GameObject("k");
        keep.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keep);
        new GameObject("s").AddComponent<Probe>();
        _t.Frames(1);
        Probe.Journal.Clear();
        _t.Engine.Quit();
        // TakeWhile stops at the first entry that is not a Quit, so a count of two proves that
        // both components heard of it before any was destroyed.
        var quits = Probe.Journal.TakeWhile(s => s.EndsWith(":Quit", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, quits.Count);
        Assert.Contains("k:OnDestroy", Probe.Journal);
        Assert.Contains("s:OnDestroy", Probe.Journal);
        Assert.False(EngineObject.IsAlive(keep));
        Assert.False(_t.Engine.IsRunning);
    }

    [Fact]
    public void PauseReachesLiveComponentsOncePerChange()
    {
        new GameObject("a").AddComponent<Probe>();
        _t.Engine.SetPaused(true);
        _t.Engine.SetPaused(true);
        _t.Engine.SetPaused(false);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Pause:True", "a:Pause:False" }, Probe.Journal);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        new GameObject("f").AddComponent<Probe>();
        _t.Frames(1, 0.05); // 2 fixed steps of 0.02, 0.01 carried
        Assert.Equal(2, Probe.Journal.Count(s => s == "f:FixedUpdate"));
        // The carried 0.01 and this 0.01 make one more step of 0.02. With a time scale of zero,
        // the later frames add none.
        _t.Frames(1, 0.01);
        Assert.Equal(3, Probe.Journal.Count(s => s == "f:FixedUpdate"));
        Time.TimeScale = 0;
        _t.Frames(5, 0.05);
        Assert.Equal(3, Probe.Journal.Count(s => s == "f:FixedUpdate"));
    }

    [Fact]
    public void ClocksAdvanceAndClipLongStalls()
    {
        _t.Frames(3, 0.1);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3, Time.GameTime, 5);
        Time.TimeScale = 0.5f;
        _t.Frames(1, 1.0); // clipped to 1/3 s
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, Time.DeltaTime, 5);
        // This clock takes the stall in full, 0.3 + 1.0, whereas the frame delta is first clipped
        // to 1/3 and then halved to 1/6 by the time scale.
        Assert.Equal(1.3, Time.RealtimeSinceStartup, 9);
    }
}
