/*
 * Checks that MeshCache.Split cuts a large triangle list into parts small enough for 16-bit
 * indices without losing, reordering or flipping a triangle. Build makes the list for each case of
 * Meshes; the test then maps every part's local indices back to the original vertex numbers and
 * compares the result with the input.
 */
using Platform.Desktop;

namespace Desktop.Tests;

public class MeshSplitTests
{
    /// <summary>Triangle lists: a strip over many vertices, shared vertices far apart, and degenerate triangles.</summary>
    public static TheoryData<string, int> Meshes() => new()
    {
        { "strip", 200_000 },
        { "strip", MeshCache.MaxPartVertices + 1 },
        { "far apart", 140_000 },
        { "degenerate", 70_000 },
    };

    private static int[] Build(string kind, int vertices)
    {
        var t = new List<int>();
        switch (kind)
        {
            case "strip":
                for (int i = 0; i + 2 < vertices; i++) t.AddRange(new[] { i, i + 1, i + 2 });
                break;
            case "far apart":
                // Corners come from both ends of the vertex range and a scattered third place:
                // with 140,000 vertices, i = 1 gives 1, 139998 and 7919.
                for (int i = 0; i + 1 < vertices / 2; i++) t.AddRange(new[] { i, vertices - 1 - i, (i * 7919) % vertices });
                break;
            default:
                for (int i = 0; i + 1 < vertices; i++) t.AddRange(new[] { i, i, i + 1 });
                break;
        }
        return t.ToArray();
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void PartsFitSixteenBitIndicesAndKeepEveryTriangleWithGpuWinding(string kind, int vertices)
    {
        var tris = Build(kind, vertices);
        var parts = MeshCache.Split(tris, vertices);

        Assert.True(parts.Count >= 2);
        var rebuilt = new List<(int, int, int)>();
        foreach (var (sources, indices) in parts)
        {
            Assert.InRange(sources.Length, 1, MeshCache.MaxPartVertices);
            // A vertex is listed once within a part, though neighbouring parts may both hold it.
            Assert.Equal(sources.Length, sources.Distinct().Count());
            Assert.All(indices, i => Assert.InRange(i, 0, sources.Length - 1));
            for (int i = 0; i < indices.Length; i += 3)
                // The GPU copy lists the corners as a, c, b.
                rebuilt.Add((sources[indices[i]], sources[indices[i + 2]], sources[indices[i + 1]]));
        }
        var original = new List<(int, int, int)>();
        for (int i = 0; i < tris.Length; i += 3) original.Add((tris[i], tris[i + 1], tris[i + 2]));
        // List equality is ordered, so the triangles must also come back in input order,
        // degenerate ones included.
        Assert.Equal(original, rebuilt);
    }
}
