/*
 * Checks how many arguments, and which, arrive when a script calls the host's CallLuaFunction. The
 * constructor builds a Lua system over an empty script store, exposes it to scripts as "host" and
 * defines T.f, which writes what it received into the global "got". The key resource is written
 * before the environment is initialised.
 */
using System.Security.Cryptography;
using Ostrel.Services.LuaService;
using Platform.Bundles;
using Platform.Tests;

namespace Client.Tests.Core;

/// <summary>The Lua host's gateway as the scripts themselves call it.</summary>
public class LuaGatewayScriptTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly LuaSystem _lua;

    public LuaGatewayScriptTests()
    {
        _t.WriteResource("key_ras.pub", ScriptSignature.ExportPublicKeyBlob(RSA.Create(1024)));
        _lua = new LuaSystem(0, 0) { ResourceSystem = new ScriptStore() };
        _lua.InitLuaEnv();
        _lua.Env!.SetGlobal("host", _lua);
        // select('#', ...) counts trailing nils, which a table length would lose, so "3
        // ...,nil,nil" can be told from a call with one argument.
        _lua.Env.DoString("""
            T = { f = function(...)
              local n, parts = select('#', ...), {}
              for i = 1, n do local v = select(i, ...); parts[i] = type(v) == 'table' and 'table:' .. v[1] or tostring(v) end
              got = n .. ' ' .. table.concat(parts, ',')
            end }
            """);
    }

    public void Dispose()
    {
        _lua.OnDestroy();
        _t.Dispose();
    }

    [Theory]
    [InlineData("", "0 ")]
    [InlineData(", 1", "1 1")]
    [InlineData(", 1, 'two'", "2 1,two")]
    [InlineData(", 1, 'two', {3}", "3 1,two,table:3")]
    [InlineData(", nil, true, 2.5", "3 nil,true,2.5")]
    [InlineData(", host, nil, nil", "3 Ostrel.Services.LuaService.LuaSystem,nil,nil")]
    public void CallLuaFunction_from_a_script_passes_up_to_three_arguments(string arguments, string expected)
    {
        // The arguments text brings its own leading comma. Clearing "got" first means a call that
        // never arrives cannot pass on an old value.
        _lua.Env!.DoString($"got = nil; host:CallLuaFunction('T', 'f'{arguments})");
        Assert.Equal(expected, _lua.Env.GetGlobal("got"));
    }
}
