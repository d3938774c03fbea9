using System.Numerics;

namespace Platform.Desktop;

/// <summary>One mesh drawn with one material by one camera.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public GpuMesh Gpu;
    public Material Material;
    public GpuShader Shader;
    public Matrix4x4 Model;
    public int Queue;
    public int SortingOrder;
    /// <summary>Place of the renderer's sorting layer in the sorting-layer table.</summary>
    public int SortingLayer;
    /// <summary>View depth of the bounds centre.</summary>
    public float Depth;
    public int Sequence;
    public bool Transparent;
    public bool Mirrored;

    /// <summary>Small meshes with the same material in a row are drawn as one.</summary>
    public readonly bool Batchable =>
        Gpu.Parts.Count == 1 && Gpu.Parts[0].SourceVertices == null && Mesh.VertexCount <= DynamicBatcher.MaxMeshVertices
        && Mesh.GetUVs(2) == null && Mesh.GetUVs(3) == null;
}

/// <summary>
/// Draw order: render queue first; opaque items then by shader, material and mesh (fewer state
/// changes, longer batches); transparent ones by sorting layer and order, then back to front.
/// </summary>
internal sealed class DrawOrder : IComparer<DrawItem>
{
    public static readonly DrawOrder Instance = new();

    public int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if (a.Transparent)
        {
            c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
        }
        else
        {
            c = a.Shader.Id.CompareTo(b.Shader.Id);
            if (c != 0) return c;
            c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            if (c != 0) return c;
            c = a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId);
            if (c != 0) return c;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }
}
