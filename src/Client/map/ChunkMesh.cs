using System.Numerics;
using Ostrel.Util;
using Platform;
using Util;

namespace Game.Services.MapService.Internal
{
    /// <summary>Atlas cells: four texture coordinates per cell, bottom-left, top-left, top-right, bottom-right.</summary>
    public class TextureAsset : ScriptableObject
    {
        public Vector2[] uvs = Array.Empty<Vector2>();

        /// <summary>Atlas cells held.</summary>
        public int CellCount => uvs.Length / 4;
    }

    /// <summary>Counters the map overlay shows: builds started and builds whose result was dropped.</summary>
    public static class MapStats
    {
        private static long _started, _dropped, _liveMeshes;

        public static long BuildsStarted => Interlocked.Read(ref _started);
        public static long BuildsDropped => Interlocked.Read(ref _dropped);
        /// <summary>Runtime chunk meshes made and not yet destroyed.</summary>
        public static long LiveMeshes => Interlocked.Read(ref _liveMeshes);

        private static long _worstTicks, _shownWorstTicks;
        private static double _windowStart;

        /// <summary>The longest main-thread chunk step (range event or per-frame pass) of the last whole second, milliseconds.</summary>
        public static double WorstChunkMilliseconds => _shownWorstTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        /// <summary>Records one main-thread chunk step that began at <paramref name="startTimestamp"/>.</summary>
        internal static void MainThreadStep(long startTimestamp)
        {
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - startTimestamp;
            double now = Time.UnscaledTime;
            if (now - _windowStart >= 1)
            {
                _shownWorstTicks = _worstTicks;
                _worstTicks = 0;
                _windowStart = now;
            }
            if (ticks > _worstTicks) _worstTicks = ticks;
        }

        internal static void Started() => Interlocked.Increment(ref _started);
        internal static void Dropped() => Interlocked.Increment(ref _dropped);
        internal static void MeshMade() => Interlocked.Increment(ref _liveMeshes);
        internal static void MeshDestroyed() => Interlocked.Decrement(ref _liveMeshes);
    }

    /// <summary>
    /// One chunk of the ground: a quad per non-empty tile, textured from the atlas. The arrays are
    /// built on a worker; the shown mesh is always that of the latest build started.
    /// </summary>
    public class ChunkMesh : MonoBehaviour
    {
        public int chunkRow, chunkCol;
        public TextureAsset? textureAsset;
        public ChunkMeshManager? chunkManager;
        public int mapSize;
        public int chunkSize;
        public float tileWidth = 1;
        public int startRow, startCol;
        public ByteArray? byteArray;

        private int _buildVersion;
        private Mesh? _runtimeMesh;

        /// <summary>The mesh shown by this chunk, if any.</summary>
        public Mesh? CurrentMesh => _runtimeMesh;

        /// <summary>Builds the mesh at once and returns it without showing it.</summary>
        public virtual Mesh? GenerateMesh() =>
            MeshUtils.GenerateMesh(chunkSize, mapSize, tileWidth, startRow, startCol, textureAsset, byteArray);

        /// <summary>Builds on a worker and shows the result; nothing while the object is inactive in the hierarchy.</summary>
        public virtual void GenerateMeshAsync()
        {
            if (!GameObject.ActiveInHierarchy) return;
            // Inputs are captured now, on the main thread.
            var input = new TileInput(chunkSize, mapSize, tileWidth, startRow, startCol, textureAsset, byteArray);
            RunBuild(_ => input.Build(), static body => body.ToMesh());
        }

        /// <summary>Starts a build; its result is shown unless a later build was started meanwhile.</summary>
        protected void RunBuild<T>(Func<CancellationToken, T> work, Func<T, Mesh?> make)
        {
            int version = ++_buildVersion;
            MapStats.Started();
            Worker.Run(work, result =>
            {
                if (version != _buildVersion || !IsAlive(this))
                {
                    MapStats.Dropped();
                    return;
                }
                ShowMesh(make(result));
            }, this);
        }

        /// <summary>Shows a newly made runtime mesh, destroying the one it replaces.</summary>
        protected void ShowMesh(Mesh? mesh)
        {
            if (ReferenceEquals(mesh, _runtimeMesh)) return;
            ReleaseMesh();
            _runtimeMesh = mesh;
            if (mesh != null) MapStats.MeshMade();
            var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
            filter.sharedMesh = mesh;
        }

        /// <summary>Marks that a build began without a worker (its result shown at once).</summary>
        protected void SupersedeBuilds() => _buildVersion++;

        private void ReleaseMesh()
        {
            if (_runtimeMesh == null) return;
            Destroy(_runtimeMesh);
            _runtimeMesh = null;
            MapStats.MeshDestroyed();
        }

        protected override void OnDestroy()
        {
            _buildVersion++;
            ReleaseMesh();
        }

        internal readonly record struct TileInput(int ChunkSize, int MapSize, float TileWidth, int StartRow, int StartCol, TextureAsset? Atlas, ByteArray? Bytes)
        {
            public MeshUtils.MeshBody Build() => MeshUtils.GenerateMeshBody(ChunkSize, MapSize, TileWidth, StartRow, StartCol, Atlas, Bytes);
        }
    }

    /// <summary>
    /// The ground's chunk objects: created when a chunk with a tile becomes visible, kept for
    /// <see cref="expireTime"/> seconds of unscaled time after it leaves, destroyed at most 2 ms per frame.
    /// </summary>
    public class ChunkMeshManager : ChunkManager
    {
        public ByteArray? byteArray;
        public ChunkMesh? tileTemplate;
        public int testChunkRow, testChunkCol;
        public float tileWidth = 1;
        public float expireTime = 1;
        public Vector3 initVector3 = new(90, 0, 0);
        public Dictionary<int, Color> leagueColorDict = new();
        public Dictionary<Vector2Int, float> ChunkExpires = new();

        private ChunkMesh?[,]? _chunk;
        private readonly List<ChunkMesh> _removeChunks = new();
        private readonly object _colorLock = new();

        /// <summary>Seconds destroying expired chunk objects may take per frame.</summary>
        protected const double RemoveBudget = 0.002;

        public ChunkMesh?[,] Chunk
        {
            get
            {
                int n = Math.Max(ChunkCount, 0);
                if (_chunk == null || _chunk.GetLength(0) != n) _chunk = new ChunkMesh?[n, n];
                return _chunk;
            }
        }

        /// <summary>Live chunk objects.</summary>
        public int ChunkObjectCount
        {
            get
            {
                int n = 0;
                foreach (var c in Chunk) if (IsAlive(c)) n++;
                return n;
            }
        }

        public int ExpiringCount => ChunkExpires.Count;

        /// <summary>The colour of an alliance or fog id; safe from worker threads.</summary>
        public bool TryGetLeagueColor(int id, out Color color)
        {
            lock (_colorLock) return leagueColorDict.TryGetValue(id, out color);
        }

        public void SetLeagueColor(int id, Color color)
        {
            lock (_colorLock) leagueColorDict[id] = color;
        }

        protected ChunkMesh? ChunkAt(int row, int col) =>
            (uint)row < (uint)Chunk.GetLength(0) && (uint)col < (uint)Chunk.GetLength(1) ? Chunk[row, col] : null;

        protected override void OnChunkVisible(int row, int col)
        {
            ChunkExpires.Remove(new Vector2Int(row, col));
            if (IsAlive(ChunkAt(row, col))) return;
            int mapSize = mapSetting!.size.X;
            for (int r = row * chunkSize; r < row * chunkSize + chunkSize; r++)
                for (int c = col * chunkSize; c < col * chunkSize + chunkSize; c++)
                {
                    int g = c + r * mapSize;
                    if (byteArray == null || (uint)g < (uint)byteArray.Length && byteArray.GetValue(g) != 0)
                    {
                        Chunk[row, col] = CreateChuck(row, col);
                        return;
                    }
                }
        }

        protected override void OnChunkInvisible(int row, int col)
        {
            if (!IsAlive(ChunkAt(row, col))) return;
            var key = new Vector2Int(row, col);
            if (ChunkExpires.TryGetValue(key, out var time))
            {
                if (Time.UnscaledTime < time) return;
                RemoveChunk(Chunk[row, col]);
                return;
            }
            ChunkExpires[key] = (float)(Time.UnscaledTime + expireTime);
        }

        /// <summary>Creates and places the object of one chunk and starts its build.</summary>
        public virtual ChunkMesh? CreateChuck(int row, int col)
        {
            var mesh = InstantiateChunk(row, col);
            if (mesh == null) return null;
            mesh.byteArray = byteArray;
            mesh.GenerateMeshAsync();
            return mesh;
        }

        /// <summary>Instantiates the template under the manager with the chunk's fields and placement; no build.</summary>
        protected ChunkMesh? InstantiateChunk(int row, int col)
        {
            if (tileTemplate == null || mapSetting == null)
            {
                Debug.LogError($"{Name}: a chunk object needs tileTemplate and mapSetting.");
                return null;
            }
            var mesh = Instantiate(tileTemplate, Transform);
            mesh.chunkManager = this;
            mesh.chunkCol = col;
            mesh.chunkRow = row;
            mesh.mapSize = mapSetting.size.X;
            mesh.chunkSize = chunkSize;
            mesh.tileWidth = tileWidth;
            mesh.startRow = row * chunkSize;
            mesh.startCol = col * chunkSize;
            float tw = tileWidth, half = -mesh.mapSize * 0.5f;
            mesh.Transform.LocalPosition = new Vector3(tw * half + tw * chunkSize * col, 0, tw * half + tw * chunkSize * (ChunkCount - 1 - row));
            mesh.Transform.EulerAngles = initVector3;
            return mesh;
        }

        /// <summary>Destroys a chunk object and forgets it.</summary>
        public void RemoveChunk(ChunkMesh? chunkMesh)
        {
            if (chunkMesh == null) return;
            int row = chunkMesh.chunkRow, col = chunkMesh.chunkCol;
            var held = ChunkAt(row, col);
            if (IsAlive(held)) Destroy(held!.GameObject);
            if (held != null) Chunk[row, col] = null;
            ChunkExpires.Remove(new Vector2Int(row, col));
        }

        public void Test() => Chunk[testChunkRow, testChunkCol] = CreateChuck(testChunkRow, testChunkCol);

        protected override void Update()
        {
            long stamp = System.Diagnostics.Stopwatch.GetTimestamp();
            RemoveExpired();
            MapStats.MainThreadStep(stamp);
        }

        private void RemoveExpired()
        {
            if (ChunkExpires.Count == 0) return;
            double start = Time.RealtimeSinceStartup;
            _removeChunks.Clear();
            double now = Time.UnscaledTime;
            foreach (var (key, time) in ChunkExpires)
                if (now >= time && ChunkAt(key.X, key.Y) is { } c && IsAlive(c)) _removeChunks.Add(c);
            foreach (var c in _removeChunks)
            {
                RemoveChunk(c);
                if (Time.RealtimeSinceStartup - start > RemoveBudget) break;
            }
            _removeChunks.Clear();
        }
    }

    /// <summary>Baked chunk meshes, one per chunk (index chunk column + chunk row × chunks per row).</summary>
    public class ChunkMeshData : ScriptableObject
    {
        public MeshData[] meshes = Array.Empty<MeshData>();
    }

    [Serializable]
    public class MeshData
    {
        public Vector3[] vertices = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public Vector2[] uv2 = Array.Empty<Vector2>();
        public int[] triangles = Array.Empty<int>();
        public Color[] colors = Array.Empty<Color>();

        /// <summary>A mesh from the baked arrays (empty channels are left out).</summary>
        public Mesh ToMesh()
        {
            var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
            if (uv.Length == vertices.Length && uv.Length > 0) mesh.UV = uv;
            if (uv2.Length == vertices.Length && uv2.Length > 0) mesh.UV2 = uv2;
            if (colors.Length == vertices.Length && colors.Length > 0) mesh.Colors = colors;
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            return mesh;
        }
    }

    /// <summary>Shows the first baked mesh of its data when created.</summary>
    public class LoadStaticMesh : MonoBehaviour
    {
        public ChunkMeshData? chunkMeshData;

        protected override void Awake()
        {
            if (chunkMeshData == null || chunkMeshData.meshes.Length == 0) return;
            var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
            filter.sharedMesh = chunkMeshData.meshes[0].ToMesh();
        }
    }
}

namespace Util
{
    using Game.Services.MapService.Internal;

    /// <summary>Tile quads of one chunk.</summary>
    public static class MeshUtils
    {
        /// <summary>The arrays of one chunk mesh.</summary>
        public readonly record struct MeshBody(Vector3[] Vertices, Vector2[] Uvs, int[] Triangles)
        {
            public Mesh ToMesh()
            {
                var mesh = new Mesh { Vertices = Vertices, UV = Uvs, Triangles = Triangles };
                mesh.RecalculateBounds();
                mesh.RecalculateNormals();
                return mesh;
            }
        }

        private static readonly Vector2[] WholeTexture = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

        /// <summary>
        /// One quad per tile whose atlas cell <paramref name="uv"/>(row, col) is not negative; the chunk's first row lies at the top.
        /// </summary>
        public static MeshBody GenerateMeshBody(int chunkSize, float tileWidth, int startRow, int startCol, TextureAsset? textureAsset, Func<int, int, int> uv)
        {
            int quads = 0;
            for (int r = startRow; r < startRow + chunkSize; r++)
                for (int i = 0; i < chunkSize; i++)
                    if (uv(r, startCol + i) >= 0) quads++;
            var vertices = new Vector3[quads * 4];
            var uvs = new Vector2[quads * 4];
            var triangles = new int[quads * 6];
            var atlas = textureAsset?.uvs;
            int q = 0;
            float tw = tileWidth;
            for (int r = startRow; r < startRow + chunkSize; r++)
                for (int i = 0; i < chunkSize; i++)
                {
                    int k = uv(r, startCol + i);
                    if (k < 0) continue;
                    float x0 = i * tw, y0 = (startRow + chunkSize - 1 - r) * tw;
                    int v = q * 4;
                    vertices[v] = new Vector3(x0, y0, 0);
                    vertices[v + 1] = new Vector3(x0, y0 + tw, 0);
                    vertices[v + 2] = new Vector3(x0 + tw, y0 + tw, 0);
                    vertices[v + 3] = new Vector3(x0 + tw, y0, 0);
                    if (atlas != null && 4 * k + 3 < atlas.Length)
                        for (int j = 0; j < 4; j++) uvs[v + j] = atlas[4 * k + j];
                    else
                        for (int j = 0; j < 4; j++) uvs[v + j] = atlas == null ? WholeTexture[j] : default;
                    int t = q * 6;
                    triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
                    triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
                    q++;
                }
            return new MeshBody(vertices, uvs, triangles);
        }

        /// <summary>The same over a tile grid: cell = value − 1; without a grid every tile is present (cell 0).</summary>
        public static MeshBody GenerateMeshBody(int chunkSize, int mapSize, float tileWidth, int startRow, int startCol, TextureAsset? textureAsset, ByteArray? byteArray) =>
            GenerateMeshBody(chunkSize, tileWidth, startRow, startCol, textureAsset, TileCell(mapSize, byteArray));

        public static Mesh GenerateMesh(int chunkSize, float tileWidth, int startRow, int startCol, TextureAsset? textureAsset, Func<int, int, int> uv) =>
            GenerateMeshBody(chunkSize, tileWidth, startRow, startCol, textureAsset, uv).ToMesh();

        public static Mesh GenerateMesh(int chunkSize, int mapSize, float tileWidth, int startRow, int startCol, TextureAsset? textureAsset, ByteArray? byteArray) =>
            GenerateMeshBody(chunkSize, mapSize, tileWidth, startRow, startCol, textureAsset, byteArray).ToMesh();

        private static Func<int, int, int> TileCell(int mapSize, ByteArray? bytes)
        {
            if (bytes == null) return static (_, _) => 0;
            int length = bytes.Length;
            return (row, col) =>
            {
                if ((uint)col >= (uint)mapSize) return -1;
                long g = col + (long)row * mapSize;
                return (ulong)g < (ulong)length ? bytes.GetValue((int)g) - 1 : -1;
            };
        }
    }
}
