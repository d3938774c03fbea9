using System.Numerics;
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Widgets;

namespace Client.Tests.SkillEditor;

/// <summary>The editor's scene from the checkout, loaded over a fixture's open editor and driven by name.</summary>
public sealed class EditorScreen
{
    public EditorScreen(SkillEditorFixture f)
    {
        F = f;
        Ostrel.ClientTypes.Register();
        f.T.Engine.Screen.Width = 1280;
        f.T.Engine.Screen.Height = 720;
        File.Copy(ScenePath(), Path.Combine(f.T.Resources, "Scenes", SkillEditorToolMode.EditorScene + ".scene.json"), true);
        var editor = Ostrel.Tools.SkillEdit.SkillEditor.Instance ?? f.Open();
        // As the tool mode does: the root outlives the load of the screens' scene.
        EngineObject.DontDestroyOnLoad(editor.GameObject);
        Driver = new WidgetDriver(f.T.Engine);
        SceneManager.LoadScene(SkillEditorToolMode.EditorScene);
        Driver.Frames(3);
        Main = UISKMain.Instance ?? throw new InvalidOperationException("the main window did not start");
        Menu = UISKMouseMenu.Instance ?? throw new InvalidOperationException("the menu did not start");
        _logStart = f.T.Log.ToString().Length;
    }

    public SkillEditorFixture F { get; }
    public WidgetDriver Driver { get; }
    public UISKMain Main { get; }
    public UISKMouseMenu Menu { get; }
    public GameObject Window => Main.GameObject;

    public static string ScenePath() => Path.Combine(Path.GetDirectoryName(SkillEditorFixture.DemoEntryPath())!, "..", "Resources", "Scenes", "SkillEditor.scene.json");

    public void Click(string name) => Driver.Click(Window, name);

    /// <summary>Clicks a button inside the list item of that name (a trigger-type or action-type item).</summary>
    public void ClickIn(string item, string button) => Driver.Click(Driver.Find(Window, item), button);

    /// <summary>Right-clicks an empty spot of the action list and clicks a menu entry.</summary>
    public void Menu_(string button)
    {
        OpenMenu();
        Driver.Click(Menu.GameObject, button);
    }

    public void OpenMenu() => Driver.RightClick(new Vector2(1000, 60));

    /// <summary>Whether the named control of the menu is shown (itself and its parents active).</summary>
    public bool MenuShows(string name) => Menu.controlsMap[name].ActiveInHierarchy;

    public GameObject Action(int index) => Actions()[index].GameObject;

    public T Model<T>(int index) where T : ActionBaseModel => (T)Actions()[index].ActionBaseModel!;

    /// <summary>Hero, skill, trigger type and (when given) action type, by their item names.</summary>
    public void Select(string hero, string skill, string? trigger = null, string? actionType = null)
    {
        Click(hero);
        Click(skill);
        if (trigger != null) ClickIn(trigger, "@TriggerTypeItemInfoBtn");
        if (actionType != null) ClickIn(actionType, "@ActionTypeInfoBtn");
    }

    /// <summary>The shown action views, in list order.</summary>
    public List<UIActionViewBase> Actions()
    {
        var list = Main.controlsMap["@ActionListLaytout"].Transform;
        var views = new List<UIActionViewBase>();
        for (int i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i).GameObject.ActiveSelf && list.GetChild(i).GameObject.GetComponent<UIActionViewBase>() is { } v) views.Add(v);
        return views;
    }

    private readonly int _logStart;

    /// <summary>The error lines logged since the screens started.</summary>
    public string[] Errors() => F.T.Log.ToString()[_logStart..].Split('\n')
        .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal)).ToArray();
}
