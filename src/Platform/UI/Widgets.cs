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

public enum ButtonMode
{
    Common,
    /// <summary>A click flips <see cref="GButton.selected"/> (a check box or toggle).</summary>
    Check,
}

/// <summary>A button: a component whose "button" controller follows its state ("down" while selected).</summary>
public sealed class GButton : GComponent
{
    public const string UP = "up";
    public const string DOWN = "down";
    public const string OVER = "over";
    public const string SELECTED_OVER = "selectedOver";
    public const string DISABLED = "disabled";
    public const string SELECTED_DISABLED = "selectedDisabled";

    private bool _selected;

    public GButton()
    {
        opaque = true;
        onChanged = new EventListener(this, "onChanged");
    }

    public string title { get => (GetChild("title") as GTextField)?.text ?? ""; set { if (GetChild("title") is GTextField t) t.text = value; } }
    public ButtonMode mode { get; set; }
    /// <summary>Raised when a click flips a check button (not when code sets <see cref="selected"/>).</summary>
    public EventListener onChanged { get; }
    public string currentState { get; private set; } = UP;

    public bool selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            SetState(value ? DOWN : UP);
        }
    }

    internal override void HandleClick()
    {
        if (mode != ButtonMode.Check || grayed) return;
        selected = !selected;
        onChanged.Call();
    }

    /// <summary>Puts the "button" controller on the page of the current state (after the package built it).</summary>
    internal void SyncState() => SetState(_selected ? DOWN : UP);

    private void SetState(string state)
    {
        currentState = state;
        var c = GetController("button");
        if (c != null) c.selectedPage = state;
    }
}

public enum ListSelectionMode
{
    Single,
    /// <summary>A click selects one item; with Control it flips an item, with Shift it selects a range.</summary>
    Multiple,
    /// <summary>Each click flips its item.</summary>
    MultipleSingleClick,
    None,
}

/// <summary>
/// A vertical list. Virtual lists keep only the items that fit in view (plus one) and render each
/// index into a recycled item as it scrolls in; only those items are drawn. The selection is kept
/// by item index; an item that is a button shows it as its selected state.
/// </summary>
public sealed class GList : GComponent
{
    private int _numItems;
    private float _scrollY;
    private readonly List<GObject> _pool = new();
    private readonly List<bool> _selected = new();
    private int _lastClicked = -1;

    public GList()
    {
        onClickItem = new EventListener(this, "onClickItem");
    }

    public Action<int, GObject>? itemRenderer { get; set; }
    /// <summary>The package URL of the item resource for an index; null or empty means <see cref="defaultItem"/>.</summary>
    public Func<int, string?>? itemProvider { get; set; }
    /// <summary>Package URL of the item component.</summary>
    public string defaultItem { get; set; } = "";
    public float lineGap { get; set; }
    public bool isVirtual { get; private set; }
    public int firstIndex { get; private set; }
    public ListSelectionMode selectionMode { get; set; } = ListSelectionMode.Single;
    /// <summary>Raised after a click on an item updated the selection; the data is the item object.</summary>
    public EventListener onClickItem { get; }
    internal override Vector2 ChildOffset => new(0, -_scrollY + (isVirtual ? firstIndex * ItemStep : 0));

    public void SetVirtual() => isVirtual = true;

    private float ItemStep => (_pool.Count > 0 ? _pool[0].height : 0) + lineGap;

    public int numItems
    {
        get => _numItems;
        set
        {
            _numItems = Math.Max(0, value);
            if (_selected.Count > _numItems) _selected.RemoveRange(_numItems, _selected.Count - _numItems);
            while (_selected.Count < _numItems) _selected.Add(false);
            if (!isVirtual)
            {
                while (numChildren > _numItems) RemoveChildAt(numChildren - 1, true);
                float y = 0;
                for (int i = 0; i < _numItems; i++)
                {
                    var url = UrlOf(i);
                    var c = GetChildAt(i);
                    if (c == null || (c.packageItem?.url ?? "") != url)
                    {
                        var o = NewItem(url);
                        if (o == null) break;
                        if (c != null) RemoveChildAt(i, true);
                        AddChildAt(o, i);
                        c = o;
                    }
                    c.y = y;
                    y += c.height + lineGap;
                    itemRenderer?.Invoke(i, c);
                    ShowSelected(i, c);
                }
                _scrollY = Math.Clamp(_scrollY, 0, MaxScroll);
                return;
            }
            _scrollY = Math.Clamp(_scrollY, 0, MaxScroll);
            Refresh();
        }
    }

    private float ContentHeight
    {
        get
        {
            if (isVirtual) return _numItems * ItemStep - lineGap;
            var last = numChildren > 0 ? GetChildAt(numChildren - 1) : null;
            return last == null ? 0 : last.y + last.height;
        }
    }

    private float MaxScroll => Math.Max(0, ContentHeight - height);

    /// <summary>Scroll position in pixels from the top.</summary>
    public float scrollY
    {
        get => _scrollY;
        set
        {
            _scrollY = Math.Clamp(value, 0, MaxScroll);
            if (isVirtual) Refresh();
        }
    }

    /// <summary>The item index an item object shows, or −1.</summary>
    public int GetItemIndex(GObject item)
    {
        if (!isVirtual) return GetChildIndex(item);
        int i = _pool.IndexOf(item);
        return i < 0 || !item.visible ? -1 : firstIndex + i;
    }

    /// <summary>The item object showing an index, or null when it is not in view.</summary>
    public GObject? GetItemAt(int index)
    {
        if (!isVirtual) return GetChildAt(index);
        int i = index - firstIndex;
        return i >= 0 && i < _pool.Count && _pool[i].visible ? _pool[i] : null;
    }

    // ---- Selection ----

    public int selectedIndex
    {
        get { for (int i = 0; i < _selected.Count; i++) if (_selected[i]) return i; return -1; }
        set
        {
            ClearSelection();
            if (value >= 0 && value < _numItems) AddSelection(value, false);
        }
    }

    /// <summary>The selected indices in ascending order, into <paramref name="result"/> (a new list when null).</summary>
    public List<int> GetSelection(List<int>? result = null)
    {
        result ??= new List<int>();
        result.Clear();
        for (int i = 0; i < _selected.Count; i++) if (_selected[i]) result.Add(i);
        return result;
    }

    public bool IsSelected(int index) => index >= 0 && index < _selected.Count && _selected[index];

    public void AddSelection(int index, bool scrollItToView)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= _numItems) return;
        if (selectionMode == ListSelectionMode.Single) ClearSelection();
        SetSelected(index, true);
        if (scrollItToView) ScrollToView(index);
    }

    public void RemoveSelection(int index) { if (index >= 0 && index < _numItems) SetSelected(index, false); }

    public void ClearSelection() { for (int i = 0; i < _selected.Count; i++) if (_selected[i]) SetSelected(i, false); }

    public void SelectAll()
    {
        if (selectionMode is ListSelectionMode.None or ListSelectionMode.Single) return;
        for (int i = 0; i < _numItems; i++) SetSelected(i, true);
    }

    public void SelectNone() => ClearSelection();

    public void ScrollToView(int index)
    {
        float step = isVirtual ? ItemStep : (GetChildAt(index) is { } c ? c.height + lineGap : 0);
        float top = isVirtual ? index * step : GetChildAt(index)?.y ?? 0;
        if (top < _scrollY) scrollY = top;
        else if (top + step - lineGap > _scrollY + height) scrollY = top + step - lineGap - height;
    }

    private void SetSelected(int index, bool value)
    {
        _selected[index] = value;
        if (GetItemAt(index) is { } item) ShowSelected(index, item);
    }

    private void ShowSelected(int index, GObject item)
    {
        if (item is GButton b) b.selected = IsSelected(index);
    }

    /// <summary>A click inside one of the items: the selection follows the mode, then <see cref="onClickItem"/>.</summary>
    internal void ClickItem(GObject item)
    {
        int index = GetItemIndex(item);
        if (index < 0) return;
        var input = Engine.Require().Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        switch (selectionMode)
        {
            case ListSelectionMode.Single:
                selectedIndex = index;
                break;
            case ListSelectionMode.MultipleSingleClick:
                SetSelected(index, !IsSelected(index));
                break;
            case ListSelectionMode.Multiple when shift && _lastClicked >= 0 && _lastClicked < _numItems:
                ClearSelection();
                for (int i = Math.Min(index, _lastClicked); i <= Math.Max(index, _lastClicked); i++) SetSelected(i, true);
                break;
            case ListSelectionMode.Multiple when ctrl:
                SetSelected(index, !IsSelected(index));
                break;
            case ListSelectionMode.Multiple:
                ClearSelection();
                SetSelected(index, true);
                break;
        }
        if (!(selectionMode == ListSelectionMode.Multiple && shift)) _lastClicked = index;
        onClickItem.Call(item);
    }

    internal override GObject? HitTest(Vector2 global)
    {
        // Items scrolled out of the view are not there to touch.
        var l = GlobalToLocal(global);
        if (l.X < 0 || l.Y < 0 || l.X >= width || l.Y >= height) return null;
        return base.HitTest(global);
    }

    private void Refresh()
    {
        if (_pool.Count == 0 && _numItems > 0 && NewItem(UrlOf(0)) is { } first)
        {
            // The first item is rendered once so the item height is known.
            _pool.Add(first);
            AddChild(first);
            itemRenderer?.Invoke(0, first);
        }
        float step = ItemStep;
        int visible = step <= 0 ? _numItems : Math.Min(_numItems, (int)Math.Ceiling(height / step) + 1);
        while (_pool.Count < visible && NewItem(UrlOf(0)) is { } o) { _pool.Add(o); AddChild(o); }
        firstIndex = step <= 0 ? 0 : Math.Clamp((int)(_scrollY / step), 0, Math.Max(0, _numItems - visible));
        float offset = _scrollY - firstIndex * step;
        for (int i = 0; i < _pool.Count; i++)
        {
            var item = _pool[i];
            bool used = i < visible;
            if (used && itemProvider != null)
            {
                var url = UrlOf(firstIndex + i);
                if ((item.packageItem?.url ?? "") != url && NewItem(url) is { } other)
                {
                    int at = GetChildIndex(item);
                    RemoveChildAt(at, true);
                    AddChildAt(other, at);
                    _pool[i] = item = other;
                }
            }
            item.visible = used;
            if (!used) continue;
            item.y = i * step;
            itemRenderer?.Invoke(firstIndex + i, item);
            ShowSelected(firstIndex + i, item);
        }
        _scrollY = firstIndex * step + offset;
    }

    private string UrlOf(int index)
    {
        var url = itemProvider?.Invoke(index);
        return string.IsNullOrEmpty(url) ? defaultItem : url;
    }

    private GObject? NewItem(string url) => url.Length > 0 ? UIPackage.CreateObjectFromURL(url) : new GComponent { name = "item" };
}
