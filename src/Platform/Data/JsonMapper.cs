/*
 * Turns an object into JSON text and back, driven by a list of mapped fields per type. Model
 * builds that list once from FieldModel, filtered by IsMapped, and both directions share it, so
 * they agree on the keys. Writing recurses between WriteRecord and WriteValue; reading recurses
 * between Fill and TryRead, which reports false for a value that does not fit so that the field is
 * left untouched. Structs travel as boxed objects, which lets reflection set their fields in
 * place. The model cache is the only state that changes between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Data;

/// <summary>
/// JSON for plain records, field by field: public instance fields and [SerializeField] private
/// ones are the keys, in declaration order (base class first); enums are written as integers;
/// lists and arrays, nested [Serializable] classes and structs, vectors, quaternions and colours
/// (<c>{"x",..}</c> / <c>{"r",..}</c>) are supported; other fields (engine objects, delegates,
/// dictionaries, properties) are left out. Reading ignores unknown keys and keeps the code default
/// of every field whose key is missing or whose value does not fit.
/// </summary>
public static class JsonMapper
{
    /// <summary>
    /// The root is depth 0 and each field or list item adds one, so a list of records uses two
    /// levels per nesting. Beyond the limit writing throws, while TryRead refuses the value.
    /// </summary>
    private const int MaxDepth = 64;
    private static readonly ConcurrentDictionary<Type, RecordModel> Models = new();

    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Pretty = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true, IndentSize = 4, NewLine = "\n" };

    /// <summary>The record as JSON; the empty text for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null) return "";
        var type = obj.GetType();
        if (!IsRecord(type)) throw new ArgumentException($"{type.Name} is not a record with fields; only classes and structs map to JSON objects.", nameof(obj));
        using var ms = new MemoryStream();
        // The writer must be disposed before the buffer is read, because that flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(ms, prettyPrint ? Pretty : Compact)) WriteRecord(w, obj, type, 0);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>A new record filled from <paramref name="json"/>; default for empty text. Malformed JSON throws <see cref="ArgumentException"/>.</summary>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsRecord(type)) throw new ArgumentException($"{type.Name} is not a record with fields.", nameof(type));
        if (string.IsNullOrWhiteSpace(json)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted. The parser's own default limit of 64
            // nested levels also applies, and deeper text ends as a parse error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("JSON parse error: the text is not a JSON object.", nameof(json));
            var obj = Create(type);
            Fill(obj, doc.RootElement, type, 0);
            return obj;
        }
    }

    /// <summary>
    /// The test for a root type is looser than the one for fields: a class needs no [Serializable]
    /// here. IsAbstract also turns away interfaces and static classes, which cannot be created.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && !t.IsPointer && !t.IsAbstract && t != typeof(string) && t != typeof(decimal)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);

    // ---- Writing ----

    private static void WriteRecord(Utf8JsonWriter w, object obj, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"Records nest deeper than {MaxDepth} levels; is there a cycle?");
        w.WriteStartObject();
        foreach (var f in Model(type).Fields)
        {
            w.WritePropertyName(f.Name);
            // The declared field type is passed on, not the runtime type, so a derived object held
            // in a base-typed field is written with the base's fields only. Reading creates the
            // declared type too.
            WriteValue(w, f.GetValue(obj), f.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, Type t, int depth)
    {
        // A null string is written as "" and therefore reads back as empty, not null.
        if (t == typeof(string)) { w.WriteStringValue((string?)v ?? ""); return; }
        if (t == typeof(bool)) { w.WriteBooleanValue((bool)v!); return; }
        if (t.IsEnum)
        {
            if (Enum.GetUnderlyingType(t) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(v, CultureInfo.InvariantCulture));
            else w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
            return;
        }
        // These cases must come before the IsPrimitive line below: ToInt64 would round 1.5 to 2
        // and overflow on a large ulong. A char is written as its code, so 'A' becomes 65.
        switch (v)
        {
            case float f: WriteFloat(w, f); return;
            case double d: WriteFloat(w, d); return;
            case char c: w.WriteNumberValue(c); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case Vector2 v2: Floats(w, "xy", v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, "xyz", v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, "xyzw", v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Floats(w, "xyzw", q.X, q.Y, q.Z, q.W); return;
            case Color col: Floats(w, "rgba", col.R, col.G, col.B, col.A); return;
            case Color32 c32:
                w.WriteStartObject();
                w.WriteNumber("r", c32.R); w.WriteNumber("g", c32.G); w.WriteNumber("b", c32.B); w.WriteNumber("a", c32.A);
                w.WriteEndObject();
                return;
        }
        if (t.IsPrimitive) { w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return; }
        if (FieldModel.ListElementType(t) is { } et)
        {
            if (depth > MaxDepth) throw new InvalidOperationException($"Records nest deeper than {MaxDepth} levels; is there a cycle?");
            w.WriteStartArray();
            // A null list leaves the array empty, so it reads back as an empty list.
            if (v is IList list)
                foreach (var item in list) WriteValue(w, item, et, depth + 1);
            w.WriteEndArray();
            return;
        }
        if (v is null) w.WriteNullValue();
        else WriteRecord(w, v, t, depth);
    }

    private static void WriteFloat(Utf8JsonWriter w, double d)
    {
        // JSON has no number for NaN or the infinities and the writer throws on them, so they go
        // out as the strings that TryDouble reads back.
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // Kept apart from the double overload so that 0.1f is written as 0.1; widened to double it
        // would be 0.10000000149011612.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    private static void Floats(Utf8JsonWriter w, string names, params float[] values)
    {
        w.WriteStartObject();
        for (int i = 0; i < values.Length; i++)
        {
            w.WritePropertyName(names.AsSpan(i, 1));
            WriteFloat(w, values[i]);
        }
        w.WriteEndObject();
    }

    // ---- Reading ----

    private static void Fill(object target, JsonElement element, Type type, int depth)
    {
        if (depth > MaxDepth) return;
        var model = Model(type);
        foreach (var prop in element.EnumerateObject())
        {
            if (!model.ByName.TryGetValue(prop.Name, out var f)) continue;
            // The present value goes in so that a struct or vector can keep the parts the text
            // does not mention. For a struct target, SetValue writes into the box, which the
            // caller then returns or stores.
            if (TryRead(prop.Value, f.FieldType, f.GetValue(target), depth + 1, out var value)) f.SetValue(target, value);
        }
    }

    private static bool TryRead(JsonElement v, Type t, object? current, int depth, out object? value)
    {
        value = null;
        // Null clears a string, list or class field, but for a value type it counts as not
        // fitting, so an int keeps its default.
        if (v.ValueKind == JsonValueKind.Null) return !t.IsValueType;
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) return false;
            value = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = v.ValueKind == JsonValueKind.True;
            return true;
        }
        if (t.IsEnum) return TryEnum(v, t, out value);
        if (t == typeof(float) || t == typeof(double))
        {
            if (!TryDouble(v, out var d)) return false;
            // The cast to object keeps the float a float; without it the conditional would widen
            // both branches to double, and SetValue would reject that for a float field.
            value = t == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (t == typeof(char))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt16(out var u)) value = (char)u;
            else if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s) value = s[0];
            else return false;
            return true;
        }
        if (t.IsPrimitive) return TryInteger(v, t, out value);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32))
            return TryVector(v, t, current, out value);
        if (FieldModel.ListElementType(t) is { } et)
        {
            if (v.ValueKind != JsonValueKind.Array || depth > MaxDepth) return false;
            var items = new List<object?>();
            // A bad item takes the element default instead of being dropped, so later items keep
            // their index: [1,"x",3] read as int[] gives 1, 0, 3. Items get no current value,
            // because the old list is replaced, not merged.
            foreach (var item in v.EnumerateArray())
                items.Add(TryRead(item, et, null, depth + 1, out var x) ? x : Default(et));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                value = arr;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var i in items) list.Add(i);
                value = list;
            }
            return true;
        }
        if (v.ValueKind != JsonValueKind.Object || depth > MaxDepth) return false;
        // A struct keeps the values it had for missing keys; a class starts from its own defaults.
        var obj = t.IsValueType && current != null ? current : Create(t);
        Fill(obj, v, t, depth);
        value = obj;
        return true;
    }

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    private static bool TryEnum(JsonElement v, Type t, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // The number need not belong to a named member of the enum. The unsigned attempt
            // serves values above long.MaxValue.
            if (v.TryGetInt64(out var l)) value = Enum.ToObject(t, l);
            else if (v.TryGetUInt64(out var ul)) value = Enum.ToObject(t, ul);
            else return false;
            return true;
        }
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e))
        {
            value = e;
            return true;
        }
        return false;
    }

    private static bool TryDouble(JsonElement v, out double d)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetDouble(out d);
        d = 0;
        if (v.ValueKind != JsonValueKind.String) return false;
        switch (v.GetString())
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Reads the integer primitives. A value out of range makes ChangeType throw, which becomes
    /// false here: 300 for a byte leaves the field as it was.
    /// </summary>
    private static bool TryInteger(JsonElement v, Type t, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number) return false;
        try
        {
            if (t == typeof(ulong))
            {
                if (!v.TryGetUInt64(out var ul)) return false;
                value = ul;
                return true;
            }
            // A whole number written as 3.0 or 1e3 is refused by TryGetInt64 and comes in through
            // the double, while 2.5 fails the Floor test.
            if (v.TryGetInt64(out var l)) value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            else if (v.TryGetDouble(out var d) && d == Math.Floor(d)) value = Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            else return false;
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    private static bool TryVector(JsonElement v, Type t, object? current, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Object) return false;
        bool colour = t == typeof(Color) || t == typeof(Color32);
        string names = colour ? "rgba" : "xyzw";
        // Starts from the current parts, so {"x":5} over (1,2,3) gives (5,2,3). A list item has no
        // current value and starts from four zeros, alpha included.
        var f = new float[4];
        switch (current)
        {
            case Vector2 a: f[0] = a.X; f[1] = a.Y; break;
            case Vector3 a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; break;
            case Vector4 a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; f[3] = a.W; break;
            case Quaternion a: f[0] = a.X; f[1] = a.Y; f[2] = a.Z; f[3] = a.W; break;
            case Color a: f[0] = a.R; f[1] = a.G; f[2] = a.B; f[3] = a.A; break;
            case Color32 a: f[0] = a.R; f[1] = a.G; f[2] = a.B; f[3] = a.A; break;
        }
        // A part that is missing or does not read as a number keeps its starting value.
        for (int i = 0; i < 4; i++)
            if (v.TryGetProperty(names.AsSpan(i, 1), out var e) && TryDouble(e, out var d)) f[i] = (float)d;
        value = t == typeof(Vector2) ? new Vector2(f[0], f[1])
            : t == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : t == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : t == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
            : t == typeof(Color) ? new Color(f[0], f[1], f[2], f[3])
            : new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), Byte(f[3]));
        return true;
    }

    /// <summary>
    /// Color32 parts are on the 0 to 255 scale. Rounding comes before the clamp and halves go to
    /// the even number: 2.5 gives 2, 300 gives 255 and -4 gives 0.
    /// </summary>
    private static byte Byte(float f) => (byte)Math.Clamp(MathF.Round(f), 0, 255);

    private static object Create(Type t)
    {
        try
        {
            return Activator.CreateInstance(t, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // With no parameterless constructor the object is made without running any, so its
            // field initialisers do not run either and each field starts as zero or null.
            return RuntimeHelpers.GetUninitializedObject(t);
        }
    }

    // ---- Field model ----

    private sealed class RecordModel
    {
        public required FieldInfo[] Fields { get; init; }
        public required Dictionary<string, FieldInfo> ByName { get; init; }
    }

    private static RecordModel Model(Type type) => Models.GetOrAdd(type, static t =>
    {
        var fields = FieldModel.SerializedFields(t).Where(f => !f.IsStatic && IsMapped(f.FieldType, 0)).ToArray();
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // TryAdd keeps the first field of a name, the base class's, where a derived class hides
        // it; Add would throw.
        foreach (var f in fields) byName.TryAdd(f.Name, f);
        return new RecordModel { Fields = fields, ByName = byName };
    });

    /// <summary>
    /// The nesting count covers lists inside lists and allows eight. A class or struct is judged by
    /// its own type without looking into its fields, so a class that refers to itself does not loop
    /// here; its model is built when first reached.
    /// </summary>
    private static bool IsMapped(Type t, int nesting)
    {
        if (t == typeof(string) || t == typeof(bool) || t.IsEnum) return true;
        if (t.IsPrimitive) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32)) return true;
        if (FieldModel.ListElementType(t) is { } et) return nesting < 8 && IsMapped(et, nesting + 1);
        // Nullable, and the types named below, are value types that IsPlainSerializable would
        // accept. Their fields are not public, so they would be written as objects without keys.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return false;
        return FieldModel.IsPlainSerializable(t) && !t.IsPointer && t != typeof(decimal) && t != typeof(DateTime) && t != typeof(Guid);
    }
}
