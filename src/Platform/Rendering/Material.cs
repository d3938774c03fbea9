using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Render queue values; higher draws later. From <see cref="Transparent"/> on, alpha blends.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A shader is a name the backend maps to a GPU program; properties are looked up by id. Content
/// shaders (<see cref="ShaderSource"/>) are found by name in the built-in resources
/// (<c>Shaders/&lt;name&gt;.shader</c>) or in an open bundle, and carry their declared uniforms and
/// render state; other names are left to the backend.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> IdNames = new();
    private static int _nextId;

    private Shader(string name) => Name = name;

    /// <summary>Default draw order of materials made with this shader.</summary>
    public int RenderQueue { get; set; } = Platform.RenderQueue.Geometry;

    /// <summary>The content source, when the shader came from a shader file.</summary>
    public ShaderSource? Source { get; private set; }

    /// <summary>Bumped whenever the source is replaced.</summary>
    public int SourceVersion { get; private set; }

    /// <summary>The uniforms the shader declares; empty for a shader without a known source.</summary>
    public UniformDecl[] Uniforms => Source?.Uniforms ?? Array.Empty<UniformDecl>();

    public ShaderBlend Blend => Source?.Blend ?? ShaderBlend.Off;
    public bool ZTest => Source?.ZTest ?? true;
    public bool ZWrite => Source?.ZWrite ?? true;
    public ShaderCull Cull => Source?.Cull ?? ShaderCull.Back;

    /// <summary>The value of one of the shader's tags; false when the shader does not declare it.</summary>
    public bool TryGetTag(string tag, out string value)
    {
        value = "";
        return Source is { } s && s.Tags.TryGetValue(tag, out value!);
    }

    /// <summary>
    /// The shader of this name. Every name is valid: a content shader is looked up in the current
    /// engine's resources and bundles until found; the backend decides how to draw the others.
    /// </summary>
    public static Shader Find(string name)
    {
        var shader = ByName.GetOrAdd(name, static n => new Shader(n));
        if (shader.Source == null && Engine.Current is { } engine && !string.IsNullOrEmpty(name))
            engine.Assets.Load(Folder + name, typeof(Shader));
        return shader;
    }

    /// <summary>Adds or replaces the content source of a shader name (its queue follows the header).</summary>
    public static Shader Define(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var shader = ByName.GetOrAdd(source.Name, static n => new Shader(n));
        shader.Source = source;
        shader.RenderQueue = source.Queue;
        shader.SourceVersion++;
        return shader;
    }

    /// <summary>The folder of content shaders among the resources and in bundles.</summary>
    internal const string Folder = "Shaders/";

    /// <summary>The shader name of a content path: the path without the shaders' folder in front.</summary>
    internal static string NameOfPath(string path) => path.StartsWith(Folder, StringComparison.Ordinal) ? path[Folder.Length..] : path;

    /// <summary>Reads a shader file and defines it; null (logged) when malformed.</summary>
    public static Shader? FromText(string text, string fallbackName) =>
        ShaderSource.Parse(text, fallbackName) is { } src ? Define(src) : null;

    public static int PropertyToID(string name) => Ids.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref _nextId);
        IdNames[id] = n;
        return id;
    });

    public static string PropertyName(int id) => IdNames.TryGetValue(id, out var n) ? n : "";

    // Global values every material falls back to. A plain dictionary under a lock: updating a
    // concurrent dictionary's value allocates a node per write, and tints write globals every frame.
    private static readonly object GlobalsGate = new();
    private static readonly Dictionary<int, Vector4> GlobalVectors = new();
    private static readonly Dictionary<int, float> GlobalFloats = new();

    private static int _globalsVersion;

    /// <summary>Bumped by every change of a global value, so cached uniform uploads know to refresh.</summary>
    public static int GlobalsVersion => Volatile.Read(ref _globalsVersion);

    public static void SetGlobalColor(string name, Color c) => SetGlobalVector(PropertyToID(name), c.ToVector4());
    public static void SetGlobalColor(int id, Color c) => SetGlobalVector(id, c.ToVector4());
    public static void SetGlobalVector(string name, Vector4 v) => SetGlobalVector(PropertyToID(name), v);
    public static void SetGlobalFloat(string name, float f) => SetGlobalFloat(PropertyToID(name), f);

    public static void SetGlobalVector(int id, Vector4 v)
    {
        lock (GlobalsGate) GlobalVectors[id] = v;
        Interlocked.Increment(ref _globalsVersion);
    }

    public static void SetGlobalFloat(int id, float f)
    {
        lock (GlobalsGate) GlobalFloats[id] = f;
        Interlocked.Increment(ref _globalsVersion);
    }
    public static Color GetGlobalColor(string name) => TryGetGlobalVector(PropertyToID(name), out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;
    public static float GetGlobalFloat(string name) => TryGetGlobalFloat(PropertyToID(name), out var f) ? f : 0f;

    public static bool TryGetGlobalFloat(int id, out float f)
    {
        lock (GlobalsGate) return GlobalFloats.TryGetValue(id, out f);
    }

    public static bool TryGetGlobalVector(int id, out Vector4 v)
    {
        lock (GlobalsGate) return GlobalVectors.TryGetValue(id, out v);
    }

    internal static void ClearGlobals()
    {
        lock (GlobalsGate)
        {
            GlobalVectors.Clear();
            GlobalFloats.Clear();
        }
        Interlocked.Increment(ref _globalsVersion);
    }
}

/// <summary>A shader and its property values. Colours are stored as vectors and may exceed 1.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private int? _renderQueue;

    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");

    /// <summary>"_MainTex_ST": scale (xy) and offset (zw) of the main texture, (1, 1, 0, 0) until set.</summary>
    public Vector4 MainTextureScaleOffset => _vectors.TryGetValue(MainTexStId, out var v) ? v : new Vector4(1, 1, 0, 0);

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Shader Shader { get; set; }

    /// <summary>Bumped by every property change.</summary>
    public int Version { get; private set; }

    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set { _renderQueue = value; Version++; }
    }

    /// <summary>Alpha blending is on from the transparent queue up.</summary>
    public bool IsTransparent => RenderQueue >= Platform.RenderQueue.Transparent;

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public Vector2 mainTextureScale
    {
        get { var st = MainTextureScaleOffset; return new Vector2(st.X, st.Y); }
        set { var st = MainTextureScaleOffset; SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 mainTextureOffset
    {
        get { var st = MainTextureScaleOffset; return new Vector2(st.Z, st.W); }
        set { var st = MainTextureScaleOffset; SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) { _vectors[id] = c.ToVector4(); Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _vectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Shader.TryGetGlobalVector(id, out var g) ? new Color(g.X, g.Y, g.Z, g.W) : Color.White;

    /// <summary>Scale (xy) and offset (zw) of a texture property, the shader's "&lt;name&gt;_ST"; (1, 1, 0, 0) until set.</summary>
    public Vector4 GetTextureScaleOffset(string name) => _vectors.TryGetValue(Shader.PropertyToID(name + "_ST"), out var v) ? v : new Vector4(1, 1, 0, 0);

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 MainTextureScale
    {
        get => mainTextureScale;
        set => mainTextureScale = value;
    }

    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) { _vectors[id] = v; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Shader.TryGetGlobalVector(id, out var g) ? g : Vector4.Zero;

    public void SetFloat(string name, float f) => SetFloat(Shader.PropertyToID(name), f);
    public void SetFloat(int id, float f) { _floats[id] = f; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : Shader.TryGetGlobalFloat(id, out var g) ? g : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetMatrix(string name, Matrix4x4 m) => SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4x4 m) { _matrices[id] = m; Version++; }
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) { _textures[id] = t; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>This material's own vector or colour (no global fallback).</summary>
    public bool TryGetOwnVector(int id, out Vector4 v) => _vectors.TryGetValue(id, out v);

    public bool TryGetOwnMatrix(int id, out Matrix4x4 m) => _matrices.TryGetValue(id, out m);

    /// <summary>This material's own float (no global fallback).</summary>
    public bool TryGetOwnFloat(int id, out float f) => _floats.TryGetValue(id, out f);

    public bool HasProperty(string name)
    {
        int id = Shader.PropertyToID(name);
        return _vectors.ContainsKey(id) || _floats.ContainsKey(id) || _textures.ContainsKey(id) || _matrices.ContainsKey(id);
    }

    public IEnumerable<KeyValuePair<int, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => _vectors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => _textures;
    public IEnumerable<KeyValuePair<int, Matrix4x4>> Matrices => _matrices;

    public void CopyPropertiesFrom(Material m)
    {
        foreach (var (k, v) in m._vectors) _vectors[k] = v;
        foreach (var (k, v) in m._floats) _floats[k] = v;
        foreach (var (k, v) in m._matrices) _matrices[k] = v;
        foreach (var (k, v) in m._textures) _textures[k] = v;
        _renderQueue = m._renderQueue;
        Version++;
    }

    protected internal override EngineObject CloneAsset() => new Material(this);

    /// <summary>
    /// Reads <c>{"shader": name, "renderQueue": n, "colors": {name: colour}, "floats": {name: n},
    /// "vectors": {name: [x,y,z,w]}, "textures": {name: {"asset": path}}}</c>.
    /// </summary>
    public static Material? FromJson(string json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : null;
        if (string.IsNullOrEmpty(shaderName))
        {
            Debug.LogError($"{name}: a material needs a \"shader\".");
            return null;
        }
        var reader = new DocumentReader(Engine.Current?.Assets ?? new AssetLookup(null), name);
        var m = new Material(Shader.Find(shaderName)) { Name = Path.GetFileName(name) };
        try
        {
            if (root.TryGetProperty("renderQueue", out var q)) m.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, (Color)reader.Convert(p.Value, typeof(Color), p.Name)!);
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject()) m.SetVector(p.Name, (Vector4)reader.Convert(p.Value, typeof(Vector4), p.Name)!);
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject()) m.SetTexture(p.Name, (Texture?)reader.Convert(p.Value, typeof(Texture2D), p.Name));
        }
        catch (FormatException e)
        {
            Debug.LogError($"{name}: {e.Message}");
        }
        return m;
    }
}
