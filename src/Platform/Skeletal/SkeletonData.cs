/*
 * Models a 2D skeleton in memory and builds that model from JSON. SkeletonData.Parse opens the
 * document and passes its root to SkeletonJson.Read, which fills one SkeletonData in a fixed
 * order: atlas regions, bones, slots, skins, events, animations. The order matters because slots
 * look up bones, skins look up slots and regions, and animations look up bones, slots and events.
 * Names become object references or list indices during the read, so skins and timelines address
 * slots and bones by index, and the lists must keep their order afterwards. An unknown bone, slot
 * or event name stops the read with a FormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform.Skeletal;

public sealed class BoneData
{
    /// <summary>
    /// The index must equal the bone's position in SkeletonData.Bones, since bone timelines are
    /// built with the index alone. The reader guarantees this by passing the list's count just
    /// before adding.
    /// </summary>
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    /// <summary>
    /// Scale starts at 1, not 0, so that a bone built without the JSON reader keeps its size; the
    /// reader uses the same fallback.
    /// </summary>
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Length;
}

public sealed class SlotData
{
    /// <summary>
    /// The index must equal the position in SkeletonData.Slots: it is the slot half of the key in
    /// Skin and the target of slot timelines.
    /// </summary>
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color = Color.White;
    /// <summary>
    /// Null when the JSON gives no attachment; Skin.GetAttachment accepts that null and returns
    /// null in turn.
    /// </summary>
    public string? AttachmentName;
}

public sealed class EventData
{
    public EventData(string name) => Name = name;
    public string Name { get; }
    public int Int;
    public float Float;
    public string? String;
}

/// <summary>An event fired by an animation at a time; its values start as the event data's and may be overridden per key.</summary>
public sealed class Event
{
    /// <summary>
    /// The values are copied here, so an override on one key leaves the shared EventData and other
    /// events untouched. An object initialiser runs after this body, which is how ReadAnimation
    /// applies its overrides.
    /// </summary>
    public Event(float time, EventData data)
    {
        Time = time;
        Data = data;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public float Time { get; }
    public EventData Data { get; }
    public int Int;
    public float Float;
    public string? String;
}

/// <summary>A rectangle of an atlas page, in texture coordinates (origin bottom-left) and pixels.</summary>
public class AtlasRegion
{
    public AtlasRegion(string name, Texture2D? page, RectInt pixels)
    {
        Name = name;
        Page = page;
        Pixels = pixels;
        // Floats keep the divisions below from truncating. Without a page, the region's own far
        // edges stand in for the page size, with a minimum of 1 to avoid dividing by zero. For x =
        // 32 and width 64, a 256-pixel page gives U = 0.125 and U2 = 0.375; no page gives U = 1/3
        // and U2 = 1.
        float w = page?.Width ?? Math.Max(1, pixels.XMax), h = page?.Height ?? Math.Max(1, pixels.YMax);
        U = pixels.X / w;
        V = pixels.Y / h;
        U2 = pixels.XMax / w;
        V2 = pixels.YMax / h;
    }

    public string Name { get; }
    public Texture2D? Page { get; }
    public RectInt Pixels { get; }
    public float U { get; }
    public float V { get; }
    public float U2 { get; }
    public float V2 { get; }
    public int Width => Pixels.Width;
    public int Height => Pixels.Height;
}

public abstract class Attachment
{
    protected Attachment(string name) => Name = name;
    public string Name { get; }
    /// <summary>
    /// Null when the attachment's path matched no atlas region, so code that draws or repacks has
    /// to test it.
    /// </summary>
    public AtlasRegion? Region { get; set; }

    /// <summary>Vertices this attachment adds to the skeleton's mesh.</summary>
    public abstract int VertexCount { get; }

    /// <summary>A copy of this attachment drawing <paramref name="region"/> instead.</summary>
    public abstract Attachment WithRegion(AtlasRegion region);
}

/// <summary>A textured quad placed in its bone's space: centre, rotation (degrees), scale and size in world units.</summary>
public sealed class RegionAttachment : Attachment
{
    public RegionAttachment(string name) : base(name) { }
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Width = 1, Height = 1;
    public Color Color = Color.White;

    /// <summary>
    /// Matches the four corners that GetCorners writes.
    /// </summary>
    public override int VertexCount => 4;

    /// <summary>The corners in bone space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        // Half extents put the quad's centre at X, Y, so the rotation below turns it about its own
        // centre. A negative scale mirrors the corners while their order in the span stays the
        // same.
        float hw = Width * ScaleX / 2, hh = Height * ScaleY / 2;
        float r = Rotation * MathEx.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        ReadOnlySpan<Vector2> local = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        // Rotates first, then moves by X, Y; the span needs room for four corners. With width 2,
        // height 1, 90 degrees and X = Y = 0, the bottom-left corner (-1, -0.5) lands at (0.5,
        // -1).
        for (int i = 0; i < 4; i++)
            corners[i] = new Vector2(X + local[i].X * cos - local[i].Y * sin, Y + local[i].X * sin + local[i].Y * cos);
    }

    /// <summary>
    /// The old width and height are kept, so the new region is stretched over the same quad unless
    /// the caller resizes it afterwards. A placement field added to this class must be copied here
    /// too, or clones lose it.
    /// </summary>
    public override Attachment WithRegion(AtlasRegion region) => new RegionAttachment(Name)
    {
        X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height, Color = Color, Region = region,
    };
}

/// <summary>A textured triangle mesh in its bone's space; UVs are 0..1 across its region. A linked mesh shares its parent's geometry.</summary>
public sealed class MeshAttachment : Attachment
{
    /// <summary>
    /// Checks the geometry once, so code walking the triangles can index both vertices and UVs
    /// without going out of range.
    /// </summary>
    public MeshAttachment(string name, Vector2[] vertices, Vector2[] uvs, int[] triangles) : base(name)
    {
        if (uvs.Length != vertices.Length) throw new FormatException($"The mesh '{name}' has {vertices.Length} vertices but {uvs.Length} UVs.");
        // The cast to uint folds two tests into one: -1 becomes 4294967295 and fails the same
        // comparison as an index that is too large.
        foreach (var t in triangles)
            if ((uint)t >= (uint)vertices.Length) throw new FormatException($"The mesh '{name}' has a triangle index outside its vertices.");
        if (triangles.Length % 3 != 0) throw new FormatException($"The mesh '{name}' has a triangle list that is not a multiple of three.");
        // The arrays are kept by reference, not copied. Linked meshes hold the same ones, so
        // changing an element in place changes the whole family.
        Vertices = vertices;
        UVs = uvs;
        Triangles = triangles;
    }

    public Vector2[] Vertices { get; }
    public Vector2[] UVs { get; }
    public int[] Triangles { get; }
    public Color Color = Color.White;

    /// <summary>The mesh this one was linked from (same geometry, its own region).</summary>
    public MeshAttachment? ParentMesh { get; private init; }

    public override int VertexCount => Vertices.Length;

    public override Attachment WithRegion(AtlasRegion region) => NewLinkedMesh(region);

    /// <summary>
    /// Passes the same arrays to the constructor and copies only the colour. Linking from a linked
    /// mesh points at the root: if B was linked from A, a mesh linked from B gets A as its parent,
    /// so chains never grow deeper than one step.
    /// </summary>
    public MeshAttachment NewLinkedMesh(AtlasRegion region) => new(Name, Vertices, UVs, Triangles)
    {
        Color = Color, Region = region, ParentMesh = ParentMesh ?? this,
    };
}

/// <summary>Attachments by slot and name.</summary>
public sealed class Skin
{
    /// <summary>
    /// Keyed by slot index and name together, so two slots can use the same attachment name. The
    /// name is whatever SetAttachment was given and need not equal Attachment.Name.
    /// </summary>
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public int Count => _attachments.Count;

    /// <summary>
    /// An existing entry under the same slot and name is replaced without an error.
    /// </summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment) => _attachments[(slotIndex, name)] = attachment;

    /// <summary>
    /// Searches this skin only. A miss returns null and does not try SkeletonData.DefaultSkin, so a
    /// caller wanting that fallback must do it itself.
    /// </summary>
    public Attachment? GetAttachment(int slotIndex, string? name) =>
        name != null && _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    /// <summary>
    /// Runs lazily over the live dictionary, so adding an entry while looping makes the enumeration
    /// throw. Copy the result first if the loop has to add to the skin.
    /// </summary>
    public IEnumerable<(int Slot, string Name, Attachment Attachment)> Attachments()
    {
        foreach (var (key, a) in _attachments) yield return (key.Slot, key.Name, a);
    }

    /// <summary>Adds every attachment of <paramref name="other"/>, replacing those under the same slot and name.</summary>
    public void AddAttachments(Skin other)
    {
        // Only references are copied, so both skins then share the same attachment objects and a
        // change to one shows in both.
        foreach (var (key, a) in other._attachments) _attachments[key] = a;
    }
}

/// <summary>The parsed skeleton: bones (parents first), slots in draw order, skins, events and animations.</summary>
public sealed class SkeletonData
{
    public string Name { get; internal set; } = "";
    /// <summary>
    /// A parent comes before its children, so a single forward pass can work out a child from a
    /// finished parent.
    /// </summary>
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    /// <summary>
    /// Stays null unless the JSON has a skin named exactly "default".
    /// </summary>
    public Skin? DefaultSkin { get; internal set; }
    public List<EventData> Events { get; } = new();
    public List<Animation> Animations { get; } = new();

    /// <summary>Whether the atlas pages hold premultiplied colours.</summary>
    public bool PremultipliedAlpha { get; internal set; }

    /// <summary>The atlas pages, the first being the primary one.</summary>
    public List<Texture2D> Pages { get; } = new();

    public BoneData? FindBone(string? name) => name == null ? null : Bones.Find(b => b.Name == name);
    /// <summary>
    /// Returns -1 for both a null name and an unknown one; callers must test for it before using
    /// the index.
    /// </summary>
    public int FindSlotIndex(string? name) => name == null ? -1 : Slots.FindIndex(s => s.Name == name);
    public Skin? FindSkin(string? name) => name == null ? null : Skins.Find(s => s.Name == name);
    public EventData? FindEvent(string? name) => name == null ? null : Events.Find(e => e.Name == name);

    /// <summary>The animation named exactly <paramref name="name"/>, or null.</summary>
    public Animation? FindAnimation(string? name)
    {
        if (name == null) return null;
        foreach (var a in Animations)
            if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// Reads the skeleton JSON. <paramref name="pages"/> are the atlas textures by the page names the
    /// JSON's "atlas" section uses. Throws <see cref="FormatException"/> with what is wrong.
    /// </summary>
    public static SkeletonData Parse(string json, IReadOnlyDictionary<string, Texture2D>? pages = null)
    {
        // JsonException covers broken syntax. InvalidOperationException is what JsonElement throws
        // when a value has the wrong kind, such as GetSingle on a string. Both are rewrapped so
        // that callers need to handle only FormatException for bad content.
        try
        {
            // The document is disposed on return, which makes its elements unusable. Read must
            // therefore copy out what it needs and never store a JsonElement or a lazy query over
            // one in the result.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return SkeletonJson.Read(doc.RootElement, pages);
        }
        catch (JsonException e)
        {
            throw new FormatException("The skeleton JSON is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("The skeleton JSON has a value of the wrong kind: " + e.Message, e);
        }
    }
}

internal static class SkeletonJson
{
    public static SkeletonData Read(JsonElement root, IReadOnlyDictionary<string, Texture2D>? pages)
    {
        var data = new SkeletonData { Name = Str(root, "name") ?? "" };
        // Needed only while reading; afterwards the attachments hold their regions directly.
        var regions = ReadAtlas(root, pages, data);

        foreach (var b in Array(root, "bones"))
        {
            string name = Str(b, "name") ?? throw new FormatException("A bone has no name.");
            // Slots, parents and animations refer to bones by name, so a second bone of the same
            // name would be unreachable through FindBone.
            if (data.FindBone(name) != null) throw new FormatException($"The bone '{name}' is defined twice.");
            string? parentName = Str(b, "parent");
            // Looking only among the bones added so far enforces parents-first order. It also
            // rules out cycles, since a bone cannot name itself or a later bone.
            var parent = parentName == null ? null : data.FindBone(parentName) ?? throw new FormatException($"The bone '{name}' has the parent '{parentName}', which is not defined before it.");
            data.Bones.Add(new BoneData(data.Bones.Count, name, parent)
            {
                X = Num(b, "x"), Y = Num(b, "y"), Rotation = Num(b, "rotation"), ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1), Length = Num(b, "length"),
            });
        }
        // Also reached when "bones" is missing or is not an array, because Array then yields
        // nothing.
        if (data.Bones.Count == 0) throw new FormatException("The skeleton has no bones.");

        foreach (var s in Array(root, "slots"))
        {
            string name = Str(s, "name") ?? throw new FormatException("A slot has no name.");
            string boneName = Str(s, "bone") ?? throw new FormatException($"The slot '{name}' has no bone.");
            var bone = data.FindBone(boneName) ?? throw new FormatException($"The slot '{name}' names the bone '{boneName}', which does not exist.");
            data.Slots.Add(new SlotData(data.Slots.Count, name, bone) { AttachmentName = Str(s, "attachment"), Color = Col(s, "color") });
        }

        foreach (var skin in Array(root, "skins"))
        {
            var made = new Skin(Str(skin, "name") ?? throw new FormatException("A skin has no name."));
            // The nesting is slot name, then attachment name, then the attachment's body. A skin
            // without this section is kept, but empty.
            if (skin.TryGetProperty("attachments", out var slots))
                foreach (var slot in slots.EnumerateObject())
                {
                    int slotIndex = data.FindSlotIndex(slot.Name);
                    if (slotIndex < 0) throw new FormatException($"The skin '{made.Name}' names the slot '{slot.Name}', which does not exist.");
                    // Builds a new attachment per entry, so skins share none after parsing, though
                    // their attachments may share an AtlasRegion.
                    foreach (var a in slot.Value.EnumerateObject()) made.SetAttachment(slotIndex, a.Name, ReadAttachment(a.Name, a.Value, regions));
                }
            data.Skins.Add(made);
            if (made.Name == "default") data.DefaultSkin = made;
        }

        // Must precede the animations, whose event keys look these up. The cast drops a fraction,
        // so an "int" of 2.9 is stored as 2, whereas an override on an animation key is read with
        // GetInt32 and has to be a whole number.
        if (root.TryGetProperty("events", out var events))
            foreach (var e in events.EnumerateObject())
                data.Events.Add(new EventData(e.Name) { Int = (int)Num(e.Value, "int"), Float = Num(e.Value, "float"), String = Str(e.Value, "string") });

        if (root.TryGetProperty("animations", out var animations))
            foreach (var a in animations.EnumerateObject()) data.Animations.Add(ReadAnimation(a.Name, a.Value, data));
        return data;
    }

    private static Dictionary<string, AtlasRegion> ReadAtlas(JsonElement root, IReadOnlyDictionary<string, Texture2D>? pages, SkeletonData data)
    {
        var regions = new Dictionary<string, AtlasRegion>();
        // Without an atlas the skeleton still loads; its attachments simply have no region.
        if (!root.TryGetProperty("atlas", out var atlas)) return regions;
        data.PremultipliedAlpha = atlas.TryGetProperty("premultipliedAlpha", out var pma) && pma.GetBoolean();
        foreach (var page in Array(atlas, "pages"))
        {
            string pageName = Str(page, "name") ?? throw new FormatException("An atlas page has no name.");
            Texture2D? texture = null;
            // A null dictionary means reading without textures: regions are still made, with a
            // null page. Once a dictionary is given, it has to contain every page the atlas names.
            if (pages != null && !pages.TryGetValue(pageName, out texture)) throw new FormatException($"The atlas page '{pageName}' has no texture.");
            if (texture != null) data.Pages.Add(texture);
            // The page was already added above, so one without regions still takes its place in
            // Pages.
            if (!page.TryGetProperty("regions", out var list)) continue;
            foreach (var r in list.EnumerateObject())
            {
                // The casts cut fractions before the size check, so a width of 0.5 becomes 0 and
                // is rejected.
                var rect = new RectInt((int)Num(r.Value, "x"), (int)Num(r.Value, "y"), (int)Num(r.Value, "w"), (int)Num(r.Value, "h"));
                if (rect.Width <= 0 || rect.Height <= 0) throw new FormatException($"The atlas region '{r.Name}' has no size.");
                // Can only be checked against a real texture. An edge exactly on the page border
                // passes: x = 192 with width 64 fits a 256-pixel page.
                if (texture != null && (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height))
                    throw new FormatException($"The atlas region '{r.Name}' lies outside its page.");
                // One table serves all pages, so a region name repeated on a later page replaces
                // the earlier one.
                regions[r.Name] = new AtlasRegion(r.Name, texture, rect);
            }
        }
        return regions;
    }

    private static Attachment ReadAttachment(string name, JsonElement a, Dictionary<string, AtlasRegion> regions)
    {
        string type = Str(a, "type") ?? "region";
        // The path lets an attachment use a region of another name, for instance when several
        // skins fill the same attachment name with different images.
        string path = Str(a, "path") ?? name;
        // A path that matches nothing is not an error; the attachment is made with a null Region.
        regions.TryGetValue(path, out var region);
        switch (type)
        {
            case "region":
                return new RegionAttachment(name)
                {
                    X = Num(a, "x"), Y = Num(a, "y"), Rotation = Num(a, "rotation"), ScaleX = Num(a, "scaleX", 1), ScaleY = Num(a, "scaleY", 1),
                    Width = Num(a, "width", 1), Height = Num(a, "height", 1), Color = Col(a, "color"), Region = region,
                };
            case "mesh":
                var vertices = Pairs(a, "vertices", name);
                var uvs = Pairs(a, "uvs", name);
                // Range and count are checked by the MeshAttachment constructor, as is the match
                // between vertices and UVs.
                var triangles = Array(a, "triangles").Select(t => t.GetInt32()).ToArray();
                return new MeshAttachment(name, vertices, uvs, triangles) { Color = Col(a, "color"), Region = region };
            default:
                throw new FormatException($"The attachment '{name}' has the unknown type '{type}'.");
        }
    }

    private static Animation ReadAnimation(string name, JsonElement a, SkeletonData data)
    {
        var timelines = new List<Timeline>();
        float duration = 0;
        // Takes the last key as the latest, which holds only for sorted times; hence CheckOrder
        // runs before each call. An empty track adds nothing.
        void Track(float[] times) { if (times.Length > 0) duration = Math.Max(duration, times[^1]); }

        if (a.TryGetProperty("bones", out var bones))
            foreach (var b in bones.EnumerateObject())
            {
                var bone = data.FindBone(b.Name) ?? throw new FormatException($"The animation '{name}' names the bone '{b.Name}', which does not exist.");
                foreach (var kind in b.Value.EnumerateObject())
                {
                    // Made into an array because the keys are walked twice, once for times and
                    // once for values.
                    var keys = kind.Value.EnumerateArray().ToArray();
                    var times = keys.Select(k => Num(k, "time")).ToArray();
                    CheckOrder(times, name);
                    Track(times);
                    // The three kinds share one Vector2 value type: rotate puts its angle in X and
                    // leaves Y at 0. A missing scale component falls back to 1, a missing
                    // translation to 0.
                    timelines.Add(kind.Name switch
                    {
                        "rotate" => new BoneTimeline(bone.Index, BoneProperty.Rotate, times, keys.Select(k => new Vector2(Num(k, "angle"), 0)).ToArray()),
                        "translate" => new BoneTimeline(bone.Index, BoneProperty.Translate, times, keys.Select(k => new Vector2(Num(k, "x"), Num(k, "y"))).ToArray()),
                        "scale" => new BoneTimeline(bone.Index, BoneProperty.Scale, times, keys.Select(k => new Vector2(Num(k, "x", 1), Num(k, "y", 1))).ToArray()),
                        _ => throw new FormatException($"The animation '{name}' has the unknown bone timeline '{kind.Name}'."),
                    });
                }
            }
        if (a.TryGetProperty("slots", out var slots))
            foreach (var s in slots.EnumerateObject())
            {
                int slot = data.FindSlotIndex(s.Name);
                if (slot < 0) throw new FormatException($"The animation '{name}' names the slot '{s.Name}', which does not exist.");
                foreach (var kind in s.Value.EnumerateObject())
                {
                    var keys = kind.Value.EnumerateArray().ToArray();
                    var times = keys.Select(k => Num(k, "time")).ToArray();
                    CheckOrder(times, name);
                    Track(times);
                    // An attachment key without a name string stores null in its timeline; a
                    // colour key without a colour stores white.
                    timelines.Add(kind.Name switch
                    {
                        "attachment" => new AttachmentTimeline(slot, times, keys.Select(k => Str(k, "name")).ToArray()),
                        "color" => new ColorTimeline(slot, times, keys.Select(k => Col(k, "color")).ToArray()),
                        _ => throw new FormatException($"The animation '{name}' has the unknown slot timeline '{kind.Name}'."),
                    });
                }
            }
        if (a.TryGetProperty("events", out var events))
        {
            var keys = events.EnumerateArray().ToArray();
            var fired = new Event[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                string eventName = Str(keys[i], "name") ?? throw new FormatException($"An event key of '{name}' has no name.");
                var ed = data.FindEvent(eventName) ?? throw new FormatException($"The animation '{name}' fires the event '{eventName}', which is not defined.");
                // Starts from the event's defaults and replaces what the key supplies. A null
                // "string" keeps the default, while an empty one overrides it.
                fired[i] = new Event(Num(keys[i], "time"), ed)
                {
                    Int = keys[i].TryGetProperty("int", out var iv) ? iv.GetInt32() : ed.Int,
                    Float = keys[i].TryGetProperty("float", out var fv) ? fv.GetSingle() : ed.Float,
                    String = Str(keys[i], "string") ?? ed.String,
                };
            }
            var times = fired.Select(e => e.Time).ToArray();
            CheckOrder(times, name);
            Track(times);
            timelines.Add(new EventTimeline(fired));
        }
        // The stated duration can lengthen the animation but not cut off keys: with a last key at
        // 1.5, a duration of 2 gives 2 and a duration of 1 gives 1.5.
        if (a.TryGetProperty("duration", out var d)) duration = Math.Max(duration, d.GetSingle());
        return new Animation(name, timelines.ToArray(), duration);
    }

    private static void CheckOrder(float[] times, string animation)
    {
        // Equal neighbours are allowed, so 0, 0.5, 0.5 passes while 0, 0.5, 0.4 throws. NaN needs
        // its own test because it compares false with everything.
        for (int i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
                throw new FormatException($"The animation '{animation}' has keys out of time order.");
    }

    /// <summary>
    /// A missing property and one that is not an array both read as empty, so callers that require
    /// entries must check for themselves.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// A value of another kind, such as a number, counts as missing and gives null; Num, by
    /// contrast, throws in that case.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback = 0)
    {
        // The fallback applies only when the property is absent. A JSON null or a string is
        // present, so GetSingle throws and Parse reports it.
        if (!e.TryGetProperty(name, out var v)) return fallback;
        float f = v.GetSingle();
        // Catches numbers too large for a float: 1e40 reads as infinity.
        if (!float.IsFinite(f)) throw new FormatException($"The value '{name}' is not a finite number.");
        return f;
    }

    private static Vector2[] Pairs(JsonElement e, string name, string owner)
    {
        var flat = Array(e, name).Select(v => v.GetSingle()).ToArray();
        // The list is flat, x then y, so [1, 2, 3, 4] becomes (1, 2) and (3, 4), and an odd count
        // would leave half a pair. A missing list gives an empty array.
        if (flat.Length % 2 != 0) throw new FormatException($"The mesh '{owner}' has an odd number of '{name}' values.");
        var pairs = new Vector2[flat.Length / 2];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
        return pairs;
    }

    /// <summary>"rrggbbaa" (or "rrggbb") hex; white when missing.</summary>
    private static Color Col(JsonElement e, string name)
    {
        var text = Str(e, name);
        if (text == null) return Color.White;
        // The length is tested separately because TryParse would also accept shorter hex, whose
        // channels would then fall in the wrong bytes.
        if ((text.Length != 6 && text.Length != 8) || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"The colour '{text}' is not rrggbbaa hex.");
        // Moves rgb up one byte and fills in full alpha, so both forms share the unpacking below:
        // ff8000 becomes ff8000ff, which gives about (1, 0.502, 0, 1).
        if (text.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
