namespace Platform.Widgets;

/// <summary>A tinted rectangle: the texture stretched over it, or a flat colour without one.</summary>
public class Image : Widget
{
    public Color color = Color.White;
    public Texture2D? texture;

    internal override bool IsGraphic => true;

    /// <summary>The control whose state tints this image (its target graphic), if any.</summary>
    internal Widget? tintedBy;

    internal override void Draw(WidgetDrawList list, Rect rect) =>
        list.AddQuad(rect, tintedBy != null && !tintedBy.IsDestroyed && ReferenceEquals(tintedBy.TintTarget, this) ? color * tintedBy.StateTint : color, texture);
}
