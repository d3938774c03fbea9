/*
 * Loads an asset with integer vectors, a base64 byte array and a colour from JSON, and checks that
 * malformed values are logged. GridAsset is the target type and is registered once in the static
 * constructor, before Resources.Load needs it. A last test checks the colour parser directly.
 */
using Platform;

namespace Platform.Tests;

public sealed class GridAsset : ScriptableObject
{
    public Vector2Int size;
    public Vector3Int[] cells = Array.Empty<Vector3Int>();
    public byte[] bytes = Array.Empty<byte>();
    public Color tint;
}

public sealed class GridDataTests : IDisposable
{
    private readonly TestEngine _t = new();

    static GridDataTests() => TypeRegistry.Register<GridAsset>();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Integer_vectors_base64_bytes_and_named_colours_load_from_data()
    {
        // The cast wraps at 256, and since 7 is odd the 600 entries cover every byte value.
        var bytes = Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray();
        _t.WriteResource("Grid.asset.json",
            $$"""{"type": "GridAsset", "size": [400, 300], "cells": [[1, 2, 3], [-4, 5, 255]], "bytes": "{{Convert.ToBase64String(bytes)}}", "tint": "orange"}""");
        var asset = Resources.Load<GridAsset>("Grid")!;
        Assert.Equal(new Vector2Int(400, 300), asset.size);
        Assert.Equal([new Vector3Int(1, 2, 3), new Vector3Int(-4, 5, 255)], asset.cells);
        Assert.Equal(bytes, asset.bytes);
        // Orange is 255, 165, 0 with full alpha.
        Assert.Equal(new Color(1, 165 / 255f, 0, 1), asset.tint);
        Assert.Empty(_t.ErrorLines());
    }

    [Theory]
    [InlineData("\"size\": [1.5, 2]")]
    [InlineData("\"size\": [1]")]
    [InlineData("\"bytes\": \"not base64!\"")]
    [InlineData("\"tint\": \"ultraviolet\"")]
    public void Malformed_grid_values_are_reported(string field)
    {
        // The cases are a fraction in an integer vector, a missing component, text that is not
        // base64 and an unknown colour name.
        _t.WriteResource("Bad.asset.json", $$"""{"type": "GridAsset", {{field}}}""");
        Resources.Load<GridAsset>("Bad");
        Assert.NotEmpty(_t.ErrorLines());
    }

    [Theory]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("Grey", 128, 128, 128, 255)]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        // Rows with a channel above 1 are read as 0 to 255, the others as 0 to 1. In short hex
        // forms each digit is doubled, so the 8 in #0F08 becomes 88, which is 136.
        float scale = r > 1 || g > 1 || b > 1 || a > 1 ? 255f : 1f;
        Assert.Equal(new Color(r / scale, g / scale, b / scale, a / scale).ToColor32(), c.ToColor32());
    }
}
