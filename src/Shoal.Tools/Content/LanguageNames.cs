namespace Shoal.Tools.Content;

/// <summary>
/// The language identifiers that may name a translation table in the language package; the host
/// takes every entry of "languages.pkg" other than <see cref="ErrorCodeTable"/> as one of them.
/// </summary>
internal static class LanguageNames
{
    /// <summary>The entry name of the table that maps server error codes to translation keys.</summary>
    public const string ErrorCodeTable = "LanguageErrcode";

    /// <summary>The entry name of the language every other table is compared with.</summary>
    public const string Reference = "English";

    /// <summary>All identifiers, in the order of their numbers (0 to 41).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish",
        "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew",
        "Hungarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian",
        "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian",
        "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified",
        "ChineseTraditional",
    ];

    /// <summary>True for an identifier name, compared exactly.</summary>
    public static bool IsLanguage(string name) => All.Contains(name, StringComparer.Ordinal);
}
