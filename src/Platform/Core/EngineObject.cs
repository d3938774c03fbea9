namespace Platform;

/// <summary>
/// Base of every engine-owned object (scene objects, components, assets). A destroyed object
/// stays a valid .NET reference; <see cref="IsAlive"/> is the liveness test game code uses.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; private set; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once a deferred destroy has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between <see cref="Destroy"/> and the end of the frame in which the destroy runs.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The engine's liveness test: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        switch (obj)
        {
            case GameObject go: Engine.Require().Objects.QueueDestroy(go); break;
            case Transform t: Destroy(t.GameObject); break;
            case Component c: Engine.Require().Objects.QueueDestroy(c); break;
            default: obj.IsDestroyPending = true; obj.OnAssetDestroyed(); obj.IsDestroyed = true; break;
        }
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: Engine.Require().Objects.DestroyNow(go); break;
            case Transform t: DestroyImmediate(t.GameObject); break;
            case Component c: Engine.Require().Objects.DestroyNow(c); break;
            default: obj.OnAssetDestroyed(); obj.IsDestroyed = true; break;
        }
    }

    /// <summary>Marks a root scene object to survive single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return;
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Deep copy of a scene object or template; internal references point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)Cloner.Instantiate(go, parent, null, null);
            case Component c:
                var copy = Cloner.Instantiate(c.GameObject, parent, null, null);
                return (T)(EngineObject)copy.Components[c.GameObject.ComponentList.IndexOf(c)];
            default:
                return (T)original.CloneAsset();
        }
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original switch { GameObject g => g, Component c => c.GameObject, _ => throw new ArgumentException("Only scene objects take a position.") };
        var copy = Cloner.Instantiate(go, parent, position, rotation);
        return original is GameObject ? (T)(EngineObject)copy : (T)(EngineObject)copy.Components[go.ComponentList.IndexOf((Component)(EngineObject)original)];
    }

    /// <summary>Assets override to release what they hold (GPU copies are dropped by the backend).</summary>
    protected internal virtual void OnAssetDestroyed() { }

    /// <summary>Assets override to copy themselves for <see cref="Instantiate{T}(T, Transform?)"/>.</summary>
    protected internal virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref _nextId);
        return copy;
    }

    internal void RenewId() => InstanceId = Interlocked.Increment(ref _nextId);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
