/*
 * Keeps a process-wide table from type names to the component and data-asset classes that data may
 * create, and defines the base class for data assets and the text asset. The table is filled with
 * the built-in types before its first use; further types go through the same checks and the same
 * lock, and lookups then read it by name or by type. A text asset stands apart from that table: it
 * holds bytes and turns them into a string on first request.
 */
namespace Platform;

/// <summary>Marks a non-public field as editor-set: filled from data and copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// The component and data-asset types that data may create, by name. Data never names a .NET
/// type: a name that was not registered here is an error.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Runs before the first use of the class, so built-in names are taken before a caller can add
    /// its own. Keys are simple type names without namespace: Widgets.Button is stored as "Button".
    /// </summary>
    static TypeRegistry()
    {
        Register<MeshFilter>();
        Register<MeshRenderer>();
        Register<Camera>();
        Register<Light>();
        Register<PostProcessVolume>();
        Register<PostProcessProfile>();
        Register<TextMesh>();
        Register<BoxCollider>();
        Register<SphereCollider>();
        Register<PlaneCollider>();
        Register<CapsuleCollider>();
        Register<Rigidbody>();
        Register<Pathfinder>();
        Register<Seeker>();
        Register<AIPath>();
        Register<Animator>();
        Register<VirtualCamera>();
        Register<Gestures.TapGesture>();
        Register<Gestures.LongPressGesture>();
        Register<Gestures.ReleaseGesture>();
        Register<Gestures.TransformGesture>();
        Register<Gestures.Transformer>();
        Register<AudioSource>();
        Register<AudioListener>();
        Register<SpriteRenderer>();
        Register<LineRenderer>();
        Register<AnimatorControllerAsset>();
        Register<Timeline.TimelineDirector>();
        Register<Timeline.TimelineAsset>();
        Register<Skeletal.SkeletonAnimation>();
        Register<Skeletal.SkeletonDataAsset>();
        Register<Story.StoryRunner>();
        Register<PostProcessLayer>();
        Register<Tilemap>();
        Register<TilemapCollider>();
        Register<TileSet>();
        Register<Widgets.WidgetCanvas>();
        Register<Widgets.Widget>();
        Register<Widgets.Image>();
        Register<Widgets.Text>();
        Register<Widgets.Button>();
        Register<Widgets.Toggle>();
        Register<Widgets.InputField>();
        Register<Widgets.Dropdown>();
        Register<Widgets.VerticalLayoutGroup>();
        Register<Widgets.ScrollRect>();
    }

    public static void Register<T>(string? name = null) where T : EngineObject => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The generic overload only demands an EngineObject, so this check does the rest:
        // TextAsset compiles there but is rejected here.
        if (type.IsAbstract || (!typeof(Component).IsAssignableFrom(type) && !typeof(ScriptableObject).IsAssignableFrom(type)))
            throw new ArgumentException($"{type.Name} is not a concrete component or data-asset type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("The transform is part of every object.", nameof(type));
        // GetConstructor with no binding flags sees public constructors only, so a private one
        // does not count.
        if (type.GetConstructor(Type.EmptyTypes) == null) throw new ArgumentException($"{type.Name} needs a constructor without arguments.", nameof(type));
        lock (Gate)
        {
            var key = name ?? type.Name;
            // Repeating the same name and type is harmless, while a second type under a taken name
            // throws. One type may hold several names.
            if (ByName.TryGetValue(key, out var existing) && existing != type)
                throw new InvalidOperationException($"The type name '{key}' is already registered for {existing.FullName}.");
            ByName[key] = type;
        }
    }

    /// <summary>
    /// Matching is case-sensitive. An unknown name gives null, so the caller has to raise the
    /// error.
    /// </summary>
    public static Type? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>
    /// Matches the exact type, not its base classes, by scanning the whole table.
    /// </summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate) return ByName.ContainsValue(type);
    }
}

/// <summary>Base of editor-made data assets (names end in Asset or Setting).</summary>
public abstract class ScriptableObject : EngineObject
{
    public static T CreateInstance<T>() where T : ScriptableObject, new() => new T();

    /// <summary>Runs once the asset's fields have been read from data; assets check their values here.</summary>
    protected internal virtual void OnAfterLoad() { }
}

/// <summary>A text or binary asset; <see cref="Text"/> decodes the bytes as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes;
        Name = name;
    }

    /// <summary>
    /// Keeps the given string, so Text returns it without decoding the bytes.
    /// </summary>
    public TextAsset(string text, string name = "") : this(System.Text.Encoding.UTF8.GetBytes(text), name) => _text = text;

    public byte[] Bytes { get; }

    /// <summary>
    /// Decoded once and cached; later changes to the byte array do not show.
    /// </summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        // Skips a UTF-8 byte order mark, which GetString would keep as a character: EF BB BF 41
        // starts at 3 and yields "A".
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => Text;
}
