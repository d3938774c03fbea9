using System.Collections;
using System.Globalization;
using Ostrel.Services.LuaService.Api;
using Platform;
using Platform.Lua;
using Platform.Net;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The main window's battle mode without its controls: the two line-ups, review, random line-ups,
/// the run (an own line-up or a downloaded one), the logic test and the automatic test battle.
/// </summary>
public sealed class SkillEditorBattle
{
    public const string DoAISetting = "DoAI";
    public const int MaxTestedHeroType = 20000;
    public const int ExcludedHeroType = 10114;

    private readonly Random _random;

    public SkillEditorBattle(Func<IReadOnlyList<HeroModel>> heroes, Func<ILuaSystem?> lua, Random? random = null)
    {
        Heroes = heroes;
        Lua = lua;
        _random = random ?? Random.Shared;
    }

    private Func<IReadOnlyList<HeroModel>> Heroes { get; }
    private Func<ILuaSystem?> Lua { get; }

    public SelfBattleHeroListModel SelfBattleHeroListModel { get; } = new();
    public EnmeyBattleHeroListModel EnmeyBattleHeroListModel { get; } = new();

    /// <summary>The automatic test battle switch, kept in the setting "DoAI" (1 on).</summary>
    public bool DoAI
    {
        get => PlayerPrefs.GetInt(DoAISetting, 0) == 1;
        set => PlayerPrefs.SetInt(DoAISetting, value ? 1 : 0);
    }

    /// <summary>The label of a hero's item: name, "_", type.</summary>
    public static string Label(HeroModel hero) => (hero.HeroStarConfig.GetValueOrDefault("IGNORE_HERO_NAME") ?? "") + "_" + hero.HeroType;

    /// <summary>Configured (a skill that failed to read counts as not), and a type of at most 20000 that is not 10114.</summary>
    public static bool Qualifies(HeroModel hero) =>
        hero.IsConfigOK && !hero.HasFailedSkill && int.TryParse(hero.HeroType, NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
        && type <= MaxTestedHeroType && type != ExcludedHeroType;

    private static int TypeOf(HeroModel hero) => int.TryParse(hero.HeroType, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0;

    /// <summary>The hero's type as the battle scripts take it; a type that is not a decimal integer is logged and refused.</summary>
    public static bool TryHeroType(HeroModel hero, out int type)
    {
        if (int.TryParse(hero.HeroType, NumberStyles.Integer, CultureInfo.InvariantCulture, out type)) return true;
        Debug.LogError($"英雄类型 \"{hero.HeroType}\" 不是整数, 不能上阵");
        return false;
    }

    /// <summary>The selected hero three times on each side, at places 1 to 3; false (logged) without one.</summary>
    public bool Review(HeroModel? selected)
    {
        if (selected == null)
        {
            Debug.LogError("当前没有选中英雄");
            return false;
        }
        if (!TryHeroType(selected, out int type)) return false;
        for (int i = 1; i <= 3; i++)
        {
            SelfBattleHeroListModel.TryAddBattleEditorModel(type, Label(selected), i);
            EnmeyBattleHeroListModel.TryAddBattleEditorModel(type, Label(selected), i);
        }
        return true;
    }

    /// <summary>
    /// Fills each side up to six (a side of five or more gets one more), drawing among the
    /// qualifying heroes only; with none qualifying nothing changes and false is returned (logged).
    /// </summary>
    public bool RandHeroes()
    {
        var pool = Heroes().Where(Qualifies).ToArray();
        if (pool.Length == 0)
        {
            Debug.LogError("没有可以上阵的英雄: 随机阵容没有改变");
            return false;
        }
        Fill(SelfBattleHeroListModel, pool);
        Fill(EnmeyBattleHeroListModel, pool);
        return true;
    }

    private void Fill(BattleHeroListModelBase side, HeroModel[] pool)
    {
        int n;
        do
        {
            n = side.HeroList.Count;
            var hero = pool[_random.Next(pool.Length)];
            side.TryAddBattleEditorModel(TypeOf(hero), Label(hero), n + 1);
        }
        while (n < 5);
    }

    public void AddToBattle(BattleEditorHeroModel hero) =>
        (hero.IsSelf ? (BattleHeroListModelBase)SelfBattleHeroListModel : EnmeyBattleHeroListModel).AddOrReplaceHero(hero);

    /// <summary>Removes from the hero's side the first entry of the same hero type.</summary>
    public void RemoveBattleHero(BattleEditorHeroModel hero)
    {
        var list = (hero.IsSelf ? (BattleHeroListModelBase)SelfBattleHeroListModel : EnmeyBattleHeroListModel).HeroList;
        int i = list.FindIndex(h => h.Type == hero.Type);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Copies of the own entries at places 11 to 16, then the enemy's at 21 to 26; the line-ups keep theirs.</summary>
    public EditorBattleInput BattleInput()
    {
        var input = new EditorBattleInput();
        foreach (var h in SelfBattleHeroListModel.HeroList) input.PveHeroList.Add(Placed(h, 10));
        foreach (var h in EnmeyBattleHeroListModel.HeroList) input.PveHeroList.Add(Placed(h, 20));
        return input;
    }

    private static BattleEditorHeroModel Placed(BattleEditorHeroModel h, int offset) => new()
    {
        IsSelf = h.IsSelf, Type = h.Type, Level = h.Level, Star = h.Star, Index = h.Index + offset, ShowInEditor = h.ShowInEditor,
    };

    /// <summary>
    /// Runs a battle: with a remote address, the routine that downloads its line-up (the caller
    /// starts it); otherwise the own line-ups go to the scripts at once and null is returned.
    /// </summary>
    public IEnumerator? DoBattle(string? remoteUri)
    {
        if (!string.IsNullOrEmpty(remoteUri)) return DownLoadFormation(remoteUri, text => StartBattle(text, true));
        StartBattle(BattleInput().ToJson(), false);
        return null;
    }

    private void StartBattle(string text, bool downloaded) => CallScripts("EditorHBEntry", "StartBattleFromCS", text, downloaded);

    /// <summary>A GET of the address; the body (an HTTP error status included) goes to the callback, a network error is logged.</summary>
    public static IEnumerator DownLoadFormation(string uri, Action<string> callBack)
    {
        using var request = new WebRequest(uri);
        yield return request.SendWebRequest();
        if (request.Result == WebRequestResult.ConnectionError)
        {
            Debug.Log("Download Error:" + request.Error);
            yield break;
        }
        callBack(request.Text ?? "");
    }

    /// <summary>The types of every qualifying hero, in hero-list order, to the scripts' logic test.</summary>
    public int[] TestBattleLogic()
    {
        int[] types = Heroes().Where(Qualifies).Select(TypeOf).ToArray();
        CallScripts("EditorHBEntry", "TestSimpleHeroLogic", types);
        return types;
    }

    /// <summary>The start's automatic battle: three seconds of game time later, when on, Random then Run.</summary>
    public IEnumerator AutoBattle()
    {
        yield return new WaitForSeconds(3);
        if (!DoAI) yield break;
        if (RandHeroes()) DoBattle(null);
    }

    private void CallScripts<T>(string table, string function, T arg)
    {
        try { Lua()?.CallLuaFunction(table, function, arg); }
        catch (LuaException e) { Debug.LogError(e.Message); }
    }

    private void CallScripts<T, T1>(string table, string function, T arg, T1 arg1)
    {
        try { Lua()?.CallLuaFunction(table, function, arg, arg1); }
        catch (LuaException e) { Debug.LogError(e.Message); }
    }
}
