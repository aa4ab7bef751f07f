/*
 * Turns a culture into a language in two steps: Chinese is split by script by walking up the
 * culture's parents, and other cultures are looked up by ISO code in a fixed table. Nothing is
 * cached, so each call depends only on the culture passed in.
 */
using System.Globalization;

namespace Shoal.Engine;

/// <summary>Maps the user's interface culture to the platform's <see cref="Language"/>.</summary>
internal static class SystemLanguageDetector
{
    /// <summary>
    /// Several codes may share one language, as "nb", "nn" and "no" do. "zh" has no entry because
    /// the code alone doesn't tell the script.
    /// </summary>
    private static readonly Dictionary<string, Language> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["ar"] = Language.Arabic, ["eu"] = Language.Basque,
        ["be"] = Language.Belarusian, ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan,
        ["cs"] = Language.Czech, ["da"] = Language.Danish, ["nl"] = Language.Dutch,
        ["en"] = Language.English, ["et"] = Language.Estonian, ["fo"] = Language.Faroese,
        ["fi"] = Language.Finnish, ["fr"] = Language.French, ["de"] = Language.German,
        ["el"] = Language.Greek, ["he"] = Language.Hebrew, ["hu"] = Language.Hungarian,
        ["is"] = Language.Icelandic, ["id"] = Language.Indonesian, ["it"] = Language.Italian,
        ["ja"] = Language.Japanese, ["ko"] = Language.Korean, ["lv"] = Language.Latvian,
        ["lt"] = Language.Lithuanian, ["nb"] = Language.Norwegian, ["nn"] = Language.Norwegian,
        ["no"] = Language.Norwegian, ["pl"] = Language.Polish, ["pt"] = Language.Portuguese,
        ["ro"] = Language.Romanian, ["ru"] = Language.Russian, ["sr"] = Language.SerboCroatian,
        ["hr"] = Language.SerboCroatian, ["bs"] = Language.SerboCroatian, ["sk"] = Language.Slovak,
        ["sl"] = Language.Slovenian, ["es"] = Language.Spanish, ["sv"] = Language.Swedish,
        ["th"] = Language.Thai, ["tr"] = Language.Turkish, ["uk"] = Language.Ukrainian,
        ["vi"] = Language.Vietnamese,
    };

    /// <summary>The language of a culture; <see cref="Language.Unknown"/> for the invariant culture and unlisted ones.</summary>
    public static Language FromCulture(CultureInfo culture)
    {
        // Must come before the lookup, which would give Unknown for "zh".
        if (culture.TwoLetterISOLanguageName.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return IsTraditionalChinese(culture) ? Language.ChineseTraditional : Language.ChineseSimplified;
        }

        // The invariant culture's code is "iv", which isn't listed, so it ends as Unknown.
        return ByIsoCode.GetValueOrDefault(culture.TwoLetterISOLanguageName, Language.Unknown);
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        // Goes from specific to general and ends at the invariant culture, whose name is empty.
        // "zh-Hant-HK" matches no case itself, but its parent "zh-Hant" gives true.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name.ToLowerInvariant())
            {
                case "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" or "zh-cht":
                    return true;
                case "zh-hans" or "zh-cn" or "zh-sg" or "zh-chs":
                    return false;
            }
        }

        // A plain "zh" names neither script nor region, so it counts as simplified.
        return false;
    }
}
