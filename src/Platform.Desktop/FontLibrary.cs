using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Platform.Desktop;

/// <summary>
/// Fonts by name, each rasterised per pixel size into an atlas that grows as text needs new
/// glyphs. The default font (empty name) is WenQuanYi Micro Hei, which covers Chinese.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Where Debian puts the default font: the places the UI package reads its metrics from.</summary>
    public static readonly string[] DefaultFontFiles = Platform.UI.FontManager.DefaultFontFiles;

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Size), FontAtlas> _atlases = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Reads the default font file once, at start (never inside a frame).</summary>
    public FontLibrary()
    {
        var file = Array.Find(DefaultFontFiles, File.Exists);
        if (file != null) Register("", File.ReadAllBytes(file));
        else Debug.LogError("The default font (Debian package fonts-wqy-microhei) is not installed; text outside ASCII will not draw.");
    }

    /// <summary>Makes a font file (.ttf, .otf, or .ttc whose first face is used) known by name.</summary>
    public void Register(string name, byte[] fontFile)
    {
        _files[name] = TtcFace.IsCollection(fontFile) ? TtcFace.Extract(fontFile, 0) : fontFile;
        Version++;
    }

    /// <summary>Moves on with every registration (text laid out before may now resolve to another font).</summary>
    public int Version { get; private set; }

    /// <summary>Atlas for a font name and size that holds every glyph of <paramref name="text"/>.</summary>
    internal FontAtlas Get(string name, int pixelSize, string text)
    {
        var key = (Resolve(name), Math.Clamp(pixelSize, 4, 256));
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new FontAtlas(_files.GetValueOrDefault(key.Item1), key.Item2);
            _atlases[key] = atlas;
        }
        atlas.Require(text);
        return atlas;
    }

    /// <summary>Atlas for a font name and size that holds <paramref name="codepoint"/>.</summary>
    internal FontAtlas Get(string name, int pixelSize, int codepoint)
    {
        var key = (Resolve(name), Math.Clamp(pixelSize, 4, 256));
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new FontAtlas(_files.GetValueOrDefault(key.Item1), key.Item2);
            _atlases[key] = atlas;
        }
        atlas.Require(codepoint);
        return atlas;
    }

    public bool Knows(string name) => _files.ContainsKey(name);

    private string Resolve(string name)
    {
        if (name.Length > 0 && _files.ContainsKey(name)) return name;
        if (name.Length > 0 && _warned.Add(name)) Debug.LogWarning($"Font '{name}' is not known to the desktop backend; the default font is used.");
        return "";
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}

/// <summary>One glyph quad of laid-out text: where it samples the atlas and where it lands from the text's top-left corner.</summary>
internal struct GlyphQuad
{
    public Rectangle Source;
    public Rectangle Target;
}

/// <summary>
/// One font at one pixel size: glyphs are rasterised when text first needs them and packed into
/// shelves of one atlas texture, which grows (keeping every placed glyph) when it is full. Lays out
/// and draws text the way raylib does (advance per glyph, unknown characters as '?', lines
/// <see cref="LineSpacing"/> pixels apart). Without a font file it draws with raylib's own font.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int Padding = 4;
    public const int LineSpacing = 2;
    private const int Width = 1024;
    private const int MaxHeight = 4096;
    private const int Fallback = '?';

    private readonly byte[]? _file;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _wanted = new();
    private byte[] _pixels = Array.Empty<byte>();
    private int _height;
    private int _shelfX, _shelfY, _shelfHeight;
    private RlTexture _texture;
    private int _textureHeight;
    // Rows rasterised since the texture was last brought up to date.
    private int _dirtyTop = int.MaxValue, _dirtyBottom;
    private bool _full;
    // Quads of the text that Draw(string) lays out on the spot, kept from call to call.
    private GlyphQuad[] _scratch = new GlyphQuad[32];

    private struct Glyph
    {
        public Rectangle Rect;
        public int OffsetX, OffsetY, AdvanceX;
    }

    public FontAtlas(byte[]? file, int size)
    {
        _file = file;
        Size = size;
        if (file == null) return;
        for (int c = 32; c < 127; c++) _wanted.Add(c);
        AddWanted();
    }

    public int Size { get; }

    public int GlyphCount => _file == null ? 95 : _glyphs.Count;

    /// <summary>The atlas texture, or raylib's font texture when there is no font file.</summary>
    public RlTexture Texture => _file == null ? Raylib.GetFontDefault().Texture : UpToDateTexture();

    /// <summary>False when there is no font file: text then goes through raylib's own font calls.</summary>
    public bool HasOwnGlyphs => _file != null;

    /// <summary>Rasterises the glyphs of <paramref name="text"/> the atlas does not hold yet.</summary>
    public void Require(string text)
    {
        if (_file == null) return;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !_glyphs.ContainsKey(rune.Value) && !_wanted.Contains(rune.Value)) _wanted.Add(rune.Value);
        if (_wanted.Count > 0) AddWanted();
    }

    /// <summary>Rasterises one character's glyph when the atlas does not hold it yet.</summary>
    public void Require(int codepoint)
    {
        if (_file == null || codepoint < 32 || _glyphs.ContainsKey(codepoint) || _wanted.Contains(codepoint)) return;
        _wanted.Add(codepoint);
        AddWanted();
    }

    /// <summary>Draws one glyph whose pen position (the top left of its line) is <paramref name="penTopLeft"/>.</summary>
    public void DrawGlyph(int codepoint, Vector2 penTopLeft, Raylib_cs.Color color)
    {
        if (_file == null)
        {
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, new Vector2(MathF.Round(penTopLeft.X), MathF.Round(penTopLeft.Y)), Size, color);
            return;
        }
        var q = QuadOf(GlyphOf(codepoint), MathF.Round(penTopLeft.X), MathF.Round(penTopLeft.Y));
        Raylib.DrawTexturePro(UpToDateTexture(), q.Source, q.Target, Vector2.Zero, 0, color);
    }

    /// <summary>A glyph's padded atlas rectangle and where it lands for the pen at (<paramref name="penX"/>, <paramref name="penY"/>).</summary>
    private static GlyphQuad QuadOf(in Glyph g, float penX, float penY) => new()
    {
        Source = new Rectangle(g.Rect.X - Padding, g.Rect.Y - Padding, g.Rect.Width + 2 * Padding, g.Rect.Height + 2 * Padding),
        Target = new Rectangle(penX + g.OffsetX - Padding, penY + g.OffsetY - Padding, g.Rect.Width + 2 * Padding, g.Rect.Height + 2 * Padding),
    };

    private void AddWanted()
    {
        var codepoints = _wanted.ToArray();
        _wanted.Clear();
        GlyphInfo* infos;
        fixed (byte* file = _file)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(file, _file!.Length, Size, cps, codepoints.Length, FontType.Default);
        if (infos == null)
        {
            foreach (var c in codepoints) _glyphs[c] = default;
            return;
        }
        int dirtyTop = int.MaxValue, dirtyBottom = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            var info = infos[i];
            var image = info.Image;
            int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
            if (!Place(w + 2 * Padding, h + 2 * Padding, out int x, out int y))
            {
                // Full: the character draws as '?' from now on.
                _glyphs[codepoints[i]] = _glyphs.GetValueOrDefault(Fallback);
                continue;
            }
            var source = (byte*)image.Data;
            for (int row = 0; row < h; row++)
            {
                int o = ((y + Padding + row) * Width + x + Padding) * 2;
                for (int col = 0; col < w; col++) _pixels[o + col * 2 + 1] = source[row * w + col];
            }
            dirtyTop = Math.Min(dirtyTop, y);
            dirtyBottom = Math.Max(dirtyBottom, y + h + 2 * Padding);
            _glyphs[codepoints[i]] = new Glyph
            {
                Rect = new Rectangle(x + Padding, y + Padding, w, h),
                OffsetX = info.OffsetX,
                OffsetY = info.OffsetY,
                AdvanceX = info.AdvanceX,
            };
        }
        Raylib.UnloadFontData(infos, codepoints.Length);
        if (dirtyBottom > dirtyTop)
        {
            _dirtyTop = Math.Min(_dirtyTop, dirtyTop);
            _dirtyBottom = Math.Max(_dirtyBottom, dirtyBottom);
        }
    }

    /// <summary>Finds room on a shelf, growing the atlas downwards when it runs out.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (_full || w > Width) return false;
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + h > _height)
        {
            if (_height * 2 > MaxHeight && _height > 0)
            {
                if (!_full) Debug.LogWarning($"The glyph atlas of the {Size} px font is full; further new characters draw as '?'.");
                _full = true;
                return false;
            }
            Grow(Math.Max(_height * 2, 256));
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>A taller atlas with every placed glyph where it was (the rectangles stay valid).</summary>
    private void Grow(int height)
    {
        var pixels = new byte[Width * height * 2];
        // White everywhere, coverage in alpha: filtering at glyph edges samples white, as raylib's atlases do.
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        _pixels.CopyTo(pixels, 0);
        _pixels = pixels;
        _height = height;
    }

    /// <summary>The GPU copy of the atlas, made again when it grew and updated in the rows that gained glyphs.</summary>
    private RlTexture UpToDateTexture()
    {
        if (_textureHeight != _height)
        {
            if (_texture.Id != 0)
            {
                // Queued text still samples the old texture.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(_texture);
            }
            fixed (byte* p = _pixels)
            {
                var image = new Image { Data = p, Width = Width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _textureHeight = _height;
        }
        else if (_dirtyBottom > _dirtyTop)
        {
            int top = _dirtyTop, bottom = Math.Min(_dirtyBottom, _height);
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = &_pixels[top * Width * 2])
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, Width, bottom - top), p);
        }
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
        return _texture;
    }

    /// <summary>Where a character's glyph sits in the atlas (characters it lacks use '?'); for tests.</summary>
    internal Rectangle GlyphRect(int codepoint) => GlyphOf(codepoint).Rect;

    private Glyph GlyphOf(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs.GetValueOrDefault(Fallback);

    public Vector2 Measure(string text)
    {
        if (_file == null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, Size, 0);
        if (text.Length == 0) return Vector2.Zero;
        float width = 0, widest = 0, height = Size;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                height += Size + LineSpacing;
                continue;
            }
            var g = GlyphOf(rune.Value);
            width += g.AdvanceX > 0 ? g.AdvanceX : g.Rect.Width + g.OffsetX;
        }
        return new Vector2(Math.Max(widest, width), height);
    }

    /// <summary>Lays <paramref name="text"/> out into glyph quads from its top-left corner; returns how many.</summary>
    public int Layout(string text, ref GlyphQuad[] quads)
    {
        int n = 0;
        float x = 0, y = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                y += Size + LineSpacing;
                x = 0;
                continue;
            }
            var g = GlyphOf(c);
            if (c != ' ' && c != '\t')
            {
                if (n == quads.Length) Array.Resize(ref quads, quads.Length * 2);
                quads[n++] = QuadOf(g, x, y);
            }
            x += g.AdvanceX == 0 ? g.Rect.Width : g.AdvanceX;
        }
        return n;
    }

    /// <summary>Draws laid-out quads with the text's top-left corner at a whole pixel.</summary>
    public void Draw(ReadOnlySpan<GlyphQuad> quads, Vector2 topLeft, Raylib_cs.Color color)
    {
        var texture = UpToDateTexture();
        float left = MathF.Round(topLeft.X), top = MathF.Round(topLeft.Y);
        foreach (ref readonly var q in quads)
        {
            var t = q.Target;
            Raylib.DrawTexturePro(texture, q.Source, new Rectangle(left + t.X, top + t.Y, t.Width, t.Height), Vector2.Zero, 0, color);
        }
    }

    /// <summary>Draws text laid out on the spot (for text that changes every frame).</summary>
    public void Draw(string text, Vector2 topLeft, Raylib_cs.Color color)
    {
        if (_file == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), Size, 0, color);
            return;
        }
        int n = Layout(text, ref _scratch);
        Draw(_scratch.AsSpan(0, n), topLeft, color);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
