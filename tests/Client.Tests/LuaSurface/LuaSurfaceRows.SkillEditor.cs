/*
 * Lists four names of Util.Battle that LuaSurfaceCheck looks up through a script.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    public static readonly (System.Type Type, string[] Members)[] SkillEditor =
    {
        (typeof(Util.Battle), new[] { "CheckBattle", "UpLoadContent", "JumpToEditorScene", "LoadObjectFromEditor" }),
    };
}
