using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Base of game components. Override only the callbacks you need: the engine keeps per-phase
/// lists of the components that override them, so an empty callback costs nothing per frame.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int GuiSlot = -1;
    internal bool Started;
    internal bool StartQueued;
    internal List<Coroutine>? Routines;

    /// <summary>When the component is created (at instantiation, or when its object first becomes active).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Once, before the first per-frame step.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    /// <summary>Each frame after the late steps: the place for immediate-mode controls (<see cref="GUI"/>).</summary>
    protected virtual void OnGUI() { }
    protected virtual void OnDestroy() { }
    /// <summary>The quit notice; every object is destroyed after it.</summary>
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>The camera's image-effect step for a component on a camera's object: draws <paramref name="source"/> into <paramref name="destination"/> (null for the window, as the last step of a camera without a target).</summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture destination) { }

    /// <summary>Whether this component's type overrides <see cref="OnRenderImage"/>, that is, is an image effect of its camera.</summary>
    public bool IsImageEffect => Callbacks.ImageEffect;

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine.Require();
        var co = new Coroutine(this, routine);
        if (!IsActiveAndEnabled)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive or destroyed.");
            co.Finish();
            return co;
        }
        (Routines ??= new List<Coroutine>()).Add(co);
        engine.Routines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
        Routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (Routines == null) return;
        foreach (var co in Routines) co.Finish();
        Routines.Clear();
    }

    internal void CallAwake() => Guard(this, static b => b.Awake());
    internal void CallOnEnable() => Guard(this, static b => b.OnEnable());
    internal void CallOnDisable() => Guard(this, static b => b.OnDisable());
    internal void CallStart() => Guard(this, static b => b.Start());
    internal void CallUpdate() => Guard(this, static b => b.Update());
    internal void CallLateUpdate() => Guard(this, static b => b.LateUpdate());
    internal void CallFixedUpdate() => Guard(this, static b => b.FixedUpdate());
    internal void CallOnGUI() => Guard(this, static b => b.OnGUI());
    internal void CallOnDestroy() => Guard(this, static b => b.OnDestroy());
    internal void CallQuit() => Guard(this, static b => b.OnApplicationQuit());

    internal void CallPause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallRenderImage(RenderTexture source, RenderTexture? destination)
    {
        try { OnRenderImage(source, destination!); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallTrigger(Collider other, bool enter)
    {
        try
        {
            if (enter) OnTriggerEnter(other);
            else OnTriggerExit(other);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Guard(MonoBehaviour b, Action<MonoBehaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        UpdateSlot = LateUpdateSlot = FixedUpdateSlot = GuiSlot = -1;
        Started = StartQueued = false;
        Routines = null;
    }

    internal CallbackSet Callbacks => CallbackSet.For(GetType());

    /// <summary>Which per-frame callbacks a type overrides, found once per type.</summary>
    internal readonly struct CallbackSet
    {
        private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

        public bool Update { get; init; }
        public bool LateUpdate { get; init; }
        public bool FixedUpdate { get; init; }
        public bool Gui { get; init; }
        public bool ImageEffect { get; init; }

        public static CallbackSet For(Type type) => Cache.GetOrAdd(type, static t => new CallbackSet
        {
            Update = Overrides(t, nameof(MonoBehaviour.Update)),
            LateUpdate = Overrides(t, nameof(MonoBehaviour.LateUpdate)),
            FixedUpdate = Overrides(t, nameof(MonoBehaviour.FixedUpdate)),
            Gui = Overrides(t, nameof(MonoBehaviour.OnGUI)),
            ImageEffect = Overrides(t, nameof(MonoBehaviour.OnRenderImage), typeof(RenderTexture), typeof(RenderTexture)),
        });

        private static bool Overrides(Type t, string name, params Type[] parameters)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
