/*
 * Drives the editor's real scene by control name and compares three things: the shown views, the
 * models behind them and the logged errors. The constructor writes the hero table, skill table and
 * skill files; a test may overwrite them, but only before it creates an EditorScreen, which opens
 * the editor and loads the scene. Selection runs from hero to skill, trigger type, action type and
 * action, and most helpers walk down that path. Tests of the battle mode also start the Lua side
 * first and read back what the battle script received. Dispose puts the static random source back
 * and releases the fixture.
 */
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Widgets;

namespace Client.Tests.SkillEditor;

/// <summary>The editor's screens on its scene, driven headless by control name as a designer would.</summary>
public sealed class EditorScreenTests : IDisposable
{
    /// <summary>
    /// Keys are spelled with the enum names under _G.HBEnums, whereas Rich uses plain numbers, so
    /// both ways of writing a skill file get read.
    /// </summary>
    private const string Slash = """
        local conf=
        {
            [_G.HBEnums.HBSkillTriggerType.Caster] =
            {
                [_G.HBEnums.HBSkillActionType.PlayAnimation] =
                {
                    {
                        StartTime = 0,
                        Duration = 600,
                        AnimationName = 'attack_slash',
                        ResetToIdle = true,
                    },
                },
            },
        }
        return conf
        """;

    /// <summary>Two trigger types: the caster's animation and effect (a jump), the first effect's move, audio, post effect and camera.</summary>
    private const string Rich = """
        return {
          [0] = {
            [0] = { { StartTime = 0, Duration = 100, AnimationName = 'a', ResetToIdle = true } },
            [4] = { { StartTime = 10, Duration = 20, BundleName = 'b', ResName = 'r', FlyTime = 7, EffectMoveType = 2 } },
          },
          [1] = {
            [1] = { { StartTime = 0, Duration = 0, Offset = 3, EffectIndex = 2 } },
            [3] = { { StartTime = 0, Duration = 0, BundleName = 'ab', AudioName = 'an' } },
            [7] = { { StartTime = 0, Duration = 0, BundleName = 'pb', AssetName = 'pa' } },
            [8] = { { StartTime = 0, Duration = 0, CameraOpType = 2, EaseType = 99 } },
          },
        }
        """;

    private readonly SkillEditorFixture _f = new();

    /// <summary>
    /// Hero skill cells name a group, and the skill table maps each group to file names. Hero 104
    /// has groups 3 and 4 and so lists rich and broken; 102 leads to volley, which gets no file;
    /// 103 has no skill at all.
    /// </summary>
    public EditorScreenTests()
    {
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2", "101,剑士,1,", "102,弓手,2,", "103,空手,,", "104,法师,3,4");
        _f.SkillRows("INT_GROUP,INT_TYPE", "1,slash", "2,volley", "3,rich", "4,broken");
        _f.SkillFile("slash", Slash);
        _f.SkillFile("rich", Rich);
        // An action type without an option item: the skill fails to read.
        _f.SkillFile("broken", "return { [0] = { [42] = {} } }");
    }

    /// <summary>
    /// NewRandom is static and would outlive the test, so a seeded source has to be replaced here,
    /// even when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        UISKMain.NewRandom = () => Random.Shared;
        _f.Dispose();
    }

    /// <summary>
    /// Opens the screen with the mage's rich skill selected. With no arguments the selection stops
    /// at the skill, leaving trigger and action type unselected.
    /// </summary>
    private EditorScreen Rich_(string? trigger = null, string? actionType = null)
    {
        var s = new EditorScreen(_f);
        s.Select("法师_104", "rich", trigger, actionType);
        return s;
    }

    /// <summary>
    /// Searches the error lines of the whole fixture, including those from opening the editor,
    /// while EditorScreen.Errors starts counting once the screens are up.
    /// </summary>
    private bool Logged(string text) => _f.T.ErrorLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData("hero")]
    [InlineData("skill")]
    [InlineData("trigger")]
    public void ChoosingAtOneLevelEmptiesAndDeselectsEveryLevelBelow(string level)
    {
        var s = Rich_("Caster", "PlayAnimation");
        Assert.Single(s.Actions());
        // Each case clicks the item that is already selected, so a repeated click must clear the
        // levels below just as a new choice would.
        switch (level)
        {
            case "hero": s.Click("法师_104"); break;
            case "skill": s.Click("rich"); break;
            default: s.ClickIn("Caster", "@TriggerTypeItemInfoBtn"); break;
        }
        var m = s.Main;
        Assert.Empty(s.Actions());
        Assert.Null(m.SelectedActionTypeView);
        // Caster has two action types in Rich. They stay listed only when the trigger type was
        // clicked, since a click higher up leaves no trigger type selected.
        Assert.Equal(level == "trigger" ? 2 : 0, m.ActionTypeViewList.Count);
        Assert.Equal(level == "trigger", m.SelectedTriggerTypeView != null);
        // Clicking the hero lists its skills but selects none, hence no trigger types; the other
        // two cases keep the skill and its two.
        Assert.Equal(level == "hero" ? 0 : 2, m.TriggerTypeViewList.Count);
        Assert.Equal(level != "hero", m.SelectedSkillView != null);
        Assert.Equal(2, m.SkillViewList.Count);
        Assert.Equal("法师_104", m.SelectedHeroView!.ShowInEditor);
        Assert.Empty(s.Errors());
    }

    [Theory]
    [InlineData(ActionType.PlayAnimation, "UIPlayAnimationActionView")]
    [InlineData(ActionType.PlayMove, "UIPlayMoveActionView")]
    [InlineData(ActionType.PlayRotation, "UIPlayRotationActionView")]
    [InlineData(ActionType.PlayAudio, "UIPlayAudioActionView")]
    [InlineData(ActionType.PlayEffect, "UIPlayEffectActionView")]
    [InlineData(ActionType.PlayDmage, "UIPlayDmageActionView")]
    [InlineData(ActionType.PlayBreakTurn, "UIPlaySetOrderActionView")]
    [InlineData(ActionType.PlayPostEffect, "UIPlayPostEffectActionView")]
    [InlineData(ActionType.PlayOpCamera, "UIPlayOperateCameraActionView")]
    public void EveryActionTypesViewFindsItsWidgetsAndDeletesItsAction(ActionType type, string view)
    {
        var s = Rich_("Caster");
        // Rich gives Caster only animation and effect. Other types are added through the menu
        // first, because adding one that exists is refused.
        if (!s.Main.SelectedTriggerTypeView!.TriggerTypeModel!.ExistActionType(type))
        {
            s.Menu_("@AddActionTypeBtn");
            s.Driver.Click(s.Menu.GameObject, "动作 " + type);
        }
        s.ClickIn(type.ToString(), "@ActionTypeInfoBtn");
        // One for the two types Rich already fills, zero for a type just added.
        int before = s.Actions().Count;
        s.Menu_("@AddActionBtn");
        var v = s.Actions()[^1];
        Assert.Equal(view, v.GetType().Name);
        // The first four children must be the shared controls in this order, whatever the view
        // adds after them.
        Assert.Equal(["@CopyBtnGo", "@DeleteBtnGo", "@AcionItemTemp_Start", "@AcionItemTemp_Duration"],
            Enumerable.Range(0, 4).Select(i => v.Transform.GetChild(i).GameObject.Name));
        // Text that is no integer logs one error and leaves the duration at 0; "+15" parses as 15.
        s.Driver.Type(v.GameObject, "@DurationInput", "长");
        s.Driver.Type(v.GameObject, "@StartTimeInput", "+15");
        Assert.Equal(["持续时间请输入int类型的"], s.Errors().Select(l => l["[error] ".Length..]));
        Assert.Equal((15, 0), (v.ActionBaseModel!.StartTime, v.ActionBaseModel.Duration));
        s.Driver.Click(v.GameObject, "@DeleteBtnGo");
        // Deleting must remove the action from the view list and from the model alike, so both
        // counts return to the starting value.
        Assert.Equal(before, s.Actions().Count);
        Assert.Equal(before, s.Main.SelectedActionTypeView!.ActionTypeModel!.ActionModelList.Count);
    }

    [Fact]
    public void ATriggerOrActionTypeTheSkillHasIsRefusedAndTheListsStay()
    {
        var s = Rich_();
        s.Menu_("@AddTriggerTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "触发 Caster");
        // The refusal must leave the view list and the model at two entries, which is why both are
        // counted.
        Assert.True(Logged("已经存在相同的触发类型，请检查"));
        Assert.Equal(2, s.Main.TriggerTypeViewList.Count);
        Assert.Equal(2, s.Main.SelectedSkillView!.SkillModel!.SkillTriggerModelList.Count);
        s.Menu_("@AddTriggerTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "触发 BuffStatus");
        Assert.Equal(["Caster", "SkillEffect1", "BuffStatus"], s.Main.TriggerTypeViewList.Select(v => v.GameObject.Name));
        // Adding a trigger type appends it to the list but does not select it.
        Assert.Null(s.Main.SelectedTriggerTypeView);

        s.ClickIn("Caster", "@TriggerTypeItemInfoBtn");
        s.Menu_("@AddActionTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "动作 PlayEffect");
        Assert.True(Logged("已经存在相同的表现类型，请检查！！"));
        Assert.Equal(2, s.Main.ActionTypeViewList.Count);

        // Removing one rebuilds the list from the model.
        s.ClickIn("PlayEffect", "@ActionTypeItemRemoveBtn");
        Assert.Equal(["PlayAnimation"], s.Main.ActionTypeViewList.Select(v => v.GameObject.Name));
        // The rebuilt action type list must not cost the trigger type above it its selection.
        Assert.True(s.Main.SelectedTriggerTypeView!.IsSelected);
    }

    [Fact]
    public void AnOptionItemOfATypeThatDoesNotExistIsNeitherReadNorAdded()
    {
        string dir = _f.Data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder;
        // Inserts an item before the closing "]}" of the list, so [a]} becomes [a,b]}. This needs
        // a list that already has an item, or the comma would break the JSON.
        void Extra(string file, string item) => File.WriteAllText(dir + file, File.ReadAllText(dir + file).Replace("]}", "," + item + "]}"));
        Extra("triggerTypeConfigAsset.txt", "{\"ShowInEditor\":\"触发 9\",\"TriggerType\":9}");
        Extra("actionTypeConfigAsset.txt", "{\"ShowInEditor\":\"动作 12\",\"ActionType\":12}");
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2", "101,剑士,1,5");
        // Group 5 has two rows, so the hero lists three skills: slash, then the two odd ones that
        // Skip(1) picks out below.
        _f.SkillRows("INT_GROUP,INT_TYPE", "1,slash", "5,odd_trigger", "5,odd_action");
        _f.SkillFile("odd_trigger", "return { [9] = {} }");
        _f.SkillFile("odd_action", "return { [0] = { [12] = {} } }");
        var s = new EditorScreen(_f);
        s.Click("剑士_101");
        // An option item for number 9 or 12 is not enough to read the skill; the number must also
        // be a member of the enum.
        Assert.All(s.Main.SkillViewList.Skip(1), v => Assert.True(v.SkillModel!.LoadFailed));

        s.Click("slash");
        s.Menu_("@AddTriggerTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "触发 9");
        s.ClickIn("Caster", "@TriggerTypeItemInfoBtn");
        s.Menu_("@AddActionTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "动作 12");
        // One error for each of the two menu choices. The failed skill files were logged while the
        // editor opened, before Errors begins to count.
        Assert.Equal(2, s.Errors().Count(l => l.Contains("不存在", StringComparison.Ordinal)));
        Assert.Single(s.Main.SelectedSkillView!.SkillModel!.SkillTriggerModelList);
        Assert.Single(s.Main.SelectedTriggerTypeView!.TriggerTypeModel!.ActionTypeModleList);
    }

    /// <summary>
    /// Depth counts the levels selected below the hero, and -1 means the battle mode with only a
    /// hero chosen. At depth 0 the menu stays closed and an error asks for a skill.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "@AddTriggerTypeBtn")]
    [InlineData(2, "@AddActionTypeBtn")]
    [InlineData(3, "@AddActionBtn")]
    [InlineData(-1, "@AddToBattleGroup")]
    public void TheMenuOffersOneAddButtonForTheDeepestSelection(int depth, string? offered)
    {
        var s = new EditorScreen(_f);
        s.Click("法师_104");
        if (depth >= 1) s.Click("rich");
        if (depth >= 2) s.ClickIn("Caster", "@TriggerTypeItemInfoBtn");
        if (depth >= 3) s.ClickIn("PlayEffect", "@ActionTypeInfoBtn");
        if (depth < 0) s.Click("@SwitchBtn");
        s.OpenMenu();
        string[] all = ["@AddTriggerTypeBtn", "@AddActionTypeBtn", "@AddActionBtn", "@AddToBattleGroup"];
        Assert.Equal(offered != null, s.MenuShows("@MenuContainer"));
        // Filtering all four buttons by visibility proves that the offered one is shown and that
        // the other three are hidden.
        if (offered != null) Assert.Equal([offered], all.Where(s.MenuShows));
        Assert.Equal(offered == null, Logged("请先选择一个技能，进行操作"));
    }

    [Fact]
    public void SpacePastesTheCopyOnceIntoItsOwnTypeButNeverFromAnInputField()
    {
        var s = Rich_("Caster", "PlayAnimation");
        s.Driver.Click(s.Action(0), "@CopyBtnGo");
        s.Driver.Key(KeyCode.Space);
        Assert.Equal(2, s.Actions().Count);
        // The first paste used up the buffer, so a second Space adds nothing.
        s.Driver.Key(KeyCode.Space);
        Assert.Equal(2, s.Actions().Count);
        Assert.Null(s.Main.CopyBuffer);

        // The paste is its own action: editing it leaves the original.
        s.Driver.Type(s.Action(1), "@AnimationNameInput", "cast");
        Assert.Equal(("a", "cast"), (s.Model<PlayAnimationModel>(0).AnimationName, s.Model<PlayAnimationModel>(1).AnimationName));
        // The pasted action carries the times of its source, 0 and 100.
        Assert.Equal((0, 100), (s.Model<PlayAnimationModel>(1).StartTime, s.Model<PlayAnimationModel>(1).Duration));

        s.Driver.Click(s.Action(0), "@CopyBtnGo");
        // Without the commit the input keeps the focus, so Space belongs to the text. Return then
        // commits "a b", and the count of two shows that nothing was pasted although the buffer
        // was full.
        s.Driver.Type(s.Action(0), "@AnimationNameInput", "a b", commit: false);
        s.Driver.Key(KeyCode.Space);
        s.Driver.Key(KeyCode.Return);
        Assert.Equal(2, s.Actions().Count);
        Assert.Equal("a b", s.Model<PlayAnimationModel>(0).AnimationName);

        // Another kind is refused and the copy kept for the right one.
        s.ClickIn("PlayEffect", "@ActionTypeInfoBtn");
        s.Driver.Key(KeyCode.Space);
        Assert.True(Logged("类型不一样不能拷贝"));
        // The effect list keeps its single action, and the buffer survives the refusal, so the
        // return to the animation type can still paste and reach three.
        Assert.Single(s.Actions());
        Assert.NotNull(s.Main.CopyBuffer);
        s.ClickIn("PlayAnimation", "@ActionTypeInfoBtn");
        s.Driver.Key(KeyCode.Space);
        Assert.Equal(3, s.Actions().Count);
        Assert.Equal(3, s.Main.SelectedActionTypeView!.ActionTypeModel!.ActionModelList.Count);
    }

    /// <summary>
    /// The visible groups are gathered in this order, so the expected strings of the theory below
    /// must list them in the same order.
    /// </summary>
    private static readonly string[] EffectGroups =
        { "@EffectJumpPowerObj", "@EffectJumpTimesObj", "@EffectBezierPowerObj", "@EffectFlayTimeObj", "@InitRotationTargetObj", "@InitRotationEffectIndexObj", "@InitRotationNumberObj" };

    /// <summary>
    /// The rotation rows also expect the jump and fly time groups, because the effect in Rich moves
    /// by jump and choosing a rotation type does not change that.
    /// </summary>
    [Theory]
    [InlineData("@EffectMoveTypeDropDown", (int)EffectMoveType.Jump, "@EffectJumpPowerObj @EffectJumpTimesObj @EffectFlayTimeObj")]
    [InlineData("@EffectMoveTypeDropDown", (int)EffectMoveType.Bezier, "@EffectBezierPowerObj @EffectFlayTimeObj")]
    [InlineData("@EffectMoveTypeDropDown", (int)EffectMoveType.Move, "@EffectFlayTimeObj")]
    [InlineData("@EffectMoveTypeDropDown", (int)EffectMoveType.None, "")]
    [InlineData("@EffectInitRotaionTypeDropDown", (int)EffectInitRotationType.RotationToTarget, "@EffectJumpPowerObj @EffectJumpTimesObj @EffectFlayTimeObj @InitRotationTargetObj @InitRotationEffectIndexObj")]
    [InlineData("@EffectInitRotaionTypeDropDown", (int)EffectInitRotationType.RotationToEnler, "@EffectJumpPowerObj @EffectJumpTimesObj @EffectFlayTimeObj @InitRotationNumberObj")]
    public void TheEffectViewShowsTheGroupsOfItsMoveAndRotationTypes(string dropdown, int choice, string shown)
    {
        var s = Rich_("Caster", "PlayEffect");
        var view = s.Actions()[0];
        s.Driver.Choose(view.GameObject, dropdown, choice);
        // Dropping empty entries turns the "" of the None row into an empty list; a plain split
        // would give one empty name.
        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), EffectGroups.Where(g => view.controlsMap[g].ActiveSelf));
        var m = s.Model<PlayEffectModel>(0);
        Assert.Equal(choice, dropdown == "@EffectMoveTypeDropDown" ? (int)m.EffectMoveType : (int)m.EffectInitRotationType);

        // Rich leaves the parent flag out and it reads as true, so the reference name starts
        // hidden and appears once the toggle is off.
        Assert.False(view.controlsMap["@EffectInitPosRefTrName"].ActiveSelf);
        s.Driver.SetToggle(view.GameObject, "@ParentAsInitPosToggle", false);
        Assert.True(view.controlsMap["@EffectInitPosRefTrName"].ActiveSelf);
        Assert.False(m.ParentAsInitPosition);
        Assert.Empty(s.Errors());
    }

    /// <summary>
    /// A number outside 1 to 3 is stored all the same and only warned about, as with -1 and 5. Text
    /// that is no integer is refused, so "5x" leaves the 2 from Rich.
    /// </summary>
    [Theory]
    [InlineData("2", 1, null)]
    [InlineData(" -1 ", -1, "输入的整数类型必须在1~3之间")]
    [InlineData("5", 5, "输入的整数类型必须在1~3之间")]
    [InlineData("5x", 2, "必须输入整数类型")]
    public void TheMoveViewsEffectIndexIsAnIntegerWarnedOutsideOneToThree(string typed, int expected, string? error)
    {
        var s = Rich_("SkillEffect1", "PlayMove");
        // The model already holds 2, so typing "2" alone would prove nothing. The row stores 1
        // first, and its expected value of 1 is turned into 2 by the assertion.
        if (typed == "2") s.Driver.Type(s.Action(0), "@EffectIndexInput", "1");
        s.Driver.Type(s.Action(0), "@EffectIndexInput", typed);
        Assert.Equal(expected == 1 ? 2 : expected, s.Model<PlayMoveModel>(0).EffectIndex);
        if (error == null) Assert.Empty(s.Errors());
        else Assert.Equal([error], s.Errors().Select(l => l["[error] ".Length..]));
    }

    [Theory]
    [InlineData("SkillEffect1", "PlayAudio", "@AudioBundleNameInput", true)]
    [InlineData("SkillEffect1", "PlayPostEffect", "@PostEffectBundleName", true)]
    [InlineData("Caster", "PlayEffect", "@EffectBundleNameInput", false)]
    [InlineData("Caster", "PlayEffect", "@FlyTimeInput", false)]
    public void AnEmptyInputIsRefusedByTheEffectViewAndStoredByTheOthers(string trigger, string actionType, string input, bool stored)
    {
        var s = Rich_(trigger, actionType);
        s.Driver.Type(s.Action(0), input, "");
        var m = s.Actions()[0].ActionBaseModel!;
        // Typed as object so that the integer fly time and the string names go through one
        // comparison. The null of the last arm matches no expected value, so an unlisted model
        // fails the test.
        object? value = m switch
        {
            PlayAudioModel a => a.BundleName,
            PlayPostEffectModel p => p.BundleName,
            PlayEffectModel e => input == "@FlyTimeInput" ? e.FlyTime : e.BundleName,
            _ => null,
        };
        if (stored)
        {
            Assert.Equal("", value);
            Assert.Empty(s.Errors());
        }
        else
        {
            // The refused input leaves what Rich had: fly time 7 or bundle name "b".
            Assert.Equal(input == "@FlyTimeInput" ? 7 : "b", value);
            Assert.True(Logged("输入不能为空"));
        }
    }

    [Fact]
    public void TheCameraViewKeepsAnEaseOutsideItsListAndStoresTheChosenEasesNumber()
    {
        var s = Rich_("SkillEffect1", "PlayOpCamera");
        var view = s.Actions()[0];
        var ease = view.controlsMap["@EaseTypeDropDown"].GetComponent<Dropdown>()!;
        Assert.Equal(6, ease.options.Count);
        // Editing another field must not write the dropdown back: 99 is not among its six options
        // and would be lost.
        s.Driver.Type(view.GameObject, "@StartTimeInput", "40");
        var m = s.Model<PlayCameraOpreateModel>(0);
        Assert.Equal((99, 40), (m.EaseType, m.StartTime));
        Assert.Contains("EaseType =  99,", m.SerializeToString(), StringComparison.Ordinal);
        s.Driver.Choose(view.GameObject, "@EaseTypeDropDown", (int)UsedEaseType.OutBounce);
        // The dropdown works with positions of UsedEaseType while the model stores the number of
        // Ease, so the choice is converted on its way in, and the two asserts check one side each.
        Assert.Equal((int)Ease.OutBounce, m.EaseType);
        Assert.Equal((int)UsedEaseType.OutBounce, ease.value);

        // The move groups follow the operation type.
        Assert.True(view.controlsMap["@CameraOPMoveType"].ActiveSelf);
        s.Driver.Choose(view.GameObject, "@CameraOPTypeDropDown", (int)CameraOPType.FOV);
        // In the order of the tuple: the field of view group is shown, the animation resource and
        // the X groups are hidden.
        Assert.Equal((true, false, false), (view.controlsMap["@CameraOPTargetFOV"].ActiveSelf, view.controlsMap["@CameraOPMoveTypeAnimationRes"].ActiveSelf, view.controlsMap["@CameraOPX"].ActiveSelf));
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void ItemsAreGreenWhenSelectedElseWhiteWhenConfiguredAndRedWhenNot()
    {
        var s = new EditorScreen(_f);
        Color Tint(UISKHeroView v) => v.GameObject.GetComponent<Image>()!.color;
        var heroes = s.Main.HeroViewList;
        // 102 is red because volley has no file and 104 because broken fails to read. 103 has no
        // skills, so nothing is missing and it stays white.
        Assert.Equal([Color.White, Color.Red, Color.White, Color.Red], heroes.Select(Tint));
        s.Click("法师_104");
        Assert.Equal([Color.White, Color.Red, Color.White, Color.Green], heroes.Select(Tint));
        Assert.Equal([Color.White, Color.Red], s.Main.SkillViewList.Select(v => v.GameObject.GetComponent<Image>()!.color));
        s.Click("rich");
        Assert.Equal(Color.Green, s.Main.SkillViewList[0].GameObject.GetComponent<Image>()!.color);
        s.ClickIn("Caster", "@TriggerTypeItemInfoBtn");
        Assert.Equal([Color.Green, Color.White], s.Main.TriggerTypeViewList.Select(v => v.controlsMap["@TriggerTypeItemInfoBtn"].GetComponent<Image>()!.color));
        s.Click("空手_103");
        // The mage loses its green and falls back to red, not white: the tint is worked out again
        // from the state of its skills.
        Assert.Equal([Color.White, Color.Red, Color.Green, Color.Red], heroes.Select(Tint));

        // Saving the mage writes the skill that read and refuses the one that did not.
        s.Click("法师_104");
        // Read before the save, so the comparison shows that the unreadable file was left
        // untouched.
        string broken = File.ReadAllText(_f.SkillPath("broken"));
        s.Click("@SaveBtn");
        Assert.Equal(broken, File.ReadAllText(_f.SkillPath("broken")));
        Assert.True(Logged("读取失败, 没有保存"));
        // Rich begins with "return {", so this opening can only come from the file having been
        // written anew in the saver's layout.
        Assert.StartsWith("local conf=", File.ReadAllText(_f.SkillPath("rich")), StringComparison.Ordinal);
    }

    [Fact]
    public void WithTheSwitchStoredOnTheWindowRunsARandomBattleThreeSecondsAfterStart()
    {
        // The switch is stored and Lua started before the screen is created, since the window
        // picks up the stored value when it starts.
        PlayerPrefs.SetInt("DoAI", 1);
        _f.StartLua(toolMode: true, SkillEditorFixture.DemoEntrySource());
        var s = new EditorScreen(_f);
        Assert.Equal(Color.Green, s.Main.controlsMap["@DoAIBtn"].GetComponent<Image>()!.color);
        s.Driver.Frames(150);
        // With the 3 frames run by the EditorScreen constructor this is frame 153, still too
        // early; the next check at 193 is past the three seconds. Lua integers arrive as long,
        // hence 0L and 1L.
        Assert.Equal(0L, _f.Lua!.Env!.DoString("return #EditorHBEntry.Received", "=test")[0]);
        s.Driver.Frames(40);
        Assert.Equal(1L, _f.Lua!.Env!.DoString("return #EditorHBEntry.Received", "=test")[0]);
        Assert.False(s.Main.IsSkillEditor);
        Assert.Equal(6, s.Main.SelfBattleHeroListModel.HeroList.Count);
    }

    [Fact]
    public void WithNoQualifyingHeroRandomStaysInSkillModeAndTheAutomaticBattleSendsNothing()
    {
        // Both heroes have the readable slash skill, so it is their type numbers that keep them
        // out of the line-up, not a missing file.
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1", "10114,排除,1", "20001,太大,1");
        PlayerPrefs.SetInt("DoAI", 1);
        _f.StartLua(toolMode: true, SkillEditorFixture.DemoEntrySource());
        var s = new EditorScreen(_f);
        // As many frames as the preceding test needs to see its battle sent, so the zero below is
        // not just a matter of waiting too briefly.
        s.Driver.Frames(190);
        Assert.Equal(0L, _f.Lua!.Env!.DoString("return #EditorHBEntry.Received", "=test")[0]);
        s.Click("@RandomBtn");
        Assert.True(s.Main.IsSkillEditor);
        Assert.Empty(s.Main.SelfBattleHeroListModel.HeroList);
        Assert.True(Logged("没有可以上阵的英雄"));
    }

    [Fact]
    public void RandomThenRunHandsTheSeededLineUpToTheBattleScript()
    {
        // Replaces the factory before the random button is clicked; otherwise the line-up would
        // differ on each run and could not be compared.
        UISKMain.NewRandom = () => new Random(7);
        _f.StartLua(toolMode: true, SkillEditorFixture.DemoEntrySource());
        var s = new EditorScreen(_f);
        s.Click("@RandomBtn");
        Assert.False(s.Main.IsSkillEditor);
        s.Click("@RunBtn");
        // Seed 7 draws these among the qualifying heroes (the swordsman and the empty-handed; not the
        // archer without a file nor the mage whose skill failed to read).
        int[] own = [101, 103, 103, 101, 101, 103], foe = [101, 103, 103, 103, 101, 103];
        // Builds the exact JSON text of one entry, with keys in serialised order. The first own
        // hero, for example, becomes type 101 at index 11.
        string Entry(bool self, int type, int index) => $"{{\"IsSelf\":{(self ? "true" : "false")},\"Type\":{type},\"Level\":40,\"Star\":3," +
            $"\"Index\":{index},\"ShowInEditor\":\"{(type == 101 ? "剑士_101" : "空手_103")}\"}}";
        // The own side is numbered 11 to 16 and the enemy 21 to 26, own side first.
        string expected = "{\"PveHeroList\":[" + string.Join(",", own.Select((t, i) => Entry(true, t, 11 + i)).Concat(foe.Select((t, i) => Entry(false, t, 21 + i)))) + "]}";
        Assert.Equal(expected, _f.Lua!.Env!.DoString("return EditorHBEntry.Received[1].text", "=test")[0]);
        Assert.NotNull(GameObject.Find("BattleBox_26"));

        // The automatic battle switch is stored and shown green while on.
        var doAI = s.Main.controlsMap["@DoAIBtn"].GetComponent<Image>()!;
        Assert.Equal(Color.White, doAI.color);
        s.Click("@DoAIBtn");
        Assert.Equal((1, Color.Green), (PlayerPrefs.GetInt("DoAI", 0), doAI.color));
        s.Click("@DoAIBtn");
        Assert.Equal((0, Color.White), (PlayerPrefs.GetInt("DoAI", 0), doAI.color));

        // A line-up entry edits its place (1 to 6 only) and removes itself.
        var first = s.Driver.Find(s.Main.controlsMap["@SelfHeroLayout"], "剑士_101");
        s.Driver.Type(first, "@HeroIndexInput", "9");
        s.Driver.Type(first, "@StartInput", "x");
        // Place 9 is a number out of range and "x" is no number, so each gives its own message;
        // the list must hold these two errors and no others.
        Assert.Equal(["输入的数字必须在1~6之间", "必须输入整数"], s.Errors().Select(l => l["[error] ".Length..]));
        s.Driver.Type(first, "@HeroIndexInput", "4");
        Assert.Equal(4, s.Main.SelfBattleHeroListModel.HeroList[0].Index);
        s.Driver.Click(first, "@RemoveHeroBtn");
        // The first of the six drawn heroes is gone and the rest keep their order.
        Assert.Equal([103, 103, 101, 101, 103], s.Main.SelfBattleHeroListModel.HeroList.Select(h => h.Type));

        // The menu's battle entry: a place outside 1 to 6 is refused, then the enemy's second place is set.
        s.Click("剑士_101");
        s.OpenMenu();
        // Choice 1 of the side dropdown is the enemy, which the false IsSelf of the new entry
        // confirms below.
        s.Driver.Choose(s.Menu.GameObject, "@SideDropDown", 1);
        s.Driver.Type(s.Menu.GameObject, "@IndexInput", "7");
        Assert.True(Logged("输入的编号必须在1~6之间"));
        s.Driver.Type(s.Menu.GameObject, "@IndexInput", "2");
        s.Driver.Type(s.Menu.GameObject, "@LevelInput", "55");
        s.Driver.Click(s.Menu.GameObject, "@AddToBattleBtn");
        var enemy = s.Main.EnmeyBattleHeroListModel.HeroList;
        // Still six: the entry that held place 2 was replaced, and the new one stands at the end.
        // Its star of 1 was never typed, unlike the 3 that random heroes get.
        Assert.Equal(6, enemy.Count);
        Assert.Equal((101, 2, 55, 1, false), (enemy[^1].Type, enemy[^1].Index, enemy[^1].Level, enemy[^1].Star, enemy[^1].IsSelf));
        Assert.False(s.MenuShows("@MenuContainer"));
    }

    [Fact]
    public void ADesignerAddsAnEffectActionEditsItAndSavesTheSkillFile()
    {
        var s = new EditorScreen(_f);
        Assert.Equal(["剑士_101", "弓手_102", "空手_103", "法师_104"], s.Main.HeroViewList.Select(v => v.ShowInEditor));
        s.Select("剑士_101", "slash", "Caster");
        s.Menu_("@AddActionTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "动作 PlayEffect");
        Assert.False(s.Menu.controlsMap["@MenuContainer"].ActiveSelf);
        s.ClickIn("PlayEffect", "@ActionTypeInfoBtn");
        s.Menu_("@AddActionBtn");

        var item = Assert.Single(s.Actions()).GameObject;
        Assert.IsType<UIPlayEffectActionView>(item.GetComponent<UIActionViewBase>());
        s.Driver.Type(item, "@StartTimeInput", "120");
        // The blanks around the number are accepted, as is the negative fly time further down.
        s.Driver.Type(item, "@DurationInput", " 900 ");
        s.Driver.Type(item, "@EffectBundleNameInput", "fx_slash");
        s.Driver.Type(item, "@EffectResNameInput", "刀光");
        s.Driver.Type(item, "@EffectInitParentTrName", "hand_r");
        // Jump is chosen before its power and times are typed, since those groups are shown for
        // that move type.
        s.Driver.Choose(item, "@EffectMoveTypeDropDown", (int)EffectMoveType.Jump);
        s.Driver.Type(item, "@EffectJumpPowerInput", "3");
        s.Driver.Type(item, "@EffectJumpTimesInput", "2");
        s.Driver.Type(item, "@FlyTimeInput", "-40");
        s.Click("@SaveBtn");

        // Checked before the file, so that a refused input shows its own message instead of a mere
        // difference in the text.
        Assert.Empty(s.Errors());
        string golden = File.ReadAllText(Path.Combine(Path.GetDirectoryName(SkillEditorFixture.DemoEntryPath())!, "..", "..",
            "tests", "Client.Tests", "SkillEditor", "Golden", "slash_with_effect.lua"));
        // Only the golden text is normalised, as a checkout may give it other line endings. The
        // saved file is compared as it is and so must use "\n" alone.
        Assert.Equal(golden.ReplaceLineEndings("\n"), File.ReadAllText(_f.SkillPath("slash")));
    }
}
