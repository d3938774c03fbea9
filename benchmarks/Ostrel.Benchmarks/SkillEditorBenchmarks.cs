/*
 * Times a full opening of the skill editor against generated data. Setup writes a temporary
 * designer folder with WriteData, then prepares a Lua VM with the script searcher, the bindings
 * and the editor's entry script, and wraps it in VmHost for the editor to call. The benchmark
 * opens a fresh editor on that folder and destroys it again, while the VM and the files serve
 * every invocation. FindCheckout and WriteData are internal because the startup benchmark uses
 * them too.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ostrel.Services.LuaService.Api;
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Lua;

namespace Ostrel.Benchmarks;

/// <summary>
/// Opening the skill editor on a large designer folder: 200 heroes, 1,000 skill rows and 300
/// skill files (each 3 trigger types of 3 action types of 2 actions), read through Lua with the
/// tool-mode loader: the option lists, the two tables, the hero tree and every skill file.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class SkillEditorBenchmarks
{
    private Engine _engine = null!;
    private LuaVm _vm = null!;
    private VmHost _lua = null!;
    private string _root = null!;
    private string _data = null!;

    /// <summary>The Lua host's calls the editor makes, over a bare VM.</summary>
    private sealed class VmHost(LuaVm vm) : ILuaSystem
    {
        public int GCFrequency { get; set; }
        public int FrameFrequency { get; set; }
        public Action<object?>? OnButtonClick => null;
        /// <summary>
        /// A null script runs as an empty one.
        /// </summary>
        public void DoString(string? luaScript) => vm.DoString(luaScript ?? "");
        /// <summary>
        /// Does nothing: here scripts reach the VM as text through DoString or through the searcher
        /// added in Setup.
        /// </summary>
        public void DoFile(string? luaFile) { }
        public LuaTable? GetLuaTableByPath(string? tablePath) => vm.GetTable(tablePath);
        /// <summary>
        /// A missing table, a missing function or a value that is not a function makes the call do
        /// nothing, without an error. The generic overloads below behave the same and differ just
        /// in the arguments they pass.
        /// </summary>
        public void CallLuaFunction(string? tablePath, string funcName) => (vm.GetTable(tablePath)?[funcName] as LuaFunction)?.Call();
        public void CallLuaFunction<T>(string? tablePath, string funcName, T t) => (vm.GetTable(tablePath)?[funcName] as LuaFunction)?.Call(t);
        public void CallLuaFunction<T, T1>(string? tablePath, string funcName, T t, T1 t1) => (vm.GetTable(tablePath)?[funcName] as LuaFunction)?.Call(t, t1);
        public void CallLuaFunction<T, T1, T2>(string? tablePath, string funcName, T t, T1 t1, T2 t2) => (vm.GetTable(tablePath)?[funcName] as LuaFunction)?.Call(t, t1, t2);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ostrel-skill-bench-").FullName;
        // The data folder has to lie two levels below the root, because WriteData puts the skill
        // table beside it, under prj_config in the root.
        _data = Path.Combine(_root, "client", "data");
        WriteData(_root, _data);
        _engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_root, "persistent") });
        _vm = new LuaVm();
        // The searcher and the bindings go in before the entry script runs, so that it can load
        // modules from the data folder and reach the bound types.
        _vm.AddSearcher(new SkillScriptSearcher(_data).Load);
        Ostrel.Services.LuaService.LuaBindings.Register(_vm);
        // The script runs up to the last occurrence of the opening call. If that text is absent,
        // LastIndexOf gives -1 and the slice throws, so setup stops instead of running the whole
        // script.
        var entry = File.ReadAllText(Path.Combine(FindCheckout(), "content", "Lua", "EditorHBEntry.lua"));
        // The entry's last line opens the editor through the tool mode; here the benchmark opens it.
        _vm.DoString(entry[..entry.LastIndexOf("SceneManager.RunBattleEditor()", StringComparison.Ordinal)], "=EditorHBEntry");
        _lua = new VmHost(_vm);
    }

    /// <summary>
    /// A failed opening throws, so it cannot pass for a fast result. The editor object is destroyed
    /// inside the measured call, which keeps editors from piling up across invocations and makes
    /// its teardown part of the time. The skill count is returned so that the result is used.
    /// </summary>
    [Benchmark]
    public int OpenTheEditor()
    {
        var go = new GameObject("SkillEditor");
        var editor = go.AddComponent<Ostrel.Tools.SkillEdit.SkillEditor>();
        if (!editor.Open(_data, _lua)) throw new InvalidOperationException("the editor did not open");
        int skills = editor.HeroModelList.Sum(h => h.SkillModelList.Count);
        EngineObject.DestroyImmediate(go);
        return skills;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Walks up from the folder of the running binary until a directory holds Ostrel.slnx, so it
    /// works from any build output depth inside the checkout. Past the file system root, Parent is
    /// null and the search ends in the exception.
    /// </summary>
    internal static string FindCheckout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the checkout");
    }

    /// <summary>The large designer folder: <paramref name="data"/> is <paramref name="root"/>/client/data.</summary>
    internal static void WriteData(string root, string data)
    {
        var _data = data;
        var _root = root;
        // Creates missing parent folders first and writes UTF-8 without a byte order mark, so the
        // first characters of a file are its content.
        static void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        // The folder constant is joined by plain concatenation, here and with the file names
        // below, so it must bring its own leading and trailing separators. SkillFolder is used the
        // same way.
        string configs = _data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder;
        // Builds an option list from an enum, one entry per declared name. For TriggerType.Caster
        // the entry has "ShowInEditor":"Caster" and "TriggerType" with its integer value. The
        // member name is passed separately because it can differ from the enum's name, as
        // InitRotationType does for EffectInitRotationType.
        string List<TE>(string member) where TE : struct, Enum =>
            "{\"Configs\":[" + string.Join(",", Enum.GetValues<TE>().Select(v => $"{{\"ShowInEditor\":\"{v}\",\"{member}\":{Convert.ToInt32(v)}}}")) + "]}";
        Write(configs + "triggerTypeConfigAsset.txt", List<TriggerType>("TriggerType"));
        Write(configs + "actionTypeConfigAsset.txt", List<ActionType>("ActionType"));
        Write(configs + "moveTypeConfigAssets.txt", List<MoveType>("MoveType"));
        Write(configs + "rotationTypeConfigAssets.txt", List<RotationType>("RotationType"));
        Write(configs + "effectMoveTypeConfigAssets.txt", List<EffectMoveType>("EffectMoveType"));
        Write(configs + "effectInitRotationTypeConfigAssets.txt", List<EffectInitRotationType>("InitRotationType"));
        Write(configs + "CameraOPTypeConfigAssets.txt", List<CameraOPType>("CameraOPType"));
        Write(configs + "CameraMoveConfigAssets.txt", List<CameraMoveType>("CameraMoveType"));
        Write(configs + "UsedEaseTypeConfigAssets.txt", List<UsedEaseType>("UsedEaseType"));

        var heroes = new StringBuilder("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2,INT_SKILL_3,INT_SKILL_4,INT_SKILL_5\n");
        // Hero h owns skills 5h to 5h + 4, so hero 199 ends at 999 and the 200 heroes use each of
        // the 1,000 skill rows exactly once.
        for (int h = 0; h < 200; h++) heroes.Append($"{1000 + h},英雄{h},{h * 5},{h * 5 + 1},{h * 5 + 2},{h * 5 + 3},{h * 5 + 4}\n");
        Write(_data + "/ToolsProject/SkillEditor/HeroesMap.csv", heroes.ToString());
        var rows = new StringBuilder("INT_GROUP,INT_TYPE,CONST_TYPE_EFX_1,INT_EFX_1_ARG_1\n");
        for (int s = 0; s < 1000; s++) rows.Append($"{s},skill_{s},,\n");
        Write(Path.Combine(_root, "prj_config", "configs", "base_skill_main.csv"), rows.ToString());

        // Files exist for skills 0 to 299, which are those of heroes 0 to 59; the other 700 rows
        // have no file. Together the files hold 300 × 3 × 3 × 2 = 5,400 actions.
        for (int s = 0; s < 300; s++)
        {
            var skill = new SkillModel("skill_" + s);
            foreach (var trigger in new[] { TriggerType.Caster, TriggerType.SkillEffect1, TriggerType.BuffStatus })
            {
                var t = new TriggerTypeModel(new TriggerTypeConfigItem { TriggerType = trigger });
                foreach (var type in new[] { ActionType.PlayAnimation, ActionType.PlayEffect, ActionType.PlayOpCamera })
                {
                    var a = new ActionTypeModel(new ActionTypeConfigItem { ActionType = type });
                    for (int i = 0; i < 2; i++)
                    {
                        var action = ActionTypeModel.Create(type)!;
                        // The two actions start at 0 and 100 and last 300, so they overlap on the
                        // timeline.
                        action.StartTime = i * 100;
                        action.Duration = 300;
                        a.AddAction(action);
                    }
                    t.AddAcionTypeModel(a);
                }
                skill.AddTriggerType(t);
            }
            // The model's own serializer writes the file, so the text follows the format that
            // SkillModel produces.
            Write(_data + SkillModel.SkillFolder + "skill_" + s + ".lua", skill.SerializeToString());
        }
    }
}
