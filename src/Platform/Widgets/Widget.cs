using System.Numerics;

namespace Platform.Widgets;

/// <summary>
/// A rectangle of a widget tree: its top-left corner in pixels from the parent widget's top-left
/// (y grows down), and its size. An object without a widget passes its children through at its
/// parent's corner. A plain widget is an invisible container; subclasses draw and take pointers.
/// </summary>
public class Widget : MonoBehaviour
{
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 30);
    /// <summary>Whether the pointer can hit this widget (a hit on a widget that does not take the click goes to the nearest parent that does).</summary>
    public bool raycastTarget = true;

    /// <summary>
    /// The rectangle on screen in pixels, origin top left (y down), through every parent widget.
    /// The object's first widget holds the rectangle; further widgets on the object share it.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var self = Owner;
            var at = self.anchoredPosition;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (WidgetCanvas.RectOf(t.GameObject) is { } w) at += w.anchoredPosition;
            return new Rect(at.X, at.Y, self.sizeDelta.X, self.sizeDelta.Y);
        }
    }

    /// <summary>The widget holding this object's rectangle (the first on it).</summary>
    internal Widget Owner => IsAttached ? WidgetCanvas.RectOf(GameObject) ?? this : this;

    /// <summary>The canvas whose tree holds this widget, or none.</summary>
    public WidgetCanvas? Canvas => GetComponentInParent<WidgetCanvas>(true);

    /// <summary>Whether a pointer over this widget can hit it at all (a plain container cannot).</summary>
    internal virtual bool IsGraphic => false;

    /// <summary>Whether this widget takes clicks itself (hits on its children bubble up to it).</summary>
    internal virtual bool TakesPointer => false;

    /// <summary>Adds what the widget shows, with <paramref name="rect"/> its place on screen.</summary>
    internal virtual void Draw(WidgetDrawList list, Rect rect) { }

    /// <summary>A press of <paramref name="button"/> (0 left, 1 right) began on this widget.</summary>
    internal virtual void PointerDown(int button, Vector2 screen) { }

    /// <summary>Press and release of <paramref name="button"/> both on this widget.</summary>
    internal virtual void PointerClick(int button, Vector2 screen) { }

    /// <summary>The tint a control's state puts on its target graphic (white for plain widgets).</summary>
    internal virtual Color StateTint => Color.White;

    /// <summary>The image a control tints by its state, if any.</summary>
    internal virtual Image? TintTarget => null;

    /// <summary>Each frame before drawing (in the layout pass): a control claims its target graphic.</summary>
    internal void ClaimTintTarget()
    {
        if (TintTarget is { } image) image.tintedBy = this;
    }

    /// <summary>The frame step of a widget with focus or an open part (keys, caret).</summary>
    internal virtual void FocusedUpdate() { }
}
