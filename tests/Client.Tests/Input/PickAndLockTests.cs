/*
 * Checks which touchable a ray picks and how the input lock informs its listeners. Objects built
 * by Touchable enter the shared registry when their component is added, so creation order is
 * registration order, and a fresh TouchSystem sees them too. The lock cases are rows of delegates
 * that run inside the test and write to a journal, which is compared in order. TouchRig empties
 * the registry and the listener list around each test, so no row sees another's leftovers.
 */
using System.Numerics;
using Ostrel.Services.TouchService;
using Ostrel.Services.TouchService.Api;
using Platform;

namespace Client.Tests.Input;

public class PickAndLockTests : TouchRig
{
    /// <summary>
    /// Starts 10 above the origin and points straight down, so it meets the boxes, which the tests
    /// leave at the origin.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    private static TouchableMono Touchable(string name, float overrideDistance)
    {
        var go = new GameObject(name, typeof(BoxCollider));
        var t = go.AddComponent<TouchableMono>();
        t.TouchCollider = go.GetComponent<BoxCollider>();
        t.OverrideDistance = overrideDistance;
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, "second")] // equal distances: the one registered last
    [InlineData(2f, 5f, "first")]  // a lower override wins whatever the geometry
    [InlineData(5f, 2f, "second")]
    public void ThePickIsTheLowestDistanceAndTheLastRegisteredAmongEquals(float first, float second, string picked)
    {
        Touchable("first", first);
        Touchable("second", second);
        Assert.Equal(picked, new TouchSystem().RayCast(Down)?.SceneObject.Name);
    }

    [Fact]
    public void RegisteringTwiceKeepsOneEntryAndDisablingRemovesIt()
    {
        var a = Touchable("a", 0);
        var b = Touchable("b", 1);
        TouchManager.Instance.AddTouchAble(a);
        // Both boxes lie under the ray; a wins because its override of 0 is below b's 1.
        Assert.Same(a, TouchManager.Instance.RayCast(Down));
        a.Enabled = false; // its collider: no longer picked
        Assert.Same(b, TouchManager.Instance.RayCast(Down));
        a.Enabled = true;
        ((Behaviour)a).Enabled = false; // the component: leaves the registry, which had it once
        // The collider of a is enabled again here, so b can only win because a has left the
        // registry; a second entry for a would still be picked.
        Assert.Same(b, TouchManager.Instance.RayCast(Down));
        // The ray runs 5 units beside the box, so it misses b although b is still registered.
        Assert.False(TouchManager.Instance.IsCast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), b));
    }

    private sealed class Listener(string name, List<string> journal) : ITouchableListener
    {
        public bool CanTouch { set => journal.Add($"{name}={value}"); }
    }

    /// <summary>
    /// Each action receives the journal and changes the lock only when the test invokes it, after
    /// the rig's reset. Where a row calls j.Clear(), it drops whatever Add wrote, so only the later
    /// change counts. Add reports the current state, Remove hands back True, setting an unchanged
    /// value reports nothing, and a listener added twice is told twice.
    /// </summary>
    public static TheoryData<string, Action<List<string>>, string[]> LockRows => new()
    {
        { "added while off", j => { LockInput.Touchable = false; LockInput.Add(new Listener("a", j)); }, new[] { "a=False" } },
        { "removed", j => { LockInput.Touchable = false; var a = new Listener("a", j); LockInput.Add(a); LockInput.Remove(a); }, new[] { "a=False", "a=True" } },
        { "same value", j => { LockInput.Add(new Listener("a", j)); j.Clear(); LockInput.Touchable = true; }, Array.Empty<string>() },
        { "change in order", j => { LockInput.Add(new Listener("a", j)); LockInput.Add(new Listener("b", j)); j.Clear(); LockInput.Touchable = false; }, new[] { "a=False", "b=False" } },
        { "added twice", j => { var a = new Listener("a", j); LockInput.Add(a); LockInput.Add(a); j.Clear(); LockInput.Touchable = false; }, new[] { "a=False", "a=False" } },
    };

    [Theory]
    [MemberData(nameof(LockRows))]
    public void TheLockPushesItsStateAtOnce(string name, Action<List<string>> act, string[] expected)
    {
        Assert.NotEmpty(name);
        var journal = new List<string>();
        act(journal);
        Assert.Equal(expected, journal);
    }
}
