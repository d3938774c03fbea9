/*
 * Exercises the bridge that lets Lua scripts use .NET types, from the script's side and from the
 * host's. Each test gets its own VM with Unit, Faction and Tools registered; scripts reach them
 * through the CS table, for which the constructor sets short global names. Most tests run a chunk
 * with DoString and compare its results, which arrive as an object array with Lua integers as long
 * and Lua floats as double. Failures are checked through the text of the LuaException, including
 * the chunk name and line.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaBindingTests()
    {
        _vm.Register<Faction>();
        // Scripts can reach just the members listed here. Secret and Hidden are left out, and the
        // test of unreachable members depends on that; a member used by a new test has to be
        // added.
        _vm.Register<Unit>(t => t
            .Constructors()
            .Method(nameof(Unit.Spawn)).Method(nameof(Unit.Add))
            .Method(nameof(Unit.Damage)).Method(nameof(Unit.Describe)).Method(nameof(Unit.TryGetBonus))
            .Method(nameof(Unit.Swap)).Method(nameof(Unit.Sum)).Method(nameof(Unit.Say)).Method(nameof(Unit.Fail))
            .Property(nameof(Unit.Name)).Property(nameof(Unit.Hp)).Property(nameof(Unit.Side)).Property(nameof(Unit.OnHit))
            .Property(nameof(Unit.SaidHandlers))
            .Field(nameof(Unit.Speed)).Field(nameof(Unit.Id)).Field(nameof(Unit.MaxLevel)).Field(nameof(Unit.Created))
            .Event(nameof(Unit.Said)));
        _vm.Register(typeof(Tools), t => t.PublicMembers());
        // Must follow the registrations, because CS yields nil for a type that is not registered
        // yet.
        _vm.DoString("Unit = CS.Platform.Tests.Lua.Unit; Tools = CS.Platform.Tests.Lua.Tools; Faction = CS.Platform.Tests.Lua.Faction");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Gives the first result only. The "=" tells Lua to use the rest of the chunk name as it
    /// stands, so messages begin with "test:1:".
    /// </summary>
    private object? Eval(string expression) => _vm.DoString("return " + expression, "=test")[0];

    [Theory]
    [InlineData("Unit.Add(2, 3)", 5L)]
    [InlineData("Unit.MaxLevel", 99L)]
    [InlineData("Faction.Blue", 7L)]
    [InlineData("Unit('bob').Hp", 10L)]
    [InlineData("Unit('bob', 3).Hp", 3L)]
    [InlineData("Unit().Name", "unit")]
    [InlineData("Unit.Spawn('x').Name", "x")]
    [InlineData("Unit('a'):Damage(4)", 6L)]
    [InlineData("Unit('a').Id", 5L)]
    [InlineData("Unit('a').Side", 0L)]
    [InlineData("tostring(Unit('z'))", "Unit z")]
    public void StaticAndInstanceMembers(string expression, object expected) => Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// Lua keeps integers and floats apart, so 3 selects the int overload and 2.5 the double one.
    /// Sum takes any number of arguments, including none.
    /// </summary>
    [Theory]
    [InlineData("u:Describe()", "no arguments")]
    [InlineData("u:Describe(3)", "int 3")]
    [InlineData("u:Describe(2.5)", "double 2.5")]
    [InlineData("u:Describe('s')", "string s")]
    [InlineData("u:Describe(u, 4)", "unit a 4")]
    [InlineData("u:Sum(1, 2, 3)", 6L)]
    [InlineData("u:Sum()", 0L)]
    public void OverloadsAreChosenByCountAndType(string expression, object expected)
    {
        _vm.DoString("u = Unit('a')");
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void NoMatchingOverloadIsACleanError()
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString("Unit('a'):Describe({}, {})", "=test"));
        Assert.Equal("test:1: no overload of 'Unit.Describe' takes (table, table)", e.Message);
    }

    [Fact]
    public void PropertiesAndFieldsAreReadAndWritten()
    {
        var unit = new Unit("a");
        _vm.SetGlobal("u", unit);
        // Created is static and therefore set through the type, the others through the object.
        _vm.DoString("u.Hp = 42; u.Name = 'renamed'; u.Speed = 1.5; u.Side = Faction.Red; Unit.Created = 100");
        Assert.Equal((42, "renamed", 1.5, Faction.Red, 100), (unit.Hp, unit.Name, unit.Speed, unit.Side, Unit.Created));

        var readOnly = Assert.Throws<LuaException>(() => _vm.DoString("u.Id = 3", "=test"));
        Assert.Contains("'Id' is not a settable member of Platform.Tests.Lua.Unit", readOnly.Message, StringComparison.Ordinal);
        var badValue = Assert.Throws<LuaException>(() => _vm.DoString("u.Hp = 'many'", "=test"));
        Assert.Equal("test:1: bad value for 'Unit.Hp' (number expected, got string)", badValue.Message);
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        // The method's own result comes first, then the out and ref values. Swap(1, 2) yields just
        // its two swapped values, with no extra nil in front.
        Assert.Equal([true, 3L, "table"], _vm.DoString("return Unit('a'):TryGetBonus('abc')"));
        Assert.Equal([false, 0L, "table"], _vm.DoString("return Unit('a'):TryGetBonus('')"));
        Assert.Equal([2L, 1L], _vm.DoString("return Unit('a'):Swap(1, 2)"));
    }

    [Fact]
    public void UnregisteredMembersAndTypesAreUnreachable()
    {
        _vm.SetGlobal("u", new Unit("a"));
        // Reading an unlisted member gives nil and raises nothing. Calling it then fails as a call
        // of nil, while assigning to it is refused by the binding itself.
        Assert.Equal([null, null, null], _vm.DoString("return u.Secret, u.Hidden, u.GetType"));
        Assert.Contains("attempt to call a nil value (method 'Hidden')", Assert.Throws<LuaException>(() => _vm.DoString("u:Hidden()")).Message, StringComparison.Ordinal);
        Assert.Contains("'Secret' is not a settable member", Assert.Throws<LuaException>(() => _vm.DoString("u.Secret = 'x'")).Message, StringComparison.Ordinal);
        Assert.Equal([null, null], _vm.DoString("return CS.System, CS.Platform.Tests.Lua.Hero"));

        // An object of an unregistered type can be held and passed back, but not used.
        Assert.Equal([true], _vm.DoString("g = Tools.Greeter(); return Tools.Echo(g) == g"));
        var e = Assert.Throws<LuaException>(() => _vm.DoString("return g.Greet"));
        Assert.Contains("attempt to index a Platform.Tests.Lua.PrivateGreeter value", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void InterfaceAndBaseClassMembersReachDerivedObjects()
    {
        _vm.Register<IGreeter>(t => t.Method(nameof(IGreeter.Greet)));
        _vm.Register<Hero>(t => t.Method(nameof(Hero.Shout)).Property(nameof(Hero.Level)));
        _vm.SetGlobal("h", new Hero { Name = "ayla" });
        // Greeter returns an object of the unregistered type PrivateGreeter; registering the
        // interface opens Greet on it, but Internal stays nil.
        Assert.Equal(["hello you", null], _vm.DoString("local g = Tools.Greeter(); return g:Greet('you'), g.Internal"));
        // Shout and Level come from Hero's registration, Name and Damage from Unit's. Damage(3)
        // leaves 7 of the default 10.
        Assert.Equal(["hero ayla", "ayla", 1L, 7L], _vm.DoString("return h:Shout(), h.Name, h.Level, h:Damage(3)"));
        // Static methods of the base are found through the derived type's table as well.
        Assert.Equal([5L], _vm.DoString("return CS.Platform.Tests.Lua.Hero.Add(2, 3)"));
    }

    [Fact]
    public void ABaseRegisteredAfterItsDerivedTypeStillReachesIt()
    {
        // Needs a VM of its own, since the shared one already knows Unit and here Hero has to come
        // first.
        using var vm = new LuaVm();
        vm.Register<Hero>(t => t.Method(nameof(Hero.Shout)));
        vm.Register<Faction>();
        vm.SetGlobal("h", new Hero { Name = "ayla" });
        // Looks the name up before the base is known. This nil must not be remembered, because the
        // same object is asked again after Unit is registered.
        Assert.Equal([null], vm.DoString("return h.Name"));
        // The base comes later, then an unrelated type: the derived object reaches the base's members.
        vm.Register<Unit>(t => t.Property(nameof(Unit.Name)).Method(nameof(Unit.Damage)));
        vm.Register<System.Numerics.Vector2>(t => t.Field(nameof(System.Numerics.Vector2.X)));
        Assert.Equal(["hero ayla", "ayla", 7L], vm.DoString("return h:Shout(), h.Name, h:Damage(3)"));
    }

    [Fact]
    public void ValueTypesAreBoxedCopiesWhoseMembersWork()
    {
        _vm.Register<System.Numerics.Vector3>(t => t.Constructors()
            .Field(nameof(System.Numerics.Vector3.X)).Field(nameof(System.Numerics.Vector3.Y)).Field(nameof(System.Numerics.Vector3.Z))
            .Method(nameof(System.Numerics.Vector3.Length)).Method(nameof(System.Numerics.Vector3.Dot)));
        // V(1, 2, 2) has length 3, the root of 1 + 4 + 4. Setting X to 4 changes the value held by
        // the script, so the dot product with (1, 0, 0) is 4. V() without arguments starts at
        // zero.
        var results = _vm.DoString("""
            local V = CS.System.Numerics.Vector3
            local v = V(1, 2, 2)
            local len = v:Length()
            v.X = 4
            return len, v.X, V.Dot(v, V(1, 0, 0)), V().Y
            """);
        Assert.Equal([3.0, 4.0, 4.0, 0.0], results);
        _vm.SetGlobal("w", new System.Numerics.Vector3(0, 3, 4));
        Assert.Equal(new System.Numerics.Vector3(0, 3, 4), _vm.GetGlobal<System.Numerics.Vector3>("w"));
        Assert.Equal([5.0], _vm.DoString("return w:Length()"));
    }

    public static class Outer
    {
        public const int Value = 1;

        public static class Inner
        {
            public const int Value = 2;
        }
    }

    [Fact]
    public void NestedTypesLiveUnderTheirDeclaringType()
    {
        // The inner type goes first on purpose of the check: registering Outer afterwards must
        // keep the Inner entry that already sits below it.
        _vm.Register(typeof(Outer.Inner), t => t.PublicMembers());
        _vm.Register(typeof(Outer), t => t.PublicMembers());
        Assert.Equal([1L, 2L], _vm.DoString("local O = CS.Platform.Tests.Lua.LuaBindingTests.Outer; return O.Value, O.Inner.Value"));
    }

    [Fact]
    public void CallingAMethodWithADotIsABadSelf()
    {
        // With a dot, 3 takes the place of self and u is not passed at all, so the message names
        // the number and points to the colon.
        var e = Assert.Throws<LuaException>(() => _vm.DoString("local u = Unit('a'); u.Damage(3)", "=test"));
        Assert.Equal("test:1: bad self to 'Unit.Damage' (Unit expected, got number); call methods with ':'", e.Message);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        // The function is applied to its own result: 3 becomes 6, then 12.
        Assert.Equal([12L], _vm.DoString("return Tools.CallTwice(function(x) return x * 2 end, 3)"));
        Assert.Equal([7L], _vm.DoString("return Tools.Apply(function(a, b) return a + b end, 3, 4)"));
        // The delegate runs the script's own closure, so the local variable is changed for the
        // script too.
        Assert.Equal([true], _vm.DoString("local ran = false; Tools.Run(function() ran = true end); return ran"));

        var unit = new Unit("a");
        _vm.SetGlobal("u", unit);
        // The global hits outlives this chunk. Damage passes its amount to the delegate, so the
        // two calls below add 3 and 4 to give 7.
        _vm.DoString("hits = 0; u.OnHit = function(n) hits = hits + n end");
        unit.Damage(3);
        unit.Damage(4);
        Assert.Equal(7L, _vm.GetGlobal("hits"));
        Assert.Equal([true], _vm.DoString("return type(u.OnHit) == 'function'"));

        // One Lua function can back several delegate types, each with its own conversions: the
        // same addition gives 9 from ints and 2.5 from doubles.
        var add = _vm.DoString("return function(a, b) return a + b end")[0] as LuaFunction;
        Assert.Equal(9, add!.ToDelegate<Func<int, int, int>>()(4, 5));
        Assert.Equal(2, add.ToDelegate<Combine>()(1, 1));
        Assert.Equal(2.5, add.ToDelegate<Func<double, double, double>>()(1, 1.5));
    }

    [Fact]
    public void EventsAreSubscribedWithAddAndRemove()
    {
        var unit = new Unit("a");
        _vm.SetGlobal("u", unit);
        // Listen is a named global because a later chunk has to pass the very same function to
        // Remove; a new function with equal text would be a different value.
        _vm.DoString("heard = {}; function Listen(text) heard[#heard + 1] = text end; u.Said:Add(Listen)");
        unit.Say("one");
        Assert.Equal([1L, "one"], _vm.DoString("return u.SaidHandlers, heard[1]"));
        _vm.DoString("u.Said:Remove(Listen)");
        unit.Say("two");
        // Nobody is subscribed for "two", so heard still has one entry.
        Assert.Equal([0L, 1L], _vm.DoString("return u.SaidHandlers, #heard"));
    }

    [Fact]
    public void ManagedExceptionsCarryTheMemberName()
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString("Unit('a'):Fail('nope')", "=test"));
        Assert.Equal("test:1: Unit.Fail: InvalidOperationException: nope", e.Message);
        // The managed exception is kept whole as the inner one, so a host can still tell its type.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void CallsWorkFromCoroutines()
    {
        // The first co() runs up to the yield and gives 12, the second resumes and gives 5. The
        // calls into .NET and the callback into Lua take place on the coroutine's Lua thread, not
        // on the main one.
        Assert.Equal([true, 12L, 5L], _vm.DoString("""
            local co = coroutine.wrap(function()
                local a = Tools.CallTwice(function(x) return x * 2 end, 3)
                coroutine.yield(a)
                return Unit.Add(2, 3)
            end)
            local first = co()
            return first == 12, first, co()
            """));
    }
}
