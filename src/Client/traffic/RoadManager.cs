using System.Numerics;
using Game.Services.MapService.Internal;
using Platform;

namespace Game.Services.MapService
{
    /// <summary>The piece table: which atlas cell draws which piece code (variant + 10000 × shape).</summary>
    public class RoadAsset : ScriptableObject
    {
        /// <summary>Table width (x, columns) and height (y, rows).</summary>
        public Vector2Int size;
        public TextAsset? roadConfig;

        private static int[,] _typeArray = new int[0, 0];
        private static volatile bool _isInit;

        /// <summary>The parsed table, one for the whole process.</summary>
        public static int[,] TypeArray => _typeArray;
        public static bool IsInit => _isInit;

        /// <summary>Parses <see cref="roadConfig"/> into a new table; a bad value ends the parse (values before it are kept) with one error.</summary>
        public void Init()
        {
            var table = new int[Math.Max(0, size.Y), Math.Max(0, size.X)];
            var lines = (roadConfig?.Text ?? "").Split('\n');
            for (int i = 0; i < lines.Length && i < table.GetLength(0); i++)
            {
                var values = lines[i].Split(',');
                for (int j = 0; j < values.Length && j < table.GetLength(1); j++)
                {
                    if (!int.TryParse(values[j].Trim(), out table[i, j]))
                    {
                        Debug.LogError($"Road piece table: line {i + 1} value {j + 1} is not an integer: '{values[j].Trim()}'");
                        goto done;
                    }
                }
            }
        done:
            _typeArray = table;
            _isInit = true;
        }
    }

    /// <summary>
    /// The road layer: a grid of road types handed over as text, drawn as one merged mesh of
    /// neighbour-shaped, atlas-textured pieces per road type.
    /// </summary>
    public class RoadManager : MonoBehaviour
    {
        public float tileWidth = 1;
        public RoadAsset? roadAsset;
        public TextureAsset? textureAsset;
        public GameObject?[] roadTemplate = Array.Empty<GameObject?>();
        public GameObject?[] oneRoadTemplate = Array.Empty<GameObject?>();

        /// <summary>Raised by <see cref="Generate"/>, before the meshes are rebuilt.</summary>
        public event Action? OnRoadChange;

        private int[,]? _roadsRandom;
        private readonly HashSet<Vector2Int> _mutes = new();
        private readonly HashSet<int> _roadTypeSet = new();
        private bool _generating;
        private string? _cacheRoadStr;
        private int[,]? _roads;
        private readonly Random _random = new();
        private Transform? _meshRoot;
        private readonly List<Mesh> _meshes = new();

        /// <summary>The road type of every cell [row, col], 0 = none; null before the first grid.</summary>
        public int[,]? Roads => _roads;

        /// <summary>Road types present in the grid.</summary>
        internal IReadOnlyCollection<int> RoadTypes => _roadTypeSet;

        /// <summary>The child holding the road meshes and single pieces, so a rebuild never touches other children (the vehicles).</summary>
        internal Transform MeshRoot
        {
            get
            {
                if (_meshRoot != null && IsAlive(_meshRoot)) return _meshRoot;
                var go = new GameObject("Roads");
                go.Transform.SetParent(Transform, false);
                return _meshRoot = go.Transform;
            }
        }

        public void SetRoads(int width, int height, string? roads)
        {
            if (roads == _cacheRoadStr && _roads != null) return;
            _cacheRoadStr = roads;
            if (width < 0 || height < 0)
            {
                Debug.LogError($"Road grid size {width} x {height} is negative");
                return;
            }
            if (_roads == null || _roads.GetLength(0) != height || _roads.GetLength(1) != width)
            {
                _roads = new int[height, width];
                _roadsRandom = new int[height, width];
                for (int r = 0; r < height; r++)
                    for (int c = 0; c < width; c++) _roadsRandom[r, c] = _random.Next(1, 4);
            }
            else Array.Clear(_roads);
            if (!ForEachEntry(roads, 3, "road", (f, s, t) =>
                {
                    if ((uint)f >= (uint)width || (uint)s >= (uint)height) return false;
                    _roads[s, f] = t;
                    return true;
                })) return;
            _roadTypeSet.Clear();
            foreach (int v in _roads)
                if (v > 0) _roadTypeSet.Add(v);
        }

        public void SetMutes(int x, int y)
        {
            _mutes.Add(new Vector2Int(x, y));
            _cacheRoadStr = null;
        }

        public void SetMutes(string? mutes)
        {
            _cacheRoadStr = null;
            ForEachEntry(mutes, 2, "mute", (x, y, _) =>
            {
                if (_roads != null && ((uint)x >= (uint)_roads.GetLength(1) || (uint)y >= (uint)_roads.GetLength(0))) return false;
                _mutes.Add(new Vector2Int(x, y));
                return true;
            });
        }

        public void ClearMutes()
        {
            _mutes.Clear();
            _cacheRoadStr = null;
        }

        /// <summary>Marks a mesh rebuild for the next frame and tells the listeners at once.</summary>
        public void Generate()
        {
            if (!RoadAsset.IsInit && roadAsset != null) roadAsset.Init();
            _generating = true;
            if (OnRoadChange is not { } handlers) return;
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        protected override void Update()
        {
            if (!_generating) return;
            // Cleared first: a rebuild that fails is not tried again every frame.
            _generating = false;
            RebuildMeshes();
        }

        /// <summary>Replaces the road meshes (and single pieces) by one mesh per road type.</summary>
        internal void RebuildMeshes()
        {
            var root = MeshRoot;
            for (int i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).GameObject);
            foreach (var m in _meshes) Destroy(m);
            _meshes.Clear();
            if (_roads == null || _roadsRandom == null) return;
            var cells = PieceCells();
            foreach (int t in _roadTypeSet)
            {
                var template = t - 1 < roadTemplate.Length ? roadTemplate[t - 1] : null;
                if (template == null || !IsAlive(template))
                {
                    Debug.LogError($"Road type {t} has no mesh template; its roads are not drawn");
                    continue;
                }
                var mesh = BuildTypeMesh(t, _roads, _roadsRandom, _mutes, cells, textureAsset?.uvs, tileWidth);
                _meshes.Add(mesh);
                var go = Instantiate(template, root);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
                go.Transform.LocalScale = Vector3.One;
                var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
                filter.sharedMesh = mesh;
                go.SetActive(true);
            }
        }

        /// <summary>A new copy of the single piece of <paramref name="roadType"/>, shaped for cell (x = column, y = row); null on bad input.</summary>
        public GameObject? CreateRoad(int roadType, int x, int y)
        {
            if (roadType < 1 || roadType > oneRoadTemplate.Length || oneRoadTemplate[roadType - 1] is not { } template || !IsAlive(template))
            {
                Debug.LogError($"Road type {roadType} has no single-piece template");
                return null;
            }
            var go = Instantiate(template, MeshRoot);
            SetRoadLike(go, roadType, x, y);
            return go;
        }

        /// <summary>Gives <paramref name="go"/> a one-quad mesh showing the piece of cell (x = column, y = row) of <see cref="Roads"/>.</summary>
        public void SetRoadLike(GameObject? go, int roadType, int x, int y)
        {
            if (go == null || _roads == null || _roadsRandom == null || (uint)x >= (uint)_roads.GetLength(1) || (uint)y >= (uint)_roads.GetLength(0))
            {
                Debug.LogError($"No road piece for cell ({x}, {y})");
                return;
            }
            int shape = GetRoadLike(y, x, _roads, out float rotation);
            int k = PieceCells()[PieceSlot(_roadsRandom[y, x], shape)];
            Span<Vector2> c = stackalloc Vector2[4];
            AtlasCell(textureAsset?.uvs, k, c);
            int turns = (int)rotation;
            float h = tileWidth / 2;
            var uv = new Vector2[4];
            for (int j = 0; j < 4; j++) uv[j] = c[(j - turns + 8) & 3];
            var mesh = new Mesh
            {
                Vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
                UV = uv,
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
            filter.sharedMesh = mesh;
        }

        // Neighbour mask (up 1, down 2, left 4, right 8) → shape and quarter turns.
        private static readonly (int Shape, int Turns)[] Pieces =
        [
            (4, 0), (1, 2), (1, 0), (2, 0),
            (1, 1), (5, 2), (5, 1), (3, 2),
            (1, 3), (5, 3), (5, 0), (3, 0),
            (2, 1), (3, 3), (3, 1), (4, 0),
        ];

        /// <summary>The piece shape of cell (row, col) of any grid, and its rotation in quarter turns.</summary>
        public static int GetRoadLike(int row, int col, int[,] roads, out float rotation)
        {
            int rows = roads.GetLength(0), cols = roads.GetLength(1);
            int mask = 0;
            if (row - 1 >= 0 && row - 1 < rows && (uint)col < (uint)cols && roads[row - 1, col] > 0) mask |= 1;
            if (row + 1 >= 0 && row + 1 < rows && (uint)col < (uint)cols && roads[row + 1, col] > 0) mask |= 2;
            if (col - 1 >= 0 && col - 1 < cols && (uint)row < (uint)rows && roads[row, col - 1] > 0) mask |= 4;
            if (col + 1 >= 0 && col + 1 < cols && (uint)row < (uint)rows && roads[row, col + 1] > 0) mask |= 8;
            var p = Pieces[mask];
            rotation = p.Turns;
            return p.Shape;
        }

        private static int PieceSlot(int variant, int shape) => shape * 4 + (variant & 3);

        /// <summary>Atlas cell of every (shape, variant): the first place of its code in the table, 0 when absent.</summary>
        private static int[] PieceCells()
        {
            var cells = new int[6 * 4];
            var found = new bool[cells.Length];
            var table = RoadAsset.TypeArray;
            int stride = table.GetLength(1); // row-major: a row holds one entry per column
            for (int r = 0; r < table.GetLength(0); r++)
                for (int c = 0; c < table.GetLength(1); c++)
                {
                    int code = table[r, c], shape = code / 10000, variant = code % 10000;
                    if (shape < 1 || shape > 5 || variant < 1 || variant > 3) continue;
                    int slot = PieceSlot(variant, shape);
                    if (found[slot]) continue;
                    found[slot] = true;
                    cells[slot] = r * stride + c;
                }
            return cells;
        }

        /// <summary>The four coordinates of atlas cell k; cell 0 when k lies outside the atlas.</summary>
        private static void AtlasCell(Vector2[]? uvs, int k, Span<Vector2> c)
        {
            if (uvs == null || uvs.Length < 4) { c.Clear(); return; }
            if (4 * k + 3 >= uvs.Length || k < 0) k = 0;
            for (int j = 0; j < 4; j++) c[j] = uvs[4 * k + j];
        }

        /// <summary>The merged quads of every unmuted cell of road type <paramref name="type"/>.</summary>
        internal static Mesh BuildTypeMesh(int type, int[,] roads, int[,] variants, HashSet<Vector2Int> mutes, int[] pieceCells, Vector2[]? uvs, float tw)
        {
            int rows = roads.GetLength(0), cols = roads.GetLength(1);
            int quads = 0;
            foreach (int v in roads)
                if (v == type) quads++;
            if (mutes.Count > 0)
                foreach (var m in mutes)
                    if ((uint)m.Y < (uint)rows && (uint)m.X < (uint)cols && roads[m.Y, m.X] == type) quads--;
            var vertices = new Vector3[quads * 4];
            var uv = new Vector2[quads * 4];
            var uv2 = new Vector2[quads * 4];
            var triangles = new int[quads * 6];
            Span<Vector2> c = stackalloc Vector2[4];
            Span<Vector2> list = stackalloc Vector2[4];
            float hw = cols / 2f, hh = rows / 2f;
            int q = 0;
            for (int r = 0; r < rows; r++)
                for (int col = 0; col < cols; col++)
                {
                    if (roads[r, col] != type) continue;
                    if (mutes.Count > 0 && mutes.Contains(new Vector2Int(col, r))) continue;
                    int shape = GetRoadLike(r, col, roads, out float rotation);
                    AtlasCell(uvs, pieceCells[PieceSlot(variants[r, col], shape)], c);
                    list[0] = c[1]; list[1] = c[2]; list[2] = c[3]; list[3] = c[0];
                    int turns = (int)rotation;
                    float u = (hw - col) * tw, v = (r - hh) * tw;
                    int b = q * 4;
                    vertices[b] = new Vector3(u, 0, v);
                    vertices[b + 1] = new Vector3(u - tw, 0, v);
                    vertices[b + 2] = new Vector3(u - tw, 0, v + tw);
                    vertices[b + 3] = new Vector3(u, 0, v + tw);
                    for (int j = 0; j < 4; j++) uv[b + j] = list[(j - turns + 8) & 3];
                    float r0 = (float)r / rows, r1 = (float)(r + 1) / rows, c0 = (float)col / cols, c1 = (float)(col + 1) / cols;
                    uv2[b] = new Vector2(r0, c0);
                    uv2[b + 1] = new Vector2(r0, c1);
                    uv2[b + 2] = new Vector2(r1, c1);
                    uv2[b + 3] = new Vector2(r1, c0);
                    int t = q * 6;
                    triangles[t] = b; triangles[t + 1] = b + 1; triangles[t + 2] = b + 2;
                    triangles[t + 3] = b; triangles[t + 4] = b + 2; triangles[t + 5] = b + 3;
                    q++;
                }
            var mesh = new Mesh { Vertices = vertices, UV = uv, UV2 = uv2, Triangles = triangles };
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            return mesh;
        }

        internal static Mesh BuildTypeMesh(RoadManager m, int type) =>
            BuildTypeMesh(type, m._roads!, m._roadsRandom!, m._mutes, PieceCells(), m.textureAsset?.uvs, m.tileWidth);

        /// <summary>Runs <paramref name="apply"/> on each "a,b[,c]" entry of the text; a bad entry logs one error and ends the walk (false).</summary>
        private static bool ForEachEntry(string? text, int fields, string what, Func<int, int, int, bool> apply)
        {
            if (string.IsNullOrEmpty(text)) return true;
            foreach (var entry in text.Split(';'))
            {
                var parts = entry.Split(',');
                int a = 0, b = 0, c = 0;
                bool ok = parts.Length >= fields && int.TryParse(parts[0], out a) && int.TryParse(parts[1], out b)
                          && (fields < 3 || int.TryParse(parts[2], out c));
                if (!ok || !apply(a, b, c))
                {
                    Debug.LogError($"Bad {what} entry '{entry}'");
                    return false;
                }
            }
            return true;
        }

        protected override void OnDestroy()
        {
            foreach (var m in _meshes) Destroy(m);
            _meshes.Clear();
        }
    }
}
