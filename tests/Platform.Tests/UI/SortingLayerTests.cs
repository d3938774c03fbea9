namespace Platform.Tests.UI;

public sealed class SortingLayerTests : IDisposable
{
    public void Dispose() => SortingLayer.Reset();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Back", -1)]
    [InlineData("Front", 1)]
    [InlineData("Top", 2)]
    [InlineData("Unknown", 0)]
    [InlineData(null, 0)]
    public void LayersSortByTheirPlaceRelativeToDefault(string? name, int value)
    {
        SortingLayer.Define("Back", "Default", "Front", "Top", "Front");
        Assert.Equal(value, SortingLayer.GetLayerValueFromName(name));
    }

    [Fact]
    public void DefaultIsAlwaysInTheTable()
    {
        SortingLayer.Define("A", "B");
        Assert.Equal(new[] { "Default", "A", "B" }, SortingLayer.Layers);
    }
}
