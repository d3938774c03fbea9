using System.Globalization;
using System.Runtime.CompilerServices;

namespace Platform.Lua;

/// <summary>A Lua value that does not convert to the .NET type asked for.</summary>
internal sealed class LuaCastException : InvalidCastException
{
    public LuaCastException(int index, string message) : base(message) => Index = index;

    /// <summary>Stack index of the offending value.</summary>
    public int Index { get; }
}

/// <summary>
/// Conversions between Lua values and .NET values. The generic forms are what the compiled
/// member invokers call: for primitive type arguments the JIT reduces them to one or two API calls
/// without boxing. Rules:
/// <list type="bullet">
/// <item>nil ↔ null; a missing argument reads as nil; nil reads as false for <see cref="bool"/> and is an error for other value types;</item>
/// <item>integers ↔ long (and the smaller integer types, range-checked; a float with an integral value is accepted); numbers ↔ double, float;
/// enums travel as integers;</item>
/// <item>strings ↔ string (UTF-8; invalid sequences read as U+FFFD), and byte[] ↔ Lua string byte for byte; a number is accepted for a string;</item>
/// <item>tables → <see cref="LuaTable"/>, functions → <see cref="LuaFunction"/> or any delegate type, other Lua values → <see cref="LuaRef"/>;
/// a sequence table is copied into an array, list or list-interface parameter, a table of rows into a rank-2 array, and arrays
/// (except byte[] and rank-2 arrays, which stay userdata) and lists are pushed as new sequences (see <see cref="LuaCollections"/>),
/// unless the collection type itself is registered: then it is a userdata with the registered members (a live list, say);</item>
/// <item>structs are pushed as userdata holding a boxed copy; the boxes are reused once Lua has collected their userdata;</item>
/// <item>every other .NET object is a userdata reference; a destroyed engine object reads and pushes as nil.</item>
/// </list>
/// </summary>
internal static class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaVm vm, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) LuaApi.PushInteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.PushInteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.PushBoolean(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(double)) LuaApi.PushNumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.PushNumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(short)) LuaApi.PushInteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) LuaApi.PushInteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaApi.PushInteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaApi.PushInteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(uint)) LuaApi.PushInteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaApi.PushInteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else if (typeof(T) == typeof(string))
        {
            string? s = Unsafe.As<T, string?>(ref value);
            if (s == null) LuaApi.PushNil(L);
            else LuaApi.PushString(L, s);
        }
        else if (typeof(T).IsEnum) LuaApi.PushInteger(L, EnumValue(value));
        else if (LuaCollection<T>.Pusher is { } pusher && !vm.IsRegistered(typeof(T))) pusher(vm, L, value);
        else if (typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null) vm.PushStruct(L, value);
        else vm.PushAny(L, value);
    }

    /// <summary>An enum's integer value, read at its own width (no boxing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long EnumValue<T>(T value) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>The enum value of an integer, truncated to the enum's width as <see cref="Enum.ToObject(Type, long)"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T EnumOf<T>(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = unchecked((byte)v); return Unsafe.As<byte, T>(ref b); }
            case 2: { short h = unchecked((short)v); return Unsafe.As<short, T>(ref h); }
            case 4: { int i = unchecked((int)v); return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaVm vm, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(int)) return (T)(object)checked32(ReadInteger(L, idx), idx, "Int32", int.MinValue, int.MaxValue);
        if (typeof(T) == typeof(long)) return (T)(object)ReadInteger(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)ReadBoolean(L, idx);
        if (typeof(T) == typeof(double)) return (T)(object)ReadNumber(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)ReadNumber(L, idx);
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(L, idx)!;
        if (typeof(T).IsEnum)
            return LuaApi.Type(L, idx) > LuaApi.TNil ? EnumOf<T>(ReadInteger(L, idx)) : throw Expected(L, idx, TypeName(typeof(T)));
        if (typeof(T).IsValueType && LuaApi.Type(L, idx) == LuaApi.TUserData && vm.RawObject(L, idx) is T unboxed) return unboxed;
        if (LuaCollection<T>.Reader is { } reader && LuaApi.Type(L, idx) == LuaApi.TTable) return reader(vm, L, idx);
        return (T)vm.ToType(L, idx, typeof(T))!;

        static int checked32(long v, int idx, string name, long min, long max) =>
            v < min || v > max ? throw new LuaCastException(idx, $"number {v} is out of range for {name}") : (int)v;
    }

    /// <summary>Reads a value where nil means default, as for results and table fields.</summary>
    public static T ReadOrDefault<T>(LuaVm vm, IntPtr L, int idx) =>
        LuaApi.Type(L, idx) <= LuaApi.TNil ? default! : Read<T>(vm, L, idx);

    /// <summary>The arguments from idx to top as the element array of a params parameter.</summary>
    public static T[] ReadRest<T>(LuaVm vm, IntPtr L, int idx, int top)
    {
        if (idx > top) return [];
        var items = new T[top - idx + 1];
        for (int i = 0; i < items.Length; i++) items[i] = Read<T>(vm, L, idx + i);
        return items;
    }

    public static long ReadInteger(IntPtr L, int idx)
    {
        if (LuaApi.Type(L, idx) != LuaApi.TNumber) throw Expected(L, idx, "number");
        long v = LuaApi.ToIntegerX(L, idx, out bool isInteger);
        return isInteger ? v : throw new LuaCastException(idx, "number has no integer representation");
    }

    public static double ReadNumber(IntPtr L, int idx) =>
        LuaApi.Type(L, idx) == LuaApi.TNumber ? LuaApi.ToNumber(L, idx) : throw Expected(L, idx, "number");

    public static bool ReadBoolean(IntPtr L, int idx) => LuaApi.Type(L, idx) switch
    {
        LuaApi.TBoolean => LuaApi.ToBoolean(L, idx),
        LuaApi.TNil or LuaApi.TNone => false,
        _ => throw Expected(L, idx, "boolean"),
    };

    public static string? ReadString(IntPtr L, int idx)
    {
        switch (LuaApi.Type(L, idx))
        {
            case LuaApi.TString:
                return LuaStrings.Get(LuaApi.ToBytes(L, idx));
            case LuaApi.TNumber:
                return NumberText(L, idx);
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            default:
                throw Expected(L, idx, "string");
        }
    }

    public static byte[]? ReadBytes(IntPtr L, int idx) => LuaApi.Type(L, idx) switch
    {
        LuaApi.TString => LuaApi.ToBytes(L, idx).ToArray(),
        LuaApi.TNil or LuaApi.TNone => null,
        _ => throw Expected(L, idx, "string"),
    };

    /// <summary>A number as Lua writes it (converted on a copy: lua_tolstring changes the value in place).</summary>
    public static string NumberText(IntPtr L, int idx)
    {
        if (LuaApi.IsInteger(L, idx)) return LuaApi.ToIntegerX(L, idx, out _).ToString(CultureInfo.InvariantCulture);
        LuaApi.PushValue(L, idx);
        string text = LuaApi.ToStringUtf8(L, -1);
        LuaApi.Pop(L, 1);
        return text;
    }

    public static LuaCastException Expected(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {LuaApi.TypeName(LuaApi.Type(L, idx))}");

    /// <summary>
    /// How well the value at idx fits a parameter type, for overload selection: 0 does not convert,
    /// 1 converts only as a last resort (a number to a string, nil to false), 2 converts, 4 is the
    /// natural .NET type of the value (nil fits object best: 3). So a number picks an int, float or
    /// object overload before a string one, and nil picks an object, reference or nullable overload
    /// before a bool one.
    /// </summary>
    public static int Match(LuaVm vm, IntPtr L, int idx, Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        int t = LuaApi.Type(L, idx);
        if (t <= LuaApi.TNil)
            return type == typeof(object) ? 3 : !type.IsValueType || underlying != null ? 2 : type == typeof(bool) ? 1 : 0;
        if (type == typeof(object)) return 2;
        type = underlying ?? type;
        switch (t)
        {
            case LuaApi.TBoolean:
                return type == typeof(bool) ? 4 : 0;
            case LuaApi.TNumber:
                if (type.IsEnum) return LuaApi.IsInteger(L, idx) ? 2 : 0;
                if (IsIntegerType(type))
                    return LuaApi.IsInteger(L, idx) ? 4 : (double.IsInteger(LuaApi.ToNumber(L, idx)) ? 2 : 0);
                if (type == typeof(double) || type == typeof(float)) return LuaApi.IsInteger(L, idx) ? 2 : 4;
                return type == typeof(string) ? 1 : 0;
            case LuaApi.TString:
                return type == typeof(string) || type == typeof(byte[]) ? 4 : 0;
            case LuaApi.TTable:
                if (type == typeof(LuaTable)) return 4;
                return type == typeof(LuaRef) || LuaCollections.TakesTable(type) ? 2 : 0;
            case LuaApi.TFunction:
                if (type == typeof(LuaFunction)) return 4;
                return type == typeof(LuaRef) || (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)) ? 2 : 0;
            case LuaApi.TUserData:
                if (vm.TryGetObject(L, idx, out object? o))
                {
                    if (o == null) return type.IsValueType ? 0 : 2;
                    return o.GetType() == type ? 4 : type.IsInstanceOfType(o) ? 2 : 0;
                }
                return type == typeof(LuaRef) ? 2 : 0;
            default:
                return type == typeof(LuaRef) ? 2 : 0;
        }
    }

    /// <summary>A type as C# writes it, for messages ("Func&lt;Int32, Int32&gt;" rather than "Func`2").</summary>
    public static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }

    public static bool IsIntegerType(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong);
}
