/*
 * Checks how values cross between .NET and Lua: as arguments and results of a Lua function, as
 * globals, and through registered .NET methods that scripts call by full name under CS. The
 * constructor builds a VM, registers Tools on it and keeps a Lua function that returns its
 * arguments unchanged. The tests push a value by one of these routes, read it back and compare
 * value, type or identity.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaValueTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly LuaFunction _identity;

    public LuaValueTests()
    {
        _vm.Register(typeof(Tools), t => t.Method(nameof(Tools.Echo)).Method(nameof(Tools.Reverse)).Method(nameof(Tools.Length)));
        // The chunk returns one function, hence element 0. Its varargs pass a nil through as a
        // real result, so the null case must come back as one null element and not as an empty
        // list.
        _identity = (LuaFunction)_vm.DoString("return function(...) return ... end")[0]!;
    }

    public void Dispose() => _vm.Dispose();

    public static TheoryData<object?> Values => new()
    {
        null,
        true,
        false,
        0L,
        -42L,
        long.MaxValue,
        long.MinValue,
        0.5,
        -1e300,
        "",
        "plain",
        "ünïcødé ✓ 中文",
        "with\0zero",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesRoundTripThroughLua(object? value)
    {
        Assert.Equal([value], _identity.Call(value));
        _vm.SetGlobal("v", value);
        Assert.Equal([value], _vm.DoString("return CS.Platform.Tests.Lua.Tools.Echo(v)"));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 1, 2, 0 })]
    [InlineData(new byte[] { 0xff, 0xfe, 0x80, 0x00, 0xc3 })]
    public void ByteArraysTravelAsLuaStringsUnchanged(byte[] bytes)
    {
        _vm.SetGlobal("data", bytes);
        Assert.Equal([(long)bytes.Length, "string"], _vm.DoString("return #data, type(data)"));
        Assert.Equal(bytes, _vm.GetGlobal<byte[]>("data"));

        // A byte[] parameter takes the Lua string; a byte[] result is a Lua string again.
        Assert.Equal([true], _vm.DoString("reversed = CS.Platform.Tests.Lua.Tools.Reverse(data); return reversed == data:reverse()"));
        Assert.Equal(bytes.Reverse().ToArray(), _vm.GetGlobal<byte[]>("reversed"));
    }

    [Fact]
    public void LuaStringsWithZeroBytesAndInvalidUtf8ReadAsBytes()
    {
        Assert.Equal([4L], _vm.DoString("return CS.Platform.Tests.Lua.Tools.Length('\\0\\255\\0\\128')"));
        _vm.DoString("raw = '\\0\\255\\0\\128'");
        Assert.Equal(new byte[] { 0, 0xff, 0, 0x80 }, _vm.GetGlobal<byte[]>("raw"));
        // 0xff and 0x80 cannot start a UTF-8 sequence, so each becomes U+FFFD. The zero bytes do
        // not end the string: four bytes give four characters.
        Assert.Equal("\0\uFFFD\0\uFFFD", _vm.GetGlobal<string>("raw"));
        Assert.Equal([-1L], _vm.DoString("return CS.Platform.Tests.Lua.Tools.Length(nil)"));
    }

    [Fact]
    public void TablesAndFunctionsComeBackAsReferences()
    {
        var results = _identity.Call(_vm.NewTable(), _identity);
        Assert.IsType<LuaTable>(results[0]);
        var function = Assert.IsType<LuaFunction>(results[1]);
        Assert.Equal([1L, 2L], function.Call(1, 2));
        // Lua compares tables by reference, so this would be false if Echo handed back a copy with
        // equal content.
        Assert.Equal([true], _vm.DoString("local t = {}; return CS.Platform.Tests.Lua.Tools.Echo(t) == t"));
    }

    [Fact]
    public void ObjectsKeepTheirIdentity()
    {
        var unit = new Unit("a");
        _vm.SetGlobal("u", unit);
        Assert.Equal([true, "userdata"], _vm.DoString("return CS.Platform.Tests.Lua.Tools.Echo(u) == u, type(u)"));
        Assert.Same(unit, _vm.GetGlobal("u"));
        Assert.Same(unit, _identity.Call(unit)[0]);
    }

    [Fact]
    public void ArraysArePushedAsSequencesAndTablesFillArrayParameters()
    {
        _vm.Register<Unit>(t => t.Method(nameof(Unit.Total)).Method(nameof(Unit.Range)).Constructors());
        // r[3] would be nil if the array were pushed from index 0; three elements with the last at
        // index 3 means it counts from 1.
        Assert.Equal([6L, 3L, 3L], _vm.DoString("""
            local u = CS.Platform.Tests.Lua.Unit()
            local r = u:Range(3)
            return u:Total({ 1, 2, 3 }), #r, r[3]
            """));
        var e = Assert.Throws<LuaException>(() => _vm.DoString("CS.Platform.Tests.Lua.Unit():Total({ 1, 'x' })"));
        Assert.Contains("bad argument #1 to 'Unit.Total' (bad element #2 (number expected, got string))", e.Message, StringComparison.Ordinal);
    }
}
