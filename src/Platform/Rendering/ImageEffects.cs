namespace Platform;

/// <summary>The backend half of a blit: draws a texture over the whole destination through a material (a plain copy without one).</summary>
public interface IBlitBackend
{
    void Blit(Texture source, RenderTexture? destination, Material? material);
}

/// <summary>
/// A camera's image effects: the enabled components of its object that override the image step, in
/// component order. The camera is drawn into <see cref="SourceFor"/>; each effect then draws its
/// source into the next target, the last one into the camera's own target (null: the window).
/// Intermediate targets are kept per camera size, so a steady frame allocates nothing.
/// </summary>
public sealed class ImageEffects
{
    private readonly List<MonoBehaviour> _components = new();
    private readonly List<MonoBehaviour> _effects = new();
    private readonly Dictionary<Camera, RenderTexture> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();
    private RenderTexture? _pingA, _pingB;

    public IBlitBackend? Backend { get; set; }

    /// <summary>Blits since start-up, for tests.</summary>
    public int BlitCount { get; private set; }

    /// <summary>The latest blit: source, destination, material.</summary>
    public (Texture Source, RenderTexture? Destination, Material? Material)? LastBlit { get; private set; }

    /// <summary>Whether the camera's object has an enabled image effect.</summary>
    public bool Has(Camera camera)
    {
        Collect(camera);
        return _effects.Count > 0;
    }

    /// <summary>The intermediate target the camera is drawn into when it has image effects.</summary>
    public RenderTexture SourceFor(Camera camera)
    {
        int w = Math.Max(1, camera.PixelWidth), h = Math.Max(1, camera.PixelHeight);
        if (!_sources.TryGetValue(camera, out var rt) || rt.Width != w || rt.Height != h)
        {
            EngineObject.Destroy(rt); // a replaced target frees its framebuffer
            rt = new RenderTexture(w, h) { Name = camera.Name + " (effects)" };
            _sources[camera] = rt;
        }
        return rt;
    }

    /// <summary>Runs the camera's effects from <paramref name="source"/> to its target, in component order.</summary>
    public void Run(Camera camera, RenderTexture source)
    {
        Collect(camera);
        var destination = camera.targetTexture;
        if (_effects.Count == 0)
        {
            Blit(source, destination, null);
            return;
        }
        var from = source;
        for (int i = 0; i < _effects.Count; i++)
        {
            var to = i == _effects.Count - 1 ? destination : Ping(from, source.Width, source.Height);
            _effects[i].CallRenderImage(from, to);
            from = to!;
        }
        _effects.Clear();
    }

    internal void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        BlitCount++;
        LastBlit = (source, destination, material);
        Backend?.Blit(source, destination, material);
    }

    /// <summary>Drops and destroys the targets of cameras that are gone.</summary>
    public void Sweep()
    {
        foreach (var (camera, rt) in _sources)
            if (camera.IsDestroyed) _gone.Add(camera);
        foreach (var camera in _gone)
        {
            EngineObject.Destroy(_sources[camera]);
            _sources.Remove(camera);
        }
        _gone.Clear();
    }

    private RenderTexture Ping(RenderTexture from, int w, int h)
    {
        if (_pingA == null || _pingA.Width != w || _pingA.Height != h)
        {
            EngineObject.Destroy(_pingA);
            _pingA = new RenderTexture(w, h) { Name = "effects A" };
        }
        if (_pingB == null || _pingB.Width != w || _pingB.Height != h)
        {
            EngineObject.Destroy(_pingB);
            _pingB = new RenderTexture(w, h) { Name = "effects B" };
        }
        return ReferenceEquals(from, _pingA) ? _pingB : _pingA;
    }

    private void Collect(Camera camera)
    {
        _effects.Clear();
        if (!EngineObject.IsAlive(camera)) return;
        camera.GameObject.GetComponents(_components);
        foreach (var c in _components)
            if (c.IsImageEffect && c.IsActiveAndEnabled) _effects.Add(c);
        _components.Clear();
    }
}

/// <summary>Blits between textures through the rendering backend.</summary>
public static class Graphics
{
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>Draws <paramref name="source"/> over the whole <paramref name="destination"/> (null: the window) through <paramref name="material"/>, its main texture being the source.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (source == null) return;
        Engine.Current?.Rendering.ImageEffects.Blit(source, destination, material);
    }
}
