/*
 * Holds the schema model for protobuf types and builds it from a serialized FileDescriptorSet.
 * PbDescriptors.Read walks the set, parses one file descriptor at a time and turns its enums and
 * messages, nested ones included, into PbType objects whose PbField lists are sorted and indexed
 * by SetFields. What comes out is not yet linked: a field knows its target only by name, and
 * Target, IsMap, Packed, Default and Tag keep their initial values until the owning type is
 * compiled. ParseDefault and Zero supply default values, and for enum fields both look at Target,
 * so link the field before calling them.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Platform.Lua.Pb;

/// <summary>Field types, numbered as in descriptor.proto; <see cref="Unknown"/> until a bare type name is resolved.</summary>
internal enum PbKind : byte
{
    Unknown = 0,
    /// <summary>
    /// AddMessage casts the descriptor's type number straight to this enum, so the numbers must not
    /// change. The member names matter too: TypeText lowercases them for scripts, so SFixed32 is
    /// reported as "sfixed32".
    /// </summary>
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required PbType Owner { get; init; }
    public required string Name { get; init; }
    public required int Number { get; init; }
    public PbKind Kind { get; set; }

    /// <summary>Full name with the leading dot for message and enum fields, as the descriptor gives it.</summary>
    public string? TypeName { get; init; }

    public bool Repeated { get; init; }
    public bool Required { get; init; }

    /// <summary>Declared packed (or packed by the syntax's default); decoding accepts both forms regardless.</summary>
    public bool PackedOption { get; init; }

    /// <summary>Proto3 singular scalars without presence are not encoded when they hold the zero value.</summary>
    public bool ImplicitPresence { get; init; }

    /// <summary>Index into <see cref="PbType.Oneofs"/>, or -1.</summary>
    public int Oneof { get; init; } = -1;

    /// <summary>
    /// Null means no default was declared; an empty text is a declared empty default, and
    /// ParseDefault keeps the two apart.
    /// </summary>
    public string? DefaultText { get; init; }

    /// <summary>1-based position in <see cref="PbType.Fields"/> and in the type's Lua name table.</summary>
    public int Slot { get; set; }

    // Resolved when the owner is compiled (names may refer to types loaded later).
    public PbType? Target { get; set; }
    public bool IsMap { get; set; }
    /// <summary>
    /// The effective setting, which Label reports. PackedOption alone is not enough: a proto3
    /// repeated string has it set although strings cannot be packed, which is what IsPackable
    /// tells.
    /// </summary>
    public bool Packed { get; set; }
    public PbValue Default { get; set; }
    public ulong Tag { get; set; }

    /// <summary>
    /// Type names carry a leading dot, which is cut here: field "id" of ".pkg.Msg" gives
    /// "pkg.Msg.id".
    /// </summary>
    public string FullName => Owner.FullName[1..] + "." + Name;

    /// <summary>
    /// Only varint and fixed-width values can be packed, since they need no length or end marker of
    /// their own. Unknown is excluded because it may still turn out to be a message.
    /// </summary>
    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group or PbKind.Unknown);

    /// <summary>
    /// The wire type of one element; a packed run as a whole is length-delimited instead. Unknown
    /// falls into the varint arm, so the result means something only once Kind is resolved. The
    /// class is written Pb.WireType because this property hides its simple name.
    /// </summary>
    public int WireType => Kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => Pb.WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => Pb.WireType.Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => Pb.WireType.Bytes,
        PbKind.Group => Pb.WireType.StartGroup,
        _ => Pb.WireType.Varint,
    };

    /// <summary>What <c>pb.field</c> reports as the type: the scalar's name, or the message or enum type's full name.</summary>
    public string TypeText => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group or PbKind.Unknown => TypeName ?? "<unknown>",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Repeated is tested first, so a repeated field is never reported as required or optional.
    /// </summary>
    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";
}

/// <summary>A default value ready to push: <see cref="Kind"/> says which member holds it.</summary>
internal readonly record struct PbValue(PbValueKind Kind, long Integer = 0, double Number = 0, byte[]? Bytes = null)
{
    /// <summary>
    /// Equals default(PbValue) only because None is the first member of PbValueKind; keep it first.
    /// </summary>
    public static readonly PbValue None = default;
}

/// <summary>
/// Boolean keeps 0 or 1 in Integer, and EnumValue keeps the enum number there rather than the name.
/// </summary>
internal enum PbValueKind : byte { None, Integer, Number, Boolean, Bytes, EnumValue }

/// <summary>
/// Serves for enums and messages alike: an enum fills the Values group and leaves the field tables
/// empty, a message does the reverse.
/// </summary>
internal sealed class PbType
{
    /// <summary>
    /// Direct lookup for numbers up to 1024, with null for gaps; larger numbers go to _sparse, so
    /// one huge field number does not force a huge array.
    /// </summary>
    private PbField?[] _byNumber = [];
    private Dictionary<int, PbField>? _sparse;

    /// <summary>
    /// Starts with a dot even without a package, as in ".Msg"; PbField.FullName relies on that when
    /// it cuts the first character.
    /// </summary>
    public required string FullName { get; init; }
    public required string Name { get; init; }
    public required bool IsEnum { get; init; }
    public bool IsMapEntry { get; init; }
    public bool IsProto3 { get; init; }

    /// <summary>Declaration scope for relative type names ("" or ".pkg.Outer").</summary>
    public string Scope { get; init; } = "";

    /// <summary>By field number.</summary>
    public PbField[] Fields { get; private set; } = [];
    public Dictionary<string, PbField> FieldByName { get; } = new(StringComparer.Ordinal);
    public string[] Oneofs { get; init; } = [];
    public bool[] OneofSynthetic { get; init; } = [];

    /// <summary>
    /// In declaration order with aliases included; Zero takes the first entry as the enum's zero
    /// value.
    /// </summary>
    public List<(string Name, int Number)> Values { get; } = [];
    public Dictionary<string, int> ValueByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> NameByNumber { get; } = [];
    /// <summary>
    /// Zero-based position of a name in Values; a repeated name keeps its first position.
    /// </summary>
    public Dictionary<string, int> ValueIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>Slot in the state's type list.</summary>
    public int Id { get; set; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    // Lua-side caches (registry references) of the generation they were built in.
    public int Generation { get; set; } = -1;
    public int NamesRef { get; set; }
    public int EnumRef { get; set; }
    public int MetatableRef { get; set; }
    public PbField[] DefaultFields { get; set; } = [];

    /// <summary>
    /// Returns null for a number the type does not declare.
    /// </summary>
    public PbField? FieldAt(int number)
    {
        // The cast to uint turns a negative number into a very large one, so a single comparison
        // covers both ends of the range.
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _sparse != null && _sparse.TryGetValue(number, out PbField? f) ? f : null;
    }

    /// <summary>
    /// Builds every field index at once, and sorts the caller's list in place while doing so.
    /// </summary>
    public void SetFields(List<PbField> fields)
    {
        // Slots follow field numbers, not declaration order: fields declared as 5, 2 get slot 2
        // and slot 1.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        Fields = [.. fields];
        int max = fields.Count == 0 ? 0 : fields[^1].Number;
        // With numbers 1, 3 and 5000 the array has 1025 entries, 1 and 3 sit in it and 5000 goes
        // to _sparse. A message without fields gets a single null entry.
        _byNumber = new PbField?[Math.Min(max, 1024) + 1];
        for (int i = 0; i < Fields.Length; i++)
        {
            PbField f = Fields[i];
            f.Slot = i + 1;
            FieldByName[f.Name] = f;
            if (f.Number < _byNumber.Length) _byNumber[f.Number] = f;
            else (_sparse ??= [])[f.Number] = f;
        }
    }
}

/// <summary>Turns a serialized FileDescriptorSet into types, all or nothing.</summary>
internal static class PbDescriptors
{
    /// <summary>The types the set declares, in declaration order; <see cref="PbFormatException"/> at the failing offset.</summary>
    public static List<PbType> Read(ReadOnlySpan<byte> data)
    {
        // Local until the whole set has been read, so an exception part way through hands no types
        // to the caller.
        var types = new List<PbType>();
        var reader = new PbReader(data);
        while (!reader.AtEnd)
        {
            ulong tag = reader.ReadVarint();
            // A tag is the field number shifted left by three plus the wire type: 0x0A gives field
            // 1, wire type 2 (length-delimited).
            int number = (int)(tag >> 3), wireType = (int)(tag & 7);
            // Field 1 of a FileDescriptorSet is the repeated file entry; anything else is skipped
            // as an unknown field.
            if (number != 1 || wireType != WireType.Bytes)
            {
                reader.Skip(wireType, number);
                continue;
            }
            ReadOnlySpan<byte> bytes = reader.ReadBytes(out int offset);
            FileDescriptorProto file;
            try
            {
                file = FileDescriptorProto.Parser.ParseFrom(bytes);
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                // Translates the protobuf library's exception, so callers get the same type for a
                // broken file as for a broken outer set, with an offset.
                throw new PbFormatException($"invalid file descriptor ({e.Message})", offset);
            }
            AddFile(file, types);
        }
        return types;
    }

    /// <summary>
    /// Adds the file's enums before its messages, so a type's place in the list is not strictly its
    /// place in the source.
    /// </summary>
    private static void AddFile(FileDescriptorProto file, List<PbType> types)
    {
        // Without a package the scope is empty, and a top-level type becomes ".Msg".
        string scope = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
        // protoc leaves the syntax field unset for proto2, so the fallback arm covers that case.
        var syntax = file.Syntax switch
        {
            "proto3" => Syntax.Proto3,
            "editions" => Syntax.Editions,
            _ => Syntax.Proto2,
        };
        var features = new Features(file.Options?.Features, null);
        foreach (EnumDescriptorProto e in file.EnumType) types.Add(Enum(e, scope));
        foreach (DescriptorProto m in file.MessageType) AddMessage(m, scope, syntax, features, types);
    }

    private enum Syntax { Proto2, Proto3, Editions }

    /// <summary>The two edition features that change the wire behaviour, inherited file → message → field.</summary>
    private sealed record Features(FeatureSet? Set, Features? Parent)
    {
        /// <summary>
        /// Null means this level says nothing, either because it has no options or because the
        /// feature is unset; Inherited then asks the parent.
        /// </summary>
        public bool? Packed => Set is { HasRepeatedFieldEncoding: true } s
            ? s.RepeatedFieldEncoding == FeatureSet.Types.RepeatedFieldEncoding.Packed
            : null;

        /// <summary>
        /// Any presence other than implicit gives false, which is an answer and ends the search
        /// upwards.
        /// </summary>
        public bool? Implicit => Set is { HasFieldPresence: true } s
            ? s.FieldPresence == FeatureSet.Types.FieldPresence.Implicit
            : null;
    }

    /// <summary>
    /// Aliases are resolved one way only: with A = 0, B = 1, C = 1, both names B and C map to 1,
    /// but number 1 maps back to B, the first declared.
    /// </summary>
    private static PbType Enum(EnumDescriptorProto e, string scope)
    {
        var type = new PbType { FullName = scope + "." + e.Name, Name = e.Name, IsEnum = true, Scope = scope };
        foreach (EnumValueDescriptorProto v in e.Value)
        {
            type.ValueIndex.TryAdd(v.Name, type.Values.Count);
            type.Values.Add((v.Name, v.Number));
            type.ValueByName[v.Name] = v.Number;
            type.NameByNumber.TryAdd(v.Number, v.Name);
        }
        return type;
    }

    /// <summary>
    /// Adds the message, then its enums, then its nested messages recursively, passing its own
    /// features down as their parent.
    /// </summary>
    private static void AddMessage(DescriptorProto m, string scope, Syntax syntax, Features parent, List<PbType> types)
    {
        string fullName = scope + "." + m.Name;
        var features = new Features(m.Options?.Features, parent);
        var type = new PbType
        {
            FullName = fullName,
            Name = m.Name,
            IsEnum = false,
            IsMapEntry = m.Options?.MapEntry == true,
            IsProto3 = syntax == Syntax.Proto3,
            Scope = scope,
            Oneofs = [.. m.OneofDecl.Select(o => o.Name)],
            OneofSynthetic = [.. m.OneofDecl.Select((_, i) => m.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional))],
        };
        var fields = new List<PbField>(m.Field.Count);
        foreach (FieldDescriptorProto f in m.Field)
        {
            // A descriptor may give only a type name when its producer could not tell a message
            // from an enum; the kind then stays Unknown until the name is resolved.
            var kind = f.HasType ? (PbKind)(int)f.Type : PbKind.Unknown;
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            bool inOneof = f.HasOneofIndex;
            var fieldFeatures = new Features(f.Options?.Features, features);
            // Proto3 packs unless the option says false, proto2 only if it says true. Editions
            // take the explicit option first, then the nearest feature setting, then packed.
            bool packed = syntax switch
            {
                Syntax.Proto3 => f.Options is not { HasPacked: true, Packed: false },
                Syntax.Editions => f.Options is { HasPacked: true } o ? o.Packed : Inherited(fieldFeatures, x => x.Packed) ?? true,
                _ => f.Options is { HasPacked: true, Packed: true },
            };
            // Repeated fields, oneof members, proto3 optional fields and messages can tell absent
            // from zero, so their zero values must not be dropped on encode. For the rest the
            // syntax decides.
            bool implicitPresence = !repeated && !inOneof && !f.Proto3Optional && kind != PbKind.Message && kind != PbKind.Group && syntax switch
            {
                Syntax.Proto3 => true,
                Syntax.Editions => Inherited(fieldFeatures, x => x.Implicit) ?? false,
                _ => false,
            };
            fields.Add(new PbField
            {
                Owner = type,
                Name = f.Name,
                Number = f.Number,
                Kind = kind,
                TypeName = f.HasTypeName ? f.TypeName : null,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                PackedOption = repeated && packed,
                ImplicitPresence = implicitPresence,
                Oneof = inOneof ? f.OneofIndex : -1,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            });
        }
        type.SetFields(fields);
        types.Add(type);
        // The message's full name becomes the scope of its nested types: Inner inside ".pkg.Outer"
        // is ".pkg.Outer.Inner".
        foreach (EnumDescriptorProto e in m.EnumType) types.Add(Enum(e, fullName));
        foreach (DescriptorProto nested in m.NestedType) AddMessage(nested, fullName, syntax, features, types);
    }

    private static bool? Inherited(Features features, Func<Features, bool?> get)
    {
        // Starts at the innermost level, so a field's setting beats its message's, and that beats
        // the file's. The pattern matches false as well as true; only null moves on to the parent.
        for (Features? f = features; f != null; f = f.Parent)
            if (get(f) is bool b) return b;
        return null;
    }

    /// <summary>A proto2 default as descriptor.proto writes it ("inf", "-inf", "nan" for floats; C escapes for bytes).</summary>
    public static PbValue ParseDefault(PbField f)
    {
        string? text = f.DefaultText;
        if (text == null) return PbValue.None;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            switch (f.Kind)
            {
                case PbKind.Bool:
                    return new PbValue(PbValueKind.Boolean, text == "true" ? 1 : 0);
                case PbKind.Float or PbKind.Double:
                    double d = text switch
                    {
                        "inf" => double.PositiveInfinity,
                        "-inf" => double.NegativeInfinity,
                        "nan" => double.NaN,
                        _ => double.Parse(text, NumberStyles.Float, inv),
                    };
                    // A float default is rounded to single precision, so it equals what decoding
                    // the same value from four bytes would give: "0.1" becomes about 0.100000001.
                    return new PbValue(PbValueKind.Number, Number: f.Kind == PbKind.Float ? (float)d : d);
                case PbKind.String:
                    return new PbValue(PbValueKind.Bytes, Bytes: Encoding.UTF8.GetBytes(text));
                case PbKind.Bytes:
                    return new PbValue(PbValueKind.Bytes, Bytes: Unescape(text));
                case PbKind.Enum:
                    // Needs Target to be resolved; an unresolved enum or an unknown value name
                    // counts as no default.
                    return f.Target != null && f.Target.ValueByName.TryGetValue(text, out int n)
                        ? new PbValue(PbValueKind.EnumValue, n)
                        : PbValue.None;
                case PbKind.UInt64 or PbKind.Fixed64:
                    // Values above the signed range wrap, matching how scripts see uint64:
                    // "18446744073709551615" becomes -1.
                    return new PbValue(PbValueKind.Integer, unchecked((long)ulong.Parse(text, NumberStyles.Integer, inv)));
                case PbKind.Message or PbKind.Group or PbKind.Unknown:
                    return PbValue.None;
                default:
                    // The 32-bit unsigned kinds come through here too, since their whole range
                    // fits in a long.
                    return new PbValue(PbValueKind.Integer, long.Parse(text, NumberStyles.Integer, inv));
            }
        }
        catch (FormatException)
        {
            // Unparsable text is treated as no default, so one bad default does not make the type
            // unusable.
            return PbValue.None;
        }
        catch (OverflowException)
        {
            return PbValue.None;
        }
    }

    /// <summary>The zero value of a proto3 scalar (enum: its first declared value).</summary>
    public static PbValue Zero(PbField f) => f.Kind switch
    {
        PbKind.Bool => new PbValue(PbValueKind.Boolean),
        PbKind.Float or PbKind.Double => new PbValue(PbValueKind.Number),
        PbKind.String or PbKind.Bytes => new PbValue(PbValueKind.Bytes, Bytes: []),
        PbKind.Enum => new PbValue(PbValueKind.EnumValue, f.Target is { Values.Count: > 0 } t ? t.Values[0].Number : 0),
        PbKind.Message or PbKind.Group or PbKind.Unknown => PbValue.None,
        _ => new PbValue(PbValueKind.Integer),
    };

    /// <summary>
    /// Works on bytes rather than characters, because an escape can name a byte that is not valid
    /// text by itself.
    /// </summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (c != '\\' || i + 1 == text.Length)
            {
                if (c < 0x80) bytes.Add((byte)c);
                else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            c = text[++i];
            switch (c)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x' or 'X':
                    int hex = 0, hn = 0;
                    // Takes at most two hex digits, so "\x4a1" is byte 74 (4 * 16 + 10) followed
                    // by the character "1".
                    while (hn < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        hex = hex * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        hn++;
                    }
                    bytes.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    int oct = c - '0', on = 1;
                    // The first digit is already in oct, so at most two more follow: "\101" is 1 *
                    // 64 + 0 * 8 + 1 = 65, the letter A.
                    while (on < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                    {
                        oct = oct * 8 + (text[++i] - '0');
                        on++;
                    }
                    bytes.Add((byte)oct);
                    break;
                // The escaped character stands for itself, which covers the backslash and both
                // quotes.
                default: bytes.Add((byte)c); break;
            }
        }
        return [.. bytes];
    }
}
