/*
 * Gives Lua a pb module that loads protobuf descriptors, looks types up by name and reports on
 * them. Open builds the module table; load and clear keep three views of the types in step: a list
 * by id, a dictionary by full name and a Lua index table. Lua tables and resolved field data are
 * built per type by Compile, on first use after the generation has changed. Code that changes
 * types or options therefore has to bump the generation, and code that reads that data has to call
 * Compile first.
 */
namespace Platform.Lua.Pb;

internal enum PbDefaults : byte { Auto, Use, None, Metatable }

/// <summary>
/// One VM's loaded types, options and Lua-side caches. The functions work on the Lua stack
/// directly: type names are looked up in a Lua table (the argument string is already interned),
/// field names are pushed from per-type Lua tables, and nothing is converted through .NET objects.
/// </summary>
internal sealed partial class PbState(LuaVm vm)
{
    private readonly LuaVm _vm = vm;
    /// <summary>
    /// Indexed by PbType.Id. Clearing one type leaves null in its slot, so the ids held by the Lua
    /// index table stay valid; a full clear restarts the numbering.
    /// </summary>
    private readonly List<PbType?> _types = [];
    /// <summary>
    /// Keys keep the leading dot, so Resolve can look up an absolute type name as it stands.
    /// </summary>
    private readonly Dictionary<string, PbType> _byName = new(StringComparer.Ordinal);
    private readonly PbWriter _writer = new();
    private bool _writerBusy;
    private LuaTable? _module;
    /// <summary>
    /// Made once in Open and pushed again by each pb.types or pb.fields call; null until then.
    /// </summary>
    private Function? _typesIterator, _fieldsIterator;

    /// <summary>Lua table: type name, with and without the leading dot → id. 0 until the first load.</summary>
    private int _indexRef;

    /// <summary>Bumped by every load, clear and option: per-type Lua caches of older generations are rebuilt on use.</summary>
    private int _generation;

    private bool _enumAsName = true;
    private bool _encodeDefaults;
    private PbDefaults _defaults = PbDefaults.Auto;

    /// <summary>
    /// Ties a method of this state to a Lua callback. The body finds its arguments from stack index
    /// 1 up and returns how many values on top of the stack are results.
    /// </summary>
    private sealed class Function(PbState state, string name, Func<IntPtr, int> body) : LuaCallback(state._vm, "pb." + name)
    {
        public override int Invoke(IntPtr L) => body(L);
    }

    public LuaTable Open()
    {
        if (_module != null) return _module;
        IntPtr L = _vm.State;
        _typesIterator = new Function(this, "types", TypesNext);
        _fieldsIterator = new Function(this, "fields", FieldsNext);
        LuaApi.CreateTable(L, 0, 16);
        Add(L, "load", Load);
        Add(L, "loadfile", LoadFile);
        Add(L, "encode", Encode);
        Add(L, "decode", Decode);
        Add(L, "enum", Enum);
        Add(L, "type", TypeInfo);
        Add(L, "types", Types);
        Add(L, "field", Field);
        Add(L, "fields", Fields);
        Add(L, "defaults", Defaults);
        Add(L, "clear", Clear);
        Add(L, "option", Option);
        _module = new LuaTable(_vm, LuaApi.Ref(L));
        return _module;
    }

    /// <summary>
    /// Expects the module table on top of the stack. The pushed callback moves it to -2, and
    /// storing the field pops the callback, so the table is on top again for the next call.
    /// </summary>
    private void Add(IntPtr L, string name, Func<IntPtr, int> body)
    {
        new Function(this, name, body).Push(L);
        LuaApi.RawSetField(L, -2, name);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// and the compiler sees that the path ends.
    /// </summary>
    private static LuaScriptError Error(string function, string message) => new($"pb.{function}: {message}");

    private static LuaScriptError ArgError(IntPtr L, string function, int arg, string expected) =>
        Error(function, $"bad argument #{arg} ({expected} expected, got {LuaApi.TypeName(LuaApi.Type(L, arg))})");

    private static string Display(PbType t) => t.FullName[1..];

    // ---- types ----

    private PbType? FindType(IntPtr L, int arg)
    {
        // Before the first load, or after a full clear, there is no index table and each name
        // counts as unknown. Numbers are not accepted as names.
        if (_indexRef == 0 || LuaApi.Type(L, arg) != LuaApi.TString) return null;
        LuaApi.GetRef(L, _indexRef);
        // The table is already pushed here, so arg must be an absolute index; a negative one would
        // now point at another slot.
        LuaApi.PushValue(L, arg);
        // An unknown name reads as nil and becomes -1, which the range test below turns into null.
        long id = LuaApi.RawGet(L, -2) == LuaApi.TNumber ? LuaApi.ToIntegerX(L, -1, out _) : -1;
        LuaApi.Pop(L, 2);
        return id >= 0 && id < _types.Count ? _types[(int)id] : null;
    }

    /// <summary>
    /// Separates two failures: an argument that is no string, and a string that names no loaded
    /// type.
    /// </summary>
    private PbType CheckType(IntPtr L, int arg, string function)
    {
        if (LuaApi.Type(L, arg) != LuaApi.TString) throw ArgError(L, function, arg, "type name");
        return FindType(L, arg) ?? throw Error(function, $"type '{LuaApi.ToStringUtf8(L, arg)}' does not exist");
    }

    private PbType CheckMessage(IntPtr L, int arg, string function)
    {
        PbType t = CheckType(L, arg, function);
        return t.IsEnum ? throw Error(function, $"type '{Display(t)}' is an enum, not a message") : t;
    }

    /// <summary>
    /// Returns null for a field without a type name and for a type that is not loaded, so callers
    /// must allow for a missing Target.
    /// </summary>
    private PbType? Resolve(PbField f)
    {
        string? name = f.TypeName;
        if (name == null) return null;
        if (name.StartsWith('.')) return _byName.GetValueOrDefault(name);
        // Relative names (hand-made descriptors): innermost scope first, as protoc resolves them.
        for (string scope = f.Owner.FullName; ; scope = scope[..scope.LastIndexOf('.')])
        {
            // For "Item" in .game.Hero this tries .game.Hero.Item, .game.Item and .Item. The empty
            // root scope is looked up before the loop gives up.
            if (_byName.TryGetValue(scope + "." + name, out PbType? t)) return t;
            if (scope.Length == 0) return null;
        }
    }

    /// <summary>Builds the type's Lua caches and resolves its fields, once per generation.</summary>
    private void Compile(IntPtr L, PbType t)
    {
        // A stale type needs more than new Lua tables: after a reload its fields' Target may still
        // point at a replaced PbType.
        if (t.Generation == _generation) return;
        // The old refs have to go before new ones overwrite them, or the Lua registry would keep
        // their tables alive. This also marks the type stale until the build is complete.
        ReleaseCaches(L, t);
        if (t.IsEnum)
        {
            // One table for both directions: integer keys give names, string keys give numbers.
            LuaApi.CreateTable(L, t.NameByNumber.Count, t.Values.Count);
            // Enum names that share a number each get their own key; in the other direction a
            // number gives the one name held in NameByNumber.
            foreach (var (name, number) in t.Values)
            {
                LuaApi.PushInteger(L, number);
                LuaApi.RawSetField(L, -2, name);
            }
            foreach (var (number, name) in t.NameByNumber)
            {
                LuaApi.PushString(L, name);
                LuaApi.RawSetI(L, -2, number);
            }
            t.EnumRef = LuaApi.Ref(L);
            t.Generation = _generation;
            return;
        }

        PbField[] fields = t.Fields;
        LuaApi.CreateTable(L, fields.Length + t.Oneofs.Length, 0);
        for (int i = 0; i < fields.Length; i++)
        {
            LuaApi.PushString(L, fields[i].Name);
            LuaApi.RawSetI(L, -2, i + 1);
        }
        // Oneof names follow the field names in the same array: with 3 fields, the first oneof is
        // at index 4.
        for (int i = 0; i < t.Oneofs.Length; i++)
        {
            LuaApi.PushString(L, t.Oneofs[i]);
            LuaApi.RawSetI(L, -2, fields.Length + i + 1);
        }
        t.NamesRef = LuaApi.Ref(L);

        var defaults = new List<PbField>();
        foreach (PbField f in fields)
        {
            // The order of these steps matters: Kind may come from Target, IsMap reads both, and
            // Tag depends on Packed.
            f.Target = Resolve(f);
            // If the type is not loaded the kind stays Unknown; the next load bumps the
            // generation, and the field is tried again.
            if (f.Kind == PbKind.Unknown && f.Target != null) f.Kind = f.Target.IsEnum ? PbKind.Enum : PbKind.Message;
            f.IsMap = f.Repeated && f.Kind == PbKind.Message && f.Target is { IsMapEntry: true };
            f.Packed = f.PackedOption && f.IsPackable;
            // The field number sits above three bits of wire type. Field 1 packed gives 1 * 8 + 2
            // = 10; as an unpacked varint it gives 8.
            f.Tag = ((ulong)(uint)f.Number << 3) | (uint)(f.Packed ? WireType.Bytes : f.WireType);
            // Repeated fields get no default. Otherwise a declared default wins, then the zero
            // value for fields with implicit presence; the rest have none, so absence stays
            // visible.
            f.Default = f.Repeated ? PbValue.None
                : f.DefaultText != null ? PbDescriptors.ParseDefault(f)
                : f.ImplicitPresence ? PbDescriptors.Zero(f)
                : PbValue.None;
            if (f.Default.Kind != PbValueKind.None) defaults.Add(f);
        }
        t.DefaultFields = [.. defaults];
        // Set last, so an exception during the build leaves the type stale and the next use starts
        // over.
        t.Generation = _generation;
    }

    /// <summary>
    /// A ref of 0 means none is held. Zeroing the refs makes a second call harmless; releasing one
    /// twice could free a registry slot that already holds something else. Generation -1 matches no
    /// real generation, as those count up from 0.
    /// </summary>
    private static void ReleaseCaches(IntPtr L, PbType t)
    {
        if (t.NamesRef != 0) LuaApi.Unref(L, t.NamesRef);
        if (t.EnumRef != 0) LuaApi.Unref(L, t.EnumRef);
        if (t.MetatableRef != 0) LuaApi.Unref(L, t.MetatableRef);
        t.NamesRef = t.EnumRef = t.MetatableRef = 0;
        t.Generation = -1;
    }

    /// <summary>
    /// Creates the index table on demand, both at the first load and at the first load after a full
    /// clear.
    /// </summary>
    private int Index(IntPtr L)
    {
        if (_indexRef == 0)
        {
            LuaApi.CreateTable(L, 0, 64);
            _indexRef = LuaApi.Ref(L);
        }
        return _indexRef;
    }

    /// <summary>
    /// Writes or removes both spellings together, such as ".game.Hero" and "game.Hero". Storing nil
    /// deletes the key, so a cleared type can no longer be found under either.
    /// </summary>
    private void SetIndex(IntPtr L, PbType t, bool present)
    {
        LuaApi.GetRef(L, Index(L));
        foreach (string key in new[] { t.FullName, t.FullName[1..] })
        {
            if (present) LuaApi.PushInteger(L, t.Id);
            else LuaApi.PushNil(L);
            LuaApi.RawSetField(L, -2, key);
        }
        LuaApi.Pop(L, 1);
    }

    // ---- pb.load, pb.loadfile, pb.clear, pb.option ----

    private int Load(IntPtr L)
    {
        if (LuaApi.Type(L, 1) != LuaApi.TString) throw ArgError(L, "load", 1, "string");
        return LoadBytes(L, LuaApi.ToBytes(L, 1));
    }

    /// <summary>
    /// Failures come in two shapes: file trouble gives nil and a message, while malformed content
    /// gives false and an offset from LoadBytes.
    /// </summary>
    private int LoadFile(IntPtr L)
    {
        if (LuaApi.Type(L, 1) != LuaApi.TString) throw ArgError(L, "loadfile", 1, "string");
        string path = LuaApi.ToStringUtf8(L, 1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.PushNil(L);
            LuaApi.PushString(L, $"{path}: {e.Message}");
            return 2;
        }
        return LoadBytes(L, data);
    }

    /// <summary>
    /// Returns true and the byte count, or false and the offset where parsing stopped. Parsing ends
    /// before the first table is touched, so malformed input leaves the loaded types as they were.
    /// </summary>
    private int LoadBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        List<PbType> loaded;
        try
        {
            loaded = PbDescriptors.Read(data);
        }
        catch (PbFormatException e)
        {
            LuaApi.PushBoolean(L, false);
            LuaApi.PushInteger(L, e.Offset);
            return 2;
        }
        foreach (PbType t in loaded)
        {
            if (_byName.TryGetValue(t.FullName, out PbType? old))
            {
                ReleaseCaches(L, old);
                // A reloaded type takes over the old id, so it replaces the old object in its
                // slot. The old refs are released first, because the old object is dropped here.
                t.Id = old.Id;
                _types[t.Id] = t;
            }
            else
            {
                t.Id = _types.Count;
                _types.Add(t);
            }
            _byName[t.FullName] = t;
            SetIndex(L, t, true);
        }
        // Types outside this load go stale too, since their fields may name a type that has just
        // arrived or been replaced.
        _generation++;
        LuaApi.PushBoolean(L, true);
        LuaApi.PushInteger(L, data.Length);
        return 2;
    }

    private int Clear(IntPtr L)
    {
        // No argument and nil both rank at or below TNil, so either one clears everything. A name
        // that is not loaded is ignored.
        if (LuaApi.Type(L, 1) > LuaApi.TNil)
        {
            if (FindType(L, 1) is { } t)
            {
                ReleaseCaches(L, t);
                SetIndex(L, t, false);
                _types[t.Id] = null;
                _byName.Remove(t.FullName);
            }
        }
        else
        {
            // The refs are reachable only through the types, so they are released before the list
            // is emptied.
            foreach (PbType? t in _types)
                if (t != null) ReleaseCaches(L, t);
            _types.Clear();
            _byName.Clear();
            if (_indexRef != 0) LuaApi.Unref(L, _indexRef);
            // Ids start again from 0, so the old name table must not survive; Index makes a new
            // one when needed.
            _indexRef = 0;
        }
        _generation++;
        return 0;
    }

    private int Option(IntPtr L)
    {
        if (LuaApi.Type(L, 1) != LuaApi.TString) throw ArgError(L, "option", 1, "string");
        string name = LuaApi.ToStringUtf8(L, 1);
        switch (name)
        {
            case "enum_as_name": _enumAsName = true; break;
            case "enum_as_value": _enumAsName = false; break;
            // Accepted without changing a setting, like disable_hooks below; a name not listed
            // here throws.
            case "int64_as_number": break;
            case "auto_default_values": _defaults = PbDefaults.Auto; break;
            case "use_default_values": _defaults = PbDefaults.Use; break;
            case "no_default_values": _defaults = PbDefaults.None; break;
            case "use_default_metatable": _defaults = PbDefaults.Metatable; break;
            case "encode_default_values": _encodeDefaults = true; break;
            case "no_encode_default_values": _encodeDefaults = false; break;
            case "disable_hooks": break;
            default: throw Error("option", $"unsupported option '{name}'");
        }
        // Cached default tables hold enum values in the old form.
        _generation++;
        return 0;
    }

    // ---- introspection ----

    private int Enum(IntPtr L)
    {
        PbType t = CheckType(L, 1, "enum");
        int vt = LuaApi.Type(L, 2);
        if (vt != LuaApi.TNumber && vt != LuaApi.TString) throw ArgError(L, "enum", 2, "name or number");
        // A message type yields no results, whereas an unknown type name has already thrown in
        // CheckType.
        if (!t.IsEnum) return 0;
        Compile(L, t);
        LuaApi.GetRef(L, t.EnumRef);
        // The argument's own Lua type picks the direction: 1 is looked up as a number, but the
        // string "1" as a name. A miss returns nil.
        LuaApi.PushValue(L, 2);
        LuaApi.RawGet(L, -2);
        return 1;
    }

    /// <summary>
    /// An unknown name gives no results instead of an error, so scripts can use this to test
    /// whether a type is loaded.
    /// </summary>
    private int TypeInfo(IntPtr L)
    {
        PbType? t = FindType(L, 1);
        return t == null ? 0 : TypeInfo(L, t);
    }

    /// <summary>
    /// Returns the generic-for triple of iterator, state and control. The state is nil because
    /// TypesNext works from the control value alone.
    /// </summary>
    private int Types(IntPtr L)
    {
        _typesIterator!.Push(L);
        LuaApi.PushNil(L);
        LuaApi.PushNil(L);
        return 3;
    }

    /// <summary>Generic-for step: the control value is the previous type's full name.</summary>
    private int TypesNext(IntPtr L)
    {
        int next = FindType(L, 2) is { } previous ? previous.Id + 1 : 0;
        // A known previous type gives at least 1, so 0 with a control value means that type has
        // gone, for example cleared inside the loop. Stopping here avoids starting again from the
        // first type.
        if (LuaApi.Type(L, 2) > LuaApi.TNil && next == 0) return 0;
        for (; next < _types.Count; next++)
            if (_types[next] != null) return TypeInfo(L, _types[next]!);
        return 0;
    }

    private static int TypeInfo(IntPtr L, PbType t)
    {
        // The full name has to be the first result, because Lua passes it back as the control
        // value of a pb.types loop.
        LuaApi.PushString(L, t.FullName);
        LuaApi.PushString(L, t.Name);
        LuaApi.PushString(L, t.Kind);
        return 3;
    }

    private int Field(IntPtr L)
    {
        PbType t = CheckType(L, 1, "field");
        int vt = LuaApi.Type(L, 2);
        if (vt != LuaApi.TNumber && vt != LuaApi.TString) throw ArgError(L, "field", 2, "field name or number");
        if (t.IsEnum)
        {
            if (vt == LuaApi.TString)
                return t.ValueByName.TryGetValue(LuaApi.ToStringUtf8(L, 2), out int n) ? PushValueInfo(L, LuaApi.ToStringUtf8(L, 2), n) : 0;
            long number = LuaApi.ToIntegerX(L, 2, out bool isInt);
            // The range is tested before the cast, which would otherwise wrap: 4294967297 would
            // become 1 and find the wrong value. Fractions fail isInt.
            return isInt && number is >= int.MinValue and <= int.MaxValue && t.NameByNumber.TryGetValue((int)number, out string? name)
                ? PushValueInfo(L, name, (int)number) : 0;
        }
        PbField? f;
        if (vt == LuaApi.TString)
        {
            f = t.FieldByName.GetValueOrDefault(LuaApi.ToStringUtf8(L, 2));
        }
        else
        {
            long number = LuaApi.ToIntegerX(L, 2, out bool isInt);
            // Field numbers start at 1, so zero and negative numbers find nothing.
            f = isInt && number is > 0 and <= int.MaxValue ? t.FieldAt((int)number) : null;
        }
        return f == null ? 0 : PushFieldInfo(L, t, f);
    }

    private static int PushValueInfo(IntPtr L, string name, int number)
    {
        LuaApi.PushString(L, name);
        LuaApi.PushInteger(L, number);
        return 2;
    }

    private int PushFieldInfo(IntPtr L, PbType t, PbField f)
    {
        // Settles Kind, Target and IsMap before the type text and label are read.
        Compile(L, t);
        LuaApi.PushString(L, f.Name);
        LuaApi.PushInteger(L, f.Number);
        LuaApi.PushString(L, f.TypeText);
        // Nil holds the fourth place, so the label is the fifth result whether or not there is a
        // default.
        if (f.DefaultText != null) LuaApi.PushString(L, f.DefaultText);
        else LuaApi.PushNil(L);
        LuaApi.PushString(L, f.Label);
        // A negative Oneof means the field is in none. A synthetic oneof, as protoc makes for a
        // proto3 optional field, is not reported, so such fields also give five results.
        if (f.Oneof < 0 || t.OneofSynthetic[f.Oneof]) return 5;
        LuaApi.PushString(L, t.Oneofs[f.Oneof]);
        return 6;
    }

    private int Fields(IntPtr L)
    {
        PbType t = CheckType(L, 1, "fields");
        _fieldsIterator!.Push(L);
        // The state is the name, not the object, so each step looks the type up afresh: a reload
        // inside the loop is picked up, and clearing the type ends it.
        LuaApi.PushString(L, t.FullName);
        LuaApi.PushNil(L);
        return 3;
    }

    /// <summary>Generic-for step: the state is the type's name, the control value the previous field (or enum value) name.</summary>
    private int FieldsNext(IntPtr L)
    {
        PbType? t = FindType(L, 1);
        if (t == null) return 0;
        bool first = LuaApi.Type(L, 2) <= LuaApi.TNil;
        string? previous = first ? null : LuaApi.ToStringUtf8(L, 2);
        if (t.IsEnum)
        {
            // A previous name that no longer exists gives int.MaxValue, which ends the loop
            // instead of restarting it.
            int i = first ? 0 : t.ValueIndex.TryGetValue(previous!, out int at) ? at + 1 : int.MaxValue;
            if (i >= t.Values.Count) return 0;
            return PushValueInfo(L, t.Values[i].Name, t.Values[i].Number);
        }
        // Slot counts from 1, so it already is the zero-based index of the following field: the
        // first field has Slot 1, and Fields[1] comes next.
        int next = first ? 0 : t.FieldByName.TryGetValue(previous!, out PbField? p) ? p.Slot : int.MaxValue;
        return next < t.Fields.Length ? PushFieldInfo(L, t, t.Fields[next]) : 0;
    }

    private int Defaults(IntPtr L)
    {
        PbType t = CheckType(L, 1, "defaults");
        if (t.IsEnum) return 0;
        Compile(L, t);
        LuaApi.CreateTable(L, 0, t.DefaultFields.Length);
        // GetTop gives the new table's absolute index, which still names it when more values are
        // pushed.
        SetDefaults(L, t, LuaApi.GetTop(L), onlyMissing: false);
        return 1;
    }
}
