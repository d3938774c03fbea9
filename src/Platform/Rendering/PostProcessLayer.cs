namespace Platform;

/// <summary>
/// A camera's post-processing layer. The anti-aliasing mode is stored for whoever draws; the
/// desktop window's own anti-aliasing is fixed when it opens.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    public enum Antialiasing
    {
        None,
        FastApproximateAntialiasing,
        SubpixelMorphologicalAntialiasing,
        TemporalAntialiasing,
    }

    public Antialiasing antialiasingMode = Antialiasing.None;
}
