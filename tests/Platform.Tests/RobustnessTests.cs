/*
 * Each test makes a callback or a hierarchy change go wrong in the middle of a frame and then
 * checks that the rest of the frame did its work. Runner and Pooled are the misbehaving
 * components, and _t.Frames drives the engine. Coroutines start at once and continue once per
 * frame, while Destroy takes effect only when a frame runs, so the tests step frames before
 * looking at results.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Game callbacks that misbehave or rearrange the hierarchy must not break the frame.</summary>
public class RobustnessTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Runner : MonoBehaviour
    {
        public int Ticks;
        public IEnumerator Count() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// The iterator itself succeeds; the exception comes from the condition, when the engine
        /// evaluates it.
        /// </summary>
        public IEnumerator Throwing() { yield return new WaitUntil(() => throw new InvalidOperationException("bad wait")); }
    }

    [Fact]
    public void AWaitThatThrowsEndsOnlyItsOwnRoutine()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Throwing());
        r.StartCoroutine(r.Count());
        var doomed = new GameObject("doomed");
        EngineObject.Destroy(doomed);
        _t.Frames(3);
        // StartCoroutine runs up to the first yield, which gives 1, and three frames add 3.
        Assert.Equal(4, r.Ticks);
        Assert.False(EngineObject.IsAlive(doomed)); // the frame ran to its end
        Assert.Single(_t.ErrorLines(), l => l.Contains("bad wait", StringComparison.Ordinal));
    }

    /// <summary>Returns itself to a pool (a root) when it is disabled.</summary>
    private sealed class Pooled : MonoBehaviour
    {
        protected override void OnDisable()
        {
            // Leaving the parent changes its child list while the engine is still walking it. An
            // object that is already a root is left alone.
            if (Transform.Parent != null) Transform.SetParent(null);
        }
    }

    [Theory]
    [InlineData(true)]  // destroying the parent
    [InlineData(false)] // deactivating the parent
    public void AChildThatLeavesDuringItsDisableDoesNotBreakTheWalk(bool destroy)
    {
        var parent = new GameObject("parent");
        var a = new GameObject("a");
        a.Transform.SetParent(parent.Transform);
        a.AddComponent<Pooled>();
        // Added after a, so b would be the child skipped if the walk lost its place when a leaves.
        var b = new GameObject("b");
        b.Transform.SetParent(parent.Transform);
        if (destroy) EngineObject.Destroy(parent);
        else parent.SetActive(false);
        _t.Frames(1);
        Assert.Equal(destroy, !EngineObject.IsAlive(parent));
        Assert.False(destroy ? EngineObject.IsAlive(b) : b.ActiveInHierarchy);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void FixedStepsDoNotPileUpDebtAfterSlowFrames()
    {
        // Each frame is 0.5 s, so 25 s pass in all. The time left over for fixed steps must stay
        // within one step, with 1e-9 allowed for rounding.
        for (int i = 0; i < 50; i++) _t.Frames(1, 0.5);
        Assert.True(_t.Engine.Time.FixedAccumulator <= _t.Engine.Time.FixedDeltaTime + 1e-9);
    }

    [Fact]
    public void MovingAParentAlwaysFlagsItsChildrenChanged()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(1, 0, 0);
        child.HasChanged = false;
        // The child's position is not read between the two moves, so an update that skips children
        // already marked stale would fail to raise the flag again.
        parent.Position = new Vector3(2, 0, 0);
        Assert.True(child.HasChanged);
        Assert.Equal(new Vector3(2, 0, 0), child.Position);
    }
}
