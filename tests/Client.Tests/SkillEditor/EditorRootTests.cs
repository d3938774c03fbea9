/*
 * Checks the editor root and its models without the screens. A test writes its tables, option
 * lists or skill files through the fixture first and opens the editor afterwards, because opening
 * is what reads them. Results are then checked on the returned editor, on the models and in the
 * error log. xUnit builds a new instance of the class for each test, so each gets its own fixture,
 * which Dispose releases.
 */
using Ostrel.Tools.SkillEdit;

namespace Client.Tests.SkillEditor;

public sealed class EditorRootTests : IDisposable
{
    private readonly SkillEditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ACopiedActionHasTheSourcesValuesButNoTableNorTimes()
    {
        _f.SkillFile("fx", "return { [0] = { [4] = { { StartTime = 5, Duration = 6, BundleName = 'b', ResName = '火', JumpPower = 3, EffectMoveType = 2 } } } }");
        var e = _f.Open();
        // The three zero indexes reach the one action of the file: its first trigger type, that
        // one's first action type, and its first action.
        var source = (PlayEffectModel)e.GetSkillModel("fx").SkillTriggerModelList[0].ActionTypeModleList[0].ActionModelList[0];
        Assert.NotNull(source.ActionConfig);

        // The type argument is the base class, so the cast succeeds only if the copy is built from
        // the object's runtime type.
        var copy = Ostrel.Tools.SkillEdit.SkillEditor.DeepCopyByReflection<ActionBaseModel>(source) as PlayEffectModel;

        Assert.NotNull(copy);
        Assert.NotSame(source, copy);
        Assert.Equal((ActionType.PlayEffect, "b", "火", 3, EffectMoveType.Jump), (copy.ActionType, copy.BundleName, copy.ResName, copy.JumpPower, copy.EffectMoveType));
        // Neither value is in the skill file, so the copy must also match what the model holds for
        // keys left out.
        Assert.Equal(("foot_1", true), (copy.InitRotationTargetTrName, copy.ParentAsInitPosition));
        Assert.Null(copy.ActionConfig);
        // The source has 5 and 6 here; the copy starts at zero.
        Assert.Equal((0, 0), (copy.StartTime, copy.Duration));
        Assert.Equal("text", Ostrel.Tools.SkillEdit.SkillEditor.DeepCopyByReflection("text"));
    }

    [Fact]
    public void LineUpsAppendReplaceAndSerialiseCompactly()
    {
        var self = new SelfBattleHeroListModel();
        // The same place is used three times and all three entries stay: TryAddBattleEditorModel
        // appends without looking at the index.
        for (int i = 0; i < 3; i++) self.TryAddBattleEditorModel(101, "剑士", 1);
        Assert.Equal(3, self.HeroList.Count(h => h.Index == 1 && h.IsSelf && h.Level == 40 && h.Star == 3));
        var enemy = new EnmeyBattleHeroListModel();
        enemy.TryAddBattleEditorModel(201, "弓手\"", 2);
        enemy.TryAddBattleEditorModel(202, "b", 2);
        // Place 2 is held by 201 and 202. AddOrReplaceHero drops just the first match and appends,
        // giving 202, 203; place 5 is free, so 204 is simply added.
        enemy.AddOrReplaceHero(new BattleEditorHeroModel { Index = 2, Type = 203 });
        enemy.AddOrReplaceHero(new BattleEditorHeroModel { Index = 5, Type = 204 });
        Assert.Equal([202, 203, 204], enemy.HeroList.Select(h => h.Type));
        Assert.False(enemy.HeroList[0].IsSelf);

        var input = new EditorBattleInput { PveHeroList = [self.HeroList[0], new BattleEditorHeroModel { Type = 201, Level = 1, Star = 2, Index = 3, ShowInEditor = "弓\"手" }] };
        Assert.Equal("{\"PveHeroList\":[{\"IsSelf\":true,\"Type\":101,\"Level\":40,\"Star\":3,\"Index\":1,\"ShowInEditor\":\"剑士\"},"
            + "{\"IsSelf\":false,\"Type\":201,\"Level\":1,\"Star\":2,\"Index\":3,\"ShowInEditor\":\"弓\\\"手\"}]}", input.ToJson());
    }

    [Theory]
    [InlineData("{\"Configs\":null}")]
    [InlineData("{\"Configs\":[{\"ShowInEditor\":\"甲\",\"MoveType\":0},null]}")]
    public void AnOptionListWithoutItemsIsRefusedAndTheEditorDoesNotStart(string json)
    {
        File.WriteAllText(_f.Data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder + "moveTypeConfigAssets.txt", json);
        var root = new Platform.GameObject("root").AddComponent<Ostrel.Tools.SkillEdit.SkillEditor>();
        // Open reports a bad list by returning false, whether the list itself is null or one item
        // in it is.
        Assert.False(root.Open(_f.Data, null));
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("moveTypeConfigAssets.txt holds no option list", StringComparison.Ordinal));
    }

    [Fact]
    public void TablesAndOptionListsFailClearly()
    {
        var e = _f.Open();
        Assert.Null(e.GetConfig("nothing"));
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("没有加载过配置表 nothing", StringComparison.Ordinal));
        Assert.Equal("触发 Caster", e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!.ShowInEditor);

        File.WriteAllText(_f.Data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder + "CameraMoveConfigAssets.txt", "{ not json");
        var second = new Platform.GameObject("second").AddComponent<Ostrel.Tools.SkillEdit.SkillEditor>();
        Assert.False(second.Open(_f.Data, _f.Lua));
        // The failed second root must not take over Instance from the one that opened.
        Assert.Same(e, Ostrel.Tools.SkillEdit.SkillEditor.Instance);
    }

    [Fact]
    public void TwoItemsOfOneTypeLookUpTheFirstAndCsvCellsKeepQuotesAndCommas()
    {
        // The list holds type 0 twice, an unknown key, and a type 5 item without a label. The
        // first match wins, the key is ignored, and the missing label reads as null.
        File.WriteAllText(_f.Data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder + "triggerTypeConfigAsset.txt",
            "{\"Configs\":[{\"ShowInEditor\":\"甲\",\"TriggerType\":0},{\"ShowInEditor\":\"乙\",\"TriggerType\":0,\"Other\":1},{\"TriggerType\":5}]}");
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME", "101,\"A, \"\"the\"\" hero\"", "102,\r");
        var e = _f.Open();
        Assert.Equal("甲", e.GetTriggerTypeConfigByTriggerType(TriggerType.Caster)!.ShowInEditor);
        Assert.Null(e.GetTriggerTypeConfigByTriggerType(TriggerType.BuffStatus)!.ShowInEditor);
        Assert.Null(e.GetTriggerTypeConfigByTriggerType(TriggerType.SkillEffect1));
        Assert.Equal("A, \"the\" hero", e.GetConfig("HeroesMap")!.Configs[0]["IGNORE_HERO_NAME"]);
        // The row ends in a carriage return, which must not become part of the empty last cell.
        Assert.Equal("", e.GetConfig("HeroesMap")!.Configs[1]["IGNORE_HERO_NAME"]);
        Assert.Same(e.HeroModelList[1], e.HeroModelList.Find(h => h.HeroType == "102"));
    }
}
