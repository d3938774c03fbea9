using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Services.CameraService;
using Game.Services.LodService.Api;
using Platform;

namespace Ostrel.Benchmarks;

/// <summary>
/// One zoom step of the world camera (pose from the stops, placement, range event, anchor shift,
/// level update) with 500 level-of-detail components registered and no level change. The step must
/// not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WorldCameraBenchmarks
{
    private Engine _engine = null!;
    private WorldCamera _camera = null!;
    private bool _flip;

    [Params(500)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var stops = ScriptableObject.CreateInstance<CameraLodSetting>();
        stops.settings = new[]
        {
            Stop(30, 25, 45), Stop(35, 60, 55), Stop(40, 150, 70), Stop(45, 400, 88),
        };
        var go = new GameObject("MainCamera");
        go.SetActive(false);
        go.AddComponent<Camera>();
        _camera = go.AddComponent<WorldCamera>();
        _camera.cameraLodSetting = stops;
        go.SetActive(true);
        for (int i = 0; i < Handlers; i++)
        {
            var lod = new GameObject("lod" + i).AddComponent<LodBase>();
            lod.range = new Vector2Int(0, 1);
        }
        // A native subscriber of the range event, as the view ranges and chunk streaming are.
        _camera.OnRangeChange += static (a, b, c, d, e) => { };
        _camera.Init(1000);
        _engine.StepFrames(3);
    }

    private static CameraSetting Stop(float fov, float distance, float pitch) => new()
    {
        nearClipPlane = 0.3f, farClipPlane = distance * 10, fieldOfView = fov, distance = distance,
        eulerAngles = new Vector3(pitch, 0, 0), fogRange = new Vector2(distance, distance * 3),
    };

    [Benchmark]
    public float ZoomStep()
    {
        // Back and forth inside the first segment: no level change.
        _flip = !_flip;
        _camera.SetPosByDxF(_flip ? 1100 : 1000, 300, 200);
        return _camera.CameraDxF;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
