using System.Numerics;
using Platform.UI;

namespace Platform.Widgets;

/// <summary>
/// The root of a widget tree (a screen). Each frame, after the per-frame steps, it lays out its
/// active subtree (layout groups, scroll views) and builds <see cref="DrawList"/> in hierarchy
/// order, the open dropdown list last; the desktop draws that list in the UI pass, after the UI
/// package. Pointer and keys are routed once a frame for all canvases (<see cref="WidgetInput"/>).
/// Screen points given to it are the input's pixels (origin bottom left).
/// </summary>
public sealed class WidgetCanvas : MonoBehaviour
{
    /// <summary>Canvases with a higher order draw over lower ones and are hit first.</summary>
    public int sortingOrder;

    private static readonly List<WidgetCanvas> Live = new();
    private WidgetDrawList _drawList = new();

    public WidgetDrawList DrawList => _drawList;

    /// <summary>The enabled canvases, lowest sorting order first (the order they draw in).</summary>
    public static IReadOnlyList<WidgetCanvas> All
    {
        get
        {
            Prune();
            return Live;
        }
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        _drawList.Clear();
    }

    protected override void OnDestroy() => Live.Remove(this);

    protected override void Update() => WidgetInput.Route();

    protected override void LateUpdate() => Rebuild();

    /// <summary>Lays out and rebuilds the draw list now (the frame does it in its late step).</summary>
    public void Rebuild()
    {
        LayOut(Transform);
        _drawList.Clear();
        var pointer = WidgetInput.PointerTopLeft;
        Draw(Transform, Vector2.Zero);
        // The open list goes over every canvas: the topmost one draws it last.
        var all = All;
        if (Dropdown.Expanded is { } open && all.Count > 0 && ReferenceEquals(all[^1], this)) open.DrawList(_drawList, pointer);
    }

    /// <summary>A screen point (input pixels, origin bottom left) in <paramref name="w"/>'s space (from its top left, y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screen, Widget w)
    {
        var r = w.ScreenRect;
        return WidgetInput.ToTopLeft(screen) - new Vector2(r.X, r.Y);
    }

    internal static Widget? RectOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is Widget w && !w.IsDestroyed) return w;
        return null;
    }

    // Children first for heights (a fitted child before its parent's stacking), widths top down.
    private static void LayOut(Transform t)
    {
        var go = t.GameObject;
        var self = RectOf(go);
        if (self != null)
        {
            var comps = go.Components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is Widget { Enabled: true } w) w.ClaimTintTarget();
        }
        var group = self != null ? go.GetComponent<VerticalLayoutGroup>() : null;
        group?.SizeChildren(self!);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.ActiveSelf) LayOut(c);
        }
        group?.Place(self!);
        if (self is ScrollRect sr) sr.Place();
    }

    private void Draw(Transform t, Vector2 origin)
    {
        var go = t.GameObject;
        var self = RectOf(go);
        var at = origin;
        bool clip = false;
        if (self != null)
        {
            at += self.anchoredPosition;
            var rect = new Rect(at.X, at.Y, self.sizeDelta.X, self.sizeDelta.Y);
            var comps = go.Components;
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is not Widget w || !w.Enabled || w.IsDestroyed) continue;
                w.Draw(_drawList, rect);
                if (w is ScrollRect) clip = true;
            }
            if (clip) _drawList.PushClip(rect);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.ActiveSelf) Draw(c, at);
        }
        if (clip) _drawList.PopClip();
    }

    /// <summary>The topmost widget under a point (origin top left) that takes the pointer, or none.</summary>
    internal Widget? HitTest(Vector2 p) => Hit(Transform, Vector2.Zero, p, default);

    private static Widget? Hit(Transform t, Vector2 origin, Vector2 p, Rect clip)
    {
        var go = t.GameObject;
        var self = RectOf(go);
        var at = origin;
        Rect rect = default;
        if (self != null)
        {
            at += self.anchoredPosition;
            rect = new Rect(at.X, at.Y, self.sizeDelta.X, self.sizeDelta.Y);
            if (self is ScrollRect || go.GetComponent<ScrollRect>() != null)
            {
                clip = clip.Width > 0 ? UIDrawList.Intersect(clip, rect) : rect;
                if (!clip.Contains(p)) return null;
            }
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var hit = Hit(c, at, p, clip);
            if (hit != null) return hit;
        }
        if (self == null || !rect.Contains(p) || (clip.Width > 0 && !clip.Contains(p))) return null;
        var comps = go.Components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is Widget { IsGraphic: true, raycastTarget: true, Enabled: true, IsDestroyed: false } w) return w;
        return null;
    }

    /// <summary>The topmost scroll view under a point (origin top left), or none.</summary>
    internal ScrollRect? ScrollAt(Vector2 p) => Scroll(Transform, Vector2.Zero, p);

    private static ScrollRect? Scroll(Transform t, Vector2 origin, Vector2 p)
    {
        var go = t.GameObject;
        var self = RectOf(go);
        var at = origin;
        ScrollRect? mine = null;
        if (self != null)
        {
            at += self.anchoredPosition;
            var rect = new Rect(at.X, at.Y, self.sizeDelta.X, self.sizeDelta.Y);
            mine = go.GetComponent<ScrollRect>();
            if (mine != null && (!mine.Enabled || !rect.Contains(p))) return null;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var inner = Scroll(c, at, p);
            if (inner != null && inner.Overflow > 0) return inner;
        }
        return mine;
    }

    private static void Prune()
    {
        for (int i = Live.Count - 1; i >= 0; i--)
            if (!Live[i].IsActiveAndEnabled) Live.RemoveAt(i);
        // Stable by order: insertion sort keeps enabling order among equal orders.
        for (int i = 1; i < Live.Count; i++)
        {
            var c = Live[i];
            int j = i - 1;
            while (j >= 0 && Live[j].sortingOrder > c.sortingOrder) { Live[j + 1] = Live[j]; j--; }
            Live[j + 1] = c;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _drawList = new WidgetDrawList();
    }
}
