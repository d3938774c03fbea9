/*
 * Maps engine textures to GL objects, keyed by reference, so two textures count as different even
 * if their content is equal. Resolve is the entry point: it uploads or refreshes a Texture2D
 * itself and asks RenderTargetCache for the framebuffer behind a RenderTexture. Both caches
 * compare a stored version and size with the live object to decide whether GPU work is needed.
 * Their Sweep methods free what is no longer wanted, and Dispose frees the rest. The calls go
 * straight to GL, so they need its context to be current.
 */
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// GPU copies of textures: pixel arrays uploaded on first use and again when their version moves;
/// render textures resolve to their colour attachment.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        /// <summary>
        /// Zero means nothing is uploaded yet; Get then loads whatever the version says.
        /// </summary>
        public uint Id;
        public int Width, Height, Version;
        public TextureFormat Format;
        /// <summary>
        /// Null means the GL parameters of this texture are not set yet, which makes the comparison
        /// in Get fail and sets them.
        /// </summary>
        public FilterMode? Filter;
        public TextureWrapMode? Wrap;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Texture2D, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _evict = new();
    private readonly RenderTargetCache _targets;

    public TextureCache(RenderTargetCache targets) => _targets = targets;

    /// <summary>The GL texture to bind for a material texture; white when there is none.</summary>
    public uint Resolve(Texture? texture, int frame)
    {
        switch (texture)
        {
            case Texture2D t when !t.IsDestroyed:
                return Get(t, frame);
            case RenderTexture rt when !rt.IsDestroyed:
                var target = _targets.Get(rt);
                // Set on each resolve, since no filter or wrap state is remembered for targets and
                // a remade framebuffer has a new colour texture.
                Parameters(target.Texture.Id, rt.FilterMode, rt.WrapMode);
                return target.Texture.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private uint Get(Texture2D t, int frame)
    {
        if (!_textures.TryGetValue(t, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _textures[t] = e;
        }
        if (e.Version != t.Version || e.Id == 0)
        {
            var format = PixelFormatOf(t.Format);
            fixed (byte* p = t.RawData)
            {
                // Updating in place needs the same size and format. A 64×64 texture grown to
                // 128×64 is unloaded and loaded under a new id, and its filter and wrap are
                // cleared because GL keeps them per texture.
                if (e.Id != 0 && e.Width == t.Width && e.Height == t.Height && e.Format == t.Format)
                    Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, format, p);
                else
                {
                    if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                    e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
                    e.Filter = null;
                    e.Wrap = null;
                }
            }
            e.Width = t.Width;
            e.Height = t.Height;
            e.Format = t.Format;
            e.Version = t.Version;
        }
        if (e.Filter != t.FilterMode || e.Wrap != t.WrapMode)
        {
            Parameters(e.Id, t.FilterMode, t.WrapMode);
            e.Filter = t.FilterMode;
            e.Wrap = t.WrapMode;
        }
        e.LastUsedFrame = frame;
        return e.Id;
    }

    private static void Parameters(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        int f = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int w = wrap == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, w);
    }

    /// <summary>
    /// A format not listed is uploaded as four bytes per pixel.
    /// </summary>
    private static PixelFormat PixelFormatOf(TextureFormat f) => f switch
    {
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Frees destroyed textures and those idle for more than 600 frames: one last used at frame 100
    /// stays at 700 and goes at 701. A live texture that was evicted uploads again at its next Get.
    /// Keys are gathered first so that the dictionary is not changed while it is enumerated.
    /// </summary>
    public void Sweep(int frame)
    {
        foreach (var (t, e) in _textures)
            if (t.IsDestroyed || frame - e.LastUsedFrame > EvictAfterFrames) _evict.Add(t);
        foreach (var t in _evict)
        {
            if (_textures[t].Id != 0) Rlgl.UnloadTexture(_textures[t].Id);
            _textures.Remove(t);
        }
        _evict.Clear();
    }

    /// <summary>
    /// Leaves the render target cache alone, as it was passed in.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _textures.Values)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        _textures.Clear();
    }
}

/// <summary>Framebuffers for render textures, made on first use and remade when resized or released.</summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Version, int Width, int Height)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _evict = new();

    public RenderTexture2D Get(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e) && e.Version == rt.Version && e.Width == rt.Width && e.Height == rt.Height)
            return e.Target;
        // After a failed lookup e is the default value, so its id is 0 and nothing is unloaded.
        if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        var target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        // Stores the requested size rather than the clamped one; a width of 0 gives a target 1
        // pixel wide and still matches on the next call.
        _targets[rt] = (target, rt.Version, rt.Width, rt.Height);
        return target;
    }

    public void Sweep()
    {
        foreach (var (rt, e) in _targets)
            if (rt.IsDestroyed) _evict.Add(rt);
        foreach (var rt in _evict)
        {
            Raylib.UnloadRenderTexture(_targets[rt].Target);
            _targets.Remove(rt);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.Target);
        _targets.Clear();
    }
}
