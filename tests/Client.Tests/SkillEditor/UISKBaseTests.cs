/*
 * Checks the name-to-object map that a window's UISKBase builds, and what its lookups give back.
 * The single test builds a small tree, calls Init, then destroys a child and calls LoadControlMap
 * to see the map renewed. The TestEngine field must live for the whole test, because it also
 * collects the error lines that are asserted on.
 */
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Tests;

namespace Client.Tests.SkillEditor;

public sealed class UISKBaseTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void ControlsAreFoundByNameWithTheFirstInHierarchyOrderWinning()
    {
        var window = new GameObject("@Window");
        var part = Child(window, "Part");
        var first = Child(part, "@SaveBtn");
        Child(first, "@Inner").AddComponent<Probe>();
        var hidden = Child(window, "@Hidden");
        hidden.SetActive(false);
        var second = Child(window, "@SaveBtn");
        Child(window, "Plain");
        var ui = window.AddComponent<UISKBase>();

        ui.Init();

        // Keys come out in depth-first order, starting with the window itself. The inactive object
        // is included, and "Plain" is left out for want of the @ prefix.
        Assert.Equal(["@Window", "@SaveBtn", "@Inner", "@Hidden"], ui.controlsMap.Keys);
        Assert.Same(first, ui.controlsMap["@SaveBtn"]);
        Assert.NotSame(second, ui.controlsMap["@SaveBtn"]);
        Assert.Single(_t.ErrorLines(), l => l.Contains("已经存在相同的控件了@SaveBtn", StringComparison.Ordinal));
        Assert.NotNull(ui.LoadControl<Probe>("@Inner"));
        Assert.Null(ui.LoadControl<Probe>("@SaveBtn")); // there, without that component
        Assert.Null(ui.LoadControl<Probe>("@Missing"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("找不到控件@Missing", StringComparison.Ordinal));

        // Rebuilt from scratch: a removed control is gone.
        EngineObject.DestroyImmediate(hidden);
        ui.LoadControlMap();
        Assert.False(ui.controlsMap.ContainsKey("@Hidden"));
    }
}
