namespace Platform;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    internal bool IsAttached => _gameObject != null;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }

    /// <summary>Set once the created callback has run.</summary>
    internal bool Awoken;

    /// <summary>True while the enabled callback has been delivered and the disabled one not yet.</summary>
    internal bool EnabledDelivered;

    /// <summary>Index in the render world's list of its kind (cameras, renderers, lights); −1 when not in it.</summary>
    internal int RenderSlot = -1;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Whether this component counts as enabled on its own (always for plain components).</summary>
    internal virtual bool SelfEnabled => true;

    /// <summary>Live in a scene, active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _gameObject is { IsInScene: true, ActiveInHierarchy: true } && SelfEnabled && !IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    // Engine hooks. Platform components (cameras, colliders, renderers) register here;
    // game code uses the MonoBehaviour callbacks instead.
    internal virtual void EngineCreated() { }
    internal virtual void EngineEnabled() { }
    internal virtual void EngineDisabled() { }
    internal virtual void EngineDestroyed() { }

    /// <summary>Called on a fresh copy made by instantiation, before any callback, to clear per-instance state.</summary>
    internal virtual void ResetAfterClone()
    {
        Awoken = false;
        EnabledDelivered = false;
        IsDestroyed = false;
        IsDestroyPending = false;
        RenderSlot = -1;
        RenewId();
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    internal override bool SelfEnabled => _enabled;
}
