using System.Numerics;

namespace Platform;

/// <summary>One mesh drawn with one material by one camera.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    /// <summary>The shader it is drawn with: the material's, or the camera's replacement.</summary>
    public Shader Shader;
    public Matrix4x4 Model;
    public int Queue;
    public int SortingOrder;
    /// <summary>View depth of the bounds centre.</summary>
    public float Depth;
    public bool Transparent;
    /// <summary>The model matrix mirrors space (turns the triangles' winding).</summary>
    public bool Mirrored;
    /// <summary>Small enough to be joined with its neighbours of the same material into one draw.</summary>
    public bool Batchable;
    internal int TransformVersion;
}

/// <summary>Consecutive items in draw order that share a material and are joined into one draw, or a single item.</summary>
public readonly struct DrawRun
{
    internal DrawRun(int start, int count, StaticBatch? batch)
    {
        Start = start;
        Count = count;
        Batch = batch;
    }

    /// <summary>First position in <see cref="DrawList.Order"/>.</summary>
    public int Start { get; }
    public int Count { get; }
    /// <summary>The joined draw's cache entry; null for an item drawn on its own.</summary>
    public StaticBatch? Batch { get; }
}

/// <summary>
/// A joined draw remembered across frames: the meshes, their versions and the transform versions
/// it was built from. A backend may keep the joined vertices while the batch stays the same.
/// </summary>
public sealed class StaticBatch
{
    private static int _nextId;
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private int[] _meshVersions = Array.Empty<int>();
    private int[] _transformVersions = Array.Empty<int>();
    private bool[] _mirrored = Array.Empty<bool>();
    private int _count = -1;

    internal StaticBatch(Material material) => Material = material;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public Material Material { get; }

    /// <summary>Moves on whenever what the batch holds changes.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Frames in a row the batch has been drawn unchanged (0 in the frame it changed).</summary>
    public int UnchangedFrames { get; private set; }

    /// <summary>Worth keeping on the GPU: unchanged for a couple of frames.</summary>
    public bool IsStatic => UnchangedFrames >= 2;

    internal int LastFrame;

    /// <summary>Compares the run with what the batch held last frame and takes it over.</summary>
    internal void Update(DrawItem[] items, int[] order, int start, int count, int frame)
    {
        LastFrame = frame;
        bool same = count == _count;
        for (int k = 0; same && k < count; k++)
        {
            ref readonly var item = ref items[order[start + k]];
            same = ReferenceEquals(_meshes[k], item.Mesh) && _meshVersions[k] == item.Mesh.Version
                && _transformVersions[k] == item.TransformVersion && _mirrored[k] == item.Mirrored;
        }
        if (same)
        {
            if (UnchangedFrames < int.MaxValue) UnchangedFrames++;
            return;
        }
        if (_meshes.Length < count)
        {
            int size = Math.Max(count, _meshes.Length * 2);
            _meshes = new Mesh[size];
            _meshVersions = new int[size];
            _transformVersions = new int[size];
            _mirrored = new bool[size];
        }
        for (int k = 0; k < count; k++)
        {
            ref readonly var item = ref items[order[start + k]];
            _meshes[k] = item.Mesh;
            _meshVersions[k] = item.Mesh.Version;
            _transformVersions[k] = item.TransformVersion;
            _mirrored[k] = item.Mirrored;
        }
        Array.Clear(_meshes, count, _count > count ? _count - count : 0);
        _count = count;
        ContentVersion++;
        UnchangedFrames = 0;
    }
}

/// <summary>
/// What one camera draws, decided headless: the renderers it sees (culling mask and frustum), the
/// mesh items sorted by render queue (opaque ones by shader, material and mesh; transparent ones by
/// sorting layer and order, then back to front), cut into runs of joined draws, and its text.
/// </summary>
public sealed class DrawList
{
    /// <summary>Largest mesh that is joined with others.</summary>
    public const int MaxBatchVertices = 300;
    private const int EvictBatchesAfterFrames = 120;

    private static readonly Comparison<SortKey> KeyOrder = static (a, b) =>
    {
        int c = a.A.CompareTo(b.A);
        if (c != 0) return c;
        c = a.B.CompareTo(b.B);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<Renderer> _visible = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<(Renderer Renderer, float Depth, int Sequence)> _quadItems = new();
    private Renderer[] _quads = new Renderer[16];
    private readonly Dictionary<Material, List<StaticBatch>> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, int> _batchUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _evict = new();
    private DrawItem[] _items = new DrawItem[64];
    private SortKey[] _keys = new SortKey[64];
    private int[] _order = new int[64];
    private DrawRun[] _runs = new DrawRun[16];
    private int _count, _runCount, _frame;
    private int _lastCount = -1;

    private struct SortKey
    {
        public ulong A, B;
        public int Sequence;
    }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>Positions in <see cref="Items"/> in draw order.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    public ReadOnlySpan<DrawRun> Runs => _runs.AsSpan(0, _runCount);

    /// <summary>Visible text, in the order the renderers were enabled.</summary>
    public ReadOnlySpan<TextMesh> Texts => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_texts);

    /// <summary>Visible sprites and line renderers in draw order: by sorting order, then back to front; drawn after the meshes.</summary>
    public ReadOnlySpan<Renderer> Quads => _quads.AsSpan(0, _quadItems.Count);

    public ref readonly DrawItem this[int orderIndex] => ref _items[_order[orderIndex]];

    /// <summary>The backend's frame in which it last used this list.</summary>
    public int LastFrame { get; set; }

    /// <summary>Rebuilds the list for <paramref name="camera"/> from the world's renderers.</summary>
    public void Build(RenderWorld world, Camera camera)
    {
        _frame++;
        _count = 0;
        _runCount = 0;
        _texts.Clear();
        _quadItems.Clear();
        world.Visible(camera, _visible);
        var view = camera.WorldToCameraMatrix;
        // A camera with a replacement shader draws meshes only.
        bool replacing = camera.ReplacementShader != null;
        foreach (var renderer in _visible)
        {
            if (replacing && renderer is not MeshRenderer) continue;
            if (renderer is SpriteRenderer or LineRenderer)
            {
                _quadItems.Add((renderer, Vector3.Transform(renderer.Bounds.Center, view).Z, _quadItems.Count));
                continue;
            }
            if (renderer is TextMesh text)
            {
                _texts.Add(text);
                continue;
            }
            if (renderer is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            if (mesh.VertexCount == 0 || mesh.Triangles.Length < 3) continue;
            var transform = mr.Transform;
            var model = transform.LocalToWorldMatrix;
            float depth = Vector3.Transform(mr.Bounds.Center, view).Z;
            bool mirrored = IsMirrored(model);
            bool batchable = mesh.VertexCount <= MaxBatchVertices && mesh.GetUVs(2) == null && mesh.GetUVs(3) == null;
            // Materials beyond the first draw the mesh again, one pass each.
            foreach (var material in mr.sharedMaterials)
            {
                if (material == null) continue;
                var shader = replacing ? camera.ShaderFor(material) : material.Shader;
                if (shader == null) continue;
                if (_count == _items.Length) Grow();
                int queue = material.RenderQueue;
                bool transparent = material.IsTransparent || shader.Blend != ShaderBlend.Off;
                _items[_count] = new DrawItem
                {
                    Renderer = mr,
                    Mesh = mesh,
                    Material = material,
                    Shader = shader,
                    Model = model,
                    Queue = queue,
                    SortingOrder = mr.sortingOrder,
                    Depth = depth,
                    Transparent = transparent,
                    Mirrored = mirrored,
                    Batchable = batchable,
                    TransformVersion = transform.Version,
                };
                _keys[_count] = transparent
                    ? new SortKey { A = Pack(queue * 256 + 128 + Math.Clamp(SortingLayer.GetLayerValueFromName(mr.sortingLayerName), -127, 127), mr.sortingOrder), B = (ulong)Descending(depth) << 32, Sequence = _count }
                    : new SortKey { A = Pack(queue, shader.InstanceId), B = (ulong)(uint)material.InstanceId << 32 | (uint)mesh.InstanceId, Sequence = _count };
                _count++;
            }
        }
        SortItems();
        SortQuads();
        CutRuns();
        EvictUnusedBatches();
    }

    /// <summary>Fills the draw order; a scene that did not change keeps last frame's order, checked in one pass.</summary>
    private void SortItems()
    {
        if (_count == _lastCount && StillSorted()) return;
        var keys = _keys.AsSpan(0, _count);
        keys.Sort(KeyOrder);
        for (int i = 0; i < _count; i++) _order[i] = keys[i].Sequence;
        _lastCount = _count;
    }

    private bool StillSorted()
    {
        for (int i = 1; i < _count; i++)
            if (KeyOrder(_keys[_order[i - 1]], _keys[_order[i]]) >= 0) return false;
        return true;
    }

    private void CutRuns()
    {
        _batchUse.Clear();
        for (int i = 0; i < _count;)
        {
            ref readonly var item = ref _items[_order[i]];
            int end = i + 1;
            if (item.Batchable)
                while (end < _count && _items[_order[end]].Batchable && ReferenceEquals(_items[_order[end]].Material, item.Material)) end++;
            StaticBatch? batch = null;
            if (end - i >= 2)
            {
                batch = BatchFor(item.Material);
                batch.Update(_items, _order, i, end - i, _frame);
            }
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new DrawRun(i, end - i, batch);
            i = end;
        }
    }

    /// <summary>The material's next batch of this frame: the n-th run of a material reuses its n-th batch of last frame.</summary>
    private StaticBatch BatchFor(Material material)
    {
        if (!_batches.TryGetValue(material, out var list))
        {
            list = new List<StaticBatch>(1);
            _batches[material] = list;
        }
        int n = _batchUse.GetValueOrDefault(material);
        _batchUse[material] = n + 1;
        if (n == list.Count) list.Add(new StaticBatch(material));
        return list[n];
    }

    private void EvictUnusedBatches()
    {
        if (_frame % EvictBatchesAfterFrames != 0) return;
        foreach (var (material, list) in _batches)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (_frame - list[i].LastFrame > EvictBatchesAfterFrames) list.RemoveAt(i);
            if (list.Count == 0) _evict.Add(material);
        }
        foreach (var m in _evict) _batches.Remove(m);
        _evict.Clear();
    }

    private sealed class QuadOrder : IComparer<(Renderer Renderer, float Depth, int Sequence)>
    {
        public static readonly QuadOrder Instance = new();

        public int Compare((Renderer Renderer, float Depth, int Sequence) a, (Renderer Renderer, float Depth, int Sequence) b)
        {
            int c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private void SortQuads()
    {
        _quadItems.Sort(QuadOrder.Instance);
        if (_quads.Length < _quadItems.Count) _quads = new Renderer[Math.Max(_quadItems.Count, _quads.Length * 2)];
        for (int i = 0; i < _quadItems.Count; i++) _quads[i] = _quadItems[i].Renderer;
    }

    private void Grow()
    {
        int size = _items.Length * 2;
        Array.Resize(ref _items, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
    }

    private static ulong Pack(int high, int low) => (ulong)(uint)(high ^ int.MinValue) << 32 | (uint)(low ^ int.MinValue);

    /// <summary>A key that orders larger depths first.</summary>
    private static uint Descending(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ~ascending;
    }

    /// <summary>True when the matrix mirrors space (turns clockwise triangles counter-clockwise).</summary>
    public static bool IsMirrored(in Matrix4x4 m)
    {
        float det3 = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                   - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                   + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        return det3 < 0;
    }
}
