using Shoal.Engine;

namespace Game;

/// <summary>The scripts' face of localisation: the current and supported languages, translations and language switching.</summary>
public static class LanguageHelper
{
    /// <summary>The language being shown.</summary>
    public static Language CurrentLanguage => LocaleSelector.CurrentLanguage;

    /// <summary>The languages of the language package.</summary>
    public static IReadOnlyList<Language> SupportedLanguages => LocaleSelector.SupportedLanguages;

    /// <summary>The translation of a key with its arguments.</summary>
    public static string GetLanguageContent(string languageKey, params object?[]? args) => I18n.__(languageKey, args);

    /// <summary>True when the current table has the key.</summary>
    public static bool Has(string languageKey) => I18n.Has(languageKey);

    /// <summary>Switches the language without waiting; <paramref name="callback"/>, when given, gets the outcome.</summary>
    public static async void SetLanguageAsync(Language language, Action<bool>? callback)
    {
        var result = await LocaleSelector.SetLanguageAsync(language);
        callback?.Invoke(result);
    }

    /// <summary>The translation key for a server error code, or null.</summary>
    public static string? GetLanguageKeyByProtocolErrcode(string protocolErrcode) =>
        LocaleSelector.GetLanguageKeyByProtocolErrcode(protocolErrcode);
}
