using System.Numerics;
using Game.Services.LodService.Internal;
using Platform;

namespace Game.Services.LodService.Api;

/// <summary>
/// Owns a group of <see cref="GroupItem"/>s below it: scales them together and hides the lower-priority
/// ones that overlap a higher-priority one or stick out of the group's own area.
/// </summary>
public class GroupManager : MonoBehaviour
{
    public const int ALWAYS_SHOW_PRIORITY = 100;

    /// <summary>The group's own area in world units, centred on its position.</summary>
    public Vector2 size = new(0.5f, 0.5f);
    /// <summary>Raised when an item joins.</summary>
    public event Action? OnGroupChange;
    private float _lastScale = -1;
    private bool _isNeedUpdateOnce;
    private readonly RotateRect _rect = new(Vector2.Zero, Vector2.One);
    private readonly List<GroupItem> _groupItems = new();
    private readonly List<GroupItem> _groupItemsOverride = new();
    // The overlap pass: rectangles of the candidates kept so far, found through a grid.
    private readonly List<RotateRect> _kept = new();
    private readonly RectGrid _grid = new();

    public IReadOnlyList<GroupItem> Items => _groupItems;

    public RotateRect GlobalRect
    {
        get
        {
            var p = Transform.Position;
            _rect.UpdateRect(new Vector2(p.X, p.Z), size);
            return _rect;
        }
    }

    /// <summary>Joins the item, kept highest priority first, and forces the next pass.</summary>
    public void Add(GroupItem item)
    {
        if (item == null || _groupItems.Contains(item)) return;
        _groupItems.Add(item);
        SortByPriority(_groupItems);
        _isNeedUpdateOnce = true;
        _lastScale = -1;
        OnGroupChange?.Invoke();
    }

    // Insertion sort, highest first: linear for the usual already-sorted list plus one, and stable,
    // so of equal priorities the one that joined first stays first; a priority changed since the last
    // join is put in place here too.
    private static void SortByPriority(List<GroupItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int at = i;
            while (at > 0 && items[at - 1].priority < item.priority)
            {
                items[at] = items[at - 1];
                at--;
            }
            items[at] = item;
        }
    }

    public void Remove(GroupItem item) => _groupItems.Remove(item);

    public void RemoveAll() => _groupItems.Clear();

    public void ResetScale() => _lastScale = -1;

    public bool IsNeedUpdateLod(float scale)
    {
        if (_isNeedUpdateOnce)
        {
            _isNeedUpdateOnce = false;
            return true;
        }
        return scale != _lastScale;
    }

    public void ShiftPosition(float scale)
    {
        foreach (var item in _groupItems)
            if (item.shiftPosition) item.ShiftPos(scale);
    }

    /// <summary>
    /// The declutter pass. With <paramref name="showAll"/> every item shows at the scale. Otherwise, when
    /// the scale changed or an item joined: growing labels keep hidden ones hidden, shrinking ones
    /// re-evaluate all; items out of the area or overlapping a higher one give way, except those at
    /// <see cref="ALWAYS_SHOW_PRIORITY"/> or above.
    /// </summary>
    public void SetScale(float scale, float maxScale, bool showAll)
    {
        if (showAll)
        {
            ShiftPosition(scale);
            foreach (var item in _groupItems)
            {
                item.Activate();
                item.SetScale(scale, maxScale);
            }
            _lastScale = scale;
            return;
        }
        if (!IsNeedUpdateLod(scale)) return;
        ShiftPosition(scale);

        var candidates = _groupItemsOverride;
        candidates.Clear();
        bool all = scale <= _lastScale;
        foreach (var item in _groupItems)
        {
            item.SetScale(scale, maxScale);
            if (all || item.isActive) candidates.Add(item);
        }

        // The area pass; the bounds of what remains size the grid.
        var area = GlobalRect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, extent = 0;
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var item = candidates[i];
            var r = item.GlobalRect;
            if (item.priority < ALWAYS_SHOW_PRIORITY && !area.Contains(r))
            {
                item.Deactivate();
                continue;
            }
            candidates[kept++] = item;
            minX = MathF.Min(minX, r.MinX);
            minY = MathF.Min(minY, r.MinY);
            maxX = MathF.Max(maxX, r.MaxX);
            maxY = MathF.Max(maxY, r.MaxY);
            extent += MathF.Max(r.MaxX - r.MinX, r.MaxY - r.MinY);
        }
        candidates.RemoveRange(kept, candidates.Count - kept);

        // The overlap pass: in priority order, a candidate below the always-shown priority gives way to
        // any earlier one kept; the kept ones go into the grid for the later ones to meet. Cells twice
        // the mean footprint: a box touches few cells, a cell holds few boxes.
        _kept.Clear();
        if (candidates.Count > 0) _grid.Reset(minX, minY, maxX, maxY, extent / candidates.Count * 2);
        kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var item = candidates[i];
            var r = item.LastRect; // computed by the area pass
            if (item.priority < ALWAYS_SHOW_PRIORITY && _grid.AnyOverlap(r, _kept))
            {
                item.Deactivate();
                continue;
            }
            _grid.Insert(_kept.Count, r);
            _kept.Add(r);
            candidates[kept++] = item;
        }
        candidates.RemoveRange(kept, candidates.Count - kept);

        foreach (var item in candidates) item.Activate();
        _kept.Clear();
        candidates.Clear();
        _lastScale = scale;
    }
}
