using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Platform.Desktop;

/// <summary>
/// Fonts by name, each rasterised per pixel size into an atlas that grows as text needs new
/// glyphs. The default font (empty name) is WenQuanYi Micro Hei, which covers Chinese.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Where Debian puts the default font.</summary>
    public static readonly string[] DefaultFontFiles =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
    };

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Size), FontAtlas> _atlases = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _defaultTried;

    /// <summary>Makes a font file (.ttf, .otf, or .ttc whose first face is used) known by name.</summary>
    public void Register(string name, byte[] fontFile) => _files[name] = TtcFace.IsCollection(fontFile) ? TtcFace.Extract(fontFile, 0) : fontFile;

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
        if (!_defaultTried)
        {
            _defaultTried = true;
            var file = Array.Find(DefaultFontFiles, File.Exists);
            if (file != null) Register("", File.ReadAllBytes(file));
            else Debug.LogError("The default font (Debian package fonts-wqy-microhei) is not installed; text outside ASCII will not draw.");
        }
        return "";
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}

/// <summary>One font at one pixel size; rebuilt with more code points when text needs them.</summary>
internal sealed class FontAtlas : IDisposable
{
    private readonly byte[]? _file;
    private readonly HashSet<int> _codepoints = new();
    private bool _dirty = true;
    private RlFont _font;

    public FontAtlas(byte[]? file, int size)
    {
        _file = file;
        Size = size;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public int Size { get; }

    public int GlyphCount => _codepoints.Count;

    public RlFont Font
    {
        get
        {
            if (_dirty) Rebuild();
            return _font;
        }
    }

    public void Require(int codepoint)
    {
        if (codepoint >= 32 && _codepoints.Add(codepoint)) _dirty = true;
    }

    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _dirty = true;
    }

    private void Rebuild()
    {
        _dirty = false;
        if (_file == null)
        {
            _font = Raylib.GetFontDefault();
            return;
        }
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        // Queued text still samples the old atlas.
        Rlgl.DrawRenderBatchActive();
        Unload();
        _font = Raylib.LoadFontFromMemory(".ttf", _file, Size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public Vector2 Measure(string text) => Raylib.MeasureTextEx(Font, text, Size, 0);

    public void Draw(string text, Vector2 topLeft, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), Size, 0, color);

    private void Unload()
    {
        if (_font.Texture.Id != 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _font = default;
    }

    public void Dispose() => Unload();
}
