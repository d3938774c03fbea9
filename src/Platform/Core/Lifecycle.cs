/*
 * Turns changes of active and enabled state into component callbacks. Adding a component,
 * switching an object or a behaviour, and bringing a subtree into a scene all lead to the same two
 * steps, Wake and then Enable, while switching off leads to Disable. The Awoken and
 * EnabledDelivered flags on each component record what has been delivered, so overlapping or
 * nested calls do not repeat a callback. Objects outside a scene get their active flags updated
 * but no callbacks.
 */
namespace Platform;

/// <summary>
/// Delivers created, enabled and disabled callbacks when objects become active or inactive,
/// and keeps the per-phase lists in step with what is enabled.
/// </summary>
internal static class Lifecycle
{
    public static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (!go.IsInScene || !go.ActiveInHierarchy) return;
        Wake(c);
        if (c.SelfEnabled) Enable(c);
    }

    /// <summary>Re-derives active-in-hierarchy below <paramref name="go"/> and delivers what changed.</summary>
    public static void RefreshActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Apply(go, parentActive);
    }

    private static void Apply(GameObject go, bool parentActive)
    {
        // With an inactive parent, an object whose ActiveSelf is true gives now = false; if it was
        // already inactive, now equals was and no callback runs.
        bool now = parentActive && go.ActiveSelf;
        bool was = go.ActiveInHierarchy;
        go.ActiveInHierarchy = now;
        if (go.IsInScene && !go.IsDestroyed && now != was)
        {
            var comps = go.ComponentList;
            // Indexing tolerates a callback that adds a component, where a foreach would throw;
            // the flags make a second visit to the newcomer harmless.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (now)
                {
                    Wake(c);
                    // Wake runs user code that may deactivate this object through a nested Apply,
                    // so the flag is read again instead of trusting now.
                    if (c.SelfEnabled && go.ActiveInHierarchy) Enable(c);
                }
                else
                {
                    Disable(c);
                }
            }
        }
        // A snapshot: a callback may re-parent a child; one that left is no longer ours to update.
        using (var snapshot = new Snapshot<Transform>(go.Transform.ChildList))
            foreach (var child in snapshot)
                if (child.Parent == go.Transform) Apply(child.GameObject, go.ActiveInHierarchy);
    }

    /// <summary>Wakes and enables every component of a subtree that has just entered a scene.</summary>
    public static void EnterScene(GameObject root)
    {
        // Flags are settled for the whole subtree before the first callback, so a callback that
        // looks at a descendant does not read a stale active state.
        RecomputeFlags(root, root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        WakeSubtree(root);
    }

    private static void RecomputeFlags(GameObject go, bool parentActive)
    {
        go.ActiveInHierarchy = parentActive && go.ActiveSelf;
        foreach (var child in go.Transform.ChildList) RecomputeFlags(child.GameObject, go.ActiveInHierarchy);
    }

    private static void WakeSubtree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            Wake(c);
            if (c.SelfEnabled && go.ActiveInHierarchy && !c.IsDestroyPending) Enable(c);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) WakeSubtree(children[i].GameObject);
    }

    /// <summary>
    /// On an inactive object this does nothing; the later activation reads SelfEnabled and catches
    /// up.
    /// </summary>
    public static void RefreshEnabled(Behaviour b)
    {
        var go = b.GameObject;
        if (!go.IsInScene || !go.ActiveInHierarchy || b.IsDestroyed) return;
        if (b.Enabled)
        {
            Wake(b);
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    private static void Wake(Component c)
    {
        if (c.Awoken) return;
        // Set before the callbacks, so one that re-enters here cannot wake the component twice.
        c.Awoken = true;
        try { c.EngineCreated(); } catch (Exception e) { Debug.LogException(e); }
        if (c is MonoBehaviour mb) mb.CallAwake();
    }

    private static void Enable(Component c)
    {
        if (c.EnabledDelivered || c.IsDestroyed) return;
        // The created callback may have disabled or deactivated it.
        if (!c.SelfEnabled || !c.GameObject.ActiveInHierarchy) return;
        c.EnabledDelivered = true;
        try { c.EngineEnabled(); } catch (Exception e) { Debug.LogException(e); }
        if (c is MonoBehaviour mb)
        {
            Engine.Require().Objects.Register(mb);
            mb.CallOnEnable();
        }
    }

    public static void Disable(Component c)
    {
        if (!c.EnabledDelivered) return;
        c.EnabledDelivered = false;
        if (c is MonoBehaviour mb)
        {
            // Undoes Enable in reverse: the behaviour leaves the per-phase lists and its routines
            // stop before its own notice, and the engine-side hook comes last.
            Engine.Current?.Objects.Unregister(mb);
            mb.StopAllCoroutines();
            mb.CallOnDisable();
        }
        try { c.EngineDisabled(); } catch (Exception e) { Debug.LogException(e); }
    }
}
