/*
 * Checks how arrays, lists, grids, enums and small structs cross between Lua and .NET. Shelf
 * mostly returns its arguments unchanged, so a table is converted on the way in and again on the
 * way out, and a fault in either direction shows in the result. The constructor registers the
 * types and defines a Lua function, dump, that turns nested sequences into text for comparison.
 * Further tests cover error messages, lists and grids held as live objects, and struct values that
 * must survive garbage collection.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// 200 fits a byte but not a signed one; read with the wrong sign it would come out as -56.
/// </summary>
public enum Tiny : byte { Low = 1, High = 200 }
public enum Signed : sbyte { Negative = -5, Positive = 5 }
/// <summary>
/// Lies above int.MaxValue, so a detour through a signed 32-bit integer would make it negative.
/// </summary>
public enum Unsigned : uint { Top = 4_000_000_000 }
/// <summary>
/// Both values need more than 32 bits and would be lost if cut to an int.
/// </summary>
public enum Wide : long { Big = 1L << 40, Negative = -(1L << 40) }
public enum Huge : ulong { Max = ulong.MaxValue }

/// <summary>Collections a script hands to .NET and gets back.</summary>
public static class Shelf
{
    public static bool[] Bools(bool[] v) => v;
    public static int[] Ints(int[] v) => v;
    public static long[] Longs(long[] v) => v;
    public static double[] Doubles(double[] v) => v;
    public static float[] Floats(float[] v) => v;
    public static string?[] Strings(string?[] v) => v;
    public static Faction[] Factions(Faction[] v) => v;
    public static Tiny EchoTiny(Tiny v) => v;
    public static Signed EchoSigned(Signed v) => v;
    public static Unsigned EchoUnsigned(Unsigned v) => v;
    public static Wide EchoWide(Wide v) => v;
    public static Huge EchoHuge(Huge v) => v;
    public static Vector2Int[] Cells(Vector2Int[] v) => v;
    public static List<int> List(List<int> v) => v;
    public static IReadOnlyList<string> ReadOnly(IReadOnlyList<string> v) => v;
    public static IList<Vector3Int> Points(IList<Vector3Int> v) => v;
    /// <summary>
    /// The declared type is object, so the conversion to a Lua table has to go by the list's
    /// runtime type.
    /// </summary>
    public static object AsObject(List<string> v) => v;

    public static int Sum(int[,] grid)
    {
        int sum = 0;
        foreach (int v in grid) sum += v;
        return sum;
    }

    public static string Shape(int[,] grid) => $"{grid.GetLength(0)}x{grid.GetLength(1)}";

    /// <summary>Cell (r, c) holds 10 r + c.</summary>
    public static int[,] Grid(int rows, int columns)
    {
        var grid = new int[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) grid[r, c] = 10 * r + c;
        return grid;
    }

    /// <summary>
    /// One row with two columns, so "b" is at (0, 1).
    /// </summary>
    public static string[,] Names() => new[,] { { "a", "b" } };

    /// <summary>
    /// The text "ab,c" gives true, the parts "ab" and "c", and the lengths 2 and 1. Without a comma
    /// there is a single part and the result is false.
    /// </summary>
    public static bool TrySplit(string text, out string[] parts, out List<int> lengths)
    {
        parts = text.Split(',');
        lengths = parts.Select(p => p.Length).ToList();
        return parts.Length > 1;
    }
}

public sealed class LuaCollectionTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LuaCollectionTests()
    {
        _vm.Register(typeof(Shelf), b => b.PublicMembers());
        _vm.Register<Faction>();
        foreach (Type e in new[] { typeof(Tiny), typeof(Signed), typeof(Unsigned), typeof(Wide), typeof(Huge) }) _vm.Register(e);
        _vm.Register<Vector2Int>(b => b.PublicMembers());
        _vm.Register<Vector3Int>(b => b.PublicMembers());
        // dump calls itself for tables and uses tostring for the rest, so nil shows up as "nil", a
        // struct as its own text and a float as "2.0". The results can then be compared as plain
        // strings.
        _vm.DoString("""
            Shelf, V2, V3 = CS.Platform.Tests.Lua.Shelf, CS.Platform.Vector2Int, CS.Platform.Vector3Int
            function dump(v)
              if type(v) ~= 'table' then return tostring(v) end
              local parts = {}
              for i = 1, #v do parts[i] = dump(v[i]) end
              return '{' .. table.concat(parts, ',') .. '}'
            end
            """);
    }

    public void Dispose() => _vm.Dispose();

    private object? Eval(string expression) => _vm.DoString("return " + expression, "=test")[0];

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it proves that longs are not
    /// passed as floats. 3.0 is accepted as an int because its value is whole. select(2, ...) skips
    /// the bool result of TrySplit; it passes on both out values, but dump takes only the first.
    /// </summary>
    [Theory]
    [InlineData("Shelf.Bools({true, false, true})", "{true,false,true}")]
    [InlineData("Shelf.Bools({true, nil, true})", "{true,false,true}")] // nil reads as false, as for a bool argument
    [InlineData("Shelf.Ints({1, 2, 3.0})", "{1,2,3}")]
    [InlineData("Shelf.Longs({9007199254740993})", "{9007199254740993}")]
    [InlineData("Shelf.Doubles({1.5, 2})", "{1.5,2.0}")]
    [InlineData("Shelf.Floats({0.25})", "{0.25}")]
    [InlineData("Shelf.Strings({'a', nil, 'c'})", "{a,nil,c}")]
    [InlineData("Shelf.Factions({1, 7})", "{1,7}")]
    [InlineData("Shelf.Cells({V2(1, 2), V2.One})", "{(1, 2),(1, 1)}")]
    [InlineData("Shelf.List({4, 5})", "{4,5}")]
    [InlineData("Shelf.ReadOnly({'x', 'y'})", "{x,y}")]
    [InlineData("Shelf.Points({V3(1, 2, 3)})", "{(1, 2, 3)}")]
    [InlineData("Shelf.AsObject({'p', 'q'})", "{p,q}")]
    [InlineData("Shelf.Ints({})", "{}")]
    [InlineData("Shelf.List({})", "{}")]
    [InlineData("Shelf.ReadOnly({})", "{}")]
    [InlineData("Shelf.Shape({})", "0x0")]
    [InlineData("Shelf.Shape({{}, {}})", "2x0")]
    [InlineData("Shelf.Shape({{1, 2, 3}, {4, 5, 6}})", "2x3")]
    [InlineData("Shelf.Sum({{1, 2}, {3, 4}})", "10")]
    [InlineData("select(2, Shelf.TrySplit('ab,c'))", "{ab,c}")]
    [InlineData("select(3, Shelf.TrySplit('ab,c'))", "{2,1}")]
    public void Sequences_and_grids_round_trip(string expression, string expected) =>
        Assert.Equal(expected, Eval($"dump({expression})"));

    [Theory]
    [InlineData("Tiny.High", 200L)]
    [InlineData("Signed.Negative", -5L)]
    [InlineData("Unsigned.Top", 4_000_000_000L)]
    [InlineData("Wide.Negative", -(1L << 40))]
    [InlineData("Huge.Max", -1L)] // 64-bit unsigned values travel as their bit pattern
    public void Enums_of_every_width_round_trip_as_integers(string constant, long expected)
    {
        // "Tiny.High" gives "Tiny", which names the type under CS, the global set for it and the
        // method EchoTiny. A new enum therefore needs an Echo method with a matching name.
        string type = constant[..constant.IndexOf('.')];
        _vm.DoString($"{type} = CS.Platform.Tests.Lua.{type}");
        // The constant is read once directly and once after a trip through .NET; both must give
        // the same integer.
        Assert.Equal<object?>([expected, expected], _vm.DoString($"return {constant}, Shelf.Echo{type}({constant})"));
    }

    /// <summary>
    /// Elements and rows are numbered from 1, as in Lua. The first row fixes the width of a grid,
    /// so {{1}, {2, 3}} fails at row 2. A nil is refused where a number is expected, though a bool
    /// array reads it as false.
    /// </summary>
    [Theory]
    [InlineData("Shelf.Ints({1, 'x'})", "bad argument #1 to 'Shelf.Ints' (bad element #2 (number expected, got string))")]
    [InlineData("Shelf.Ints({1, nil, 3})", "bad argument #1 to 'Shelf.Ints' (bad element #2 (number expected, got nil))")]
    [InlineData("Shelf.Ints({1.5})", "bad argument #1 to 'Shelf.Ints' (bad element #1 (number has no integer representation))")]
    [InlineData("Shelf.Ints({2^40})", "bad argument #1 to 'Shelf.Ints' (bad element #1 (number 1099511627776 is out of range for Int32))")]
    [InlineData("Shelf.Bools({1})", "bad argument #1 to 'Shelf.Bools' (bad element #1 (boolean expected, got number))")]
    [InlineData("Shelf.Doubles({{}})", "bad argument #1 to 'Shelf.Doubles' (bad element #1 (number expected, got table))")]
    [InlineData("Shelf.Cells({1})", "bad argument #1 to 'Shelf.Cells' (bad element #1 (Vector2Int expected, got number))")]
    [InlineData("Shelf.List({'a'})", "bad argument #1 to 'Shelf.List' (bad element #1 (number expected, got string))")]
    [InlineData("Shelf.Factions({'Red'})", "bad argument #1 to 'Shelf.Factions' (bad element #1 (number expected, got string))")]
    [InlineData("Shelf.Sum({{1}, {2, 3}})", "bad argument #1 to 'Shelf.Sum' (bad row #2 (1 entries expected, got 2))")]
    [InlineData("Shelf.Sum({1, 2})", "bad argument #1 to 'Shelf.Sum' (bad row #1 (table expected, got number))")]
    [InlineData("Shelf.Sum({{1, true}})", "bad argument #1 to 'Shelf.Sum' (bad element [1][2] (number expected, got boolean))")]
    [InlineData("Shelf.Ints(3)", "bad argument #1 to 'Shelf.Ints' (Int32[] expected, got number)")]
    public void Wrong_elements_are_clean_Lua_errors(string expression, string message)
    {
        var e = Assert.Throws<LuaException>(() => _vm.DoString(expression, "=test"));
        Assert.Equal("test:1: " + message, e.Message);
        Assert.Equal(3L, Eval("1 + 2")); // the VM goes on
    }

    [Fact]
    public void A_registered_list_type_stays_a_live_userdata()
    {
        // Once registered, the list type is passed as an object and no longer copied to a table on
        // return. A table is still accepted as an argument.
        _vm.Register<List<int>>(b => b.Property(nameof(List<int>.Count)).Method(nameof(List<int>.Add)));
        // Add changes the list itself, hence a count of 3, and passing it through .NET gives back
        // the same object. Arrays of int are not affected and still become tables.
        object?[] r = _vm.DoString("local l = Shelf.List({4, 5}); l:Add(6); return l.Count, Shelf.List(l) == l, dump(Shelf.Ints({1}))");
        Assert.Equal<object?>([3L, true, "{1}"], r);
    }

    [Fact]
    public void Rank_two_arrays_are_read_and_written_by_index_and_handed_back()
    {
        // Get and Set count from 0, as .NET does: cell (1, 2) starts as 12, and row 2 lies outside
        // a grid of two rows. pcall takes a function and its arguments, so g is passed explicitly
        // as self.
        object?[] r = _vm.DoString("""
            local g = Shelf.Grid(2, 3)
            local before = g:Get(1, 2)
            g:Set(1, 2, 100)
            local ok, err = pcall(g.Get, g, 2, 0)
            local okSet, errSet = pcall(g.Set, g, 0, 0, 'x')
            return g:GetLength(0), g:GetLength(1), g.Rank, before, g:Get(1, 2), Shelf.Sum(g), err, errSet, Shelf.Names():Get(0, 1)
            """, "=test");
        // The sum contains 100 in place of 12, so Sum saw the array the script had changed. The
        // numbers in "test:4" and "test:5" are line numbers of the script.
        Assert.Equal<object?>([2L, 3L, 2L, 12L, 100L, 0 + 1 + 2 + 10 + 11 + 100L,
            "test:4: 'Array.Get' index (2, 0) is outside the 2 × 3 grid",
            "test:5: bad value for 'Array.Set' (number expected, got string)", "b"], r);
    }

    [Fact]
    public void Struct_boxes_reused_after_collection_never_change_a_value_still_held()
    {
        object? held = Eval("V2(7, 8)"); // handed to .NET: a copy, not the userdata's box
        // Odd values become garbage and even ones are kept, so kept[i] must hold (2i, -2i). After
        // the collection, 200 new values are made that could take over freed boxes; if a box still
        // in use were handed out again, a kept value would turn into (0, 0) and the script would
        // return false with its index.
        object?[] r = _vm.DoString("""
            local kept = {}
            for i = 1, 200 do
              local v = V2(i, -i)
              if i % 2 == 0 then kept[#kept + 1] = v end
            end
            collectgarbage(); collectgarbage()
            for i = 1, 200 do local _ = V2(0, 0) end
            for i, v in ipairs(kept) do
              if v.X ~= 2 * i or v.Y ~= -2 * i then return false, i end
            end
            return true
            """);
        Assert.Equal(true, r[0]);
        // Makes more garbage and new values, now to check the copy held by .NET.
        collectAndChurn();
        Assert.Equal(new Vector2Int(7, 8), held);

        void collectAndChurn() => _vm.DoString("collectgarbage(); for i = 1, 100 do local _ = V2(1, 1) end");
    }
}
