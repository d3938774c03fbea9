using Platform;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// Base of the editor's screens: finds their controls by name. Every object under the
/// component's own (itself and all descendants, inactive ones too) whose name begins with "@" is
/// a control; the first in hierarchy order wins a name.
/// </summary>
public class UISKBase : MonoBehaviour
{
    public Dictionary<string, GameObject> controlsMap { get; } = new(StringComparer.Ordinal);

    public virtual void Init() => LoadControlMap();

    public void LoadControlMap()
    {
        controlsMap.Clear();
        Walk(Transform);
    }

    // Depth first, parents before children.
    private void Walk(Transform t)
    {
        var go = t.GameObject;
        if (go.Name.StartsWith('@'))
        {
            if (!controlsMap.TryAdd(go.Name, go)) Debug.LogError("已经存在相同的控件了" + go.Name);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }

    /// <summary>The component of kind T on the control of that name; none (logged) when there is no such control.</summary>
    public T? LoadControl<T>(string name) where T : class
    {
        if (controlsMap.TryGetValue(name, out var go)) return go.GetComponent<T>();
        Debug.LogError("找不到控件" + name);
        return null;
    }
}
