using System.Numerics;
using Game.Services.CameraService;
using Ostrel.Util;
using Platform;

namespace Game.Services.MapService;

/// <summary>
/// A zone of the world map around its own position: it tells the scripts whether the view centre is
/// within <see cref="viewRadius"/>, the first entered one of them raises the minimum zoom, and as
/// a hold range it hides the placed map objects that reach into <see cref="holdRadius"/>.
/// </summary>
public class ViewRange : MonoBehaviour
{
    public float holdRadius;
    public float viewRadius;
    public float focusRadius;
    /// <summary>The minimum zoom (DxF) inside <see cref="focusRadius"/>.</summary>
    public float additionDistance;
    public bool enterIn;
    /// <summary>Told on every range event whether the view centre is within <see cref="viewRadius"/>.</summary>
    public Action<bool>? onChange;
    /// <summary>The position recorded when the range was registered as a hold range.</summary>
    public Vector3 worldPos;

    /// <summary>The enabled view ranges in the order they were enabled.</summary>
    public static readonly List<ViewRange> ViewRanges = new();

    private Action<Vector3, Vector3, Vector3, Vector3, Vector3>? _onRange;
    private WorldCamera? _subscribed;

    /// <summary>Whether the view centre is within <see cref="viewRadius"/> of this range (its height ignored).</summary>
    public bool FocusOn
    {
        get
        {
            var camera = WorldCamera.Instance;
            if (!CameraMath.Live(camera)) return false;
            var p = Transform.Position;
            return Vector3.Distance(new Vector3(p.X, 0, p.Z), camera!.ViewCenter) <= viewRadius;
        }
    }

    /// <summary>The first enabled, entered range that holds the view centre; null when there is none.</summary>
    public static ViewRange? FocusViewRange
    {
        get
        {
            foreach (var v in ViewRanges)
                if (v.enterIn && v.FocusOn) return v;
            return null;
        }
    }

    public static bool IsEnterIn() => FocusViewRange != null;

    public static void Clear() => ViewRanges.Clear();

    protected override void OnEnable()
    {
        if (viewRadius == focusRadius && enterIn)
            Debug.LogWarning($"ViewRange {Name}: viewRadius equals focusRadius ({viewRadius}); the minimum zoom steps at that radius instead of blending.");
        var camera = WorldCamera.Instance;
        _onRange ??= OnRange;
        if (CameraMath.Live(camera))
        {
            camera!.OnRangeChange += _onRange;
            _subscribed = camera;
        }
        else Debug.LogWarning($"ViewRange {Name}: no world camera; it is told nothing until enabled again.");
        if (!ViewRanges.Contains(this)) ViewRanges.Add(this);
        onChange?.Invoke(FocusOn);
    }

    protected override void OnDisable()
    {
        // Leaving the set never depends on the camera; only the unsubscription does.
        bool removed = ViewRanges.Remove(this);
        if (_subscribed != null)
        {
            if (CameraMath.Live(_subscribed)) _subscribed.OnRangeChange -= _onRange;
            _subscribed = null;
        }
        if (removed) onChange?.Invoke(false);
    }

    private void OnRange(Vector3 leftBottom, Vector3 leftTop, Vector3 rightTop, Vector3 rightBottom, Vector3 centre) => onChange?.Invoke(FocusOn);

    /// <summary>Registers this range as a hold range with the map-object registry.</summary>
    public void Test()
    {
        var registry = MapPositionManager.Instance;
        if (CameraMath.Live(registry)) registry!.UpdateViewRange(this);
        else Debug.LogWarning($"ViewRange {Name}: no map-object registry to hold objects in.");
    }
}

/// <summary>A placed map object with a radius; hidden when a hold range reaches it.</summary>
public class MapPosition : MonoBehaviour
{
    /// <summary>The object's radius, world units.</summary>
    public float distance;

    private static MapPositionManager? Registry => CameraMath.Live(MapPositionManager.Instance) ? MapPositionManager.Instance : null;

    protected override void OnEnable() => Registry?.AddMapPosition(this);

    protected override void OnDisable() => Registry?.RemoveMapPosition(this);

    /// <summary>A pooled object was placed: registers it, and hides it at once when a hold range reaches it.</summary>
    public void OnSpawn()
    {
        var registry = Registry;
        if (registry == null) return;
        registry.AddMapPosition(this);
        if (registry.IsCollide(this)) DeSpawn();
    }

    /// <summary>Moves the object out of sight and out of the registry.</summary>
    public void DeSpawn()
    {
        var registry = Registry;
        if (registry == null) return;
        Transform.Position = registry.invalidPos;
        registry.RemoveMapPosition(this);
    }
}

/// <summary>The scene's placed map objects and hold ranges.</summary>
public class MapPositionManager : MonoSingleton<MapPositionManager>
{
    /// <summary>Where hidden objects are moved.</summary>
    public Vector3 invalidPos = new(10000, 0, 0);

    private readonly HashSet<MapPosition> _mapPositionSet = new();
    private readonly List<MapPosition> _tempMapPositionList = new();
    private readonly HashSet<ViewRange> _viewRanges = new();

    public int Count => _mapPositionSet.Count;

    public void AddMapPosition(MapPosition mapPosition) => _mapPositionSet.Add(mapPosition);

    public void RemoveMapPosition(MapPosition mapPosition) => _mapPositionSet.Remove(mapPosition);

    public bool IsCollide(MapPosition mapPosition)
    {
        foreach (var range in _viewRanges)
            if (Collides(mapPosition, range)) return true;
        return false;
    }

    private static bool Collides(MapPosition mapPosition, ViewRange range) =>
        CameraMath.Live(range) && Vector3.Distance(mapPosition.Transform.Position, range.Transform.Position) <= mapPosition.distance + range.holdRadius;

    /// <summary>Registers a hold range and hides every registered object it reaches.</summary>
    public void UpdateViewRange(ViewRange viewRange)
    {
        viewRange.worldPos = viewRange.Transform.Position;
        _tempMapPositionList.Clear();
        _tempMapPositionList.AddRange(_mapPositionSet);
        foreach (var mapPosition in _tempMapPositionList)
            if (CameraMath.Live(mapPosition) && Collides(mapPosition, viewRange)) mapPosition.DeSpawn();
        _tempMapPositionList.Clear();
        _viewRanges.Add(viewRange);
    }

    /// <summary>Forgets a hold range; the objects it hid stay where they are.</summary>
    public void RemoveViewRange(ViewRange viewRange) => _viewRanges.Remove(viewRange);

    public void Clear()
    {
        _mapPositionSet.Clear();
        _tempMapPositionList.Clear();
        _viewRanges.Clear();
    }
}
