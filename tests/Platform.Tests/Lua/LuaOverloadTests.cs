/*
 * Fixes which .NET overload a Lua argument selects, by having ArgSink return the chosen parameter
 * type together with the value it received. The constructor registers the overloads and keeps one
 * instance in the Lua global "s", which the theory's call expressions use.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Argument pushers in the style of the scripts' PushArg: overloads by kind, declared string first.</summary>
public class ArgSink
{
    public string PushArg(string s) => "string " + s;
    public string PushArg(bool b) => "bool " + b;
    /// <summary>
    /// PushArg has no numeric overload, so numbers must land here and not in the string overload
    /// declared first.
    /// </summary>
    public string PushArg(object? o) => "object " + (o?.ToString() ?? "null");
    public string Number(string s) => "string " + s;
    public string Number(float f) => "float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Number(int n) => "int " + n;
    public string OnlyString(string s) => "string " + s;
    public string OnlyBool(bool b) => "bool " + b;
}

public sealed class LuaOverloadTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaOverloadTests()
    {
        _vm.Register<ArgSink>(t => t.Constructors().Method(nameof(ArgSink.PushArg)).Method(nameof(ArgSink.Number))
            .Method(nameof(ArgSink.OnlyString)).Method(nameof(ArgSink.OnlyBool)));
        _vm.DoString("s = CS.Platform.Tests.Lua.ArgSink()");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Preference matters only where there is a choice. PushArg(7) gives "object 7", but
    /// OnlyString(4) still converts the number to "4"; likewise nil picks object in PushArg, yet
    /// becomes False when bool is the sole candidate.
    /// </summary>
    [Theory]
    [InlineData("s:PushArg('x')", "string x")]
    [InlineData("s:PushArg(7)", "object 7")]
    [InlineData("s:PushArg(2.5)", "object 2.5")]
    [InlineData("s:PushArg(false)", "bool False")]
    [InlineData("s:PushArg(nil)", "object null")]
    [InlineData("s:Number(3)", "int 3")]
    [InlineData("s:Number(0.5)", "float 0.5")]
    [InlineData("s:Number('n')", "string n")]
    [InlineData("s:OnlyString(4)", "string 4")]
    [InlineData("s:OnlyBool(nil)", "bool False")]
    public void NumbersPreferNumericOrObjectOverloadsAndNilNeverPicksBool(string call, string expected) =>
        Assert.Equal(expected, _vm.DoString("return " + call, "=test")[0]);
}
