using System.Text;

namespace Platform;

/// <summary>
/// An open asset bundle (the format is <see cref="BundleArchive"/>'s). Assets come out by name and
/// type; a load gives the same object for as long as anything references it. While open, the bundle is an
/// asset source of the engine: references in templates and scenes (<c>{"asset": path}</c>) resolve
/// to its assets, and its scenes load by name through <see cref="SceneManager"/>.
/// A bundle is data only: opening and loading parse documents, nothing in it runs.
/// Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    private static readonly StringComparer PathComparer = OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
    private static readonly List<AssetBundle> OpenBundles = new();
    private static readonly Dictionary<string, Engine> OpeningFiles = new(PathComparer);

    private readonly Engine _engine;
    private readonly BundleArchive _archive;
    private readonly Dictionary<string, List<int>> _byAnyName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<int>> _byPath = new(StringComparer.Ordinal);
    private readonly List<int> _scenes = new();
    // Weak, so that what nothing else references goes with the next full collection
    // (Resources.UnloadUnusedAssets) and is read again when asked for.
    private readonly Dictionary<int, WeakReference<EngineObject>> _loaded = new();
    private readonly HashSet<int> _reading = new();
    private bool _unloaded;

    private AssetBundle(Engine engine, BundleArchive archive, string? filePath)
    {
        _engine = engine;
        _archive = archive;
        FilePath = filePath;
        Name = archive.Name;
        var assets = archive.Assets;
        for (int i = 0; i < assets.Count; i++)
        {
            if (assets[i].Kind == BundleAssetKind.Scene) _scenes.Add(i);
            else
            {
                AddName(_byPath, assets[i].Path, i);
                AddName(_byPath, assets[i].Name, i);
            }
        }
        // Looser names, most specific first: full path, path without the kind's ending, file name.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < assets.Count; i++)
            {
                var a = assets[i];
                if (a.Kind == BundleAssetKind.Scene) continue;
                AddName(_byAnyName, pass switch { 0 => a.Path, 1 => a.Name, 2 => FileName(a.Path), _ => FileName(a.Name) }, i);
            }
        }
    }

    /// <summary>The file the bundle was opened from; null for a bundle opened from memory.</summary>
    public string? FilePath { get; }

    // ---- Opening ----

    /// <summary>Opens a bundle file; null (with one error logged) when it is missing, damaged or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var engine = Engine.Require();
        Prune(engine);
        var full = FullPathOrNull(path);
        if (full == null || IsBusy(full, path)) return null;
        BundleArchive archive;
        try
        {
            archive = OpenFile(full);
        }
        catch (Exception e)
        {
            LogOpenError(path, e);
            return null;
        }
        return Register(engine, archive, full, path);
    }

    /// <summary>Opens a bundle file on a worker thread; the request finishes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var engine = Engine.Require();
        Prune(engine);
        AssetBundleCreateRequest op;
        var full = FullPathOrNull(path);
        if (full == null || IsBusy(full, path))
        {
            op = new AssetBundleCreateRequest(null, null);
        }
        else
        {
            OpeningFiles[full] = engine;
            op = new AssetBundleCreateRequest(Task.Run(() => OpenFile(full)), task =>
            {
                OpeningFiles.Remove(full);
                if (task.IsCompletedSuccessfully) return Register(engine, task.Result, full, path);
                LogOpenError(path, task.Exception!.GetBaseException());
                return null;
            });
        }
        engine.Track(op);
        return op;
    }

    /// <summary>
    /// Opens a bundle held in memory (a download); null (with one error logged) when the bytes are no
    /// bundle. The array is used in place and must not change while the bundle is open.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        var engine = Engine.Require();
        Prune(engine);
        BundleArchive archive;
        try
        {
            archive = OpenMemory(binary);
        }
        catch (Exception e)
        {
            LogOpenError("(memory)", e);
            return null;
        }
        return Register(engine, archive, null, "(memory)");
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var engine = Engine.Require();
        Prune(engine);
        var op = new AssetBundleCreateRequest(Task.Run(() => OpenMemory(binary)), task =>
        {
            if (task.IsCompletedSuccessfully) return Register(engine, task.Result, null, "(memory)");
            LogOpenError("(memory)", task.Exception!.GetBaseException());
            return null;
        });
        engine.Track(op);
        return op;
    }

    /// <summary>Every open bundle, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        if (Engine.Current is { } e) Prune(e);
        return OpenBundles.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in OpenBundles.ToArray()) b.Unload(unloadAllObjects);
    }

    private static BundleArchive OpenFile(string fullPath)
    {
        if (!File.Exists(fullPath)) throw new FileNotFoundException("the file does not exist", fullPath);
        var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return BundleArchive.Open(stream);
    }

    private static BundleArchive OpenMemory(byte[] binary)
    {
        if (binary is null || binary.Length == 0) throw new InvalidDataException("no bytes were given");
        return BundleArchive.Open(new MemoryStream(binary, writable: false));
    }

    private static string? FullPathOrNull(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"Unable to open the bundle file '{path}': {e.Message}");
            return null;
        }
    }

    private static bool IsBusy(string fullPath, string shown)
    {
        foreach (var b in OpenBundles)
        {
            if (b.FilePath != null && PathComparer.Equals(b.FilePath, fullPath))
            {
                Debug.LogError($"The bundle file '{shown}' is already open as the bundle '{b.Name}'; unload it before opening it again.");
                return true;
            }
        }
        if (OpeningFiles.TryGetValue(fullPath, out var owner) && owner == Engine.Current)
        {
            Debug.LogError($"The bundle file '{shown}' is already being opened.");
            return true;
        }
        return false;
    }

    private static void LogOpenError(string shown, Exception e)
    {
        var reason = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
        Debug.LogError($"Unable to open the bundle '{shown}': {reason}.");
    }

    private static AssetBundle? Register(Engine engine, BundleArchive archive, string? fullPath, string shown)
    {
        foreach (var b in OpenBundles)
        {
            if (b.Name == archive.Name)
            {
                archive.Dispose();
                Debug.LogError($"The bundle '{archive.Name}' from '{shown}' can't be loaded because another bundle with the same name is already loaded.");
                return null;
            }
        }
        var bundle = new AssetBundle(engine, archive, fullPath);
        OpenBundles.Add(bundle);
        engine.Assets.AddSource(bundle);
        return bundle;
    }

    /// <summary>Bundles left open by an engine that has since been disposed are closed quietly.</summary>
    private static void Prune(Engine current)
    {
        for (int i = OpenBundles.Count - 1; i >= 0; i--)
            if (OpenBundles[i]._engine != current) OpenBundles[i].Unload(false);
    }

    // ---- Assets ----

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The asset of that name and type, or null. A name matches, ignoring case, an asset's path in
    /// its bundle folder, that path without the kind's ending, or either one's file name. Templates
    /// come back detached; instantiating them is the caller's.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_unloaded)
        {
            Debug.LogError($"The bundle '{Name}' has been unloaded; '{name}' cannot be loaded from it.");
            return null;
        }
        return string.IsNullOrEmpty(name) ? null : Find(_byAnyName, name, type);
    }

    /// <summary>Paths of the assets that are not scenes, in build order.</summary>
    public string[] GetAllAssetNames() => _archive.Assets.Where(a => a.Kind != BundleAssetKind.Scene).Select(a => a.Path).ToArray();

    public string[] GetAllScenePaths() => _scenes.Select(i => _archive.Assets[i].Path).ToArray();

    public bool Contains(string name) => !_unloaded && !string.IsNullOrEmpty(name) && _byAnyName.ContainsKey(name);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it
    /// is destroyed too (instances made from its templates are scene objects and stay); without,
    /// they stay usable and a later load makes new copies.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        OpenBundles.Remove(this);
        _engine.Assets.RemoveSource(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var weak in _loaded.Values)
            {
                if (!weak.TryGetTarget(out var obj)) continue;
                if (obj is GameObject go && Engine.Current != _engine) go.IsDestroyed = true;
                else DestroyImmediate(obj);
            }
        }
        _loaded.Clear();
        _archive.Dispose();
        IsDestroyed = true;
    }

    EngineObject? IAssetSource.Load(string path, Type type) => _unloaded ? null : Find(_byPath, path, type);

    ISceneContent? IAssetSource.FindScene(string name)
    {
        if (_unloaded) return null;
        foreach (var i in _scenes)
        {
            var a = _archive.Assets[i];
            var sceneName = FileName(a.Name);
            if (name != sceneName && name != a.Name && name != a.Path) continue;
            try
            {
                return new SceneDocument(Utf8(_archive.Read(a)), sceneName);
            }
            catch (Exception e)
            {
                Debug.LogError($"The bundle '{Name}': the scene '{a.Path}' could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private EngineObject? Find(Dictionary<string, List<int>> names, string name, Type type)
    {
        if (!names.TryGetValue(name, out var candidates)) return null;
        foreach (var i in candidates)
        {
            if (!Fits(_archive.Assets[i].Kind, type)) continue;
            var obj = Read(i);
            if (obj != null && type.IsInstanceOfType(obj)) return obj;
        }
        return null;
    }

    private static bool Fits(BundleAssetKind kind, Type requested)
    {
        var made = kind switch
        {
            BundleAssetKind.Text => typeof(TextAsset),
            BundleAssetKind.Template => typeof(GameObject),
            BundleAssetKind.Data => typeof(ScriptableObject),
            BundleAssetKind.Material => typeof(Material),
            BundleAssetKind.Texture => typeof(Texture2D),
            BundleAssetKind.Font => typeof(Font),
            BundleAssetKind.Manifest => typeof(AssetBundleManifest),
            BundleAssetKind.Shader => typeof(Shader),
            BundleAssetKind.Audio => typeof(AudioClip),
            _ => null,
        };
        if (made == null) return false;
        // A data asset's own type is known once it is read: ask for any data-asset type.
        return requested.IsAssignableFrom(made) || (kind == BundleAssetKind.Data && made.IsAssignableFrom(requested));
    }

    private EngineObject? Read(int index)
    {
        if (_loaded.TryGetValue(index, out var weak) && weak.TryGetTarget(out var cached) && !cached.IsDestroyed) return cached;
        var a = _archive.Assets[index];
        if (!_reading.Add(index))
        {
            Debug.LogError($"The bundle '{Name}': the asset '{a.Path}' refers to itself.");
            return null;
        }
        EngineObject? made;
        try
        {
            var bytes = _archive.Read(a);
            var shown = Name + "/" + a.Path;
            made = a.Kind switch
            {
                BundleAssetKind.Text => new TextAsset(bytes, FileName(a.Name)),
                BundleAssetKind.Template => TemplateFile.Read(Utf8(bytes), shown, _engine.Assets),
                BundleAssetKind.Data => new DocumentReader(_engine.Assets, shown).ReadAsset(Utf8(bytes), typeof(ScriptableObject)),
                BundleAssetKind.Material => Material.FromJson(Utf8(bytes), a.Name),
                BundleAssetKind.Texture => Texture2D.FromImage(bytes, a.Name),
                BundleAssetKind.Font => Font.FromBytes(bytes, a.Name),
                BundleAssetKind.Manifest => AssetBundleManifest.FromJson(bytes),
                BundleAssetKind.Shader => Shader.FromText(Utf8(bytes), Shader.NameOfPath(a.Name)),
                BundleAssetKind.Audio => AudioClip.FromWav(bytes, FileName(a.Name)),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Debug.LogError($"The bundle '{Name}': the asset '{a.Path}' could not be read: {e.Message}");
            made = null;
        }
        finally
        {
            _reading.Remove(index);
        }
        if (made == null) return null;
        if (made.Name.Length == 0) made.Name = FileName(a.Name);
        _loaded[index] = new WeakReference<EngineObject>(made);
        return made;
    }

    private static void AddName(Dictionary<string, List<int>> names, string name, int index)
    {
        if (!names.TryGetValue(name, out var list)) names[name] = list = new List<int>(1);
        if (!list.Contains(index)) list.Add(index);
    }

    private static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static string Utf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    protected internal override void OnAssetDestroyed() => Unload(false);

    protected internal override EngineObject CloneAsset() => throw new InvalidOperationException("A bundle cannot be copied.");
}

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set when it is done (null on failure).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<BundleArchive>? _open;
    private readonly Func<Task<BundleArchive>, AssetBundle?>? _finish;

    internal AssetBundleCreateRequest(Task<BundleArchive>? open, Func<Task<BundleArchive>, AssetBundle?>? finish)
    {
        _open = open;
        _finish = finish;
    }

    public AssetBundle? AssetBundle { get; private set; }

    protected internal override bool Poll()
    {
        if (_open == null || _finish == null) return true;
        if (!_open.IsCompleted) return false;
        AssetBundle = _finish(_open);
        return true;
    }
}
