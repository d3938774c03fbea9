/*
 * Tests grid path finding on small levels drawn as text. Level turns the rows into ground and
 * block colliders and returns a Pathfinder whose grid matches the characters, but doesn't scan it.
 * A test then either calls Scan and searches the graph directly, or steps frames so that the scan,
 * queued graph updates, seekers and agents do their work. Colliders that should count in the first
 * scan must therefore exist before Scan or the first frame.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class PathfindingTests : IDisposable
{
    private const int GroundLayer = 8, ObstacleLayer = 9;
    private readonly TestEngine _t = new();

    public PathfindingTests()
    {
        LayerMask.Define(GroundLayer, "Ground");
        LayerMask.Define(ObstacleLayer, "Obstacle");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Builds ground and one 1×2×1 block per '#' from rows of text (row i is z = i); returns the path finder.</summary>
    private static Pathfinder Level(string[] rows, out Vector3 s, out Vector3 e)
    {
        // The first row sets the width, so the others must be at least as long, or indexing them
        // below throws.
        int w = rows[0].Length, d = rows.Length;
        var ground = new GameObject("ground") { Layer = GroundLayer };
        // Centred on half its size, the ground runs from 0 to w and from 0 to d, so cells have no
        // negative coordinates.
        ground.Transform.Position = new Vector3(w / 2f, 0, d / 2f);
        ground.AddComponent<PlaneCollider>().size = new Vector2(w, d);
        // A map without S or E leaves that position at the zero vector.
        s = e = default;
        for (int z = 0; z < d; z++)
        for (int x = 0; x < w; x++)
        {
            // Cell centres lie at halves, so casting a coordinate to int gives back the column or
            // row: 2.5 becomes 2.
            var at = new Vector3(x + 0.5f, 0, z + 0.5f);
            switch (rows[z][x])
            {
                case 'e':
                    // This end lies inside a block: its position is recorded first, then the jump
                    // builds the block as for '#'.
                    e = at;
                    goto case '#';
                case '#':
                    var block = new GameObject($"block{x},{z}") { Layer = ObstacleLayer };
                    // The block is 2 high, so raising its centre by 1 stands it on the ground.
                    block.Transform.Position = at + new Vector3(0, 1, 0);
                    block.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
                    break;
                case 'S': s = at; break;
                case 'E': e = at; break;
            }
        }
        var finder = new GameObject("astar").AddComponent<Pathfinder>();
        finder.graph.center = new Vector3(w / 2f, 0, d / 2f);
        (finder.graph.width, finder.graph.depth, finder.graph.nodeSize) = (w, d, 1);
        finder.graph.walkableMask = 1 << GroundLayer;
        finder.graph.obstacleMask = 1 << ObstacleLayer;
        return finder;
    }

    /// <summary>
    /// In the third map the way down, along the bottom and to E takes 4 straight steps, as a
    /// diagonal would pass the wall's corner. In the seventh, E is closed off; (2,1) is √2 cells
    /// from it, nearer than (3,0) or (1,2) at 2, and one straight and one diagonal step lead there.
    /// </summary>
    public static TheoryData<string[], bool, float, string> Maps => new()
    {
        // map, end reached, path cost in node steps, last cell
        { new[] { "S...E" }, true, 4, "4,0" },
        { new[] { "S....", ".....", "....E" }, true, 2 + 2 * MathF.Sqrt(2), "4,2" },
        { new[] { "S#.", ".#.", "..E" }, true, 4, "2,2" },
        // diagonals never cut a blocked corner
        { new[] { "S.", "#E" }, true, 2, "1,1" },
        { new[] { "S#", "#E" }, false, 0, "0,0" },
        // an unreachable end gives the path to the nearest reachable node
        { new[] { "S..#E" }, false, 2, "2,0" },
        { new[] { "S...", "...#", "..#E" }, false, 1 + MathF.Sqrt(2), "2,1" },
        // an end on a blocked node ('e')
        { new[] { "S..e." }, false, 2, "2,0" },
    };

    [Theory, MemberData(nameof(Maps))]
    public void SearchFindsShortestPathsWithoutCuttingCorners(string[] rows, bool reached, float cost, string last)
    {
        var finder = Level(rows, out var s, out var e);
        finder.Scan();
        var path = new List<Vector3>();
        // The result says only whether the end was reached; the path is filled either way, and
        // holds at least the start node, since the last cell is read below.
        Assert.Equal(reached, new GridPathSearch().Search(finder.graph, s, e, path));

        float total = 0;
        for (int i = 1; i < path.Count; i++)
        {
            int ax = (int)path[i - 1].X, az = (int)path[i - 1].Z, bx = (int)path[i].X, bz = (int)path[i].Z;
            Assert.True(Math.Abs(ax - bx) <= 1 && Math.Abs(az - bz) <= 1, "steps are to neighbours");
            Assert.True(rows[bz][bx] is not '#' and not 'e');
            // A diagonal step passes two cells that share the corner, (bx, az) and (ax, bz), and
            // both must be open.
            if (ax != bx && az != bz) Assert.True(rows[az][bx] is not '#' and not 'e' && rows[bz][ax] is not '#' and not 'e', "no corner cutting");
            total += MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));
        }
        Assert.Equal(cost, total, 3);
        Assert.Equal(last, $"{(int)path[^1].X},{(int)path[^1].Z}");
    }

    [Fact]
    public void GraphUpdatesWaitForTheFirstScanAndBumpTheVersion()
    {
        var finder = Level(new[] { "S.#.E" }, out _, out _);
        // The bounds lie inside the block in column 2 and are queued before the graph has been
        // scanned, so the request has to be kept.
        finder.UpdateGraphs(new Bounds(new Vector3(2.5f, 1, 0.5f), new Vector3(0.5f, 1, 0.5f)));
        Assert.Equal(1, finder.PendingUpdates);
        Assert.False(finder.graph.Scanned);

        var block = GameObject.Find("block2,0")!;
        block.Layer = GroundLayer; // the block becomes walkable once the queued update is applied
        _t.Frames(1);
        Assert.Equal((0, 2), (finder.PendingUpdates, finder.graph.Version));
        Assert.True(finder.graph.IsWalkable(2, 0));

        block.Layer = ObstacleLayer;
        Assert.True(finder.graph.IsWalkable(2, 0)); // nothing changes without an update
        // Passing the collider's bounds limits the update to the area the block covers; the
        // version goes from 2 to 3 for this one update.
        finder.UpdateGraphs(block.GetComponent<BoxCollider>()!.WorldBounds);
        _t.Frames(1);
        Assert.Equal(3, finder.graph.Version);
        Assert.False(finder.graph.IsWalkable(2, 0));
    }

    private sealed class Walker : AIPath
    {
        public int Reached;
        public override void OnTargetReached() => Reached++;
    }

    [Fact]
    public void AgentStopsBeforeAClosedDoorWalksOnWhenItOpensAndArrivesOncePerPath()
    {
        var finder = Level(new[]
        {
            "#######",
            "#S.#..#",
            "#..D.E#",
            "#######",
        }, out var s, out var e);
        // Level has no case for 'D' and leaves that cell open, so the door is built here, at
        // column 3, row 2. It must be there before the first frame, so that the scan finds the way
        // closed.
        var door = new GameObject("door") { Layer = ObstacleLayer };
        door.Transform.Position = new Vector3(3.5f, 1, 2.5f);
        var doorBox = door.AddComponent<BoxCollider>();
        doorBox.size = new Vector3(1, 2, 1);

        var hero = new GameObject("hero");
        hero.Transform.Position = s;
        var seeker = hero.AddComponent<Seeker>();
        var finished = 0;
        seeker.pathCallback += _ => finished++;
        var agent = hero.AddComponent<Walker>();
        agent.maxSpeed = 5;
        _t.Frames(1);

        agent.destination = e;
        agent.SearchPath();
        // SearchPath only files the request; the path arrives while frames run.
        Assert.True(agent.pathPending);
        _t.Frames(120);
        // The end of a partial path counts as an arrival too, so the callback fires although the
        // target is in the other room.
        Assert.Equal((1, 1), (finished, agent.Reached));
        // The wall and the door fill column 3, which begins at x = 3.
        Assert.True(hero.Transform.Position.X < 3, "waits in the first room");

        door.Layer = GroundLayer;
        finder.UpdateGraphs(doorBox.WorldBounds);
        _t.Frames(2); // the update bumps the version; the agent asks for a new path
        agent.SearchPath();
        _t.Frames(120);
        Assert.Equal(2, agent.Reached);
        Assert.InRange(Vector3.Distance(e, hero.Transform.Position), 0, agent.endReachedDistance + 1e-3f);
        // Standing at the target for more frames must not report the arrival again.
        _t.Frames(30);
        Assert.Equal(2, agent.Reached);
    }

    [Fact]
    public void SearchesRunWithinTheFrameBudgetAndAtLeastOneAFrame()
    {
        var finder = Level(new[] { "S.........", "..........", ".........E" }, out var s, out var e);
        finder.maxFrameTimeMs = 0; // one search a frame
        var seekers = Enumerable.Range(0, 3).Select(i => new GameObject("s" + i).AddComponent<Seeker>()).ToArray();
        _t.Frames(1);
        var done = new List<int>();
        for (int i = 0; i < seekers.Length; i++)
        {
            // A for loop has one variable for all its passes, so without this copy the callbacks
            // would add 3, its value after the loop.
            int k = i;
            seekers[i].StartPath(s, e, p => { Assert.True(p.ReachedTarget); done.Add(k); });
        }
        _t.Frames(1);
        // With one search a frame, requests are answered in the order they were made: the first
        // now, the other two in the next two frames.
        Assert.Equal(new[] { 0 }, done);
        _t.Frames(2);
        Assert.Equal(new[] { 0, 1, 2 }, done);
    }

    [Fact]
    public void AgentWithoutSeekerWarnsOnceAndDoesNotThrow()
    {
        Level(new[] { "S.E" }, out _, out var e);
        var agent = new GameObject("lonely").AddComponent<AIPath>();
        agent.destination = e;
        agent.SearchPath();
        agent.SearchPath();
        _t.Frames(2);
        // Two requests and two frames must leave exactly one matching line in the log.
        Assert.Single(_t.Log.ToString().Split('\n'), l => l.Contains("no seeker"));
        Assert.False(agent.hasPath);
    }
}
