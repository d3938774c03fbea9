/*
 * Measures the map code at two levels. MapBenchmarks calls the mesh, index-map and asset-reading
 * code directly on seeded data, with a hand-written chunk as the baseline. MapFrameBenchmarks
 * builds an engine scene with three chunk managers and an index map, runs it for 200 frames in
 * Setup, and then measures single frames while the visible range stays put. Both prepare their
 * inputs once in GlobalSetup, so the benchmarks of a class work on shared fields.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;
using Util;

namespace Ostrel.Benchmarks;

/// <summary>
/// The world map's hot paths: one 10 × 10 chunk's tile mesh arrays (the worker part of a build)
/// against writing the exact arrays once, an index-map job of 2,000 areas of width 21 on a
/// 2200 × 2200 map, and loading a 2200 × 2200 tile grid stored as Base64 text.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MapBenchmarks
{
    private const int MapSize = 2200;
    private ByteArray _tiles = null!;
    private TextureAsset _atlas = null!;
    /// <summary>
    /// Target of the index-map job, 4,840,000 cells. It is reused by each call, so its allocation
    /// is not charged to the job.
    /// </summary>
    private short[] _cells = null!;
    private string _areas = "";
    private string _gridJson = "";
    private DocumentReader _reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        Ostrel.ClientTypes.Register();
        // The fixed seed repeats the same map in each run. Tiles and areas draw from one generator
        // in this order, so changing the number of tiles changes the areas too.
        var rng = new Random(7);
        var bytes = new byte[MapSize * MapSize];
        // The upper bound is exclusive, so the tile values run from 0 to 16.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)rng.Next(0, 17);
        _tiles = new ByteArray { fieldLength = 8, indexArray = bytes };
        // Makes 64 UVs. The division i / 16 is on integers, so the second coordinate rises once
        // per 16 entries: entry 5 is (0.25, 0) and entry 20 is (0, 0.25).
        _atlas = new TextureAsset { uvs = Enumerable.Range(0, 16 * 4).Select(i => new Vector2(i % 4 * 0.25f, i / 16 * 0.25f)).ToArray() };
        _cells = new short[MapSize * MapSize];
        var sb = new StringBuilder();
        // Joins 2,000 records of four numbers with semicolons and puts none before the first. The
        // last number of each is the width, 21.
        for (int i = 0; i < 2000; i++)
            sb.Append(i == 0 ? "" : ";").Append(rng.Next(MapSize)).Append(',').Append(rng.Next(MapSize)).Append(',').Append(rng.Next(40)).Append(",21");
        _areas = sb.ToString();
        // Encodes the same bytes that _tiles holds, about 6.45 million Base64 characters, once
        // here so that LoadTileGrid pays only for reading.
        _gridJson = $$"""{"type": "ByteArray", "fieldLength": 8, "indexArray": "{{Convert.ToBase64String(bytes)}}"}""";
        _reader = new DocumentReader(new AssetLookup(null), "bench");
    }

    [Benchmark(Baseline = true)]
    public int ExactChunkArrays()
    {
        // What a chunk mesh must write at least: 100 quads of four corners, UVs and six indices.
        var v = new Vector3[400];
        var uv = new Vector2[400];
        var t = new int[600];
        for (int q = 0; q < 100; q++)
        {
            // The integer division picks the row. Quad 23 has x = 3 and y = 2, uses vertices 92 to
            // 95, and writes indices 138 to 143 as the triangles 92, 93, 94 and 92, 94, 95.
            float x = q % 10, y = q / 10;
            v[q * 4] = new Vector3(x, y, 0); v[q * 4 + 1] = new Vector3(x, y + 1, 0);
            v[q * 4 + 2] = new Vector3(x + 1, y + 1, 0); v[q * 4 + 3] = new Vector3(x + 1, y, 0);
            for (int j = 0; j < 4; j++) uv[q * 4 + j] = _atlas.uvs[j];
            t[q * 6] = q * 4; t[q * 6 + 1] = q * 4 + 1; t[q * 6 + 2] = q * 4 + 2;
            t[q * 6 + 3] = q * 4; t[q * 6 + 4] = q * 4 + 2; t[q * 6 + 5] = q * 4 + 3;
        }
        return v.Length + uv.Length + t.Length;
    }

    [Benchmark]
    public int ChunkTileMesh() => MeshUtils.GenerateMeshBody(10, MapSize, 1, 1000, 1000, _atlas, _tiles).Vertices.Length;

    [Benchmark]
    public bool IndexMapJob() =>
        ChunkIndexArray.WriteAreas(_areas, MapSize, 10, _cells, new HashSet<int>(), CancellationToken.None).Complete;

    [Benchmark]
    public int LoadTileGrid() => ((ByteArray)_reader.ReadAsset(_gridJson, typeof(ByteArray))!).Length;
}

/// <summary>A frame of a streamed map (decorations, ground chunks, an overlay, the index map) in which no chunk changes: it must not allocate.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MapFrameBenchmarks
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        const int size = 200;
        var grid = ScriptableObject.CreateInstance<MapSetting>();
        grid.size = new Vector2Int(size, size);
        grid.originPos = new Vector3(size / 2f, 0, size / 2f);
        grid.xVector = Vector3.UnitX;
        grid.yVector = Vector3.UnitZ;
        grid.tileSize = 1;
        var cells = new byte[size * size];
        // Sets each seventh cell, 5,715 of the 40,000.
        for (int i = 0; i < cells.Length; i += 7) cells[i] = 1;
        var asset = ScriptableObject.CreateInstance<ChunkAsset>();
        asset.From(cells, size, size, 10);

        var treeGo = new GameObject("tree");
        var tree = treeGo.AddComponent<ChunkObj>();
        treeGo.SetActive(false);
        var objects = new GameObject("objects").AddComponent<ChunkObjManager>();
        objects.mapSetting = grid;
        objects.chunkAsset = asset;
        objects.templates = [tree];

        var tileGo = new GameObject("tile");
        tileGo.AddComponent<MeshFilter>();
        var tile = tileGo.AddComponent<ChunkMesh>();
        var ground = new GameObject("ground").AddComponent<ChunkMeshManager>();
        ground.mapSetting = grid;
        ground.tileTemplate = tile;

        var borderGo = new GameObject("border");
        borderGo.AddComponent<MeshFilter>();
        var border = borderGo.AddComponent<ChunkMeshMergedForLeagueRange>();
        var overlay = new GameObject("overlay").AddComponent<ChunkMeshLeagueRangeManager>();
        overlay.mapSetting = grid;
        overlay.tileTemplate = border;
        var index = new GameObject("index").AddComponent<ChunkIndexArray>();
        index.leagueRangeManagers = [overlay];

        // Gives the three managers the same square, 40 to 90 on X and Z. The benchmark does not
        // call this again, so the range is constant while frames are measured.
        foreach (var m in new ChunkManager[] { objects, ground, overlay })
            m.OnRangeChange(new Vector3(40, 0, 40), new Vector3(40, 0, 90), new Vector3(90, 0, 90), new Vector3(90, 0, 40), default);
        // The areas have the same four-number form as above; their third numbers, 3 and 4, are the
        // keys of the colour list.
        index.SetMapData(size, "60,60,3,15;70,80,4,9", "3,#FF0000;4,#00FF00");
        // Lets the first builds settle before measuring. The sleep gives other threads real time
        // between steps, at least 200 ms in total.
        for (int i = 0; i < 200; i++)
        {
            Thread.Sleep(1);
            _engine.StepFrames(1);
        }
    }

    [Benchmark]
    public long SteadyFrame()
    {
        _engine.StepFrames(1);
        return _engine.Time.FrameCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
