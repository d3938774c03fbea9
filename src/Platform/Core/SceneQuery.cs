namespace Platform;

/// <summary>Looks for components across every loaded scene.</summary>
public static class SceneQuery
{
    /// <summary>The first component of type <typeparamref name="T"/> on an active object of a loaded scene, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var engine = Engine.Current;
        if (engine == null) return null;
        foreach (var scene in engine.Scenes.AllScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
                var found = root.GetComponentInChildren<T>();
                if (found != null) return found;
            }
        }
        return null;
    }
}
