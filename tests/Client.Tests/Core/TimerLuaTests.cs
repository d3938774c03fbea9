/*
 * Runs Lua code against a real TimerSystem to check which overload of Unregister a script argument
 * selects. The constructor registers the bindings and hands over the timer service and a living
 * owner as globals; the script then creates three timers and the test reads their IsCancelled
 * flags back through the VM.
 */
using Ostrel.Services.LuaService;
using Ostrel.Services.TimerService;
using Platform;
using Platform.Lua;
using Platform.Tests;

namespace Client.Tests.Core;

/// <summary>The timer service as scripts call it, through the real bindings.</summary>
public class TimerLuaTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly TimerSystem _timers = new();
    private readonly LuaVm _vm = new();

    public TimerLuaTests()
    {
        LuaBindings.Register(_vm);
        _vm.SetGlobal("timers", _timers);
        _vm.SetGlobal("owner", new GameObject("alive"));
    }

    public void Dispose()
    {
        _vm.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// Nil has to mean the owner form, although a string key could be null as well. The key ends
    /// just the keyed timer, even though another timer shares its owner, while the owner ends both
    /// timers it holds and spares the ownerless one.
    /// </summary>
    [Theory]
    [InlineData("timers:Unregister(nil)", true, false, false)]       // the owner form: ownerless timers end
    [InlineData("timers:Unregister('k')", false, false, true)]        // the key form
    [InlineData("timers:Unregister(owner)", false, true, true)]       // the owner form with an owner
    public void Unregister_from_a_script_picks_the_form_its_argument_means(string call, bool ownerless, bool owned, bool keyed)
    {
        _vm.DoString("""
            free = timers:Register(5, nil)
            held = timers:Register(5, nil, nil, false, false, owner)
            keyed = timers:Register('k', 5, nil, nil, false, false, owner)
            """);
        // One update runs between registering and unregistering, so the timers are already known
        // to the service when the call arrives.
        _timers.OnUpdate();
        _vm.DoString(call);
        object?[] r = _vm.DoString("return free.IsCancelled, held.IsCancelled, keyed.IsCancelled");
        Assert.Equal([ownerless, owned, keyed], r);
    }
}
