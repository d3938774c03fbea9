using System.Numerics;

namespace Platform.UI;

/// <summary>
/// What a UI object puts on screen: its layer, its place on the stage and the stage notices. A UI
/// object owns one; a graph placeholder can host a native one (an image, a scene-object wrapper).
/// </summary>
public class DisplayObject
{
    private bool _onStage;

    public DisplayObject() { onAddedToStage = new EventListener(this, "onAddedToStage"); onRemovedFromStage = new EventListener(this, "onRemovedFromStage"); }

    /// <summary>The UI object this display object shows, or null for a native object.</summary>
    public GObject? gOwner { get; internal set; }
    /// <summary>The display object that hosts this one as a native object.</summary>
    public DisplayObject? host { get; internal set; }
    public string name { get; set; } = "";
    public int layer { get; set; } = 5;
    public bool isDisposed { get; private set; }
    public bool stage => _onStage;
    public EventListener onAddedToStage { get; }
    public EventListener onRemovedFromStage { get; }

    /// <summary>Display objects drawn under this one.</summary>
    public virtual IEnumerable<DisplayObject> Children
    {
        get
        {
            if (gOwner is GComponent com)
                foreach (var c in com.Children) yield return c.displayObject;
            if (gOwner is GGraph g && g.nativeObject != null) yield return g.nativeObject;
        }
    }

    /// <summary>Sets the layer of this display object and of everything under it.</summary>
    public void SetLayer(int value, bool recursive)
    {
        layer = value;
        if (!recursive) return;
        foreach (var c in Children) c.SetLayer(value, true);
    }

    internal void SetStage(bool value)
    {
        if (_onStage == value || isDisposed) return;
        _onStage = value;
        foreach (var c in Children) c.SetStage(value);
        (value ? onAddedToStage : onRemovedFromStage).Call();
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        SetStage(false);
        isDisposed = true;
        onAddedToStage.Clear();
        onRemovedFromStage.Clear();
    }
}

/// <summary>A native image: a texture drawn at a size, with an optional material.</summary>
public sealed class Image : DisplayObject
{
    public NTexture? texture { get; set; }
    public Material? material { get; set; }
    public Vector2 size { get; set; }
    public Vector2 pivot { get; set; }
    public Color color { get; set; } = Color.White;
}

/// <summary>Hosts a scene object inside a UI graph placeholder.</summary>
public sealed class GoWrapper : DisplayObject
{
    public GoWrapper(GameObject? go = null) => SetWrapTarget(go);

    public GameObject? wrapTarget { get; private set; }

    public void SetWrapTarget(GameObject? go)
    {
        wrapTarget = go;
        name = go?.Name ?? "GoWrapper";
    }

    public override void Dispose()
    {
        wrapTarget = null;
        base.Dispose();
    }
}
