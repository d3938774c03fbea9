/*
 * Builds everything a skill-editor test needs under the temp root of its TestEngine, and takes it
 * down again. The constructor writes the option lists, header-only hero and skill tables and the
 * public key; a test then adds rows and skill files, and StartLua or Open comes last, because the
 * editor reads that data as it opens. StartLua signs an entry module into Store and runs it, and
 * Open reuses a running host or starts one. Tool mode and LuaHost are static state, so each
 * fixture has to be disposed before another test relies on them.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Core;
using Ostrel.Services.LuaService;
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Bundles;
using Platform.Tests;

namespace Client.Tests.SkillEditor;

/// <summary>
/// A skill-editor data folder generated in a temp folder (option lists, tables, skill files), a Lua
/// host in tool mode (or game mode) with a signed entry module, and the editor root opened on it.
/// </summary>
public sealed class SkillEditorFixture : IDisposable
{
    /// <summary>
    /// One key pair for the whole test run: Module signs with it, and the constructor puts its
    /// public half where the Lua host looks it up, so signatures verify across all fixtures.
    /// </summary>
    private static readonly RSA Key = RSA.Create(1024);
    public readonly TestEngine T = new();
    public readonly ScriptStore Store = new();

    public SkillEditorFixture()
    {
        Data = Path.Combine(T.Root, "client", "data");
        Directory.CreateDirectory(Data);
        WriteOptionLists();
        // A header without rows gives an empty table, so a test that adds no heroes still opens
        // the editor. A later call replaces the whole file, header included.
        Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1,INT_SKILL_2,INT_SKILL_3,INT_SKILL_4,INT_SKILL_5");
        SkillRows("INT_GROUP,INT_TYPE,CONST_TYPE_EFX_1,INT_EFX_1_ARG_1,CONST_TYPE_EFX_2,INT_EFX_2_ARG_1,CONST_TYPE_EFX_3,INT_EFX_3_ARG_1,CONST_TYPE_EFX_4,INT_EFX_4_ARG_1");
        T.WriteResource("key_ras.pub", ScriptSignature.ExportPublicKeyBlob(Key));
    }

    public string Data { get; }
    public LuaSystem? Lua { get; private set; }
    public Ostrel.Tools.SkillEdit.SkillEditor? Editor { get; private set; }

    /// <summary>
    /// Plain concatenation, so SkillFolder has to bring its own separators at both ends. The name
    /// is not checked here, which lets tests build paths for names the editor refuses.
    /// </summary>
    public string SkillPath(string skill) => Data + SkillModel.SkillFolder + skill + ".lua";

    public void Heroes(params string[] lines) => WriteText(Path.Combine(Data, "ToolsProject", "SkillEditor", "HeroesMap.csv"), string.Join("\n", lines) + "\n");

    public void SkillRows(params string[] lines) => WriteText(Path.Combine(T.Root, "prj_config", "configs", "base_skill_main.csv"), string.Join("\n", lines) + "\n");

    public void SkillFile(string skill, string text) => WriteText(SkillPath(skill), text);

    /// <summary>
    /// Creates missing parent folders and writes UTF-8 without a byte-order mark, so a file's bytes
    /// are exactly those of the text.
    /// </summary>
    public static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Signs the source and stores it under its asset name; a second call with the same name
    /// replaces the first.
    /// </summary>
    public void Module(string name, string source) =>
        Store.Assets[ScriptSignature.AssetName(name)] = ScriptSignature.Sign(Encoding.UTF8.GetBytes(source), Key);

    /// <summary>Builds the Lua host (tool mode adds the skill loader) and runs the signed entry module.</summary>
    public LuaSystem StartLua(bool toolMode, string? entrySource = null)
    {
        Module(SkillEditorToolMode.EntryModule, entrySource ?? EntrySource());
        // Has to come before InitLuaEnv, since the skill loader is added while the host is being
        // built.
        if (toolMode) SkillEditorToolMode.Enable(Data);
        Lua = new LuaSystem(0, 0) { ResourceSystem = Store };
        Lua.InitLuaEnv();
        // Set before the entry module runs, because that module may open the editor itself. The
        // lambda reads the property on each call, so it follows a later StartLua.
        SkillEditorToolMode.LuaHost = () => Lua;
        Lua.DoFile(SkillEditorToolMode.EntryModule);
        return Lua;
    }

    /// <summary>The demo's own entry module of the tool mode, from the checkout's content.</summary>
    public static string DemoEntrySource() => File.ReadAllText(DemoEntryPath());

    public static string DemoEntryPath([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        // Starts from the calling source file, whose path the compiler fills in, and climbs until
        // it meets the folder holding the solution file, so callers at any depth in the checkout
        // get the same answer.
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content", "Lua", "EditorHBEntry.lua");
    }

    public Ostrel.Tools.SkillEdit.SkillEditor Open(bool toolMode = true)
    {
        // With a host already running, toolMode has no effect: the mode was settled by the
        // StartLua call that made it.
        var lua = Lua ?? StartLua(toolMode);
        Editor = new GameObject("SkillEditor").AddComponent<Ostrel.Tools.SkillEdit.SkillEditor>();
        Assert.True(Editor.Open(Data, lua), string.Join("\n", T.ErrorLines()));
        return Editor;
    }

    /// <summary>The enumeration tables the skill files name, and the loader the editor calls.</summary>
    public static string EntrySource()
    {
        var sb = new StringBuilder("HBEnums = {\n");
        // Appends one Lua table per enum, named as the skill files name it, which may differ from
        // the C# type name. MoveType, for example, gets an entry "Row = 3,"; Lua accepts the
        // trailing comma.
        void Enum<TE>(string name) where TE : struct, System.Enum
        {
            sb.Append("  ").Append(name).Append(" = {");
            foreach (var v in System.Enum.GetValues<TE>()) sb.Append(' ').Append(v).Append(" = ").Append(Convert.ToInt32(v)).Append(',');
            sb.Append(" },\n");
        }
        Enum<TriggerType>("HBSkillTriggerType");
        Enum<ActionType>("HBSkillActionType");
        Enum<MoveType>("MoveType");
        Enum<RotationType>("RotationType");
        Enum<CameraOPType>("CameraOpType");
        Enum<CameraMoveType>("CameraMoveType");
        // Clearing package.loaded first makes require run the loader again, so each call sees the
        // skill file as it is now and not a cached result.
        sb.Append("""
            }
            SkillActionConfigMap = {}
            function RequireSkillAction(skillType)
              local name = "HeroBattle/View/SkillActionConfig/" .. skillType
              package.loaded[name] = nil
              SkillActionConfigMap[skillType] = require(name)
            end
            """);
        return sb.ToString();
    }

    private void WriteOptionLists()
    {
        string dir = Data + Ostrel.Tools.SkillEdit.SkillEditor.ConfigFolder;
        // Makes one JSON list from an enum, with the number under the key given by member.
        // MoveType.Row becomes {"ShowInEditor":"Row","MoveType":3}.
        string List<TE>(string member, Func<TE, string> label) where TE : struct, System.Enum =>
            "{\"Configs\":[" + string.Join(",", System.Enum.GetValues<TE>().Select(v => $"{{\"ShowInEditor\":\"{label(v)}\",\"{member}\":{Convert.ToInt32(v)}}}")) + "]}";
        WriteText(dir + "triggerTypeConfigAsset.txt", List<TriggerType>("TriggerType", v => "触发 " + v));
        WriteText(dir + "actionTypeConfigAsset.txt", List<ActionType>("ActionType", v => "动作 " + v));
        WriteText(dir + "moveTypeConfigAssets.txt", List<MoveType>("MoveType", v => v.ToString()));
        WriteText(dir + "rotationTypeConfigAssets.txt", List<RotationType>("RotationType", v => v.ToString()));
        WriteText(dir + "effectMoveTypeConfigAssets.txt", List<EffectMoveType>("EffectMoveType", v => v.ToString()));
        WriteText(dir + "effectInitRotationTypeConfigAssets.txt", List<EffectInitRotationType>("InitRotationType", v => v.ToString()));
        WriteText(dir + "CameraOPTypeConfigAssets.txt", List<CameraOPType>("CameraOPType", v => v.ToString()));
        WriteText(dir + "CameraMoveConfigAssets.txt", List<CameraMoveType>("CameraMoveType", v => v.ToString()));
        // Carries two numbers per entry, and the Ease one is found by name: a UsedEaseType member
        // without a namesake in Ease makes Parse throw here.
        WriteText(dir + "UsedEaseTypeConfigAssets.txt",
            "{\"Configs\":[" + string.Join(",", System.Enum.GetValues<UsedEaseType>().Select(v => $"{{\"ShowInEditor\":\"{v}\",\"UsedEaseType\":{(int)v},\"Ease\":{(int)System.Enum.Parse<Ease>(v.ToString())}}}")) + "]}");
    }

    public void Dispose()
    {
        // Puts the static tool-mode state back before the host goes away. Lua is null when a test
        // never started it.
        SkillEditorToolMode.Disable();
        SkillEditorToolMode.LuaHost = () => Ostrel.Services.LuaService.Api.Facade.LuaSystem.That;
        Lua?.OnDestroy();
        T.Dispose();
    }
}
