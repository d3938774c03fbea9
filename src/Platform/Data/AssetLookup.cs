namespace Platform;

/// <summary>A place assets and scenes come from: the built-in folder, or an open asset bundle.</summary>
public interface IAssetSource
{
    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null.</summary>
    EngineObject? Load(string path, Type type);

    ISceneContent? FindScene(string name);
}

/// <summary>
/// Resolves asset paths and scene names. Sources added later (open bundles) are asked first;
/// the built-in resources folder last.
/// </summary>
public sealed class AssetLookup
{
    private readonly List<IAssetSource> _sources = new();

    public AssetLookup(string? resourcesPath)
    {
        if (resourcesPath != null) Builtin = new BuiltinFolderSource(resourcesPath);
    }

    public BuiltinFolderSource? Builtin { get; }

    public void AddSource(IAssetSource source)
    {
        if (!_sources.Contains(source)) _sources.Insert(0, source);
    }

    public void RemoveSource(IAssetSource source) => _sources.Remove(source);

    public EngineObject? Load(string path, Type type)
    {
        if (path.StartsWith("builtin/", StringComparison.Ordinal) && typeof(Mesh).IsAssignableFrom(type))
            return Primitives.Get(path["builtin/".Length..]);
        foreach (var s in _sources)
        {
            var found = s.Load(path, type);
            if (found != null) return found;
        }
        return Builtin?.Load(path, type);
    }

    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public ISceneContent? FindScene(string name)
    {
        foreach (var s in _sources)
        {
            var found = s.FindScene(name);
            if (found != null) return found;
        }
        return Builtin?.FindScene(name);
    }
}

/// <summary>
/// The built-in resources: a folder with templates (<c>.prefab.json</c>), data assets
/// (<c>.asset.json</c>), materials (<c>.mat.json</c>), shaders (<c>.shader</c>), textures (<c>.png</c>, <c>.jpg</c>, <c>.jpeg</c>, <c>.tga</c>, <c>.bmp</c>), text assets (any other
/// file, found by its full name or with <c>.txt</c>/<c>.bytes</c>/<c>.json</c>/<c>.lua</c> added) and, in
/// its <c>Scenes</c> folder, scenes (<c>name.scene.json</c>). Loaded assets are cached by path and type.
/// </summary>
public sealed class BuiltinFolderSource : IAssetSource
{
    private static readonly string[] TextExtensions = { "", ".txt", ".bytes", ".json", ".lua", ".toml" };
    private readonly Dictionary<(string, Type), EngineObject> _cache = new();

    public BuiltinFolderSource(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public EngineObject? Load(string path, Type type)
    {
        if (_cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed) return cached;
        var found = LoadUncached(path, type);
        if (found != null)
        {
            if (found.Name.Length == 0) found.Name = Path.GetFileName(path);
            _cache[(path, type)] = found;
        }
        return found;
    }

    public void ClearCache() => _cache.Clear();

    private EngineObject? LoadUncached(string path, Type type)
    {
        if (type == typeof(GameObject) || type == typeof(EngineObject))
        {
            var file = Resolve(path, ".prefab.json");
            if (file != null) return TemplateFile.Read(File.ReadAllText(file), path, Engine.Current?.Assets ?? new AssetLookup(null));
        }
        if (typeof(ScriptableObject).IsAssignableFrom(type) || type == typeof(EngineObject))
        {
            var file = Resolve(path, ".asset.json");
            if (file != null) return new DocumentReader(Engine.Current?.Assets ?? new AssetLookup(null), path).ReadAsset(File.ReadAllText(file), type == typeof(EngineObject) ? typeof(ScriptableObject) : type);
        }
        if (type == typeof(Material) || type == typeof(EngineObject))
        {
            var file = Resolve(path, ".mat.json");
            if (file != null) return Material.FromJson(File.ReadAllText(file), path);
        }
        if (type == typeof(Shader) || type == typeof(EngineObject))
        {
            var file = Resolve(path, ".shader");
            if (file != null) return Shader.FromText(File.ReadAllText(file), Shader.NameOfPath(path));
        }
        if (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(EngineObject))
        {
            foreach (var ext in ImageDecoder.Extensions)
            {
                var file = Resolve(path, ext);
                if (file != null) return Texture2D.FromImage(File.ReadAllBytes(file), path);
            }
        }
        if (type == typeof(TextAsset) || type == typeof(EngineObject))
        {
            foreach (var ext in TextExtensions)
            {
                var file = Resolve(path, ext);
                if (file != null) return new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path));
            }
        }
        return null;
    }

    public ISceneContent? FindScene(string name)
    {
        var file = Resolve("Scenes/" + name, ".scene.json");
        return file == null ? null : new SceneDocument(File.ReadAllText(file), name);
    }

    /// <summary>The file for a path inside the folder; null when missing or outside the folder.</summary>
    private string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path + extension));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}

/// <summary>A template read from a document: its first root object, kept detached.</summary>
public static class TemplateFile
{
    public static GameObject? Read(string json, string name, AssetLookup assets)
    {
        var roots = new DocumentReader(assets, name).ReadObjects(json);
        if (roots.Count == 0) return null;
        if (roots.Count > 1) Debug.LogWarning($"{name}: a template has one root; the others are ignored.");
        return roots[0];
    }
}

/// <summary>A scene document; each load builds its objects afresh.</summary>
public sealed class SceneDocument : ISceneContent
{
    private readonly string _json;

    public SceneDocument(string json, string name)
    {
        _json = json;
        Name = name;
    }

    public string Name { get; }

    public void InstantiateInto(Scene scene)
    {
        var engine = Engine.Require();
        var roots = new DocumentReader(engine.Assets, Name).ReadObjects(_json);
        // Every object is in the scene before any of them wakes.
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            Scenes.MoveSubtree(root, scene);
        }
        foreach (var root in roots) Lifecycle.EnterScene(root);
    }
}

/// <summary>Static access to the built-in resources and asset lookup.</summary>
public static class Resources
{
    /// <summary>A built-in resource by path (never an asset of an open bundle); null when missing.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type) => Engine.Current?.Assets.Builtin?.Load(path, type);

    /// <summary>Releases what nothing references any more, then collects managed memory fully; done next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var engine = Engine.Require();
        engine.Assets.Builtin?.ClearCache();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var op = new AsyncOperation();
        engine.Track(op);
        return op;
    }
}
