/*
 * Drives formations from Lua through the registered bindings, to show that scripts can set event
 * handlers, start marches, read state and find the troop types by name. Each test gets its own
 * virtual machine beside the engine from TroopRig, publishes a formation as a global and runs a
 * short chunk. Results are checked both in the chunk's return values and on the C# object.
 */
using Ostrel.Services.LuaService;
using Platform;
using Platform.Lua;
using Troops;

namespace Client.Tests.Troops;

/// <summary>The troops as a real script reaches them.</summary>
public sealed class TroopScriptTests : TroopRig
{
    private readonly LuaVm _vm = new();

    /// <summary>
    /// The base constructor has already run, and the bindings must be in place before any chunk
    /// uses a troop object.
    /// </summary>
    public TroopScriptTests() => LuaBindings.Register(_vm);

    public override void Dispose()
    {
        // The virtual machine goes first, while the engine behind the objects it refers to still
        // exists.
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AScriptListensMarchesAndReadsTheState()
    {
        // No C# listener, as the script assigns its own handler to the same field.
        var f = MakeFormation(listen: false);
        _vm.SetGlobal("troop", f);
        var result = _vm.DoString("""
            local seen = {}
            troop.troopEvent = function(text, obj) seen[#seen + 1] = text .. "@" .. obj.Name end
            troop:MoveByPathString("0,0,0;0,0,10", 2, 0)
            local state = troop.Fsm.CurrentValue
            troop:SetState("attack")
            return table.concat(seen, " "), tostring(state), troop.IsReadyToGo, troop.Forward.Z
            """, "march.lua");
        // With a last argument of 0 the regress phase begins and ends inside the march call, so
        // Move is entered before the script's next line. The lower-case "attack" is accepted as a
        // state name.
        Assert.Equal("exit_Idle@Troop enter_Regress@Troop exit_Regress@Troop enter_Move@Troop enter_Attack@Troop", result[0]);
        // Accepts the enum value as Lua text in either form, name or number.
        Assert.True((string)result[1]! is "Move" or "3", (string)result[1]!);
        Assert.Equal(true, result[2]);
        Assert.Equal(1.0, Convert.ToDouble(result[3]));
        Assert.Equal(State.Attack, f.Fsm!.CurrentValue);
    }

    [Fact]
    public void AScriptErrorInTheHandlerIsLoggedAndTheMarchGoesOn()
    {
        var f = MakeFormation(listen: false);
        _vm.SetGlobal("troop", f);
        _vm.DoString("""
            troop.troopEvent = function(text, obj) if text == "enter_Regress" then error("bad handler") end end
            troop:MoveByPathString("0,0,0;0,0,10", 2, 0)
            """, "bad.lua");
        // The handler throws on the second event, yet the call still reaches Move: a script error
        // must not cut a state change short.
        Assert.Equal(State.Move, f.Fsm!.CurrentValue);
        Assert.Contains(Errors, l => l.Contains("bad handler"));
    }

    [Fact]
    public void EveryTroopTypeIsReachableByItsFullName()
    {
        foreach (var (type, _) in Client.Tests.LuaSurface.LuaSurfaceRows.Troops)
        {
            // A missing type shows up as nil or as a script error; either fails the test.
            var found = _vm.DoString($"return CS.{type.FullName} ~= nil", "reach.lua");
            Assert.True(found[0] is true, type.FullName);
        }
    }
}
