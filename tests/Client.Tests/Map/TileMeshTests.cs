/*
 * Checks the quads built for map chunks and the life of the objects that carry them, from first
 * view through expiry to destruction. Manager sets up a small map, View moves the visible
 * rectangle, and Frames advances simulated time. Meshes are built on worker threads, so a test
 * pumps frames until a result arrives instead of expecting it right after View. The MapStats
 * counters are static and outlive a test, so they are compared with a value read earlier in the
 * same test.
 */
using System.Numerics;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;
using Util;

namespace Client.Tests.Map;

/// <summary>A tile grid whose reads wait at a gate, so a test decides when a build on a worker finishes.</summary>
public sealed class GatedBytes : ByteArray
{
    public readonly ManualResetEventSlim Gate = new(false);
    public override byte GetValue(int index)
    {
        // Main thread reads pass, so the test thread that opens the gate can't block on it. The
        // timeout lets a worker go on if the test fails before opening the gate.
        if (!MainThread.IsCurrent) Gate.Wait(TimeSpan.FromSeconds(10));
        return base.GetValue(index);
    }
}

public sealed class TileMeshTests : MapRig
{
    /// <summary>
    /// Each UV holds its cell number in x and its corner number in y, so index 11 gives (2, 3),
    /// corner 3 of cell 2, and a wrong cell shows at once.
    /// </summary>
    private static TextureAsset Atlas(int cells) => new()
    {
        uvs = Enumerable.Range(0, cells * 4).Select(i => new Vector2(i / 4, i % 4)).ToArray(),
    };

    [Fact]
    public void Quads_of_a_chunk_follow_the_tiles_and_the_atlas()
    {
        // Tile 1 at index 0 is the upper left quad with atlas cell 0, and tile 3 at index 3 is the
        // lower right quad with cell 2. Value v takes cell v - 1, and the zeros give no quad.
        var body = MeshUtils.GenerateMeshBody(2, 2, 1, 0, 0, Atlas(3), Bytes([1, 0, 0, 3]));
        Assert.Equal([new(0, 1, 0), new(0, 2, 0), new(1, 2, 0), new(1, 1, 0), new(1, 0, 0), new(1, 1, 0), new(2, 1, 0), new(2, 0, 0)], body.Vertices);
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(0, 3), new(2, 0), new(2, 1), new(2, 2), new(2, 3)], body.Uvs);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], body.Triangles);
    }

    [Fact]
    public void Without_an_atlas_every_quad_takes_the_whole_texture_and_without_a_grid_every_tile_is_present()
    {
        var body = MeshUtils.GenerateMeshBody(3, 10, 2, 3, 6, null, null);
        Assert.Equal(9 * 4, body.Vertices.Length);
        for (int q = 0; q < 9; q++) Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], body.Uvs.Skip(q * 4).Take(4));
        Assert.Equal(new Vector3(0, 4, 0), body.Vertices[0]);  // first row at the top, tile width 2
    }

    /// <summary>
    /// With null bytes every tile counts as present. A map size of 40 gives four by four chunks of
    /// ten tiles.
    /// </summary>
    private ChunkMeshManager Manager(ByteArray? bytes, int mapSize = 40, bool templateActive = true)
    {
        var templateGo = new GameObject("tile");
        templateGo.AddComponent<MeshFilter>();
        var template = templateGo.AddComponent<ChunkMesh>();
        templateGo.SetActive(templateActive);
        var go = new GameObject("tiles");
        var m = go.AddComponent<ChunkMeshManager>();
        m.mapSetting = Grid(mapSize);
        m.byteArray = bytes;
        m.tileTemplate = template;
        templateGo.Transform.SetParent(go.Transform);
        return m;
    }

    [Fact]
    public void Visible_chunks_get_objects_with_meshes_and_empty_chunks_get_none()
    {
        var cells = new byte[40 * 40];
        cells[5 + 5 * 40] = 2;        // chunk (0, 0)
        cells[39 + 39 * 40] = 1;      // chunk (3, 3)
        var m = Manager(Bytes(cells));
        View(m, 0, 0, 39, 39);
        Assert.Equal(2, m.ChunkObjectCount);
        var chunk = m.Chunk[3, 3]!;
        // The chunk object exists as soon as the view is set, while its mesh arrives later from a
        // worker.
        Pump(() => chunk.CurrentMesh != null);
        Assert.Equal(4, chunk.CurrentMesh!.VertexCount);
        Assert.Equal(new Vector3(-20 + 30, 0, -20), chunk.Transform.LocalPosition); // chunk row 3 at the smallest z
        Assert.Equal(new Vector3(-20, 0, -20 + 30), m.Chunk[0, 0]!.Transform.LocalPosition);
    }

    [Fact]
    public void A_chunk_object_outlives_its_leaving_by_the_expiry_time()
    {
        var m = Manager(null);
        View(m, 0, 0, 5, 5);
        var first = m.Chunk[0, 0]!;
        View(m, 30, 30, 35, 35);
        // The time spent away must start again at each leaving: 0.6 s here plus 0.9 s below would
        // otherwise exceed the expiry time, which lies between 0.9 and 1.1 s.
        Frames(30, 0.02);                 // 0.6 s
        View(m, 0, 0, 5, 5);              // back in time: same object
        Assert.Same(first, m.Chunk[0, 0]);
        Assert.Equal(1, m.ExpiringCount); // chunk (3, 3) is expiring now
        View(m, 30, 30, 35, 35);
        Frames(45, 0.02);                 // 0.9 s: not yet
        Assert.True(EngineObject.IsAlive(first));
        Frames(10, 0.02);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(m.Chunk[0, 0]);
    }

    [Fact]
    public void Many_expiring_chunks_are_destroyed_over_several_frames()
    {
        var m = Manager(null);
        View(m, 0, 0, 39, 39);
        Assert.Equal(16, m.ChunkObjectCount);
        View(m, 0, 0, 1, 1);
        Clock.Step = 0.0007;              // about three destructions spend the 2 ms budget
        // 0.98 s is just short of the expiry time, so all 16 objects still stand.
        Frames(49, 0.02);
        Assert.Equal(16, m.ChunkObjectCount);
        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            Frames(1, 0.02);
            counts.Add(m.ChunkObjectCount);
        }
        Assert.Equal(1, counts[^1]);
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.First - p.Second, 0, 4));
        // Fifteen objects have to go. At the upper limit of four a frame the counts run 12, 8, 4,
        // 1, which leaves three above 1.
        Assert.True(counts.Count(c => c > 1) >= 3);
    }

    [Fact]
    public void An_inactive_template_builds_no_mesh()
    {
        var m = Manager(null, templateActive: false);
        long started = MapStats.BuildsStarted;
        View(m, 0, 0, 5, 5);
        var chunk = m.Chunk[0, 0]!;
        Frames(5);
        Assert.Null(chunk.CurrentMesh);
        // A missing mesh could also mean an unfinished build, so the counter shows that none was
        // started.
        Assert.Equal(started, MapStats.BuildsStarted);
    }

    [Fact]
    public void The_latest_build_wins_and_a_slow_earlier_one_is_dropped()
    {
        // This full grid would give chunk (0, 0) 100 quads, or 400 vertices, and the sparse one
        // gives 4, so the vertex count tells which build won.
        var slow = new GatedBytes { fieldLength = 8, indexArray = Enumerable.Repeat((byte)1, 40 * 40).ToArray() };
        var m = Manager(slow);
        View(m, 0, 0, 5, 5);
        var chunk = m.Chunk[0, 0]!;
        long dropped = MapStats.BuildsDropped;
        var sparse = new byte[40 * 40];
        sparse[0] = 1;
        chunk.byteArray = Bytes(sparse);
        chunk.GenerateMeshAsync();
        Pump(() => chunk.CurrentMesh != null);
        Assert.Equal(4, chunk.CurrentMesh!.VertexCount);
        slow.Gate.Set();
        // Waiting for the drop proves that the late result has arrived. Without it the last check
        // could pass before the slow build ended.
        Pump(() => MapStats.BuildsDropped > dropped);
        Frames(2);
        Assert.Equal(4, chunk.CurrentMesh!.VertexCount);
    }

    /// <summary>
    /// Sleeps give workers real time to finish, and the frames add 10 s of simulated time for
    /// expiry and for taking over results.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Frames(1, 0.5);
        }
    }

    [Fact]
    public void Panning_back_and_forth_keeps_the_live_meshes_bounded()
    {
        long live = MapStats.LiveMeshes;
        var m = Manager(null, mapSize: 200);
        for (int i = 0; i < 40; i++)
        {
            // Each view covers chunks 0 to 4 or 15 to 19 on both axes, 25 in all, and the 1.5 s of
            // frames per round outlast the expiry time.
            float x = i % 2 == 0 ? 0 : 150;
            View(m, x, x, x + 40, x + 40);
            foreach (var c in m.Chunk) c?.GenerateMeshAsync(); // rebuilds replace meshes
            Frames(3, 0.5);
        }
        Settle();
        // The bound is two views of meshes plus two, where 40 rounds without release would leave
        // hundreds.
        Assert.InRange(MapStats.LiveMeshes - live, 1, 2 * 25 + 2);
        foreach (var c in m.Chunk) if (c != null) EngineObject.Destroy(c.GameObject);
        Settle();
        Assert.Equal(live, MapStats.LiveMeshes);
    }
}
