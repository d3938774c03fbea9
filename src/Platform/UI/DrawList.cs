using System.Numerics;

namespace Platform.UI;

public enum UIDrawKind
{
    /// <summary>A textured rectangle (or a flat one without texture).</summary>
    Quad,
    /// <summary>One glyph of a font at a pixel size.</summary>
    Glyph,
    /// <summary>A filled polygon in the item's space.</summary>
    Polygon,
}

/// <summary>One thing the UI pass draws, in stage pixels (origin top left).</summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    public Texture? Texture;
    /// <summary>The shown region of <see cref="Texture"/> in its pixels, origin top left.</summary>
    public Rect Source;
    public bool Rotated;
    /// <summary>Mirror the texture left to right / top to bottom (a texture shown at a negative scale).</summary>
    public bool FlipX, FlipY;
    public Rect Dest;
    public Color Color;
    public int Codepoint;
    public string Font;
    public int FontSize;
    public PolygonMesh? Polygon;
    /// <summary>Nine-slice grid of a quad, in source pixels, or empty.</summary>
    public Rect Slice;
    /// <summary>Scale of a polygon's points (world panels shrink with distance).</summary>
    public float Scale;
    /// <summary>A glyph of bold text.</summary>
    public bool Bold;
    /// <summary>Stage rectangle the item is clipped to (a list's view); zero width means no clip.</summary>
    public Rect Clip;

    /// <summary>Items with equal keys can be drawn in one call.</summary>
    internal readonly object? BatchKey => Kind == UIDrawKind.Glyph ? Font : Texture;
}

/// <summary>
/// The UI pass's display list, built headless from the root each frame: what is drawn, where,
/// and in which order. Inside a component with batching on, an item moves back to the last item
/// of its texture when nothing it would jump over overlaps it, so draws group by texture.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawItem> _items = new();
    private readonly List<int> _order = new();
    private readonly List<UIDrawItem> _sorted = new();

    public IReadOnlyList<UIDrawItem> Items => _sorted;

    /// <summary>How many times the batch key changes along the list: the draw calls a batching backend needs.</summary>
    public int Batches => CountBatches(_sorted);

    /// <summary>How many times the batch key or the clip changes along <paramref name="items"/>.</summary>
    internal static int CountBatches(List<UIDrawItem> items)
    {
        int n = 0;
        object? last = null;
        for (int i = 0; i < items.Count; i++)
        {
            var k = items[i].BatchKey;
            if (i == 0 || !SameKey(k, last) || items[i].Clip != items[i - 1].Clip) n++;
            last = k;
        }
        return n;
    }

    public void Build(GComponent root) => Build(root, null);

    /// <summary>
    /// The world panels first (seen by <paramref name="camera"/>: far to near, each facing the view and
    /// scaled by its distance), then the screen UI over them.
    /// </summary>
    public void Build(GComponent root, Camera? camera)
    {
        _items.Clear();
        _order.Clear();
        _sorted.Clear();
        if (camera != null) AddWorldPanels(camera);
        _scale = 1f;
        _clip = default;
        Walk(root, Vector2.Zero, false);
        for (int i = 0; i < _order.Count; i++) _sorted.Add(_items[_order[i]]);
    }

    private float _scale = 1f;
    private readonly List<(Vector3 Screen, int Order, UIPanel Panel)> _panels = new();

    private void AddWorldPanels(Camera camera)
    {
        _panels.Clear();
        var panels = Stage.inst.Panels;
        int height = camera.PixelHeight;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (p.ui == null || !p.GameObject.ActiveInHierarchy || (camera.cullingMask & (1 << p.GameObject.Layer)) == 0) continue;
            var s = camera.WorldToScreenPoint(p.Transform.Position);
            if (s.Z <= camera.nearClipPlane) continue;
            _panels.Add((s, p.sortingOrder, p));
        }
        // Lower sorting orders first, then far to near.
        _panels.Sort(PanelOrder.Instance);
        foreach (var (s, _, panel) in _panels)
        {
            var ui = panel.ui!;
            float unitPixels = camera.orthographic ? height / (2 * camera.orthographicSize) : height / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * s.Z);
            _scale = unitPixels / Math.Max(1e-3f, panel.pixelsPerUnit);
            var centre = new Vector2(s.X, height - s.Y);
            var origin = centre - new Vector2(ui.width * ui.pivotX, ui.height * ui.pivotY) * _scale - new Vector2(ui.x, ui.y) * _scale;
            Walk(ui, origin, false);
        }
    }

    private void Walk(GObject o, Vector2 parentOrigin, bool batching)
    {
        if (!o.internalVisible || o.isDisposed) return;
        float k = _scale;
        var at = parentOrigin + new Vector2(o.x, o.y) * k;
        var dest = new Rect(at.X, at.Y, o.width * k, o.height * k);
        switch (o)
        {
            case GGraph g:
                if (g.nativeObject is Image { texture: { } img } image)
                    Add(new UIDrawItem { Kind = UIDrawKind.Quad, Texture = img.nativeTexture, Source = img.region, FlipX = img.scale.X < 0, FlipY = img.scale.Y < 0, Dest = new Rect(at.X, at.Y, image.size.X * k, image.size.Y * k), Color = image.material != null ? image.material.Color * image.color : image.color });
                else if (g.nativeObject == null && g.polygon != null)
                    Add(new UIDrawItem { Kind = UIDrawKind.Polygon, Polygon = g.polygon, Scale = k, Dest = dest, Color = Tint(g.color, g) });
                else if (g.nativeObject == null)
                    Add(new UIDrawItem { Kind = UIDrawKind.Quad, Dest = dest, Color = Tint(g.color, g) });
                break;
            case GImage im when im.texture != null:
                Add(new UIDrawItem { Kind = UIDrawKind.Quad, Texture = im.texture.nativeTexture, Source = im.texture.region, Rotated = im.texture.rotated, FlipX = im.texture.scale.X < 0, FlipY = im.texture.scale.Y < 0, Dest = dest, Color = Tint(im.color, im), Slice = im.scale9Grid ?? default });
                break;
            case GLoader l when l.texture?.nativeTexture != null:
                Add(new UIDrawItem { Kind = UIDrawKind.Quad, Texture = l.texture.nativeTexture, Source = l.texture.region, Rotated = l.texture.rotated, FlipX = l.texture.scale.X < 0, FlipY = l.texture.scale.Y < 0, Dest = dest, Color = Tint(l.color, l) });
                break;
            case GTextField t:
                AddText(t, at);
                if (t is GTextInput { focused: true } input)
                {
                    // The caret after the last character.
                    var lines = input.textField.lines;
                    float cx = lines.Count > 0 ? lines[^1].width : 0, cy = lines.Count > 0 ? lines[^1].y : 0;
                    float ch = lines.Count > 0 ? lines[^1].height : input.textFormat.size;
                    Add(new UIDrawItem { Kind = UIDrawKind.Quad, Dest = new Rect(at.X + (cx + 1) * k, at.Y + cy * k, Math.Max(1, 2 * k), ch * k), Color = input.color });
                }
                break;
            case GList list:
            {
                var saved = _clip;
                _clip = _clip.Width > 0 ? Intersect(_clip, dest) : dest;
                WalkChildren(list, at, batching, k);
                _clip = saved;
                break;
            }
            case GComponent c:
                WalkChildren(c, at, batching, k);
                break;
        }
    }

    private Rect _clip;

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        // An empty intersection keeps a sliver of width so it still clips everything away.
        return new Rect(x0, y0, Math.Max(1e-3f, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void WalkChildren(GComponent c, Vector2 at, bool batching, float k)
    {
        bool batch = batching || c.fairyBatching;
        int start = _order.Count;
        var childOrigin = at + c.ChildOffset * k;
        for (int i = 0; i < c.numChildren; i++) Walk(c.GetChildAt(i)!, childOrigin, batch);
        if (c.fairyBatching && !batching) Regroup(start);
    }

    private static Color Tint(Color c, GObject o)
    {
        if (!o.grayed) return c;
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new Color(grey, grey, grey, c.A);
    }

    private void AddText(GTextField t, Vector2 at)
    {
        var tf = t.textField;
        float k = _scale;
        int visible = tf.visibleCharCount;
        var glyphs = tf.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (visible >= 0 && g.CharIndex >= visible) break;
            var dest = new Rect(at.X + g.X * k, at.Y + g.Y * k, g.Width * k, g.Height * k);
            if (g.ImageUrl != null)
            {
                if (UIPackage.GetItemByURL(g.ImageUrl)?.texture is { } tex)
                    Add(new UIDrawItem { Kind = UIDrawKind.Quad, Texture = tex.nativeTexture, Source = tex.region, Rotated = tex.rotated, Dest = dest, Color = Color.White });
                continue;
            }
            if (g.Codepoint <= 32) continue;
            Add(new UIDrawItem { Kind = UIDrawKind.Glyph, Codepoint = g.Codepoint, Font = tf.fontName, FontSize = Math.Max(1, (int)MathF.Round(tf.fontPixelSize * k)), Bold = tf.bold, Dest = dest, Color = Tint(t.color, t) });
        }
    }

    private void Add(UIDrawItem item)
    {
        item.Clip = _clip;
        _order.Add(_items.Count);
        _items.Add(item);
    }

    /// <summary>Moves each item of [start, end) back behind the last earlier item of its key when none of the items it passes overlaps it.</summary>
    private void Regroup(int start)
    {
        int end = _order.Count;
        for (int i = start + 1; i < end; i++)
        {
            int index = _order[i];
            var key = _items[index].BatchKey;
            var dest = _items[index].Dest;
            int target = -1;
            for (int j = i - 1; j >= start; j--)
            {
                var other = _items[_order[j]];
                if (SameKey(other.BatchKey, key) && other.Clip == _items[index].Clip) { target = j; break; }
                if (other.Dest.Overlaps(dest)) break;
            }
            if (target < 0 || target == i - 1) continue;
            for (int j = i; j > target + 1; j--) _order[j] = _order[j - 1];
            _order[target + 1] = index;
        }
    }

    private sealed class PanelOrder : IComparer<(Vector3 Screen, int Order, UIPanel Panel)>
    {
        public static readonly PanelOrder Instance = new();

        public int Compare((Vector3 Screen, int Order, UIPanel Panel) a, (Vector3 Screen, int Order, UIPanel Panel) b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Screen.Z.CompareTo(a.Screen.Z);
    }

    private static bool SameKey(object? a, object? b) => ReferenceEquals(a, b) || a is string x && b is string y && x == y;
}
