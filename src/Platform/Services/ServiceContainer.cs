using System.Reflection;

namespace Platform.Services;

/// <summary>How much the build reports about itself.</summary>
public enum DebugLevel
{
    Production = 0,
    Staging = 1,
    Development = 2,
}

/// <summary>One step of start-up; the container runs every bootstrap object once.</summary>
public interface IBootstrap
{
    void Bootstrap();
}

/// <summary>A provider binds one service (<see cref="Register"/>) and creates it (<see cref="Init"/>).</summary>
public interface IProvider
{
    void Init();
    void Register();
}

/// <summary>Marks a property the container fills when it creates the instance, before any creation hook.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute { }

public sealed class StartCompletedEventArgs : EventArgs
{
    public StartCompletedEventArgs(DebugLevel level) => DebugLevel = level;
    public DebugLevel DebugLevel { get; }
}

/// <summary>A singleton binding: the implementation, its creation hooks and its release hooks, run in the order attached.</summary>
public sealed class Binding
{
    internal Binding(Type service, Type implementation)
    {
        Service = service;
        Implementation = implementation;
    }

    public Type Service { get; }
    public Type Implementation { get; }
    internal object? Instance;
    internal bool Creating;
    internal readonly List<Action<object>> CreatedHooks = new();
    internal readonly List<Action<object>> ReleaseHooks = new();

    public Binding OnCreated(Action<object> hook)
    {
        CreatedHooks.Add(hook);
        return this;
    }

    public Binding OnRelease(Action<object> hook)
    {
        ReleaseHooks.Add(hook);
        return this;
    }
}

/// <summary>
/// The service container: providers register bindings, initialisation creates the services,
/// termination releases them in the reverse order of their creation. One container is the
/// process-wide current one, through which facades reach their services.
/// </summary>
public sealed class ServiceContainer
{
    private static ServiceContainer? _current;
    private readonly Dictionary<Type, Binding> _bindings = new();
    private readonly List<IProvider> _providers = new();
    private readonly List<Binding> _created = new();
    private DebugLevel _debugLevel;

    /// <summary>Creates a container for a host; the host component is bound at once as the engine-component singleton.</summary>
    public ServiceContainer(Component host, DebugLevel debugLevel)
    {
        Host = host;
        var hostBinding = new Binding(typeof(Component), host.GetType()) { Instance = host };
        _bindings[typeof(Component)] = hostBinding;
        _debugLevel = debugLevel;
    }

    /// <summary>The process-wide container, or null when none is current.</summary>
    public static ServiceContainer? Current => _current;

    public Component Host { get; }

    public bool IsTerminated { get; private set; }

    /// <summary>Events are always available on this container.</summary>
    public bool HasEventDispatcher => true;

    /// <summary>Raised after every provider was initialised: (container, <see cref="StartCompletedEventArgs"/>).</summary>
    public event EventHandler<StartCompletedEventArgs>? StartCompleted;
    public event EventHandler? BeforeTerminate;
    public event EventHandler? AfterTerminate;
    public event Action<DebugLevel>? DebugLevelChanged;

    public DebugLevel DebugLevel
    {
        get => _debugLevel;
        set
        {
            if (_debugLevel == value) return;
            _debugLevel = value;
            DebugLevelChanged?.Invoke(value);
        }
    }

    public void MakeCurrent() => _current = this;

    /// <summary>Runs every bootstrap object in order; an error stops the rest and is raised again.</summary>
    public void Bootstrap(IEnumerable<IBootstrap> bootstraps)
    {
        ArgumentNullException.ThrowIfNull(bootstraps);
        foreach (var b in bootstraps) b?.Bootstrap();
    }

    public bool IsRegistered(IProvider provider) => _providers.Contains(provider);

    /// <summary>Records the provider and lets it bind its service; a provider already registered is ignored.</summary>
    public void Register(IProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (_providers.Contains(provider)) return;
        _providers.Add(provider);
        provider.Register();
    }

    /// <summary>Binds <typeparamref name="TService"/> to a single <typeparamref name="TImpl"/> created on first request.</summary>
    public Binding Singleton<TService, TImpl>() where TImpl : class, TService => Singleton(typeof(TService), typeof(TImpl));

    public Binding Singleton(Type service, Type implementation)
    {
        if (!service.IsAssignableFrom(implementation)) throw new ArgumentException($"{implementation.Name} does not implement {service.Name}.");
        var b = new Binding(service, implementation);
        _bindings[service] = b;
        return b;
    }

    public bool IsBound(Type service) => _bindings.ContainsKey(service);

    /// <summary>Initialises every provider in registration order, then raises start-completed.</summary>
    public void Init()
    {
        foreach (var p in _providers.ToArray()) p.Init();
        StartCompleted?.Invoke(this, new StartCompletedEventArgs(_debugLevel));
    }

    public T Make<T>(params object?[] args) where T : class => (T)Make(typeof(T), args);

    /// <summary>The singleton for <paramref name="service"/>, created with <paramref name="args"/> if it does not exist yet.</summary>
    public object Make(Type service, params object?[] args)
    {
        if (IsTerminated) throw new InvalidOperationException("The container has been terminated.");
        if (!_bindings.TryGetValue(service, out var b)) throw new InvalidOperationException($"{service.Name} is not bound.");
        if (b.Instance != null) return b.Instance;
        if (b.Creating) throw new InvalidOperationException($"{service.Name} depends on itself.");
        b.Creating = true;
        try
        {
            var instance = args.Length == 0
                ? Activator.CreateInstance(b.Implementation, nonPublic: true)!
                : Activator.CreateInstance(b.Implementation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null)!;
            Inject(instance);
            b.Instance = instance;
            _created.Add(b);
            foreach (var hook in b.CreatedHooks) hook(instance);
            return instance;
        }
        finally
        {
            b.Creating = false;
        }
    }

    /// <summary>The existing singleton for <paramref name="service"/>, or null; creates nothing.</summary>
    public object? Instance(Type service) => _bindings.TryGetValue(service, out var b) ? b.Instance : null;

    /// <summary>Fills the [Inject] properties of an object, creating the services they need first.</summary>
    public void Inject(object target)
    {
        foreach (var p in target.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!p.IsDefined(typeof(InjectAttribute)) || !p.CanWrite) continue;
            p.SetValue(target, Make(p.PropertyType));
        }
    }

    /// <summary>
    /// Releases every created service in the reverse order of creation through its release hooks,
    /// drops all bindings and stops being current. A second call does nothing.
    /// </summary>
    public void Terminate()
    {
        if (IsTerminated) return;
        BeforeTerminate?.Invoke(this, EventArgs.Empty);
        IsTerminated = true;
        for (int i = _created.Count - 1; i >= 0; i--)
        {
            var b = _created[i];
            var instance = b.Instance!;
            foreach (var hook in b.ReleaseHooks)
            {
                try { hook(instance); }
                catch (Exception e) { Debug.LogException(e); }
            }
            b.Instance = null;
        }
        _created.Clear();
        _bindings.Clear();
        _providers.Clear();
        if (_current == this) _current = null;
        AfterTerminate?.Invoke(this, EventArgs.Empty);
        StartCompleted = null;
        DebugLevelChanged = null;
    }
}

/// <summary>
/// Static access to a service of the current container. The cached instance is dropped when its
/// container terminates or another container becomes current, so a restart never hands out a
/// released service. While the container releases its services, those not released yet are still
/// reached; a released one is logged and read as null (a Lua error when a script reads it).
/// </summary>
public abstract class Facade<TService> where TService : class
{
    private static TService? _cached;
    private static ServiceContainer? _owner;

    public static TService? That
    {
        get
        {
            var current = ServiceContainer.Current;
            if (current == null)
            {
                _cached = null;
                _owner = null;
                Debug.LogError($"No service container is running; {typeof(TService).Name} is not available.");
                return null;
            }
            if (current.IsTerminated)
            {
                // Releasing: a service not released yet is still reached; a released one (or one
                // never created, which is not created now) is logged, null to native callers and
                // a Lua error to a script that reads it.
                _cached = null;
                _owner = null;
                if (current.Instance(typeof(TService)) is TService live) return live;
                string message = $"{typeof(TService).Name} has been released: the service container is shutting down.";
                Debug.LogError(message);
                if (Lua.LuaVm.ScriptReads(nameof(That))) throw new Lua.LuaScriptError(message);
                return null;
            }
            if (_owner != current || _cached == null)
            {
                _owner = current;
                _cached = current.IsBound(typeof(TService)) ? (TService)current.Make(typeof(TService)) : null;
                if (_cached == null) Debug.LogError($"{typeof(TService).Name} is not registered.");
            }
            return _cached;
        }
    }
}
