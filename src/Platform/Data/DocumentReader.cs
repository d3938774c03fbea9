/*
 * Turns JSON documents into detached object trees or data assets, by registered type names and
 * reflection over fields. ReadObjects creates objects, components and children in document order,
 * noting text ids in _ids; FillFields converts simple values at once and puts those that may hold
 * references in _deferred. ResolveDeferred sets these when everything is built, so a reference may
 * point forward in the document. Convert is the single path from a JSON value to a typed one and
 * calls itself for lists and nested objects. Its mismatches are thrown, and SetField turns them
 * into logged errors.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Builds objects from editor-made JSON documents. A template or scene document holds
/// <c>{"objects": [ ... ]}</c>; each object has <c>name</c>, optional <c>id</c>, <c>active</c>,
/// <c>layer</c> (a layer name), <c>position</c>, <c>rotation</c> (Euler degrees), <c>scale</c>,
/// <c>components</c> and <c>children</c>. A component is <c>{"type": "RegisteredName", "id": ..,
/// "enabled": .., field: value, ...}</c> (a number as the component's <c>id</c> sets its field "id"). A value <c>{"ref": "id"}</c> points at an object or component
/// of the same document, <c>{"asset": "path"}</c> at an asset found through the asset lookup.
/// Fields that the document does not set keep their code defaults.
/// </summary>
public sealed class DocumentReader
{
    private readonly AssetLookup _assets;
    private readonly string _documentName;
    /// <summary>
    /// Ids belong to the reader, not to one object, so they must be unique over the whole document.
    /// Case counts.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Values that wait until all ids are known; emptied by ResolveDeferred.
    /// </summary>
    private readonly List<(object Target, FieldInfo Field, JsonElement Value)> _deferred = new();

    public DocumentReader(AssetLookup assets, string documentName)
    {
        _assets = assets;
        _documentName = documentName;
    }

    /// <summary>Builds the root objects of a document, detached from any scene.</summary>
    public List<GameObject> ReadObjects(string json)
    {
        var roots = new List<GameObject>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A missing or wrongly typed "objects" logs an error and gives an empty list, whereas text
        // that is not valid JSON throws from Parse.
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"{_documentName}: a document needs an \"objects\" array.");
            return roots;
        }
        foreach (var o in objects.EnumerateArray())
        {
            var go = ReadObject(o, null);
            if (go != null) roots.Add(go);
        }
        // Must follow the loop over all roots, since the first root may refer to an id in the last
        // one.
        ResolveDeferred();
        return roots;
    }

    /// <summary>Builds a data asset from <c>{"type": "RegisteredName", field: value, ...}</c>.</summary>
    public ScriptableObject? ReadAsset(string json, Type expected)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var typeName = root.TryGetProperty("type", out var tn) ? tn.GetString() : null;
        var type = typeName == null ? null : TypeRegistry.Find(typeName);
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type))
        {
            Debug.LogError($"{_documentName}: '{typeName}' is not a registered data-asset type.");
            return null;
        }
        // The type named in the document may be a subclass of the expected one, but not a base or
        // an unrelated type.
        if (!expected.IsAssignableFrom(type))
        {
            Debug.LogError($"{_documentName}: the asset is a {type.Name}, not a {expected.Name}.");
            return null;
        }
        var asset = (ScriptableObject)Activator.CreateInstance(type)!;
        FillFields(asset, root, static n => n == "type");
        // Asset reading records no ids, so deferred values here are mainly plain classes and lists
        // of assets rather than "ref" targets.
        ResolveDeferred();
        // Called last, so the asset sees its fields filled.
        asset.OnAfterLoad();
        return asset;
    }

    /// <summary>Fills the fields of an existing object (used for engine-made assets such as materials).</summary>
    public void Fill(object target, JsonElement element, Func<string, bool> skip)
    {
        // The skip test names the keys the caller handles itself; without it they would be logged
        // as unknown fields.
        FillFields(target, element, skip);
        ResolveDeferred();
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. A child is tied to the tree through its
    /// parent's transform, so the return value matters only for roots.
    /// </summary>
    private GameObject? ReadObject(JsonElement o, GameObject? parent)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"{_documentName}: an object entry must be a JSON object.");
            return null;
        }
        var go = new GameObject(Str(o, "name") ?? "GameObject", (Scene?)null);
        if (o.TryGetProperty("id", out var id)) Remember(id.GetString(), go);
        if (o.TryGetProperty("layer", out var layer))
        {
            // A layer may be given as a number or a name. A negative result is logged and the
            // object keeps its default layer.
            int l = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : LayerMask.NameToLayer(layer.GetString());
            if (l < 0) Debug.LogError($"{_documentName}: unknown layer '{layer}' on {go.Name}.");
            else go.Layer = l;
        }
        var t = go.Transform;
        // The pose is converted outside SetField, so a malformed position, rotation or scale is
        // not logged and skipped like a field but throws out of ReadObjects.
        if (o.TryGetProperty("position", out var p)) t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), go.Name)!;
        if (o.TryGetProperty("rotation", out var r)) t.LocalRotation = (Quaternion)Convert(r, typeof(Quaternion), go.Name)!;
        if (o.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), go.Name)!;
        if (parent != null) parent.Transform.AddChildInternal(t);
        // Only a literal false switches the object off; a missing key or another value leaves it
        // active.
        if (o.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActive(false);

        if (o.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray()) ReadComponent(c, go);
        }
        if (o.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray()) ReadObject(c, go);
        }
        return go;
    }

    private void ReadComponent(JsonElement c, GameObject go)
    {
        var typeName = Str(c, "type");
        var type = typeName == null ? null : TypeRegistry.Find(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
        {
            Debug.LogError($"{_documentName}: '{typeName}' on {go.Name} is not a registered component type.");
            return;
        }
        var comp = (Component)Activator.CreateInstance(type)!;
        // Attached and listed before its fields are filled, so the component already belongs to
        // its object when values are set.
        comp.Attach(go);
        go.ComponentList.Add(comp);
        // A text id names the component in the document; a number is the value of the component's own field "id".
        bool documentId = c.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String;
        if (documentId) Remember(id.GetString(), comp);
        // Set through the property here, and therefore left out of the field pass below. On a
        // component that is not a Behaviour the key is passed over without a message.
        if (comp is Behaviour b && c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b.Enabled = false;
        // With "id": "door" the key was used up as a document id and is skipped; with "id": 7 it
        // is passed on and fills the component's own field.
        FillFields(comp, c, documentId ? static n => n is "type" or "id" or "enabled" : static n => n is "type" or "enabled");
    }

    private void Remember(string? id, EngineObject obj)
    {
        if (string.IsNullOrEmpty(id)) return;
        // The first holder keeps the id, and references resolve to it; the second is only
        // reported.
        if (!_ids.TryAdd(id, obj)) Debug.LogError($"{_documentName}: the id '{id}' is used twice.");
    }

    private void FillFields(object target, JsonElement element, Func<string, bool> skip)
    {
        var type = target.GetType();
        foreach (var prop in element.EnumerateObject())
        {
            if (skip(prop.Name)) continue;
            // A field is looked up first, a writable property is tried only on widgets, and a key
            // that matches neither is logged while the rest of the element is still read.
            var field = FieldModel.FindSerialized(type, prop.Name);
            if (field == null && target is Widgets.Widget && type.GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true } property)
            {
                // Widget state behind a property (a toggle's on state, a field's text) is set through it.
                try { property.SetValue(target, Convert(prop.Value, property.PropertyType, property.Name)); }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or OverflowException)
                {
                    Debug.LogError($"{_documentName}: bad value for {type.Name}.{property.Name}: {e.Message}");
                }
                continue;
            }
            if (field == null)
            {
                Debug.LogError($"{_documentName}: {type.Name} has no editor-set field '{prop.Name}'.");
                continue;
            }
            if (NeedsReferences(field.FieldType, prop.Value))
            {
                // The clone has its own data, so the stored value does not depend on the
                // JsonDocument staying open.
                _deferred.Add((target, field, prop.Value.Clone()));
                continue;
            }
            SetField(target, field, prop.Value);
        }
    }

    /// <summary>
    /// A value that does not fit is logged and the field keeps what it had, usually its code
    /// default. Other kinds of exception pass through to the caller.
    /// </summary>
    private void SetField(object target, FieldInfo field, JsonElement value)
    {
        try
        {
            field.SetValue(target, Convert(value, field.FieldType, field.Name));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or OverflowException)
        {
            Debug.LogError($"{_documentName}: bad value for {field.DeclaringType?.Name}.{field.Name}: {e.Message}");
        }
    }

    private void ResolveDeferred()
    {
        // SetField converts and assigns but never adds to _deferred, so the list does not change
        // during the walk.
        foreach (var (target, field, value) in _deferred) SetField(target, field, value);
        _deferred.Clear();
    }

    /// <summary>
    /// Decides what must wait for ids: a direct "ref", a list of engine objects, or a plain class,
    /// which is put off without looking inside because it may hold a reference at some depth.
    /// </summary>
    private static bool NeedsReferences(Type t, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)) return true;
        if (v.ValueKind == JsonValueKind.Array && FieldModel.ListElementType(t) is { } et && typeof(EngineObject).IsAssignableFrom(et)) return true;
        return !t.IsValueType && FieldModel.IsPlainSerializable(t);
    }

    private static int[] Ints(JsonElement v, int count, string context)
    {
        // The count must match exactly: for a count of 2, [1, 2, 3] is refused, and so is [1, 2.5]
        // because of its fraction.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"{context}: expected an array of {count} integers");
        var result = new int[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out result[i])) throw new FormatException($"{context}: '{e.GetRawText()}' is not an integer");
            i++;
        }
        return result;
    }

    /// <summary>Converts a JSON value to a field type; throws <see cref="FormatException"/> on a mismatch.</summary>
    public object? Convert(JsonElement v, Type t, string context)
    {
        // An explicit null is a value: it sets a value type to its zero form and anything else to
        // null, where leaving the key out keeps the code default.
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        // A string field takes any JSON value; what is not a string is stored as its raw text, so
        // 12 becomes "12".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        // Must come before the IsPrimitive test, because bool is a primitive too and ToNumber
        // would refuse it.
        if (t == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException($"{context}: expected true or false") };
        if (t.IsEnum) return ToEnum(v, t);
        if (t.IsPrimitive) return ToNumber(v, t);
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        // Two numbers are enough, with z set to 0: [1, 2] gives (1, 2, 0).
        if (t == typeof(Vector3)) { var f = Floats(v, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Integer vectors as [x, y] / [x, y, z]; the object form {"X": …} is read as any other struct.
        if (t == typeof(Vector2Int) && v.ValueKind == JsonValueKind.Array) { var n = Ints(v, 2, context); return new Vector2Int(n[0], n[1]); }
        if (t == typeof(Vector3Int) && v.ValueKind == JsonValueKind.Array) { var n = Ints(v, 3, context); return new Vector3Int(n[0], n[1], n[2]); }
        // Only text is taken as Base64. An array of numbers for the same field falls through to
        // the list branch below.
        if (t == typeof(byte[]) && v.ValueKind == JsonValueKind.String)
        {
            // Large grids are stored as Base64 text, not as number arrays.
            try { return System.Convert.FromBase64String(v.GetString()!); }
            catch (FormatException) { throw new FormatException($"{context}: the text is not Base64"); }
        }
        if (t == typeof(Quaternion))
        {
            var f = Floats(v, 3, 4);
            // The number of values picks the meaning: three are Euler angles in degrees, four are
            // the quaternion's x, y, z, w.
            return f.Length == 3 ? MathEx.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            Color c;
            if (v.ValueKind == JsonValueKind.String)
            {
                if (!Color.TryParseHtml(v.GetString(), out c)) throw new FormatException($"{context}: '{v.GetString()}' is not a colour");
            }
            else
            {
                var f = Floats(v, 3, 4);
                // Three numbers give full opacity. A Color32 is also read through Color, so its
                // numbers use Color's scale.
                c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            return t == typeof(Color) ? c : c.ToColor32();
        }
        if (typeof(EngineObject).IsAssignableFrom(t)) return ToReference(v, t, context);
        if (FieldModel.ListElementType(t) is { } et)
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{context}: expected an array");
            var items = new List<object?>();
            // One bad item throws and so rejects the whole list, not just that item.
            foreach (var item in v.EnumerateArray()) items.Add(Convert(item, et, context));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (FieldModel.IsPlainSerializable(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"{context}: expected an object for {t.Name}");
            // Held as object, so a struct stays in one box and the reflection calls below all
            // write into it.
            object target = Activator.CreateInstance(t)!;
            foreach (var prop in v.EnumerateObject())
            {
                var f = FieldModel.FindSerialized(t, prop.Name);
                // The context grows with depth, so a bad flag "alive" inside the field "stats" is
                // reported as "stats.alive: expected true or false".
                if (f != null) { f.SetValue(target, Convert(prop.Value, f.FieldType, context + "." + prop.Name)); continue; }
                var p = t.GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                if (p is { CanWrite: true }) { p.SetValue(target, Convert(prop.Value, p.PropertyType, context + "." + prop.Name)); continue; }
                Debug.LogError($"{_documentName}: {t.Name} has no field '{prop.Name}'.");
            }
            return target;
        }
        throw new FormatException($"{context}: values of type {t.Name} cannot be set from data");
    }

    private object? ToReference(JsonElement v, Type t, string context)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            var id = r.GetString() ?? "";
            if (!_ids.TryGetValue(id, out var obj)) throw new FormatException($"{context}: no object or component with id '{id}'");
            if (t.IsInstanceOfType(obj)) return obj;
            // A reference need not name the exact type. From the GameObject, or the owner of the
            // named component, the wanted Transform, component or GameObject is looked up.
            var go = obj as GameObject ?? (obj as Component)?.GameObject;
            if (go != null && t == typeof(Transform)) return go.Transform;
            if (go != null && typeof(Component).IsAssignableFrom(t) && go.GetComponent(t) is { } comp) return comp;
            if (t == typeof(GameObject) && obj is Component c) return c.GameObject;
            throw new FormatException($"{context}: '{id}' is not a {t.Name}");
        }
        // A bare string is read as an asset path, just like the {"asset": path} form.
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) ? a.GetString() : null;
        if (path != null)
        {
            var asset = _assets.Load(path, t);
            // A missing asset is logged and null is returned, so the field is set to null; an
            // unknown id throws instead, and the field keeps its value.
            if (asset == null) Debug.LogError($"{_documentName}: {context} names the asset '{path}', which was not found as a {t.Name}.");
            return asset;
        }
        throw new FormatException($"{context}: expected {{\"ref\": id}} or {{\"asset\": path}}");
    }

    private static object ToEnum(JsonElement v, Type t)
    {
        // A number is taken as the underlying value without checking that the enum defines it.
        // Names must match in case.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt64());
        var s = v.GetString();
        if (s != null && Enum.TryParse(t, s, ignoreCase: false, out var e)) return e!;
        throw new FormatException($"'{s}' is not a value of {t.Name}");
    }

    private static object ToNumber(JsonElement v, Type t)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number for {t.Name}");
        // The getters throw FormatException when the number does not fit the type, such as 300 for
        // a byte. A char is written as its code, so 65 gives 'A'.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => (object)v.GetInt32(),
            TypeCode.Int64 => (object)v.GetInt64(),
            TypeCode.Single => (object)v.GetSingle(),
            TypeCode.Double => (object)v.GetDouble(),
            TypeCode.Byte => (object)v.GetByte(),
            TypeCode.SByte => (object)v.GetSByte(),
            TypeCode.Int16 => (object)v.GetInt16(),
            TypeCode.UInt16 => (object)v.GetUInt16(),
            TypeCode.UInt32 => (object)v.GetUInt32(),
            TypeCode.UInt64 => (object)v.GetUInt64(),
            TypeCode.Char => (object)(char)v.GetUInt16(),
            _ => throw new FormatException($"unsupported number type {t.Name}"),
        };
    }

    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // The object form is collected in this fixed order, whatever the order of keys in the
            // document.
            var names = new[] { "x", "y", "z", "w" };
            var list = new List<float>();
            foreach (var n in names)
                if (v.TryGetProperty(n, out var e)) list.Add(e.GetSingle());
            if (list.Count < min) throw new FormatException($"expected at least {min} components");
            return list.ToArray();
        }
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        var f = new List<float>();
        foreach (var e in v.EnumerateArray()) f.Add(e.GetSingle());
        // With limits of 3 and 4, as for a colour, [1, 0] is refused and [1, 0, 0] is accepted.
        if (f.Count < min || f.Count > max) throw new FormatException($"expected {min} to {max} numbers, got {f.Count}");
        return f.ToArray();
    }

    /// <summary>
    /// A key that is present but not text counts as missing, so an object with "name": 5 falls back
    /// to the default name.
    /// </summary>
    private static string? Str(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
