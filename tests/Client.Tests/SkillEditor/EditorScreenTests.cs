using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Widgets;

namespace Client.Tests.SkillEditor;

/// <summary>The editor's screens on its scene, driven headless by control name as a designer would.</summary>
public sealed class EditorScreenTests : IDisposable
{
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

    private readonly SkillEditorFixture _f = new();

    public EditorScreenTests()
    {
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2", "101,剑士,1,", "102,弓手,2,", "103,空手,,");
        _f.SkillRows("INT_GROUP,INT_TYPE", "1,slash", "2,volley");
        _f.SkillFile("slash", Slash);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ADesignerAddsAnEffectActionEditsItAndSavesTheSkillFile()
    {
        var s = new EditorScreen(_f);
        Assert.Equal(["剑士_101", "弓手_102", "空手_103"], s.Main.HeroViewList.Select(v => v.ShowInEditor));
        s.Select("剑士_101", "slash", "Caster");
        s.Menu_("@AddActionTypeBtn");
        s.Driver.Click(s.Menu.GameObject, "动作 PlayEffect");
        Assert.False(s.Menu.controlsMap["@MenuContainer"].ActiveSelf);
        s.ClickIn("PlayEffect", "@ActionTypeInfoBtn");
        s.Menu_("@AddActionBtn");

        var item = Assert.Single(s.Actions()).GameObject;
        Assert.IsType<UIPlayEffectActionView>(item.GetComponent<UIActionViewBase>());
        s.Driver.Type(item, "@StartTimeInput", "120");
        s.Driver.Type(item, "@DurationInput", " 900 ");
        s.Driver.Type(item, "@EffectBundleNameInput", "fx_slash");
        s.Driver.Type(item, "@EffectResNameInput", "刀光");
        s.Driver.Type(item, "@EffectInitParentTrName", "hand_r");
        s.Driver.Choose(item, "@EffectMoveTypeDropDown", (int)EffectMoveType.Jump);
        s.Driver.Type(item, "@EffectJumpPowerInput", "3");
        s.Driver.Type(item, "@EffectJumpTimesInput", "2");
        s.Driver.Type(item, "@FlyTimeInput", "-40");
        s.Click("@SaveBtn");

        Assert.Empty(s.Errors());
        string golden = File.ReadAllText(Path.Combine(Path.GetDirectoryName(SkillEditorFixture.DemoEntryPath())!, "..", "..",
            "tests", "Client.Tests", "SkillEditor", "Golden", "slash_with_effect.lua"));
        Assert.Equal(golden.ReplaceLineEndings("\n"), File.ReadAllText(_f.SkillPath("slash")));
    }
}
