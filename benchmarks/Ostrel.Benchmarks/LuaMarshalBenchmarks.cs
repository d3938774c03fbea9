/*
 * Times calls from Lua into C# whose arguments or results must be converted on the way. Setup
 * builds the tables, the vector and eight Lua closures in a single script, so that work stays
 * outside the measured calls, and stores the closures in fields. Each benchmark then enters Lua
 * once; the closure makes a single call, or loops for LoopCalls turns, and its result is returned
 * so the work stays observable. The closures share the VM and the script's locals, so none may be
 * called after Cleanup has disposed the VM.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Lua;

namespace Ostrel.Benchmarks;

/// <summary>
/// Values crossing the Lua binding: a 40,000-entry bool table into a <c>bool[]</c> parameter (and an int
/// table and a grid for comparison), and the shapes of a script's per-frame calls (an enum argument, a
/// vector argument and result, an overloaded method), each a Lua loop of calls. Only managed memory is
/// counted; Lua's own allocations are the Lua collector's. Also: the same text passed every call, and a
/// field written on a vector userdata.
/// </summary>
[MemoryDiagnoser]
public class LuaMarshalBenchmarks
{
    private const int Entries = 40_000;
    private const int LoopCalls = 1000;

    private LuaVm _vm = null!;
    private LuaFunction _bools = null!, _ints = null!, _grid = null!;
    private LuaFunction _enumLoop = null!, _vectorLoop = null!, _overloadLoop = null!, _stringLoop = null!, _fieldLoop = null!;

    /// <summary>
    /// The bodies do very little, so the time measured goes mainly to the binding. Only CountTrue
    /// walks its argument.
    /// </summary>
    public static class Api
    {
        public static int CountTrue(bool[] values)
        {
            int n = 0;
            foreach (bool b in values) if (b) n++;
            return n;
        }

        public static int Length(int[] values) => values.Length;
        public static int Rows(int[,] grid) => grid.GetLength(0);
        public static bool IsDown(KeyCode key) => key == KeyCode.Space;
        public static Vector3 Offset(Vector3 v) => v + Vector3.UnitX;
        /// <summary>
        /// The overloads differ in argument count and, with one argument, in type. The Lua loop
        /// calls just the two int forms, so the string form is there as a candidate to be ruled
        /// out.
        /// </summary>
        public static int Pick(int n) => n;
        public static int Pick(string s) => s.Length;
        public static int Pick(int n, int m) => n + m;
        public static bool HasWord(string text) => text.Length > 3;
    }

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm();
        _vm.Register(typeof(Api), t => t.PublicMembers());
        _vm.Register<KeyCode>();
        // The script needs the constructor for V3(1, 2, 3) and X, which it reads from Offset's
        // result and writes on v.
        _vm.Register<Vector3>(t => t.Constructors().Field(nameof(Vector3.X)));
        // With $$, only doubled braces interpolate, so Lua's {} tables stay as written. The order
        // of the returned functions must match f[0] to f[7] below. CountTrue gives 13,333, the
        // multiples of 3 up to 40,000; the overload loop gives 1,002,000 for n = 1000, as each
        // turn adds i + (i + 1).
        object?[] f = _vm.DoString($$"""
            local Api, Key, V3 = CS.Ostrel.Benchmarks.LuaMarshalBenchmarks.Api, CS.Platform.KeyCode, CS.System.Numerics.Vector3
            local bools, ints, grid = {}, {}, {}
            for i = 1, {{Entries}} do bools[i] = i % 3 == 0; ints[i] = i end
            for r = 1, 200 do local row = {}; for c = 1, 200 do row[c] = r * c end; grid[r] = row end
            local v = V3(1, 2, 3)
            return function() return Api.CountTrue(bools) end,
              function() return Api.Length(ints) end,
              function() return Api.Rows(grid) end,
              function(n) local k = 0; for i = 1, n do if Api.IsDown(Key.Space) then k = k + 1 end end; return k end,
              function(n) local x = 0; for i = 1, n do x = x + Api.Offset(v).X end; return x end,
              function(n) local s = 0; for i = 1, n do s = s + Api.Pick(i) + Api.Pick(i, 1) end; return s end,
              function(n) local k = 0; for i = 1, n do if Api.HasWord("a badword here") then k = k + 1 end end; return k end,
              function(n) for i = 1, n do v.X = i end; return v.X end
            """);
        (_bools, _ints, _grid) = ((LuaFunction)f[0]!, (LuaFunction)f[1]!, (LuaFunction)f[2]!);
        (_enumLoop, _vectorLoop, _overloadLoop) = ((LuaFunction)f[3]!, (LuaFunction)f[4]!, (LuaFunction)f[5]!);
        (_stringLoop, _fieldLoop) = ((LuaFunction)f[6]!, (LuaFunction)f[7]!);
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark]
    public object? BoolTableToArray() => _bools.Call()[0];

    [Benchmark]
    public object? IntTableToArray() => _ints.Call()[0];

    [Benchmark]
    public object? NestedTableToGrid200x200() => _grid.Call()[0];

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? EnumArgument() => _enumLoop.Call(LoopCalls)[0];

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? VectorArgumentAndResult() => _vectorLoop.Call(LoopCalls)[0];

    /// <summary>
    /// Each Lua turn calls Pick twice, so 1,000 turns count as 2,000 operations and the figure
    /// stays a cost per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoopCalls * 2)]
    public object? OverloadedCall() => _overloadLoop.Call(LoopCalls)[0];

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? SameStringArgument() => _stringLoop.Call(LoopCalls)[0];

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public object? StructFieldWrite() => _fieldLoop.Call(LoopCalls)[0];
}
