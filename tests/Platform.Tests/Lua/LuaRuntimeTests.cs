/*
 * Covers the basic services of LuaVm: running chunks, turning Lua errors into exceptions, loading
 * modules and reading globals and tables. Module tests go through Lua's require, fed by built-in
 * modules, AddSearcher callbacks that return source bytes, or AddModule factories. Results come
 * back as .NET values, with Lua integers as long and floats as double, which explains the literal
 * types in the assertions. The VM belongs to the thread that created it, so a call from another
 * thread is refused.
 */
using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaRuntimeTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void OneLuaRuntimeIsMappedInTheProcess()
    {
        // Loading lpeg first makes sure that a library it might bring along is already mapped when
        // the list is read.
        _vm.DoString("return require('lpeg').version");
        // Reads Linux's map list, where the sixth field is the file path; anonymous mappings have
        // fewer fields and are dropped. One library appears once per mapped segment, so Distinct
        // must come before the count.
        var runtimes = File.ReadAllLines("/proc/self/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(parts => parts.Length >= 6)
            .Select(parts => parts[5])
            .Where(path => Path.GetFileName(path) is var name && (name.StartsWith("liblua5.4.so", StringComparison.Ordinal) || name.StartsWith("liblua54", StringComparison.Ordinal)))
            .Distinct()
            .ToList();
        Assert.Single(runtimes);
    }

    [Fact]
    public void LpegIsABuiltInModule()
    {
        // The list pattern captures "12", "5" and "300" into a table, hence length 3; captures are
        // strings, not numbers. Matching "42abc" stops at the first non-digit.
        var results = _vm.DoString("""
            local lpeg = require("lpeg")
            local digits = lpeg.C(lpeg.R("09")^1)
            local list = lpeg.Ct(digits * ("," * digits)^0)
            local t = list:match("12,5,300")
            return lpeg.match(digits, "42abc"), #t, t[3]
            """);
        Assert.Equal(["42", 3L, "300"], results);
    }

    [Fact]
    public void DoStringReturnsTheChunkResults()
    {
        // The nil keeps its place as null between other results, while a chunk that returns
        // nothing gives an empty array.
        Assert.Equal([1L, 2.5, "three", true, null, false], _vm.DoString("return 1, 2.5, 'three', true, nil, false"));
        Assert.Empty(_vm.DoString("local x = 1"));
    }

    [Theory]
    [InlineData("error('boom')", "chunk\"]:1: boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("error({code = 1})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    public void ErrorsBecomeLuaExceptionsWithTraceback(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString(code));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("stack traceback:", e.LuaTraceback, StringComparison.Ordinal);
    }

    [Fact]
    public void SyntaxErrorsAreLuaExceptions()
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString("return +", "=script"));
        Assert.Contains("script:1:", e.Message, StringComparison.Ordinal);
        // The chunk failed to compile and never ran, so there is no stack to trace.
        Assert.Null(e.LuaTraceback);
    }

    [Fact]
    public void ACustomSearcherLoadsModules()
    {
        var asked = new List<string>();
        _vm.AddSearcher(name =>
        {
            asked.Add(name);
            // Null means "not mine" and lets require go on searching. The loaded chunk receives
            // the module name as its vararg, which the test reads back as m.name.
            return name == "game/rules" ? Encoding.UTF8.GetBytes("local name = ...; return { name = name, limit = 7 }") : null;
        });

        var results = _vm.DoString("local m = require('game/rules'); return m.name, m.limit, require('game/rules') == m");
        Assert.Equal(["game/rules", 7L, true], results);
        // Asked once although the script requires the module twice: Lua serves the second from its
        // cache of loaded modules.
        Assert.Equal(["game/rules"], asked);

        var missing = Assert.Throws<LuaException>(() => _vm.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message, StringComparison.Ordinal);
        Assert.Contains("no module 'nowhere' in the host's loaders", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SearcherFailuresFailTheRequireWithTheirMessage()
    {
        // A searcher that throws ends the require with its own message, unchanged; one that
        // returns source which does not compile gives Lua's "error loading module" instead. For
        // "broken" this searcher returns null, so the next one is reached.
        _vm.AddSearcher(name => name == "short" ? throw new LuaException(name + " length less than 128!") : null);
        _vm.AddSearcher(name => name == "broken" ? Encoding.UTF8.GetBytes("return +") : null);

        var e = Assert.Throws<LuaException>(() => _vm.DoString("require('short')"));
        Assert.Equal("short length less than 128!", e.Message);
        var broken = Assert.Throws<LuaException>(() => _vm.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ManagedModulesAreRegisteredInPreload()
    {
        _vm.AddModule("config", vm =>
        {
            var t = vm.NewTable();
            t["answer"] = 42;
            return t;
        });
        Assert.Equal([42L], _vm.DoString("return require('config').answer"));
    }

    [Fact]
    public void GlobalsAndTables()
    {
        _vm.SetGlobal("limit", 12);
        // Creates both a global literally named "a.b" and a nested table a.b, told apart by hit
        // being 1 or 2. GetTable below returns 1, so the literal name wins over the path.
        _vm.DoString("Settings = { speed = 2.5, nested = { flag = true } }; _G['a.b'] = { hit = 1 }; a = { b = { hit = 2 } }");

        Assert.Equal(12L, _vm.GetGlobal("limit"));
        Assert.Equal(12, _vm.GetGlobal<int>("limit"));
        Assert.Same(_vm.Globals, _vm.GetTable(""));
        Assert.Same(_vm.Globals, _vm.GetTable(null));
        LuaTable settings = _vm.GetTable("Settings")!;
        Assert.Equal(2.5, settings.Get<double>("speed"));
        Assert.True(settings.GetTable("nested")!.Get<bool>("flag"));
        Assert.Equal(1L, _vm.GetTable("a.b")!["hit"]);
        // A global that is not a table (here the number 12) reads as null, just like a missing
        // one.
        Assert.Null(_vm.GetTable("limit"));
        Assert.Null(_vm.GetTable("missing"));

        // The wrapper refers to the live Lua table, so scripts see the write at once.
        settings["speed"] = 4;
        Assert.Equal([4L], _vm.DoString("return Settings.speed"));
        Assert.ThrowsAny<InvalidCastException>(() => settings.Get<int>("nested"));
    }

    [Fact]
    public void TableEntriesAndLength()
    {
        var t = (LuaTable)_vm.DoString("return { 'a', 'b', x = 1 }")[0]!;
        // Length covers the sequence part only, so x is not counted, though Entries does return
        // it. Sequence keys start at 1 and arrive as long.
        Assert.Equal(2, t.Length);
        var entries = t.Entries().ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal("a", entries[1L]);
        Assert.Equal("b", entries[2L]);
        Assert.Equal(1L, entries["x"]);
    }

    [Fact]
    public void TableAccessFollowsMetamethodsAndKeepsErrorsInside()
    {
        // Reading a missing field runs this Lua function, so a plain .NET table read can fail with
        // a script error.
        _vm.DoString("Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        var e = Assert.Throws<LuaException>(() => _vm.GetTable("Strict")!.Get<object>("x"));
        Assert.Contains("no field x", e.Message, StringComparison.Ordinal);
        Assert.NotNull(e.LuaTraceback);
    }

    [Fact]
    public void TheVmIsUsedOnItsOwnThreadOnly()
    {
        Exception? error = null;
        // Record.Exception catches on the other thread, where an unhandled exception would end the
        // process; Join then makes the result ready to read.
        var other = new Thread(() => error = Record.Exception(() => _vm.DoString("return 1")));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
