using Platform.Lua;

namespace Ostrel.Tools.SkillEdit;

/// <summary>What every VM's scripts reach of the skill editor: the battle checks of <c>Util.Battle</c>.</summary>
public static class SkillEditorLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register(typeof(global::Util.Battle), b => b.Method(nameof(global::Util.Battle.CheckBattle)).Method(nameof(global::Util.Battle.UpLoadContent))
            .Method(nameof(global::Util.Battle.JumpToEditorScene)).Method(nameof(global::Util.Battle.LoadObjectFromEditor)));
    }
}
