/*
 * Turns the calling thread's UI culture into a SystemLanguage value, which DeviceInfo uses both as
 * a name and as an index into its code table. Current answers from a one-entry cache and calls
 * FromCulture only when the culture object differs from the last one. FromCulture looks up the
 * first subtag in an ISO code table, but sends Chinese to its own method, because there the script
 * or region decides the result. A code without an entry becomes Unknown.
 */
using System.Globalization;

namespace Ostrel.Services.SdkService;

/// <summary>Device languages in the platform's order; the index selects the language code.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Names and DeviceInfo's LangCodes are indexed by these values, so they must run from 0
    /// without gaps and keep their order; a new member needs a code at the same position. English
    /// is 10 and finds "en" there; Unknown is 42, the last entry.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch,
    English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic,
    Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
    Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
    ChineseSimplified, ChineseTraditional, Unknown,
}

/// <summary>The device language: the UI culture of the calling thread mapped onto <see cref="SystemLanguage"/>.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Several codes may share one language, as "no", "nb" and "nn" do. "zh" is absent because
    /// FromCulture handles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// A view of ByIsoCode that accepts a slice of the culture name as key, so no substring is
    /// allocated. Static fields initialize in textual order, so this must stay below ByIsoCode.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage>.AlternateLookup<ReadOnlySpan<char>> ByIsoSpan = ByIsoCode.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly string[] Names = Enum.GetNames<SystemLanguage>();

    // The culture last mapped and its language, swapped as one reference (read from any thread).
    private static Tuple<CultureInfo, SystemLanguage>? _last;

    public static SystemLanguage Current
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            var last = _last;
            // The test is by reference, so an equal but distinct culture object is simply mapped
            // again. Threads with different cultures replace each other's entry, yet each still
            // returns the language of its own culture.
            if (last != null && ReferenceEquals(last.Item1, culture)) return last.Item2;
            var lang = FromCulture(culture);
            _last = Tuple.Create(culture, lang);
            return lang;
        }
    }

    /// <summary>The language's name as the platform spells it ("English", "ChineseSimplified").</summary>
    public static string NameOf(SystemLanguage language) => (uint)language < (uint)Names.Length ? Names[(int)language] : language.ToString();

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // Subtags: language, then script and region ("zh-Hant-TW", "zh-CN").
        ReadOnlySpan<char> name = culture.Name;
        int dash = name.IndexOf('-');
        var language = dash < 0 ? name : name[..dash];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese(dash < 0 ? default : name[(dash + 1)..]);
        // The region plays no part here: "pt-BR" is looked up as "pt" and gives Portuguese.
        return ByIsoSpan.TryGetValue(language, out var lang) ? lang : SystemLanguage.Unknown;
    }

    private static SystemLanguage Chinese(ReadOnlySpan<char> subtags)
    {
        // Script outranks region: "zh-Hans-HK" is ChineseSimplified, although HK alone gives
        // ChineseTraditional below.
        foreach (var range in subtags.Split('-'))
        {
            var p = subtags[range];
            if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
            if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
        }
        foreach (var range in subtags.Split('-'))
        {
            var p = subtags[range];
            if (p.Equals("TW", StringComparison.OrdinalIgnoreCase) || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (p.Equals("CN", StringComparison.OrdinalIgnoreCase) || p.Equals("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
        }
        // Reached when no subtag decides, as with plain "zh".
        return SystemLanguage.Chinese;
    }
}
