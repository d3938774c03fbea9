using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Ostrel.Benchmarks;

/// <summary>
/// The host's two hot paths against raw KeraLua in the same run: the per-frame call into Lua
/// (<c>OnUpdate</c>) and a script calling a service through its facade. Raw KeraLua raises no
/// errors safely; it is only the floor of what a call can cost.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmarks
{
    private const int LoopCalls = 1000;
    private LuaVm _vm = null!;
    private Action _onUpdate = null!;
    private LuaFunction _facadeLoop = null!;
    private KeraLua.Lua _raw = null!;
    private KeraLua.LuaFunction _rawAdd = null!;

    public sealed class Counter
    {
        public long Add(long a, long b) => a + b;
    }

    /// <summary>A facade shaped like the services': a static <c>That</c> returning the instance.</summary>
    public static class CounterFacade
    {
        public static Counter That { get; } = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm(); // also points KeraLua at the same Lua library
        _vm.Register<Counter>(t => t.Method(nameof(Counter.Add)));
        _vm.Register(typeof(CounterFacade), t => t.Property(nameof(CounterFacade.That)));
        _vm.DoString("n = 0; function OnUpdate() n = n + 1 end");
        _onUpdate = ((LuaFunction)_vm.GetGlobal("OnUpdate")!).ToDelegate<Action>();
        _facadeLoop = (LuaFunction)_vm.DoString("""
            local Facade = CS.Ostrel.Benchmarks.LuaHostBenchmarks.CounterFacade
            return function(count)
                local s = 0
                for i = 1, count do s = Facade.That:Add(s, i) end
                return s
            end
            """)[0]!;

        _raw = new KeraLua.Lua();
        _rawAdd = L =>
        {
            var state = KeraLua.Lua.FromIntPtr(L);
            state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
            return 1;
        };
        _raw.Register("add", _rawAdd);
        _raw.DoString("n = 0; function OnUpdate() n = n + 1 end; function loop(count) local s = 0; for i = 1, count do s = add(s, i) end; return s end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawOnUpdate()
    {
        _raw.GetGlobal("OnUpdate");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark]
    public void HostOnUpdate() => _onUpdate();

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public long RawLuaToManaged()
    {
        _raw.GetGlobal("loop");
        _raw.PushInteger(LoopCalls);
        _raw.PCall(1, 1, 0);
        long s = _raw.ToInteger(-1);
        _raw.Pop(1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? FacadeMethodFromLua() => _facadeLoop.Call(LoopCalls)[0];
}
