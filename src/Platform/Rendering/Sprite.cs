namespace Platform;

/// <summary>A named region of an atlas texture (pixels, origin bottom left), possibly stored rotated.</summary>
[Serializable]
public sealed class Sprite
{
    public string name = "";
    public Texture2D? texture;
    public Rect rect;
    public bool rotated;

    /// <summary>Pixels per world unit, for sprites placed in the world (a skeleton's remapped attachment).</summary>
    public float pixelsPerUnit = 100f;
}
