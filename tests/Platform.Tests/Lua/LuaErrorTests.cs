/*
 * Follows errors through stacks where Lua and .NET frames alternate, and checks the message,
 * traceback and inner exception that come out. The constructor binds Tools and loads a setup chunk
 * of small failing functions; the theory looks these up by name and fails them both under pcall
 * and through LuaFunction.Call. The remaining tests take other routes: delegates made from Lua
 * functions, coroutines and argument conversion. xUnit builds a new instance for each test case,
 * so the VM and its globals are not shared between them.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// Errors raised on either side of a managed callback must reach the caller as clean errors and
/// leave the process healthy: a Lua error that unwound managed frames would abort it, typically
/// at a later garbage collection, hence the repetitions with forced collections.
/// </summary>
public sealed class LuaErrorTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaErrorTests()
    {
        _vm.Register(typeof(Tools), t => t.Method(nameof(Tools.Throw)).Method(nameof(Tools.CallLua)).Method(nameof(Tools.CallTwice)));
        // The expected messages depend on the chunk name and on line positions in this script:
        // ManagedThrows stands on its third line, hence "setup:3:". A line added above it shifts
        // the numbers in Cases.
        _vm.DoString("""
            Tools = CS.Platform.Tests.Lua.Tools
            function Failing(x) error('lua failed with ' .. x) end
            function ManagedThrows(msg) Tools.Throw(msg) end
            function LuaErrorThroughManaged(x) return Tools.CallLua(Failing, x) end
            function ThrowNumber(x) Tools.Throw('deep ' .. x) end
            function Nested(x) return Tools.CallLua(function(y) return Tools.CallLua(ThrowNumber, y) end, x) end
            """, "=setup");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Messages are prefixes, since the loop counter follows in two of them. The inner type is what
    /// the outermost callback threw: Tools.Throw gives ArgumentException, while in the other two
    /// cases the error leaves Tools.CallLua as a LuaException. Nested crosses CallLua twice, yet
    /// its message still begins with the innermost position.
    /// </summary>
    public static TheoryData<string, string, Type> Cases => new()
    {
        { "ManagedThrows", "setup:3: Tools.Throw: ArgumentException: bad input", typeof(ArgumentException) },
        { "LuaErrorThroughManaged", "setup:2: lua failed with ", typeof(LuaException) },
        { "Nested", "setup:5: Tools.Throw: ArgumentException: deep ", typeof(LuaException) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallbackErrorsAreCleanLuaErrorsAndLuaExceptionsAtTheCallSite(string function, string message, Type inner)
    {
        var f = _vm.GetGlobal<LuaFunction>(function);
        for (int i = 0; i < 300; i++)
        {
            // ManagedThrows hands its argument to a string parameter, the other functions to the
            // int parameter of CallLua.
            object arg = function == "ManagedThrows" ? "bad input" : i;

            // Inside Lua: pcall sees an ordinary error value.
            _vm.SetGlobal("arg", arg);
            var caught = _vm.DoString($"local ok, err = pcall({function}, arg); return ok, err");
            Assert.Equal(false, caught[0]);
            Assert.StartsWith(message, (string)caught[1]!, StringComparison.Ordinal);

            // At the .NET call site: a LuaException with the Lua traceback and the original exception.
            var e = Assert.Throws<LuaException>(() => f.Call(arg));
            Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
            Assert.StartsWith("stack traceback:", e.LuaTraceback, StringComparison.Ordinal);
            Assert.Contains("in function", e.LuaTraceback, StringComparison.Ordinal);
            Assert.IsType(inner, e.InnerException);

            // Runs in 100 of the 300 rounds, so finalizers and maintenance work on the leftovers
            // of failed calls while more errors follow.
            if (i % 3 == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                _vm.DoString("collectgarbage()");
                _vm.RunMaintenance();
            }
        }
        Assert.Equal([4L], _vm.DoString("return 2 + 2"));
    }

    [Fact]
    public void DelegatesFromLuaFunctionsThrowLuaExceptions()
    {
        var failing = _vm.GetGlobal<Action<int>>("Failing");
        for (int i = 0; i < 100; i++)
        {
            var e = Assert.Throws<LuaException>(() => failing(i));
            Assert.Contains("lua failed with " + i, e.Message, StringComparison.Ordinal);
            Assert.NotNull(e.LuaTraceback);
            if (i % 10 == 0) GC.Collect();
        }
    }

    [Fact]
    public void ErrorsInsideDelegatesCalledByManagedCodeCrossBackIntoLua()
    {
        // Lua -> Tools.CallTwice -> delegate -> Lua function that fails -> back out through Lua.
        var results = _vm.DoString("return pcall(Tools.CallTwice, function(x) if x >= 2 then error('too big') end return x + 1 end, 1)");
        // CallTwice computes f(f(1)): the first call returns 2, and the second sees x >= 2 and
        // raises.
        Assert.Equal(false, results[0]);
        Assert.Contains("too big", (string)results[1]!, StringComparison.Ordinal);
        Assert.Equal([true, 5L], _vm.DoString("return pcall(Tools.CallTwice, function(x) return x + 2 end, 1)"));
    }

    [Fact]
    public void ErrorsInsideCoroutinesStayInTheCoroutine()
    {
        // The first resume runs to the yield, which hands out 3 * 3 = 9; the second makes v 7, so
        // Tools.Throw on the chunk's third line gets "in coroutine 7". The error becomes a result
        // of that resume, not an exception from DoString.
        var results = _vm.DoString("""
            local co = coroutine.create(function(msg)
                local v = coroutine.yield(Tools.CallTwice(function(x) return x * 3 end, 1))
                Tools.Throw(msg .. v)
            end)
            local ok1, first = coroutine.resume(co, 'in coroutine ')
            local ok2, err = coroutine.resume(co, 7)
            return ok1, first, ok2, err
            """, "=co");
        Assert.Equal(true, results[0]);
        Assert.Equal(9L, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Equal("co:3: Tools.Throw: ArgumentException: in coroutine 7", results[3]);
    }

    [Fact]
    public void ArgumentErrorsNameTheMemberAndArgument()
    {
        // The table fails conversion before the body of Tools.Throw runs, so the message carries
        // no exception type.
        var e = Assert.Throws<LuaException>(() => _vm.DoString("Tools.Throw({})", "=args"));
        Assert.Equal("args:1: bad argument #1 to 'Tools.Throw' (string expected, got table)", e.Message);
        var wrong = Assert.Throws<LuaException>(() => _vm.DoString("Tools.CallTwice(5, 1)", "=args"));
        Assert.Equal("args:1: bad argument #1 to 'Tools.CallTwice' (Func<Int32, Int32> expected, got number)", wrong.Message);
    }
}
