using System.Numerics;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;

namespace Game.Services.MapService
{
    /// <summary>
    /// A chunk overlay that merges equal tiles into rectangles on a worker: runs along a row, then runs
    /// of equal width stacked over rows. Subclasses pick the tiles (<see cref="ExcludeNodeInfo"/>) and
    /// turn the rectangles into a mesh (<see cref="RecalculateMesh"/>).
    /// </summary>
    public class MergedChunkMesh : ChunkMesh
    {
        public bool isMerged;
        public int maxFixedUvIndexForMerge = 4;
        public short[]? IndexArray;

        /// <summary>One tile or merged rectangle.</summary>
        public class NodeData
        {
            public int Row, Col;
            public float StartX, StartY;
            public int UvIndex;
            public int FixedUvIndex;
            public int XCount = 1, YCount = 1;
            public bool isMerge;
            public bool HasTop, HasDown, HasLeft, HasRight, HasLeftTop, HasLeftDown, HasRightTop, HasRightDown;

            public NodeData(int row, int col, float startX, float startY, int uvIndex)
            {
                Row = row;
                Col = col;
                StartX = startX;
                StartY = startY;
                UvIndex = uvIndex;
            }
        }

        /// <summary>What one build reads, captured on the main thread when it starts.</summary>
        public sealed class BuildInput
        {
            public int ChunkRow, ChunkCol, ChunkSize, MapSize;
            public float TileWidth;
            public ByteArray? Bytes;
            public short[]? Cells;
            public TextureAsset? Atlas;
            public ChunkMeshManager? Manager;

            /// <summary>The cell value of a tile: the byte grid, else the index map, else 0; 0 outside the map.</summary>
            public int Cell(int row, int col)
            {
                if ((uint)row >= (uint)MapSize || (uint)col >= (uint)MapSize) return 0;
                int g = col + row * MapSize;
                if (Bytes != null) return g < Bytes.Length ? Bytes.GetValue(g) : 0;
                if (Cells != null) return g < Cells.Length ? Cells[g] : 0;
                return 0;
            }

            /// <summary>Whether a neighbour lies inside the map and holds <paramref name="value"/>.</summary>
            public bool Same(int row, int col, int value) =>
                (uint)row < (uint)MapSize && (uint)col < (uint)MapSize && Cell(row, col) == value;

            public Color ColorOf(int id, Color fallback) =>
                Manager != null && Manager.TryGetLeagueColor(id, out var c) ? c : fallback;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            GenerateMeshAsync();
        }

        protected BuildInput Capture() => new()
        {
            ChunkRow = chunkRow, ChunkCol = chunkCol, ChunkSize = chunkSize, MapSize = mapSize, TileWidth = tileWidth,
            Bytes = byteArray, Cells = IndexArray, Atlas = textureAsset, Manager = chunkManager,
        };

        public override Mesh? GenerateMesh()
        {
            SupersedeBuilds();
            return LoadMesh(Capture())?.Invoke();
        }

        public override void GenerateMeshAsync()
        {
            if (!GameObject.ActiveInHierarchy) return;
            var input = Capture();
            RunBuild(_ => LoadMesh(input), static make => make?.Invoke());
        }

        /// <summary>Keeps the tile (true) or drops it; may set the node's variant and neighbour flags. The base keeps every tile.</summary>
        protected virtual bool ExcludeNodeInfo(BuildInput input, int row, int col, NodeData node, int uvIndex) => true;

        /// <summary>The function that makes the mesh of the nodes on the main thread; the base makes none.</summary>
        protected virtual Func<Mesh?>? RecalculateMesh(BuildInput input, List<NodeData> nodes) => null;

        /// <summary>Collects and merges the nodes of the chunk (on a worker) and returns the mesh-making function.</summary>
        public Func<Mesh?>? LoadMesh(BuildInput input) => RecalculateMesh(input, CollectNodes(input));

        internal List<NodeData> CollectNodes(BuildInput input)
        {
            int cs = input.ChunkSize;
            var rows = new List<NodeData>[Math.Max(cs, 0)];
            for (int i = 0; i < rows.Length; i++) rows[i] = new List<NodeData>();
            // The index map's writers hold this guard; no cell is read while a job writes.
            object? guard = input.Bytes == null && input.Cells != null ? ChunkIndexArray.GuardOf(input.Cells) : null;
            if (guard != null) Monitor.Enter(guard);
            try { WalkCells(input, rows); }
            finally { if (guard != null) Monitor.Exit(guard); }
            return MergeRows(rows, cs);
        }

        private void WalkCells(BuildInput input, List<NodeData>[] rows)
        {
            int cs = input.ChunkSize, r0 = input.ChunkRow * cs, c0 = input.ChunkCol * cs;
            float tw = input.TileWidth;
            NodeData? prev = null;
            for (int r = r0; r < r0 + cs; r++)
                for (int b = 0; b < cs; b++)
                {
                    int c = c0 + b;
                    int value = input.Cell(r, c);
                    if (value <= 0) { prev = null; continue; }
                    int uvIndex = value - 1;
                    var node = new NodeData(r, c, tw * b, tw * (cs + r0 - r - 1), uvIndex);
                    if (!ExcludeNodeInfo(input, r, c, node, uvIndex)) { prev = null; continue; }
                    if (isMerged && prev != null && node.FixedUvIndex < maxFixedUvIndexForMerge && prev.Row == node.Row && prev.UvIndex == node.UvIndex)
                        prev.XCount++;
                    else
                    {
                        rows[r - r0].Add(node);
                        prev = node;
                    }
                    if (node.FixedUvIndex >= maxFixedUvIndexForMerge) prev = null;
                }
        }

        private List<NodeData> MergeRows(List<NodeData>[] rows, int cs)
        {
            var output = new List<NodeData>();
            for (int ri = 0; ri < rows.Length; ri++)
                foreach (var n in rows[ri])
                {
                    if (n.isMerge) continue;
                    output.Add(n);
                    n.isMerge = isMerged;
                    if (n.FixedUvIndex > 3 || !isMerged) continue;
                    for (int rj = ri + 1; rj < cs; rj++)
                    {
                        if (rows[rj].Count == 0) break;
                        NodeData? match = null;
                        foreach (var m in rows[rj])
                            if (!m.isMerge && m.FixedUvIndex <= 3 && m.StartX == n.StartX && m.XCount == n.XCount && m.UvIndex == n.UvIndex)
                            {
                                match = m;
                                break;
                            }
                        if (match == null) break;
                        n.YCount++;
                        match.isMerge = true;
                    }
                }
            return output;
        }

        /// <summary>The node's rectangle: lower-left (x0, y0) and upper-right (x1, y1).</summary>
        protected static (float X0, float Y0, float X1, float Y1) Rect(NodeData n, float tw)
        {
            float x0 = n.StartX, y0 = n.StartY - (n.YCount - 1) * tw;
            return (x0, y0, x0 + tw * n.XCount, y0 + tw * n.YCount);
        }

        /// <summary>Appends the rectangle's corners (x0,y0), (x0,y1), (x1,y1), (x1,y0) and its two triangles.</summary>
        protected static void AppendQuad(List<Vector3> vertices, List<int> triangles, NodeData n, float tw)
        {
            var (x0, y0, x1, y1) = Rect(n, tw);
            AppendQuadTriangles(triangles, AppendCorners(vertices, x0, y0, x1, y1));
        }

        /// <summary>Appends the corners (x0,y0), (x0,y1), (x1,y1), (x1,y0) and returns the index of the first.</summary>
        protected static int AppendCorners(List<Vector3> vertices, float x0, float y0, float x1, float y1)
        {
            int b = vertices.Count;
            vertices.Add(new Vector3(x0, y0, 0));
            vertices.Add(new Vector3(x0, y1, 0));
            vertices.Add(new Vector3(x1, y1, 0));
            vertices.Add(new Vector3(x1, y0, 0));
            return b;
        }

        /// <summary>The two triangles (b, b+1, b+2) and (b, b+2, b+3) of the quad whose corners start at <paramref name="b"/>.</summary>
        protected static void AppendQuadTriangles(List<int> triangles, int b)
        {
            triangles.Add(b); triangles.Add(b + 1); triangles.Add(b + 2);
            triangles.Add(b); triangles.Add(b + 2); triangles.Add(b + 3);
        }

        /// <summary>One texture repeat per tile over the rectangle.</summary>
        protected static void AppendRepeatUv(List<Vector2> uv, NodeData n)
        {
            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(0, n.YCount));
            uv.Add(new Vector2(n.XCount, n.YCount));
            uv.Add(new Vector2(n.XCount, 0));
        }

        /// <summary>
        /// The neighbour pattern of a tile (L = the variant numbers): sides first, the four corners when
        /// every side is same. Returns false only when <paramref name="dropSurrounded"/> and all eight are same.
        /// </summary>
        internal static bool Classify(BuildInput input, int row, int col, NodeData node, int uvIndex, int[] levels, bool dropSurrounded)
        {
            int v = uvIndex + 1;
            bool top = input.Same(row - 1, col, v), down = input.Same(row + 1, col, v);
            bool left = input.Same(row, col - 1, v), right = input.Same(row, col + 1, v);
            bool lt = false, rt = false, ld = false, rd = false;
            int variant = 0;
            int L(int i) => i < levels.Length ? levels[i] : 0;
            if (top && down && left && right)
            {
                lt = input.Same(row - 1, col - 1, v);
                rt = input.Same(row - 1, col + 1, v);
                ld = input.Same(row + 1, col - 1, v);
                rd = input.Same(row + 1, col + 1, v);
                if (dropSurrounded && lt && rt && ld && rd) return false;
                variant = !rd ? L(11) : !ld ? L(10) : !rt ? L(9) : !lt ? L(8) : 0;
            }
            if (variant == 0)
            {
                variant = (top, down, left, right) switch
                {
                    (false, true, true, true) => L(0),
                    (true, false, true, true) => L(1),
                    (true, true, false, true) => L(2),
                    (true, true, true, false) => L(3),
                    (false, true, false, true) => L(4),
                    (false, true, true, false) => L(5),
                    (true, false, false, true) => L(6),
                    (true, false, true, false) => L(7),
                    _ => 0,
                };
            }
            if (!dropSurrounded && variant == 0 && top && down && left && right && lt && rt && ld && rd) variant = L(12);
            node.FixedUvIndex = variant;
            node.HasTop = top; node.HasDown = down; node.HasLeft = left; node.HasRight = right;
            node.HasLeftTop = lt; node.HasRightTop = rt; node.HasLeftDown = ld; node.HasRightDown = rd;
            return true;
        }

        internal static Mesh MakeMesh(List<Vector3> vertices, List<int> triangles, List<Vector2>? uv = null, List<Vector2>? uv2 = null,
            List<Color>? colors = null, List<Vector2>? uv3 = null, List<Vector2>? uv4 = null)
        {
            var mesh = new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
            if (uv != null) mesh.UV = uv.ToArray();
            if (uv2 != null) mesh.UV2 = uv2.ToArray();
            if (uv3 != null) mesh.UV3 = uv3.ToArray();
            if (uv4 != null) mesh.UV4 = uv4.ToArray();
            if (colors != null) mesh.Colors = colors.ToArray();
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            return mesh;
        }
    }

    /// <summary>Re-maps a mesh's texture coordinates to texture quadrants, one code per quad.</summary>
    public class ExploreMeshChange : MonoBehaviour
    {
        public Mesh? _mesh;

        protected override void Awake()
        {
            foreach (var f in GameObject.GetComponentsInChildren<MeshFilter>())
                if (f.sharedMesh != null) { _mesh = f.sharedMesh; break; }
        }

        /// <summary>Codes 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right quadrant; other codes add nothing.</summary>
        public void ChangeMesh(int[] codes)
        {
            if (_mesh == null) return;
            var uvs = new List<Vector2>(codes.Length * 4);
            foreach (var code in codes)
            {
                (float u, float v) = code switch { 0 => (0f, 0.5f), 1 => (0.5f, 0.5f), 2 => (0f, 0f), 3 => (0.5f, 0f), _ => (-1f, -1f) };
                if (u < 0) continue;
                uvs.Add(new Vector2(u, v));
                uvs.Add(new Vector2(u, v + 0.5f));
                uvs.Add(new Vector2(u + 0.5f, v + 0.5f));
                uvs.Add(new Vector2(u + 0.5f, v));
            }
            if (uvs.Count != _mesh.VertexCount)
            {
                Debug.LogError($"{Name}: ChangeMesh gave {uvs.Count} texture coordinates for a mesh of {_mesh.VertexCount} vertices.");
                return;
            }
            _mesh.UV = uvs.ToArray();
            _mesh.RecalculateBounds();
        }
    }
}

namespace Game.Services.MapService.Internal
{
    using static Game.Services.MapService.MergedChunkMesh;

    /// <summary>Resource areas: one flat-coloured quad per rectangle, colour by level.</summary>
    public class ChunkMeshMergedForResBoundary : MergedChunkMesh
    {
        public Color[] _defineColors =
        [
            C(200, 245, 180), C(150, 230, 130), C(65, 210, 75), C(25, 165, 60), C(5, 120, 50), C(74, 235, 7),
        ];

        private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

        protected override Func<Mesh?>? RecalculateMesh(BuildInput input, List<NodeData> nodes)
        {
            var vertices = new List<Vector3>(nodes.Count * 4);
            var triangles = new List<int>(nodes.Count * 6);
            var colors = new List<Color>(nodes.Count * 4);
            foreach (var n in nodes)
            {
                AppendQuad(vertices, triangles, n, input.TileWidth);
                // Levels above the six known ones take the last colour.
                var c = _defineColors[Math.Clamp(n.UvIndex, 0, _defineColors.Length - 1)];
                for (int i = 0; i < 4; i++) colors.Add(c);
            }
            return () => MakeMesh(vertices, triangles, colors: colors);
        }
    }

    /// <summary>Blocked tiles: one textured quad per rectangle, the texture repeated per tile.</summary>
    public class ChunkMeshMergedForBlock : MergedChunkMesh
    {
        protected override Func<Mesh?>? RecalculateMesh(BuildInput input, List<NodeData> nodes)
        {
            var vertices = new List<Vector3>(nodes.Count * 4);
            var triangles = new List<int>(nodes.Count * 6);
            var uv = new List<Vector2>(nodes.Count * 4);
            foreach (var n in nodes)
            {
                AppendQuad(vertices, triangles, n, input.TileWidth);
                AppendRepeatUv(uv, n);
            }
            return () => MakeMesh(vertices, triangles, uv);
        }
    }

    /// <summary>Chunk fog of war: a repeated texture, an atlas cell by neighbour pattern and a colour by id.</summary>
    public class ChunkMeshMergedForFogOfWar : MergedChunkMesh
    {
        public Color defaultColor = Color.White;
        /// <summary>Variant numbers (atlas cells counted from 1) of the 13 neighbour patterns.</summary>
        public int[] leagueRangeLvs = new int[13];

        protected override bool ExcludeNodeInfo(BuildInput input, int row, int col, NodeData node, int uvIndex) =>
            Classify(input, row, col, node, uvIndex, leagueRangeLvs, dropSurrounded: false);

        protected override Func<Mesh?>? RecalculateMesh(BuildInput input, List<NodeData> nodes)
        {
            var vertices = new List<Vector3>(nodes.Count * 4);
            var triangles = new List<int>(nodes.Count * 6);
            var uv = new List<Vector2>(nodes.Count * 4);
            var uv2 = new List<Vector2>(nodes.Count * 4);
            var colors = new List<Color>(nodes.Count * 4);
            var atlas = input.Atlas?.uvs ?? Array.Empty<Vector2>();
            int surrounded = leagueRangeLvs.Length > 12 ? leagueRangeLvs[12] : 0;
            foreach (var n in nodes)
            {
                AppendQuad(vertices, triangles, n, input.TileWidth);
                AppendRepeatUv(uv, n);
                // A cell no pattern names (an isolated one) must still hide: it draws as fully surrounded.
                int f = n.FixedUvIndex > 0 ? n.FixedUvIndex : surrounded;
                for (int i = 0; i < 4; i++)
                    uv2.Add(f > 0 && 4 * f - 1 < atlas.Length ? atlas[4 * f - 4 + i] : default);
                var c = input.ColorOf(n.UvIndex, defaultColor);
                for (int i = 0; i < 4; i++) colors.Add(c);
            }
            return () => MakeMesh(vertices, triangles, uv, uv2, colors);
        }
    }

    /// <summary>A baked chunk mesh, or without one a chunk that only shows itself when it has a tile.</summary>
    public class ChunkMeshStatic : MergedChunkMesh
    {
        public ChunkMeshData? chunkMeshData;

        public override void GenerateMeshAsync() => GenerateMesh();

        public override Mesh? GenerateMesh()
        {
            SupersedeBuilds();
            if (chunkMeshData != null && chunkSize > 0)
            {
                int i = chunkCol + chunkRow * (mapSize / chunkSize);
                if ((uint)i >= (uint)chunkMeshData.meshes.Length)
                {
                    Debug.LogError($"{Name}: the baked mesh data holds {chunkMeshData.meshes.Length} chunks, not chunk {i}.");
                    return null;
                }
                var mesh = chunkMeshData.meshes[i].ToMesh();
                ShowMesh(mesh);
                return mesh;
            }
            var input = Capture();
            bool any = false;
            for (int r = startRow; r < startRow + chunkSize && !any; r++)
                for (int c = startCol; c < startCol + chunkSize && !any; c++)
                    any = input.Cell(r, c) - 1 >= 0;
            GameObject.SetActive(any);
            return null;
        }
    }
}
