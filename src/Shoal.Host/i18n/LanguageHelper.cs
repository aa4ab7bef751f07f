using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>The scripts' face of localisation: the current and supported languages, translations and language switching.</summary>
public static class LanguageHelper
{
    /// <summary>The language being shown.</summary>
    public static Language CurrentLanguage => LocaleSelector.CurrentLanguage;

    /// <summary>The languages of the language package.</summary>
    public static IReadOnlyList<Language> SupportedLanguages => LocaleSelector.SupportedLanguages;

    /// <summary>The translation of a key with its arguments.</summary>
    public static string GetLanguageContent(string languageKey, params object?[]? args) => Localizer.__(languageKey, args);

    /// <summary>True when the current table has the key.</summary>
    public static bool Has(string languageKey) => Localizer.Has(languageKey);

    /// <summary>Switches the language without waiting; <paramref name="callback"/>, when given, gets the outcome.</summary>
    public static void SetLanguageAsync(Language language, Action<bool>? callback) =>
        FireAndForget.StartLoggingException(SetLanguageAndCallBackAsync(language, callback));

    private static async Task SetLanguageAndCallBackAsync(Language language, Action<bool>? callback)
    {
        var result = await LocaleSelector.SetLanguageAsync(language);
        callback?.Invoke(result);
    }

    /// <summary>An amount in the current language's short form ("12,345", "1.5M", "2万"); see <see cref="AmountFormat"/>.</summary>
    public static string FormatAmount(long amount, int dec = 2) => AmountFormat.Short(amount, dec);

    /// <summary>An amount with every digit and the current language's thousands separator ("12,345").</summary>
    public static string FormatCoins(long amount) => AmountFormat.Full(amount);

    /// <summary>An amount for a localized text's arguments, written in the short form in whatever language the text is shown.</summary>
    public static LocalizedAmount Amount(long amount, int dec = 2) => new(amount, false, dec);

    /// <summary>An amount for a localized text's arguments, written with every digit in whatever language the text is shown.</summary>
    public static LocalizedAmount Coins(long amount) => new(amount, true, 0);

    /// <summary>The translation key for a server error code, or null.</summary>
    public static string? GetLanguageKeyByProtocolErrcode(string protocolErrcode) =>
        LocaleSelector.GetLanguageKeyByProtocolErrcode(protocolErrcode);
}
