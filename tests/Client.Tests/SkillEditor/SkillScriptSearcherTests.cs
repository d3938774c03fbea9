/*
 * Tests which skill scripts the Lua host will load and what those scripts may reach. Most tests
 * write files into the fixture's data folder, start the host in tool or game mode, and let Run
 * call require inside Lua, so the result passes through the same loader chain a game script uses.
 * The last test drives SkillScriptSearcher directly, because it is about when a file is read and
 * when a refusal surfaces.
 */
using Ostrel.Tools.SkillEdit;
using Platform.Lua;

namespace Client.Tests.SkillEditor;

public sealed class SkillScriptSearcherTests : IDisposable
{
    private readonly SkillEditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Run(string moduleName)
    {
        // pcall turns a failed require into text beginning "failed: ", so the tests can compare
        // strings without catching exceptions. A module returning a table gives "table", and other
        // results go through tostring.
        var f = _f.Lua!.Env!.DoString("return function(n) local ok, r = pcall(require, n) if ok then return type(r) == 'table' and 'table' or tostring(r) end return 'failed: ' .. tostring(r) end", "=t")[0] as LuaFunction;
        return (string)f!.Call(moduleName)[0]!;
    }

    [Fact]
    public void GameModeNeverLoadsASkillFileFromDisk()
    {
        // The file does exist, so "not found" shows that game mode does not look for skill files
        // on disk.
        _f.SkillFile("slash", "return {}");
        _f.StartLua(toolMode: false);
        Assert.StartsWith("failed: module 'HeroBattle/View/SkillActionConfig/slash' not found", Run(SkillLua.ModulePrefix + "slash"));
    }

    /// <summary>
    /// The first case is an ordinary skill file. The others try another module, library functions,
    /// the C# bridge, a write to an enumeration, compiling text at run time, and the leading bytes
    /// of a precompiled chunk.
    /// </summary>
    [Theory]
    [InlineData("return { [_G.HBEnums.HBSkillTriggerType.BuffStatus] = {} }", "table")]
    [InlineData("return require('string')", "failed:")]
    [InlineData("return os.time()", "failed:")]
    [InlineData("return _G.CS.System", "failed:")]
    [InlineData("return io.open('/etc/passwd')", "failed:")]
    [InlineData("_G.HBEnums.MoveType.Row = 99 return {}", "failed:")]
    [InlineData("return load('return 1')()", "failed:")]
    [InlineData("\u001bLua", "failed:")]
    public void ToolModeRunsSkillFilesOnlyWithTheirEnumerations(string text, string expected)
    {
        _f.SkillFile("probe", text);
        _f.StartLua(toolMode: true);
        Assert.StartsWith(expected, Run(SkillLua.ModulePrefix + "probe"));
        // The real enumerations are untouched.
        Assert.Equal(3L, _f.Lua!.Env!.DoString("return HBEnums.MoveType.Row")[0]);
    }

    [Theory]
    [InlineData("HeroBattle/View/SkillActionConfig/../x")]
    [InlineData("HeroBattle/View/SkillActionConfig/a.b")]
    [InlineData("HeroBattle/View/Other")]
    [InlineData("HeroBattle/View/SkillActionConfig/")]
    public void OnlyPlainSkillNamesAreAnswered(string name)
    {
        // x.lua and Other.lua really exist at the places two of the names lead to, so those cases
        // fail because of the name and not because a file is missing.
        SkillEditorFixture.WriteText(Path.Combine(_f.Data, "luaScripts", "HeroBattle", "View", "x.lua"), "return {}");
        SkillEditorFixture.WriteText(Path.Combine(_f.Data, "luaScripts", "HeroBattle", "View", "Other.lua"), "return {}");
        _f.StartLua(toolMode: true);
        Assert.StartsWith("failed: module", Run(name));
    }

    [Fact]
    public void ALinkOutOfTheScriptFolderAndAnOversizedFileAreRefused()
    {
        string outside = Path.Combine(_f.T.Root, "outside.lua");
        File.WriteAllText(outside, "return {}");
        // Creating a link does not create its folder, and no SkillFile call has made it yet.
        Directory.CreateDirectory(Path.GetDirectoryName(_f.SkillPath("linked"))!);
        File.CreateSymbolicLink(_f.SkillPath("linked"), outside);
        // "return {}" is 9 bytes, so the file is valid Lua but 9 bytes over the limit.
        _f.SkillFile("huge", "return {}" + new string(' ', SkillModel.MaxFileBytes));
        _f.SkillFile("fine", "return {}");
        _f.StartLua(toolMode: true);

        Assert.Contains("outside the script folder", Run(SkillLua.ModulePrefix + "linked"), StringComparison.Ordinal);
        Assert.Contains("larger than", Run(SkillLua.ModulePrefix + "huge"), StringComparison.Ordinal);
        // Shows that the earlier refusals leave the loader working for an ordinary file.
        Assert.Equal("table", Run(SkillLua.ModulePrefix + "fine"));
    }

    [Fact]
    public void ReadsAheadServeOneLoadEachAndRefusalsStillReachTheLoad()
    {
        string outside = Path.Combine(_f.T.Root, "outside.lua");
        File.WriteAllText(outside, "return {}");
        Directory.CreateDirectory(Path.GetDirectoryName(_f.SkillPath("linked"))!);
        File.CreateSymbolicLink(_f.SkillPath("linked"), outside);
        _f.SkillFile("fine", "return 'first'");
        var searcher = new SkillScriptSearcher(_f.Data);
        string Chunk(string skill) => System.Text.Encoding.UTF8.GetString(searcher.Load(SkillLua.ModulePrefix + skill)!);

        // Takes a duplicate, a link, a missing file and an invalid name without throwing; problems
        // show up only when Load asks for that skill.
        searcher.Prefetch(["fine", "linked", "missing", "../fine", "fine"]);
        File.WriteAllText(_f.SkillPath("fine"), "return 'second'");
        // The file changed after the prefetch, so the text tells where it came from: the first
        // load uses up the prefetched copy, and the second goes to disk even though "fine" was
        // listed twice.
        Assert.Contains("'first'", Chunk("fine"), StringComparison.Ordinal);
        Assert.Contains("'second'", Chunk("fine"), StringComparison.Ordinal);
        Assert.Contains("outside the script folder", Assert.Throws<LuaException>(() => searcher.Load(SkillLua.ModulePrefix + "linked")).Message, StringComparison.Ordinal);
        // null means that there is no such file, which is kept apart from a refusal, which throws.
        Assert.Null(searcher.Load(SkillLua.ModulePrefix + "missing"));

        // What no load took is dropped: a later load reads the file as it is then.
        searcher.Prefetch(["fine"]);
        File.WriteAllText(_f.SkillPath("fine"), "return 'third'");
        searcher.DropPrefetched();
        Assert.Contains("'third'", Chunk("fine"), StringComparison.Ordinal);
    }
}
