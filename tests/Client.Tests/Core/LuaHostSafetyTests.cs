/*
 * Runs misbehaving scripts against the Lua host and checks that each failure is contained and that
 * the host still works afterwards. The first test class drives a LuaSystem directly over an
 * in-memory script store; the second boots a whole application with Lua, timers and a provider
 * that serves signed scripts. That provider holds its modules and release records in static
 * fields, which the second class resets before every boot. In both, the public key resource is
 * written before the Lua environment comes up.
 */
using System.Security.Cryptography;
using System.Text;
using Game;
using Ostrel.Services;
using Ostrel.Services.LuaService;
using Ostrel.Services.LuaService.Api;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.TimerService;
using Ostrel.Util;
using Platform;
using Platform.Bundles;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Core;

/// <summary>
/// Gives scripts a native method that fails with a grave exception, to show that it reaches them as
/// an ordinary Lua error. It is thrown by hand, so no memory is really used up.
/// </summary>
public static class HostileCalls
{
    public static void Exhaust() => throw new OutOfMemoryException("no memory left");
}

/// <summary>
/// Hostile and buggy scripts run through the real host (sandbox, signed loader, binding, trampoline):
/// each ends in a logged Lua error or a deferred close, and the host runs the next script.
/// </summary>
public class LuaHostSafetyTests : IDisposable
{
    /// <summary>
    /// One key pair serves the class: the public half becomes the resource the host reads, and the
    /// private half signs the modules.
    /// </summary>
    private static readonly RSA Key = RSA.Create(1024);
    private readonly TestEngine _t = new();
    private readonly ScriptStore _store = new();
    private readonly LuaSystem _lua;

    public LuaHostSafetyTests()
    {
        _t.WriteResource("key_ras.pub", ScriptSignature.ExportPublicKeyBlob(Key));
        _lua = new LuaSystem(0, 0) { ResourceSystem = _store };
        _lua.InitLuaEnv();
        Prepare();
    }

    public void Dispose()
    {
        _lua.OnDestroy();
        _t.Dispose();
    }

    /// <summary>
    /// The registered type, "host" and "Log" live in one VM and vanish with it, so this has to run
    /// again after every rebuild.
    /// </summary>
    private void Prepare()
    {
        _lua.Env!.Register(typeof(HostileCalls), t => t.Method(nameof(HostileCalls.Exhaust)));
        _lua.Env.SetGlobal("host", _lua);
        _lua.DoString("Log = CS.Platform.Debug.Log");
    }

    /// <summary>
    /// The body is wrapped in a function that is called at once, which lets it use return. If it
    /// raises an error, the assignment never happens and the global stays nil, read here as null.
    /// </summary>
    private object? Outcome(string body)
    {
        _lua.DoString("outcome = (function() " + body + " end)()");
        return _lua.Env!.GetGlobal("outcome");
    }

    /// <summary>The host is alive: a VM exists (rebuilt when a script closed it) and runs a script.</summary>
    private void AssertHostRuns()
    {
        if (_lua.Env == null)
        {
            _lua.InitLuaEnv();
            Prepare();
        }
        _lua.DoString("alive = 40 + 2");
        // Lua integers arrive as long, hence 42L.
        Assert.Equal(42L, _lua.Env!.GetGlobal("alive"));
    }

    /// <summary>
    /// Splitting at n occurrences gives n + 1 pieces.
    /// </summary>
    private int Count(string text) => _t.Log.ToString().Split(text).Length - 1;

    /// <summary>
    /// Binary chunks are refused whether they come as a string, through a reader function or with
    /// mode 'b' asked for, while text chunks keep the environment passed to them. For a native
    /// object getmetatable returns a string, so its __gc cannot be reached and the object is still
    /// usable afterwards. The native exception can be caught with pcall, inside a coroutine too.
    /// </summary>
    [Theory]
    [InlineData("local d = string.dump(function() return 1 end); d = d:sub(1, 12) .. string.rep('\\255', 64) .. d:sub(77); local f, err = load(d); return tostring(f) .. ' ' .. err",
        "nil attempt to load a binary chunk (mode is 't')")]
    [InlineData("local d, done = string.dump(function() end); local f, err = load(function() if done then return nil end; done = true; return d end); return tostring(f) .. ' ' .. err",
        "nil attempt to load a binary chunk (mode is 't')")]
    [InlineData("local f, err = load(string.dump(function() end), 'x', 'b'); return tostring(f) .. ' ' .. err", "nil attempt to load a binary chunk (mode is 't')")]
    [InlineData("return load('return v', 'c', 't', { v = 'env kept' })()", "env kept")]
    [InlineData("v = 'global'; return load('return v')()", "global")]
    [InlineData("local names = {}; for k in pairs(debug) do names[#names + 1] = k end; table.sort(names); return table.concat(names, ',') .. ' ' .. tostring(require('debug') == debug)",
        "getinfo,traceback true")]
    [InlineData("local go = CS.Platform.GameObject('g'); local mt = getmetatable(go); local ok = pcall(function() return mt.__gc(go) end); return mt .. ' ' .. tostring(ok) .. ' ' .. go.Name",
        "Platform.GameObject false g")]
    [InlineData("local ok, err = pcall(setmetatable, CS.Platform.Time, nil); return err", "cannot change a protected metatable")]
    [InlineData("local ok, err = pcall(CS.Client.Tests.Core.HostileCalls.Exhaust); return err", "HostileCalls.Exhaust: OutOfMemoryException: no memory left")]
    [InlineData("local co = coroutine.wrap(function() return pcall(CS.Client.Tests.Core.HostileCalls.Exhaust) end); local ok, err = co(); return err", "OutOfMemoryException")]
    public void HostileScriptsGetCleanResults(string body, string expected)
    {
        var outcome = Outcome(body) as string;
        Assert.NotNull(outcome);
        Assert.Contains(expected, outcome, StringComparison.Ordinal);
        Assert.False(_lua.Env!.IsRunning); // the bookkeeping is back: a close now happens at once
        AssertHostRuns();
    }

    /// <summary>
    /// Each script asks for the close from a different place: plain code, the __tostring of an
    /// error object, a finaliser, a coroutine or a pcall that then fails. In the third row a
    /// rebuild is asked for first, and the later close wins. Each one logs after asking, which
    /// shows that its VM was still there.
    /// </summary>
    public static TheoryData<string> CloseRequests => new()
    {
        "host:OnDestroy(); Log('after close')",
        "host:OnDestroy(); host:OnDestroy(); Log('after close')",
        "host:InitLuaEnv(); host:OnDestroy(); Log('after close')",
        "error(setmetatable({}, { __tostring = function() host:OnDestroy(); Log('after close'); return 'custom error' end }))",
        "setmetatable({}, { __gc = function() host:OnDestroy(); Log('after close') end }); collectgarbage(); collectgarbage()",
        "coroutine.wrap(function() host:OnDestroy(); Log('after close') end)()",
        "pcall(function() host:OnDestroy(); error('x') end); Log('after close')",
    };

    [Theory]
    [MemberData(nameof(CloseRequests))]
    public void AScriptsCloseWaitsUntilLuaHasReturned(string script)
    {
        _lua.DoString(script);
        Assert.Null(_lua.Env);
        Assert.Equal(1, Count("after close")); // the script went on after asking
        _lua.OnDestroy(); // a second close changes nothing
        Assert.Null(_lua.Env);
        AssertHostRuns();
    }

    /// <summary>
    /// "after replace 1" can only be logged while the old VM still holds the marker, so the rebuild
    /// did not happen during the call. In the second row a close is followed by a rebuild, and the
    /// later request wins.
    /// </summary>
    [Theory]
    [InlineData("marker = 1; host:InitLuaEnv(); Log('after replace ' .. marker)")]
    [InlineData("marker = 1; host:OnDestroy(); host:InitLuaEnv(); Log('after replace ' .. marker)")]
    [InlineData("marker = 1; error(setmetatable({}, { __tostring = function() host:InitLuaEnv(); Log('after replace ' .. marker); return 'e' end }))")]
    public void AScriptsRebuildReplacesTheVmOnceLuaHasReturned(string script)
    {
        var old = _lua.Env;
        _lua.DoString(script);
        Assert.NotNull(_lua.Env);
        Assert.NotSame(old, _lua.Env);
        // A global of the old VM must be missing from the new one.
        Assert.Null(_lua.Env!.GetGlobal("marker"));
        Assert.Equal(1, Count("after replace 1"));
        // AssertHostRuns prepares a VM only when it had to create one. Here one already exists,
        // without the test's globals.
        Prepare();
        AssertHostRuns();
    }

    [Fact]
    public void AFinaliserAskingWhileTheVmClosesIsIgnored()
    {
        // The global keeps the object alive, so its finaliser runs only while the VM closes. Its
        // requests must then neither close twice nor leave a new VM behind.
        _lua.DoString("keep = setmetatable({}, { __gc = function() host:OnDestroy(); host:InitLuaEnv(); Log('finaliser ran') end })");
        _lua.OnDestroy();
        Assert.Null(_lua.Env);
        Assert.Equal(1, Count("finaliser ran"));
        AssertHostRuns();
    }

    /// <summary>
    /// Each row is a setup script, the module to run and the text expected in the log. The first
    /// three spoil require itself, the third so that merely looking it up raises an error. The last
    /// two leave it alone and fail inside the module, once with a table as the error value.
    /// </summary>
    public static TheoryData<string, string, string> FailingDoFiles => new()
    {
        { "require = 42", "GameMain", "'require' is not a function" },
        { "require = function(name) error('replaced require failed for ' .. name) end", "GameMain", "replaced require failed for GameMain" },
        { "require = nil; setmetatable(_G, { __index = function(_, k) error('no global ' .. k) end })", "GameMain", "no global require" },
        { "", "Broken", "module body failed" },
        { "", "Throws", "error object is a table value" },
    };

    [Theory]
    [MemberData(nameof(FailingDoFiles))]
    public void DoFileLogsAndSwallowsEveryFailure(string setup, string module, string expected)
    {
        // Both modules carry a valid signature, so what fails is their body and not the signature
        // check.
        _store.Assets[ScriptSignature.AssetName("Broken")] = ScriptSignature.Sign("error('module body failed')"u8.ToArray(), Key);
        _store.Assets[ScriptSignature.AssetName("Throws")] = ScriptSignature.Sign("error({})"u8.ToArray(), Key);
        _lua.DoString(setup);
        // An exception that escaped from here would fail the test, which is how the swallowing is
        // checked.
        _lua.DoFile(module);
        Assert.Contains(_t.ErrorLines(), l => l.Contains(expected, StringComparison.Ordinal));
        AssertHostRuns();
    }

    [Fact]
    public void AMissingModuleIsReportedWithoutAnEmptyLine()
    {
        _lua.DoFile("missing");
        // The text has to match to the line break: a heading, then one line for each place
        // searched, with no blank line between.
        Assert.Contains("module 'missing' not found:\n\tno field package.preload['missing']\n\tno module 'missing' in the host's loaders\n", _t.Log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnOverlongErrorIsLoggedCut()
    {
        _lua.DoString("error(string.rep('x', 1000000))");
        var line = Assert.Single(_t.ErrorLines(), l => l.Contains("xxxx", StringComparison.Ordinal));
        // The message has a million characters. The extra 100 leave room for what is written
        // around the cut text, such as the "[error]" tag.
        Assert.InRange(line.Length, 1000, Platform.Lua.LuaVm.MaxErrorMessageBytes + 100);
        AssertHostRuns();
    }
}

/// <summary>Serves the signed scripts of <see cref="Modules"/> as the host's resource service.</summary>
public sealed class SignedScriptsServiceProvider : ServiceProvider<IResourceSystem, ScriptStore>
{
    /// <summary>
    /// Static because the engine creates the provider through AddComponent, which leaves no way to
    /// pass it arguments.
    /// </summary>
    public static readonly Dictionary<string, byte[]> Modules = new();
    public static int Released;
    /// <summary>
    /// Set to a text before each test, so that null afterwards means the release hook ran and
    /// really got null.
    /// </summary>
    public static object? TimersAtRelease;

    protected override void Configure(Binding binding)
    {
        // Fills the store as the service is created, before the Lua host asks it for a module.
        binding.OnCreated(o =>
        {
            foreach (var (name, bytes) in Modules) ((ScriptStore)o).Assets[name] = bytes;
        });
        binding.OnRelease(_ =>
        {
            Released++;
            TimersAtRelease = Ostrel.Services.TimerService.Api.Facade.TimerSystem.That; // created after this service: released already
        });
    }
}

/// <summary>The error paths of a whole host: Lua, timers and scripts from a resource service.</summary>
public class LuaHostErrorPathTests : IDisposable
{
    private static readonly RSA Key = RSA.Create(1024);
    private readonly TestEngine _t = new();
    /// <summary>
    /// The logging switch is static and one test turns it off, so its value is kept here and put
    /// back in Dispose.
    /// </summary>
    private readonly bool _enableLog = OstrelLogger.EnableLog;

    /// <summary>
    /// OnUpdate stays quiet until a test sets "failing", which keeps the boot free of errors. The
    /// log callback reacts only to lines with "frame boom", and the final true makes that a plain
    /// text search. The quit hook logs before, between and after its steps, so the log shows how
    /// far it came.
    /// </summary>
    private const string GameMain = """
        local Timers = CS.Ostrel.Services.TimerService.Api.Facade.TimerSystem
        local Lua = CS.Ostrel.Services.LuaService.Api.Facade.LuaSystem
        local Log = CS.Platform.Debug.Log
        function OnUpdate() if failing then error('frame boom') end end
        function logMessageReceived(c, t, s)
          if c:find('frame boom', 1, true) then seen = (seen or 0) + 1; seenType = t; traced = c:find('stack traceback', 1, true) ~= nil end
        end
        function OnApplicationQuit()
          Log('quit started')
          local t = Timers.That
          t:Register(0.5, function() end)
          Log('quit used the timers at ' .. tostring(t.Milliseconds))
          Lua.That:OnDestroy()
          Log('quit finished')
        end
        """;

    public LuaHostErrorPathTests()
    {
        _t.WriteResource("key_ras.pub", ScriptSignature.ExportPublicKeyBlob(Key));
        // These static fields keep their values from the test before, so they are reset before a
        // host can read them.
        SignedScriptsServiceProvider.Modules.Clear();
        SignedScriptsServiceProvider.Modules[ScriptSignature.AssetName("GameMain")] = ScriptSignature.Sign(Encoding.UTF8.GetBytes(GameMain), Key);
        SignedScriptsServiceProvider.Released = 0;
        SignedScriptsServiceProvider.TimersAtRelease = "not read";
    }

    public void Dispose()
    {
        OstrelLogger.EnableLog = _enableLog;
        _t.Dispose();
    }

    /// <summary>
    /// The order in which the components are added decides the order in which the services are
    /// created, and so, reversed, the order of release. Main is added last, when the providers are
    /// already on the object.
    /// </summary>
    private Main Boot(bool timersFirst)
    {
        var go = new GameObject("App");
        go.AddComponent<SignedScriptsServiceProvider>();
        if (timersFirst) go.AddComponent<TimerServiceProvider>();
        go.AddComponent<LuaServiceProvider>();
        if (!timersFirst) go.AddComponent<TimerServiceProvider>();
        var host = go.AddComponent<Main>();
        _t.Frames(1);
        // A boot without errors lets the tests count error lines afterwards without subtracting
        // any.
        Assert.Empty(_t.ErrorLines());
        return host;
    }

    private int Count(string text) => _t.Log.ToString().Split(text).Length - 1;

    [Fact]
    public void AThrowingFrameStepIsLoggedAsAnErrorWithItsLuaTracebackAndReachesTheScripts()
    {
        var host = Boot(timersFirst: true);
        var lua = (LuaSystem)host.Application!.Instance(typeof(ILuaSystem))!;
        int fired = 0;
        Ostrel.Services.TimerService.Api.Facade.TimerSystem.That!.Register(0.05f, () => fired++);
        // Lua errors must reach the log even with the logger switched off.
        OstrelLogger.EnableLog = false;
        lua.DoString("failing = true");
        _t.Frames(10);
        var errors = _t.ErrorLines().Where(l => l.Contains("frame boom", StringComparison.Ordinal)).ToArray();
        // One error for each of the ten frames: the failing step is called again every time and is
        // not dropped after its first failure.
        Assert.Equal(10, errors.Length);
        Assert.Contains("stack traceback:", _t.Log.ToString(), StringComparison.Ordinal);
        // The script's own log callback saw all ten errors, each a single message that also
        // carried the traceback.
        Assert.Equal((10L, 0L, true), ((long?)lua.Env!.GetGlobal("seen"), (long?)lua.Env.GetGlobal("seenType"), (bool?)lua.Env.GetGlobal("traced")));
        Assert.Equal(1, fired); // the services after the failing one still step
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleaseReachesServicesNotReleasedYetAndRunsEveryHookOnce(bool timersFirst)
    {
        var host = Boot(timersFirst);
        var lua = (LuaSystem)host.Application!.Instance(typeof(ILuaSystem))!;
        _t.Engine.Quit(); // the destroy step runs at the quit notice and again when the host is destroyed
        Assert.Null(lua.Env);
        Assert.Equal(1, Count("quit started"));
        // The destroy step runs twice, yet the release hook must have counted once.
        Assert.Equal(1, SignedScriptsServiceProvider.Released);
        Assert.Null(SignedScriptsServiceProvider.TimersAtRelease); // a native caller gets null
        Assert.Null(ServiceContainer.Current);
        int released = _t.ErrorLines().Count(l => l.Contains("ITimerSystem has been released", StringComparison.Ordinal));
        if (timersFirst)
        {
            // The Lua service was created after the timers, so it is released first and still reaches them.
            Assert.Equal(1, Count("quit used the timers at"));
            // The script closes its own VM just before this line is logged, so the close waited
            // until the quit hook had returned.
            Assert.Equal(1, Count("quit finished"));
            // The one line comes from the resource service's release hook, which reads the timers
            // after they are gone.
            Assert.Equal(1, released);
            Assert.Single(_t.ErrorLines());
        }
        else
        {
            // Released before the Lua service: the script's read of it is a Lua error, logged by the release hook.
            Assert.Equal(0, Count("quit used the timers at"));
            // The pattern leaves the script's line number open, so editing the script above does
            // not break the check.
            Assert.Contains(_t.ErrorLines(), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"GameMain:\d+: ITimerSystem has been released"));
            Assert.Equal(3, released); // logged by the facade twice (script and native hook), once as the script's error
        }
    }
}
