namespace Platform;

/// <summary>The backend half of rendering a camera by hand into the active target.</summary>
public interface IHandRenderer
{
    /// <summary>Draws the camera at once into its target texture (the window when it has none).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Clears the target's colour and/or depth.</summary>
    void ClearTarget(RenderTexture? target, bool clearDepth, bool clearColor, Color color);
}

/// <summary>
/// Hand rendering: the active render target (a stack, so a render can happen inside another pass)
/// and the backend that draws. Headless, each render and clear is counted for tests.
/// </summary>
public sealed class HandRendering
{
    public IHandRenderer? Backend { get; set; }
    public RenderTexture? ActiveTarget { get; set; }
    public int RenderCount { get; private set; }
    public int ClearCount { get; private set; }
    /// <summary>The camera and target of the latest hand render.</summary>
    public (Camera Camera, RenderTexture? Target)? Last { get; private set; }

    internal void Render(Camera camera)
    {
        RenderCount++;
        Last = (camera, camera.targetTexture);
        Backend?.RenderCamera(camera);
    }

    internal void Clear(bool depth, bool color, Color c)
    {
        ClearCount++;
        Backend?.ClearTarget(ActiveTarget, depth, color, c);
    }
}

/// <summary>Immediate clears of the active render target.</summary>
public static class GL
{
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Engine.Current?.Rendering.Hand.Clear(clearDepth, clearColor, backgroundColor);
}
