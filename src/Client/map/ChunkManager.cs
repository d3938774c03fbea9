using System.Numerics;
using Game.Services.CameraService;
using Platform;

namespace Game.Services.MapService.Internal
{
    /// <summary>
    /// Follows the world camera's range event and reports the chunks (chunkSize × chunkSize tiles)
    /// that enter and leave the visible rectangle grown by <see cref="borderSize"/>. Leaving chunks
    /// are reported before entering ones; entering ones row by row from the lowest.
    /// </summary>
    public abstract class ChunkManager : MonoBehaviour
    {
        public MapSetting? mapSetting;
        public WorldCamera? worldCamera;
        public int chunkSize = 10;
        public int borderSize;

        protected Vector2Int _leftBottom;
        protected Vector2Int _rightTop;
        protected readonly HashSet<int> _visibleChunks = new();
        protected readonly HashSet<int> _needRemove = new();

        private WorldCamera? _subscribed;
        private Action<Vector3, Vector3, Vector3, Vector3, Vector3>? _onRange;

        public int ChunkCount => mapSetting == null || chunkSize <= 0 ? 0 : mapSetting.size.X / chunkSize;

        public Vector2Int LeftBottom => _leftBottom;
        public Vector2Int RightTop => _rightTop;

        /// <summary>Keys (chunk row × ChunkCount + chunk column) of the chunks reported visible.</summary>
        public IReadOnlyCollection<int> VisibleChunks => _visibleChunks;

        public int VisibleChunkCount => _visibleChunks.Count;

        protected override void OnEnable()
        {
            if (worldCamera == null || _subscribed != null) return;
            _onRange ??= OnRangeChange;
            worldCamera.OnRangeChange += _onRange;
            _subscribed = worldCamera;
        }

        protected override void OnDisable()
        {
            if (_subscribed != null && _onRange != null) _subscribed.OnRangeChange -= _onRange;
            _subscribed = null;
        }

        protected abstract void OnChunkVisible(int row, int col);

        protected abstract void OnChunkInvisible(int row, int col);

        public bool IsInChunk(int row, int col) =>
            _leftBottom.Y <= row && row <= _rightTop.Y && _leftBottom.X <= col && col <= _rightTop.X;

        /// <summary>The camera's range handler: ground points under the viewport corners (the centre is not used).</summary>
        public void OnRangeChange(Vector3 leftBottom, Vector3 leftTop, Vector3 rightTop, Vector3 rightBottom, Vector3 center)
        {
            if (mapSetting == null || chunkSize <= 0) return;
            int t = (int)mapSetting.tileSize;
            if (t < 1)
            {
                Debug.LogError($"{Name}: the map's tileSize {mapSetting.tileSize} is below 1; chunks cannot be computed.");
                return;
            }
            long stamp = System.Diagnostics.Stopwatch.GetTimestamp();
            var o = mapSetting.OriginPos;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            Span<Vector3> corners = [leftBottom, leftTop, rightTop, rightBottom];
            foreach (var p in corners)
            {
                int x = MapSetting.AxisCell(p - o, mapSetting.xVector, 1);
                int y = MapSetting.AxisCell(p - o, mapSetting.yVector, 1);
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
            int last = ChunkCount - 1;
            _leftBottom = new Vector2Int(Math.Max(minX / t / chunkSize - borderSize, 0), Math.Max(minY / t / chunkSize - borderSize, 0));
            _rightTop = new Vector2Int(Math.Min(maxX / t / chunkSize + borderSize, last), Math.Min(maxY / t / chunkSize + borderSize, last));
            ApplyRectangle();
            MapStats.MainThreadStep(stamp);
        }

        /// <summary>Reports what left and what entered the current rectangle.</summary>
        protected void ApplyRectangle()
        {
            int n = ChunkCount;
            if (n <= 0) return;
            _needRemove.Clear();
            foreach (var key in _visibleChunks)
                if (!IsInChunk(key / n, key % n)) _needRemove.Add(key);
            foreach (var key in _needRemove)
            {
                _visibleChunks.Remove(key);
                OnChunkInvisible(key / n, key % n);
            }
            for (int row = _leftBottom.Y; row <= _rightTop.Y; row++)
                for (int col = _leftBottom.X; col <= _rightTop.X; col++)
                    if (_visibleChunks.Add(row * n + col)) OnChunkVisible(row, col);
        }
    }

    /// <summary>The non-empty cells of one chunk: (tile column, tile row, value 1…255), row-major.</summary>
    [Serializable]
    public class Chunk
    {
        public Vector3Int[] array = Array.Empty<Vector3Int>();
    }

    /// <summary>The decoration cells of a whole map, cut per chunk.</summary>
    public class ChunkAsset : ScriptableObject
    {
        /// <summary>Chunk columns.</summary>
        public int width;
        /// <summary>Chunk rows.</summary>
        public int height;
        /// <summary>Tile columns of the source grid.</summary>
        public int size;
        /// <summary>width × height entries, index chunk column + chunk row × width.</summary>
        public Chunk[] chunks = Array.Empty<Chunk>();

        // The chunk side From cut with; editor-made assets leave it 0 and imply size ÷ width.
        private int _chunkSide;

        /// <summary>Fills the asset from a row-major byte grid of w × h tiles cut into cs × cs chunks.</summary>
        public void From(byte[] bytes, int w, int h, int chunkSize)
        {
            if (chunkSize <= 0 || w <= 0 || h <= 0 || bytes.Length < (long)w * h)
            {
                Debug.LogError($"ChunkAsset.From: a {w} × {h} grid cut in chunks of {chunkSize} needs {(long)w * h} bytes and a chunk size of at least 1, got {bytes.Length} bytes.");
                return;
            }
            size = w;
            _chunkSide = chunkSize;
            width = w / chunkSize;
            height = h / chunkSize;
            chunks = new Chunk[width * height];
            var cells = new List<Vector3Int>();
            for (int i = 0; i < chunks.Length; i++)
            {
                int cr = i / width, cc = i % width;
                cells.Clear();
                for (int y = cr * chunkSize; y < cr * chunkSize + chunkSize; y++)
                    for (int x = cc * chunkSize; x < cc * chunkSize + chunkSize; x++)
                    {
                        byte v = bytes[x + y * w];
                        if (v != 0) cells.Add(new Vector3Int(x, y, v));
                    }
                chunks[i] = new Chunk { array = cells.ToArray() };
            }
        }

        /// <summary>The cells of chunk (row, col); empty outside the chunk grid.</summary>
        public Vector3Int[] GetChunk(int row, int col)
        {
            if ((uint)row >= (uint)height || (uint)col >= (uint)width) return Array.Empty<Vector3Int>();
            int i = col + row * width;
            return i < chunks.Length && chunks[i] != null ? chunks[i].array : Array.Empty<Vector3Int>();
        }

        /// <summary>The cell value at grid index <paramref name="index"/>, or −1 when empty or outside the chunk grid.</summary>
        public int GetValue(int index)
        {
            if (size <= 0 || width <= 0 || index < 0) return -1;
            int x = index % size, y = index / size;
            int side = _chunkSide > 0 ? _chunkSide : size / width;
            int cc = x / side, cr = y / side;
            if (cc >= width || cr >= height) return -1;
            foreach (var cell in GetChunk(cr, cc))
                if (cell.X == x && cell.Y == y) return cell.Z;
            return -1;
        }
    }
}

namespace Game.Services.MapService
{
    using Game.Services.MapService.Internal;

    /// <summary>A pooled decoration object: its template index and the grid index it stands on.</summary>
    public class ChunkObj : MonoBehaviour
    {
        public int index;
        public int pos;
        public MapPosition? MapPosition;

        protected override void Awake() => MapPosition = GetComponent<MapPosition>();
    }

    /// <summary>
    /// Places pooled decoration objects on the cells of visible chunks. Each frame a removal pass and a
    /// placement pass each run for at most <see cref="maxLoadTime"/> seconds of real time.
    /// </summary>
    public class ChunkObjManager : ChunkManager
    {
        public float maxLoadTime = 0.001f;
        public MapPositionManager? mapPositionManager;
        public ChunkAsset? chunkAsset;
        public Vector3 invalidPos = new(10000, 0, 0);
        public Vector3 offset;
        public int maxPoolObj;
        public ChunkObj[] templates = Array.Empty<ChunkObj>();
        public Transform? root;

        private readonly Dictionary<int, int> _objects = new();
        private readonly HashSet<int> _needRemoves = new();
        private readonly Dictionary<int, ChunkObj> _visibleObjs = new(100);
        private readonly Dictionary<int, Stack<ChunkObj>> _pool = new();
        private readonly HashSet<int> _reportedBadTemplates = new();
        private int _width;
        // Recorded cells can fall outside the rectangle only when a chunk leaves it; until then the removal pass has nothing to find.
        private bool _removeDue;

        /// <summary>Cells recorded for placement.</summary>
        public int RecordedCount => _objects.Count;
        /// <summary>Placed instances.</summary>
        public int PlacedCount => _visibleObjs.Count;
        /// <summary>Free instances over every pool.</summary>
        public int PooledCount { get { int n = 0; foreach (var s in _pool.Values) n += s.Count; return n; } }

        private int Width => _width > 0 ? _width : (_width = mapSetting?.size.X ?? 0);

        protected override void Awake() => _width = mapSetting?.size.X ?? 0;

        protected override void OnChunkVisible(int row, int col)
        {
            if (chunkAsset == null || Width <= 0) return;
            foreach (var cell in chunkAsset.GetChunk(row, col))
            {
                int template = cell.Z - 1;
                if ((uint)template >= (uint)templates.Length)
                {
                    // An unknown template would stall every later placement pass: drop the cell.
                    if (_reportedBadTemplates.Add(template))
                        Debug.LogError($"{Name}: decoration value {cell.Z} at ({cell.X}, {cell.Y}) names no template ({templates.Length} templates); such cells are skipped.");
                    continue;
                }
                _objects[cell.X + cell.Y * Width] = template;
            }
        }

        protected override void OnChunkInvisible(int row, int col)
        {
            _removeDue = true;
            RemovePass();
        }

        protected override void Update()
        {
            long stamp = System.Diagnostics.Stopwatch.GetTimestamp();
            RemovePass();
            PlacePass();
            MapStats.MainThreadStep(stamp);
        }

        private void RemovePass()
        {
            int w = Width;
            if (!_removeDue || w <= 0 || chunkSize <= 0) return;
            _needRemoves.Clear();
            foreach (var g in _objects.Keys)
                if (!IsInChunk(g / w / chunkSize, g % w / chunkSize)) _needRemoves.Add(g);
            double start = Time.RealtimeSinceStartup;
            foreach (var g in _needRemoves)
            {
                if (Time.RealtimeSinceStartup - start > maxLoadTime) return; // the rest in a later frame
                _objects.Remove(g);
                if (_visibleObjs.Remove(g, out var obj)) FreeChunkObj(obj);
            }
            _removeDue = false;
        }

        private void PlacePass()
        {
            if (_objects.Count == _visibleObjs.Count) return; // every recorded cell is placed
            double start = Time.RealtimeSinceStartup;
            foreach (var (g, template) in _objects)
            {
                if (_visibleObjs.ContainsKey(g)) continue; // placed cells cost no budget
                if (Time.RealtimeSinceStartup - start > maxLoadTime) break;
                if (!TryAlloc(template, g)) break;
            }
        }

        /// <summary>The object placed on tile (row, col), or none.</summary>
        public GameObject? GetObject(int row, int col) =>
            _visibleObjs.TryGetValue(col + row * Width, out var obj) && EngineObject.IsAlive(obj) ? obj.GameObject : null;

        /// <summary>Places an instance of template <paramref name="index"/> on grid index <paramref name="pos"/> at once.</summary>
        public void AllocChunkObj(int index, int pos) => TryAlloc(index, pos);

        private bool TryAlloc(int index, int pos)
        {
            if ((uint)index >= (uint)templates.Length || templates[index] == null)
            {
                Debug.LogError($"{Name}: AllocChunkObj template index {index} out of range");
                return false;
            }
            if (_visibleObjs.ContainsKey(pos))
            {
                Debug.LogError($"{Name}: AllocChunkObj on grid index {pos}, which already holds an object.");
                return false;
            }
            ChunkObj? obj = null;
            if (_pool.TryGetValue(index, out var stack))
                while (stack.Count > 0 && !EngineObject.IsAlive(obj = stack.Pop())) obj = null;
            if (obj == null)
            {
                obj = Instantiate(templates[index], root);
                obj.GameObject.SetActive(true);
            }
            int w = Width;
            obj.Transform.Position = mapSetting!.GetPointByGridPos(pos / w, pos % w) + offset;
            obj.index = index;
            obj.pos = pos;
            if (obj.MapPosition != null) obj.MapPosition.OnSpawn();
            _visibleObjs[pos] = obj;
            return true;
        }

        /// <summary>Returns an instance to its pool (it stays active, moved out of sight).</summary>
        public void FreeChunkObj(ChunkObj? obj)
        {
            if (!EngineObject.IsAlive(obj)) return;
            if (!_pool.TryGetValue(obj!.index, out var stack)) _pool[obj.index] = stack = new Stack<ChunkObj>();
            if (obj.MapPosition != null) obj.MapPosition.DeSpawn();
            else obj.Transform.Position = invalidPos;
            stack.Push(obj);
        }

        /// <summary>Destroys free instances beyond <see cref="maxPoolObj"/> per template.</summary>
        public void FreePool()
        {
            foreach (var stack in _pool.Values)
                while (stack.Count > maxPoolObj)
                {
                    var obj = stack.Pop();
                    if (EngineObject.IsAlive(obj)) Destroy(obj.GameObject);
                }
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            foreach (var obj in _visibleObjs.Values) FreeChunkObj(obj);
            _visibleObjs.Clear();
            FreePool();
        }
    }
}
