/*
 * Times three stages of the event editor's work on one 100 by 100 tile map: refreshing the map,
 * producing its text, and exporting it. Setup builds the map, its tile set, a collider and the
 * exporter on a single object. It also points the application's data path at a temporary folder,
 * so exports stay out of the real one.
 */
using BenchmarkDotNet.Attributes;
using EventEditor;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// The event editor on a fully painted 100 × 100 city map: rebuilding the tile map's mesh and
/// collider, making the city map file's text and writing the file (temp file and rename).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class EventEditorBenchmarks
{
    private Engine _engine = null!;
    private string _root = null!;
    private string _oldDataPath = null!;
    private Tilemap _map = null!;
    private ExportCityArea _export = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ostrel-event-editor-bench-").FullName;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_root, "persistent") });
        // The data path is static, so the old value is kept here for cleanup to put back.
        _oldDataPath = Application.DataPath;
        Application.DataPath = Path.Combine(_root, "data");
        var go = new GameObject("City");
        _map = go.AddComponent<Tilemap>();
        _map.width = _map.height = 100;
        // Spreads values from -1 to 21 in a repeatable pattern; tile 100 gets 701 % 23 - 1 = 10.
        // Values from 0 up index the 22 colours below, so changing 23 means changing the colour
        // count too.
        _map.tiles = Enumerable.Range(0, 100 * 100).Select(i => (i * 7 + i / 100) % 23 - 1).ToArray();
        _map.tileSet = ScriptableObject.CreateInstance<TileSet>();
        _map.tileSet.colors = Enumerable.Range(0, 22).Select(i => new Color32((byte)(i * 11), 128, 64)).ToArray();
        go.AddComponent<TilemapCollider>();
        _export = go.AddComponent<ExportCityArea>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Application.DataPath = _oldDataPath;
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int RefreshMeshAndCollider()
    {
        _map.Refresh();
        return _map.Mesh!.VertexCount;
    }

    [Benchmark]
    public int CityMapText() => ExportCityArea.MapText(_map).Length;

    [Benchmark]
    public bool ExportCityMap() => _export.Export();
}
