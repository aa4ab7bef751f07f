using System.Collections.Frozen;
using System.Globalization;

namespace Shoal.Engine;

/// <summary>Maps an operating-system culture to a <see cref="Language"/>.</summary>
public static class LanguageMapping
{
    private static readonly FrozenDictionary<string, Language> ByIsoCode = new Dictionary<string, Language>(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans,
        ["ar"] = Language.Arabic,
        ["eu"] = Language.Basque,
        ["be"] = Language.Belarusian,
        ["bg"] = Language.Bulgarian,
        ["ca"] = Language.Catalan,
        ["cs"] = Language.Czech,
        ["da"] = Language.Danish,
        ["nl"] = Language.Dutch,
        ["en"] = Language.English,
        ["et"] = Language.Estonian,
        ["fo"] = Language.Faroese,
        ["fi"] = Language.Finnish,
        ["fr"] = Language.French,
        ["de"] = Language.German,
        ["el"] = Language.Greek,
        ["he"] = Language.Hebrew,
        ["iw"] = Language.Hebrew,
        ["hu"] = Language.Hungarian,
        ["is"] = Language.Icelandic,
        ["id"] = Language.Indonesian,
        ["in"] = Language.Indonesian,
        ["it"] = Language.Italian,
        ["ja"] = Language.Japanese,
        ["ko"] = Language.Korean,
        ["lv"] = Language.Latvian,
        ["lt"] = Language.Lithuanian,
        ["no"] = Language.Norwegian,
        ["nb"] = Language.Norwegian,
        ["nn"] = Language.Norwegian,
        ["pl"] = Language.Polish,
        ["pt"] = Language.Portuguese,
        ["ro"] = Language.Romanian,
        ["ru"] = Language.Russian,
        ["sr"] = Language.SerboCroatian,
        ["hr"] = Language.SerboCroatian,
        ["bs"] = Language.SerboCroatian,
        ["sh"] = Language.SerboCroatian,
        ["sk"] = Language.Slovak,
        ["sl"] = Language.Slovenian,
        ["es"] = Language.Spanish,
        ["sv"] = Language.Swedish,
        ["th"] = Language.Thai,
        ["tr"] = Language.Turkish,
        ["uk"] = Language.Ukrainian,
        ["vi"] = Language.Vietnamese,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The language of a culture name such as "en-US", "zh-Hans-CN" or "pt_BR.UTF-8". Chinese with
    /// the simplified script or from the mainland or Singapore is <see cref="Language.ChineseSimplified"/>,
    /// with the traditional script or from Taiwan, Hong Kong or Macao <see cref="Language.ChineseTraditional"/>,
    /// plain "zh" <see cref="Language.ChineseSimplified"/>. Empty, invariant and unknown names give <see cref="Language.Unknown"/>.
    /// </summary>
    public static Language FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return Language.Unknown;
        }

        // POSIX locale names carry an encoding and a modifier: "zh_TW.UTF-8@x".
        var cut = name.IndexOfAny(['.', '@']);
        var parts = (cut >= 0 ? name[..cut] : name).Split('-', '_');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var part in parts.AsSpan(1))
            {
                if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase) || part.Equals("CN", StringComparison.OrdinalIgnoreCase)
                    || part.Equals("SG", StringComparison.OrdinalIgnoreCase) || part.Equals("CHS", StringComparison.OrdinalIgnoreCase))
                {
                    return Language.ChineseSimplified;
                }

                if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase) || part.Equals("TW", StringComparison.OrdinalIgnoreCase)
                    || part.Equals("HK", StringComparison.OrdinalIgnoreCase) || part.Equals("MO", StringComparison.OrdinalIgnoreCase)
                    || part.Equals("CHT", StringComparison.OrdinalIgnoreCase))
                {
                    return Language.ChineseTraditional;
                }
            }

            // Plain "zh" is how most systems name mainland Chinese.
            return Language.ChineseSimplified;
        }

        return ByIsoCode.TryGetValue(language, out var found) ? found : Language.Unknown;
    }

    /// <summary>The language of a culture (see <see cref="FromCultureName"/>).</summary>
    public static Language FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return FromCultureName(culture.Name);
    }
}
