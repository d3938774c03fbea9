/*
 * Turns Lua tables into .NET collections and back, and gives scripts element access to rank-2
 * arrays. Kind sorts a type into a shape; MakeReader and MakePusher use that shape to close a
 * generic method by reflection, and LuaCollection<T> keeps the resulting delegates in static
 * fields, so the reflection cost is paid once per type. Callers that only have a Type object go
 * through ReaderFor, which wraps the same typed reader and returns object. Readers work on the Lua
 * stack and leave it at its starting height, also when they throw LuaCastException.
 * GridAccessCallback stands apart and reads or writes one cell per call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// Sequence tables ↔ arrays (rank 1, other than byte[]), <see cref="List{T}"/> and the list interfaces
/// (<see cref="IReadOnlyList{T}"/>, <see cref="IList{T}"/>, …, read as a new List), and tables of equal-length
/// row tables → rank-2 arrays (first index the row). Elements convert as arguments do, without boxing.
/// Rank-2 arrays are pushed as userdata (see <see cref="LuaVm"/>'s array members), the others as new tables,
/// except a collection type that was registered itself, whose objects stay userdata (a live list with <c>Count</c>).
/// </summary>
internal static class LuaCollections
{
    /// <summary>
    /// Null results are cached too, so a type that is no collection is examined through Kind and
    /// then answered from the dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaVm, IntPtr, int, object?>?> BoxedReaders = new();

    /// <summary>True when a table converts to <paramref name="type"/>.</summary>
    public static bool TakesTable(Type type) => ReaderFor(type) != null;

    /// <summary>The table-to-collection conversion for a type known only at run time; null when it is not a collection type.</summary>
    public static Func<LuaVm, IntPtr, int, object?>? ReaderFor(Type type) => BoxedReaders.GetOrAdd(type, static t =>
    {
        // This test is what lets ReadBoxed assume a non-null Reader: MakeReader has a method for
        // every kind except None. A new kind needs an entry there as well.
        if (Kind(t) == CollectionKind.None) return null;
        // The method is found by name alone, so a second overload of ReadBoxed would make
        // GetMethod throw for an ambiguous match. The same holds for the readers and pushers
        // looked up below.
        return typeof(LuaCollections).GetMethod(nameof(ReadBoxed), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t).CreateDelegate<Func<LuaVm, IntPtr, int, object?>>();
    });

    private static object? ReadBoxed<T>(LuaVm vm, IntPtr L, int idx) => LuaCollection<T>.Reader!(vm, L, idx);

    internal enum CollectionKind { None, Array, List, ListInterface, Grid }

    /// <summary>
    /// Matches exact generic definitions, not base types: a class derived from List&lt;int&gt;
    /// gives None, as does an array of rank 3.
    /// </summary>
    internal static CollectionKind Kind(Type type)
    {
        // Must come before the IsSZArray test, which byte[] also passes; byte[] travels as a Lua
        // string instead.
        if (type == typeof(byte[])) return CollectionKind.None;
        if (type.IsSZArray) return CollectionKind.Array;
        if (type.IsArray && type.GetArrayRank() == 2) return CollectionKind.Grid;
        if (!type.IsGenericType) return CollectionKind.None;
        Type definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>)) return CollectionKind.List;
        // These are the interfaces that List<E> implements, which the cast in ReadListAs depends
        // on.
        if (definition == typeof(IReadOnlyList<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyCollection<>)
            || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)) return CollectionKind.ListInterface;
        return CollectionKind.None;
    }

    /// <summary>
    /// Returns a delegate typed to T itself, so a call needs no reflection and does not box the
    /// result. Null means that tables do not convert to T.
    /// </summary>
    internal static Func<LuaVm, IntPtr, int, T>? MakeReader<T>()
    {
        Type type = typeof(T);
        string? method = Kind(type) switch
        {
            CollectionKind.Array => nameof(ReadArray),
            CollectionKind.List => nameof(ReadList),
            CollectionKind.ListInterface => nameof(ReadListAs),
            CollectionKind.Grid => nameof(ReadGrid),
            _ => null,
        };
        if (method == null) return null;
        Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        MethodInfo generic = typeof(LuaCollections).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!;
        // ReadListAs alone takes two type arguments, the element and the interface to return. For
        // IList<int> it becomes ReadListAs<int, IList<int>>, whose return type is the T of the
        // delegate.
        MethodInfo closed = method == nameof(ReadListAs) ? generic.MakeGenericMethod(element, type) : generic.MakeGenericMethod(element);
        return closed.CreateDelegate<Func<LuaVm, IntPtr, int, T>>();
    }

    /// <summary>
    /// Covers fewer kinds than MakeReader: grids, ICollection, IReadOnlyCollection and IEnumerable
    /// get null, and LuaMarshal.Push then sends the value on to PushAny. Whether the collection
    /// type is registered is checked there, not here.
    /// </summary>
    internal static Action<LuaVm, IntPtr, T>? MakePusher<T>()
    {
        Type type = typeof(T);
        string? method = Kind(type) switch
        {
            // An E[] and a List<E> are IReadOnlyList<E>s; the delegate takes them through the wider parameter.
            CollectionKind.Array or CollectionKind.List => nameof(PushReadOnlyList),
            CollectionKind.ListInterface when type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) => nameof(PushReadOnlyList),
            CollectionKind.ListInterface when type.GetGenericTypeDefinition() == typeof(IList<>) => nameof(PushIList),
            _ => null,
        };
        if (method == null) return null;
        Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        return typeof(LuaCollections).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(element).CreateDelegate<Action<LuaVm, IntPtr, T>>();
    }

    // ---- tables to .NET ----

    private static E[] ReadArray<E>(LuaVm vm, IntPtr L, int idx)
    {
        // The index is made absolute because the batched readers pile values above the table:
        // after the first push, -1 would name an element and no longer the table.
        idx = LuaApi.AbsIndex(L, idx);
        int n = Length(L, idx);
        if (n == 0) return [];
        var items = new E[n];
        // The common element types read straight from the stack slot, without the general path.
        if (typeof(E) == typeof(bool)) ReadBooleans(L, idx, (bool[])(object)items);
        else if (typeof(E) == typeof(int)) ReadInts(L, idx, (int[])(object)items);
        else if (typeof(E) == typeof(double)) ReadDoubles(L, idx, (double[])(object)items);
        else if (typeof(E) == typeof(float)) ReadFloats(L, idx, (float[])(object)items);
        else for (int i = 0; i < n; i++) items[i] = Element<E>(vm, L, idx, i + 1);
        return items;
    }

    /// <summary>
    /// Every element takes the general path through Element, since the batched readers fill arrays
    /// only.
    /// </summary>
    private static List<E> ReadList<E>(LuaVm vm, IntPtr L, int idx)
    {
        idx = LuaApi.AbsIndex(L, idx);
        int n = Length(L, idx);
        var items = new List<E>(n);
        for (int i = 0; i < n; i++) items.Add(Element<E>(vm, L, idx, i + 1));
        return items;
    }

    private static TList ReadListAs<E, TList>(LuaVm vm, IntPtr L, int idx) => (TList)(object)ReadList<E>(vm, L, idx);

    /// <summary>Rows of equal length; an empty table is a 0 × 0 grid, a table of empty rows has no columns.</summary>
    private static E[,] ReadGrid<E>(LuaVm vm, IntPtr L, int idx)
    {
        // Element treats a reportAt above zero as given, so the outer index has to be a positive,
        // absolute one before it is passed on.
        idx = LuaApi.AbsIndex(L, idx);
        int rows = Length(L, idx);
        int columns = 0;
        E[,]? grid = null;
        for (int r = 0; r < rows; r++)
        {
            // RawGetI leaves the row on the stack whatever its type. The type name is read before
            // the pop, while -1 still names the row.
            if (LuaApi.RawGetI(L, idx, r + 1) != LuaApi.TTable)
            {
                string got = LuaApi.TypeName(LuaApi.Type(L, -1));
                LuaApi.Pop(L, 1);
                throw new LuaCastException(idx, $"bad row #{r + 1} (table expected, got {got})");
            }
            // Elements are pushed above the row while it is read, so it needs a fixed index as
            // well.
            int row = LuaApi.AbsIndex(L, -1);
            try
            {
                int n = Length(L, row);
                if (grid == null)
                {
                    // The first row sets the width, and the grid can only be allocated then. For
                    // {{1, 2}, {3}} the grid is 2 × 2, and row 2 fails with "2 entries expected,
                    // got 1".
                    columns = n;
                    grid = new E[rows, columns];
                }
                else if (n != columns)
                {
                    throw new LuaCastException(idx, $"bad row #{r + 1} ({columns} entries expected, got {n})");
                }
                // Errors are reported at the outer table's index, because the row's own stack slot
                // is gone once the finally block has run.
                for (int c = 0; c < columns; c++) grid[r, c] = Element<E>(vm, L, row, c + 1, idx, r + 1);
            }
            finally
            {
                // Runs after Element has popped its own value, so the row is on top again here, on
                // success and on failure.
                LuaApi.Pop(L, 1);
            }
        }
        // The grid is still null only when the table had no rows, since the first row creates it
        // even with zero columns.
        return grid ?? new E[0, 0];
    }

    /// <summary>
    /// Uses the raw length, so a __len metamethod has no say. The bound is tested on the long,
    /// before the narrowing cast could cut off high bits.
    /// </summary>
    private static int Length(IntPtr L, int idx)
    {
        long n = (long)LuaApi.RawLen(L, idx);
        return n <= Array.MaxLength ? (int)n : throw new LuaCastException(idx, $"table of {n} entries is too long for an array");
    }

    /// <summary>
    /// Reads entry i (from 1) and adds its position to any conversion error. Nested collections
    /// build up a path: for int[][], a string at entry 3 of the second table gives "bad element #2
    /// (bad element #3 (number expected, got string))". A row above 0 selects the [row][column]
    /// form used by grids.
    /// </summary>
    private static E Element<E>(LuaVm vm, IntPtr L, int table, int i, int reportAt = 0, int row = 0)
    {
        LuaApi.RawGetI(L, table, i);
        try
        {
            return LuaMarshal.Read<E>(vm, L, -1);
        }
        catch (LuaCastException e)
        {
            string where = row > 0 ? $"bad element [{row}][{i}]" : $"bad element #{i}";
            throw new LuaCastException(reportAt > 0 ? reportAt : table, $"{where} ({e.Message})");
        }
        finally
        {
            // The finally block keeps the stack level when the conversion throws; otherwise each
            // failed read would leave a value behind.
            LuaApi.Pop(L, 1);
        }
    }

    private static void ReadBooleans(IntPtr L, int idx, bool[] items) => ReadBatched<bool, BooleanElement>(L, idx, items);
    private static void ReadInts(IntPtr L, int idx, int[] items) => ReadBatched<int, IntElement>(L, idx, items);
    private static void ReadDoubles(IntPtr L, int idx, double[] items) => ReadBatched<double, DoubleElement>(L, idx, items);
    private static void ReadFloats(IntPtr L, int idx, float[] items) => ReadBatched<float, FloatElement>(L, idx, items);

    /// <summary>
    /// Also the number of free stack slots ReadBatched asks for, so raising it raises the stack use
    /// of each call.
    /// </summary>
    private const int Batch = 64;

    /// <summary>
    /// Primitive elements straight from the stack: a batch of values is pushed, converted in place and
    /// dropped with one stack reset, so each element costs two API calls.
    /// </summary>
    private static void ReadBatched<E, TElement>(IntPtr L, int idx, E[] items) where TElement : IElement<E>
    {
        // One check serves all batches, because the stack returns to the same top after each. With
        // 150 elements the batches start at 0, 64 and 128 and hold 64, 64 and 22 values.
        if (!LuaApi.CheckStack(L, Batch)) throw new LuaCastException(idx, "no stack space to read the table");
        int top = LuaApi.GetTop(L);
        for (int start = 0; start < items.Length; start += Batch)
        {
            int count = Math.Min(Batch, items.Length - start);
            for (int j = 0; j < count; j++)
            {
                // The type is tested as the value is pushed, so Read only sees accepted types. The
                // string "5" is refused here and not converted to a number.
                if (!TElement.Accepts(LuaApi.RawGetI(L, idx, start + j + 1)))
                {
                    string got = LuaApi.TypeName(LuaApi.Type(L, -1));
                    LuaApi.SetTop(L, top);
                    throw new LuaCastException(idx, $"bad element #{start + j + 1} ({TElement.Expected} expected, got {got})");
                }
            }
            for (int j = 0; j < count; j++)
            {
                // Value j of the batch lies at top + 1 + j, in the order pushed; for the second
                // batch, j = 0 is table entry 65.
                string? error = TElement.Read(L, top + 1 + j, out items[start + j]);
                if (error != null)
                {
                    LuaApi.SetTop(L, top);
                    throw new LuaCastException(idx, $"bad element #{start + j + 1} ({error})");
                }
            }
            LuaApi.SetTop(L, top);
        }
    }

    /// <summary>
    /// Implemented by structs and called through static abstract members, so the JIT compiles
    /// ReadBatched separately for each element type and can inline these calls.
    /// </summary>
    private interface IElement<E>
    {
        static abstract string Expected { get; }
        static abstract bool Accepts(int luaType);
        /// <summary>Converts the value at idx; returns the reason when it does not convert.</summary>
        static abstract string? Read(IntPtr L, int idx, out E value);
    }

    private struct BooleanElement : IElement<bool>
    {
        public static string Expected => "boolean";
        /// <summary>
        /// This matches LuaMarshal.ReadBoolean, so a hole inside the counted length becomes false,
        /// while the number types reject a nil.
        /// </summary>
        public static bool Accepts(int luaType) => luaType is LuaApi.TBoolean or LuaApi.TNil; // nil reads as false
        public static string? Read(IntPtr L, int idx, out bool value)
        {
            value = LuaApi.ToBoolean(L, idx);
            return null;
        }
    }

    private struct IntElement : IElement<int>
    {
        public static string Expected => "number";
        public static bool Accepts(int luaType) => luaType == LuaApi.TNumber;
        public static string? Read(IntPtr L, int idx, out int value)
        {
            // A float with an integral value passes, so 3.0 reads as 3 and 3.5 gives the error
            // below.
            long v = LuaApi.ToIntegerX(L, idx, out bool isInteger);
            // The out value has to be set before the checks can return. When one fails,
            // ReadBatched throws and the array holding the value is never returned.
            value = (int)v;
            if (!isInteger) return "number has no integer representation";
            return v < int.MinValue || v > int.MaxValue ? $"number {v} is out of range for Int32" : null;
        }
    }

    private struct DoubleElement : IElement<double>
    {
        public static string Expected => "number";
        public static bool Accepts(int luaType) => luaType == LuaApi.TNumber;
        public static string? Read(IntPtr L, int idx, out double value)
        {
            value = LuaApi.ToNumber(L, idx);
            return null;
        }
    }

    private struct FloatElement : IElement<float>
    {
        public static string Expected => "number";
        public static bool Accepts(int luaType) => luaType == LuaApi.TNumber;
        public static string? Read(IntPtr L, int idx, out float value)
        {
            // The narrowing reports no error: precision is rounded, and a number beyond the float
            // range, such as 1e300, becomes infinity.
            value = (float)LuaApi.ToNumber(L, idx);
            return null;
        }
    }

    // ---- .NET to new tables ----

    private static void PushReadOnlyList<E>(LuaVm vm, IntPtr L, IReadOnlyList<E>? items)
    {
        if (items == null)
        {
            LuaApi.PushNil(L);
            return;
        }
        // Two slots: the new table, and the element waiting above it to be stored.
        LuaApi.CheckStack(L, 2);
        LuaApi.CreateTable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            LuaMarshal.Push(vm, L, items[i]);
            // Stores and pops the element, which leaves the table on top for the next round; index
            // i goes to Lua entry i + 1. A null string was pushed as nil, so it leaves a hole in
            // the sequence.
            LuaApi.RawSetI(L, -2, i + 1);
        }
    }

    /// <summary>
    /// Repeats PushReadOnlyList because IList&lt;E&gt; does not extend IReadOnlyList&lt;E&gt;, so a
    /// delegate over IList&lt;E&gt; cannot bind to that method.
    /// </summary>
    private static void PushIList<E>(LuaVm vm, IntPtr L, IList<E>? items)
    {
        if (items == null)
        {
            LuaApi.PushNil(L);
            return;
        }
        LuaApi.CheckStack(L, 2);
        LuaApi.CreateTable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            LuaMarshal.Push(vm, L, items[i]);
            LuaApi.RawSetI(L, -2, i + 1);
        }
    }
}

/// <summary>The collection conversions of one .NET type, made once (null when it is no collection type).</summary>
internal static class LuaCollection<T>
{
    /// <summary>
    /// Initialised per closed T and never changed afterwards, so the delegates can be read without
    /// a lock.
    /// </summary>
    public static readonly Func<LuaVm, IntPtr, int, T>? Reader = LuaCollections.MakeReader<T>();
    public static readonly Action<LuaVm, IntPtr, T>? Pusher = LuaCollections.MakePusher<T>();
}

/// <summary>
/// <c>grid:Get(row, column)</c> and <c>grid:Set(row, column, value)</c> on a rank-2 array held by Lua
/// (indices from 0, as <c>grid:GetLength(0)</c> and .NET count them).
/// </summary>
internal sealed class GridAccessCallback(LuaVm vm, bool set) : LuaCallback(vm, set ? "Array.Set" : "Array.Get")
{
    /// <summary>
    /// Stack slots are 1 for the grid, 2 for the row, 3 for the column and, for Set, 4 for the
    /// value. Get returns one result and Set none.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        if (Vm.RawObject(L, 1) is not Array { Rank: 2 } grid)
            throw new LuaScriptError($"bad self to '{Name}' (rank-2 array expected, got {Vm.Describe(L, 1)}); call it as grid:{(set ? "Set" : "Get")}(row, column{(set ? ", value" : "")})");
        int row = Index(L, 2), column = Index(L, 3);
        // The unsigned casts check both ends with one comparison: -1 becomes 4294967295, which is
        // above any array length.
        if ((uint)row >= (uint)grid.GetLength(0) || (uint)column >= (uint)grid.GetLength(1))
            throw new LuaScriptError($"'{Name}' index ({row}, {column}) is outside the {grid.GetLength(0)} × {grid.GetLength(1)} grid");
        try
        {
            if (set)
            {
                // The typed cases avoid boxing the element; other element types go through
                // SetValue and object. A nil value is an error for an int grid but stores false in
                // a bool grid.
                switch (grid)
                {
                    case int[,] ints: ints[row, column] = LuaMarshal.Read<int>(Vm, L, 4); break;
                    case bool[,] bools: bools[row, column] = LuaMarshal.Read<bool>(Vm, L, 4); break;
                    default: grid.SetValue(Vm.ToType(L, 4, grid.GetType().GetElementType()!), row, column); break;
                }
                return 0;
            }
            switch (grid)
            {
                case int[,] ints: LuaApi.PushInteger(L, ints[row, column]); break;
                case bool[,] bools: LuaApi.PushBoolean(L, bools[row, column]); break;
                default: Vm.PushAny(L, grid.GetValue(row, column)); break;
            }
            return 1;
        }
        catch (LuaCastException e)
        {
            // Rethrown as LuaScriptError, the type whose message gets the script position in
            // front.
            throw new LuaScriptError($"bad value for '{Name}' ({e.Message})");
        }
    }

    private int Index(IntPtr L, int idx)
    {
        try
        {
            return LuaMarshal.Read<int>(Vm, L, idx);
        }
        catch (LuaCastException e)
        {
            // The grid itself takes stack slot 1, so the row in slot 2 is reported as argument #1,
            // as the script author counts in a colon call.
            throw new LuaScriptError($"bad argument #{idx - 1} to '{Name}' ({e.Message})");
        }
    }
}
