namespace Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly SlotList<GameObject> _roots = new(static g => g.RootSlot, static (g, s) => g.RootSlot = s);

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public SlotList<GameObject> Roots => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        // An object is a root of one scene at most.
        if (go.Scene != this) go.Scene?._roots.Remove(go);
        go.Scene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>Content that can fill a scene (a scene document).</summary>
public interface ISceneContent
{
    void InstantiateInto(Scene scene);
}

/// <summary>Scene loading by name. Loads complete in the main-thread completion step of the next frame.</summary>
public static class SceneManager
{
    /// <summary>Raised on the main thread when a scene has been loaded, right after its objects woke.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => Engine.Require().Scenes.Active;

    /// <summary>Requests a single-mode load: every scene is replaced, objects marked to survive stay.</summary>
    public static void LoadScene(string name) => Engine.Require().Scenes.Request(name);

    public static AsyncOperation LoadSceneAsync(string name) => Engine.Require().Scenes.Request(name);

    public static bool IsLoaded(string name) => Engine.Current?.Scenes.IsLoaded(name) ?? false;

    public static Scene? GetSceneByName(string name) => Engine.Current?.Scenes.Find(name);

    internal static void MoveToPersistent(GameObject root) => Engine.Require().Scenes.MakePersistent(root);

    internal static void RaiseLoaded(Scene s) => SceneLoaded?.Invoke(s);

    internal static void ClearEvents() => SceneLoaded = null;
}

internal sealed class Scenes
{
    public const string PersistentName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly Scene _persistent = new(PersistentName) { IsLoaded = true };

    public Scenes(Engine engine)
    {
        _engine = engine;
        Active = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    public Scene ActiveSceneForNewObjects => Active;

    /// <summary>The loaded scenes, and the scene of objects kept across loads (walked without an iterator).</summary>
    public List<Scene> Loaded => _loaded;
    public Scene Persistent => _persistent;

    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return _persistent;
    }

    public bool IsLoaded(string name) => _loaded.Exists(s => s.Name == name && s.IsLoaded);

    public Scene? Find(string name) => _loaded.Find(s => s.Name == name);

    public void MakePersistent(GameObject root)
    {
        if (root.Scene == _persistent || root.Transform.Parent != null) return;
        root.Scene?.RemoveRoot(root);
        MoveSubtree(root, _persistent);
        _persistent.AddRoot(root);
    }

    public static void MoveSubtree(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList) MoveSubtree(c.GameObject, scene);
    }

    public SceneLoadOperation Request(string name)
    {
        var op = new SceneLoadOperation(this, name);
        _engine.Track(op);
        return op;
    }

    /// <summary>Swaps in the named scene; false when no scene of that name exists.</summary>
    internal bool Swap(string name)
    {
        var content = _engine.Assets.FindScene(name);
        if (content == null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it was not found.");
            return false;
        }
        foreach (var old in _loaded)
        {
            old.IsLoaded = false;
            foreach (var root in old.Roots.ToArray()) _engine.Objects.DestroyNow(root);
        }
        _loaded.Clear();
        var scene = new Scene(name);
        _loaded.Add(scene);
        Active = scene;
        content.InstantiateInto(scene);
        scene.IsLoaded = true;
        try { SceneManager.RaiseLoaded(scene); } catch (Exception e) { Debug.LogException(e); }
        return true;
    }

    /// <summary>Destroys every object of every scene, the persistent ones included (application quit).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots.ToArray()) _engine.Objects.DestroyNow(root);
    }
}

/// <summary>A scene load that swaps the scenes in the completion step of the next frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly Scenes _scenes;

    internal SceneLoadOperation(Scenes scenes, string name)
    {
        _scenes = scenes;
        SceneName = name;
    }

    public string SceneName { get; }

    /// <summary>False when the scene was not found; the operation still completes.</summary>
    public bool Succeeded { get; private set; }

    protected internal override bool Poll()
    {
        Succeeded = _scenes.Swap(SceneName);
        return true;
    }
}
