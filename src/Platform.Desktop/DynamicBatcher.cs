using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Joins small meshes that share a material into one draw: their vertices are moved to world
/// space on the CPU and streamed into one vertex array. A draw call costs far more than a few
/// hundred vertex transforms under a software GL driver.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    private const int VertexCapacity = 16384;
    private const int IndexCapacity = VertexCapacity * 4;

    private readonly Vector3[] _positions = new Vector3[VertexCapacity];
    private readonly Vector3[] _normals = new Vector3[VertexCapacity];
    private readonly Color32[] _colors = new Color32[VertexCapacity];
    private readonly Vector2[] _uv0 = new Vector2[VertexCapacity];
    private readonly Vector2[] _uv1 = new Vector2[VertexCapacity];
    private readonly ushort[] _indices = new ushort[IndexCapacity];
    // Batches take turns over several buffer sets: rewriting a buffer that a pending draw still
    // reads makes the driver finish that draw first.
    private const int Sets = 8;
    private readonly BatchBuffers[] _sets = new BatchBuffers[Sets];
    private int _next;
    private int _vertexCount, _indexCount;

    public DynamicBatcher()
    {
        for (int i = 0; i < Sets; i++)
            _sets[i] = BatchBuffers.Load(_positions, _normals, _colors, _uv0, _uv1, _indices, VertexCapacity, IndexCapacity, dynamic: true);
    }

    public bool IsEmpty => _vertexCount == 0;

    public bool Fits(Mesh mesh) => _vertexCount + mesh.VertexCount <= VertexCapacity && _indexCount + mesh.Triangles.Length <= IndexCapacity;

    public void Append(Mesh mesh, in Matrix4x4 model, bool mirrored)
    {
        int baseVertex = _vertexCount;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) _positions[baseVertex + i] = Vector3.Transform(verts[i], model);

        if (mesh.Normals is { } normals)
        {
            var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
            for (int i = 0; i < normals.Length; i++)
            {
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                float len = n.Length();
                _normals[baseVertex + i] = len > 1e-12f ? n / len : Vector3.UnitY;
            }
        }
        else Array.Fill(_normals, Vector3.UnitY, baseVertex, verts.Length);

        if (mesh.Colors32 is { } colors) colors.CopyTo(_colors, baseVertex);
        else Array.Fill(_colors, new Color32(255, 255, 255, 255), baseVertex, verts.Length);
        if (mesh.UV is { } uv0) uv0.CopyTo(_uv0, baseVertex);
        else Array.Clear(_uv0, baseVertex, verts.Length);
        if (mesh.UV2 is { } uv1) uv1.CopyTo(_uv1, baseVertex);
        else Array.Clear(_uv1, baseVertex, verts.Length);

        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            GpuConvention.WriteTriangle(_indices.AsSpan(_indexCount, 3), baseVertex + tris[t], baseVertex + tris[t + 1], baseVertex + tris[t + 2], mirrored);
            _indexCount += 3;
        }
        _vertexCount += verts.Length;
    }

    public bool FitsQuads(int vertices) => _vertexCount + vertices <= VertexCapacity && _indexCount + vertices / 2 * 3 <= IndexCapacity;

    /// <summary>A world-space quad (corners bottom-left, bottom-right, top-right, top-left) with its uv rect (u0, v0, u1, v1).</summary>
    public void AppendQuad(ReadOnlySpan<Vector3> corners, Vector4 uv, Color32 color)
    {
        int b = _vertexCount;
        for (int i = 0; i < 4; i++)
        {
            _positions[b + i] = corners[i];
            _normals[b + i] = Vector3.UnitY;
            _colors[b + i] = color;
            _uv1[b + i] = Vector2.Zero;
        }
        _uv0[b] = new Vector2(uv.X, uv.Y);
        _uv0[b + 1] = new Vector2(uv.Z, uv.Y);
        _uv0[b + 2] = new Vector2(uv.Z, uv.W);
        _uv0[b + 3] = new Vector2(uv.X, uv.W);
        WriteTwoSided(b, b + 1, b + 2);
        WriteTwoSided(b, b + 2, b + 3);
        _vertexCount += 4;
    }

    /// <summary>A ribbon of vertex pairs (left, right per point), u along it from 0 to 1.</summary>
    public void AppendStrip(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors)
    {
        int b = _vertexCount, points = vertices.Length / 2;
        for (int i = 0; i < vertices.Length; i++)
        {
            _positions[b + i] = vertices[i];
            _normals[b + i] = Vector3.UnitY;
            _colors[b + i] = colors[i].ToColor32();
            _uv0[b + i] = new Vector2(points > 1 ? (float)(i / 2) / (points - 1) : 0, i % 2);
            _uv1[b + i] = Vector2.Zero;
        }
        for (int p = 0; p + 1 < points; p++)
        {
            int a = b + 2 * p;
            WriteTwoSided(a, a + 1, a + 3);
            WriteTwoSided(a, a + 3, a + 2);
        }
        _vertexCount += vertices.Length;
    }

    // Sprites and ribbons are seen from either side: one winding, drawn with culling off.
    private void WriteTwoSided(int a, int b, int c)
    {
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
    }

    /// <summary>
    /// Draws what was appended with the bound program; returns the draw calls made. With
    /// <paramref name="keep"/> the joined vertices go into buffers of their own that the batch keeps.
    /// </summary>
    public int Flush(BakedBatch? keep = null)
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            return 0;
        }
        if (keep != null)
        {
            var chunk = BatchBuffers.Load(_positions, _normals, _colors, _uv0, _uv1, _indices, _vertexCount, _indexCount, dynamic: false);
            keep.Chunks.Add(chunk);
            chunk.Draw();
        }
        else
        {
            var set = _sets[_next];
            _next = (_next + 1) % Sets;
            set.StreamAndDraw(_positions, _normals, _colors, _uv0, _uv1, _indices, _vertexCount, _indexCount);
        }
        _vertexCount = 0;
        _indexCount = 0;
        return 1;
    }

    public void Dispose()
    {
        foreach (var set in _sets) set.Dispose();
    }
}

/// <summary>A joined draw's vertices kept on the GPU while the batch it was built from stays the same.</summary>
internal sealed unsafe class BakedBatch : IDisposable
{
    public int ContentVersion;
    public int LastFrame;
    public readonly List<BatchBuffers> Chunks = new(1);

    public int Draw()
    {
        foreach (var c in Chunks) c.Draw();
        return Chunks.Count;
    }

    public void Dispose()
    {
        foreach (var c in Chunks) c.Dispose();
        Chunks.Clear();
    }
}

/// <summary>
/// One vertex array over the batcher's five attribute buffers and its index buffer: streamed (sized
/// for the whole arrays, rewritten each flush) or kept (the first vertices and indices, written once).
/// </summary>
internal sealed unsafe class BatchBuffers : IDisposable
{
    private uint _vao, _position, _normal, _color, _uv0, _uv1, _index;
    private int _indexCount;

    public static BatchBuffers Load(Vector3[] positions, Vector3[] normals, Color32[] colors, Vector2[] uv0, Vector2[] uv1, ushort[] indices,
        int vertexCount, int indexCount, bool dynamic)
    {
        var c = new BatchBuffers { _indexCount = indexCount, _vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(c._vao);
        c._position = Buffer(positions, vertexCount, dynamic, VertexAttribute.Position, 3, Rlgl.FLOAT, false);
        c._normal = Buffer(normals, vertexCount, dynamic, VertexAttribute.Normal, 3, Rlgl.FLOAT, false);
        c._color = Buffer(colors, vertexCount, dynamic, VertexAttribute.Color, 4, Rlgl.UNSIGNED_BYTE, true);
        c._uv0 = Buffer(uv0, vertexCount, dynamic, VertexAttribute.UV0, 2, Rlgl.FLOAT, false);
        c._uv1 = Buffer(uv1, vertexCount, dynamic, VertexAttribute.UV1, 2, Rlgl.FLOAT, false);
        fixed (ushort* p = indices) c._index = Rlgl.LoadVertexBufferElement(p, indexCount * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        return c;
    }

    private static uint Buffer<T>(T[] data, int count, bool dynamic, VertexAttribute at, int components, int type, bool normalised) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, count * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute((uint)at, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute((uint)at);
        return id;
    }

    /// <summary>Rewrites the first vertices and indices of streamed buffers and draws them.</summary>
    public void StreamAndDraw(Vector3[] positions, Vector3[] normals, Color32[] colors, Vector2[] uv0, Vector2[] uv1, ushort[] indices,
        int vertexCount, int indexCount)
    {
        Rlgl.EnableVertexArray(_vao);
        Update(_position, positions, vertexCount);
        Update(_normal, normals, vertexCount);
        Update(_color, colors, vertexCount);
        Update(_uv0, uv0, vertexCount);
        Update(_uv1, uv1, vertexCount);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(_index, p, indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    private static void Update<T>(uint buffer, T[] data, int count) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(T), 0);
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_position);
        Rlgl.UnloadVertexBuffer(_normal);
        Rlgl.UnloadVertexBuffer(_color);
        Rlgl.UnloadVertexBuffer(_uv0);
        Rlgl.UnloadVertexBuffer(_uv1);
        Rlgl.UnloadVertexBuffer(_index);
        Rlgl.UnloadVertexArray(_vao);
    }
}
