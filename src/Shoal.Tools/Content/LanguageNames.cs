using Shoal.Engine;

namespace Shoal.Tools.Content;

/// <summary>
/// The names that may name a translation table in the language package: the platform's language
/// identifiers (<see cref="Language"/>) other than <see cref="Language.Unknown"/>. The host takes
/// every entry of "languages.pkg" other than <see cref="ErrorCodeTable"/> as one of them.
/// </summary>
internal static class LanguageNames
{
    /// <summary>The entry name of the table that maps server error codes to translation keys.</summary>
    public const string ErrorCodeTable = "LanguageErrcode";

    /// <summary>The entry name of the language every other table is compared with.</summary>
    public static readonly string Reference = nameof(Language.English);

    /// <summary>All names, in the order of their numbers.</summary>
    public static readonly IReadOnlyList<string> All =
        [.. Enum.GetValues<Language>().Where(l => l != Language.Unknown).Order().Select(l => l.ToString())];

    /// <summary>True for an identifier name, compared exactly.</summary>
    public static bool IsLanguage(string name) => All.Contains(name, StringComparer.Ordinal);

    /// <summary>The position of a name in <see cref="All"/>, which orders the package's entries.</summary>
    public static int Order(string name) => All.ToList().IndexOf(name);
}
