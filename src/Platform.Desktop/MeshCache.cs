/*
 * Keeps one GpuMesh per Mesh and hands it out through Get, which uploads on first sight and
 * otherwise compares version numbers to decide whether to refresh. A refresh rewrites the existing
 * buffers when the layout is unchanged, and else releases everything and uploads again. Meshes
 * with too many vertices go through Split, whose parts each carry a list of source vertices for
 * gathering their data. Sweep and Dispose free the GPU objects, so like the uploads they need the
 * graphics context to be alive.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>One GPU vertex array: at most <see cref="MeshCache.MaxPartVertices"/> vertices, 16-bit indices.</summary>
internal sealed class GpuMeshPart
{
    public uint Vao;
    /// <summary>
    /// Indexed by VertexAttribute value, 0 to 6; a zero entry means the mesh lacks that channel.
    /// </summary>
    public readonly uint[] Buffers = new uint[7];
    public uint Indices;
    public int IndexCount;
    public int VertexCount;
    /// <summary>Source vertex of each part vertex; null when the part is the whole mesh.</summary>
    public int[]? SourceVertices;
}

internal sealed class GpuMesh
{
    public readonly List<GpuMeshPart> Parts = new();
    public int Version = -1;
    public int TopologyVersion = -1;
    /// <summary>
    /// Slot 0 is the positions' version, slots 1 to 4 those of UV channels 0 to 3.
    /// </summary>
    public readonly int[] ChannelVersions = new int[5];
    public int Channels;
    public int LastUsedFrame;
}

/// <summary>
/// GPU copies of meshes, uploaded on first draw and refreshed when the mesh's versions move.
/// A mesh whose vertices do not fit 16-bit indices is split into parts.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>
    /// Local indices then run from 0 to 65534, which fits a ushort.
    /// </summary>
    public const int MaxPartVertices = 65535;
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Keyed by identity, so two meshes with equal content still get separate copies.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();

    /// <summary>
    /// Returns null when there is nothing to draw: no vertices, or less than one triangle. That
    /// path leaves LastUsedFrame alone, so an emptied mesh's old copy ages out in Sweep.
    /// </summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (mesh.VertexCount == 0 || mesh.Triangles.Length < 3) return null;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
            Upload(mesh, gpu);
        }
        else if (gpu.Version != mesh.Version) Refresh(mesh, gpu);
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Frees the copies of destroyed meshes and of meshes not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        // A copy last used in frame 100 survives frame 700 (difference 600) and is freed from
        // frame 701.
        foreach (var (mesh, gpu) in _meshes)
            if (mesh.IsDestroyed || frame - gpu.LastUsedFrame > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            Release(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _evict.Clear();
    }

    /// <summary>
    /// One bit per attribute location present: positions, UV0 and normals give 1 + 2 + 4 = 7. A
    /// changed mask means a buffer is missing or left over, which forces a new upload.
    /// </summary>
    private static int ChannelMask(Mesh m)
    {
        int mask = 1 << (int)VertexAttribute.Position;
        if (m.Normals != null) mask |= 1 << (int)VertexAttribute.Normal;
        if (m.Colors32 != null) mask |= 1 << (int)VertexAttribute.Color;
        for (int ch = 0; ch < 4; ch++)
            if (m.GetUVs(ch) != null) mask |= 1 << (int)UVAttribute(ch);
        return mask;
    }

    /// <summary>
    /// The locations are not consecutive (UV0 is 1, UV1 is 4), so they cannot be computed by adding
    /// the channel.
    /// </summary>
    public static VertexAttribute UVAttribute(int channel) => channel switch
    {
        0 => VertexAttribute.UV0,
        1 => VertexAttribute.UV1,
        2 => VertexAttribute.UV2,
        _ => VertexAttribute.UV3,
    };

    private void Refresh(Mesh mesh, GpuMesh gpu)
    {
        // Writing in place needs one part holding the whole mesh in source order; a split mesh
        // would need its data gathered again for each part.
        if (gpu.TopologyVersion != mesh.TopologyVersion || gpu.Channels != ChannelMask(mesh)
            || gpu.Parts.Count != 1 || gpu.Parts[0].SourceVertices != null)
        {
            Release(gpu);
            Upload(mesh, gpu);
            return;
        }
        // Same vertex count and triangles: rewrite the channels in place.
        var part = gpu.Parts[0];
        Rlgl.EnableVertexArray(part.Vao);
        if (gpu.ChannelVersions[0] != mesh.ChannelVersions[0]) Update(part.Buffers[(int)VertexAttribute.Position], mesh.Vertices);
        for (int ch = 0; ch < 4; ch++)
            if (gpu.ChannelVersions[ch + 1] != mesh.ChannelVersions[ch + 1] && mesh.GetUVs(ch) is { } uv)
                Update(part.Buffers[(int)UVAttribute(ch)], uv);
        // Normals and colours carry no version of their own.
        if (mesh.Normals is { } n) Update(part.Buffers[(int)VertexAttribute.Normal], n);
        if (mesh.Colors32 is { } c) Update(part.Buffers[(int)VertexAttribute.Color], c);
        Rlgl.DisableVertexArray();
        Remember(mesh, gpu);
    }

    private static void Update<T>(uint buffer, T[] data) where T : unmanaged
    {
        // Overwrites from offset 0 without resizing, so the data must not be longer than what the
        // buffer was created with.
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
    }

    private static void Remember(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.TopologyVersion = mesh.TopologyVersion;
        // Copies the values rather than keeping the mesh's array; a shared array would match
        // itself and hide later changes.
        mesh.ChannelVersions.CopyTo(gpu.ChannelVersions, 0);
        gpu.Channels = ChannelMask(mesh);
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        var tris = mesh.Triangles;
        // Whole triangles only: 7 indices give 2 triangles and the last index is dropped.
        int triCount = tris.Length / 3;
        if (mesh.VertexCount <= MaxPartVertices)
        {
            var indices = new ushort[triCount * 3];
            for (int t = 0; t < triCount; t++)
                GpuConvention.WriteTriangle(indices.AsSpan(t * 3, 3), tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2], false);
            gpu.Parts.Add(UploadPart(mesh, null, indices));
        }
        else
        {
            foreach (var (sources, indices) in Split(tris, mesh.VertexCount))
                gpu.Parts.Add(UploadPart(mesh, sources, indices));
        }
        Remember(mesh, gpu);
    }

    /// <summary>Cuts a triangle list into parts that each reference at most <see cref="MaxPartVertices"/> vertices.</summary>
    internal static List<(int[] Sources, ushort[] Indices)> Split(int[] tris, int vertexCount)
    {
        var parts = new List<(int[], ushort[])>();
        // Maps a mesh vertex to its index in the current part, −1 while it is not in it.
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var sources = new List<int>();
        var indices = new List<ushort>();
        Span<ushort> tri = stackalloc ushort[3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Counts the vertices this triangle would add. A corner repeated within it counts
            // once: (5, 5, 9) with neither vertex present adds 2, not 3.
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                bool repeated = (k > 0 && tris[t] == v) || (k > 1 && tris[t + 1] == v);
                if (local[v] < 0 && !repeated) fresh++;
            }
            // Checked before any corner is added, so a triangle never straddles two parts. With
            // 65534 vertices held, one fresh vertex still fits, but two would make 65536 and close
            // the part.
            if (sources.Count + fresh > MaxPartVertices)
            {
                parts.Add((sources.ToArray(), indices.ToArray()));
                // Resets just the entries this part used, which avoids refilling the whole map for
                // every part.
                foreach (var s in sources) local[s] = -1;
                sources.Clear();
                indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (local[v] < 0)
                {
                    local[v] = sources.Count;
                    sources.Add(v);
                }
            }
            GpuConvention.WriteTriangle(tri, local[tris[t]], local[tris[t + 1]], local[tris[t + 2]], false);
            indices.Add(tri[0]);
            indices.Add(tri[1]);
            indices.Add(tri[2]);
        }
        if (indices.Count > 0) parts.Add((sources.ToArray(), indices.ToArray()));
        return parts;
    }

    private static GpuMeshPart UploadPart(Mesh mesh, int[]? sources, ushort[] indices)
    {
        var part = new GpuMeshPart
        {
            SourceVertices = sources,
            VertexCount = sources?.Length ?? mesh.VertexCount,
            IndexCount = indices.Length,
            Vao = Rlgl.LoadVertexArray(),
        };
        // The vertex array records the attribute and index bindings made while it is bound, so
        // everything up to DisableVertexArray must stay inside this bracket.
        Rlgl.EnableVertexArray(part.Vao);
        Attach(part, VertexAttribute.Position, Gather(mesh.Vertices, sources), 3, Rlgl.FLOAT, false);
        if (mesh.Normals is { } n) Attach(part, VertexAttribute.Normal, Gather(n, sources), 3, Rlgl.FLOAT, false);
        // Colours are four bytes, normalised so that the shader reads 0 to 255 as 0 to 1.
        if (mesh.Colors32 is { } c) Attach(part, VertexAttribute.Color, Gather(c, sources), 4, Rlgl.UNSIGNED_BYTE, true);
        for (int ch = 0; ch < 4; ch++)
            if (mesh.GetUVs(ch) is { } uv) Attach(part, UVAttribute(ch), Gather(uv, sources), 2, Rlgl.FLOAT, false);
        fixed (ushort* p = indices) part.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return part;
    }

    private static T[] Gather<T>(T[] all, int[]? sources)
    {
        // An unsplit mesh uploads its own array without a copy. Otherwise sources {4, 0, 7} yield
        // elements 4, 0 and 7 in that order, matching the part's local indices.
        if (sources == null) return all;
        var r = new T[sources.Length];
        for (int i = 0; i < r.Length; i++) r[i] = all[sources[i]];
        return r;
    }

    private static void Attach<T>(GpuMeshPart part, VertexAttribute at, T[] data, int components, int type, bool normalised) where T : unmanaged
    {
        uint index = (uint)at;
        // Loading leaves the buffer bound, and SetVertexAttribute ties the attribute to the bound
        // buffer, so this order matters. Stride 0 means tightly packed.
        fixed (T* p = data) part.Buffers[(int)at] = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute(index, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>
    /// Leaves the GpuMesh empty but reusable: Refresh uploads into the same object, and clearing
    /// Parts keeps freed ids from being unloaded twice.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts)
        {
            foreach (var b in part.Buffers)
                if (b != 0) Rlgl.UnloadVertexBuffer(b);
            if (part.Indices != 0) Rlgl.UnloadVertexBuffer(part.Indices);
            Rlgl.UnloadVertexArray(part.Vao);
        }
        gpu.Parts.Clear();
        gpu.Version = -1;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Release(gpu);
        _meshes.Clear();
    }
}
