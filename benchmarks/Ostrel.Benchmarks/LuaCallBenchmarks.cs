using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Ostrel.Benchmarks;

/// <summary>
/// Cost of one call across the Lua binding in each direction. Lua to C#: a Lua loop calling a
/// registered static method (the loop's own cost is in the numbers, a few ns per turn).
/// C# to Lua: a Lua function through a typed delegate and through the general Call.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const int LoopCalls = 1000;

    private LuaVm _vm = null!;
    private LuaFunction _luaToManaged = null!;
    private LuaFunction _add = null!;
    private Func<long, long, long> _addDelegate = null!;

    public static class Api
    {
        public static long Add(long a, long b) => a + b;
    }

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm();
        _vm.Register(typeof(Api), t => t.Method(nameof(Api.Add)));
        _luaToManaged = (LuaFunction)_vm.DoString("""
            local add = CS.Ostrel.Benchmarks.LuaCallBenchmarks.Api.Add
            return function(n)
                local s = 0
                for i = 1, n do s = add(s, i) end
                return s
            end
            """)[0]!;
        _add = (LuaFunction)_vm.DoString("return function(a, b) return a + b end")[0]!;
        _addDelegate = _add.ToDelegate<Func<long, long, long>>();
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? LuaToRegisteredStatic() => _luaToManaged.Call(LoopCalls)[0];

    [Benchmark]
    public long ManagedToLuaDelegate() => _addDelegate(20, 22);

    [Benchmark]
    public object? ManagedToLuaCall() => _add.Call(20L, 22L)[0];
}
