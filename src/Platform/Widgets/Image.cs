namespace Platform.Widgets;

/// <summary>A tinted rectangle: the texture stretched over it, or a flat colour without one.</summary>
public class Image : Widget
{
    public Color color = Color.White;
    public Texture2D? texture;

    internal override bool IsGraphic => true;

    /// <summary>The button or toggle whose state tints this image, if any.</summary>
    internal Button? tintedBy;

    internal override void Draw(WidgetDrawList list, Rect rect) =>
        list.AddQuad(rect, tintedBy != null && EngineObject.IsAlive(tintedBy) ? color * tintedBy.StateTint : color, texture);
}
