/*
 * Exercises the life of engine objects: deferred destruction, deep copying, lookups, layers and
 * coroutines. xUnit builds a new instance of the class for a test, so a test gets its own
 * TestEngine, which Dispose ends. Nothing advances by itself: a test sets up objects, calls Frames
 * to step the engine, and then looks at the objects or at a log. Two logs serve for this, the
 * static Probe.Journal for component messages and the Waiter's own list for the frames in which
 * its routines ran.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class ObjectTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// The journal is static and outlives a test instance, so entries left by an earlier test could
    /// satisfy a Contains check here.
    /// </summary>
    public ObjectTests() => Probe.Journal.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void DestroyIsDeferredAndTheLivenessTestFollowsIt()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        EngineObject.Destroy(parent);
        Assert.True(EngineObject.IsAlive(parent));
        Assert.True(parent.IsDestroyPending);
        // Destroying the parent marks the whole subtree at once, down to a component on the child,
        // while the objects stay alive and can still be found until a frame runs.
        Assert.True(probe.IsDestroyPending);
        Assert.Same(parent, GameObject.Find("p"));

        _t.Frames(1);
        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(probe));
        // The pending flag covers only the time between the request and the destruction, so it
        // can't tell a dead object from one that was not marked; IsAlive does that.
        Assert.False(parent.IsDestroyPending);
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));
        Assert.False(EngineObject.IsAlive(null));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("g");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        Assert.NotNull(go.GetComponent<Probe>());
        _t.Frames(1);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(EngineObject.IsAlive(go));
        Assert.Contains("g:OnDestroy", Probe.Journal);
    }

    /// <summary>
    /// Its fields cover the kinds of value a copy treats differently: references out of and into
    /// the copied tree, a list, an array, an asset and a delegate.
    /// </summary>
    private sealed class Holder : MonoBehaviour
    {
        public GameObject? target;
        public Probe? probe;
        public Transform? inner;
        public List<Transform> list = new();
        public int[] numbers = { 1, 2 };
        public Material? shared;
        public Action? callback;
    }

    [Fact]
    public void InstantiateCopiesDeeplyAndRemapsInternalReferences()
    {
        var outside = new GameObject("outside");
        // The template is built outside the scene and must stay there, while its copy enters the
        // scene; the IsInScene checks below hold both to this.
        var template = GameObject.CreateDetached("root");
        var child = GameObject.CreateDetached("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var probe = child.AddComponent<Probe>();
        var holder = template.AddComponent<Holder>();
        var mat = new Material(Shader.Find("Unlit/Color"));
        holder.target = outside;
        holder.probe = probe;
        holder.inner = child.Transform;
        holder.list.Add(child.Transform);
        holder.shared = mat;
        holder.callback = () => { };

        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("child")!;

        Assert.NotSame(template, copy);
        Assert.Same(outside, h.target);                       // outside references stay
        Assert.Same(copiedChild.GetComponent<Probe>(), h.probe); // inside references follow the copy
        Assert.Same(copiedChild, h.inner);
        Assert.Same(copiedChild, Assert.Single(h.list));
        // The containers are new as well as their contents being right, so a change to the copy's
        // list or array doesn't reach the template.
        Assert.NotSame(holder.list, h.list);
        Assert.NotSame(holder.numbers, h.numbers);
        Assert.Equal(holder.numbers, h.numbers);
        Assert.Same(mat, h.shared);                            // assets are shared
        // Delegates are not carried over, so code that needs a callback on a copy has to set it
        // again.
        Assert.Null(h.callback);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        Assert.False(template.IsInScene);
        Assert.True(copy.IsInScene);
        Assert.Contains("child:Awake", Probe.Journal);
    }

    [Fact]
    public void LookupsSearchSelfChildrenAndParents()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var hiddenProbe = hidden.AddComponent<Probe>();
        var bProbe = b.AddComponent<Probe>();

        Assert.Same(bProbe, root.GetComponentInChildren<Probe>());
        // The order follows the hierarchy and not the time of adding: b lies under a, the first
        // child, so its probe precedes the one on hidden, which was added earlier.
        Assert.Equal(new[] { bProbe, hiddenProbe }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Equal(new[] { bProbe }, root.GetComponentsInChildren<Probe>());
        // The search upwards starts at the object itself, which is why b finds its own probe.
        Assert.Same(bProbe, b.GetComponentInParent<Probe>());
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/x"));
        Assert.Same(a, GameObject.Find("a"));
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void LayersByNameAndDownASubtree()
    {
        LayerMask.Define(8, "Ground");
        Assert.Equal(8, LayerMask.NameToLayer("Ground"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        // Ground gives bit 8 (256) and Default bit 0 (1), together 257; the unknown name adds no
        // bit, although NameToLayer returns -1 for it.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Ground", "Default", "Nope"));
        var root = new GameObject("r");
        var c = new GameObject("c");
        c.Transform.SetParent(root.Transform);
        root.SetLayerRecursively(8);
        Assert.Equal(8, c.Layer);
    }

    private sealed class Waiter : MonoBehaviour
    {
        public List<string> Log = new();
        public IEnumerator Run(object? wait, string label)
        {
            Log.Add(label + ":first@" + Time.FrameCount);
            // The wait is handed to the engine as it is, so one routine serves for null, timed
            // waits, conditions and load operations.
            yield return wait;
            Log.Add(label + ":resumed@" + Time.FrameCount);
        }
        public IEnumerator Outer()
        {
            Log.Add("outer:start");
            // Yielding an enumerator runs it as a nested routine, and the next line waits until
            // that one has ended.
            yield return Inner();
            Log.Add("outer:after@" + Time.FrameCount);
        }
        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Log.Add("inner:done@" + Time.FrameCount);
        }
    }

    /// <summary>
    /// Pairs a kind of wait with the frame it ends in, for a routine started in frame 1. Two frames
    /// give 0.033 s, short of 0.04, and three give 0.05, hence frame 4.
    /// </summary>
    public static IEnumerable<object?[]> Waits() => new[]
    {
        new object?[] { "null", 2 },
        new object?[] { "seconds", 4 },      // 0.04 s of scaled time at 1/60 s a frame
        new object?[] { "realtime", 4 },
        new object?[] { "until", 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutinesResumeAfterTheirWait(string kind, int resumeFrame)
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        _t.Frames(1);
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.04f),
            "realtime" => new WaitForSecondsRealtime(0.04f),
            _ => new WaitUntil(() => Time.FrameCount >= 4),
        };
        w.StartCoroutine(w.Run(wait, kind));
        // StartCoroutine runs the routine up to its first yield before it returns, so the entry is
        // there without another frame.
        Assert.Equal(kind + ":first@1", Assert.Single(w.Log));
        _t.Frames(5);
        Assert.Equal(kind + ":resumed@" + resumeFrame, w.Log[1]);
    }

    [Fact]
    public void RoutinesWaitForOperationsAndNestedRoutines()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        // The waiter has to outlive the scene load, or its routines would end with it.
        EngineObject.DontDestroyOnLoad(w.GameObject);
        _t.WriteResource("Scenes/Next.scene.json", """{"objects": []}""");
        var op = SceneManager.LoadSceneAsync("Next");
        w.StartCoroutine(w.Run(op, "op"));
        w.StartCoroutine(w.Outer());
        _t.Frames(4);
        Assert.Contains("op:resumed@1", w.Log); // the load completes at the start of the next frame
        // The routine starts at frame 0, so the two null yields end in frames 1 and 2.
        Assert.Contains("inner:done@2", w.Log);
        Assert.Contains("outer:after@2", w.Log); // resumes in the walk where the inner one ends
    }

    [Fact]
    public void RoutinesStopByHandleAndWithTheirOwner()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        var a = w.StartCoroutine(w.Run(null, "a"));
        w.StartCoroutine(w.Run(null, "b"));
        w.StopCoroutine(a);
        _t.Frames(1);
        // Both routines logged their first entry at the start, so only the resumed entry tells
        // them apart; b shows that stopping a handle leaves the owner's other routines running.
        Assert.DoesNotContain(w.Log, s => s.StartsWith("a:resumed", StringComparison.Ordinal));
        Assert.Contains(w.Log, s => s.StartsWith("b:resumed", StringComparison.Ordinal));

        w.StartCoroutine(w.Run(null, "c"));
        w.Enabled = false;
        _t.Frames(2);
        Assert.DoesNotContain(w.Log, s => s.StartsWith("c:resumed", StringComparison.Ordinal));

        // Enabled again so that the destruction, and not the disabled state, is what ends d.
        w.Enabled = true;
        w.StartCoroutine(w.Run(new WaitForSeconds(0.1f), "d"));
        EngineObject.Destroy(w.GameObject);
        // The wait of 0.1 s takes about six frames, so ten would be enough for d to resume if it
        // were still running.
        _t.Frames(10);
        Assert.DoesNotContain(w.Log, s => s.StartsWith("d:resumed", StringComparison.Ordinal));
    }
}
