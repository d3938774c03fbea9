/*
 * Checks that the names listed in LuaSurfaceRows can be reached from Lua, and that the check
 * itself notices a gap. RowSets collects the lists by reflection, and Missing writes them into a
 * Lua script, runs it in the given VM and returns the names that did not resolve. The first theory
 * applies this to the real bindings, one case per list. The other tests run it on registrations
 * with known parts left out, since a check that never reported anything would otherwise look like
 * success.
 */
using System.Reflection;
using System.Text;
using Ostrel.Services.LuaService;
using Ostrel.Services.TimerService.Api;
using Platform.Lua;

namespace Client.Tests.LuaSurface;

/// <summary>
/// Rows of the names scripts must reach, one field per subsystem in
/// <c>LuaSurfaceRows.&lt;Subsystem&gt;.cs</c>:
/// <c>public static readonly (System.Type Type, string[] Members)[] Subsystem = { (typeof(T), new[] { "A", "B" }), ... };</c>
/// An empty member list means the type itself must be reachable as <c>CS.Namespace.Type</c>. A member is a
/// static member, constant, enum value, nested type, instance method, property, field or event; ".ctor"
/// (or the type's own name) stands for its constructors.
/// </summary>
public static partial class LuaSurfaceRows;

/// <summary>Checks rows of names through a real script against a VM's registrations.</summary>
public static class LuaSurfaceCheck
{
    /// <summary>
    /// Must equal the global that CheckScript reads in its first line; the raw string does not take
    /// the name from here.
    /// </summary>
    private const string Probe = "__surface";

    /// <summary>Every row field of <see cref="LuaSurfaceRows"/>, by name.</summary>
    public static IReadOnlyDictionary<string, (Type Type, string[] Members)[]> RowSets() =>
        typeof(LuaSurfaceRows).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof((Type, string[])[]))
            .ToDictionary(f => f.Name, f => ((Type, string[])[])f.GetValue(null)!);

    /// <summary>The names a script cannot reach, as "Ns.Type" or "Ns.Type.Member".</summary>
    public static List<string> Missing(LuaVm vm, IReadOnlyList<(Type Type, string[] Members)> rows)
    {
        // The probe holds the binding's own member tables of each row's type; only this VM's checking script sees it.
        LuaTable probe = vm.NewTable();
        // Lua arrays count from 1, so row i goes to slot i + 1 and lines up with ipairs(rows). An
        // unregistered type is stored as false, not nil: the script tests s ~= false for generic
        // types, and a nil would pass that test.
        for (int i = 0; i < rows.Count; i++)
            probe[(long)(i + 1)] = (object?)vm.SurfaceOf(rows[i].Type) ?? false;
        vm.SetGlobal(Probe, probe);

        var script = new StringBuilder("local rows = {\n");
        foreach (var (type, members) in rows)
        {
            // The FullName of a generic type carries a backtick and its arity; the flag lets the
            // script accept such a type by its registration alone when the row lists no members.
            script.Append("  { path = ").Append(Quote(LuaPath(type))).Append(", name = ").Append(Quote(type.Name))
                .Append(", generic = ").Append(type.IsGenericType ? "true" : "false").Append(", members = {");
            foreach (string m in members) script.Append(Quote(m)).Append(", ");
            script.Append("} },\n");
        }
        script.Append("}\n").Append(CheckScript);
        try
        {
            object?[] result = vm.DoString(script.ToString(), "=surface");
            using var missing = (LuaTable)result[0]!;
            var names = new List<string>();
            // Reading past the last entry gives no string, which ends the loop; the names are
            // copied out before the table is disposed.
            for (long i = 1; missing[i] is string name; i++) names.Add(name);
            return names;
        }
        finally
        {
            // Runs even if the script throws, so the VM is left without the probe global and the
            // table is released.
            vm.SetGlobal(Probe, null);
            probe.Dispose();
        }
    }

    private static string LuaPath(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>
    /// Backslashes are doubled first; done second, that step would also double the ones put before
    /// the quotes.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Looks for each member first in the binding's own tables, which for anything but a
    /// constructor needs no CS path, and then as a value read from the type. lookup steps through
    /// CS one name at a time and ends in nil once a step fails; pcall turns a raised error into not
    /// found. The last test is against nil, so a static value of 0 or false still counts as found.
    /// </summary>
    private const string CheckScript = """
        local probe = __surface
        local missing = {}
        local function lookup(path)
          local t = CS
          for part in path:gmatch("[^.]+") do
            if type(t) ~= "table" then return nil end
            local ok, v = pcall(function() return t[part] end)
            t = ok and v or nil
          end
          return t
        end
        local function has(tbl, name) return tbl ~= nil and tbl[name] ~= nil end
        for i, row in ipairs(rows) do
          local s = probe[i]
          local t = lookup(row.path)
          local reachable = (t ~= nil) or (row.generic and s ~= false)
          if #row.members == 0 and not reachable then missing[#missing + 1] = row.path end
          for _, name in ipairs(row.members) do
            local found = false
            if s then
              if name == ".ctor" or name == row.name then
                found = s.constructor and t ~= nil
              else
                found = has(s.members, name) or has(s.getters, name) or has(s.setters, name)
                  or has(s.staticGetters, name) or has(s.staticSetters, name)
              end
            end
            if not found and t ~= nil then
              -- static methods, constants, enum values and nested types, as a script reads them
              local ok, v = pcall(function() return t[name] end)
              found = ok and v ~= nil
            end
            if not found then missing[#missing + 1] = row.path .. "." .. name end
          end
        end
        return missing
        """;
}

public class LuaSurfaceTests
{
    public static TheoryData<string> RowSetNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in LuaSurfaceCheck.RowSets().Keys.Order()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(RowSetNames))]
    public void Every_listed_name_is_reachable_from_a_script(string rowSet)
    {
        using var vm = new LuaVm();
        LuaBindings.Register(vm);
        List<string> missing = LuaSurfaceCheck.Missing(vm, LuaSurfaceCheck.RowSets()[rowSet]);
        Assert.True(missing.Count == 0, $"Not reachable from Lua ({rowSet}): {string.Join(", ", missing)}");
    }

    // ---- the check itself: it must see a registration that is left out ----

    public sealed class Sample
    {
        public const int Limit = 3;
        public enum Mode { Off, On }
        public sealed class Inner;

        public Sample() { }
        public static int Count { get; set; }
        public static int Make() => 1;
        public int Hp { get; set; }
        public int Armour;
        public int Hit(int n) => n;
        public event Action? Died;
        public void Kill() => Died?.Invoke();
    }

    /// <summary>
    /// Pairs each name with the call that registers it, so rows and registration come from one list
    /// and a test can leave out exactly one member.
    /// </summary>
    private static readonly (string Member, Action<LuaTypeBuilder> Add)[] SampleMembers =
    [
        (".ctor", b => b.Constructors()),
        ("Limit", b => b.Field(nameof(Sample.Limit))),
        ("Count", b => b.Property(nameof(Sample.Count))),
        ("Make", b => b.Method(nameof(Sample.Make))),
        ("Hp", b => b.Property(nameof(Sample.Hp))),
        ("Armour", b => b.Field(nameof(Sample.Armour))),
        ("Hit", b => b.Method(nameof(Sample.Hit))),
        ("Died", b => b.Event(nameof(Sample.Died))),
    ];

    /// <summary>
    /// Inner is asked for twice, as a member of Sample and as a type with an empty list, which
    /// takes both reporting branches of the script. It is appended here because it is registered as
    /// a type of its own, not through Sample's builder.
    /// </summary>
    private static readonly (Type, string[])[] SampleRows =
    [
        (typeof(Sample), SampleMembers.Select(m => m.Member).Append("Inner").ToArray()),
        (typeof(Sample.Mode), ["Off", "On"]),
        (typeof(Sample.Inner), []),
    ];

    private static LuaVm SampleVm(string? leftOut, bool registerEnum = true, bool registerInner = true)
    {
        var vm = new LuaVm();
        vm.Register<Sample>(b =>
        {
            foreach (var (member, add) in SampleMembers)
                if (member != leftOut) add(b);
        });
        if (registerEnum) vm.Register<Sample.Mode>();
        if (registerInner) vm.Register<Sample.Inner>();
        return vm;
    }

    [Fact]
    public void A_complete_registration_passes()
    {
        using LuaVm vm = SampleVm(null);
        Assert.Empty(LuaSurfaceCheck.Missing(vm, SampleRows));
    }

    [Theory]
    [InlineData(".ctor")]
    [InlineData("Limit")]
    [InlineData("Count")]
    [InlineData("Make")]
    [InlineData("Hp")]
    [InlineData("Armour")]
    [InlineData("Hit")]
    [InlineData("Died")]
    public void A_member_left_out_of_the_registration_is_reported(string leftOut)
    {
        using LuaVm vm = SampleVm(leftOut);
        string path = typeof(Sample).FullName!.Replace('+', '.');
        // For .ctor the expected text has two dots in a row, Sample..ctor, because the script also
        // joins path and name with a dot.
        Assert.Equal([$"{path}.{leftOut}"], LuaSurfaceCheck.Missing(vm, SampleRows));
    }

    [Fact]
    public void An_unregistered_enum_or_type_is_reported()
    {
        using LuaVm vm = SampleVm(null, registerEnum: false, registerInner: false);
        string path = typeof(Sample).FullName!.Replace('+', '.');
        // The order follows SampleRows: Inner as the last member of Sample, the two values of
        // Mode, then Inner's own row.
        Assert.Equal([$"{path}.Inner", $"{path}.Mode.Off", $"{path}.Mode.On", $"{path}.Inner"], LuaSurfaceCheck.Missing(vm, SampleRows));
    }

    [Fact]
    public void A_service_method_left_out_is_reported_and_the_real_bindings_have_it()
    {
        // Only Unregister is registered at first, so Register alone must come back; the full
        // bindings then pass the same row, which ties the reported gap to the registration.
        var rows = new (Type, string[])[] { (typeof(ITimerSystem), ["Unregister", "Register"]) };
        using var partial = new LuaVm();
        partial.Register<ITimerSystem>(b => b.Method(nameof(ITimerSystem.Unregister)));
        Assert.Equal([$"{typeof(ITimerSystem).FullName}.Register"], LuaSurfaceCheck.Missing(partial, rows));

        using var full = new LuaVm();
        LuaBindings.Register(full);
        Assert.Empty(LuaSurfaceCheck.Missing(full, rows));
    }
}
