/*
 * Checks vehicle routing over generated road networks: how cells become connected groups, how a
 * vehicle's looped path is put together, and how bad axes, bad input and overlapping rebuilds are
 * handled. Rig comes first in a test, as it builds the map, the road manager and the traffic
 * manager the other helpers use. SetRoads then feeds cell text to the road manager and pumps until
 * the traffic manager has finished building, so group counts and routes can be read. From there
 * tests call CreateTrafficObject with a group index and look at the vehicle's Path, the counts, or
 * the messages gathered in Problems.
 */
using System.Numerics;
using System.Text;
using Client.Tests.Map;
using Game.Services.MapService;
using Game.Services.TrafficService;
using Platform;

namespace Client.Tests.Traffic;

public sealed class TrafficTests : MapRig
{
    private RoadManager _roads = null!;
    private TrafficManager _traffic = null!;

    /// <summary>A road and traffic manager on one object over a size × size map with the given axes.</summary>
    private void Rig(int size, Vector3 x, Vector3 y, float roadWidth = 0.1f, float maxSpeed = 2)
    {
        // Root is kept inactive until its settings are filled in, then switched on, so the
        // managers' start-up code meets a complete set of templates, map and texture. Setting a
        // field after the SetActive(true) below could come too late for code that reads it on
        // waking. The road and car templates are inactive too, so they serve as patterns and not
        // as live objects in the scene.
        RoadTests.Table(2, 2, "10001,20001\n30001,40001");
        var map = ScriptableObject.CreateInstance<MapSetting>();
        map.size = new Vector2Int(size, size);
        map.tileSize = 1;
        map.xVector = x;
        map.yVector = y;
        var root = new GameObject("roads");
        root.SetActive(false);
        _roads = root.AddComponent<RoadManager>();
        _roads.textureAsset = RoadTests.Atlas(4);
        var roadTemplate = new GameObject("road template");
        roadTemplate.AddComponent<MeshFilter>();
        roadTemplate.SetActive(false);
        _roads.roadTemplate = [roadTemplate];
        _traffic = root.AddComponent<TrafficManager>();
        _traffic.mapSetting = map;
        _traffic.roadWidth = roadWidth;
        var car = new GameObject("car");
        var vehicle = car.AddComponent<TrafficObject>();
        // The acceleration test relies on these numbers: at acceleration 1 a car needs 2 s to
        // reach the default top speed of 2.
        vehicle.maxSpeed = maxSpeed;
        vehicle.maxAcceleration = 1;
        car.SetActive(false);
        _traffic.trafficTemplates = [vehicle];
        root.SetActive(true);
        Frames();
    }

    private void SetRoads(int size, string text)
    {
        _roads.SetRoads(size, size, text);
        _roads.Generate();
        // Groups are built over several frames, so waiting here keeps a test from reading the
        // network while it is still under way.
        Pump(() => !_traffic.IsBuilding);
    }

    /// <summary>
    /// Writes cells in the text form SetRoads takes, "col,row,type" joined by semicolons: (0,0) and
    /// (1,0) with type 1 give "0,0,1;1,0,1".
    /// </summary>
    private static string Cells(IEnumerable<(int Col, int Row)> cells, int type = 1) =>
        string.Join(";", cells.Select(c => $"{c.Col},{c.Row},{type}"));

    /// <summary>A random network: random straight runs from random cells, so it has rings, crossings, T's and spurs.</summary>
    private static string Network(int seed, int size)
    {
        // A fixed seed repeats the same network on each run, so a failing case can be replayed.
        // The set drops cells shared by crossing runs, so a cell appears once in the text.
        var rng = new Random(seed);
        var cells = new HashSet<(int, int)>();
        for (int k = 0; k < 10; k++)
        {
            // The length is 3 to size - 1, so size must be at least 3 or Next throws.
            int c = rng.Next(size), r = rng.Next(size), len = rng.Next(3, size);
            bool across = rng.Next(2) == 0;
            for (int i = 0; i < len; i++)
                cells.Add(across ? (Math.Min(size - 1, c + i), r) : (c, Math.Min(size - 1, r + i)));
        }
        return Cells(cells);
    }

    /// <summary>
    /// Gives each of six seeds two axis pairs whose cross product x × y points up. Its Y part is
    /// xz·yx - xx·yz, which is 0 - (-1·1) = 1 for the first pair and 0 - (1·-1) = 1 for the second.
    /// </summary>
    public static TheoryData<int, float, float, float, float> UpFrames()
    {
        var data = new TheoryData<int, float, float, float, float>();
        for (int seed = 1; seed <= 6; seed++)
        {
            data.Add(seed, -1, 0, 0, 1);   // the road meshes' own frame
            data.Add(seed, 1, 0, 0, -1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UpFrames))]
    public void Every_route_over_a_random_network_is_a_closed_chain_of_lines(int seed, float xx, float xz, float yx, float yz)
    {
        Rig(12, new Vector3(xx, 0, xz), new Vector3(yx, 0, yz));
        SetRoads(12, Network(seed, 12));
        Assert.True(_traffic.AllConnectionCount > 0);
        // Several vehicles per group give the route builder repeated runs over the same network,
        // and each resulting path is checked below.
        for (int g = 0; g < _traffic.AllConnectionCount; g++)
            for (int i = 0; i < 8; i++) _traffic.CreateTrafficObject(g);
        Assert.Empty(Problems);
        Assert.NotEmpty(_traffic.AllTrafficObjects);
        foreach (var v in _traffic.AllTrafficObjects)
        {
            var path = v.Path;
            for (int i = 0; i < path.Count; i++)
            {
                var line = path[i];
                // The modulo pairs the last line with the first, so the check covers the closing
                // joint of the loop as well as the inner ones.
                var next = path[(i + 1) % path.Count];
                // The limit is on the squared distance: 1e-5 allows a gap of about 0.003 units,
                // enough for float rounding on tiles one unit wide.
                Assert.True(Vector3.DistanceSquared(line.EndPos, next.StartPos) < 1e-5f, $"line {i} ends at {line.EndPos}, the next starts at {next.StartPos}");
                Assert.True(Vector3.DistanceSquared(line.EndPos, line.GetPosition(line.Distance)) < 1e-5f, $"line {i} does not reach its end");
            }
            // A vehicle's position is found from its travelled length, so totalLength has to agree
            // with the sum of the line lengths or the car would jump where the loop wraps.
            Assert.Equal(path.Sum(l => l.Distance), v.totalLength, 3);
        }
    }

    [Fact]
    public void Mirrored_axes_give_an_error_and_every_failed_route_leaves_no_object_behind()
    {
        // Here x × y has a Y part of 0 - 1·1 = -1, so the frame is mirrored. Building still goes
        // on after the error, and some routes succeed while others fail.
        Rig(12, Vector3.UnitX, Vector3.UnitZ);
        int made = 0, tries = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            SetRoads(12, Network(seed, 12));
            // Problems keeps its entries across rebuilds, so one error per rebuild makes the count
            // equal the seed: 1 after the first, 4 after the last.
            Assert.Equal(seed, Problems.Count(p => p.Contains("point up")));
            for (int g = 0; g < _traffic.AllConnectionCount; g++)
                for (int i = 0; i < 8; i++, tries++)
                    if (_traffic.CreateTrafficObject(g) != null) made++;
            // A failed route may have made its object already, and that object may only be marked
            // for destruction at this point. Leaving out the marked ones, the children must match
            // the vehicles the manager counts.
            Assert.Equal(_traffic.TrafficObjectCount, _traffic.VehicleRoot.Children.Count(c => !c.GameObject.IsDestroyPending));
        }
        Assert.True(made < tries);
        Assert.Contains(Problems, p => p.StartsWith("[warning]") && p.Contains("no vehicle"));
        Assert.DoesNotContain(Problems, p => p.StartsWith("[exception]"));
    }

    /// <summary>
    /// Each row breaks one rule on a tile of size 1. A width of 0.5 equals half a tile, and it has
    /// to be below that. The axis (-0.8, 0, 0.6) has length 1 but lies askew to world x and z. The
    /// last pair is aligned, yet its cross product has Y = 1·-1 - 0 = -1 and points down.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 1, 0.5f, "below half a tile")]
    [InlineData(-0.8f, 0.6f, 0, 1, 0.1f, "along world x and z")]
    [InlineData(0, 1, -1, 0, 0.1f, "point up")]
    public void A_frame_that_routes_cannot_follow_is_an_error_at_rebuild(float xx, float xz, float yx, float yz, float width, string message)
    {
        Rig(4, new Vector3(xx, 0, xz), new Vector3(yx, 0, yz), width);
        SetRoads(4, "0,0,1");
        Assert.Single(Problems, p => p.StartsWith("[error]") && p.Contains(message));
    }

    [Fact]
    public void A_straight_road_of_five_cells_loops_u_turn_three_lines_u_turn_three_lines()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        // Adds a separate two-cell road in row 3, which must not turn up as a second group.
        SetRoads(6, Cells(Enumerable.Range(0, 5).Select(c => (c, 0))) + ";4,3,1;5,3,1");
        Assert.Equal(1, _traffic.AllConnectionCount);  // the two-cell road forms no group
        Assert.Equal(5, _traffic.GetNodeCount(0));
        var v = _traffic.CreateTrafficObject(0)!;
        // Two U-turns, one at each end cell, and one line per direction for each of the three
        // inner cells: 2 + 3 + 3 = 8 lines.
        Assert.Equal([true, false, false, false, true, false, false, false], v.Path.Select(l => l._isCycle).ToArray());
        // The ends are sorted because either one may come first in the route.
        var ends = new[] { v.Path[0].Owner!.GridPos, v.Path[4].Owner!.GridPos }.Select(p => p.X).Order().ToArray();
        Assert.Equal([0, 4], ends);
    }

    [Fact]
    public void A_ring_has_no_dead_end_and_its_route_starts_nearest_the_grid_origin()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        var ring = new List<(int, int)>();
        // The four sides of the square from 1 to 4 give 16 entries with each corner listed twice,
        // so Distinct leaves 12 cells.
        for (int i = 1; i <= 4; i++) ring.AddRange([(i, 1), (i, 4), (1, i), (4, i)]);
        SetRoads(6, Cells(ring.Distinct()));
        var v = _traffic.CreateTrafficObject(0)!;
        Assert.Equal(new Vector2Int(1, 1), v.Path[0].Owner!.GridPos);
    }

    [Fact]
    public void Script_input_out_of_range_is_logged_and_nothing_is_made()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        Assert.Null(_traffic.CreateTrafficObject(0));  // no group yet: nothing, silently
        SetRoads(6, "0,0,1;1,0,1;2,0,1");
        Assert.Null(_traffic.CreateTrafficObject(1));
        Assert.Null(_traffic.CreateTrafficObject(-1));
        Assert.Equal(0, _traffic.GetNodeCount(5));
        _traffic.trafficTemplates = [];
        Assert.Null(_traffic.CreateTrafficObject(0));
        // One message for each of the four bad calls made once roads exist: group 1, group -1,
        // node count of group 5, and the empty template list. The call before SetRoads adds none.
        Assert.Equal(4, Problems.Length);
        Assert.Equal(0, _traffic.TrafficObjectCount);
    }

    [Fact]
    public void The_later_of_two_rebuilds_wins()
    {
        Rig(8, -Vector3.UnitX, Vector3.UnitZ);
        _roads.SetRoads(8, 8, Cells(Enumerable.Range(0, 8).Select(c => (c, 0))));
        // No frames are pumped between the two Generate calls, so the second change arrives before
        // the first has been waited for.
        _roads.Generate();
        _roads.SetRoads(8, 8, Cells(Enumerable.Range(0, 3).Select(c => (c, 7))) + ";" + Cells(Enumerable.Range(0, 4).Select(c => (c, 4))));
        _roads.Generate();
        Pump(() => !_traffic.IsBuilding);
        Assert.Equal(2, _traffic.AllConnectionCount);
        // The first network would give one group of 8 nodes. Group 0 is the four-cell road of row
        // 4, although the text lists the three-cell road first.
        Assert.Equal(4, _traffic.GetNodeCount(0));
    }

    [Fact]
    public void A_road_type_without_a_template_leaves_vehicles_made_after_the_change_alive()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        // Rig supplies a single road template, so type 4 has no mesh, but the cells still form a
        // group that vehicles can use.
        SetRoads(6, Cells(Enumerable.Range(0, 5).Select(c => (c, 2)), 4));
        var v = _traffic.CreateTrafficObject(0)!;
        Frames(3);  // the mesh rebuild runs and skips type 4
        Assert.Contains(Problems, p => p.Contains("Road type 4"));
        Assert.True(EngineObject.IsAlive(v) && !v.GameObject.IsDestroyPending);
        Assert.Equal(1, _traffic.TrafficObjectCount);
        _roads.Generate();  // a new road change clears them
        Frames();
        Assert.Equal(0, _traffic.TrafficObjectCount);
    }

    [Fact]
    public void A_vehicle_accelerates_to_its_top_speed_and_keeps_to_its_loop()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        SetRoads(6, Cells(Enumerable.Range(0, 5).Select(c => (c, 2))));
        var v = _traffic.CreateTrafficObject(0)!;
        // Starts from rest at the loop's beginning, so that the speeds below follow from time
        // alone: ten steps of 0.1 s at acceleration 1 give 1, twenty give 2.
        v.speed = 0;
        v.moveLength = 0;
        for (int i = 0; i < 10; i++) v.UpdatePos(0.1f);
        Assert.Equal(1, v.speed, 4);
        for (int i = 0; i < 10; i++) v.UpdatePos(0.1f);
        Assert.Equal(2, v.speed, 4);
        // At speed 2 these steps cover 400 · 0.1 · 2 = 80 units, several laps of a five-cell road,
        // so moveLength has to wrap while UpdatePos goes on returning false.
        for (int i = 0; i < 400; i++)
        {
            Assert.False(v.UpdatePos(0.1f));
            Assert.InRange(v.moveLength, 0, v.totalLength);
            // On the road row: z of row 2's centre, within the U-turns' reach.
            Assert.InRange(v.Transform.LocalPosition.Z, -1.5f, 0.5f);
        }
        // At speed 2 a step of totalLength seconds moves the car twice round the loop, and
        // UpdatePos answers true for a step that long.
        Assert.True(v.UpdatePos(v.totalLength));  // one step longer than the loop
    }

    [Fact]
    public void A_length_past_the_last_line_by_float_sums_stays_at_its_end()
    {
        Rig(6, -Vector3.UnitX, Vector3.UnitZ);
        SetRoads(6, Cells(Enumerable.Range(0, 5).Select(c => (c, 2))));
        var v = _traffic.CreateTrafficObject(0)!;
        // PointAt takes its search position by reference, and 0 and 0 make it begin at the first
        // line.
        int line = 0;
        float start = 0;
        // Adding up line lengths can leave a position slightly past the final line. The result
        // must then be that line's end, not a zero vector that would throw the car to the world
        // origin.
        var end = v.PointAt(v.totalLength + 1e-3f, ref line, ref start);
        Assert.Equal(v.Path[^1].EndPos, end);
        Assert.NotEqual(Vector3.Zero, end);
    }
}
