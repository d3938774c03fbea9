/*
 * Keeps the window's lists in step with the models behind them. Awake publishes the instance,
 * creates the battle object and fills the control map that later lookups rely on; Start then loads
 * the heroes and hooks the buttons. Picking a row records it as the selection, empties the lists
 * below it and rebuilds the next one from the picked model, and add, remove and paste act on that
 * selection. Rows are template copies made by AddItem and taken out by ClearList. Battle work is
 * passed to SkillEditorBattle, whose two hero lists are the source of the line-up rows.
 */
using System.Collections;
using Platform;
using Platform.Widgets;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The skill editor's main window: the cascade hero, skill, trigger type, action type, actions in
/// skill mode; the two test-battle line-ups in battle mode. One per scene.
/// </summary>
public class UISKMain : UISKBase
{
    public const string SkillEditorTitle = "技能编辑器";
    public const string BattleEditorTitle = "战斗编辑器";
    public const string ActionTemplatePrefix = "@AcionItemTemp_";
    private const string NoActionType = "没有选中表现类型，请检查";
    private const string NoHero = "当前没有选中英雄";

    private static readonly string[] ItemTemplates = { "@HeroItemTemp", "@SKillItemTemp", "@TriggerTypeItemTemp", "@ActionTypeItemTemp" };
    /// <summary>
    /// SetEditorType shows one of these two sets and hides the other. A control named in neither
    /// set keeps its state when the mode changes.
    /// </summary>
    private static readonly string[] SkillModeOnly = { "@SaveBtn", "@RandomBtn", "@ReviewBtn", "@SkillPart", "@TriggerTypePart", "@ActionTypeListPart", "@ActionListPart" };
    private static readonly string[] BattleModeOnly = { "@RemoteURIInput", "@RunBtn", "@DoAIBtn", "@SelfHeroListPart", "@EnemeyHeroListPart" };

    /// <summary>The random source of new windows' line-ups (tests seed it).</summary>
    internal static Func<Random> NewRandom { get; set; } = () => Random.Shared;

    public static UISKMain? Instance { get; private set; }

    /// <summary>
    /// The four view lists hold the rows now on screen, in display order. Clear a list together
    /// with its container, or the selection loops will touch rows that are being destroyed.
    /// </summary>
    private readonly List<UISKHeroView> _heroViewList = new();
    private readonly List<UISKSkillView> _skillViewList = new();
    private readonly List<UISKTriggerTypeView> _triggerTypeViewList = new();
    private readonly List<UISKActionTypeView> _actionTypeViewList = new();
    /// <summary>
    /// Holds the action waiting to be pasted. A successful paste empties it, so one copy gives one
    /// paste.
    /// </summary>
    private ActionBaseModel? _copyActionBaseModelTemp;
    /// <summary>
    /// Set in Awake; the line-up properties and the battle methods cannot be used before that.
    /// </summary>
    private SkillEditorBattle _battle = null!;

    public IReadOnlyList<UISKHeroView> HeroViewList => _heroViewList;
    public IReadOnlyList<UISKSkillView> SkillViewList => _skillViewList;
    public IReadOnlyList<UISKTriggerTypeView> TriggerTypeViewList => _triggerTypeViewList;
    public IReadOnlyList<UISKActionTypeView> ActionTypeViewList => _actionTypeViewList;

    /// <summary>
    /// The current pick at each level. Picking at one level resets the picks below it to null, so a
    /// lower selection belongs to the one above it.
    /// </summary>
    public UISKHeroView? SelectedHeroView { get; private set; }
    public UISKSkillView? SelectedSkillView { get; private set; }
    public UISKTriggerTypeView? SelectedTriggerTypeView { get; private set; }
    public UISKActionTypeView? SelectedActionTypeView { get; private set; }

    /// <summary>
    /// SetEditorType does not write this flag, so code that changes the mode must set both, as
    /// SwitchToBattle does.
    /// </summary>
    public bool IsSkillEditor { get; private set; } = true;

    /// <summary>
    /// A mirror of _battle.DoAI for the button's colour and for StartRoutine; the button's click
    /// handler writes both.
    /// </summary>
    public bool DoAI { get; private set; }

    public SelfBattleHeroListModel SelfBattleHeroListModel => _battle.SelfBattleHeroListModel;
    public EnmeyBattleHeroListModel EnmeyBattleHeroListModel => _battle.EnmeyBattleHeroListModel;

    /// <summary>The copy buffer: one action or none.</summary>
    public ActionBaseModel? CopyBuffer => _copyActionBaseModelTemp;

    /// <summary>The battle operations behind the battle-mode buttons.</summary>
    public SkillEditorBattle Battle => _battle;

    /// <summary>
    /// The order matters. The battle object must exist before its line-ups are cleared, and Init
    /// must fill the control map before the templates are hidden and the mode's controls are shown
    /// or hidden.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        // The hero list and the Lua state are passed as functions, so they are looked up when the
        // battle asks for them rather than fixed now. With no editor open the hero list is empty
        // and Lua is null.
        _battle = new SkillEditorBattle(
            () => (IReadOnlyList<HeroModel>?)SkillEditor.Instance?.HeroModelList ?? Array.Empty<HeroModel>(),
            () => SkillEditor.Instance?.Lua, NewRandom());
        Init();
        foreach (var name in ItemTemplates)
            if (controlsMap.TryGetValue(name, out var template)) template.SetActive(false);
        IsSkillEditor = true;
        SetEditorType(true);
        SelfBattleHeroListModel.HeroList.Clear();
        EnmeyBattleHeroListModel.HeroList.Clear();
    }

    protected override void OnDestroy()
    {
        // The check keeps a window that is destroyed late from clearing the reference to a newer
        // one.
        if (Instance == this) Instance = null;
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    /// <summary>
    /// Loads the heroes and hooks the buttons in the first step, then waits, and may start a battle
    /// by itself.
    /// </summary>
    private IEnumerator StartRoutine()
    {
        LoadHeroList();
        OnClick("@SwitchBtn", () =>
        {
            IsSkillEditor = !IsSkillEditor;
            SetEditorType(IsSkillEditor);
        });
        OnClick("@SaveBtn", Save);
        OnClick("@ReviewBtn", Review);
        OnClick("@RunBtn", DoBattle);
        OnClick("@RandomBtn", () => RandHeroes());
        OnClick("@TestBattleLogic", TestBattleLogic);
        OnClick("@DoAIBtn", () =>
        {
            DoAI = !DoAI;
            _battle.DoAI = DoAI;
            ShowDoAI();
        });
        // Taken from the battle object, so a value it starts with shows on the button before the
        // first click.
        DoAI = _battle.DoAI;
        ShowDoAI();
        // DoAI is read after the three seconds, so switching it during the wait still decides
        // whether a battle starts. The battle also needs RandHeroes to have produced line-ups.
        yield return new WaitForSeconds(3);
        if (!DoAI) yield break;
        if (RandHeroes()) DoBattle();
    }

    private void OnClick(string name, Action action) => LoadControl<Button>(name)?.onClick.AddListener(action);

    private void ShowDoAI()
    {
        if (controlsMap.TryGetValue("@DoAIBtn", out var go)) SkillEditorColors.Tint(go, DoAI ? SkillEditorColors.Selected : SkillEditorColors.Configured);
    }

    /// <summary>
    /// Counts Update calls; the comparison with 2 makes the timing line appear once instead of on
    /// each frame.
    /// </summary>
    private int _frames;

    protected override void Update()
    {
        // The frame after the first: the window has drawn the editor once.
        if (++_frames == 2)
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"技能编辑器: 第一帧已画出 (进程启动后 {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms)"));
        // Space pastes only while no input field has focus: typing a space is never a paste.
        if (_copyActionBaseModelTemp != null && Input.GetKeyDown(KeyCode.Space) && InputField.Focused == null) Paste();
    }

    /// <summary>
    /// Update calls this with a filled buffer. A refusal returns before the buffer is emptied, so
    /// the user can select a fitting action type and press space again.
    /// </summary>
    private void Paste()
    {
        var buffered = _copyActionBaseModelTemp!;
        var selected = SelectedActionTypeView?.ActionTypeModel;
        if (selected == null)
        {
            Debug.LogError(NoActionType);
            return;
        }
        // A copied PlayMove action can go into another PlayMove entry, for example under a
        // different trigger type, but not into a PlayAudio entry.
        if (selected.ActionType != buffered.ActionType)
        {
            Debug.LogError("类型不一样不能拷贝");
            return;
        }
        BindActionModel(buffered);
        selected.AddAction(buffered);
        _copyActionBaseModelTemp = null;
    }

    /// <summary>
    /// Changes the title and which controls are visible, nothing else: selections, line-ups and
    /// IsSkillEditor stay as they are. The title names the mode being shown.
    /// </summary>
    public void SetEditorType(bool isSkillEditor)
    {
        var title = LoadControl<Text>("@SwichBtnTxt");
        if (title != null) title.text = isSkillEditor ? SkillEditorTitle : BattleEditorTitle;
        foreach (var name in SkillModeOnly) Show(name, isSkillEditor);
        foreach (var name in BattleModeOnly) Show(name, !isSkillEditor);
    }

    private void Show(string name, bool shown)
    {
        if (controlsMap.TryGetValue(name, out var go)) go.SetActive(shown);
        else Debug.LogError("找不到控件" + name);
    }

    /// <summary>A copy of a template under a list container, at scale one, named for the driver and the reader.</summary>
    private GameObject? AddItem(string template, string layout, string name)
    {
        // A missing template or container is logged and gives null, which callers must check
        // before they use the row.
        if (!controlsMap.TryGetValue(template, out var source))
        {
            Debug.LogError("找不到控件" + template);
            return null;
        }
        if (!controlsMap.TryGetValue(layout, out var parent))
        {
            Debug.LogError("找不到控件" + layout);
            return null;
        }
        var copy = EngineObject.Instantiate(source, parent.Transform);
        copy.Name = name;
        // Fixes the size of the row whatever scale the template has.
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        return copy;
    }

    /// <summary>Takes every item out of a list at once (they are destroyed at the end of the frame).</summary>
    private void ClearList(string layout)
    {
        if (!controlsMap.TryGetValue(layout, out var parent)) return;
        // Runs backwards because detaching a child shifts the ones after it. With three children
        // it takes 2, 1, 0; counting up would take 0 and then skip the child that moved into its
        // place.
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.Transform.GetChild(i).GameObject;
            child.SetActive(false);
            // Destroy takes effect at the end of the frame, so the row is detached now. Otherwise
            // old rows would still sit in the container beside the new ones added in the same
            // frame.
            child.Transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>
    /// The old rows go first, so with no editor open the list ends up empty. The recorded
    /// selections are not touched.
    /// </summary>
    public void LoadHeroList()
    {
        ClearList("@HeroListlayout");
        _heroViewList.Clear();
        var editor = SkillEditor.Instance;
        if (editor == null)
        {
            Debug.LogError("技能编辑器没有打开");
            return;
        }
        foreach (var hero in editor.HeroModelList)
        {
            var item = AddItem("@HeroItemTemp", "@HeroListlayout", "Hero");
            // Stops at the first failure, since a missing template or container would fail for the
            // remaining heroes too.
            if (item == null) return;
            // Uses the view already on the template copy when there is one and adds it otherwise,
            // so that a row does not carry two.
            var view = item.GetComponent<UISKHeroView>() ?? item.AddComponent<UISKHeroView>();
            view.Bind(hero, OnHeroSelected);
            // The final name is known only after Bind has read the hero's config, hence the
            // placeholder "Hero" above.
            item.Name = view.ShowInEditor;
            _heroViewList.Add(view);
        }
    }

    /// <summary>
    /// Leaves all hero rows unmarked, the picked one included; the row's click handler marks it
    /// afterwards. Code that calls this directly has to set IsSelected itself.
    /// </summary>
    public void OnHeroSelected(UISKHeroView heroView)
    {
        UISKMouseMenu.Instance?.HideMenu();
        ClearList("@SkillListLaytout");
        ClearLowerThanSkill();
        _skillViewList.Clear();
        SelectedSkillView = null;
        SelectedHeroView = heroView;
        foreach (var skill in heroView.HeroModel?.SkillModelList ?? new List<SkillModel>())
        {
            var item = AddItem("@SKillItemTemp", "@SkillListLaytout", skill.SKillType);
            // Leaves the loop rather than the method, so the hero highlights below are still
            // reset.
            if (item == null) break;
            var view = item.GetComponent<UISKSkillView>() ?? item.AddComponent<UISKSkillView>();
            view.Bind(skill, OnSkillSelected);
            _skillViewList.Add(view);
        }
        foreach (var view in _heroViewList) view.IsSelected = false;
    }

    /// <summary>
    /// Empties the trigger type level and, through the next method, the levels under it. Use it
    /// when the selected skill changes, so that no lower pick outlives its parent.
    /// </summary>
    private void ClearLowerThanSkill()
    {
        ClearList("@TriggerTypeListLayout");
        _triggerTypeViewList.Clear();
        SelectedTriggerTypeView = null;
        ClearLowerThanTriggerType();
    }

    private void ClearLowerThanTriggerType()
    {
        ClearList("@ActionTypeListLayout");
        _actionTypeViewList.Clear();
        SelectedActionTypeView = null;
        // Action rows have no view list of their own, so clearing the container is enough.
        ClearList("@ActionListLaytout");
    }

    /// <summary>
    /// Marks the picked row itself, unlike the hero, trigger type and action type handlers. Calling
    /// it again with the same view therefore works as a full refresh, which RemoveTriggerType
    /// relies on.
    /// </summary>
    public void OnSkillSelected(UISKSkillView skillView)
    {
        UISKMouseMenu.Instance?.HideMenu();
        ClearLowerThanSkill();
        SelectedSkillView = skillView;
        foreach (var trigger in skillView.SkillModel?.SkillTriggerModelList ?? new List<TriggerTypeModel>()) AddTriggerTypeItem(trigger);
        foreach (var view in _skillViewList) view.IsSelected = false;
        skillView.IsSelected = true;
    }

    private void AddTriggerTypeItem(TriggerTypeModel trigger)
    {
        var item = AddItem("@TriggerTypeItemTemp", "@TriggerTypeListLayout", trigger.TriggerType.ToString());
        if (item == null) return;
        item.SetActive(true);
        var view = item.GetComponent<UISKTriggerTypeView>() ?? item.AddComponent<UISKTriggerTypeView>();
        // Init has to come before Bind, which looks up its text and buttons in the row's control
        // map.
        view.Init();
        view.Bind(trigger, this);
        _triggerTypeViewList.Add(view);
    }

    /// <summary>
    /// Clears the highlight on the trigger rows without marking the new one, so the caller sets
    /// IsSelected after it returns.
    /// </summary>
    public void OnTriggerTypeSelected(UISKTriggerTypeView view)
    {
        UISKMouseMenu.Instance?.HideMenu();
        ClearLowerThanTriggerType();
        SelectedTriggerTypeView = view;
        foreach (var actionType in view.TriggerTypeModel?.ActionTypeModleList ?? new List<ActionTypeModel>()) AddActionTypeItem(actionType);
        foreach (var v in _triggerTypeViewList) v.IsSelected = false;
    }

    private void AddActionTypeItem(ActionTypeModel actionType)
    {
        var item = AddItem("@ActionTypeItemTemp", "@ActionTypeListLayout", actionType.ActionType.ToString());
        if (item == null) return;
        item.SetActive(true);
        var view = item.GetComponent<UISKActionTypeView>() ?? item.AddComponent<UISKActionTypeView>();
        view.Init();
        view.Bind(actionType, this);
        _actionTypeViewList.Add(view);
    }

    public void OnActionTypeSelected(UISKActionTypeView view)
    {
        ClearList("@ActionListLaytout");
        // Must be set before the loop: BindActionModel reads the selected action type to choose
        // the template and would refuse the actions without it.
        SelectedActionTypeView = view;
        foreach (var action in view.ActionTypeModel?.ActionModelList ?? new List<ActionBaseModel>()) BindActionModel(action);
        foreach (var v in _actionTypeViewList) v.IsSelected = false;
    }

    /// <summary>
    /// Returns false, with the reason logged, when no skill is selected, the type is unknown or the
    /// skill already has it; nothing has changed by then. On success the row is appended without a
    /// rebuild, so the current trigger selection survives.
    /// </summary>
    public bool TryAddTriggerType(TriggerTypeConfigItem item)
    {
        var skill = SelectedSkillView?.SkillModel;
        if (skill == null)
        {
            Debug.LogError("请先选择一个技能，进行操作");
            return false;
        }
        // A configured number can be cast to the enum without naming a member, so it is checked
        // before a model is made from it.
        if (!Enum.IsDefined(item.TriggerType))
        {
            Debug.LogError($"触发类型 {(int)item.TriggerType} 不存在, 请检查配置");
            return false;
        }
        if (skill.ExistSkillTriggerType(item.TriggerType))
        {
            Debug.LogError("已经存在相同的触发类型，请检查");
            return false;
        }
        var model = new TriggerTypeModel(item);
        skill.AddTriggerType(model);
        AddTriggerTypeItem(model);
        return true;
    }

    /// <summary>
    /// Works like TryAddTriggerType one level down. The duplicate check covers the selected trigger
    /// type alone, so the same action type may appear under two different triggers of a skill.
    /// </summary>
    public bool TryAddActionType(ActionTypeConfigItem item)
    {
        var trigger = SelectedTriggerTypeView?.TriggerTypeModel;
        if (trigger == null)
        {
            Debug.LogError("请先选择一个触发类型，进行操作");
            return false;
        }
        if (!Enum.IsDefined(item.ActionType))
        {
            Debug.LogError($"表现类型 {(int)item.ActionType} 不存在, 请检查配置");
            return false;
        }
        if (trigger.ExistActionType(item.ActionType))
        {
            Debug.LogError("已经存在相同的表现类型，请检查！！");
            return false;
        }
        var model = new ActionTypeModel(item);
        trigger.AddAcionTypeModel(model);
        AddActionTypeItem(model);
        return true;
    }

    /// <summary>
    /// Unlike the two methods above it has no duplicate check, so one action type can hold several
    /// actions. The row is made first, and the model gains the action only if that worked.
    /// </summary>
    public void TryAddAction()
    {
        var actionType = SelectedActionTypeView?.ActionTypeModel;
        if (actionType == null)
        {
            Debug.LogError(NoActionType);
            return;
        }
        var action = BindActionModel(null);
        if (action != null) actionType.AddAction(action);
    }

    /// <summary>Shows an action (a new one of the selected type when none is given) in the action list; returns it.</summary>
    public ActionBaseModel? BindActionModel(ActionBaseModel? action)
    {
        var actionType = SelectedActionTypeView?.ActionTypeModel;
        if (actionType == null)
        {
            Debug.LogError(NoActionType);
            return null;
        }
        var type = actionType.ActionType;
        // A given action is shown as it is and not added to any model; that is left to the caller,
        // because OnActionTypeSelected passes actions the model already holds.
        action ??= ActionTypeModel.Create(type);
        if (action == null) return null;
        var item = AddItem(ActionTemplatePrefix + type, "@ActionListLaytout", "Action");
        if (item == null) return null;
        item.SetActive(true);
        // A type without its own arm gets the camera view. A new action type therefore needs an
        // arm here as well as a template named after it.
        UIActionViewBase view = type switch
        {
            ActionType.PlayAnimation => item.AddComponent<UIPlayAnimationActionView>(),
            ActionType.PlayMove => item.AddComponent<UIPlayMoveActionView>(),
            ActionType.PlayRotation => item.AddComponent<UIPlayRotationActionView>(),
            ActionType.PlayAudio => item.AddComponent<UIPlayAudioActionView>(),
            ActionType.PlayEffect => item.AddComponent<UIPlayEffectActionView>(),
            ActionType.PlayDmage => item.AddComponent<UIPlayDmageActionView>(),
            ActionType.PlayBreakTurn => item.AddComponent<UIPlaySetOrderActionView>(),
            ActionType.PlayPostEffect => item.AddComponent<UIPlayPostEffectActionView>(),
            _ => item.AddComponent<UIPlayOperateCameraActionView>(),
        };
        view.Bind(action);
        return action;
    }

    public void RemoveTriggerType(TriggerTypeModel model)
    {
        if (SelectedSkillView?.SkillModel is not { } skill) return;
        skill.RemoveTriggerType(model);
        // Rebuilds the skill's lists from the model. This also drops the trigger type selection
        // and everything below it, even when a different trigger type was removed.
        OnSkillSelected(SelectedSkillView);
    }

    public void RemoveActionType(ActionTypeModel model)
    {
        if (SelectedTriggerTypeView?.TriggerTypeModel is not { } trigger) return;
        var view = SelectedTriggerTypeView;
        trigger.RemoveActionTypeModel(model);
        OnTriggerTypeSelected(view);
        // The rebuild has just cleared the highlight on the trigger rows, so the one still
        // selected is marked again.
        view.IsSelected = true;
    }

    /// <summary>
    /// Acts on the selected action type and rebuilds its action rows from the model; the selection
    /// stays, and its highlight is restored at the end.
    /// </summary>
    public void RemoveAction(ActionBaseModel action)
    {
        var view = SelectedActionTypeView;
        if (view?.ActionTypeModel == null)
        {
            Debug.LogError(NoActionType);
            return;
        }
        view.ActionTypeModel.RemoveAction(action);
        OnActionTypeSelected(view);
        view.IsSelected = true;
    }

    /// <summary>
    /// Stores the reference without cloning it, and a later copy replaces an earlier one that was
    /// not pasted.
    /// </summary>
    public void CopyActionModel(ActionBaseModel action) => _copyActionBaseModelTemp = action;

    /// <summary>Writes every skill of the selected hero.</summary>
    public void Save()
    {
        var hero = SelectedHeroView?.HeroModel;
        if (hero == null)
        {
            Debug.LogError(NoHero);
            return;
        }
        // The success line depends on SaveToDisk returning true. SelectedHeroView cannot be null
        // here, since the hero was read from it.
        if (hero.SaveToDisk()) Debug.Log($"技能编辑器: 已保存 {SelectedHeroView!.ShowInEditor} 的 {hero.SkillModelList.Count} 个技能");
    }

    // Battle mode.

    /// <summary>The selected hero three times on each side, then battle mode.</summary>
    public void Review()
    {
        var selected = SelectedHeroView;
        // The check for a missing hero is left to the battle object; when it returns false the
        // mode and the rows stay as they were.
        if (!_battle.Review(selected?.HeroModel)) return;
        SwitchToBattle();
    }

    /// <summary>Random line-ups, then battle mode; with no qualifying hero nothing changes (false, logged).</summary>
    public bool RandHeroes()
    {
        if (!_battle.RandHeroes()) return false;
        SwitchToBattle();
        return true;
    }

    private void SwitchToBattle()
    {
        IsSkillEditor = false;
        SetEditorType(false);
        LoadBattleHeroList();
    }

    /// <summary>Runs a battle of the line-ups, or of the line-up downloaded from "@RemoteURIInput" when it holds an address.</summary>
    public void DoBattle()
    {
        // A missing input control gives null here, which is passed on like any other text. A null
        // routine means there is nothing to run.
        string? remote = LoadControl<InputField>("@RemoteURIInput")?.text;
        var routine = _battle.DoBattle(remote);
        if (routine != null) StartCoroutine(routine);
    }

    /// <summary>A GET of the address whose body goes to the callback; a network error is logged (a routine to start).</summary>
    public IEnumerator DownLoadFormation(string uri, Action<string> callBack) => SkillEditorBattle.DownLoadFormation(uri, callBack);

    public void TestBattleLogic() => _battle.TestBattleLogic();

    /// <summary>
    /// Changes the line-up first and then redraws from it; changing the model alone would leave the
    /// old rows on screen.
    /// </summary>
    public void AddToBattle(BattleEditorHeroModel hero)
    {
        _battle.AddToBattle(hero);
        LoadBattleHeroList();
    }

    public void RemoveBattleHero(BattleEditorHeroModel hero)
    {
        _battle.RemoveBattleHero(hero);
        LoadBattleHeroList();
    }

    /// <summary>
    /// Rebuilds both sides from the hero lists. Call it after any change to their membership, since
    /// the rows do not follow the lists by themselves.
    /// </summary>
    public void LoadBattleHeroList()
    {
        ClearList("@SelfHeroLayout");
        ClearList("@EnemyHeroLayout");
        foreach (var hero in SelfBattleHeroListModel.HeroList) AddBattleHero(hero, "@SelfHeroLayout");
        foreach (var hero in EnmeyBattleHeroListModel.HeroList) AddBattleHero(hero, "@EnemyHeroLayout");
    }

    private void AddBattleHero(BattleEditorHeroModel hero, string layout)
    {
        var item = AddItem("@BattleHeroItem", layout, hero.ShowInEditor ?? "Hero");
        if (item == null) return;
        item.SetActive(true);
        var view = item.GetComponent<UISKBattleHeroView>() ?? item.AddComponent<UISKBattleHeroView>();
        // No Init call is needed before this, because the battle hero view loads its control map
        // inside Bind.
        view.Bind(hero, this);
    }
}
