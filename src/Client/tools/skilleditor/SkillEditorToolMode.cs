using Ostrel.Services.LuaService;
using Platform;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The skill editor's start: the normal host, with the editor's entry module in place of the
/// game's and the skill-file loader. Only the command line's tool mode calls <see cref="Enable"/>;
/// no content, setting or script can.
/// </summary>
public static class SkillEditorToolMode
{
    public const string EntryModule = "EditorHBEntry";
    /// <summary>The scene of the editor's screens (main window and menu).</summary>
    public const string EditorScene = "SkillEditor";

    /// <summary>The designer's data folder; null outside tool mode.</summary>
    public static string? DataDirectory { get; private set; }

    /// <summary>The Lua host the editor reads skills through: the running host's service.</summary>
    internal static Func<Services.LuaService.Api.ILuaSystem?> LuaHost { get; set; } = () => Services.LuaService.Api.Facade.LuaSystem.That;

    private static bool _registered;

    /// <summary>The battle-check server the command line named; the stored setting wins over it.</summary>
    public static string? BattleCheckUri { get; private set; }

    public static void Enable(string dataDirectory, string? battleCheckUri = null)
    {
        BattleCheckUri = battleCheckUri;
        DataDirectory = Path.GetFullPath(dataDirectory).TrimEnd('/', '\\');
        LuaSystem.ToolSearcher = new SkillScriptSearcher(DataDirectory).Load;
        LuaServiceProvider.EntryOverride = EntryModule;
        if (_registered) return;
        _registered = true;
        // Only a tool-mode VM sees this: the game's never does.
        LuaBindings.Add(vm =>
        {
            if (DataDirectory != null) vm.Register(typeof(SkillEditorToolMode), b => b.Method(nameof(OpenEditor)).Property(nameof(DataDirectory)));
        });
    }

    /// <summary>Back to game mode for VMs built from now on (tests).</summary>
    internal static void Disable()
    {
        DataDirectory = null;
        BattleCheckUri = null;
        LuaSystem.ToolSearcher = null;
        LuaServiceProvider.EntryOverride = null;
    }

    /// <summary>
    /// Opens the editor root on the data folder (the existing one when it is open) and loads the
    /// editor's scene, whose screens read it; the root outlives scene loads. None (logged) when it cannot start.
    /// </summary>
    public static SkillEditor? OpenEditor()
    {
        if (SkillEditor.Instance != null) return SkillEditor.Instance;
        if (DataDirectory == null)
        {
            Debug.LogError("技能编辑器只能在工具模式下打开");
            return null;
        }
        var go = new GameObject("SkillEditor");
        var editor = go.AddComponent<SkillEditor>();
        if (editor.Open(DataDirectory, LuaHost()))
        {
            int unconfigured = editor.HeroModelList.Count(h => !h.IsConfigOK);
            Debug.Log($"技能编辑器: {editor.HeroModelList.Count} 个英雄, {unconfigured} 个未配置完成 ({DataDirectory})");
            EngineObject.DontDestroyOnLoad(go);
            SceneManager.LoadScene(EditorScene);
            return editor;
        }
        EngineObject.Destroy(go);
        return null;
    }
}
