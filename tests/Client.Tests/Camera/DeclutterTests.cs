using System.Numerics;
using Game.Services.LodService.Api;
using Game.Services.LodService.Internal;
using Platform;

namespace Client.Tests.WorldView;

public class RotateRectTests
{
    // Sizes are (along x, along z); the local box of a rectangle has half extents (size.y / 2, size.x / 2).
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.5f, true, true)]    // inside: overlaps and is contained
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 1f, 1f, true, false)]   // shifted half way: a corner each way
    [InlineData(0f, 0f, 1f, 1f, 5f, 0f, 1f, 1f, false, false)]      // apart
    [InlineData(0f, 0f, 4f, 0.5f, 0f, 0f, 0.5f, 4f, false, false)]  // crossed like a plus sign: no corner inside the other
    [InlineData(0f, 0f, 2f, 2f, 0f, 0f, 2f, 2f, true, true)]        // equal: bounds included
    public void OverlapAndContainment(float x0, float z0, float w0, float h0, float x1, float z1, float w1, float h1, bool overlaps, bool contains)
    {
        var a = new RotateRect(new Vector2(x0, z0), new Vector2(w0, h0));
        var b = new RotateRect(new Vector2(x1, z1), new Vector2(w1, h1));
        Assert.Equal(overlaps, a.Overlaps(b));
        Assert.Equal(overlaps, b.Overlaps(a));
        Assert.Equal(contains, a.Contains(b));
    }

    [Fact]
    public void TheWorldCornersAreTheRectangleTurnedAboutItsCentre()
    {
        var r = new RotateRect(new Vector2(10, 20), new Vector2(2, 0));
        float s = 0.70710677f;
        Assert.Equal(new Vector2(10 - s, 20 + s), r.WorldCorners[0]);
        Assert.Equal(new Vector2(10 + s, 20 - s), r.WorldCorners[1]);
        r.UpdateRect(Vector2.Zero, new Vector2(0, 2));
        Assert.Equal(new Vector2(s, s), r.WorldCorners[0]);
    }
}

public class DeclutterTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();
    private readonly GroupManager _group;

    public DeclutterTests()
    {
        _group = new GameObject("Group").AddComponent<GroupManager>();
        _group.size = new Vector2(100, 100);
    }

    public void Dispose() => _t.Dispose();

    private GroupItem Item(int priority, float x, float z, float size = 1, Action<GroupItem>? set = null)
    {
        var go = new GameObject($"Label{priority}");
        go.SetActive(false);
        go.Transform.SetParent(_group.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        var item = go.AddComponent<GroupItem>();
        item.priority = priority;
        item.size = new Vector2(size, size);
        item.rootLocalScale = Vector3.One;
        set?.Invoke(item);
        go.SetActive(true);
        return item;
    }

    private void Pass(float scale) => _group.SetScale(scale, 7, false);

    [Theory]
    [InlineData(5, 3, true, false)]
    [InlineData(3, 5, false, true)]
    [InlineData(100, 150, true, true)]  // both never hidden
    [InlineData(150, 3, true, false)]   // an always-shown label still hides a lower one
    [InlineData(99, 99, true, false)]   // equal: the one that joined first stays
    public void OfTwoOverlappingLabelsTheLowerGivesWay(int first, int second, bool firstShown, bool secondShown)
    {
        var a = Item(first, 0, 0);
        var b = Item(second, 0.3f, 0.3f);
        Pass(2);
        Assert.Equal(firstShown, a.isActive);
        Assert.Equal(secondShown, b.isActive);
        Assert.Equal(secondShown, b.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void ALabelStickingOutOfTheAreaIsHiddenBelowTheAlwaysShownPriority(int priority, bool shown)
    {
        var edge = Item(priority, 35, 35, 2); // the area's local box ends 50 out, this label's at about 50.5
        Pass(1.5f);
        Assert.Equal(shown, edge.isActive);
    }

    [Fact]
    public void GrowingKeepsHiddenLabelsHiddenAndShrinkingReEvaluatesAll()
    {
        var a = Item(10, 0, 0);
        var b = Item(5, 3, 0);
        Pass(1);
        Assert.True(b.isActive);
        Pass(4); // now they overlap
        Assert.False(b.isActive);
        a.Transform.LocalPosition = new Vector3(-20, 0, 0); // out of the way
        Pass(5);
        Assert.False(b.isActive); // growing: hidden stays hidden
        Pass(3);
        Assert.True(b.isActive);  // shrinking: all are candidates again
    }

    [Fact]
    public void APassAtAnUnchangedScaleDoesNothingUnlessAnItemJoined()
    {
        var a = Item(10, 0, 0);
        var c = Item(20, 10, 10);
        Pass(2);
        a.Deactivate();
        Pass(2);
        Assert.False(a.isActive); // a pass would have re-shown it: at an equal scale all are candidates
        var b = Item(3, 10.3f, 10.3f);
        Pass(2);
        Assert.False(b.isActive); // the join forced a pass
        Assert.True(c.isActive);
        Assert.False(a.isActive); // after a join the scale counts as grown: hidden ones stay hidden
    }

    [Fact]
    public void ShowAllActivatesAndScalesEveryItem()
    {
        var a = Item(10, 0, 0);
        var b = Item(5, 0, 0, set: i => i.scaleFactor = 0.5f);
        Pass(3);
        Assert.False(b.isActive);
        _group.SetScale(3, 7, true);
        Assert.True(b.isActive);
        Assert.Equal(new Vector3(2, 2, 2), b.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 3, 3), a.Transform.LocalScale);
    }

    [Theory]
    [InlineData(4f, 7f, 1f, 4f)]
    [InlineData(4f, 7f, 0.5f, 2.5f)]
    [InlineData(4f, 1f, 1f, 4f)]   // a maxScale of 1 gives the same as any other
    [InlineData(1f, 1f, 2f, 1f)]
    public void AnItemsScaleFollowsTheGroupsByItsFactor(float scale, float maxScale, float factor, float expected)
    {
        var item = Item(0, 0, 0, set: i => i.scaleFactor = factor);
        item.SetScale(scale, maxScale);
        Assert.Equal(new Vector3(expected, expected, expected), item.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1.9f, 0f)]
    [InlineData(2f, 0f)]   // exactly the start: the initial position
    [InlineData(3f, 5f)]
    [InlineData(4f, 10f)]  // exactly the end: the offset position
    [InlineData(6f, 10f)]
    public void ShiftingMovesBetweenTheTwoPositionsOverTheScaleRange(float scale, float y)
    {
        var item = Item(0, 0, 0, set: i =>
        {
            i.shiftPosition = true;
            i.initLocalPosition = Vector3.Zero;
            i.offsetPosition = new Vector3(0, 10, 0);
            i.shiftPosStartScale = 2;
            i.shiftPosEndScale = 4;
        });
        _group.ShiftPosition(scale);
        Assert.Equal(y, item.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ASpawnedItemTakesTheGroupsScaleAndAnEmptyFootprintIsReported()
    {
        _group.Transform.LocalScale = new Vector3(2, 2, 2);
        var item = Item(0, 0, 0, 3, i => i.rootLocalScale = Vector3.Zero);
        Assert.Same(_group, item.GroupManager);
        Assert.Equal(new Vector2(6, 6), item.size);
        Assert.Contains(_group.Items, i => i == item);
        Assert.Contains("rootLocalScale", _t.Log.ToString(), StringComparison.Ordinal);

        item.DeSpawn();
        Assert.False(item.isActive);
        Assert.DoesNotContain(_group.Items, i => i == item);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADestroyedItemLeavesItsGroup(bool immediately)
    {
        var a = Item(10, 0, 0);
        var b = Item(20, 10, 10);
        if (immediately) EngineObject.DestroyImmediate(a.GameObject);
        else
        {
            EngineObject.Destroy(a.GameObject);
            _t.Frames(1);
        }
        Assert.Equal(new[] { b }, _group.Items);
        Pass(2);
        Assert.True(b.isActive);
    }

    [Fact]
    public void ItemsStayInPriorityOrderAndJoiningRaisesTheChange()
    {
        int changes = 0;
        _group.OnGroupChange += () => changes++;
        foreach (var p in new[] { 3, 100, 7, 3, 50 }) Item(p, 0, 0);
        Assert.Equal(new[] { 100, 50, 7, 3, 3 }, _group.Items.Select(i => i.priority));
        Assert.Equal(5, changes);
        _group.Add(_group.Items[0]);
        Assert.Equal(5, changes);

        // A priority changed by a script after joining takes its place at the next join.
        _group.Items[^1].priority = 60;
        Item(1, 0, 0);
        Assert.Equal(new[] { 100, 60, 50, 7, 3, 1 }, _group.Items.Select(i => i.priority));
    }

    [Theory]
    [InlineData(1, 1.5f)]
    [InlineData(2, 4f)]
    [InlineData(3, 7f)]
    public void TheGridPassKeepsWhatComparingEveryPairKeeps(int seed, float scale)
    {
        var random = new Random(seed);
        var items = new List<GroupItem>();
        for (int i = 0; i < 300; i++)
            items.Add(Item(random.Next(0, 4) * 40, random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30, 0.3f + random.NextSingle()));
        Pass(scale);

        // The reference: candidates in member order, each dropped by the area or by any earlier one kept.
        var area = _group.GlobalRect;
        var kept = new List<(GroupItem Item, RotateRect Rect)>();
        foreach (var item in _group.Items)
        {
            var r = new RotateRect(new Vector2(item.Transform.Position.X, item.Transform.Position.Z), item.SizeScaled);
            bool low = item.priority < GroupManager.ALWAYS_SHOW_PRIORITY;
            if (low && !area.Contains(r)) continue;
            if (low && kept.Any(k => k.Rect.Overlaps(r))) continue;
            kept.Add((item, r));
        }
        var expected = kept.Select(k => k.Item).ToHashSet();
        Assert.InRange(expected.Count, 20, 290); // the case is neither trivial nor empty
        foreach (var item in items) Assert.Equal(expected.Contains(item), item.isActive);
    }
}
