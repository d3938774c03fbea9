/*
 * Puts the binding under hostile conditions and checks that failures stay ordinary Lua errors or
 * exceptions. Scripts use the debug library to overwrite closures, registry entries and
 * metatables, or to call finalizers by hand; other tests throw OutOfMemoryException from callbacks
 * or raise huge messages. Most tests end with AssertStillRuns, which executes plain Lua and then
 * forces .NET collections, so damage that shows up only at finalization still fails the test. The
 * last test checks when work queued through WhenIdle runs.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Throws what a callback meets when memory runs out, and errors of any length.</summary>
public static class Hostile
{
    /// <summary>
    /// Thrown by hand, so the error path is exercised without memory really running out.
    /// </summary>
    public static void Exhaust() => throw new OutOfMemoryException("no memory left for the test");

    public static void Shout(string unit, int count) => throw new InvalidOperationException(string.Concat(Enumerable.Repeat(unit, count)));
}

/// <summary>Lets a script ask for work once Lua has returned.</summary>
public sealed class IdleProbe(LuaVm vm)
{
    public readonly List<string> Order = [];

    /// <summary>
    /// Reads IsRunning when the deferred action executes, not when it is queued.
    /// </summary>
    public void Defer() => vm.WhenIdle(() => Order.Add("idle, running=" + vm.IsRunning));

    public void Mark() => Order.Add("inside");
}

/// <summary>
/// A VM with the full debug library, as only a test has it: whatever a script rewrites in the
/// binding's upvalues, registry or metatables ends in a Lua error, never in a crash, and plain
/// Lua keeps running afterwards.
/// </summary>
public sealed class LuaTamperTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaTamperTests()
    {
        _vm.Register<Unit>(t => t.Constructors().Property(nameof(Unit.Name)).Method(nameof(Unit.Damage)).Method(nameof(Unit.Add)));
        _vm.Register(typeof(Hostile), t => t.Method(nameof(Hostile.Exhaust)).Method(nameof(Hostile.Shout)));
        _vm.DoString("U = CS.Platform.Tests.Lua.Unit; H = CS.Platform.Tests.Lua.Hostile", "=setup");
    }

    public void Dispose() => _vm.Dispose();

    private void AssertStillRuns()
    {
        Assert.Equal(4L, _vm.DoString("return 2 + 2")[0]);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Theory]
    [InlineData("debug.setupvalue(U.Add, 1, 42)")]
    [InlineData("debug.setupvalue(U.Add, 1, 'text')")]
    [InlineData("debug.setupvalue(U.Add, 1, {})")]
    [InlineData("debug.setupvalue(U.Add, 1, U('u'))")] // a full userdata: an address, not a key
    [InlineData("local mark; for k in pairs(debug.getmetatable(U('u'))) do if type(k) == 'userdata' then mark = k end end; debug.setupvalue(U.Add, 1, mark)")] // another light userdata
    [InlineData("debug.setupvalue(U.Add, 1, nil)")]
    public void ABindingFunctionWithChangedUpvaluesRaisesInsteadOfCrashing(string tamper)
    {
        // The tampering reaches the saved function only because U.Add yields the same closure on
        // both reads; pcall then calls the altered one.
        var result = _vm.DoString($"local add = U.Add; {tamper}; return pcall(add, 1, 2)");
        Assert.Equal(false, result[0]);
        Assert.Contains("bad binding function", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(7L, _vm.DoString("return U('a'):Damage(3)")[0]); // other functions are untouched
        AssertStillRuns();
    }

    [Fact]
    public void MemberLookupWithChangedUpvaluesRaises()
    {
        // The object is created before the upvalues change, so the failure comes from the lookup
        // of Name and not from construction.
        var result = _vm.DoString("""
            local u = U('a')
            local index = debug.getmetatable(u).__index
            debug.setupvalue(index, 1, 42)
            debug.setupvalue(index, 2, 42)
            return pcall(function() return u.Name end)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("attempt to index", (string)result[1]!, StringComparison.Ordinal);
        AssertStillRuns();
    }

    [Fact]
    public void ReplacedRegistryEntriesGiveLuaErrors()
    {
        // Integer keys 1 and 2 are spared because Lua 5.4 keeps the main thread and the globals
        // there. The loop only assigns to existing keys, which Lua allows during pairs. "keep"
        // exists beforehand, so an object from before the damage is read too.
        var result = _vm.DoString("""
            local keep = U('kept')
            local registry = debug.getregistry()
            for k, v in pairs(registry) do
              if (math.type(k) == 'integer' and k > 2 and type(v) == 'table') or type(k) == 'userdata' then registry[k] = 42 end
            end
            local outcomes = {}
            for _, f in ipairs({ function() return U('new') end, function() return U.Add(1, 2) end, function() return keep.Name end, function() error('plain') end }) do
              local ok, err = pcall(f)
              outcomes[#outcomes + 1] = tostring(ok) .. ':' .. tostring(err)
            end
            return table.concat(outcomes, '|')
            """);
        var outcomes = ((string)result[0]!).Split('|');
        // The constructor call must fail and mention the registry, and a plain Lua error must keep
        // its text. The middle two outcomes may go either way, as long as the process survives.
        Assert.StartsWith("false:", outcomes[0], StringComparison.Ordinal);
        Assert.Contains("registry", outcomes[0], StringComparison.Ordinal);
        Assert.Contains("plain", outcomes[3], StringComparison.Ordinal);
        Assert.Throws<LuaException>(() => _vm.DoString("error('from .NET')"));
        AssertStillRuns();
    }

    [Fact]
    public void CallingGcByHandFreesNothingTwiceAndNeverAliasesAnotherObject()
    {
        // After two finalizer calls on a, b is created and could take over whatever a released;
        // reading a.Name must then fail instead of returning b's name.
        var result = _vm.DoString("""
            local a = U('a')
            local gc = debug.getmetatable(a).__gc
            gc(a); gc(a)
            local b = U('b')
            local ok, err = pcall(function() return a.Name end)
            return ok, tostring(err), b.Name
            """);
        Assert.Equal(false, result[0]);
        // Compares whole words, because the letter b may well occur inside a word of the error
        // message.
        Assert.DoesNotContain("b", ((string)result[1]!).Split(' '), StringComparer.Ordinal);
        Assert.Equal("b", result[2]);
        AssertStillRuns();
    }

    [Fact]
    public void BoundObjectsAndTypeTablesHideTheirMetatables()
    {
        // Lua's getmetatable returns the __metatable field when there is one, here the type name,
        // and setmetatable refuses to replace such a metatable.
        var result = _vm.DoString("""
            local u = U('a')
            local ok, err = pcall(setmetatable, U, nil)
            return getmetatable(u), getmetatable(U), ok, err
            """);
        Assert.Equal("Platform.Tests.Lua.Unit", result[0]);
        Assert.Equal("Platform.Tests.Lua.Unit", result[1]);
        Assert.Equal(false, result[2]);
        Assert.Contains("protected metatable", (string)result[3]!, StringComparison.Ordinal);
        Assert.Equal("a", _vm.DoString("return U('a').Name")[0]);
    }

    [Fact]
    public void OutOfMemoryInACallbackReachesLuaAndTheVmKeepsItsBookkeeping()
    {
        for (int i = 0; i < 50; i++)
        {
            var result = _vm.DoString("""
                local ok, err = pcall(H.Exhaust)
                local co = coroutine.wrap(function() return pcall(H.Exhaust) end)
                local cok, cerr = co()
                return ok, err, cok, cerr
                """);
            Assert.Equal(false, result[0]);
            // pcall calls H.Exhaust with no Lua function in between, yet the message still carries
            // the script's own line.
            Assert.Equal("[string \"chunk\"]:1: Hostile.Exhaust: OutOfMemoryException: no memory left for the test", result[1]);
            Assert.Equal(false, result[2]);
            Assert.Contains("OutOfMemoryException", (string)result[3]!, StringComparison.Ordinal);
            if (i % 10 == 0) GC.Collect();
        }
        // One hundred failed callbacks, half of them inside coroutines, must leave no trace in the
        // VM's record of running calls.
        Assert.False(_vm.IsRunning);
        var e = Assert.Throws<LuaException>(() => _vm.DoString("H.Exhaust()"));
        Assert.IsType<OutOfMemoryException>(e.InnerException);
        AssertStillRuns();
    }

    /// <summary>
    /// The inputs come to 100,000 and 150,000 bytes in UTF-8, both far above the limit checked
    /// below.
    /// </summary>
    [Theory]
    [InlineData("x", 100_000)]
    [InlineData("城", 50_000)] // three bytes each: the cut falls inside no character
    public void OverlongCallbackErrorsAreCut(string unit, int count)
    {
        var result = _vm.DoString($"local ok, err = pcall(H.Shout, '{unit}', {count}); return err");
        var text = (string)result[0]!;
        Assert.EndsWith("...", text, StringComparison.Ordinal);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(text), 1000, 8192 + 100);
        // U+FFFD is what decoding leaves when a cut splits a multi-byte character.
        Assert.DoesNotContain('\uFFFD', text);
        AssertStillRuns();
    }

    [Fact]
    public void OverlongLuaErrorsAreCutOnTheirWayToDotNet()
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString("error(string.rep('y', 1000000))"));
        Assert.EndsWith("...", e.Message, StringComparison.Ordinal);
        // The text is ASCII, so characters equal bytes; the extra 3 is the "..." suffix. The lower
        // bound makes sure a useful part of the message survives.
        Assert.InRange(e.Message.Length, LuaVm.MaxErrorMessageBytes / 2, LuaVm.MaxErrorMessageBytes + 3);
        AssertStillRuns();
    }

    [Fact]
    public void WorkDeferredWhileLuaRunsWaitsForTheOutermostReturn()
    {
        var probe = new IdleProbe(_vm);
        _vm.Register<IdleProbe>(t => t.Method(nameof(IdleProbe.Defer)).Method(nameof(IdleProbe.Mark)));
        _vm.SetGlobal("probe", probe);
        // Defer comes first but its entry lands last: both marks, including the one from the
        // nested chunk, are recorded before DoString returns.
        _vm.DoString("probe:Defer(); probe:Mark(); local f = load('probe:Mark()'); f()");
        Assert.Equal(new[] { "inside", "inside", "idle, running=False" }, probe.Order);
        probe.Order.Clear();
        // With no Lua running there is nothing to wait for, so the action runs before WhenIdle
        // returns.
        _vm.WhenIdle(() => probe.Order.Add("at once"));
        Assert.Equal(new[] { "at once" }, probe.Order);
    }
}
