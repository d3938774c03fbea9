using EventEditor;
using Ostrel.Services.LuaService;
using Platform;
using Util;

namespace Ostrel.Tools.EventEdit;

/// <summary>
/// The event editor's start: the normal host, with the editor's entry module in place of the
/// game's, on a designer data folder that becomes the application's data folder (the city map
/// export writes below it). Only the command line's tool mode calls <see cref="Enable"/>.
/// </summary>
public static class EventEditorToolMode
{
    public const string EntryModule = "EventEditorEntry";

    /// <summary>The editor scene of the city map, relative to the data folder.</summary>
    public const string SceneFile = "Scenes/EventEditor.scene.json";

    /// <summary>The designer's data folder; null outside tool mode.</summary>
    public static string? DataDirectory { get; private set; }

    private static bool _registered;
    private static string? _gameDataPath;

    public static void Enable(string dataDirectory)
    {
        _gameDataPath ??= Application.DataPath;
        DataDirectory = Path.GetFullPath(dataDirectory).TrimEnd('/', '\\');
        Application.DataPath = DataDirectory;
        LuaServiceProvider.EntryOverride = EntryModule;
        if (_registered) return;
        _registered = true;
        // Only a tool-mode VM sees this: the game's never does.
        LuaBindings.Add(vm =>
        {
            if (DataDirectory != null) vm.Register(typeof(EventEditorToolMode), b => b.Method(nameof(OpenEditor)));
        });
    }

    /// <summary>Back to game mode for VMs built from now on (tests).</summary>
    internal static void Disable()
    {
        DataDirectory = null;
        LuaServiceProvider.EntryOverride = null;
        if (_gameDataPath != null) Application.DataPath = _gameDataPath;
        _gameDataPath = null;
    }

    /// <summary>
    /// Adds the editor scene's objects (the city map, its events and decorations, the fog) to the
    /// active scene. False (logged) when it cannot open.
    /// </summary>
    public static bool OpenEditor()
    {
        if (DataDirectory == null)
        {
            Debug.LogError("事件编辑器只能在工具模式下打开");
            return false;
        }
        if (SceneQuery.FindObjectOfType<EventEditorKeys>() != null) return true;
        string file = Path.Combine(DataDirectory, SceneFile);
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"事件编辑器: {file}: {e.Message}");
            return false;
        }
        new SceneDocument(json, SceneFile).InstantiateInto(SceneManager.ActiveScene);
        var keys = SceneQuery.FindObjectOfType<EventEditorKeys>();
        if (keys == null)
        {
            Debug.LogError($"事件编辑器: {file} has no EventEditorKeys object");
            return false;
        }
        var city = SceneQuery.FindObjectOfType<ExportCityArea>()?.GetComponent<Tilemap>();
        Debug.Log($"事件编辑器: {GameEvent.Events.Count} 个事件, 城市地图 {city?.Width ?? 0}×{city?.Height ?? 0} ({DataDirectory})");
        return true;
    }
}

/// <summary>
/// The designer's keys in the editor scene: E exports the city map, F clears the fog under every
/// event, P logs every event's city cell, H hides and S shows every event and decoration, Delete
/// deletes every decoration (with Shift, every event too).
/// </summary>
public sealed class EventEditorKeys : MonoBehaviour
{
    public ExportCityArea? city;
    public GameEventManager? events;
    public GameDecorateManager? decorations;

    private bool _fogShown;

    protected override void Start()
    {
        city?.GetComponent<Tilemap>()?.Refresh();
    }

    protected override void Update()
    {
        // On the first frame, once the fog manager has started: fog over the whole city, cleared under the events.
        if (!_fogShown)
        {
            _fogShown = true;
            if (SceneQuery.FindObjectOfType<FogManager>() is { } fog)
            {
                fog.SetFog(new RectInt(0, 0, fog.size.X, fog.size.Y));
                ClearFogUnderEvents(fog);
            }
        }
        if (Input.GetKeyDown(KeyCode.E) && city != null && city.Export()) Debug.Log($"事件编辑器: 已导出 {ExportCityArea.MapPath}");
        if (Input.GetKeyDown(KeyCode.F)) ClearFogUnderEvents();
        if (Input.GetKeyDown(KeyCode.P))
            foreach (var align in events?.GetComponentsInChildren<Align>() ?? new List<Align>()) align.LogicPos();
        if (Input.GetKeyDown(KeyCode.H))
        {
            events?.HideAll();
            decorations?.HideAll();
        }
        if (Input.GetKeyDown(KeyCode.S))
        {
            events?.ShowAll();
            decorations?.ShowAll();
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            decorations?.DeleteAll();
            if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) events?.DeleteAll();
        }
    }

    public void ClearFogUnderEvents()
    {
        if (SceneQuery.FindObjectOfType<FogManager>() is { } fog) ClearFogUnderEvents(fog);
    }

    // One scene search and one texture rebuild for all the events, not one of each per event.
    private static void ClearFogUnderEvents(FogManager fog)
    {
        var cells = new List<Vector2Int>();
        bool any = false;
        foreach (var e in GameEvent.Events.Values) any |= e.AddCellsUnder(cells);
        if (!any) return;
        fog.Clear(cells);
        fog.GenerateMeshNow();
    }
}
