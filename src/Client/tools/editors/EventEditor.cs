using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrel.Util;
using Platform;
using Util;

namespace EventEditor
{
    /// <summary>Keeps an event object on the cell grid by its footprint and tells the event's city cell.</summary>
    public class Align : MonoBehaviour
    {
        public Vector3 oldPosition;
        private Size? _size;

        protected override void Update() => Anchor();

        /// <summary>
        /// Snaps the local position to the grid: an axis with an even footprint to the nearest whole
        /// number (halves to even), an odd one to the cell centre; the height becomes 0. Nothing
        /// happens while the object has no footprint.
        /// </summary>
        public void Anchor()
        {
            _size ??= GetComponentInChildren<Size>(true);
            if (_size == null) return;
            var p = Transform.LocalPosition;
            var footprint = _size.size;
            Transform.LocalPosition = new Vector3(Snap(p.X, footprint.X), 0, Snap(p.Z, footprint.Y));
        }

        private static float Snap(float v, int cells) => cells % 2 == 0 ? MathF.Round(v, MidpointRounding.ToEven) : MathF.Floor(v) + 0.5f;

        /// <summary>The event's cell in the 100 × 100 city grid, written to the log; (0, 0) (logged) without a footprint.</summary>
        public Vector2Int LogicPos()
        {
            _size = GetComponentInChildren<Size>(true);
            if (_size == null)
            {
                Debug.LogError($"{GameObject.Name}: no Size among the children, so the event has no footprint");
                return default;
            }
            var p = Transform.LocalPosition;
            int w = _size.size.X, h = _size.size.Y;
            int a = w % 2 != 0 ? (int)MathF.Floor(p.X) : (int)MathF.Round(p.X, MidpointRounding.ToEven);
            int c = h % 2 != 0 ? (int)MathF.Floor(p.Z) + 50 : (int)MathF.Round(p.Z, MidpointRounding.ToEven) + 49;
            var result = new Vector2Int(49 - a + (w % 2 == 0 ? 1 : 0) - w / 2, c + (h % 2 == 0 ? 1 : 0) - h / 2);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} / {1}/ {2} / {3}", 49 - a, c, result.X, result.Y));
            return result;
        }
    }

    /// <summary>A city event: registered by id while enabled, with its own tile map of the cells it covers.</summary>
    public class GameEvent : MonoBehaviour
    {
        public const int Size = 400;

        /// <summary>The enabled events by id.</summary>
        public static readonly Dictionary<int, GameEvent> Events = new();

        public Mesh? arrowMesh;
        public Transform? anchor;
        public TextMesh? text;
        public Vector3 scale;
        public int id;
        public int[] nextIds = Array.Empty<int>();
        public int version;
        public Tilemap? tiledMap;

        protected override void OnEnable()
        {
            if (id <= 0) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "id: {0} 是错的! > 1", id));
            if (Events.ContainsKey(id)) return;
            Events.Add(id, this);
            // Inactive ones too: while this object is being enabled its children may not read as active yet.
            GetComponentInChildren<Tilemap>(true)?.Refresh();
        }

        protected override void OnDisable() => Events.Remove(id);

        protected override void Update()
        {
            Transform.LocalPosition = Vector3.Zero;
            if (text != null && anchor != null) text.Transform.Position = anchor.Position;
        }

        public void UpdateFog() => ClearFogUnder();

        public void RemoveFog() => ClearFogUnder();

        /// <summary>Clears the scene fog manager's cells under the event's tiles and rebuilds its texture.</summary>
        private void ClearFogUnder()
        {
            var fog = SceneQuery.FindObjectOfType<FogManager>();
            if (fog == null || tiledMap == null) return;
            var cells = new List<Vector2Int>();
            AddCellsUnder(cells);
            fog.Clear(cells);
            fog.GenerateMeshNow();
        }

        /// <summary>Adds the fog cells under the event's tiles (rows flipped) to <paramref name="cells"/>; false without a tile map.</summary>
        internal bool AddCellsUnder(List<Vector2Int> cells)
        {
            if (tiledMap == null) return false;
            int height = tiledMap.Height;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < tiledMap.Width; x++)
                    if (tiledMap.GetTile(x, y) != Tilemap.Empty) cells.Add(new Vector2Int(x, height - y - 1));
            return true;
        }
    }

    /// <summary>What the designer can do to every child of an event or decoration manager at once.</summary>
    public abstract class ChildObjectManager : MonoBehaviour
    {
        public const int MapSize = 100;

        /// <summary>Destroys every child object at once, last child first.</summary>
        public void DeleteAll()
        {
            for (int i = Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(Transform.GetChild(i).GameObject);
        }

        public void HideAll() => SetAllActive(false);

        public void ShowAll() => SetAllActive(true);

        private void SetAllActive(bool active)
        {
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(active);
        }

        public void Import() { }

        public void Export() { }

        public void LoadAll() { }
    }

    /// <summary>Parent of the event objects.</summary>
    public class GameEventManager : ChildObjectManager
    {
        public int offset;

        public void LoadInitBuildings() { }

        public sealed record Building
        {
            public int Type;
            public Vector2Int Size;
            public string Path = "";
        }
    }

    /// <summary>Parent of the decoration objects.</summary>
    public class GameDecorateManager : ChildObjectManager
    {
    }

    /// <summary>Exports the city's tile map on the same object as the Lua data file the game's scripts load.</summary>
    public class ExportCityArea : MonoBehaviour
    {
        public const string MapFile = "/LuaScripts/DataAccess/Data/MainMap.lua";

        /// <summary>Tile id that the city map file holds as empty.</summary>
        private const int HiddenTile = 21;

        /// <summary>Where <see cref="Export"/> writes: the application's data folder + the map file's path.</summary>
        public static string MapPath => Application.DataPath + MapFile;

        /// <summary>
        /// Writes the city map file, replacing it whole (a failed write keeps the old file). False
        /// (logged) without a tile map or when the file cannot be written.
        /// </summary>
        public bool Export()
        {
            var map = GetComponent<Tilemap>();
            if (map == null)
            {
                Debug.LogError($"{GameObject.Name}: no tile map to export");
                return false;
            }
            string path = MapPath;
            try
            {
                FileUtils.WriteTextReplacing(path, MapText(map));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogError($"{path}: the city map was not written: {e.Message}");
                return false;
            }
        }

        /// <summary>The file's text: a Lua table of the rows from the top row down, 0 for an empty cell.</summary>
        public static string MapText(Tilemap map)
        {
            string nl = Environment.NewLine;
            var text = new StringBuilder(map.Width * map.Height * 3 + map.Height * 8 + 16);
            text.Append("return {").Append(nl);
            for (int y = map.Height - 1; y >= 0; y--)
            {
                text.Append("{ ");
                for (int x = 0; x < map.Width; x++)
                {
                    if (x > 0) text.Append(',');
                    int id = map.GetTile(x, y);
                    text.Append(id == Tilemap.Empty || id == HiddenTile ? 0 : id + 1);
                }
                text.Append(" },").Append(nl);
            }
            text.Append('}').Append(nl);
            return text.ToString();
        }

        /// <summary>
        /// Whether the size × size square at (x, y) is free on a row-major grid of row length
        /// <paramref name="width"/>; when it is, its cells become taken. A square reaching outside the
        /// grid does not fit and takes nothing.
        /// </summary>
        public bool Check(int x, int y, int size, bool[] validPos, int width)
        {
            if (size <= 0) return true;
            if (validPos == null || width <= 0) return false;
            int rows = validPos.Length / width;
            if (x < 0 || y < 0 || (long)x + size > width || (long)y + size > rows) return false;
            for (int j = 0; j < size; j++)
                for (int i = 0; i < size; i++)
                    if (!validPos[x + i + (y + j) * width]) return false;
            for (int j = 0; j < size; j++)
                for (int i = 0; i < size; i++)
                    validPos[x + i + (y + j) * width] = false;
            return true;
        }

        public void ExportToExcel() { }

        public void ExportDecorateArea() { }
    }

    /// <summary>Marks the object whose events' fog the designer clears.</summary>
    public class ClearFog : MonoBehaviour
    {
    }

    /// <summary>The event editor's component types that scenes may create.</summary>
    public static class EventEditorTypes
    {
        public static void Register()
        {
            TypeRegistry.Register<Align>();
            TypeRegistry.Register<GameEvent>();
            TypeRegistry.Register<GameEventManager>();
            TypeRegistry.Register<GameDecorateManager>();
            TypeRegistry.Register<ExportCityArea>();
            TypeRegistry.Register<ClearFog>();
            TypeRegistry.Register<global::ExportEventGrid>();
            TypeRegistry.Register<Ostrel.Tools.EventEdit.EventEditorKeys>();
        }
    }
}

public class ExportEventGrid : MonoBehaviour
{
    public const int MapSize = 100;

    public void Export() { }
}
