using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>Reads language names ("English", "ChineseSimplified") as <see cref="Language"/> values; numbers are not names.</summary>
internal static class LanguageNames
{
    private static readonly IReadOnlyList<Language> All = Enum.GetValues<Language>();

    /// <summary>The language whose name is <paramref name="text"/>, compared exactly or ignoring case.</summary>
    public static bool TryParse(string? text, bool ignoreCase, out Language language)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var candidate in All)
            {
                if (string.Equals(candidate.ToString(), text, comparison))
                {
                    language = candidate;
                    return true;
                }
            }
        }

        language = Language.Unknown;
        return false;
    }
}
