/*
 * Decides which components receive Start and the per-frame calls, and carries out destruction.
 * Register puts a component into the phase lists that its type overrides and queues its Start;
 * phase walks pass over it until RunStarts has marked it started. Destruction either waits in a
 * queue for FlushDestroys or happens at once through DestroyNow, and both run the same teardown.
 * Callbacks can change these collections while they are being run through, so the code relies on
 * deferred compaction, swapped lists and snapshots.
 */
namespace Platform;

/// <summary>
/// A list walked every frame. Removal leaves a hole that is compacted after the walk, so
/// components may enable or disable others while the list is being walked; entries added
/// during a walk are first visited in the next one.
/// </summary>
internal sealed class PhaseList
{
    private MonoBehaviour?[] _items = new MonoBehaviour?[64];
    private int _count;
    /// <summary>
    /// Null entries below _count. Outside a walk this is zero, because Remove and Walk compact
    /// before they return.
    /// </summary>
    private int _holes;
    /// <summary>
    /// A depth, not a flag: when a nested walk ends, the outer one still holds an index into the
    /// array, so compaction has to wait for the outermost.
    /// </summary>
    private int _walking;
    /// <summary>
    /// The slot lives on the component, in a separate field for each list, so Remove finds its
    /// entry without searching; −1 means not listed.
    /// </summary>
    private readonly Func<MonoBehaviour, int> _getSlot;
    private readonly Action<MonoBehaviour, int> _setSlot;

    public PhaseList(Func<MonoBehaviour, int> getSlot, Action<MonoBehaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(MonoBehaviour b)
    {
        if (_getSlot(b) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(MonoBehaviour b)
    {
        int slot = _getSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(b, -1);
        _holes++;
        if (_walking == 0) Compact();
    }

    public void Walk(Action<MonoBehaviour> call)
    {
        _walking++;
        try
        {
            // The end is fixed before the first call. A component removed and added again during
            // the walk gets a slot at or beyond n, so it waits for the next walk. The array itself
            // is read afresh each turn, since an Add may replace it with a larger one.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b != null && b.Started) call(b);
            }
        }
        finally
        {
            // Done in finally because a depth left raised by an exception would stop compaction
            // for good.
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
        }
    }

    /// <summary>
    /// Closes holes in place and keeps the order: with A, null, B the count is 3, B moves from slot
    /// 2 to 1, its stored slot follows, entry 2 is cleared and the count becomes 2.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            if (w != r)
            {
                _items[w] = b;
                _setSlot(b, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

/// <summary>Per-phase lists, pending starts and the deferred-destroy queue.</summary>
internal sealed class ObjectRegistry
{
    private static readonly Action<MonoBehaviour> UpdateCall = static b => b.CallUpdate();
    private static readonly Action<MonoBehaviour> LateCall = static b => b.CallLateUpdate();
    private static readonly Action<MonoBehaviour> FixedCall = static b => b.CallFixedUpdate();
    private static readonly Action<MonoBehaviour> GuiCall = static b => b.CallOnGUI();

    private readonly PhaseList _update = new(static b => b.UpdateSlot, static (b, s) => b.UpdateSlot = s);
    private readonly PhaseList _late = new(static b => b.LateUpdateSlot, static (b, s) => b.LateUpdateSlot = s);
    private readonly PhaseList _fixed = new(static b => b.FixedUpdateSlot, static (b, s) => b.FixedUpdateSlot = s);
    private readonly PhaseList _gui = new(static b => b.GuiSlot, static (b, s) => b.GuiSlot = s);
    private List<MonoBehaviour> _pendingStart = new();
    private List<MonoBehaviour> _startingNow = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyingNow = new();

    public int UpdateCount => _update.Count;

    public void Register(MonoBehaviour b)
    {
        var cb = b.Callbacks;
        if (cb.Update) _update.Add(b);
        if (cb.LateUpdate) _late.Add(b);
        if (cb.FixedUpdate) _fixed.Add(b);
        if (cb.Gui) _gui.Add(b);
        // StartQueued keeps a component that is disabled and enabled again before its Start from
        // being queued twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    /// <summary>
    /// Leaves the pending starts alone; RunStarts checks each entry when its turn comes. Lists the
    /// component is not in ignore the call.
    /// </summary>
    public void Unregister(MonoBehaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        _gui.Remove(b);
    }

    /// <summary>Start for every component enabled since the last call, in the order they were enabled.</summary>
    public void RunStarts()
    {
        // Swapping the lists lets a Start callback enable further components: they land in the
        // other list and the loop picks them up in this same call.
        while (_pendingStart.Count > 0)
        {
            (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
            foreach (var b in _startingNow)
            {
                // Cleared before the checks, so a component skipped as inactive can be queued by a
                // later Register.
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when next enabled
                // Set before the call, so a Start that disables and re-enables its own component
                // does not queue itself again.
                b.Started = true;
                b.CallStart();
            }
            _startingNow.Clear();
        }
    }

    public void RunFixed() => _fixed.Walk(FixedCall);
    public void RunUpdate() => _update.Walk(UpdateCall);
    public void RunLate() => _late.Walk(LateCall);
    public void RunGui() => _gui.Walk(GuiCall);

    /// <summary>
    /// The whole subtree is flagged as pending right away, but only the top object is queued, since
    /// destroying it takes the children along.
    /// </summary>
    public void QueueDestroy(GameObject go)
    {
        MarkPending(go);
        _destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        c.IsDestroyPending = true;
        _destroyQueue.Add(c);
    }

    private static void MarkPending(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (var c in go.ComponentList) c.IsDestroyPending = true;
        using (var snapshot = new Snapshot<Transform>(go.Transform.ChildList))
            foreach (var child in snapshot) MarkPending(child.GameObject);
    }

    public bool HasPendingDestroys => _destroyQueue.Count > 0;

    /// <summary>Runs every queued destroy, including those queued by destroyed callbacks.</summary>
    public void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // Copied out first, so destroys queued by callbacks go into the emptied queue and are
            // handled by the next pass.
            _destroyingNow.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyingNow)
            {
                // True for an object queued twice, or one already destroyed along with its parent.
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyNow(go);
                else DestroyNow((Component)obj);
            }
            _destroyingNow.Clear();
        }
    }

    /// <summary>
    /// The order matters: the whole subtree is disabled before any of it is destroyed, and the
    /// scene reference is cleared last because RemoveRoot is reached through it.
    /// </summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkPending(go);
        DisableSubtree(go);
        DestroySubtree(go);
        go.Transform.DetachFromParentInternal();
        go.Scene?.RemoveRoot(go);
        ClearScene(go);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        // A transform cannot go alone; destroying it destroys its object and the children.
        if (c is Transform) { DestroyNow(c.GameObject); return; }
        c.IsDestroyPending = true;
        Lifecycle.Disable(c);
        DestroyComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    // Snapshots: a disabled or destroyed callback may re-parent or destroy what is being walked.
    private static void DisableSubtree(GameObject go)
    {
        using (var snapshot = new Snapshot<Component>(go.ComponentList))
            foreach (var c in snapshot) Lifecycle.Disable(c);
        using (var snapshot = new Snapshot<Transform>(go.Transform.ChildList))
            foreach (var child in snapshot) DisableSubtree(child.GameObject);
    }

    private void DestroySubtree(GameObject go)
    {
        using (var snapshot = new Snapshot<Component>(go.ComponentList))
            foreach (var c in snapshot) DestroyComponent(c);
        go.IsDestroyed = true;
        using (var snapshot = new Snapshot<Transform>(go.Transform.ChildList))
            foreach (var child in snapshot) DestroySubtree(child.GameObject);
    }

    /// <summary>
    /// Coroutines stop before OnDestroy runs, and a component that never woke gets no destroy
    /// callbacks. IsDestroyed is set after the callbacks, so they still see the component as not
    /// destroyed.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            Unregister(mb);
            mb.StopAllCoroutines();
            if (mb.Awoken) mb.CallOnDestroy();
        }
        if (c.Awoken)
        {
            try { c.EngineDestroyed(); } catch (Exception e) { Debug.LogException(e); }
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
    }

    private static void ClearScene(GameObject go)
    {
        go.Scene = null;
        go.IsDestroyPending = false;
        using (var snapshot = new Snapshot<Transform>(go.Transform.ChildList))
            foreach (var child in snapshot) ClearScene(child.GameObject);
    }
}
