using System.Reflection;
using System.Text;
using System.Text.Json;
using Ostrel.Services.LuaService.Api;
using Platform;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The root of the skill-editor scene: the option lists, the game tables, the hero tree and the
/// copy operation. One per scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class SkillEditor : MonoBehaviour
{
    public const string ConfigFolder = "/ToolsProject/SkillEditor/Configs/";

    public static SkillEditor? Instance { get; private set; }

    public TriggerTypeConfigAsset TriggerTypeConfigAsset = new();
    public ActionTypeConfigAsset ActionTypeConfigAsset = new();
    public MoveTypeConfigAssets MoveTypeConfigAssets = new();
    public RotationTypeConfigAssets RotationTypeConfigAssets = new();
    public EffectMoveTypeConfigAssets EffectMoveTypeConfigAssets = new();
    public EffectInitRotationTypeConfigAssets EffectInitRotationTypeConfigAssets = new();
    public CameraOPTypeConfigAssets CameraOpTypeConfigAssets = new();
    public CameraMoveTypeConfigAssets CameraMoveTypeConfigAssets = new();
    public UsedEaseTypeConfigAssets UsedEaseTypeConfigAssets = new();

    /// <summary>The camera that draws the editor's UI.</summary>
    public Camera? UICamera;

    public List<HeroModel> HeroModelList { get; } = new();
    public Dictionary<string, ConfigItem> configMap { get; } = new();

    /// <summary>One model per skill type: every listing of a skill edits and saves the same one.</summary>
    private readonly Dictionary<string, SkillModel> _skills = new();

    /// <summary>The designer's data folder (skill scripts, tool configs).</summary>
    public string DataDirectory { get; private set; } = ".";

    public ILuaSystem? Lua { get; private set; }

    public sealed class ConfigItem
    {
        public List<Dictionary<string, string>> Configs { get; } = new();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The creation steps: the nine option lists, then the two game tables, then the heroes. A
    /// missing or broken option list stops it (false, logged); the editor does not start without them.
    /// </summary>
    public bool Open(string dataDirectory, ILuaSystem? lua)
    {
        DataDirectory = dataDirectory.TrimEnd('/', '\\');
        Lua = lua;
        HeroModelList.Clear();
        configMap.Clear();
        _skills.Clear();
        _skillRowsByGroup = null;
        try
        {
            TriggerTypeConfigAsset = ReadList<TriggerTypeConfigAsset>("triggerTypeConfigAsset.txt");
            MoveTypeConfigAssets = ReadList<MoveTypeConfigAssets>("moveTypeConfigAssets.txt");
            RotationTypeConfigAssets = ReadList<RotationTypeConfigAssets>("rotationTypeConfigAssets.txt");
            ActionTypeConfigAsset = ReadList<ActionTypeConfigAsset>("actionTypeConfigAsset.txt");
            EffectMoveTypeConfigAssets = ReadList<EffectMoveTypeConfigAssets>("effectMoveTypeConfigAssets.txt");
            EffectInitRotationTypeConfigAssets = ReadList<EffectInitRotationTypeConfigAssets>("effectInitRotationTypeConfigAssets.txt");
            CameraOpTypeConfigAssets = ReadList<CameraOPTypeConfigAssets>("CameraOPTypeConfigAssets.txt");
            CameraMoveTypeConfigAssets = ReadList<CameraMoveTypeConfigAssets>("CameraMoveConfigAssets.txt");
            UsedEaseTypeConfigAssets = ReadList<UsedEaseTypeConfigAssets>("UsedEaseTypeConfigAssets.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError("技能编辑器的配置读取失败: " + e.Message);
            return false;
        }
        Instance = this;
        LoadConfig(DataDirectory + "/ToolsProject/SkillEditor/HeroesMap.xlsx", "HeroesMap");
        LoadConfig(DataDirectory + "/../../prj_config/configs/base_skill_main.xlsx", "base_skill_main");
        LoadHeroModelList();
        return true;
    }

    /// <summary>
    /// Readies the option lists' readers on a worker thread (their first use costs far more than
    /// the lists' few bytes), so the editor's open finds them ready; reads no file.
    /// </summary>
    internal static Task WarmUpOptionLists() => Task.Run(() =>
    {
        const string sample = "{\"Configs\":[{\"ShowInEditor\":\"\"}]}";
        foreach (var type in new[] { typeof(TriggerTypeConfigAsset), typeof(ActionTypeConfigAsset), typeof(MoveTypeConfigAssets),
                     typeof(RotationTypeConfigAssets), typeof(EffectMoveTypeConfigAssets), typeof(EffectInitRotationTypeConfigAssets),
                     typeof(CameraOPTypeConfigAssets), typeof(CameraMoveTypeConfigAssets), typeof(UsedEaseTypeConfigAssets) })
            JsonSerializer.Deserialize(sample, OptionListJson.Default.GetTypeInfo(type)!);
    });

    private T ReadList<T>(string fileName)
    {
        string path = DataDirectory + ConfigFolder + fileName;
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)OptionListJson.Default.GetTypeInfo(typeof(T))!;
        var list = JsonSerializer.Deserialize(File.ReadAllText(path, Encoding.UTF8), info);
        // Valid JSON is not enough: "Configs" must be an array of item objects.
        if (list == null || typeof(T).GetProperty("Configs")?.GetValue(list) is not System.Collections.IList items || items.Contains(null))
            throw new JsonException(path + " holds no option list.");
        return list;
    }

    public TriggerTypeConfigItem? GetTriggerTypeConfigByTriggerType(TriggerType triggerType) =>
        TriggerTypeConfigAsset.Configs.Find(c => c.TriggerType == triggerType);

    public ActionTypeConfigItem? GetActionTypeConfigByActionType(ActionType actionType) =>
        ActionTypeConfigAsset.Configs.Find(c => c.ActionType == actionType);

    /// <summary>
    /// Reads a table under a name. The workbooks are read from their CSV exports beside them
    /// (same name, ".csv"): a header row of column names, then one row per record.
    /// </summary>
    public void LoadConfig(string configPath, string configName)
    {
        string csv = Path.ChangeExtension(configPath, ".csv");
        try
        {
            var item = new ConfigItem();
            var rows = CsvTable.Parse(File.ReadAllText(csv, Encoding.UTF8));
            if (rows.Count > 0)
            {
                var header = rows[0];
                for (int r = 1; r < rows.Count; r++)
                {
                    var row = new Dictionary<string, string>(header.Count);
                    for (int c = 0; c < header.Count; c++) row[header[c]] = c < rows[r].Count ? rows[r][c] : "";
                    item.Configs.Add(row);
                }
            }
            configMap[configName] = item;
            _skillRowsByGroup = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"配置表 {configName} 读取失败 ({csv}): {e.Message}");
        }
    }

    public ConfigItem? GetConfig(string configName)
    {
        if (configMap.TryGetValue(configName, out var item)) return item;
        Debug.LogError("没有加载过配置表 " + configName);
        return null;
    }

    public void LoadHeroModelList()
    {
        var heroes = GetConfig("HeroesMap");
        if (heroes == null) return;
        // The skill files are read from disk side by side first; the VM then compiles them one by one.
        var searcher = SkillEditorToolMode.Searcher;
        if (searcher != null && searcher.DataDirectory == DataDirectory && configMap.ContainsKey("base_skill_main"))
            searcher.Prefetch(heroes.Configs.SelectMany(row => HeroModel.SkillTypesOf(row, this)));
        try
        {
            foreach (var row in heroes.Configs) HeroModelList.Add(new HeroModel(row));
        }
        finally
        {
            searcher?.DropPrefetched();
        }
    }

    private Dictionary<string, List<Dictionary<string, string>>>? _skillRowsByGroup;

    /// <summary>The skill table's rows of one group, in table order (indexed once, not scanned per hero).</summary>
    public IReadOnlyList<Dictionary<string, string>> SkillRowsOfGroup(string group)
    {
        if (_skillRowsByGroup == null)
        {
            _skillRowsByGroup = new Dictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
            if (configMap.TryGetValue("base_skill_main", out var table))
                foreach (var row in table.Configs)
                {
                    string key = row.GetValueOrDefault("INT_GROUP") ?? "";
                    if (!_skillRowsByGroup.TryGetValue(key, out var rows)) _skillRowsByGroup[key] = rows = new List<Dictionary<string, string>>();
                    rows.Add(row);
                }
        }
        return _skillRowsByGroup.TryGetValue(group, out var found) ? found : Array.Empty<Dictionary<string, string>>();
    }

    public Dictionary<string, string>? LoadHeroConfigByHeroType(string heroType) =>
        GetConfig("HeroesMap")?.Configs.Find(r => r.GetValueOrDefault("INT_TYPE") == heroType);

    /// <summary>The one model of a skill type, read on first use.</summary>
    public SkillModel GetSkillModel(string skillType)
    {
        if (!_skills.TryGetValue(skillType, out var skill)) _skills[skillType] = skill = new SkillModel(skillType);
        return skill;
    }

    /// <summary>
    /// A deep copy: texts and plain values as they are; an action re-created through its
    /// constructor with the source's kind, any other object through its parameterless
    /// constructor; then every field its class declares and every public field of its bases is
    /// set to a copy of the source's. A field that cannot be copied keeps the constructor's value.
    /// </summary>
    public static T? DeepCopyByReflection<T>(T? source) => (T?)Copy(source, typeof(T));

    private static object? Copy(object? source, Type declared)
    {
        if (source == null) return null;
        var type = source.GetType();
        if (source is string || type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return source;
        object? target;
        try
        {
            if (source is ActionBaseModel action)
            {
                var ctor = type.GetConstructor([typeof(ActionType)]);
                target = ctor?.Invoke([action.ActionType]);
            }
            else if (source is System.Collections.IList list && type.IsGenericType && type.GetConstructor(Type.EmptyTypes) != null)
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(type)!;
                var element = type.GetGenericArguments()[0];
                foreach (var e in list) copy.Add(Copy(e, element));
                return copy;
            }
            else if (source is Platform.Lua.LuaRef || source is Delegate) return null;
            else target = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
        if (target == null) return null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.DeclaredOnly | BindingFlags.Public | (t == type ? BindingFlags.NonPublic : 0);
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly) continue;
                var value = Copy(field.GetValue(source), field.FieldType);
                if (value != null) field.SetValue(target, value);
            }
        }
        return target;
    }
}

/// <summary>A small CSV reader: commas, double-quoted cells with doubled quotes, LF or CRLF rows.</summary>
public static class CsvTable
{
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false, any = false;
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': row.Add(cell.ToString()); cell.Clear(); any = true; break;
                case '\r': break;
                case '\n':
                    if (any || cell.Length > 0) { row.Add(cell.ToString()); rows.Add(row); }
                    row = new List<string>(); cell.Clear(); any = false;
                    break;
                default: cell.Append(c); any = true; break;
            }
        }
        if (any || cell.Length > 0) { row.Add(cell.ToString()); rows.Add(row); }
        return rows;
    }
}
