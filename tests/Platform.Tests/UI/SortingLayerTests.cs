/*
 * Checks that sorting layers come before sorting order and depth when transparent items are drawn,
 * and how layer names turn into sortable numbers. The layer table is static, so each test defines
 * the layers it needs and Dispose resets the table to keep one test from affecting the next.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class SortingLayerTests : IDisposable
{
    public void Dispose() => SortingLayer.Reset();

    [Fact]
    public void TransparentItemsDrawBySortingLayerBeforeOrderAndDepth()
    {
        using var t = new TestEngine();
        SortingLayer.Define("Back", "Default", "Front");
        var camera = new GameObject("MainCamera").AddComponent<Camera>();
        var glass = new Material(Shader.Find("Test/Glass")) { RenderQueue = RenderQueue.Transparent };
        void Add(string name, float z, string layer, int order)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = glass;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        }
        // The numbers work against the layers: "back far" has the highest order yet must draw
        // first. The two Front items share an order, so only depth separates them, farther first.
        Add("front near", 4, "Front", -5);
        Add("default high", 20, "Default", 50);
        Add("back far", 30, "Back", 99);
        Add("front far", 10, "Front", -5);
        var list = new DrawList();
        list.Build(t.Engine.Rendering, camera);
        var names = Enumerable.Range(0, list.Order.Length).Select(i => list[i].Renderer.Name);
        Assert.Equal(new[] { "back far", "default high", "front far", "front near" }, names);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Back", -1)]
    [InlineData("Front", 1)]
    [InlineData("Top", 2)]
    [InlineData("Unknown", 0)]
    [InlineData(null, 0)]
    public void LayersSortByTheirPlaceRelativeToDefault(string? name, int value)
    {
        // Default counts as 0, with earlier layers negative and later ones positive. The repeated
        // "Front" keeps its first place, and unknown or null names are treated as Default.
        SortingLayer.Define("Back", "Default", "Front", "Top", "Front");
        Assert.Equal(value, SortingLayer.GetLayerValueFromName(name));
    }

    [Fact]
    public void DefaultIsAlwaysInTheTable()
    {
        SortingLayer.Define("A", "B");
        // A definition without Default gets it put in front, so A and B sort above it.
        Assert.Equal(new[] { "Default", "A", "B" }, SortingLayer.Layers);
    }
}
