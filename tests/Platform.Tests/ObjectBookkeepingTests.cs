/*
 * Checks that lists which keep an item's index inside the item hold their order when entries are
 * removed, added again or moved. The first tests drive SlotList directly with a small Item class.
 * The later ones go through the engine and read the order back from renderers, scene roots and
 * transform children; the last turns world positions into local ones. Tests that use GameObjects
 * create a TestEngine first and dispose it on leaving.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class ObjectBookkeepingTests
{
    private sealed class Item(string name)
    {
        /// <summary>
        /// The list reads and writes this through the two delegates in NewList; -1 keeps a new item
        /// from naming index 0 before it is added.
        /// </summary>
        public int Slot = -1;
        public override string ToString() => name;
    }

    private static SlotList<Item> NewList() => new(static i => i.Slot, static (i, s) => i.Slot = s);

    [Theory]
    // Removals at the front, middle and end, enough of them to close the holes; the order of the rest stays.
    [InlineData(new[] { 0 }, "1 2 3 4 5 6 7")]
    [InlineData(new[] { 7 }, "0 1 2 3 4 5 6")]
    [InlineData(new[] { 3, 4 }, "0 1 2 5 6 7")]
    [InlineData(new[] { 6, 7, 5 }, "0 1 2 3 4")]
    [InlineData(new[] { 0, 2, 4, 6, 1 }, "3 5 7")]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, "")]
    public void RemovingKeepsTheOrderOfTheRest(int[] removed, string expected)
    {
        var list = NewList();
        var items = Enumerable.Range(0, 8).Select(i => new Item(i.ToString())).ToArray();
        foreach (var i in items) Assert.True(list.Add(i));
        foreach (var r in removed) Assert.True(list.Remove(items[r]));

        Assert.Equal(expected, string.Join(" ", list));
        Assert.Equal(8 - removed.Length, list.Count);
        // The stored index must follow the shift: with 3 and 4 removed, item 5 stands at position
        // 3 and IndexOf has to return 3.
        for (int k = 0; k < list.Count; k++) Assert.Equal(k, list.IndexOf(list[k]));
        foreach (var r in removed)
        {
            Assert.False(list.Contains(items[r]));
            Assert.False(list.Remove(items[r]));
            Assert.Equal(-1, list.IndexOf(items[r]));
        }
        // Added again, an item goes to the end once.
        var back = items[removed[0]];
        Assert.True(list.Add(back));
        Assert.False(list.Add(back));
        Assert.Same(back, list[list.Count - 1]);
    }

    [Fact]
    public void AnItemInAnotherListIsNotFoundHere()
    {
        var a = NewList();
        var b = NewList();
        var x = new Item("x");
        var y = new Item("y");
        a.Add(x);
        b.Add(y);
        // x and y both stand at index 0 of their own lists, so the index alone can't decide; b has
        // to see that its entry there is y.
        Assert.False(b.Contains(x));
        Assert.False(b.Remove(x));
        Assert.True(a.Contains(x));
    }

    [Fact]
    public void ChangingTheListWhileWalkingItThrows()
    {
        var list = NewList();
        var items = Enumerable.Range(0, 3).Select(i => new Item(i.ToString())).ToArray();
        foreach (var i in items) list.Add(i);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Three items leave more to walk after the first removal, so the loop can't just run
            // out before the change is noticed.
            foreach (var i in list) list.Remove(i);
        });
    }

    [Fact]
    public void RenderersDrawInTheOrderTheyWereLastEnabled()
    {
        using var t = new TestEngine();
        var renderers = Enumerable.Range(0, 6).Select(i =>
        {
            var go = new GameObject("r" + i);
            return go.AddComponent<MeshRenderer>();
        }).ToArray();
        renderers[1].Enabled = false;
        renderers[4].GameObject.SetActive(false);
        EngineObject.DestroyImmediate(renderers[2].GameObject);
        // Enabling appends: without r1, r4 and r2 the order is r0, r3, r5, and r1 comes back
        // behind them.
        renderers[1].Enabled = true;

        Assert.Equal(new[] { "r0", "r3", "r5", "r1" }, t.Engine.Rendering.Renderers.Select(r => r.Name));
    }

    [Fact]
    public void SceneRootsKeepTheirOrderThroughReparenting()
    {
        using var t = new TestEngine();
        var roots = Enumerable.Range(0, 5).Select(i => new GameObject("g" + i)).ToArray();
        roots[1].Transform.SetParent(roots[0].Transform);
        roots[3].Transform.SetParent(roots[0].Transform);
        // With g1 and g3 under g0 the roots are g0, g2, g4; a null parent makes g3 a root again,
        // at the end.
        roots[3].Transform.SetParent(null);
        var scene = SceneManager.ActiveScene;

        Assert.Equal(new[] { "g0", "g2", "g4", "g3" }, scene.Roots.Select(r => r.Name));
        Assert.Equal(1, roots[2].Transform.GetSiblingIndex());
        Assert.Equal(3, roots[3].Transform.GetSiblingIndex());
    }

    [Fact]
    public void ChildrenKeepTheirOrderThroughRemovalsMovesAndSiblingChanges()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p").Transform;
        var other = new GameObject("q").Transform;
        var kids = Enumerable.Range(0, 8).Select(i =>
        {
            var c = new GameObject("c" + i).Transform;
            c.SetParent(parent);
            return c;
        }).ToArray();
        // The steps leave c1-c7, then c1 c2 c4 c5 c6 c7, then c1 c2 c4 c6 c7, c6 c1 c2 c4 c7, and
        // c6 c2 c4 c7 c1. Then c3 returns at the end and moves to index 2, between c2 and c4.
        EngineObject.DestroyImmediate(kids[0].GameObject);
        kids[3].SetParent(other);
        EngineObject.DestroyImmediate(kids[5].GameObject);
        kids[6].SetSiblingIndex(0);
        kids[1].SetAsLastSibling();
        kids[3].SetParent(parent);
        kids[3].SetSiblingIndex(2);

        string Names() => string.Join(" ", Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.Name));
        Assert.Equal("c6 c2 c3 c4 c7 c1", Names());
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, new[] { kids[6], kids[2], kids[3], kids[4], kids[7], kids[1] }.Select(k => k.GetSiblingIndex()));
        Assert.Equal(0, other.ChildCount);
        Assert.Same(kids[4], parent.Find("c4"));
        Assert.Null(parent.Find("c5"));
    }

    [Fact]
    public void APositionSetUnderAMovedParentUsesItsNewPose()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.Position = new Vector3(4, 0, 0);
        Assert.Equal(new Vector3(2, 0, 0), child.LocalPosition);

        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        // The offset from the parent is (0, 0, 4). Undoing the quarter turn about Y gives (-4, 0,
        // 0), and undoing the scale of 2 gives (-2, 0, 0). No frame runs after the parent moves,
        // so the setter itself must work from the new pose.
        child.Position = new Vector3(10, 0, 4);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 4), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), child.LocalPosition) < 1e-4f);
    }
}
