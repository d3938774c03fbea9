/*
 * Turns the editor's models into list rows: a view's Bind stores its model, writes the label,
 * hooks the buttons and, on selectable rows, paints the state. Clicks go back to UISKMain, which
 * changes the models and rebuilds the lists, so the rows hold little beyond a selected flag. Hero,
 * skill and menu-entry views use a child called "Text" and a Button on their own object. Trigger
 * type, action type and battle hero views look controls up in the UISKBase map, which must be
 * filled before the first lookup: UISKMain calls Init for the first two, and the battle hero view
 * loads it inside Bind.
 */
using System.Globalization;
using Platform;
using Platform.Widgets;

namespace Ostrel.Tools.SkillEdit;

/// <summary>The three colours of the editor's lists.</summary>
public static class SkillEditorColors
{
    public static readonly Color Selected = Color.Green;
    public static readonly Color Configured = Color.White;
    public static readonly Color NotConfigured = Color.Red;

    /// <summary>Green when selected; otherwise white when configured, red when not (a skill that failed to read counts as not).</summary>
    public static Color Item(bool selected, bool configured) => selected ? Selected : configured ? Configured : NotConfigured;

    /// <summary>The text of an item's child named "Text".</summary>
    internal static void SetLabel(GameObject item, string? text)
    {
        // A missing child and a child without a Text component both end as null here, so either
        // case reaches the log line below.
        var label = item.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (label != null) label.text = text ?? "";
        else Debug.LogError("找不到控件Text: " + item.Name);
    }

    /// <summary>
    /// Does nothing when the object is null or has no Image; unlike SetLabel, it logs nothing.
    /// </summary>
    internal static void Tint(GameObject? go, Color color)
    {
        var image = go?.GetComponent<Image>();
        if (image != null) image.color = color;
    }
}

/// <summary>One hero of the hero list.</summary>
public class UISKHeroView : MonoBehaviour
{
    private Action<UISKHeroView>? _selectHeroCallBack;
    private bool _isSelected;
    private string _heroType = "";
    private string _heroName = "";

    public HeroModel? HeroModel { get; private set; }

    /// <summary>
    /// A hero named "Ann" of type "12" shows as "Ann_12". A missing config key counts as an empty
    /// string, so the underscore stays. LoadHeroList also uses this text as the row object's name.
    /// </summary>
    public string ShowInEditor => _heroName + "_" + _heroType;

    public bool IsSelected
    {
        get => _isSelected;
        // Repaints even when the value is unchanged, so assigning the flag again also picks up a
        // changed model state.
        set
        {
            _isSelected = value;
            ShowBGColor();
        }
    }

    public void Bind(HeroModel hero, Action<UISKHeroView> selectHeroCallBack)
    {
        HeroModel = hero;
        _selectHeroCallBack = selectHeroCallBack;
        _heroType = hero.HeroStarConfig.GetValueOrDefault("INT_TYPE") ?? "";
        _heroName = hero.HeroStarConfig.GetValueOrDefault("IGNORE_HERO_NAME") ?? "";
        SkillEditorColors.SetLabel(GameObject, ShowInEditor);
        var button = GameObject.GetComponent<Button>();
        if (button != null)
        {
            // Clearing first lets the same view be bound again without one click running twice.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                // The callback must run before the flag is set: UISKMain.OnHeroSelected sets
                // IsSelected to false on the hero rows, this one included, and would wipe a
                // highlight set earlier.
                _selectHeroCallBack?.Invoke(this);
                IsSelected = true;
            });
        }
        // UISKMain switches the row template off in Awake, so a row is switched on once it has
        // been filled.
        GameObject.SetActive(true);
        ShowBGColor();
    }

    /// <summary>
    /// An unselected hero is white only with a model whose config is OK and none of whose skills
    /// failed to read; one failed skill turns the row red. While selected, green hides that state.
    /// </summary>
    public void ShowBGColor() =>
        SkillEditorColors.Tint(GameObject, SkillEditorColors.Item(_isSelected, HeroModel != null && HeroModel.IsConfigOK && !HeroModel.HasFailedSkill));
}

/// <summary>One skill of the selected hero.</summary>
public class UISKSkillView : MonoBehaviour
{
    private bool _isSelected;

    public SkillModel? SkillModel { get; private set; }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            ShowBGColor();
        }
    }

    public void Bind(SkillModel skill, Action<UISKSkillView> onSelected)
    {
        SkillModel = skill;
        SkillEditorColors.SetLabel(GameObject, skill.SKillType);
        var button = GameObject.GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            // The row does not set its own flag, as the hero row does, because
            // UISKMain.OnSkillSelected clears the skill rows and then marks the view it was given.
            button.onClick.AddListener(() => onSelected(this));
        }
        GameObject.SetActive(true);
        ShowBGColor();
    }

    public void ShowBGColor() =>
        SkillEditorColors.Tint(GameObject, SkillEditorColors.Item(_isSelected, SkillModel != null && SkillModel.IsConfigOK && !SkillModel.LoadFailed));
}

/// <summary>One trigger type of the selected skill: an info button that selects it and a remove button.</summary>
public class UISKTriggerTypeView : UISKBase
{
    private bool _isSelected;

    public TriggerTypeModel? TriggerTypeModel { get; private set; }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            ShowBGColor();
        }
    }

    /// <summary>
    /// Needs Init first, since LoadControl reads the control map and would log and return null for
    /// each name. Bind a view once: listeners are added without removing earlier ones, so a second
    /// call would make a click run twice.
    /// </summary>
    public void Bind(TriggerTypeModel model, UISKMain main)
    {
        TriggerTypeModel = model;
        var text = LoadControl<Text>("@TriggerTypeItemInfoText");
        if (text != null) text.text = model.Config.ShowInEditor ?? "";
        LoadControl<Button>("@TriggerTypeItemInfoBtn")?.onClick.AddListener(() =>
        {
            main.OnTriggerTypeSelected(this);
            IsSelected = true;
        });
        // Passes the model rather than the row, because the window rebuilds the list after the
        // removal and this row is destroyed with it.
        LoadControl<Button>("@TriggerTypeItemRemoveBtn")?.onClick.AddListener(() => main.RemoveTriggerType(model));
        ShowBGColor();
    }

    /// <summary>
    /// Tints the info button, not the row's own object, and has no red state. The lookup skips
    /// LoadControl because Bind already logs a missing button.
    /// </summary>
    public void ShowBGColor()
    {
        if (controlsMap.TryGetValue("@TriggerTypeItemInfoBtn", out var info)) SkillEditorColors.Tint(info, _isSelected ? SkillEditorColors.Selected : SkillEditorColors.Configured);
    }
}

/// <summary>One action type of the selected trigger type: an info button that selects it and a remove button.</summary>
public class UISKActionTypeView : UISKBase
{
    private bool _isSelected;

    public ActionTypeModel? ActionTypeModel { get; private set; }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            ShowBGColor();
        }
    }

    /// <summary>
    /// Has the same conditions as the trigger type row: Init before it, and one call per view.
    /// </summary>
    public void Bind(ActionTypeModel model, UISKMain main)
    {
        ActionTypeModel = model;
        var text = LoadControl<Text>("@ActionTypeInfoTxt");
        if (text != null) text.text = model.Config.ShowInEditor ?? "";
        LoadControl<Button>("@ActionTypeInfoBtn")?.onClick.AddListener(() =>
        {
            // OnActionTypeSelected resets the flag on the listed rows, so this row marks itself
            // afterwards.
            main.OnActionTypeSelected(this);
            IsSelected = true;
        });
        LoadControl<Button>("@ActionTypeItemRemoveBtn")?.onClick.AddListener(() => main.RemoveActionType(model));
        ShowBGColor();
    }

    public void ShowBGColor()
    {
        if (controlsMap.TryGetValue("@ActionTypeInfoBtn", out var info)) SkillEditorColors.Tint(info, _isSelected ? SkillEditorColors.Selected : SkillEditorColors.Configured);
    }
}

/// <summary>A submenu entry that adds one trigger type to the selected skill.</summary>
public class UISKAddTriggerTypeView : MonoBehaviour
{
    public TriggerTypeConfigItem? Item { get; private set; }

    /// <summary>
    /// The window is looked up at click time, so with no window open the click just closes the
    /// menu. The result of the add is ignored: the menu closes after a refusal too.
    /// </summary>
    public void Bind(TriggerTypeConfigItem item, UISKMouseMenu menu)
    {
        Item = item;
        SkillEditorColors.SetLabel(GameObject, item.ShowInEditor);
        GameObject.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            UISKMain.Instance?.TryAddTriggerType(item);
            menu.HideMenu();
        });
    }
}

/// <summary>A submenu entry that adds one action type to the selected trigger type.</summary>
public class UISKAddActionTypeView : MonoBehaviour
{
    public ActionTypeConfigItem? Item { get; private set; }

    public void Bind(ActionTypeConfigItem item, UISKMouseMenu menu)
    {
        Item = item;
        SkillEditorColors.SetLabel(GameObject, item.ShowInEditor);
        GameObject.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            UISKMain.Instance?.TryAddActionType(item);
            menu.HideMenu();
        });
    }
}

/// <summary>One hero of a test-battle line-up: its label, place, star grade and level, and a remove button.</summary>
public class UISKBattleHeroView : UISKBase
{
    public BattleEditorHeroModel? BattleHeroModel { get; private set; }

    /// <summary>
    /// Loads its own control map, so the caller need not call Init. The fields are filled before
    /// the listeners are attached, and edits are written straight into the hero model when editing
    /// ends.
    /// </summary>
    public void Bind(BattleEditorHeroModel hero, UISKMain main)
    {
        BattleHeroModel = hero;
        LoadControlMap();
        var label = LoadControl<Text>("@HeroTypeText");
        if (label != null) label.text = hero.ShowInEditor ?? "";
        Show("@HeroIndexInput", hero.Index);
        Show("@StartInput", hero.Star);
        Show("@LevelInput", hero.Level);
        // The place must be a whole number from 1 to 6: "6" is stored, while "7", "0" or "abc" is
        // logged and leaves hero.Index as it was. Star and level below are checked for being
        // integers, not for a range.
        LoadControl<InputField>("@HeroIndexInput")?.onEndEdit.AddListener(text =>
        {
            if (!UIActionViewBase.TryParseInt(text, out int v)) Debug.LogError("必须输入整数");
            else if (v < 1 || v > 6) Debug.LogError("输入的数字必须在1~6之间");
            else hero.Index = v;
        });
        LoadControl<InputField>("@StartInput")?.onEndEdit.AddListener(text =>
        {
            if (UIActionViewBase.TryParseInt(text, out int v)) hero.Star = v;
            else Debug.LogError("必须输入整数");
        });
        LoadControl<InputField>("@LevelInput")?.onEndEdit.AddListener(text =>
        {
            if (UIActionViewBase.TryParseInt(text, out int v)) hero.Level = v;
            else Debug.LogError("必须输入整数");
        });
        LoadControl<Button>("@RemoveHeroBtn")?.onClick.AddListener(() => main.RemoveBattleHero(hero));
    }

    /// <summary>
    /// Sets the text without notifying, so that showing a value is not taken for an edit. The
    /// invariant culture keeps the number's format independent of the machine's settings.
    /// </summary>
    private void Show(string name, int value) =>
        LoadControl<InputField>(name)?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
}
