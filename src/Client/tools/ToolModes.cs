using Platform;

namespace Ostrel.Tools;

/// <summary>
/// The designer tools the client starts in place of the game (<c>--tool NAME --data DIR</c>).
/// Each tool's mode is switched on here, from the command line only.
/// </summary>
public static class ToolModes
{
    public static readonly string[] Names = { "skill-editor", "resources-editor", "event-editor" };

    /// <summary>Switches the named tool's mode on for the host about to boot; false (logged) when it cannot run.</summary>
    public static bool Enable(string tool, string dataDirectory, string? battleCheckUri)
    {
        switch (tool)
        {
            case "skill-editor":
                SkillEdit.SkillEditorToolMode.Enable(dataDirectory, battleCheckUri);
                return true;
            case "resources-editor":
                ToolsProject.ResourcesEditor.ResourcesEditorToolMode.Enable(dataDirectory);
                return true;
            case "event-editor":
                EventEdit.EventEditorToolMode.Enable(dataDirectory);
                return true;
            default:
                Debug.LogError($"ostrel: there is no tool {tool}");
                return false;
        }
    }
}
