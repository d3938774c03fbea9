using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Troops;

namespace Ostrel.Benchmarks;

/// <summary>
/// One tick of a marching formation of 2,000 soldiers (path clock, state update, every soldier's
/// glide, turn, facing to its animator and camera-facing rotation). The tick must not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FormationBenchmarks
{
    private Engine _engine = null!;
    private Formation _formation = null!;

    [Params(2000)]
    public int Soldiers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel-bench") });
        var cam = new GameObject("MainCamera");
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathEx.Euler(45, 0, 0);
        var map = ScriptableObject.CreateInstance<StateIntAsset>();
        map.map[State.Idle] = 1;
        map.map[State.Move] = 2;
        map.map[State.Attack] = 3;
        var go = new GameObject("Troop");
        go.SetActive(false);
        _formation = go.AddComponent<Formation>();
        _formation.autoUpdate = false;
        for (int i = 0; i < Soldiers; i++)
        {
            var s = new GameObject("Soldier");
            s.Transform.SetParent(go.Transform, false);
            s.Transform.LocalPosition = new Vector3(i % 50 - 25, 0, i / 50 - 20);
            s.AddComponent<Movement>();
            var animator = s.AddComponent<Animator>();
            var au = s.AddComponent<AnimatorUnit>();
            au.animator = animator;
            au.stateMap = map;
            var u = s.AddComponent<Unit>();
            u.regressTime = 1e6f; // re-forming the whole run: every soldier keeps gliding
            u.turnSpeed = 1e-3f;
        }
        go.SetActive(true);
        _formation.MoveByPathString("0,0,0;0,0,1000;1000,0,1000", 1e6f, 0);
        _formation.Forward = -Vector3.UnitX; // a long turn for everyone
        _formation.Regress();
        for (int i = 0; i < 3; i++) _formation.UpdateFormation(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public float Tick()
    {
        _formation.UpdateFormation(1f / 60);
        return _formation.ElapseTime;
    }
}
