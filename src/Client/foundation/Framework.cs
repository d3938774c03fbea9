using Platform;
using Platform.Services;

namespace Ostrel;

/// <summary>A service with a per-frame step.</summary>
public interface IUpdate
{
    void OnUpdate();
}

public interface ILateUpdate
{
    void OnLateUpdate();
}

public interface IFixedUpdate
{
    void OnFixedUpdate();
}

/// <summary>
/// Base of the application host: creates, bootstraps, initialises and terminates the service
/// container, and steps the services of its per-frame lists.
/// </summary>
public abstract class Framework : MonoBehaviour
{
    public DebugLevel debugLevel = DebugLevel.Production;

    private ServiceContainer? _application;
    private readonly List<IUpdate> _updates = new();
    private readonly List<ILateUpdate> _lateUpdates = new();
    private readonly List<IFixedUpdate> _fixedUpdates = new();

    /// <summary>The single host; a destroyed host reads as absent through the liveness test.</summary>
    public static Framework? Instance { get; private set; }

    /// <summary>False once the application is quitting.</summary>
    public bool IsInGame { get; private set; } = true;

    public ServiceContainer? Application => _application;

    internal IReadOnlyList<IUpdate> UpdateServices => _updates;

    protected override void Awake()
    {
        IsInGame = true;
        Instance = this;
        // Writes cut short by a crash of the last run leave their temporary files behind.
        Ostrel.Util.FileUtils.SweepTempFiles();
        DontDestroyOnLoad(GameObject);
        _application = CreateApplication(debugLevel);
        _application.MakeCurrent();
        BeforeBootstrap(_application);
        _application.Bootstrap(GetBootstraps());
    }

    protected override void Start() => _application?.Init();

    protected virtual ServiceContainer CreateApplication(DebugLevel level)
    {
        var container = new ServiceContainer(this, Platform.Services.DebugLevel.Production);
        container.DebugLevel = level;
        return container;
    }

    protected virtual void BeforeBootstrap(ServiceContainer application)
    {
        if (!application.HasEventDispatcher) return;
        application.StartCompleted += (sender, args) => OnStartCompleted((ServiceContainer)sender!, args);
    }

    /// <summary>Every bootstrap component on the host's own object, in component order.</summary>
    protected virtual IBootstrap[] GetBootstraps() => GameObject.GetComponents<IBootstrap>().ToArray();

    protected abstract void OnStartCompleted(ServiceContainer application, StartCompletedEventArgs args);

    protected override void Update()
    {
        // Walked live: a service created during a step changes the list and ends this walk
        // (the enumerator throws); the next frame walks the whole new list.
        foreach (var service in _updates)
        {
            try { service.OnUpdate(); }
            catch (Exception e)
            {
                // An error (not an exception notice): errors reach the scripts' log hook also
                // while script logging is off. A Lua error's text carries its Lua traceback.
                Debug.LogError(e.ToString());
            }
        }
    }

    protected override void LateUpdate()
    {
        foreach (var service in _lateUpdates) service.OnLateUpdate();
    }

    protected override void FixedUpdate()
    {
        foreach (var service in _fixedUpdates) service.OnFixedUpdate();
    }

    public void AddUpdateService(IUpdate item) { if (!_updates.Contains(item)) _updates.Add(item); }
    public void AddLateUpdateService(ILateUpdate item) { if (!_lateUpdates.Contains(item)) _lateUpdates.Add(item); }
    public void AddFixedUpdateService(IFixedUpdate item) { if (!_fixedUpdates.Contains(item)) _fixedUpdates.Add(item); }
    public void RemoveUpdateService(IUpdate item) => _updates.Remove(item);
    public void RemoveLateUpdateService(ILateUpdate item) => _lateUpdates.Remove(item);
    public void RemoveFixedUpdateService(IFixedUpdate item) => _fixedUpdates.Remove(item);

    /// <summary>Stops every per-frame step; the services stay alive until the host is destroyed.</summary>
    public virtual void OnBeforeDestroy()
    {
        _updates.Clear();
        _lateUpdates.Clear();
        _fixedUpdates.Clear();
    }

    protected override void OnDestroy() => DestroyStep();

    protected override void OnApplicationQuit()
    {
        IsInGame = false;
        DestroyStep();
    }

    /// <summary>Runs on destruction and again at quit; terminating twice releases nothing.</summary>
    private void DestroyStep()
    {
        OnBeforeDestroy();
        _application?.Terminate();
    }
}
