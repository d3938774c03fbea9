using System.Numerics;

namespace Platform.Widgets;

/// <summary>Inner margins of a layout, in pixels.</summary>
[Serializable]
public struct RectOffset
{
    public int left, right, top, bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
}

/// <summary>
/// Stacks the active child widgets of its widget top to bottom, each frame before drawing;
/// inactive children take no space. With <see cref="childControlWidth"/> the children take the
/// inner width; with <see cref="fitHeight"/> the widget's height fits its children.
/// </summary>
public class VerticalLayoutGroup : MonoBehaviour
{
    public float spacing;
    public RectOffset padding;
    public bool childControlWidth;
    public bool fitHeight;

    /// <summary>Sets the children's widths before they lay out their own children.</summary>
    internal void SizeChildren(Widget self)
    {
        if (!childControlWidth || !Enabled) return;
        float width = Math.Max(0, self.sizeDelta.X - padding.left - padding.right);
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.GetComponent<Widget>() is not { } w) continue;
            w.sizeDelta = new Vector2(width, w.sizeDelta.Y);
        }
    }

    /// <summary>Places the children (their heights are final now) and fits the widget's height.</summary>
    internal void Place(Widget self)
    {
        if (!Enabled) return;
        float y = padding.top;
        bool any = false;
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.GetComponent<Widget>() is not { } w) continue;
            if (any) y += spacing;
            w.anchoredPosition = new Vector2(padding.left, y);
            y += w.sizeDelta.Y;
            any = true;
        }
        if (fitHeight) self.sizeDelta = new Vector2(self.sizeDelta.X, y + padding.bottom);
    }
}

/// <summary>
/// A view that shows part of its <see cref="content"/> (a child widget) and clips the rest. The
/// vertical position runs from 1 (the top of the content) to 0 (its bottom); the mouse wheel over
/// the view scrolls it.
/// </summary>
public class ScrollRect : Widget
{
    public Widget? content;
    [SerializeField] private float m_VerticalNormalizedPosition = 1;
    /// <summary>Pixels per wheel notch.</summary>
    public float scrollSensitivity = 30;
    public WidgetEvent<float> onValueChanged = new();

    public float verticalNormalizedPosition
    {
        get => m_VerticalNormalizedPosition;
        set
        {
            value = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            if (value == m_VerticalNormalizedPosition) return;
            m_VerticalNormalizedPosition = value;
            Place();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>How far the content reaches below the view.</summary>
    public float Overflow => content == null ? 0 : Math.Max(0, content.Owner.sizeDelta.Y - Owner.sizeDelta.Y);

    internal void Scroll(float notches)
    {
        float overflow = Overflow;
        if (overflow <= 0) return;
        verticalNormalizedPosition += notches * scrollSensitivity / overflow;
    }

    /// <summary>Moves the content to the scroll position (after the content's layout).</summary>
    internal void Place()
    {
        if (content == null || !EngineObject.IsAlive(content)) return;
        var c = content.Owner;
        c.anchoredPosition = new Vector2(c.anchoredPosition.X, -(1 - m_VerticalNormalizedPosition) * Overflow);
    }
}
