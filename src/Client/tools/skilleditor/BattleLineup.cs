using System.Text.Json;

namespace Ostrel.Tools.SkillEdit;

/// <summary>One hero of a test battle.</summary>
public class BattleEditorHeroModel
{
    public bool IsSelf { get; set; }
    public int Type { get; set; }
    public int Level { get; set; }
    public int Star { get; set; }
    /// <summary>The hero's place in its side, 1 to 6.</summary>
    public int Index { get; set; }
    public string? ShowInEditor { get; set; }
}

/// <summary>The line-up sent to the battle scripts.</summary>
public class EditorBattleInput
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public List<BattleEditorHeroModel> PveHeroList { get; set; } = new();

    /// <summary>One object without spaces or line breaks; members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Compact);
}

public abstract class BattleHeroListModelBase
{
    protected abstract bool IsSelf { get; }

    public List<BattleEditorHeroModel> HeroList { get; set; } = new();

    /// <summary>Appends a hero at level 40 and star 3, whatever the list already holds.</summary>
    public void TryAddBattleEditorModel(int heroType, string? showInEditor, int index) => HeroList.Add(new BattleEditorHeroModel
    {
        IsSelf = IsSelf, Type = heroType, ShowInEditor = showInEditor, Index = index, Level = 40, Star = 3,
    });

    /// <summary>Replaces the first hero at the same place; the hero always ends up last.</summary>
    public void AddOrReplaceHero(BattleEditorHeroModel hero)
    {
        int i = HeroList.FindIndex(h => h.Index == hero.Index);
        if (i >= 0) HeroList.RemoveAt(i);
        HeroList.Add(hero);
    }
}

public class SelfBattleHeroListModel : BattleHeroListModelBase { protected override bool IsSelf => true; }

public class EnmeyBattleHeroListModel : BattleHeroListModelBase { protected override bool IsSelf => false; }
