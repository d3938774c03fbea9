using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A UI object: a rectangle in its parent's space (origin top left, y down, stage pixels). The
/// position is the top left; the pivot (fractions of the size) is where the object turns and scales.
/// </summary>
public class GObject
{
    private float _width, _height;

    public GObject()
    {
        displayObject = CreateDisplayObject();
        displayObject.gOwner = this;
        onClick = new EventListener(this, "onClick");
    }

    protected virtual DisplayObject CreateDisplayObject() => new();

    public string name { get; set; } = "";
    public object? data { get; set; }
    public GComponent? parent { get; internal set; }
    public DisplayObject displayObject { get; }
    public PackageItem? packageItem { get; internal set; }
    public EventListener onClick { get; }
    public float x { get; set; }
    public float y { get; set; }
    public float pivotX { get; private set; }
    public float pivotY { get; private set; }
    public bool touchable { get; set; } = true;
    public bool visible { get; set; } = true;
    /// <summary>Shown: visible and not hidden by its display gear.</summary>
    public bool internalVisible => visible && !gearHidden;
    /// <summary>Shows the object only on these pages of a controller of its parent (null: always).</summary>
    public (string Controller, string[] Pages)? gearDisplay { get; set; }
    internal bool gearHidden { get; set; }
    public bool grayed { get; set; }
    public bool isDisposed { get; private set; }
    public bool onStage => displayObject.stage;

    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public float actualWidth => _width;
    public float actualHeight => _height;
    public Vector2 size => new(_width, _height);
    public Vector2 xy { get => new(x, y); set { x = value.X; y = value.Y; } }

    public void SetXY(float xv, float yv) { x = xv; y = yv; }

    public void SetSize(float w, float h)
    {
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        OnSizeChanged();
    }

    public void SetPivot(float px, float py) { pivotX = px; pivotY = py; }

    protected virtual void OnSizeChanged() { }

    public GComponent? asCom => this as GComponent;
    public GGraph? asGraph => this as GGraph;
    public GLoader? asLoader => this as GLoader;
    public GTextField? asTextField => this as GTextField;
    public GRichTextField? asRichTextField => this as GRichTextField;
    public GTextInput? asTextInput => this as GTextInput;
    public GButton? asButton => this as GButton;
    public GList? asList => this as GList;
    public GComboBox? asComboBox => this as GComboBox;
    public GImage? asImage => this as GImage;

    /// <summary>The top left of this object in stage coordinates.</summary>
    internal Vector2 GlobalOrigin
    {
        get
        {
            var p = new Vector2(x, y);
            for (var o = parent; o != null; o = o.parent) p += new Vector2(o.x, o.y) + o.ChildOffset;
            return p;
        }
    }

    public Vector2 LocalToGlobal(Vector2 pt) => pt + GlobalOrigin;
    public Vector2 GlobalToLocal(Vector2 pt) => pt - GlobalOrigin;
    public Rect LocalToGlobal(Rect r) { var p = LocalToGlobal(new Vector2(r.X, r.Y)); return new Rect(p.X, p.Y, r.Width, r.Height); }
    public Rect GlobalToLocal(Rect r) { var p = GlobalToLocal(new Vector2(r.X, r.Y)); return new Rect(p.X, p.Y, r.Width, r.Height); }

    /// <summary>A point of this object's space in the space of <paramref name="targetSpace"/> (the stage when null).</summary>
    public Vector2 TransformPoint(Vector2 pt, GObject? targetSpace)
    {
        var g = LocalToGlobal(pt);
        return targetSpace == null ? g : targetSpace.GlobalToLocal(g);
    }

    public Rect TransformRect(Rect r, GObject? targetSpace)
    {
        var p = TransformPoint(new Vector2(r.X, r.Y), targetSpace);
        return new Rect(p.X, p.Y, r.Width, r.Height);
    }

    /// <summary>The topmost touchable object at a stage point, this one or one under it.</summary>
    internal virtual GObject? HitTest(Vector2 global)
    {
        if (!internalVisible || !touchable || isDisposed) return null;
        var l = GlobalToLocal(global);
        return l.X >= 0 && l.Y >= 0 && l.X < _width && l.Y < _height ? this : null;
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Whether <paramref name="ancestor"/> is this object or holds it.</summary>
    public bool IsChildOf(GObject? ancestor)
    {
        for (GObject? o = this; o != null; o = o.parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>What a click on this object (or inside it) does before its click listeners run.</summary>
    internal virtual void HandleClick() { }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        RemoveFromParent();
        isDisposed = true;
        displayObject.Dispose();
        onClick.Clear();
    }
}

/// <summary>A page switch of a component: pages by index and name.</summary>
public sealed class Controller
{
    private readonly List<string> _pages = new();
    private int _selected;

    public Controller(string name, IEnumerable<string>? pages = null)
    {
        this.name = name;
        if (pages != null) _pages.AddRange(pages);
        onChanged = new EventListener(this, "onChanged");
    }

    public string name { get; }
    public GComponent? parent { get; internal set; }
    public int pageCount => _pages.Count;
    public EventListener onChanged { get; }
    public int previsousIndex { get; private set; } = -1;

    public string GetPageName(int index) => index >= 0 && index < _pages.Count ? _pages[index] : "";
    public bool HasPage(string page) => _pages.Contains(page);
    public void AddPage(string page) => _pages.Add(page);

    public int selectedIndex
    {
        get => _pages.Count == 0 ? -1 : _selected;
        set
        {
            if (value < 0 || value >= _pages.Count || value == _selected) return;
            previsousIndex = _selected;
            _selected = value;
            parent?.ApplyGears(this);
            onChanged.Call();
        }
    }

    /// <summary>The selected page's name; setting a name the controller lacks does nothing.</summary>
    public string selectedPage
    {
        get => GetPageName(selectedIndex);
        set { int i = _pages.IndexOf(value); if (i >= 0) selectedIndex = i; }
    }
}

/// <summary>A UI object with children and controllers.</summary>
public class GComponent : GObject
{
    private readonly List<GObject> _children = new();
    private readonly List<Controller> _controllers = new();

    public IReadOnlyList<GObject> Children => _children;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public int numChildren => _children.Count;
    /// <summary>Draws this component's texture quads in as few draw calls as their textures allow.</summary>
    public bool fairyBatching { get; set; }
    /// <summary>Whether the component's own rectangle catches touches where no child does.</summary>
    public bool opaque { get; set; }

    /// <summary>Where the children's origin lies in this component's space (a scrolled list moves it).</summary>
    internal virtual Vector2 ChildOffset => Vector2.Zero;

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    public GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || child.isDisposed) throw new ArgumentException("That object cannot be a child here.", nameof(child));
        if (child.parent == this) { _children.Remove(child); _children.Insert(Math.Clamp(index, 0, _children.Count), child); return child; }
        // Whatever reaches the root is clickable, so the runtime's ticker must be there.
        if (this is GRoot) UIRuntime.Current.EnsureTicker();
        child.parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        child.displayObject.SetStage(onStage);
        return child;
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child.parent = null;
        child.displayObject.SetStage(false);
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(int beginIndex = 0, int endIndex = -1, bool dispose = false)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        for (int i = endIndex; i >= beginIndex && i < _children.Count; i--) RemoveChildAt(i, dispose);
    }

    public GObject? GetChildAt(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public GObject? GetChild(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    /// <summary>A descendant by its names joined with '.', each step a child of the component before.</summary>
    public GObject? GetChildByPath(string path)
    {
        GObject? o = this;
        foreach (var part in path.Split('.'))
        {
            if (o is not GComponent com) return null;
            o = com.GetChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public void AddController(Controller c)
    {
        c.parent = this;
        _controllers.Add(c);
    }

    /// <summary>Shows or hides the children whose display gear follows <paramref name="c"/> (every controller when null).</summary>
    internal void ApplyGears(Controller? c = null)
    {
        foreach (var child in _children)
        {
            if (child.gearDisplay is not { } g || (c != null && g.Controller != c.name)) continue;
            var ctrl = c ?? GetController(g.Controller);
            child.gearHidden = ctrl != null && Array.IndexOf(g.Pages, ctrl.selectedPage) < 0;
        }
    }

    public Controller? GetController(string controllerName)
    {
        foreach (var c in _controllers) if (c.name == controllerName) return c;
        return null;
    }

    internal override GObject? HitTest(Vector2 global)
    {
        if (!internalVisible || !touchable || isDisposed) return null;
        for (int i = _children.Count - 1; i >= 0; i--)
            if (_children[i].HitTest(global) is { } hit) return hit;
        return opaque ? base.HitTest(global) : null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
        base.Dispose();
    }
}

/// <summary>The UI root: the stage-sized component every screen is added to.</summary>
public sealed class GRoot : GComponent
{
    internal GRoot()
    {
        name = "GRoot";
        displayObject.SetStage(true);
    }

    public static GRoot inst => UIRuntime.Current.Root;
}
