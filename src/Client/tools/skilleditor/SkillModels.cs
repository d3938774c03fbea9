using System.Text;
using Ostrel.Util;
using Platform;
using Platform.Lua;

namespace Ostrel.Tools.SkillEdit;

/// <summary>One action type of a trigger type, with its actions in timeline-list order.</summary>
public class ActionTypeModel
{
    public ActionTypeModel(ActionTypeConfigItem config) => Config = config;

    public ActionTypeConfigItem Config { get; }
    public List<ActionBaseModel> ActionModelList { get; } = new();
    public ActionType ActionType => Config.ActionType;

    /// <summary>Makes one action of this type per entry of the sequence; a type without a class makes none.</summary>
    public void SetActionListLuaConfig(LuaTable table)
    {
        foreach (var (index, entry) in SkillLua.NumberedTables(table))
        {
            var action = Create(ActionType);
            if (action == null) continue;
            try
            {
                action.SetLuaActionConfig(entry);
            }
            catch (SkillReadException e) when (!e.FailsSkill)
            {
                // The action keeps its defaults and what was read before the failure.
                SkillLua.LogReadError($"{ActionType} action {index}", e);
            }
            ActionModelList.Add(action);
        }
    }

    public static ActionBaseModel? Create(ActionType type) => type switch
    {
        ActionType.PlayAnimation => new PlayAnimationModel(type),
        ActionType.PlayMove => new PlayMoveModel(type),
        ActionType.PlayRotation => new PlayRotationModel(type),
        ActionType.PlayAudio => new PlayAudioModel(type),
        ActionType.PlayEffect => new PlayEffectModel(type),
        ActionType.PlayDmage => new PlayDmageModel(type),
        ActionType.PlayBreakTurn => new PlayBreakTurnModel(type),
        ActionType.PlayPostEffect => new PlayPostEffectModel(type),
        ActionType.PlayOpCamera => new PlayCameraOpreateModel(type),
        _ => null,
    };

    public void AddAction(ActionBaseModel action) => ActionModelList.Add(action);

    /// <summary>Removes that same object, never an equal one.</summary>
    public void RemoveAction(ActionBaseModel action)
    {
        int i = ActionModelList.FindIndex(a => ReferenceEquals(a, action));
        if (i >= 0) ActionModelList.RemoveAt(i);
    }

    public string SerializeToString()
    {
        var w = new SkillFileWriter()
            .Line("        [_G.HBEnums.HBSkillActionType." + ActionType + "] =")
            .Line("        {");
        var sb = new StringBuilder(w.ToString());
        foreach (var action in ActionModelList) sb.Append(action.SerializeToString());
        sb.Append(new SkillFileWriter().Line("        },"));
        return sb.ToString();
    }
}

/// <summary>One trigger type of a skill, with its action types.</summary>
public class TriggerTypeModel
{
    public TriggerTypeModel(TriggerTypeConfigItem config) => Config = config;

    public TriggerTypeConfigItem Config { get; }
    public List<ActionTypeModel> ActionTypeModleList { get; } = new();
    public TriggerType TriggerType => Config.TriggerType;

    public void SetTriggerItemLuaConfig(LuaTable table)
    {
        foreach (var (number, entry) in SkillLua.NumberedTables(table))
        {
            // The file names the type by its member name: a number that is none could not be written back.
            if (!Enum.IsDefined((ActionType)number)) throw new SkillReadException($"The action type {number} is no ActionType.", true);
            var config = SkillEditor.Instance?.GetActionTypeConfigByActionType((ActionType)number)
                ?? throw new SkillReadException($"The action type {number} has no option item.", true);
            var model = new ActionTypeModel(config);
            model.SetActionListLuaConfig(entry);
            ActionTypeModleList.Add(model);
        }
    }

    public bool ExistActionType(ActionType actionType) => ActionTypeModleList.Exists(m => m.ActionType == actionType);

    public void AddAcionTypeModel(ActionTypeModel model) => ActionTypeModleList.Add(model);

    public void RemoveActionTypeModel(ActionTypeModel model)
    {
        int i = ActionTypeModleList.FindIndex(m => m.ActionType == model.ActionType);
        if (i >= 0) ActionTypeModleList.RemoveAt(i);
    }

    public string SerializeToString()
    {
        var sb = new StringBuilder(new SkillFileWriter()
            .Line("    [_G.HBEnums.HBSkillTriggerType." + TriggerType + "] =")
            .Line("    {").ToString());
        foreach (var model in ActionTypeModleList) sb.Append(model.SerializeToString());
        sb.Append(new SkillFileWriter().Line("    },"));
        return sb.ToString();
    }
}

/// <summary>One skill: its trigger types, read from and written to the skill's Lua file.</summary>
public class SkillModel
{
    public const string ScriptFolder = "/luaScripts/";
    public const string SkillFolder = ScriptFolder + SkillLua.ModulePrefix;
    /// <summary>A larger skill file is refused (none written by the editor comes near it).</summary>
    public const int MaxFileBytes = 1 << 20;

    public SkillModel(string skillType)
    {
        SKillType = skillType;
        if (!IsConfigOK) return;
        try
        {
            Read();
        }
        catch (Exception e) when (e is SkillReadException or LuaException or InvalidCastException)
        {
            SkillTriggerModelList.Clear();
            LoadFailed = true;
            SkillLua.LogReadError($"技能 {SKillType} 读取失败 ({LuaPath})", e);
        }
    }

    public List<TriggerTypeModel> SkillTriggerModelList { get; } = new();
    public string SKillType { get; }
    public LuaTable? _luaTable { get; private set; }

    /// <summary>The file exists but could not be read: shown red, never saved over the real file.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Whether the skill type can name a file; a type that cannot is never read or written.</summary>
    public bool HasPlainName => SkillLua.IsPlainName(SKillType);

    public string LuaPath => (SkillEditor.Instance?.DataDirectory ?? ".") + SkillFolder + SKillType + ".lua";

    public bool IsConfigOK
    {
        get
        {
            if (!HasPlainName) return false;
            var info = new FileInfo(LuaPath);
            return info.Exists && info.Length > 0;
        }
    }

    private void Read()
    {
        var editor = SkillEditor.Instance ?? throw new SkillReadException("The skill editor is not open.", true);
        var lua = editor.Lua ?? throw new SkillReadException("There is no Lua host.", true);
        lua.CallLuaFunction("", "RequireSkillAction", SKillType);
        var table = lua.GetLuaTableByPath("SkillActionConfigMap")?.GetTable(SKillType)
            ?? throw new SkillReadException($"SkillActionConfigMap holds no table under \"{SKillType}\".", true);
        _luaTable = table;
        foreach (var (number, entry) in SkillLua.NumberedTables(table))
        {
            if (!Enum.IsDefined((TriggerType)number)) throw new SkillReadException($"The trigger type {number} is no TriggerType.", true);
            var config = editor.GetTriggerTypeConfigByTriggerType((TriggerType)number)
                ?? throw new SkillReadException($"The trigger type {number} has no option item.", true);
            var model = new TriggerTypeModel(config);
            model.SetTriggerItemLuaConfig(entry);
            SkillTriggerModelList.Add(model);
        }
    }

    public bool ExistSkillTriggerType(TriggerType triggerType) => SkillTriggerModelList.Exists(m => m.TriggerType == triggerType);

    public void AddTriggerType(TriggerTypeModel model) => SkillTriggerModelList.Add(model);

    public void RemoveTriggerType(TriggerTypeModel model)
    {
        int i = SkillTriggerModelList.FindIndex(m => m.TriggerType == model.TriggerType);
        if (i >= 0) SkillTriggerModelList.RemoveAt(i);
    }

    public string SerializeToString()
    {
        var sb = new StringBuilder(new SkillFileWriter().Line("local conf=").Line("{").ToString());
        foreach (var model in SkillTriggerModelList) sb.Append(model.SerializeToString());
        sb.Append(new SkillFileWriter().Line("}").Line("return conf"));
        return sb.ToString();
    }

    /// <summary>
    /// Writes the file (UTF-8 without a byte-order mark) through a temp file and a rename, so a
    /// failed write never leaves half a file. A skill that failed to read or has no file name is
    /// refused with an error. True when written.
    /// </summary>
    public bool Save()
    {
        if (!HasPlainName)
        {
            Debug.LogError($"技能 {SKillType} 不是合法的文件名, 没有保存");
            return false;
        }
        if (LoadFailed)
        {
            Debug.LogError($"技能 {SKillType} 读取失败, 没有保存 ({LuaPath})");
            return false;
        }
        string path = LuaPath, temp = path + ".tmp";
        try
        {
            FileUtils.MakeSureFileDirExists(path);
            File.WriteAllText(temp, SerializeToString(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"技能 {SKillType} 保存失败: {e.Message}");
            FileUtils.ResetFile(temp);
            return false;
        }
    }
}

/// <summary>One hero of the hero table and its skills.</summary>
public class HeroModel
{
    public HeroModel(IReadOnlyDictionary<string, string> row)
    {
        HeroStarConfig = row;
        HeroType = row.GetValueOrDefault("INT_TYPE") ?? "";
        var editor = SkillEditor.Instance;
        if (editor?.GetConfig("base_skill_main") == null) return;
        foreach (string type in SkillTypesOf(row, editor)) SkillModelList.Add(Skill(type));
    }

    /// <summary>The skill types a hero's row lists, in order: each skill of its groups, then the buffs that skill adds.</summary>
    public static IEnumerable<string> SkillTypesOf(IReadOnlyDictionary<string, string> row, SkillEditor editor)
    {
        for (int g = 1; g <= 5; g++)
        {
            string? group = row.GetValueOrDefault("INT_SKILL_" + g);
            if (string.IsNullOrEmpty(group)) continue;
            foreach (var r in editor.SkillRowsOfGroup(group))
            {
                yield return r.GetValueOrDefault("INT_TYPE") ?? "";
                for (int i = 1; i <= 4; i++)
                    if (r.GetValueOrDefault("CONST_TYPE_EFX_" + i) == "EFFECT_ADD_BUFF")
                        yield return r.GetValueOrDefault($"INT_EFX_{i}_ARG_1") ?? "";
            }
        }
    }

    public string HeroType { get; }
    public IReadOnlyDictionary<string, string> HeroStarConfig { get; }
    public List<SkillModel> SkillModelList { get; } = new();
    public SkillModel? SelectedSkillModel { get; set; }
    public bool IsConfigOK => SkillModelList.TrueForAll(s => s.IsConfigOK);

    /// <summary>Whether a skill failed to read (the hero is shown red).</summary>
    public bool HasFailedSkill => SkillModelList.Exists(s => s.LoadFailed);

    private static SkillModel Skill(string type) => SkillEditor.Instance?.GetSkillModel(type) ?? new SkillModel(type);

    /// <summary>Writes one file per skill; false when one was refused or failed.</summary>
    public bool SaveToDisk()
    {
        bool ok = true;
        foreach (var skill in SkillModelList) ok &= skill.Save();
        return ok;
    }
}
