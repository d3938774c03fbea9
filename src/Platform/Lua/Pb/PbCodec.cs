/*
 * Converts between Lua tables and protobuf wire bytes for pb.encode and pb.decode, guided by
 * PbType and PbField descriptors. Encode checks its arguments, then EncodeMessage, EncodeField and
 * WriteTagged recurse through submessages, lists and maps down to WriteScalar, which appends to a
 * PbWriter whose bytes become the result string. Decode runs the opposite way: DecodeMessage reads
 * tags, hands each known field to the list, map, nested or scalar path, and FinishMessage applies
 * the default-values option. The methods pass values on the Lua stack, mostly by absolute index,
 * so each must leave the stack at the height its caller expects.
 */
namespace Platform.Lua.Pb;

/// <summary>
/// Encoding walks the descriptor's fields in number order and reads each from the table with a
/// raw lookup, so the output is deterministic and byte-equal to protoc's (map entries aside, which
/// follow table order); decoding builds tables straight from the Lua string's bytes.
/// Table access is raw: no metamethod runs, so no Lua error can unwind the managed frames.
/// </summary>
internal sealed partial class PbState
{
    /// <summary>
    /// Bounds the recursion in both directions, since a table that contains itself would otherwise
    /// recurse until the managed stack is exhausted. The root runs at depth 0 and the test is depth
    /// &gt; MaxDepth, so depth 100 still passes and 101 fails.
    /// </summary>
    private const int MaxDepth = 100;

    // ---- pb.encode ----

    private int Encode(IntPtr L)
    {
        PbType t = CheckMessage(L, 1, "encode");
        if (LuaApi.Type(L, 2) != LuaApi.TTable) throw ArgError(L, "encode", 2, "table");
        LuaApi.SetTop(L, 2);
        // A Lua finalizer running during an allocation could encode too: it gets its own buffer.
        PbWriter w = _writerBusy ? new PbWriter() : _writer;
        // Remembers who took the shared writer. A nested call that got its own buffer must not
        // clear the flag, because the outer call is still filling _writer.
        bool owned = w == _writer;
        _writerBusy = true;
        try
        {
            // The shared writer still holds the bytes of the previous call, or of one that failed
            // halfway, so it is emptied before use.
            w.Reset();
            EncodeMessage(L, 2, t, w, 0);
            LuaApi.PushBytes(L, w.Written);
        }
        finally
        {
            if (owned) _writerBusy = false;
        }
        return 1;
    }

    /// <summary>
    /// Leaves the stack as it found it. The table argument must be an absolute index, because the
    /// names table and the field values are pushed above it while it is still being read.
    /// </summary>
    private void EncodeMessage(IntPtr L, int table, PbType t, PbWriter w, int depth)
    {
        if (depth > MaxDepth) throw Error("encode", $"message nesting too deep in '{Display(t)}' (a table that contains itself?)");
        // Compile comes before NamesRef and Fields are read; keep that order for a type that has
        // not been used yet.
        Compile(L, t);
        if (!LuaApi.CheckStack(L, 8)) throw Error("encode", "Lua stack overflow");
        LuaApi.GetRef(L, t.NamesRef);
        int names = LuaApi.GetTop(L);
        PbField[] fields = t.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            // Slot i + 1 of the names table holds the name of fields[i] as a ready Lua string.
            // RawGet replaces that name with the field's value, so the value sits at names + 1,
            // the index passed on to EncodeField.
            LuaApi.RawGetI(L, names, i + 1);
            int vt = LuaApi.RawGet(L, table);
            // A nil field is left out whatever its type, so no required-field check happens here.
            if (vt != LuaApi.TNil) EncodeField(L, names + 1, vt, fields[i], w, depth);
            LuaApi.SetTop(L, names);
        }
        LuaApi.SetTop(L, names - 1);
    }

    /// <summary>
    /// Picks the wire form: map entries, a packed block, one tag per element, or a single value.
    /// The value must be on top of the stack at idx, because list elements are pushed and then
    /// addressed as idx + 1.
    /// </summary>
    private void EncodeField(IntPtr L, int idx, int vt, PbField f, PbWriter w, int depth)
    {
        if (f.IsMap)
        {
            EncodeMap(L, idx, vt, f, w, depth);
            return;
        }
        if (f.Repeated)
        {
            if (vt != LuaApi.TTable) throw FieldError(f, "table", vt);
            long n = LuaApi.RawLen(L, idx);
            if (f.Packed)
            {
                // An empty packed list writes nothing, not even a tag with length 0.
                if (n == 0) return;
                w.WriteVarint(f.Tag);
                int start = w.BeginLength();
                for (long i = 1; i <= n; i++)
                {
                    // Packed elements carry no tag of their own. A hole inside the list arrives as
                    // nil and ends in a FieldError instead of being skipped.
                    WriteScalar(L, idx + 1, LuaApi.RawGetI(L, idx, i), f, w);
                    LuaApi.Pop(L, 1);
                }
                w.EndLength(start);
                return;
            }
            for (long i = 1; i <= n; i++)
            {
                WriteTagged(L, idx + 1, LuaApi.RawGetI(L, idx, i), f, w, depth);
                LuaApi.Pop(L, 1);
            }
            return;
        }
        // Whether a value is zero is known only after it has been converted, so it is written
        // first and taken back if need be. An int32 field 1 with value 0 writes 08 00, then
        // Position returns to mark and both bytes are gone. With presence tracking or
        // _encodeDefaults they stay.
        int mark = w.Position;
        bool zero = WriteTagged(L, idx, vt, f, w, depth);
        if (zero && f.ImplicitPresence && !_encodeDefaults) w.Position = mark;
    }

    /// <summary>
    /// Writes a map as a repeated submessage: each pair becomes the field's tag, a length, the key
    /// as field 1 and the value as field 2.
    /// </summary>
    private void EncodeMap(IntPtr L, int idx, int vt, PbField f, PbWriter w, int depth)
    {
        if (vt != LuaApi.TTable) throw FieldError(f, "table", vt);
        PbType entry = f.Target!;
        Compile(L, entry);
        PbField key = entry.FieldAt(1) ?? throw Error("encode", $"map entry '{Display(entry)}' has no key field");
        PbField value = entry.FieldAt(2) ?? throw Error("encode", $"map entry '{Display(entry)}' has no value field");
        // Next takes the previous key from the top of the stack and pushes the next key and value,
        // with nil starting the traversal. The key at top - 1 must therefore stay unchanged
        // through the loop body.
        LuaApi.PushNil(L);
        while (LuaApi.Next(L, idx))
        {
            int top = LuaApi.GetTop(L);
            w.WriteVarint(f.Tag);
            int start = w.BeginLength();
            // Both halves always, as protoc writes map entries.
            WriteTagged(L, top - 1, LuaApi.Type(L, top - 1), key, w, depth + 1);
            // The entry counts as a nesting level of its own, so a message used as map value is
            // encoded at depth + 2.
            WriteTagged(L, top, LuaApi.Type(L, top), value, w, depth + 1);
            w.EndLength(start);
            // Drops the value and whatever lies above it but keeps the key, which the following
            // Next needs.
            LuaApi.SetTop(L, top - 1);
        }
    }

    /// <summary>Writes tag and value; true when the value is the zero value of its type.</summary>
    private bool WriteTagged(IntPtr L, int idx, int vt, PbField f, PbWriter w, int depth)
    {
        switch (f.Kind)
        {
            case PbKind.Message:
                if (vt != LuaApi.TTable) throw FieldError(f, "table", vt);
                PbType target = f.Target ?? throw Error("encode", $"type '{f.TypeName}' of field '{f.FullName}' is not loaded");
                w.WriteVarint(f.Tag);
                int start = w.BeginLength();
                EncodeMessage(L, idx, target, w, depth + 1);
                w.EndLength(start);
                // A submessage that is present counts as set even when its body is empty:
                // EncodeField keeps the tag and the length 0.
                return false;
            case PbKind.Group:
                throw Error("encode", $"field '{f.FullName}' is a group, which is not supported");
            case PbKind.Unknown:
                throw Error("encode", $"type '{f.TypeName}' of field '{f.FullName}' is not loaded");
            default:
                w.WriteVarint(f.Tag);
                return WriteScalar(L, idx, vt, f, w);
        }
    }

    /// <summary>Writes a scalar without tag; true when it is the zero value.</summary>
    private bool WriteScalar(IntPtr L, int idx, int vt, PbField f, PbWriter w)
    {
        switch (f.Kind)
        {
            case PbKind.Int32:
            {
                // Keeps the low 32 bits, so 4294967297 is written as 1.
                int v = unchecked((int)Integer(L, idx, vt, f));
                // Widening through long extends the sign, as protobuf requires for int32: -1
                // becomes a varint of ten bytes, not five.
                w.WriteVarint(unchecked((ulong)(long)v));
                return v == 0;
            }
            case PbKind.Int64:
            case PbKind.UInt64:
            {
                long v = Integer(L, idx, vt, f);
                // An unsigned 64-bit value travels as the Lua integer with the same bits, so -1 in
                // Lua is written as 18446744073709551615.
                w.WriteVarint(unchecked((ulong)v));
                return v == 0;
            }
            case PbKind.UInt32:
            {
                uint v = unchecked((uint)Integer(L, idx, vt, f));
                w.WriteVarint(v);
                return v == 0;
            }
            case PbKind.SInt32:
            {
                int v = unchecked((int)Integer(L, idx, vt, f));
                // ZigZag maps small negative numbers to small varints: -1 gives -2 ^ -1 = 1, 1
                // gives 2 and -2 gives 3. The cast to uint keeps the result within 32 bits;
                // widening from int would extend the sign.
                w.WriteVarint(unchecked((uint)((v << 1) ^ (v >> 31))));
                return v == 0;
            }
            case PbKind.SInt64:
            {
                long v = Integer(L, idx, vt, f);
                w.WriteVarint(unchecked((ulong)((v << 1) ^ (v >> 63))));
                return v == 0;
            }
            case PbKind.Fixed32:
            case PbKind.SFixed32:
            {
                uint v = unchecked((uint)Integer(L, idx, vt, f));
                w.WriteFixed32(v);
                return v == 0;
            }
            case PbKind.Fixed64:
            case PbKind.SFixed64:
            {
                long v = Integer(L, idx, vt, f);
                w.WriteFixed64(unchecked((ulong)v));
                return v == 0;
            }
            case PbKind.Bool:
            {
                bool v = vt switch
                {
                    LuaApi.TBoolean => LuaApi.ToBoolean(L, idx),
                    LuaApi.TNumber => LuaApi.ToNumber(L, idx) != 0,
                    _ => throw FieldError(f, "boolean", vt),
                };
                w.WriteVarint(v ? 1UL : 0UL);
                return !v;
            }
            case PbKind.Float:
            {
                if (vt != LuaApi.TNumber) throw FieldError(f, "number", vt);
                uint bits = BitConverter.SingleToUInt32Bits((float)LuaApi.ToNumber(L, idx));
                w.WriteFixed32(bits);
                // Tests the bits rather than the value: -0.0 equals 0 but has its sign bit set, so
                // it is not taken for the default and stays in the output.
                return bits == 0;
            }
            case PbKind.Double:
            {
                if (vt != LuaApi.TNumber) throw FieldError(f, "number", vt);
                ulong bits = BitConverter.DoubleToUInt64Bits(LuaApi.ToNumber(L, idx));
                w.WriteFixed64(bits);
                return bits == 0;
            }
            case PbKind.String:
            case PbKind.Bytes:
            {
                if (vt == LuaApi.TString)
                {
                    ReadOnlySpan<byte> bytes = LuaApi.ToBytes(L, idx);
                    w.WriteBytes(bytes);
                    return bytes.Length == 0;
                }
                if (vt != LuaApi.TNumber) throw FieldError(f, "string", vt);
                // Converted on a copy: lua_tolstring changes a number in place, which would break a table traversal.
                LuaApi.PushValue(L, idx);
                w.WriteBytes(LuaApi.ToBytes(L, -1));
                LuaApi.Pop(L, 1);
                // The text of a number has at least one character, so it cannot be the empty
                // default.
                return false;
            }
            case PbKind.Enum:
            {
                int v = EnumNumber(L, idx, vt, f);
                w.WriteVarint(unchecked((ulong)(long)v));
                return v == 0;
            }
            default:
                throw Error("encode", $"field '{f.FullName}' cannot be encoded");
        }
    }

    /// <summary>
    /// Accepts numbers with an exact integer value and strings that Lua converts to one: 3.0 and
    /// "12" pass. A number such as 1.5 gets the message about the fraction, while an unusable
    /// string or another type falls through to the general type error.
    /// </summary>
    private static long Integer(IntPtr L, int idx, int vt, PbField f)
    {
        if (vt == LuaApi.TNumber || vt == LuaApi.TString)
        {
            long v = LuaApi.ToIntegerX(L, idx, out bool isInteger);
            if (isInteger) return v;
            if (vt == LuaApi.TNumber) throw Error("encode", $"bad value for field '{f.FullName}' ({f.TypeText} expected, got a number with a fraction)");
        }
        throw FieldError(f, "integer", vt);
    }

    /// <summary>
    /// Resolves an enum value in three steps: a number is taken as it is, without checking that the
    /// enum declares it; a string is looked up as a value name; a string that is no name may still
    /// be numeric, such as "3".
    /// </summary>
    private int EnumNumber(IntPtr L, int idx, int vt, PbField f)
    {
        if (vt == LuaApi.TNumber) return unchecked((int)Integer(L, idx, vt, f));
        if (vt != LuaApi.TString) throw FieldError(f, "enum name or number", vt);
        if (f.Target is { IsEnum: true } e)
        {
            Compile(L, e);
            LuaApi.GetRef(L, e.EnumRef);
            LuaApi.PushValue(L, idx);
            // The table behind EnumRef maps names to numbers here and numbers to names in
            // PushEnum. A hit of type number therefore means the string was a value name.
            bool found = LuaApi.RawGet(L, -2) == LuaApi.TNumber;
            long n = found ? LuaApi.ToIntegerX(L, -1, out _) : 0;
            // Removes the lookup result and the enum table. The number has to be read before this,
            // and idx stays valid because it lies below both.
            LuaApi.Pop(L, 2);
            if (found) return (int)n;
        }
        long number = LuaApi.ToIntegerX(L, idx, out bool numeric);
        if (numeric) return unchecked((int)number);
        throw Error("encode", $"bad value for field '{f.FullName}' (unknown value '{LuaApi.ToStringUtf8(L, idx)}' of enum '{f.TypeName?.TrimStart('.')}')");
    }

    private static LuaScriptError FieldError(PbField f, string expected, int vt) =>
        Error("encode", $"bad value for field '{f.FullName}' ({expected} expected for {f.TypeText}, got {LuaApi.TypeName(vt)})");

    // ---- pb.decode ----

    private int Decode(IntPtr L)
    {
        PbType t = CheckMessage(L, 1, "decode");
        int dt = LuaApi.Type(L, 2);
        // A missing or nil second argument is accepted and decoded as empty input, which yields a
        // message with just its defaults. Other non-string types, numbers included, are refused.
        if (dt != LuaApi.TString && dt > LuaApi.TNil) throw ArgError(L, "decode", 2, "string");
        if (LuaApi.Type(L, 3) > LuaApi.TNil && LuaApi.Type(L, 3) != LuaApi.TTable) throw ArgError(L, "decode", 3, "table");
        LuaApi.SetTop(L, 3);
        // A table given as third argument is decoded into and returned, so fields it already holds
        // are merged or overwritten. Otherwise a new table takes its place at index 3.
        if (LuaApi.Type(L, 3) != LuaApi.TTable)
        {
            LuaApi.Pop(L, 1);
            NewMessageTable(L, t);
        }
        // The reader works directly on the bytes of the Lua string, so that string must stay at
        // stack index 2, where it is kept alive, until decoding ends.
        var reader = new PbReader(dt == LuaApi.TString ? LuaApi.ToBytes(L, 2) : default);
        try
        {
            DecodeMessage(L, ref reader, t, 0);
        }
        catch (PbFormatException e)
        {
            // Nested readers carry their start offset, so e.Offset counts from the beginning of
            // the whole input. The type named is the outermost one, even if a submessage failed.
            throw Error("decode", $"{e.Message} at offset {e.Offset} (decoding '{Display(t)}')");
        }
        return 1;
    }

    /// <summary>
    /// The field count is a size hint, capped at 16: a type with 200 fields starts with room for 16
    /// entries and the table grows when more are set.
    /// </summary>
    private static void NewMessageTable(IntPtr L, PbType t) => LuaApi.CreateTable(L, 0, Math.Min(t.Fields.Length, 16));

    /// <summary>Decodes into the table on top of the stack, which stays there.</summary>
    private void DecodeMessage(IntPtr L, ref PbReader r, PbType t, int depth)
    {
        if (depth > MaxDepth) throw new PbFormatException("message nesting too deep", r.Offset);
        Compile(L, t);
        if (!LuaApi.CheckStack(L, 12)) throw new PbFormatException("Lua stack overflow", r.Offset);
        // The message table stays at msg and the names table sits right above it at msg + 1 for
        // the whole loop. Each field must return the stack to that height.
        int msg = LuaApi.GetTop(L);
        LuaApi.GetRef(L, t.NamesRef);
        int names = msg + 1;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            // A tag is the field number shifted left by three plus the wire type, so 18 means
            // field 2 with wire type 2. Field number 0 is invalid, and the upper limit makes the
            // casts below lossless.
            if (tag > uint.MaxValue || tag >> 3 == 0) throw new PbFormatException($"invalid field tag {tag}", r.Offset);
            int number = (int)(tag >> 3), wt = (int)(tag & 7);
            PbField? f = t.FieldAt(number);
            if (f == null || f.Kind is PbKind.Group or PbKind.Unknown)
            {
                // Fields without a usable descriptor are passed over and their data is dropped, so
                // they do not survive decoding and encoding again.
                r.Skip(wt, number);
                continue;
            }
            if (f.Kind == PbKind.Message && f.Target == null)
                throw new PbFormatException($"type '{f.TypeName}' of field '{f.FullName}' is not loaded", r.Offset);
            if (f.IsMap)
            {
                DecodeMapEntry(L, ref r, wt, f, msg, names, depth);
                continue;
            }
            if (f.Repeated)
            {
                DecodeRepeated(L, ref r, wt, f, msg, names, depth);
                continue;
            }
            // This name stays on the stack beneath the value and serves as the key of the RawSet
            // that ends the iteration.
            LuaApi.RawGetI(L, names, f.Slot);
            // Oneofs marked synthetic have no entry of their own in the message. The names of
            // oneofs follow the field names in the names table: with 3 fields, oneof 0 is in slot
            // 4.
            if (f.Oneof >= 0 && !t.OneofSynthetic[f.Oneof])
            {
                // msg[oneof name] = name of the member that is set
                LuaApi.RawGetI(L, names, t.Fields.Length + f.Oneof + 1);
                LuaApi.PushValue(L, -2);
                LuaApi.RawSet(L, msg);
            }
            if (f.Kind == PbKind.Message)
            {
                // A message seen twice merges, as protobuf parsers do.
                LuaApi.PushValue(L, -1);
                // An existing table is left on top for DecodeNested to fill further; anything else
                // is replaced by a new table.
                if (LuaApi.RawGet(L, msg) != LuaApi.TTable)
                {
                    LuaApi.Pop(L, 1);
                    NewMessageTable(L, f.Target!);
                }
                DecodeNested(L, ref r, wt, f, depth);
            }
            else
            {
                CheckWire(f, wt, f.WireType, r.Offset);
                PushScalar(L, ref r, f);
            }
            LuaApi.RawSet(L, msg);
        }
        // Runs once for every decoded message, nested ones included, and after the loop, so that
        // values from the input take precedence over defaults.
        FinishMessage(L, t, msg, names);
        LuaApi.SetTop(L, msg);
    }

    /// <summary>
    /// Decodes a length-delimited submessage into the table on top of the stack. The sub-reader
    /// sees just the body, so a malformed submessage cannot read into the fields that follow it.
    /// </summary>
    private void DecodeNested(IntPtr L, ref PbReader r, int wt, PbField f, int depth)
    {
        CheckWire(f, wt, WireType.Bytes, r.Offset);
        ReadOnlySpan<byte> body = r.ReadBytes(out int offset);
        var sub = new PbReader(body, offset);
        DecodeMessage(L, ref sub, f.Target!, depth + 1);
    }

    /// <summary>
    /// Appends to the field's list, because elements of one list may arrive in several places and
    /// in both packed and single form.
    /// </summary>
    private void DecodeRepeated(IntPtr L, ref PbReader r, int wt, PbField f, int msg, int names, int depth)
    {
        int top = LuaApi.GetTop(L);
        PushContainer(L, f, msg, names);
        int list = top + 2;
        // Counting starts at the present length, so a list with 2 elements gets its next one at
        // index 3. The counter then advances by itself, without asking for the length again.
        long n = LuaApi.RawLen(L, list);
        if (wt == WireType.Bytes && f.IsPackable)
        {
            // Packed, whatever the declaration says: parsers accept both forms.
            ReadOnlySpan<byte> body = r.ReadBytes(out int offset);
            var packed = new PbReader(body, offset);
            while (!packed.AtEnd)
            {
                PushScalar(L, ref packed, f);
                LuaApi.RawSetI(L, list, ++n);
            }
        }
        else if (f.Kind == PbKind.Message)
        {
            NewMessageTable(L, f.Target!);
            DecodeNested(L, ref r, wt, f, depth);
            LuaApi.RawSetI(L, list, ++n);
        }
        else
        {
            CheckWire(f, wt, f.WireType, r.Offset);
            PushScalar(L, ref r, f);
            LuaApi.RawSetI(L, list, ++n);
        }
        LuaApi.SetTop(L, top);
    }

    /// <summary>Pushes the field's name and its table in the message, creating the table when absent.</summary>
    private static void PushContainer(IntPtr L, PbField f, int msg, int names)
    {
        // Two values are left on the stack in either case, the name and above it the container,
        // which is why callers find the container at top + 2.
        LuaApi.RawGetI(L, names, f.Slot);
        LuaApi.PushValue(L, -1);
        if (LuaApi.RawGet(L, msg) == LuaApi.TTable) return;
        LuaApi.Pop(L, 1);
        LuaApi.CreateTable(L, 0, 0);
        // Both copies are consumed by RawSet, which leaves the original name and table in place.
        LuaApi.PushValue(L, -2);
        LuaApi.PushValue(L, -2);
        LuaApi.RawSet(L, msg);
    }

    private void DecodeMapEntry(IntPtr L, ref PbReader r, int wt, PbField f, int msg, int names, int depth)
    {
        CheckWire(f, wt, WireType.Bytes, r.Offset);
        PbType entry = f.Target!;
        Compile(L, entry);
        PbField? key = entry.FieldAt(1), value = entry.FieldAt(2);
        ReadOnlySpan<byte> body = r.ReadBytes(out int offset);
        // The body has already been read at this point, so an entry without usable key and value
        // fields is ignored and the caller goes on with the next field.
        if (key == null || value == null)
        {
            return;
        }

        // Either half may be missing or repeated (the last wins), in any order: find them first.
        int keyAt = -1, valueAt = -1, keyWire = 0, valueWire = 0;
        var scan = new PbReader(body, offset);
        while (!scan.AtEnd)
        {
            ulong tag = scan.ReadVarint();
            int number = (int)(tag >> 3), w = (int)(tag & 7);
            // Positions are relative to body and point just behind the tag. For the body 08 05 12
            // 01 61 the key is found at 1 with wire type 0 and the value at 3 with wire type 2.
            // Since a tag takes at least one byte, -1 clearly means absent.
            int at = scan.Offset - offset;
            if (number == 1) (keyAt, keyWire) = (at, w);
            else if (number == 2) (valueAt, valueWire) = (at, w);
            scan.Skip(w, number);
        }

        int top = LuaApi.GetTop(L);
        PushContainer(L, f, msg, names);
        int map = top + 2;
        if (keyAt >= 0)
        {
            // The slice runs to the end of the body, but one value is read from it. Adding keyAt
            // to the offset keeps error positions absolute.
            var kr = new PbReader(body[keyAt..], offset + keyAt);
            CheckWire(key, keyWire, key.WireType, kr.Offset);
            PushScalar(L, ref kr, key);
        }
        else
        {
            // A key left out of the entry stands for the zero value of its type, and the pair is
            // still stored.
            PushValue(L, key, PbDescriptors.Zero(key));
        }

        if (value.Kind == PbKind.Message)
        {
            NewMessageTable(L, value.Target ?? throw new PbFormatException($"type '{value.TypeName}' of map '{f.FullName}' is not loaded", offset));
            if (valueAt >= 0)
            {
                var vr = new PbReader(body[valueAt..], offset + valueAt);
                DecodeNested(L, ref vr, valueWire, value, depth);
            }
            else
            {
                // An absent message value is decoded from empty input rather than left as a bare
                // table, so that it receives its defaults like any other message.
                var empty = new PbReader(default, offset);
                DecodeMessage(L, ref empty, value.Target, depth + 1);
            }
        }
        else if (valueAt >= 0)
        {
            var vr = new PbReader(body[valueAt..], offset + valueAt);
            CheckWire(value, valueWire, value.WireType, vr.Offset);
            PushScalar(L, ref vr, value);
        }
        else
        {
            PushValue(L, value, PbDescriptors.Zero(value));
        }
        // The key was pushed before the value, as RawSet expects. A key that occurs again replaces
        // the earlier value; message values are not merged across entries.
        LuaApi.RawSet(L, map);
        LuaApi.SetTop(L, top);
    }

    /// <summary>
    /// Must run before the value is read: PushScalar chooses its read by field kind and would
    /// misinterpret bytes of another wire type.
    /// </summary>
    private static void CheckWire(PbField f, int actual, int expected, int offset)
    {
        if (actual != expected)
            throw new PbFormatException($"type mismatch for field '{f.FullName}' ({WireType.Name(expected)} expected for {f.TypeText}, got {WireType.Name(actual)})", offset);
    }

    /// <summary>
    /// Reads one value, without tag, and pushes exactly one Lua value. The 32-bit varint kinds keep
    /// the low 32 bits, so the ten-byte form of an int32 -1 comes back as -1.
    /// </summary>
    private void PushScalar(IntPtr L, ref PbReader r, PbField f)
    {
        switch (f.Kind)
        {
            case PbKind.Int32: LuaApi.PushInteger(L, unchecked((int)r.ReadVarint())); break;
            case PbKind.Int64: LuaApi.PushInteger(L, unchecked((long)r.ReadVarint())); break;
            case PbKind.UInt32: LuaApi.PushInteger(L, unchecked((uint)r.ReadVarint())); break;
            // Values above 9223372036854775807 appear as negative Lua integers with the same bits,
            // and encoding turns them back unchanged.
            case PbKind.UInt64: LuaApi.PushInteger(L, unchecked((long)r.ReadVarint())); break;
            case PbKind.SInt32:
            {
                uint u = unchecked((uint)r.ReadVarint());
                // Undoes ZigZag: the low bit selects the sign mask, so 3 gives 1 ^ -1 = -2 and 2
                // gives 1 ^ 0 = 1.
                LuaApi.PushInteger(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case PbKind.SInt64:
            {
                ulong u = r.ReadVarint();
                LuaApi.PushInteger(L, (long)(u >> 1) ^ -(long)(u & 1));
                break;
            }
            case PbKind.Bool: LuaApi.PushBoolean(L, r.ReadVarint() != 0); break;
            case PbKind.Enum: PushEnum(L, f.Target, unchecked((int)r.ReadVarint())); break;
            case PbKind.Fixed32: LuaApi.PushInteger(L, r.ReadFixed32()); break;
            case PbKind.SFixed32: LuaApi.PushInteger(L, unchecked((int)r.ReadFixed32())); break;
            case PbKind.Fixed64:
            case PbKind.SFixed64: LuaApi.PushInteger(L, unchecked((long)r.ReadFixed64())); break;
            case PbKind.Float: LuaApi.PushNumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case PbKind.Double: LuaApi.PushNumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbKind.String:
            case PbKind.Bytes: LuaApi.PushBytes(L, r.ReadBytes(out _)); break;
            default: throw new PbFormatException($"field '{f.FullName}' cannot be decoded", r.Offset);
        }
    }

    /// <summary>An enum value as its name (enum_as_name) when it has one, else as its number.</summary>
    private void PushEnum(IntPtr L, PbType? e, long number)
    {
        if (_enumAsName && e is { IsEnum: true })
        {
            Compile(L, e);
            LuaApi.GetRef(L, e.EnumRef);
            if (LuaApi.RawGetI(L, -1, number) == LuaApi.TString)
            {
                // Moves the name below the enum table so that the pop removes the table and leaves
                // just the name.
                LuaApi.Rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }
            LuaApi.Pop(L, 2);
        }
        LuaApi.PushInteger(L, number);
    }

    /// <summary>
    /// Pushes a descriptor's default or zero value. A kind not listed pushes nil, and storing nil
    /// leaves a field absent.
    /// </summary>
    private void PushValue(IntPtr L, PbField f, PbValue v)
    {
        switch (v.Kind)
        {
            case PbValueKind.Integer: LuaApi.PushInteger(L, v.Integer); break;
            case PbValueKind.Number: LuaApi.PushNumber(L, v.Number); break;
            case PbValueKind.Boolean: LuaApi.PushBoolean(L, v.Integer != 0); break;
            case PbValueKind.Bytes: LuaApi.PushBytes(L, v.Bytes); break;
            case PbValueKind.EnumValue: PushEnum(L, f.Target, v.Integer); break;
            default: LuaApi.PushNil(L); break;
        }
    }

    /// <summary>Applies the default-values option to a decoded message.</summary>
    private void FinishMessage(IntPtr L, PbType t, int msg, int names)
    {
        switch (_defaults)
        {
            case PbDefaults.Use:
            // Auto fills in defaults for proto3 types alone; for other types it matches no case
            // and the message stays as decoded.
            case PbDefaults.Auto when t.IsProto3:
                if (t.DefaultFields.Length > 0) SetDefaults(L, t, msg, onlyMissing: true, names);
                break;
            case PbDefaults.Metatable:
                // Built on first use and then shared by the messages of this type. Defaults are
                // found through __index when a field is read, but raw lookups such as those in
                // EncodeMessage do not see them.
                if (t.MetatableRef == 0)
                {
                    LuaApi.CreateTable(L, 0, 1);
                    LuaApi.CreateTable(L, 0, t.DefaultFields.Length);
                    SetDefaults(L, t, LuaApi.GetTop(L), onlyMissing: false, names);
                    LuaApi.RawSetField(L, -2, "__index");
                    t.MetatableRef = LuaApi.Ref(L);
                }
                LuaApi.GetRef(L, t.MetatableRef);
                LuaApi.SetMetatable(L, msg);
                break;
        }
    }

    /// <summary>Sets the type's default values in the table at <paramref name="table"/> (when absent only, or all).</summary>
    private void SetDefaults(IntPtr L, PbType t, int table, bool onlyMissing, int names = 0)
    {
        int top = LuaApi.GetTop(L);
        // 0 is no valid stack index, so it can stand for "not supplied"; the names table is then
        // fetched and removed again by the final SetTop.
        if (names == 0)
        {
            LuaApi.GetRef(L, t.NamesRef);
            names = top + 1;
        }
        foreach (PbField f in t.DefaultFields)
        {
            LuaApi.RawGetI(L, names, f.Slot);
            if (onlyMissing)
            {
                LuaApi.PushValue(L, -1);
                // The test is for nil, so a field holding false, 0 or an empty string counts as
                // present and is kept.
                if (LuaApi.RawGet(L, table) != LuaApi.TNil)
                {
                    LuaApi.Pop(L, 2);
                    continue;
                }
                LuaApi.Pop(L, 1);
            }
            PushValue(L, f, f.Default);
            LuaApi.RawSet(L, table);
        }
        LuaApi.SetTop(L, top);
    }
}
