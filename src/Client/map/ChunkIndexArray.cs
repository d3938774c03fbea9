/*
 * Keeps a shared map of 16-bit cells and turns text changes into chunk rebuilds. A change is
 * queued to a worker, which writes the cells under a lock, gathers the keys of the touched chunks
 * and queues a notification. The main thread later runs that notification, and each live manager
 * stores the array, applies the colours and rebuilds or creates its visible chunks. Managers scan
 * the same array under the same lock, but only try to take it and retry on later frames. Writer
 * and reader must use the same map width, since a cell's index is row × width + column.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;

namespace Game.Services.MapService
{
    /// <summary>
    /// The shared map of 16-bit cells (0 empty, id + 1 otherwise) that the overlays draw from. The
    /// scripts' texts are parsed on a thread-pool worker under the array's lock; a finished job hands
    /// the overlay managers the keys of the chunks to rebuild, one job per frame on the main thread.
    /// </summary>
    public class ChunkIndexArray : MonoBehaviour
    {
        public const int KeyStride = 10000;

        public int chunkSize = 10;
        public ChunkMeshLeagueRangeManager[] leagueRangeManagers = Array.Empty<ChunkMeshLeagueRangeManager>();
        public int size = 1;
        public Color[] leagues = Array.Empty<Color>();
        public Vector3Int[] ranges = Array.Empty<Vector3Int>();

        /// <summary>
        /// Made once by the first job and then reused, so its length stays that of the first job's
        /// map size even if a later job passes another size.
        /// </summary>
        private short[]? _indexArray;
        private readonly LockFreeQueue<Action> _queue = new();
        private readonly object _lock = new();
        private CancellationTokenSource? _cts;

        /// <summary>
        /// Lets a reader holding only the array find the lock of its writer. The keys are weak, so
        /// an entry here does not keep an unused array in memory.
        /// </summary>
        private static readonly ConditionalWeakTable<short[], object> Guards = new();

        /// <summary>The cells, once the first job made them.</summary>
        public short[]? IndexArray => Volatile.Read(ref _indexArray);

        /// <summary>
        /// The lock every reader of <paramref name="array"/> takes while it walks the cells: the lock
        /// of the index map that writes it, or the array itself when no index map owns it.
        /// </summary>
        public static object GuardOf(short[] array) => Guards.TryGetValue(array, out var guard) ? guard : array;

        /// <summary>Writes square areas ("x,y,id,width;…") on a worker, then notifies the managers with the colour text.</summary>
        public void SetMapData(int mapSize, string changeArrayStr, string leagueColorStr) =>
            StartJob(mapSize, changeArrayStr, leagueColorStr, areas: true);

        /// <summary>Writes single cells ("x,y,id;…") on a worker, then notifies the managers with the colour text.</summary>
        public void SetFogOfWarMapData(int mapSize, string changeArrayStr, string fogColorStr) =>
            StartJob(mapSize, changeArrayStr, fogColorStr, areas: false);

        private void StartJob(int mapSize, string? text, string? colorText, bool areas)
        {
            // A new request cancels the one before it, and this comes before the size check, so a
            // request with an unusable size also stops a running job.
            _cts?.Cancel();
            _cts?.Dispose();
            var cts = new CancellationTokenSource();
            _cts = cts;
            // The worker captures this token and not the field, which the next request replaces.
            // The token can still be asked for cancellation after its source is disposed.
            var token = cts.Token;
            // 46340 is the largest side whose square fits an int: 46340² is 2,147,395,600, while
            // 46341² would overflow the array length.
            if (mapSize <= 0 || mapSize > 46340)
            {
                Debug.LogError($"{Name}: map size {mapSize} is not usable for the index map.");
                return;
            }
            string label = areas ? "SetMapData" : "SetFogOfWarMapData";
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    lock (_lock)
                    {
                        var array = _indexArray;
                        if (array == null)
                        {
                            array = new short[mapSize * mapSize];
                            // The lock is registered before the array is published, so a reader
                            // that sees the array through IndexArray also gets this lock from
                            // GuardOf, not the array itself.
                            Guards.AddOrUpdate(array, _lock);
                            Volatile.Write(ref _indexArray, array);
                        }
                        var keys = new HashSet<int>();
                        var outcome = areas
                            ? WriteAreas(text, mapSize, chunkSize, array, keys, token)
                            : WriteCells(text, mapSize, chunkSize, array, keys, token);
                        if (outcome.Malformed >= 0)
                            Debug.LogWarning($"{label}: entry {outcome.Malformed} is malformed (\"{outcome.Entry}\"); the job stops there without notifying.");
                        // A cancelled, stopped or malformed job queues no notification, yet the
                        // cells it wrote before stopping stay in the array.
                        if (!outcome.Complete) return;
                        var list = new List<int>(keys);
                        // Queued while the lock is still held, so notifications are queued in the
                        // order in which the jobs wrote. A null colour text becomes empty, which
                        // managers take as no colour change.
                        _queue.Enqueue(() => Notify(array, list, colorText ?? ""));
                    }
                }
                catch (Exception e)
                {
                    // An exception that escapes a thread-pool work item would end the process, so
                    // it is logged here.
                    Debug.LogException(e);
                }
            });
        }

        private void Notify(short[] array, List<int> keys, string colorText)
        {
            foreach (var manager in leagueRangeManagers)
            {
                if (!IsAlive(manager)) continue;
                // Caught per manager, so one that throws does not keep the later ones from being
                // notified.
                try { manager.OnIndexArrayChange(array, keys, colorText); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        protected override void Update()
        {
            if (_queue.Dequeue(out var action)) action();
        }

        protected override void OnDestroy()
        {
            // A job still running returns at its next look at the token.
            _cts?.Cancel();
            _cts?.Dispose();
            _cts = null;
        }

        /// <summary>
        /// Parses area text at once into a new mapSize × mapSize array and returns the change keys
        /// (no duplicates, in the order first met). A malformed entry throws <see cref="FormatException"/>.
        /// </summary>
        public static void TryGet(int mapSize, int chunkSize, string changeArrayStr, out short[] indexArray, out List<int> chunkMeshLst)
        {
            if (mapSize <= 0 || mapSize > 46340) throw new ArgumentOutOfRangeException(nameof(mapSize), mapSize, "The map size must be 1 to 46340.");
            indexArray = new short[mapSize * mapSize];
            var keys = new List<int>();
            var seen = new HashSet<int>();
            // The set filters repeats while the list keeps the order of first meeting, which a
            // HashSet alone does not promise. Empty text stops the parse without counting as
            // malformed, so it gives an all-zero array and no keys.
            var outcome = WriteAreas(changeArrayStr, mapSize, chunkSize, indexArray, null, CancellationToken.None, k => { if (seen.Add(k)) keys.Add(k); });
            if (outcome.Malformed >= 0) throw new FormatException($"Entry {outcome.Malformed} (\"{outcome.Entry}\") is not x,y,id,width.");
            chunkMeshLst = keys;
        }

        /// <summary>
        /// Tells three endings apart: Done is complete, Stopped is incomplete with Malformed at −1,
        /// and Bad carries the zero-based index of the entry that failed.
        /// </summary>
        internal readonly record struct Outcome(bool Complete, int Malformed, string Entry)
        {
            public static readonly Outcome Done = new(true, -1, "");
            public static readonly Outcome Stopped = new(false, -1, "");
            /// <summary>
            /// The entry is copied to a string because a span cannot be stored in an ordinary
            /// struct.
            /// </summary>
            public static Outcome Bad(int index, ReadOnlySpan<char> entry) => new(false, index, entry.ToString());
        }

        /// <summary>
        /// Applies entries in text order, so a later square overwrites an earlier one where they
        /// overlap. The caller must hold the array's lock if others can read it.
        /// </summary>
        internal static Outcome WriteAreas(string? text, int mapSize, int chunkSize, short[] array, HashSet<int>? keys, CancellationToken token, Action<int>? addKey = null)
        {
            var span = (text ?? "").AsSpan();
            int index = 0;
            // Allocated once outside the loop, since stack memory taken inside it would pile up
            // until the method returns.
            Span<int> f = stackalloc int[4];
            foreach (var range in span.Split(';'))
            {
                var entry = span[range];
                // An empty entry, such as the one after a trailing semicolon, ends the parse as
                // Stopped.
                if (entry.IsEmpty || token.IsCancellationRequested) return Outcome.Stopped;
                if (!ParseFields(entry, f) || f[3] < 0 || !FitsCell(f[2])) return Outcome.Bad(index, entry);
                short v = (short)(f[2] + 1);
                // Tiles before the centre. For x = 5, width 3 gives h = 1 and columns 4 to 6; the
                // even width 4 also gives h = 1 and columns 4 to 7. Width 0 gives the range 5 to
                // 4, so nothing is written.
                long h = (f[3] - 1) / 2;
                // The square clipped to the map, in long so no text can overflow the arithmetic.
                long x0 = Math.Max(0, f[0] - h), y0 = Math.Max(0, f[1] - h);
                long x1 = Math.Min(mapSize - 1L, f[0] - h + f[3] - 1), y1 = Math.Min(mapSize - 1L, f[1] - h + f[3] - 1);
                long writtenY1 = -1;
                for (long y = y0; x0 <= x1 && y <= y1; y++)
                {
                    if (token.IsCancellationRequested) return Outcome.Stopped;
                    long rowStart = y * mapSize;
                    // The array may be shorter than mapSize × mapSize when an earlier job with a
                    // smaller size made it. Rows only move forward, so the first one that does not
                    // fit ends the square.
                    if (rowStart + x1 >= array.Length) break;
                    array.AsSpan((int)(rowStart + x0), (int)(x1 - x0 + 1)).Fill(v);
                    writtenY1 = y;
                }
                // Keys cover only the rows really written, so a square cut short names no chunks
                // around its missing rows.
                if (writtenY1 >= y0 && x1 >= x0)
                    AddKeys((int)x0, (int)y0, (int)x1, (int)writtenY1, chunkSize, keys, addKey);
                index++;
            }
            return Outcome.Done;
        }

        /// <summary>
        /// Unlike an area, an empty entry here fails to parse and is reported as malformed. A cell
        /// outside the map is skipped and the parse goes on.
        /// </summary>
        internal static Outcome WriteCells(string? text, int mapSize, int chunkSize, short[] array, HashSet<int>? keys, CancellationToken token)
        {
            var span = (text ?? "").AsSpan();
            int index = 0;
            Span<int> f = stackalloc int[3];
            foreach (var range in span.Split(';'))
            {
                if (token.IsCancellationRequested) return Outcome.Stopped;
                var entry = span[range];
                if (!ParseFields(entry, f) || !FitsCell(f[2])) return Outcome.Bad(index, entry);
                int x = f[0], y = f[1];
                // The uint casts turn negative coordinates into huge values, so one comparison
                // checks both ends. The last test covers an array made for a smaller map.
                if ((uint)x < (uint)mapSize && (uint)y < (uint)mapSize && (long)y * mapSize + x < array.Length)
                {
                    array[y * mapSize + x] = (short)(f[2] + 1);
                    AddKeys(x, y, x, y, chunkSize, keys, null);
                }
                index++;
            }
            return Outcome.Done;
        }

        /// <summary>Ids a 16-bit cell holds: −1 (clears) to 32766.</summary>
        private static bool FitsCell(int id) => id >= -1 && id <= short.MaxValue - 1;

        /// <summary>
        /// Succeeds when the entry has at least as many integers as there are fields; anything
        /// after them is ignored, so "4,7,2,1" read into three fields gives 4, 7, 2. After a
        /// failure the span may hold part of the entry.
        /// </summary>
        private static bool ParseFields(ReadOnlySpan<char> entry, Span<int> fields)
        {
            int n = 0;
            foreach (var r in entry.Split(','))
            {
                if (n == fields.Length) break;
                if (!int.TryParse(entry[r], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out fields[n])) return false;
                n++;
            }
            return n == fields.Length;
        }

        /// <summary>Keys of every chunk touching the tile rectangle and of its eight neighbours (row × 10000 + column).</summary>
        private static void AddKeys(int x0, int y0, int x1, int y1, int chunkSize, HashSet<int>? keys, Action<int>? addKey)
        {
            // Keeps a chunk size of zero or less from dividing by zero below.
            int cs = Math.Max(1, chunkSize);
            for (int cr = y0 / cs - 1; cr <= y1 / cs + 1; cr++)
                for (int cc = x0 / cs - 1; cc <= x1 / cs + 1; cc++)
                {
                    // Neighbours past the map's edge give keys too, and the receiver filters them.
                    // With a chunk size of 10, tile (25, 3) lies in row 0, column 2 and yields
                    // rows −1 to 1 and columns 1 to 3, so keys from −9999 to 10003.
                    int key = cr * KeyStride + cc;
                    keys?.Add(key);
                    addKey?.Invoke(key);
                }
        }

        /// <summary>Editor test: one area per <see cref="ranges"/> entry and one colour per <see cref="leagues"/> entry.</summary>
        public void Test11() => SetMapData(2200, RangeText(), string.Join(';', leagues.Select((c, i) => string.Format(CultureInfo.InvariantCulture, "{0},#{1}", i, Hex(c)))));

        public void TestFogOfWar() => SetFogOfWarMapData(88, RangeText(), "");

        public void TestFogOfWarForLevel1Map() => SetFogOfWarMapData(44, RangeText(), "");

        /// <summary>
        /// Writes four fields per entry. The fog tests can use the same text because the cell
        /// parser reads only the first three.
        /// </summary>
        private string RangeText() => string.Join(';', ranges.Select(r => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", r.X, r.Y, r.Z, size)));

        private static string Hex(Color c)
        {
            var b = c.ToColor32();
            return $"{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}";
        }
    }

    /// <summary>
    /// An overlay's chunk manager: a tile mesh manager whose chunk objects carry a merged overlay
    /// built from the shared index map, rebuilt for visible chunks named by a finished index-map job.
    /// </summary>
    public class ChunkMeshLeagueRangeManager : ChunkMeshManager
    {
        /// <summary>
        /// Null until the first notification; until then no chunk is created here, whatever the
        /// camera shows.
        /// </summary>
        private short[]? _indexArray;
        // Chunks whose cell scan met a running index-map job; tried again on later frames.
        private readonly HashSet<Vector2Int> _retry = new();
        private readonly List<Vector2Int> _retryNow = new();

        public short[]? IndexArray => _indexArray;

        /// <summary>Takes a new array, updates the colour map from "id,#colour;…" and rebuilds the changed visible chunks.</summary>
        public virtual void OnIndexArrayChange(short[] indexArray, List<int> changeMeshList, string leagueColorStr)
        {
            _indexArray = indexArray;
            // The array is already stored at this point, so a bad colour entry stops only the
            // rebuilds. Colours set before that entry remain.
            if (!string.IsNullOrEmpty(leagueColorStr) && !ApplyColors(leagueColorStr)) return;
            if (changeMeshList == null) return;
            foreach (var key in changeMeshList)
            {
                // Division truncates toward zero, so keys from beyond the edge decode to a
                // negative part: −9999 gives row 0, column −9999. Key 9999, made from row 1,
                // column −1, decodes to row 0, column 9999 and is left to the visibility test.
                int row = key / ChunkIndexArray.KeyStride, col = key % ChunkIndexArray.KeyStride;
                if (row < 0 || col < 0 || !IsInChunk(row, col)) continue;
                var chunk = ChunkAt(row, col);
                // A live chunk is rebuilt even if its cells are now empty; a missing one is
                // created only if the scan finds a filled cell.
                if (IsAlive(chunk))
                {
                    if (chunk is MergedChunkMesh merged)
                    {
                        merged.IndexArray = indexArray;
                        merged.GenerateMeshAsync();
                    }
                }
                else OnChunkVisible(row, col);
            }
        }

        private bool ApplyColors(string text)
        {
            var span = text.AsSpan();
            int index = 0;
            foreach (var range in span.Split(';'))
            {
                var entry = span[range];
                int comma = entry.IndexOf(',');
                // Rejects a missing comma, an empty id and an empty colour. The id is read as a
                // floating-point number and truncated later, so "3.0" names id 3.
                if (comma <= 0 || comma == entry.Length - 1 ||
                    !double.TryParse(entry[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var idValue))
                {
                    Debug.LogError($"{Name}: colour entry {index} (\"{entry.ToString()}\") needs an id and a colour; the change stops there.");
                    return false;
                }
                var colorText = entry[(comma + 1)..].Trim().ToString();
                if (Color.TryParseHtml(colorText, out var color)) SetLeagueColor((int)idValue, color);
                else Debug.LogWarning($"{Name}: colour entry {index} has the unknown colour \"{colorText}\"; the id keeps its colour.");
                index++;
            }
            return true;
        }

        protected override void OnChunkVisible(int row, int col)
        {
            var array = _indexArray;
            if (array == null) return;
            var key = new Vector2Int(row, col);
            // A chunk that returns before its expiry is taken off the list, or the expiry pass
            // would destroy it while in view.
            ChunkExpires.Remove(key);
            if (IsAlive(ChunkAt(row, col))) return;
            var guard = ChunkIndexArray.GuardOf(array);
            // Only tries the lock, so the main thread does not wait for a worker that may be
            // writing a large change. On failure the chunk is noted and Update tries it again.
            if (!Monitor.TryEnter(guard))
            {
                _retry.Add(key);
                return;
            }
            bool any;
            try { any = AnyCell(array, row, col); }
            finally { Monitor.Exit(guard); }
            _retry.Remove(key);
            if (any) Chunk[row, col] = CreateChuck(row, col);
        }

        /// <summary>
        /// The caller holds the array's guard. Rows are taken to be mapSetting.size.X cells wide,
        /// so the result is right only if the jobs wrote with that same map size.
        /// </summary>
        private bool AnyCell(short[] array, int row, int col)
        {
            int mapSize = mapSetting!.size.X;
            for (int r = row * chunkSize; r < row * chunkSize + chunkSize; r++)
                for (int c = col * chunkSize; c < col * chunkSize + chunkSize; c++)
                {
                    // Computed in long so a large row cannot overflow; the unsigned comparison
                    // then skips indexes outside the array.
                    long g = c + (long)r * mapSize;
                    if ((ulong)g < (ulong)array.Length && array[g] > 0) return true;
                }
            return false;
        }

        public override ChunkMesh? CreateChuck(int row, int col)
        {
            var mesh = InstantiateChunk(row, col);
            if (mesh == null) return null;
            mesh.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "chuck_{0}_{1}", row, col);
            // Set before the build is started, so the merged chunk already has its array when
            // GenerateMeshAsync runs.
            if (mesh is MergedChunkMesh merged) merged.IndexArray = _indexArray;
            mesh.GenerateMeshAsync();
            return mesh;
        }

        protected override void Update()
        {
            base.Update();
            if (_retry.Count == 0) return;
            _retryNow.Clear();
            // Works on a copy because OnChunkVisible adds to and removes from _retry, and changing
            // a set while it is enumerated can throw. Chunks that have left the view meanwhile are
            // dropped by the test below.
            _retryNow.AddRange(_retry);
            _retry.Clear();
            foreach (var key in _retryNow)
                if (IsInChunk(key.X, key.Y)) OnChunkVisible(key.X, key.Y);
        }

        protected override void Start()
        {
            // Covers an array that was handed over before Start ran, when children may already
            // exist.
            if (_indexArray != null) StartCoroutine(RebuildChildren());
        }

        private IEnumerator RebuildChildren()
        {
            // Waits one frame, then handles one child per frame to spread the work. The child
            // count is read again each round because children can come and go between frames.
            yield return null;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                // The template can itself be a child of the manager and is not a chunk of the map.
                if (tileTemplate != null && child == tileTemplate.Transform) continue;
                if (child.GameObject.GetComponent<MergedChunkMesh>() is { } merged)
                {
                    merged.IndexArray = _indexArray;
                    merged.GenerateMeshAsync();
                }
                yield return null;
            }
        }
    }
}
