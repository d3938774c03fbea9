using BenchmarkDotNet.Attributes;
using Ostrel.Services.LuaService;
using Platform;
using Platform.Lua;
using Util;

namespace Ostrel.Benchmarks;

/// <summary>
/// Fog texture hot paths at the default sizes (200² cells → 1024² texels): the worker part of a
/// boolean build with its blur, the blur alone, the main-thread upload of the finished buffer, and
/// the worker part of a 256² dynamic mask update with an edge search of 10, and a script's
/// <c>SetFogData</c> with a 40,000-entry table.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FogBenchmarks
{
    private Engine _engine = null!;
    private FogSystem _fog = null!;
    private bool[] _grid = null!;
    private Color32[] _pixels = null!;
    private DynamicFogSystem _dynamic = null!;
    private bool[] _dynamicGrid = null!;
    private LuaVm _vm = null!;
    private LuaFunction _setFromLua = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        Engine.Current?.Dispose();
        _engine = new Engine(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        _fog = new GameObject("fog").AddComponent<FogSystem>();
        _fog.InitFogSystem(200, 1024);
        var rng = new Random(3);
        _grid = new bool[200 * 200];
        for (int i = 0; i < _grid.Length; i++) _grid[i] = rng.Next(3) == 0;
        _pixels = _fog.Buffer!;
        _dynamic = new GameObject("mask").AddComponent<DynamicFogSystem>();
        _engine.StepFrames(1); // Start
        _dynamicGrid = new bool[80 * 80];
        for (int i = 0; i < _dynamicGrid.Length; i++) _dynamicGrid[i] = rng.Next(5) != 0;
        _dynamic.Compute(_dynamicGrid);

        // A script hands a 40,000-entry table to a builder whose earlier build is still running (the engine
        // does not step here), so each call marshals and copies the grid only.
        _vm = new LuaVm();
        LuaBindings.Register(_vm);
        var scripted = new GameObject("scripted").AddComponent<FogSystem>();
        scripted.InitFogSystem(200, 1024);
        _vm.SetGlobal("builder", scripted);
        _setFromLua = (LuaFunction)_vm.DoString("""
            local t = {}
            for i = 1, 40000 do t[i] = (i % 3) == 0 end
            return function() builder:SetFogData(t) end
            """, "=fog")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _setFromLua.Dispose();
        _vm.Dispose();
        _engine.Dispose();
    }

    [Benchmark]
    public void SetFogDataFromLuaTable() => _setFromLua.Call();

    [Benchmark]
    public void BooleanBuildWithBlur() => _fog.Build(_grid, null, _pixels);

    [Benchmark]
    public void Blur() => _fog.BlurVisibility();

    [Benchmark]
    public void DynamicMaskUpdate256Edge10() => _dynamic.Compute(_dynamicGrid);

    [Benchmark]
    public void UploadOneChannel()
    {
        _fog.MainTexture!.SetPixels32(_pixels.AsSpan(0, _fog.TextureSizeSqr));
        _fog.MainTexture.Apply();
    }
}
