/*
 * Runs the skill editor's context menu, from a right-button release to the chosen add operation.
 * Awake wires the buttons and input fields once; after that, ShowMenu places the menu and decides
 * which buttons are visible on each release. Adding a trigger type or action type opens a submenu
 * whose items are bound to a config entry and to this menu, while adding an action or a battle
 * hero closes the menu and hands over to UISKMain. Side, place, star and level live in private
 * fields that the input listeners update, and AddToBattle reads them when clicked.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Widgets;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The right-click menu: in skill mode one add button for the deepest selection (trigger type,
/// action type or action), with a submenu of the option list; in battle mode the battle entry.
/// </summary>
public class UISKMouseMenu : UISKBase
{
    public enum SideType { Self = 0, Enemy = 1 }

    public sealed class Side
    {
        public Side(int index, string showInEditor)
        {
            Index = index;
            ShowInEditor = showInEditor;
        }

        public int Index { get; }
        public string ShowInEditor { get; }
    }

    /// <summary>
    /// Set in Awake, so the menu that woke last is the one found here.
    /// </summary>
    public static UISKMouseMenu? Instance { get; private set; }

    /// <summary>
    /// Order matters: the dropdown reports a position in this list and Awake casts it to SideType,
    /// so entry 0 must be the Self side and entry 1 the Enemy side.
    /// </summary>
    public List<Side> SideList { get; } = new() { new Side(0, "己方"), new Side(1, "敌方") };

    private SideType _sideType = SideType.Self;
    private int _teamIndex = 1;
    private int _star = 1;
    private int _level = 1;

    public SideType SelectedSide => _sideType;
    public int TeamIndex => _teamIndex;
    public int Star => _star;
    public int Level => _level;

    protected override void Awake()
    {
        Instance = this;
        Init();
        // Hidden at startup so nothing shows before the first right click; a name absent from
        // controlsMap is skipped.
        foreach (var name in new[] { "@MenuContainer", "@SubMenuLayout", "@SubMenuItemTemp" })
            if (controlsMap.TryGetValue(name, out var go)) go.SetActive(false);
        LoadControl<Button>("@AddTriggerTypeBtn")?.onClick.AddListener(AddTriggerType);
        LoadControl<Button>("@AddActionTypeBtn")?.onClick.AddListener(AddActionType);
        LoadControl<Button>("@AddActionBtn")?.onClick.AddListener(AddAction);
        LoadControl<Button>("@AddToBattleBtn")?.onClick.AddListener(AddToBattle);

        var side = LoadControl<Dropdown>("@SideDropDown");
        if (side != null)
        {
            side.ClearOptions();
            side.AddOptions(SideList.ConvertAll(s => s.ShowInEditor));
            side.SetValueWithoutNotify((int)_sideType);
            side.RefreshShownValue();
            side.onValueChanged.AddListener(v =>
            {
                // Other positions leave the side unchanged, so a third SideType would need this
                // test widened as well as a new SideList entry.
                if (v == 0 || v == 1) _sideType = (SideType)v;
            });
        }
        BindInput("@IndexInput", _teamIndex, text =>
        {
            // A rejected entry, such as "abc" or 7, only logs an error; _teamIndex keeps its last
            // accepted value.
            if (!UIActionViewBase.TryParseInt(text, out int v)) Debug.LogError("请输入整数");
            else if (v < 1 || v > 6) Debug.LogError("输入的编号必须在1~6之间");
            else _teamIndex = v;
        });
        BindInput("@StarInput", _star, text =>
        {
            if (UIActionViewBase.TryParseInt(text, out int v)) _star = v;
            else Debug.LogError("请输入整数");
        });
        BindInput("@LevelInput", _level, text =>
        {
            if (UIActionViewBase.TryParseInt(text, out int v)) _level = v;
            else Debug.LogError("请输入整数");
        });
    }

    private void BindInput(string name, int shown, Action<string> onEdit)
    {
        var input = LoadControl<InputField>(name);
        if (input == null) return;
        // Filled without notifying, and before the listener is attached, so showing the default is
        // not taken for an edit.
        input.SetTextWithoutNotify(shown.ToString(CultureInfo.InvariantCulture));
        input.onEndEdit.AddListener(onEdit);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older menu does not
        // drop a newer one.
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Mouse1)) ShowMenu();
    }

    private void Show(string name, bool shown)
    {
        if (controlsMap.TryGetValue(name, out var go)) go.SetActive(shown);
        else Debug.LogError("找不到控件" + name);
    }

    public void ShowMenu()
    {
        if (!controlsMap.TryGetValue("@MenuContainer", out var container))
        {
            Debug.LogError("找不到控件@MenuContainer");
            return;
        }
        PlaceAt(container, Input.MousePosition);
        container.SetActive(true);
        Show("@SubMenuLayout", false);
        var main = UISKMain.Instance;
        // With no UISKMain the skill branch runs, finds no selection, and ends by logging and
        // hiding the menu.
        if (main == null || main.IsSkillEditor)
        {
            Show("@AddToBattleGroup", false);
            // Tested from the deepest level up, so at most one flag is true: with a skill, a
            // trigger type and an action type all selected, only the add-action button appears.
            bool action = main?.SelectedActionTypeView != null;
            bool actionType = !action && main?.SelectedTriggerTypeView != null;
            bool triggerType = !action && !actionType && main?.SelectedSkillView != null;
            Show("@AddActionBtn", action);
            Show("@AddActionTypeBtn", actionType);
            Show("@AddTriggerTypeBtn", triggerType);
            if (!action && !actionType && !triggerType)
            {
                Debug.LogError("请先选择一个技能，进行操作");
                // The container was already activated above, so it has to be hidden again when
                // there is nothing to add to.
                HideMenu();
            }
            return;
        }
        Show("@AddToBattleGroup", true);
        Show("@AddActionBtn", false);
        Show("@AddActionTypeBtn", false);
        Show("@AddTriggerTypeBtn", false);
    }

    /// <summary>Puts the menu's top-left corner at a screen position (pixels, origin bottom-left).</summary>
    private void PlaceAt(GameObject container, Vector2 screen)
    {
        var widget = container.GetComponent<Widget>();
        var parent = container.Transform.Parent?.GameObject.GetComponentInParent<Widget>(true);
        var canvas = widget?.Canvas;
        // Without a widget, parent or canvas the menu keeps its previous position, and ShowMenu
        // still opens it.
        if (widget == null || parent == null || canvas == null) return;
        var at = canvas.ScreenToLocal(screen, parent);
        // Kept inside the parent, so a click near the right or bottom edge still shows the whole menu.
        at.X = Math.Clamp(at.X, 0, Math.Max(0, parent.sizeDelta.X - widget.sizeDelta.X));
        // Math.Clamp throws when the maximum is below the minimum, hence the inner Max: a 250-high
        // menu in a 600-high parent stops at 350, and one taller than its parent sits at 0.
        at.Y = Math.Clamp(at.Y, 0, Math.Max(0, parent.sizeDelta.Y - widget.sizeDelta.Y));
        widget.anchoredPosition = at;
    }

    public void HideMenu()
    {
        if (controlsMap.TryGetValue("@MenuContainer", out var container)) container.SetActive(false);
    }

    private void FillSubMenu<T>(List<T> items, Action<GameObject, T> bind, Func<T, string?> label)
    {
        if (!controlsMap.TryGetValue("@SubMenuLayout", out var layout) || !controlsMap.TryGetValue("@SubMenuItemTemp", out var template))
        {
            Debug.LogError("找不到控件@SubMenuLayout");
            return;
        }
        layout.SetActive(true);
        // Runs backwards because detaching a child shifts the indices of those after it.
        for (int i = layout.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = layout.Transform.GetChild(i).GameObject;
            // The template may sit inside the layout; it must survive, since the copies below and
            // later refills are made from it.
            if (child == template) continue;
            child.SetActive(false);
            child.Transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
        foreach (var item in items)
        {
            var copy = EngineObject.Instantiate(template, layout.Transform);
            copy.Name = label(item) ?? "Item";
            copy.Transform.LocalScale = Vector3.One;
            // Awake switched the template off, so each copy is activated explicitly, before bind
            // runs on it.
            copy.SetActive(true);
            bind(copy, item);
        }
    }

    public void AddTriggerType()
    {
        var editor = SkillEditor.Instance;
        if (editor == null) return;
        // The menu stays open here, unlike in AddAction, because the user still has to pick an
        // item; each item receives this menu through Bind.
        FillSubMenu(editor.TriggerTypeConfigAsset.Configs,
            (go, item) => (go.GetComponent<UISKAddTriggerTypeView>() ?? go.AddComponent<UISKAddTriggerTypeView>()).Bind(item, this), i => i.ShowInEditor);
    }

    public void AddActionType()
    {
        var editor = SkillEditor.Instance;
        if (editor == null) return;
        FillSubMenu(editor.ActionTypeConfigAsset.Configs,
            (go, item) => (go.GetComponent<UISKAddActionTypeView>() ?? go.AddComponent<UISKAddActionTypeView>()).Bind(item, this), i => i.ShowInEditor);
    }

    public void AddAction()
    {
        HideMenu();
        UISKMain.Instance?.TryAddAction();
    }

    /// <summary>The prepared entry (side, place, star, level) of the selected hero onto its side.</summary>
    public void AddToBattle()
    {
        // Hidden first, so the menu closes even when no hero is selected or its type cannot be
        // resolved.
        HideMenu();
        var main = UISKMain.Instance;
        var hero = main?.SelectedHeroView;
        if (main == null || hero?.HeroModel == null)
        {
            Debug.LogError("当前没有选中英雄");
            return;
        }
        if (!SkillEditorBattle.TryHeroType(hero.HeroModel, out int type)) return;
        main.AddToBattle(new BattleEditorHeroModel
        {
            IsSelf = _sideType == SideType.Self,
            Type = type,
            Index = _teamIndex,
            Level = _level,
            Star = _star,
            ShowInEditor = hero.ShowInEditor,
        });
    }
}
