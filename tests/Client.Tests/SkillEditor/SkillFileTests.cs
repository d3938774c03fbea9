/*
 * Checks how skill files are written, read back and protected, using a fresh SkillEditorFixture
 * for each test. Most tests open the editor first, since the models take their type configurations
 * from it and read files through its Lua host, then build a tree of trigger types, action types
 * and actions. Saving that tree and constructing a new SkillModel of the same name gives the round
 * trip. Other tests write skill text by hand to pin down key order, number forms and failures, or
 * fill the hero and skill tables to see which models a hero lists and saves.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Ostrel.Tools.SkillEdit;

namespace Client.Tests.SkillEditor;

public sealed class SkillFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own data
    /// folder and Lua host.
    /// </summary>
    private readonly SkillEditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the expected text from the Golden folder beside this source file. Line endings are
    /// normalised because a checkout may change them, while the serializer writes those of the
    /// platform.
    /// </summary>
    private static string Golden(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Golden", name)).ReplaceLineEndings(Environment.NewLine);

    private static ActionTypeModel ActionTypeOf(Ostrel.Tools.SkillEdit.SkillEditor e, ActionType type) => new(e.GetActionTypeConfigByActionType(type)!);

    /// <summary>
    /// Adds to the model passed in and returns the same object, which lets the calls below nest.
    /// </summary>
    private static ActionTypeModel With(ActionTypeModel m, params ActionBaseModel[] actions)
    {
        foreach (var a in actions) m.AddAction(a);
        return m;
    }

    [Fact]
    public void AnEditedSkillIsWrittenByteForByteAndReadsBackTheSame()
    {
        var e = _f.Open();
        var skill = e.GetSkillModel("golden");
        // No file of that name exists yet, so the model starts empty and unconfigured.
        Assert.False(skill.IsConfigOK);
        var caster = new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!);
        // Most action types go in with their default values, so the golden file also pins the
        // defaults: changing one in a model breaks this test.
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayAnimation), ActionTypeModel.Create(ActionType.PlayAnimation)!));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayMove), new PlayMoveModel(ActionType.PlayMove)));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayRotation), new PlayRotationModel(ActionType.PlayRotation)));
        // The negative Duration is deliberate: it has to survive writing and reading unclamped, as
        // the last assertion checks.
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayAudio),
            new PlayAudioModel(ActionType.PlayAudio) { StartTime = 50, Duration = -20, AudioName = "hit_01", BundleName = "audio/skill", ShotStartTime = 5 }));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayEffect),
            new PlayEffectModel(ActionType.PlayEffect) { StartTime = 100, Duration = 300, BundleName = "fx_bundle", ResName = "火球" }));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayDmage), new PlayDmageModel(ActionType.PlayDmage)));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayBreakTurn), new PlayBreakTurnModel(ActionType.PlayBreakTurn)));
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayPostEffect), new PlayPostEffectModel(ActionType.PlayPostEffect)));
        // Three operations on one action type, as the fields written depend on the operation.
        // OffsetX = 7 is set on the FOV one to show that a field it does not use is left out.
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayOpCamera),
            new PlayCameraOpreateModel(ActionType.PlayOpCamera),
            new PlayCameraOpreateModel(ActionType.PlayOpCamera) { StartTime = 10, Duration = 20, CameraOpType = CameraOPType.FOV, OffsetX = 7 },
            new PlayCameraOpreateModel(ActionType.PlayOpCamera) { StartTime = 30, Duration = 40, CameraOpType = CameraOPType.PlayAnimation, AnimationRes = "cam_shake" }));
        skill.AddTriggerType(caster);
        // A trigger type without actions has to be written too, and not skipped as empty.
        skill.AddTriggerType(new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.SkillEffect1)!));

        Assert.True(skill.Save());
        byte[] written = File.ReadAllBytes(_f.SkillPath("golden"));
        Assert.Equal(Encoding.UTF8.GetBytes(Golden("every_action.lua")), written); // no byte-order mark either
        // Nothing but the finished file may be left behind by a successful save.
        Assert.False(File.Exists(_f.SkillPath("golden") + ".tmp"));

        // The constructor loads the file through Lua. Serializing the result again catches a value
        // that is written but not read, which the byte comparison alone would miss.
        var read = new SkillModel("golden");
        Assert.False(read.LoadFailed, string.Join("\n", _f.T.ErrorLines()));
        Assert.Equal(Golden("every_action.lua"), read.SerializeToString());
        // Reading sorts by key, and the order still matches the one built above: index 8 is
        // PlayOpCamera, the ninth type added, and index 1 its second operation.
        var fov = (PlayCameraOpreateModel)read.SkillTriggerModelList[0].ActionTypeModleList[8].ActionModelList[1];
        Assert.Equal(0, fov.OffsetX); // not written for a FOV operation: back to its default
        var audio = (PlayAudioModel)read.SkillTriggerModelList[0].ActionTypeModleList[3].ActionModelList[0];
        Assert.Equal((5, -20), (audio.ShotStartTime, audio.Duration));
    }

    [Fact]
    public void ASkillWithoutTriggerTypesIsFourLines()
    {
        _f.Open();
        // No skill file named "none" exists, so this is the text of an empty model: an empty table
        // that is still a valid script returning conf.
        Assert.Equal("local conf=\n{\n}\nreturn conf\n".ReplaceLineEndings(Environment.NewLine), new SkillModel("none").SerializeToString());
    }

    [Fact]
    public void NumbersAreWrittenTheSameWhateverTheUsersCulture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes minus as U+2212, which no Lua reads.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            var audio = new PlayAudioModel(ActionType.PlayAudio) { StartTime = -1, ShotStartTime = -5, ShotEndTime = -6 };
            // StartTime is written as a bare number and the two shot times as quoted strings,
            // hence the different patterns. Each value sits on its own line, so 3 means all of
            // them kept the ASCII minus.
            Assert.Equal(3, audio.SerializeToString().Split('\n').Count(l => l.Contains("= -1,") || l.Contains("'-5',") || l.Contains("'-6',")));
            // Pins the indentation and the order of the two fields that actions share.
            Assert.Equal("                StartTime = -1,\n                Duration = 0,\n".ReplaceLineEndings(Environment.NewLine), audio.SerializeCommonToString());
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("it's")]
    [InlineData(@"C:\fx\a")]
    [InlineData("two\nlines\r\tand\u0001")]
    [InlineData("火球 ]] ]=]")]
    [InlineData("next\u0085line\u007f9")]
    public void TextsThatNeedEscapesReadBackAsTheyWere(string text)
    {
        var e = _f.Open();
        var skill = e.GetSkillModel("escaped");
        var caster = new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!);
        caster.AddAcionTypeModel(With(ActionTypeOf(e, ActionType.PlayAnimation), new PlayAnimationModel(ActionType.PlayAnimation) { AnimationName = text }));
        skill.AddTriggerType(caster);
        Assert.True(skill.Save());

        var read = new SkillModel("escaped");
        Assert.False(read.LoadFailed, string.Join("\n", _f.T.ErrorLines()));
        // Compares with the value Lua produced, not with the escaped text, so the serializer is
        // free to choose any escape that Lua reads back correctly.
        Assert.Equal(text, ((PlayAnimationModel)read.SkillTriggerModelList[0].ActionTypeModleList[0].ActionModelList[0]).AnimationName);
    }

    [Fact]
    public void ReadingTakesKeysInAscendingOrderAndNumbersInTheirWrittenForms()
    {
        // BuffStatus and PlayMove come first in the text although their keys are higher, and Lua
        // promises no order when a table is walked, so the reader has to sort. Integers appear as
        // '5', 7.0 and '-3', all of which are accepted.
        _f.SkillFile("mixed", """
            local E = _G.HBEnums
            return {
              [E.HBSkillTriggerType.BuffStatus] = { [E.HBSkillActionType.PlayAudio] = { { StartTime = 1, Duration = 2, ShotStartTime = '5', ShotEndTime = 7.0 } } },
              [E.HBSkillTriggerType.Caster] = {
                [E.HBSkillActionType.PlayMove] = { { StartTime = '-3', Duration = 4, MoveType = E.MoveType.Row } },
                [E.HBSkillActionType.PlayAnimation] = {
                  { StartTime = 1, Duration = 1, AnimationName = 'attack' },
                  { Duration = 9, ResetToIdle = false },
                },
              },
              note = 'keys that are not numbers are ignored',
            }
            """);
        _f.Open();
        var skill = new SkillModel("mixed");

        Assert.False(skill.LoadFailed);
        Assert.Equal([TriggerType.Caster, TriggerType.BuffStatus], skill.SkillTriggerModelList.Select(t => t.TriggerType));
        var caster = skill.SkillTriggerModelList[0].ActionTypeModleList;
        Assert.Equal([ActionType.PlayAnimation, ActionType.PlayMove], caster.Select(a => a.ActionType));
        var anims = caster[0].ActionModelList.Cast<PlayAnimationModel>().ToArray();
        // The first lacks the required ResetToIdle, the second StartTime: both stay, with what was read before the failure.
        Assert.Equal(("attack", true, 1), (anims[0].AnimationName, anims[0].ResetToIdle, anims[0].StartTime));
        // The missing StartTime stops the second action at its first field, so Duration stays 0
        // and not 9, and ResetToIdle stays at its default true although the text says false.
        Assert.Equal(("idle", true, 0, 0), (anims[1].AnimationName, anims[1].ResetToIdle, anims[1].StartTime, anims[1].Duration));
        // One error line for each incomplete action; neither marks the whole skill as failed.
        Assert.Equal(2, _f.T.ErrorLines().Length);
        var move = (PlayMoveModel)caster[1].ActionModelList[0];
        Assert.Equal((MoveType.Row, -3), (move.MoveType, move.StartTime));
        var audio = (PlayAudioModel)skill.SkillTriggerModelList[1].ActionTypeModleList[0].ActionModelList[0];
        Assert.Equal((5, 7), (audio.ShotStartTime, audio.ShotEndTime));
    }

    /// <summary>
    /// Each case breaks the read at a different stage: compiling, an enum value, a trigger key, an
    /// action key, a number in text, a fraction, and the type of the result. The second argument
    /// only labels a failing assertion and is not compared with the log.
    /// </summary>
    [Theory]
    [InlineData("return {", "script error")]
    [InlineData("return { [0] = { [1] = { { StartTime = 0, Duration = 0, MoveType = 9 } } } }", "no member")]
    [InlineData("return { [7] = {} }", "no trigger item")]
    [InlineData("return { [0] = { [9] = {} } }", "no action item")]
    [InlineData("return { [0] = { [0] = { { StartTime = 'soon', Duration = 0, ResetToIdle = true } } } }", "not an integer")]
    [InlineData("return { [0] = { [0] = { { StartTime = 1.5, Duration = 0, ResetToIdle = true } } } }", "fraction")]
    [InlineData("return 42", "not a table")]
    public void ASkillThatFailsToReadIsMarkedAndNeverSavedOverItsFile(string text, string why)
    {
        // Hero 101 names skill group 7, and the row of group 7 names the skill type "broken",
        // which is also the file name. The hero's only skill is therefore the one under test.
        _f.Heroes("INT_TYPE,INT_SKILL_1", "101,7");
        _f.SkillRows("INT_GROUP,INT_TYPE", "7,broken");
        _f.SkillFile("broken", text);
        var e = _f.Open();
        var hero = e.HeroModelList.Single();
        var skill = hero.SkillModelList.Single();

        Assert.True(skill.LoadFailed, why);
        Assert.True(hero.HasFailedSkill);
        // Nothing read before the failure is kept, so a partial model cannot be mistaken for a
        // configured one.
        Assert.Empty(skill.SkillTriggerModelList);
        // The hero's save reports failure, and the next line shows that the text on disk, which a
        // person may still want to repair, was left alone.
        Assert.False(hero.SaveToDisk());
        Assert.Equal(text, File.ReadAllText(_f.SkillPath("broken")));
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void HeroesListTheirSkillsAndBuffSkillsAndShareOneModelPerSkill()
    {
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2,INT_SKILL_3,INT_SKILL_4,INT_SKILL_5",
            "101,剑士,1,,2,,", "102,弓手,2,,,,", "103,无技能,,,,,");
        // Group 1 has the rows slash and slash_b, group 2 has volley and a quoted "../escape".
        // Only the argument of an EFFECT_ADD_BUFF column adds a skill, so burn is listed and the x
        // of EFFECT_DMG is not.
        _f.SkillRows("INT_GROUP,INT_TYPE,CONST_TYPE_EFX_1,INT_EFX_1_ARG_1,CONST_TYPE_EFX_2,INT_EFX_2_ARG_1",
            "1,slash,,,,", "2,volley,EFFECT_DMG,x,EFFECT_ADD_BUFF,burn", "1,slash_b,EFFECT_ADD_BUFF,slash,,", "\"2\",\"../escape\",,,,");
        _f.SkillFile("slash", "return {}");
        var e = _f.Open();
        var (swordsman, archer, none) = (e.HeroModelList[0], e.HeroModelList[1], e.HeroModelList[2]);

        // Slots are followed in order and each row's buffs come right after its own skill. slash
        // appears twice, once as a skill and once as the buff of slash_b: the list is not made
        // distinct.
        Assert.Equal(["slash", "slash_b", "slash", "volley", "burn", "../escape"], swordsman.SkillModelList.Select(s => s.SKillType));
        // Both listings are one object, and so is volley across two heroes; separate copies would
        // let one save undo an edit made through the other.
        Assert.Same(swordsman.SkillModelList[0], swordsman.SkillModelList[2]);
        Assert.Same(swordsman.SkillModelList[3], archer.SkillModelList[0]);
        // A hero without skills has nothing left to configure and counts as complete, whereas the
        // swordsman still has skills without files.
        Assert.True(none.IsConfigOK);
        Assert.False(swordsman.IsConfigOK);

        // An edit through one listing is what every listing saves.
        var volley = archer.SkillModelList[0];
        volley.AddTriggerType(new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!));
        Assert.False(swordsman.SaveToDisk()); // the path-escaping name is refused, the rest written
        Assert.Contains("HBSkillTriggerType.Caster", File.ReadAllText(_f.SkillPath("volley")), StringComparison.Ordinal);
        // burn had no file and no edits, so saving creates one with the text of an empty model.
        Assert.Equal(new SkillModel("none").SerializeToString(), File.ReadAllText(_f.SkillPath("burn")));
        // This is where "../escape" would land, one folder above the skill files.
        Assert.False(File.Exists(Path.Combine(_f.Data, "luaScripts", "HeroBattle", "View", "escape.lua")));
        Assert.False(swordsman.SkillModelList[5].IsConfigOK);
    }

    [Fact]
    public void RemovalsMatchActionsByIdentityAndTypesByValue()
    {
        var e = _f.Open();
        var types = ActionTypeOf(e, ActionType.PlayBreakTurn);
        var kept = new PlayBreakTurnModel(ActionType.PlayBreakTurn);
        types.AddAction(kept);
        // A second action with the same values is a different object, so the one in the list
        // stays.
        types.RemoveAction(new PlayBreakTurnModel(ActionType.PlayBreakTurn));
        Assert.Single(types.ActionModelList);

        var skill = new SkillModel("x");
        var first = new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!);
        skill.AddTriggerType(first);
        skill.AddTriggerType(new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.BuffStatus)!));
        // Here a new object does remove the existing entry, because trigger types are matched by
        // their TriggerType.
        skill.RemoveTriggerType(new TriggerTypeModel(e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!));
        Assert.Equal([TriggerType.BuffStatus], skill.SkillTriggerModelList.Select(t => t.TriggerType));
        Assert.False(skill.ExistSkillTriggerType(TriggerType.Caster));
    }

    [Fact]
    public void AValueThatIsNoMemberIsRefusedAtChoice()
    {
        _f.Open();
        var move = new PlayMoveModel(ActionType.PlayMove) { MoveType = (MoveType)42 };
        // The setter rejects 42, logs one error and keeps the value the model had, here the
        // default, so an undefined number never reaches the written text.
        Assert.Equal(MoveType.HitTargetPos, move.MoveType);
        Assert.Contains("MoveType = _G.HBEnums.MoveType.HitTargetPos,", move.SerializeToString(), StringComparison.Ordinal);
        Assert.Single(_f.T.ErrorLines());
    }
}
