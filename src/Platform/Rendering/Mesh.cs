/*
 * Holds the geometry a renderer draws and builds a few stock shapes. Mesh keeps one array for each
 * kind of vertex data, and the vertex array sets the length the others are checked against, so
 * vertices are assigned first, then triangles, UVs and colours. Each setter raises counters that
 * let a backend see what to upload again. RecalculateBounds and RecalculateNormals derive data
 * from the arrays, and Combine merges several meshes into a new one. Primitives builds its shapes
 * through the same setters and keeps one shared mesh per built-in name.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Triangle mesh data. Any number of vertices (the backend splits what its index size cannot
/// hold). Each channel has its own version so the backend re-uploads only what changed.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// Arrays are stored and handed out by reference, not copied, so writing into one of them
    /// raises no counter until MarkChanged is called.
    /// </summary>
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[]? _normals;
    private Color32[]? _colors;
    /// <summary>
    /// A null entry means that UV channel is not set.
    /// </summary>
    private readonly Vector2[]?[] _uvs = new Vector2[]?[4];

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>Bumped by every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count or the triangles change (full re-upload).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>
    /// A value assigned here lasts until the vertices are set again, RecalculateBounds runs or the
    /// mesh is cleared; assigning it raises no version.
    /// </summary>
    public Bounds Bounds { get; set; }

    /// <summary>Meshes that never change may let the backend drop the CPU copy (not done headless).</summary>
    public bool IsReadable { get; set; } = true;

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Assign this before the triangles and the other channels, whose setters check against the
    /// current vertex count.
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            bool countChanged = value.Length != _vertices.Length;
            _vertices = value ?? Array.Empty<Vector3>();
            // With an unchanged count, a non-empty mesh only has its position entry in
            // ChannelVersions raised, by RecalculateBounds below, so moving vertices does not
            // count as a topology change.
            if (countChanged) TopologyVersion++;
            Version++;
            RecalculateBounds();
        }
    }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so
            // one comparison rejects both ends of the range.
            foreach (var i in _triangles)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("A triangle index is outside the vertex array.");
            TopologyVersion++;
            Version++;
        }
    }

    /// <summary>
    /// Normals and colours have no entry in ChannelVersions; a change to them shows only in
    /// Version.
    /// </summary>
    public Vector3[]? Normals { get => _normals; set { _normals = CheckLength(value); Version++; } }
    public Color32[]? Colors32 { get => _colors; set { _colors = CheckLength(value); Version++; } }

    /// <summary>
    /// Converts on every access: each read builds a new array, so editing the result does not touch
    /// the mesh. Writing goes through Colors32, which checks the length and raises the version.
    /// </summary>
    public Color[]? Colors
    {
        get => _colors == null ? null : Array.ConvertAll(_colors, static c => c.ToColor());
        set => Colors32 = value == null ? null : Array.ConvertAll(value, static c => c.ToColor32());
    }

    public Vector2[]? UV { get => _uvs[0]; set => SetUVs(0, value); }
    public Vector2[]? UV2 { get => _uvs[1]; set => SetUVs(1, value); }
    public Vector2[]? UV3 { get => _uvs[2]; set => SetUVs(2, value); }
    public Vector2[]? UV4 { get => _uvs[3]; set => SetUVs(3, value); }

    /// <summary>UV channel 0 to 3.</summary>
    public Vector2[]? GetUVs(int channel) => _uvs[channel];

    public void SetUVs(int channel, Vector2[]? uvs)
    {
        if (channel is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(channel));
        _uvs[channel] = CheckLength(uvs);
        // Entry 0 belongs to the positions, so UV channels sit one higher: channel 2 raises entry
        // 3.
        ChannelVersions[channel + 1]++;
        Version++;
    }

    /// <summary>Per-channel versions: 0 positions, 1–4 UV channels (lets the backend re-upload one channel).</summary>
    public int[] ChannelVersions { get; } = new int[5];

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _normals = null;
        _colors = null;
        Array.Clear(_uvs);
        Bounds = default;
        TopologyVersion++;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starting from the first vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it.
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
        ChannelVersions[0]++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        // Stops before an incomplete last triple, so one or two leftover indices are ignored.
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise front faces seen from the normal side (left-handed).
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger triangles weigh more in the normal of a vertex they share.
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        // A vertex with no triangles, or whose face normals cancel out, has a zero sum that cannot
        // be normalised and gets straight up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged()
    {
        // The bounds are not recomputed here; after moving vertices in place, call
        // RecalculateBounds as well.
        Version++;
        ChannelVersions[0]++;
    }

    /// <summary>
    /// Null passes, meaning the channel is absent; any other array must have exactly one entry per
    /// vertex.
    /// </summary>
    private T[]? CheckLength<T>(T[]? a)
    {
        if (a != null && a.Length != _vertices.Length) throw new ArgumentException($"The array has {a.Length} entries but the mesh has {_vertices.Length} vertices.");
        return a;
    }

    /// <summary>Appends meshes into one, each moved by its matrix (row-vector convention).</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        // The first pass sizes the arrays and finds out whether any part has colours; the second
        // fills them. Only positions, triangles, the first UV channel and colours are carried
        // over, so a caller that needs normals must recalculate them on the result.
        int vCount = 0, tCount = 0;
        bool colours = false;
        foreach (var (m, _) in parts)
        {
            vCount += m.VertexCount;
            tCount += m.Triangles.Length;
            colours |= m.Colors32 != null;
        }
        var verts = new Vector3[vCount];
        var tris = new int[tCount];
        var uv = new Vector2[vCount];
        var cols = colours ? new Color32[vCount] : null;
        int vo = 0, to = 0;
        foreach (var (m, x) in parts)
        {
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts[vo + i] = Vector3.Transform(m.Vertices[i], x);
                if (m.UV != null) uv[vo + i] = m.UV[i];
                // Once one part has colours the whole result does, so parts without them are
                // filled with white.
                if (cols != null) cols[vo + i] = m.Colors32?[i] ?? new Color32(255, 255, 255);
            }
            // Indices shift by the vertices already written: after a 4-vertex part, index 2 of the
            // next becomes 6.
            for (int i = 0; i < m.Triangles.Length; i++) tris[to + i] = m.Triangles[i] + vo;
            vo += m.VertexCount;
            to += m.Triangles.Length;
        }
        // Initialisers run in the order written, so Vertices must stay first for the checks on
        // Triangles and UV to pass.
        var mesh = new Mesh(name) { Vertices = verts, Triangles = tris, UV = uv };
        if (cols != null) mesh.Colors32 = cols;
        return mesh;
    }
}

/// <summary>Meshes every project has: reached as assets "builtin/Quad", "builtin/Plane", "builtin/Cube".</summary>
public static class Primitives
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    public static Mesh? Get(string name)
    {
        // Building under the lock means concurrent callers get the same instance. That mesh is
        // shared, so a change made to it reaches everyone who asked for the name; calling Quad,
        // Plane or Cube directly gives a fresh one.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var m)) return m;
            m = name switch
            {
                "Quad" => Quad(),
                "Plane" => Plane(10, 10, 10),
                "Cube" => Cube(),
                _ => null,
            };
            if (m != null) Cache[name] = m;
            return m;
        }
    }

    /// <summary>A 1×1 quad in the x–y plane facing −z (towards a default camera behind it).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A grid in the x–z plane facing +y.</summary>
    public static Mesh Plane(float width, float depth, int cells)
    {
        // Vertices are one more than cells along each side: 10 cells give 11 × 11 = 121 vertices
        // and 200 triangles.
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            v[z * n + x] = new Vector3((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * depth);
            uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells);
        }
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            // Here b is one row further along z and d one step along x. With 10 cells the first
            // square has a = 0, b = 11, c = 12, d = 1, and the order a, b, c makes the normal
            // point to +y.
            int a = z * n + x, b = a + n, c = b + 1, d = a + 1;
            t.AddRange(new[] { a, b, c, a, c, d });
        }
        var m = new Mesh("Plane") { Vertices = v };
        m.Triangles = t.ToArray();
        m.UV = uv;
        m.RecalculateNormals();
        return m;
    }

    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Adds one face with normal n, up u and right r. The cross product of u and r must equal
        // n, or the winding and the computed normal point inwards; for the first face, Y × X = -Z.
        // Each face has its own four vertices, 24 in all, so RecalculateNormals does not smooth
        // across the edges and each side shows the full UV square.
        void Face(Vector3 n, Vector3 u, Vector3 r)
        {
            int i = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - r * 0.5f - u * 0.5f);
            verts.Add(c - r * 0.5f + u * 0.5f);
            verts.Add(c + r * 0.5f + u * 0.5f);
            verts.Add(c + r * 0.5f - u * 0.5f);
            uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX);
        var m = new Mesh("Cube") { Vertices = verts.ToArray() };
        m.Triangles = tris.ToArray();
        m.UV = uvs.ToArray();
        m.RecalculateNormals();
        return m;
    }
}
