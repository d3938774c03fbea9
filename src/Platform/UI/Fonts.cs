namespace Platform.UI;

/// <summary>A font of the registry: its name and the metrics text layout uses.</summary>
public abstract class BaseFont
{
    protected BaseFont(string name, FontMetrics? metrics)
    {
        this.name = name;
        Metrics = metrics;
    }

    public string name { get; }
    public FontMetrics? Metrics { get; }

    public bool HasCharacter(int codepoint) => Metrics?.HasGlyph(codepoint) ?? false;
}

/// <summary>A font drawn from an engine font file at any size.</summary>
public sealed class DynamicFont : BaseFont
{
    public DynamicFont(string name, Font font) : base(name, FontMetrics.Read(font.Data)) => nativeFont = font;

    public Font nativeFont { get; }
}

/// <summary>A signed-distance-field font asset: a font file drawn through a distance-field atlas.</summary>
public sealed class SdfFontAsset : ScriptableObject
{
    public Font? sourceFont;
}

public sealed class SdfFont : BaseFont
{
    public SdfFont(string name, SdfFontAsset asset) : base(name, asset.sourceFont == null ? null : FontMetrics.Read(asset.sourceFont.Data)) => this.asset = asset;

    public SdfFontAsset asset { get; }
}

/// <summary>The font registry: fonts by name and by alias.</summary>
public sealed class FontManager
{
    private readonly Dictionary<string, BaseFont> _byName = new(StringComparer.Ordinal);
    private static FontMetrics? _fallback;
    private static bool _fallbackTried;

    /// <summary>Where the default font (which the desktop also draws with) is looked for.</summary>
    public static readonly string[] DefaultFontFiles =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
    };

    public static IReadOnlyDictionary<string, BaseFont> sFontFactory => UIRuntime.Current.Fonts._byName;

    /// <summary>Registers a font under its name and, when given, under an alias too.</summary>
    public static void RegisterFont(BaseFont font, string? alias = null)
    {
        var fonts = UIRuntime.Current.Fonts._byName;
        fonts[font.name] = font;
        if (!string.IsNullOrEmpty(alias)) fonts[alias] = font;
    }

    /// <summary>Removes a font and every alias of it.</summary>
    public static void UnregisterFont(BaseFont font)
    {
        var fonts = UIRuntime.Current.Fonts._byName;
        foreach (var key in fonts.Where(kv => kv.Value == font).Select(kv => kv.Key).ToList()) fonts.Remove(key);
    }

    public static BaseFont? GetFont(string? name)
    {
        var fonts = UIRuntime.Current.Fonts._byName;
        if (!string.IsNullOrEmpty(name) && fonts.TryGetValue(name, out var f)) return f;
        return null;
    }

    public static void Clear() => UIRuntime.Current.Fonts._byName.Clear();

    /// <summary>Metrics for text in a font of that name: the font, else the default font, else the system default font.</summary>
    internal static FontMetrics? MetricsFor(string? fontName) =>
        GetFont(fontName)?.Metrics ?? GetFont(UIConfig.defaultFont)?.Metrics ?? SystemDefault;

    internal static FontMetrics? SystemDefault
    {
        get
        {
            if (_fallbackTried) return _fallback;
            _fallbackTried = true;
            var file = Array.Find(DefaultFontFiles, File.Exists);
            if (file != null) _fallback = FontMetrics.Read(File.ReadAllBytes(file));
            return _fallback;
        }
    }
}
