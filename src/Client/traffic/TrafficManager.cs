/*
 * Turns the road grid into lane nodes and connected cell groups, then sends vehicles round closed
 * loops over them. A road change clears the vehicles and starts a build on a worker, which
 * publishes nodes and groups together under one lock; meanwhile the group list is empty and no
 * vehicle can be created. Creating one walks a random route through a group, turns its cells into
 * lines out and back, and gives the joined loop to the vehicle. Update then advances the vehicles
 * frame by frame, and a destroyed vehicle takes itself off the list.
 */
using System.Numerics;
using Game.Services.MapService;
using Platform;

namespace Game.Services.TrafficService
{
    /// <summary>
    /// Builds the lane graph and the connected road groups on a worker whenever the roads are
    /// generated, and creates vehicles that drive looped routes over them.
    /// </summary>
    public class TrafficManager : MonoBehaviour
    {
        public MapSetting? mapSetting;
        public int minRoadCount = 3;
        /// <summary>
        /// Distance of a lane from the road's centre line, so opposite lanes lie twice this apart.
        /// Built nodes keep the value of their build while CreateTrafficObject reads the current
        /// one, so a change needs a rebuild before start points match again.
        /// </summary>
        public float roadWidth;
        public TrafficObject?[] trafficTemplates = Array.Empty<TrafficObject?>();

        public readonly List<TrafficObject> AllTrafficObjects = new();

        /// <summary>
        /// Indexed [row, column], that is [Y, X] of a cell, with null where there is no road.
        /// Replaced as a whole under _lock, together with the groups whose cells index into it.
        /// </summary>
        private TrafficNode?[,]? _trafficNodes;
        private List<List<Vector2Int>> _nodeConnectionMaps = new();
        /// <summary>
        /// Cells already on the route being searched. FindRoute clears and refills it, under the
        /// lock its caller holds.
        /// </summary>
        private readonly HashSet<Vector2Int> _findNodes = new();
        private readonly object _lock = new();

        private RoadManager? _roadManager;
        private Transform? _vehicleRoot;
        private readonly Random _random = new();
        // Only the newest rebuild publishes.
        private int _generation;
        /// <summary>
        /// A count rather than a flag, because a new build can start while an older one is still
        /// running.
        /// </summary>
        private int _building;

        public int TrafficObjectCount => AllTrafficObjects.Count;

        public int AllConnectionCount
        {
            get { lock (_lock) return _nodeConnectionMaps.Count; }
        }

        /// <summary>Whether a lane-graph build is still under way.</summary>
        internal bool IsBuilding => Volatile.Read(ref _building) > 0;

        /// <summary>The child holding the vehicles, apart from the road meshes.</summary>
        internal Transform VehicleRoot
        {
            get
            {
                // Created on first use, and again if the former root has been destroyed.
                if (_vehicleRoot != null && IsAlive(_vehicleRoot)) return _vehicleRoot;
                var go = new GameObject("Vehicles");
                go.Transform.SetParent(Transform, false);
                return _vehicleRoot = go.Transform;
            }
        }

        protected override void Start()
        {
            _roadManager = GetComponent<RoadManager>();
            if (_roadManager == null)
            {
                Debug.LogError("TrafficManager needs a RoadManager on its object");
                return;
            }
            _roadManager.OnRoadChange += OnRoadChange;
            // Roads generated before the subscription raised no event here, so the handler is run
            // once by hand.
            OnRoadChange();
        }

        protected override void OnDestroy()
        {
            if (_roadManager != null) _roadManager.OnRoadChange -= OnRoadChange;
            // A build still running now finds a newer generation and drops its result.
            _generation++;
        }

        private void OnRoadChange()
        {
            if (_roadManager?.Roads is not { } roads) return;
            // Vehicles go first because their paths hold lines of the old graph.
            ClearObjects();
            if (GameObject.ActiveInHierarchy) Rebuild(roads);
        }

        private void Rebuild(int[,] roads)
        {
            // Emptied at once, so until the new build publishes, AllConnectionCount is 0 and
            // CreateTrafficObject returns null instead of routing over outdated roads.
            lock (_lock) _nodeConnectionMaps = new();
            if (mapSetting == null)
            {
                Debug.LogError("TrafficManager has no map setting; no lane graph is built");
                return;
            }
            // Problems are logged but do not stop the build.
            CheckFrame(mapSetting, roadWidth);
            // The worker reads its own copy, so later edits to the grid cannot change it halfway
            // through a build. The frame and the minimum count are captured here for the same
            // reason.
            var copy = (int[,])roads.Clone();
            var frame = Frame.Of(mapSetting, roadWidth);
            int min = minRoadCount;
            int generation = ++_generation;
            // Raised before the work is queued, so IsBuilding holds from this moment; the finally
            // block lowers it again even when the build throws or is discarded.
            Interlocked.Increment(ref _building);
            Worker.Run(_ =>
            {
                try
                {
                    var nodes = BuildNodes(copy, frame);
                    var groups = BuildGroups(nodes, min);
                    lock (_lock)
                    {
                        // If builds 4 and 5 overlap and 4 finishes last, it compares 4 with 5 and
                        // leaves the newer graph in place.
                        if (generation != Volatile.Read(ref _generation)) return false;
                        _trafficNodes = nodes;
                        _nodeConnectionMaps = groups;
                    }
                    return true;
                }
                finally { Interlocked.Decrement(ref _building); }
            }, static _ => { }, this);
        }

        /// <summary>Routes only find their lines when the lanes lie along world x and z, turn the usual way and stay inside a tile.</summary>
        private static void CheckFrame(MapSetting m, float roadWidth)
        {
            // Exactly one of X and Z must be non-zero: (0, 0, -1) passes, while (1, 0, 1) and the
            // zero vector fail. Crossing nodes place their lane points along world x and z, so
            // slanted axes would not match them.
            static bool Aligned(Vector3 a) => a.Y == 0 && (a.X == 0) != (a.Z == 0);
            if (!Aligned(m.xVector) || !Aligned(m.yVector))
                Debug.LogError($"Traffic needs map axes along world x and z (xVector {m.xVector}, yVector {m.yVector}); routes may miss their lanes");
            else if (Vector3.Cross(m.xVector, m.yVector).Y <= 0)
                Debug.LogError($"Traffic needs cross(xVector, yVector) to point up (xVector {m.xVector}, yVector {m.yVector}); routes may miss their lanes");
            // From a lane point, its partner on the same edge is 2 * roadWidth away and the
            // opposite edge a full tile. GetStraitLine takes the farthest, so the width must stay
            // below half a tile for it to cross the cell. The negated test also reports NaN.
            if (!(roadWidth < m.tileSize / 2))
                Debug.LogError($"Traffic road width {roadWidth} must be below half a tile ({m.tileSize / 2})");
        }

        /// <summary>The map grid as the worker sees it.</summary>
        internal readonly record struct Frame(Vector3 Corner, Vector3 X, Vector3 Y, float TileSize, float RoadWidth)
        {
            /// <summary>
            /// The half steps reach the middle of the cell. With corner 0, X (1, 0, 0), Y (0, 0,
            /// -1) and tile size 2, row 1 and column 2 give (5, 0, -3).
            /// </summary>
            public Vector3 Centre(int row, int col) => Corner + X * (TileSize * (col + 0.5f)) + Y * (TileSize * (row + 0.5f));

            public static Frame Of(MapSetting m, float roadWidth) => new(m.OriginPos, m.xVector, m.yVector, m.tileSize, roadWidth);
        }

        /// <summary>A node for every road cell: straight nodes for ends and straights, crossing nodes otherwise.</summary>
        internal static TrafficNode?[,] BuildNodes(int[,] roads, Frame f)
        {
            int rows = roads.GetLength(0), cols = roads.GetLength(1);
            var nodes = new TrafficNode?[rows, cols];
            // One buffer serves the whole grid, since StraightNode computes its lane points in the
            // constructor and does not keep the array.
            var ends = new Vector3[2];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (roads[r, c] < 1) continue;
                    var centre = f.Centre(r, c);
                    int shape = RoadManager.GetRoadLike(r, c, roads, out _);
                    TrafficNode node;
                    if (shape is 1 or 2)
                    {
                        // An end piece with a road neighbour above or below runs along the rows'
                        // axis; otherwise the piece is laid along the columns' axis.
                        bool vertical = (r > 0 && roads[r - 1, c] > 0) || (r + 1 < rows && roads[r + 1, c] > 0);
                        var axis = vertical ? f.Y : f.X;
                        // The point on the growing row or column side must come first: lane 0 runs
                        // from the second point to the first, and RouteLines picks lane 0 for
                        // travel in that direction.
                        ends[0] = centre + axis * (f.TileSize / 2);
                        ends[1] = centre - axis * (f.TileSize / 2);
                        node = new StraightNode(ends, f.RoadWidth);
                    }
                    else node = new CrossNode(centre, f.TileSize, f.RoadWidth);
                    node.GridPos = new Vector2Int(c, r);
                    nodes[r, c] = node;
                }
            return nodes;
        }

        /// <summary>Connected groups of node cells by breadth-first search, those of at least <paramref name="min"/> cells.</summary>
        internal static List<List<Vector2Int>> BuildGroups(TrafficNode?[,] nodes, int min)
        {
            int rows = nodes.GetLength(0), cols = nodes.GetLength(1);
            var taken = new bool[rows, cols];
            var groups = new List<List<Vector2Int>>();
            var queue = new Queue<Vector2Int>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (nodes[r, c] == null || taken[r, c]) continue;
                    var group = new List<Vector2Int>();
                    // Marked when queued, not when taken out, so a cell reached from two
                    // neighbours enters the group once.
                    taken[r, c] = true;
                    queue.Enqueue(new Vector2Int(c, r));
                    while (queue.TryDequeue(out var p))
                    {
                        group.Add(p);
                        Visit(p.X, p.Y - 1);
                        Visit(p.X, p.Y + 1);
                        Visit(p.X + 1, p.Y);
                        Visit(p.X - 1, p.Y);
                    }
                    // The cells of a dropped group keep their nodes and stay marked as taken; they
                    // just cannot be chosen for vehicles.
                    if (group.Count >= min) groups.Add(group);
                }
            return groups;

            void Visit(int x, int y)
            {
                // The cast turns -1 into a huge number, so one comparison rejects both sides of
                // the range.
                if ((uint)x >= (uint)cols || (uint)y >= (uint)rows || taken[y, x] || nodes[y, x] == null) return;
                taken[y, x] = true;
                queue.Enqueue(new Vector2Int(x, y));
            }
        }

        public int GetNodeCount(int index)
        {
            lock (_lock)
            {
                if ((uint)index >= (uint)_nodeConnectionMaps.Count)
                {
                    Debug.LogError($"No road group {index} (there are {_nodeConnectionMaps.Count})");
                    return 0;
                }
                return _nodeConnectionMaps[index].Count;
            }
        }

        /// <summary>Creates one vehicle on a random route of group <paramref name="index"/>; nothing without groups or on a route under 3 cells.</summary>
        public TrafficObject? CreateTrafficObject(int index)
        {
            // Held for the whole creation, so that the group, the nodes and the lines found belong
            // to the same build.
            lock (_lock)
            {
                // Returns quietly, as this is the normal state while a build is running.
                if (_nodeConnectionMaps.Count == 0 || _trafficNodes == null || mapSetting == null) return null;
                if ((uint)index >= (uint)_nodeConnectionMaps.Count)
                {
                    Debug.LogError($"No road group {index} (there are {_nodeConnectionMaps.Count})");
                    return null;
                }
                if (trafficTemplates.Length == 0)
                {
                    Debug.LogError("TrafficManager has no vehicle templates");
                    return null;
                }
                var route = FindRoute(_nodeConnectionMaps[index]);
                if (route.Count < 3) return null;
                var path = BuildPath(route, Frame.Of(mapSetting, roadWidth));
                if (path == null)
                {
                    Debug.LogWarning($"No lane route from cell ({route[0].X}, {route[0].Y}) to ({route[^1].X}, {route[^1].Y}); no vehicle");
                    return null;
                }
                var template = trafficTemplates[_random.Next(trafficTemplates.Length)];
                if (template == null || !IsAlive(template))
                {
                    Debug.LogError("A vehicle template is missing");
                    return null;
                }
                var vehicle = Instantiate(template, VehicleRoot);
                vehicle.TrafficManager = this;
                // The order matters: ComputeLength sums the path just set, and AddTrafficObject
                // takes a first step that wraps at that length.
                vehicle.SetPath(path);
                vehicle.ComputeLength();
                AddTrafficObject(vehicle);
                return vehicle;
            }
        }

        /// <summary>
        /// A random walk that does not revisit cells, so it may miss branches and can stop beside
        /// cells it has already passed. The caller must hold _lock and have a published node grid.
        /// </summary>
        private List<Vector2Int> FindRoute(List<Vector2Int> group)
        {
            var nodes = _trafficNodes!;
            int rows = nodes.GetLength(0), cols = nodes.GetLength(1);
            bool Has(int x, int y) => (uint)x < (uint)cols && (uint)y < (uint)rows && nodes[y, x] != null;
            var ends = new List<Vector2Int>();
            foreach (var p in group)
            {
                int n = (Has(p.X, p.Y - 1) ? 1 : 0) + (Has(p.X, p.Y + 1) ? 1 : 0) + (Has(p.X - 1, p.Y) ? 1 : 0) + (Has(p.X + 1, p.Y) ? 1 : 0);
                // At most one road neighbour makes a dead end, the preferred place to start.
                if (n <= 1) ends.Add(p);
            }
            Vector2Int start;
            if (ends.Count > 0) start = ends[_random.Next(ends.Count)];
            else
            {
                start = group[0];
                // A group without dead ends, such as a ring, starts at its cell closest to grid
                // cell (0, 0); on a tie the earlier one stays.
                foreach (var p in group)
                    if (p.X * p.X + p.Y * p.Y < start.X * start.X + start.Y * start.Y) start = p;
            }
            _findNodes.Clear();
            _findNodes.Add(start);
            var route = new List<Vector2Int> { start };
            Span<Vector2Int> candidates = stackalloc Vector2Int[4];
            var at = start;
            while (true)
            {
                int k = 0;
                Candidate(at.X, at.Y + 1, ref k, candidates);
                Candidate(at.X, at.Y - 1, ref k, candidates);
                Candidate(at.X - 1, at.Y, ref k, candidates);
                Candidate(at.X + 1, at.Y, ref k, candidates);
                // The walk ends when no neighbour is unvisited, which must happen because each
                // step uses up a cell of a finite grid.
                if (k == 0) break;
                at = candidates[_random.Next(k)];
                _findNodes.Add(at);
                route.Add(at);
            }
            return route;

            void Candidate(int x, int y, ref int k, Span<Vector2Int> into)
            {
                if (Has(x, y) && !_findNodes.Contains(new Vector2Int(x, y))) into[k++] = new Vector2Int(x, y);
            }
        }

        /// <summary>The closed loop of a route: U-turn at the start, out, U-turn at the end, back; null when a lane is missing.</summary>
        internal List<Line>? BuildPath(List<Vector2Int> route, Frame f)
        {
            var forward = RouteLines(route, f);
            // Reverse works in place, and the caller still needs the route in its own order for
            // its warning.
            var reversed = new List<Vector2Int>(route);
            reversed.Reverse();
            var backward = forward == null ? null : RouteLines(reversed, f);
            if (forward == null || backward == null) return null;
            // The U-turn enters the first cell where the way back does and leaves it where the way
            // out does, replacing the line of both passes there.
            var startTurn = Line.MergeLine(backward[^1], forward[0]);
            var endTurn = Line.MergeLine(forward[^1], backward[0]);
            if (startTurn == null || endTurn == null) return null;
            forward[0] = startTurn;
            backward[0] = endTurn;
            // The last line of each pass is already covered by a U-turn. A route of 4 cells gives
            // 4 + 4 lines, of which 6 remain: two U-turns and two passes through each of the two
            // middle cells.
            forward.RemoveAt(forward.Count - 1);
            backward.RemoveAt(backward.Count - 1);
            forward.AddRange(backward);
            return forward;
        }

        /// <summary>One line per cell, each starting where the previous ended; null when a node has no line from there.</summary>
        internal List<Line>? RouteLines(List<Vector2Int> cells, Frame f)
        {
            // Needs at least two cells, since the first line takes its direction from the second
            // cell. Callers keep the node grid stable by holding _lock.
            var nodes = _trafficNodes!;
            var lines = new List<Line>(cells.Count);
            Vector3 x = f.X, y = f.Y;
            float t = f.TileSize, w = f.RoadWidth;
            for (int i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                var node = nodes[cell.Y, cell.X];
                Line? line;
                if (i == 0)
                {
                    var d = cells[1] - cell;
                    var c = f.Centre(cell.Y, cell.X);
                    // Lane 0 runs toward growing columns or rows, lane 1 the other way.
                    if (node is StraightNode sn) line = sn.GetLine(d.X > 0 || d.Y > 0 ? 0 : 1);
                    else if (node is CrossNode cn)
                    {
                        // A crossing has no numbered lanes, so the lane point on the edge behind
                        // the vehicle is computed, with the same offset a straight node's lane
                        // would have. For a centre (2, 0, -2), tile size 4, width 0.5, x (1, 0, 0)
                        // and y (0, 0, -1), travel to the next column enters at (0, 0, -2.5).
                        var entry = d.X > 0 ? c - x * (t / 2) + y * w
                            : d.X < 0 ? c + x * (t / 2) - y * w
                            : d.Y > 0 ? c - y * (t / 2) - x * w
                            : c + y * (t / 2) + x * w;
                        line = cn.GetStraitLine(entry);
                    }
                    else line = null;
                }
                else
                {
                    var p = lines[^1].EndPos;
                    // Stays 0 for the last cell, which is crossed straight on so that BuildPath
                    // gets a straight line to merge into the U-turn.
                    int m = 0;
                    if (i < cells.Count - 1)
                    {
                        var a = cell - cells[i - 1];
                        var b = cells[i + 1] - cell;
                        // The sign tells the turn. Going (1, 0) and then (0, 1) gives -1, the
                        // tight turn; going (1, 0) and then (0, -1) gives 1, the wide one; 0 means
                        // straight on. A bend on a straight node has no line and yields null.
                        m = a.Y * b.X - a.X * b.Y;
                    }
                    line = node switch
                    {
                        CrossNode cn when m < 0 => cn.GetRightLine(p),
                        CrossNode cn when m > 0 => cn.GetLeftLine(p),
                        CrossNode cn => cn.GetStraitLine(p),
                        StraightNode sn when m == 0 => sn.GetLine(p),
                        _ => null,
                    };
                }
                if (line == null) return null;
                lines.Add(line);
            }
            return lines;
        }

        public void ClearObjects()
        {
            // Works on a snapshot with the list already emptied, because a destroyed vehicle
            // removes itself from that list.
            var all = AllTrafficObjects.ToArray();
            AllTrafficObjects.Clear();
            foreach (var v in all)
                if (IsAlive(v)) Destroy(v.GameObject);
        }

        /// <summary>
        /// Expects a vehicle whose path and length are set. The immediate step puts it on its path
        /// now instead of at the next Update.
        /// </summary>
        public void AddTrafficObject(TrafficObject vehicle)
        {
            AllTrafficObjects.Add(vehicle);
            vehicle.GameObject.SetActive(true);
            vehicle.UpdatePos(Time.DeltaTime);
        }

        public void RemoveTrafficObject(TrafficObject vehicle) => AllTrafficObjects.Remove(vehicle);

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            var list = AllTrafficObjects;
            for (int i = 0; i < list.Count; i++) list[i].UpdatePos(dt);
        }
    }

    /// <summary>A vehicle driving its looped path, accelerating to its top speed and facing its way.</summary>
    public class TrafficObject : MonoBehaviour
    {
        public float size;
        public float speed;
        public float maxSpeed;
        public float acceleration;
        /// <summary>
        /// UpdatePos copies this into acceleration at every step, so lasting changes to the pull
        /// belong here.
        /// </summary>
        public float maxAcceleration;
        /// <summary>
        /// Distance driven along the loop, wrapped back by totalLength.
        /// </summary>
        public float moveLength;
        public float totalLength;

        private List<Line> _path = new();
        // The line under moveLength and the length where it begins, so a step walks only the lines it crosses.
        private int _line;
        private float _lineStart;

        public List<Line> Path => _path;
        public TrafficManager? TrafficManager { get; set; }

        public float Speed { get => speed; set => speed = value; }
        public float Acceleration { get => acceleration; set => acceleration = value; }

        /// <summary>
        /// The cursor restarts because its line and start length belong to the old path. moveLength
        /// and totalLength stay as they were, so ComputeLength has to follow.
        /// </summary>
        internal void SetPath(List<Line> path)
        {
            _path = path;
            _line = 0;
            _lineStart = 0;
        }

        public void ComputeLength()
        {
            float sum = 0;
            foreach (var l in _path) sum += l.Distance;
            totalLength = sum;
        }

        /// <summary>Moves by one frame; true when the distance still reaches the loop's length after the step.</summary>
        public bool UpdatePos(float dt)
        {
            acceleration = maxAcceleration;
            // Caps the gain at maxSpeed: 9.9 plus 2 * 0.1 with a top of 10 gives 10. A speed
            // already set above the top is left alone, not slowed.
            if (speed <= maxSpeed) speed = MathF.Min(speed + acceleration * dt, maxSpeed);
            moveLength += speed * dt;
            // Subtracting keeps the overshoot: 100.4 on a loop of 100 continues at 0.4. One
            // subtraction is made, so a step longer than the loop can leave a rest that still
            // reaches its length.
            if (moveLength >= totalLength) moveLength -= totalLength;
            var pos = PointAt(moveLength, ref _line, ref _lineStart);
            // The vehicle faces the point it would reach after another step of the same size.
            float ahead = moveLength + speed * dt;
            if (ahead >= totalLength) ahead -= totalLength;
            // Copies of the cursor, so that looking ahead does not move the real one.
            int line = _line;
            float start = _lineStart;
            var look = PointAt(ahead, ref line, ref start);
            var t = Transform;
            t.LocalPosition = pos;
            var parent = t.Parent;
            // Path points are local to the parent, whereas LookAt takes a world position.
            var worldLook = parent != null ? parent.TransformPoint(look) : look;
            // With no distance to the look point, as at speed 0, there is no direction to face and
            // the former rotation is kept.
            if (Vector3.DistanceSquared(worldLook, t.Position) > 1e-12f) t.LookAt(worldLook, Vector3.UnitY);
            return moveLength >= totalLength;
        }

        /// <summary>The point <paramref name="length"/> along the path, walking on from the line at (<paramref name="line"/>, <paramref name="start"/>).</summary>
        internal Vector3 PointAt(float length, ref int line, ref float start)
        {
            var path = _path;
            if (path.Count == 0) return Vector3.Zero;
            // A length before the cursor's line means the loop has wrapped, so the walk restarts
            // at the first line. The second test covers a cursor beyond the end of the path.
            if (length < start || line >= path.Count) { line = 0; start = 0; }
            // For lines of 10, 5 and 10, a length of 12 moves on to the second line, which begins
            // at 10, and is 2 into it. A length exactly on a joint stays at the end of the earlier
            // line.
            while (line < path.Count - 1 && length > start + path[line].Distance)
            {
                start += path[line].Distance;
                line++;
            }
            // Past the last line only through float sums: stay at its end rather than jump to the origin.
            var l = path[line];
            return length > start + l.Distance ? l.EndPos : l.GetPosition(length - start);
        }

        /// <summary>
        /// Has no effect on a vehicle that ClearObjects has already taken off the list, or on one
        /// without a manager.
        /// </summary>
        protected override void OnDestroy() => TrafficManager?.RemoveTrafficObject(this);
    }
}
