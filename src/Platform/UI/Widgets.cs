using System.Numerics;

namespace Platform.UI;

/// <summary>The points of a polygon shape (in its graph's space); <see cref="SetVerticesDirty"/> asks for a rebuild.</summary>
public sealed class PolygonMesh
{
    public readonly List<Vector2> points = new();
    /// <summary>Bumped on each rebuild request; a renderer rebuilds its copy when it changes.</summary>
    public int version { get; private set; }
    public void SetVerticesDirty() => version++;
}

/// <summary>A shape (rectangle or polygon) that can also host a native display object.</summary>
public sealed class GGraph : GObject
{
    public Color color { get; set; } = Color.White;
    /// <summary>The polygon shape, or null when the graph is a plain rectangle.</summary>
    public PolygonMesh? polygon { get; private set; }
    public DisplayObject? nativeObject { get; private set; }

    public void DrawRect(float w, float h, Color fill)
    {
        SetSize(w, h);
        color = fill;
        polygon = null;
    }

    public void DrawPolygon(float w, float h, IEnumerable<Vector2> points, Color fill)
    {
        SetSize(w, h);
        color = fill;
        polygon = new PolygonMesh();
        polygon.points.AddRange(points);
        polygon.SetVerticesDirty();
    }

    /// <summary>Hosts <paramref name="obj"/> in place of the graph's own shape; null removes it.</summary>
    public void SetNativeObject(DisplayObject? obj)
    {
        if (nativeObject == obj) return;
        if (nativeObject != null) { nativeObject.SetStage(false); nativeObject.host = null; }
        nativeObject = obj;
        if (obj == null) return;
        obj.host = displayObject;
        obj.SetStage(onStage);
    }
}

/// <summary>An image of a package, optionally nine-sliced.</summary>
public sealed class GImage : GObject
{
    public NTexture? texture { get; set; }
    /// <summary>Nine-slice grid in texture pixels (origin top left), or null.</summary>
    public Rect? scale9Grid { get; set; }
    public Color color { get; set; } = Color.White;
}

/// <summary>
/// Shows a package image or an external one. A URL that is not a package URL goes to the
/// external-load hook, which a loader class of the game resolves.
/// </summary>
public class GLoader : GObject
{
    private string _url = "";
    private NTexture? _external;

    public NTexture? texture { get; private set; }
    public bool autoSize { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Counts external textures shown and freed (what the loader sharing is measured by).</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            if (value.Length == 0) return;
            if (value.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal)) LoadFromPackage(value);
            else LoadExternal();
        }
    }

    private void LoadFromPackage(string itemUrl)
    {
        var item = UIPackage.GetItemByURL(itemUrl);
        if (item?.texture is { } t) ShowTexture(t);
        else onExternalLoadFailed();
    }

    /// <summary>The hook for URLs that are no package URL; the base class shows nothing.</summary>
    protected virtual void LoadExternal() => onExternalLoadFailed();

    /// <summary>Frees a texture that <see cref="LoadExternal"/> supplied. Textures may be shared, so they are left alone.</summary>
    protected virtual void FreeExternal(NTexture texture) { }

    /// <summary>Shows an externally loaded texture and sizes the loader to it when it sizes itself.</summary>
    protected void onExternalLoadSuccess(NTexture tex)
    {
        if (isDisposed) return;
        _external = tex;
        ShowTexture(tex);
    }

    protected virtual void onExternalLoadFailed() { }

    private void ShowTexture(NTexture tex)
    {
        texture = tex;
        if (autoSize) SetSize(tex.width, tex.height);
    }

    private void ClearContent()
    {
        if (_external != null) FreeExternal(_external);
        _external = null;
        texture = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }
}

/// <summary>A button: a component whose "button" controller follows its state.</summary>
public sealed class GButton : GComponent
{
    public const string UP = "up";
    public const string DOWN = "down";
    public const string OVER = "over";
    public const string SELECTED_OVER = "selectedOver";
    public const string DISABLED = "disabled";
    public const string SELECTED_DISABLED = "selectedDisabled";

    public GButton() => opaque = true;

    public string title { get => (GetChild("title") as GTextField)?.text ?? ""; set { if (GetChild("title") is GTextField t) t.text = value; } }
    public bool selected { get; set; }
    public string currentState { get; private set; } = UP;

    private void SetState(string state)
    {
        currentState = state;
        var c = GetController("button");
        if (c != null) c.selectedPage = state;
    }
}

/// <summary>
/// A vertical list. Virtual lists keep only the items that fit in view (plus one) and render each
/// index into a recycled item as it scrolls in.
/// </summary>
public sealed class GList : GComponent
{
    private int _numItems;
    private float _scrollY;
    private readonly List<GObject> _pool = new();

    public Action<int, GObject>? itemRenderer { get; set; }
    /// <summary>Package URL of the item component.</summary>
    public string defaultItem { get; set; } = "";
    public float lineGap { get; set; }
    public bool isVirtual { get; private set; }
    public int firstIndex { get; private set; }
    internal override Vector2 ChildOffset => new(0, -_scrollY + (isVirtual ? firstIndex * ItemStep : 0));

    public void SetVirtual() => isVirtual = true;

    private float ItemStep => (_pool.Count > 0 ? _pool[0].height : 0) + lineGap;

    public int numItems
    {
        get => _numItems;
        set
        {
            _numItems = Math.Max(0, value);
            if (!isVirtual)
            {
                while (numChildren > _numItems) RemoveChildAt(numChildren - 1, true);
                while (numChildren < _numItems) { var o = NewItem(); if (o == null) break; AddChild(o); }
                for (int i = 0; i < numChildren; i++) { var c = GetChildAt(i)!; c.y = i * (c.height + lineGap); itemRenderer?.Invoke(i, c); }
                return;
            }
            Refresh();
        }
    }

    /// <summary>Scroll position in pixels from the top.</summary>
    public float scrollY
    {
        get => _scrollY;
        set
        {
            float max = Math.Max(0, _numItems * ItemStep - lineGap - height);
            _scrollY = Math.Clamp(value, 0, max);
            if (isVirtual) Refresh();
        }
    }

    private void Refresh()
    {
        if (_pool.Count == 0 && _numItems > 0 && NewItem() is { } first)
        {
            // The first item is rendered once so the item height is known.
            _pool.Add(first);
            AddChild(first);
            itemRenderer?.Invoke(0, first);
        }
        float step = ItemStep;
        int visible = step <= 0 ? _numItems : Math.Min(_numItems, (int)Math.Ceiling(height / step) + 1);
        while (_pool.Count < visible && NewItem() is { } o) { _pool.Add(o); AddChild(o); }
        firstIndex = step <= 0 ? 0 : Math.Clamp((int)(_scrollY / step), 0, Math.Max(0, _numItems - visible));
        float offset = _scrollY - firstIndex * step;
        for (int i = 0; i < _pool.Count; i++)
        {
            var item = _pool[i];
            bool used = i < visible;
            item.visible = used;
            if (!used) continue;
            item.y = i * step;
            itemRenderer?.Invoke(firstIndex + i, item);
        }
        _scrollY = firstIndex * step + offset;
    }

    private GObject? NewItem() => defaultItem.Length > 0 ? UIPackage.CreateObjectFromURL(defaultItem) : new GComponent { name = "item" };
}
