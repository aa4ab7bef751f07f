using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>
/// Chooses the language to show and loads its translation table into <see cref="Localizer"/>, with
/// the error-code table and the supported languages. Tables come from the downloaded
/// "languages.pkg" when it exists, else from the built-in "Locales/" resources. The language is
/// the player's stored choice, else the device's; a language without a table falls back to
/// English (without changing the stored choice). The package is parsed again only when its MD5
/// changes; a damaged package is logged and the tables loaded before stay in use.
/// </summary>
public static class LocaleSelector
{
    /// <summary>The stored-settings key of the player's choice.</summary>
    public const string SAVED_LANGUAGE_KEY = "system_language";

    /// <summary>The language package's file name in the persistent data directory.</summary>
    public const string LANGUAGE_PKG_FILENAME = "languages.pkg";

    private const string ErrcodeEntryName = "LanguageErrcode";
    private const string ResourceFolder = "Locales/";

    /// <summary>The language being shown; <see cref="Language.Unknown"/> before the first reload.</summary>
    public static Language CurrentLanguage => S._language;

    /// <summary>The languages of the last parsed language package, in its order; empty while none was parsed.</summary>
    public static IReadOnlyList<Language> SupportedLanguages => S._supportedLanguages;

    /// <summary>
    /// Selects and loads the language now; false (logged) when not even English has a table. A
    /// damaged package on the device is logged and the tables in use before (or the built-in ones)
    /// serve instead.
    /// </summary>
    public static bool Reload()
    {
        var wanted = CurrentSystemLanguage();
        var package = ReadChangedPackage(PackageFileParser.ReadFile);
        var choice = ChooseTable(package?.Entries ?? S._vfiles, wanted, "[Language Reload]");
        if (choice is null)
        {
            return false;
        }

        if (package is not null)
        {
            Commit(package, ReadErrcodeTable(package.Entries));
        }

        return Show(choice.Value, "[Language Reload] 重载语言成功 _language={0}");
    }

    /// <summary>
    /// <see cref="Reload"/> with the file work on worker threads; with <paramref name="refreshDisplay"/>
    /// every shown localized widget is refreshed after a success. This is the reload after a new
    /// package arrived, so a package that cannot be used is a failure here: one that is damaged,
    /// or that has no table for the language to show nor for English, is refused whole, and the
    /// tables, error codes and supported languages in use stay as they were.
    /// </summary>
    public static async Task<bool> ReloadAsync(bool refreshDisplay)
    {
        var wanted = CurrentSystemLanguage();
        var path = PackagePath;
        var md5 = await Task.Run(() => FileMd5OrEmpty(path));
        PackageTables? package = null;
        if (IsNewPackage(md5))
        {
            var (entries, complete) = await PackageFileParser.ReadFileAsync(path);
            if (!Usable(entries, complete))
            {
                return false;
            }

            package = new PackageTables(entries!, md5);
        }

        var tables = package?.Entries ?? S._vfiles;
        var choice = await Task.Run(() => ChooseTable(tables, wanted, "[Language ReloadAsync]"));
        if (choice is null)
        {
            return false;
        }

        if (package is not null)
        {
            Commit(package, await Task.Run(() => ReadErrcodeTable(package.Entries)));
        }

        Show(choice.Value, "[Language ReloadAsync] 重载语言成功 language={0}");
        if (refreshDisplay)
        {
            LocalizedWidgets.RefreshShown();
        }

        return true;
    }

    /// <summary>
    /// Makes the language selection follow the packages manager: each time it has checked
    /// "languages.pkg", the tables are reloaded from it (<see cref="ReloadAsync"/> without refreshing
    /// the display), and its load succeeds only when the reload does. The start-up place calls this;
    /// calling it again changes nothing.
    /// </summary>
    internal static void FollowPackages()
    {
        PackagesManager.LanguagePackageChecked -= ReloadCheckedPackageAsync;
        PackagesManager.LanguagePackageChecked += ReloadCheckedPackageAsync;
    }

    /// <summary>Switches to <paramref name="language"/>, stores it as the player's choice and reloads; true at once when it is already current.</summary>
    public static async Task<bool> SetLanguageAsync(Language language)
    {
        if (language == S._language)
        {
            return true;
        }

        S._language = language;
        StoredSettings.SetString(SAVED_LANGUAGE_KEY, language.ToString());
        try
        {
            StoredSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The choice still holds for this run.
            Log.Warning("[Language] the chosen language could not be stored: " + e.Message);
        }

        return await ReloadAsync(true);
    }

    private static Task<bool> ReloadCheckedPackageAsync() => ReloadAsync(false);

    /// <summary>The translation key for a server error code, or null when there is no error-code table or no such code.</summary>
    public static string? GetLanguageKeyByProtocolErrcode(string protocolErrcode) =>
        protocolErrcode is not null && S._errcodeMap is not null && S._errcodeMap.TryGetValue(protocolErrcode, out var key) ? key : null;

    /// <summary>Back to the state of a fresh process (no language, no package); for tests.</summary>
    internal static void Reset()
    {
        S._language = Language.Unknown;
        S._supportedLanguages = [];
        S._vfiles = null;
        S._languagesMd5 = null;
        S._errcodeMap = null;
    }

    private static Language CurrentSystemLanguage() =>
        LanguageNames.TryParse(StoredSettings.GetString(SAVED_LANGUAGE_KEY), ignoreCase: true, out var stored)
            ? stored
            : Application.SystemLanguage;

    private static string PackagePath => Common.PersistentDataPath + "/" + LANGUAGE_PKG_FILENAME;

    private static bool IsNewPackage(string md5) =>
        md5.Length > 0 && !string.Equals(md5, S._languagesMd5, StringComparison.OrdinalIgnoreCase);

    // The package on the device when it changed since it was last loaded and reads whole; null
    // otherwise (unchanged, missing, or damaged, which is logged).
    private static PackageTables? ReadChangedPackage(Func<string, (Dictionary<string, string>? Entries, bool Complete)> read)
    {
        var path = PackagePath;
        var md5 = FileMd5OrEmpty(path);
        if (!IsNewPackage(md5))
        {
            return null;
        }

        var (entries, complete) = read(path);
        return Usable(entries, complete) ? new PackageTables(entries!, md5) : null;
    }

    /// <summary>
    /// The table to show: the wanted language's, else English's, from <paramref name="tables"/>
    /// (a package's entries) or, without a package, from the built-in resources. A table that is
    /// not a JSON object counts as missing. Null (logged) when neither language has a usable table.
    /// Touches no state, so it may run on a worker thread.
    /// </summary>
    private static TableChoice? ChooseTable(Dictionary<string, string>? tables, Language wanted, string logPrefix)
    {
        var language = wanted;
        while (true)
        {
            var text = tables is not null
                ? tables.GetValueOrDefault(language.ToString())
                : LoadLanguageFromResource(language.ToString());
            if (!string.IsNullOrEmpty(text))
            {
                var (table, error) = Localizer.ParseTable(text);
                if (table is not null)
                {
                    return new TableChoice(language, table);
                }

                Log.Error("多语言文本解析失败 error=" + error);
            }

            if (language == Language.English)
            {
                Log.Error(Format(logPrefix + " 无法加载：{0}", language));
                return null;
            }

            Log.Warning(Format(logPrefix + " 未找到配置：{0} 正在尝试切换到英文", language));
            language = Language.English;
        }
    }

    private static void Commit(PackageTables package, Dictionary<string, string>? errcodeMap)
    {
        S._vfiles = package.Entries;
        S._languagesMd5 = package.Md5;
        S._errcodeMap = errcodeMap;
        S._supportedLanguages = ReadSupportedLanguages(package.Entries);
    }

    private static bool Show(TableChoice choice, string message)
    {
        S._language = choice.Language;
        Localizer.Use(choice.Table, choice.Language);
        return Loaded(message);
    }

    private static string? LoadLanguageFromResource(string filename) => BuiltinText.Load(ResourceFolder + filename);

    private static string FileMd5OrEmpty(string path)
    {
        try
        {
            return Common.CalculateFileMd5(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Language] {LANGUAGE_PKG_FILENAME} cannot be read: {e.Message}");
            return string.Empty;
        }
    }

    private static bool Usable(Dictionary<string, string>? entries, bool complete)
    {
        if (entries is not null && complete)
        {
            return true;
        }

        // The parser has logged the damage; whatever was loaded before stays in use.
        Log.Warning($"[Language] {LANGUAGE_PKG_FILENAME} is damaged; the tables loaded before stay in use");
        return false;
    }

    private static Dictionary<string, string>? ReadErrcodeTable(Dictionary<string, string> entries)
    {
        if (!entries.TryGetValue(ErrcodeEntryName, out var text))
        {
            Log.Warning($"[Language] {LANGUAGE_PKG_FILENAME} has no {ErrcodeEntryName} entry");
            return null;
        }

        try
        {
            if (JsonNode.Parse(text) is not JsonObject table)
            {
                Log.Warning($"[Language] {ErrcodeEntryName} is not a JSON object");
                return null;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (code, key) in table)
            {
                if (key is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                {
                    map[code] = value.GetValue<string>();
                }
                else
                {
                    Log.Warning($"[Language] {ErrcodeEntryName} entry \"{code}\" is not a text and is ignored");
                }
            }

            return map;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"[Language] {ErrcodeEntryName} cannot be read: {e.Message}");
            return null;
        }
    }

    private static List<Language> ReadSupportedLanguages(Dictionary<string, string> entries)
    {
        var languages = new List<Language>();
        foreach (var name in entries.Keys)
        {
            if (name == ErrcodeEntryName)
            {
                continue;
            }

            if (LanguageNames.TryParse(name, ignoreCase: false, out var language))
            {
                languages.Add(language);
            }
            else
            {
                Log.Warning($"[Language] {LANGUAGE_PKG_FILENAME} entry \"{name}\" is not a language name and is ignored");
            }
        }

        return languages;
    }

    private static bool Loaded(string message)
    {
        Log.Info(Format(message, S._language));
        return true;
    }

    private static string Format(string format, Language language) => string.Format(CultureInfo.InvariantCulture, format, language);

    /// <summary>A language package read from the device: its entries and the MD5 text of its file.</summary>
    private sealed record PackageTables(Dictionary<string, string> Entries, string Md5);

    /// <summary>The language chosen and its parsed translation table.</summary>
    private readonly record struct TableChoice(Language Language, JsonObject Table);

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="LocaleSelector"/> that the host process holds.</summary>
    internal sealed class ProcessState
    {
        internal Language _language = Language.Unknown;
        internal IReadOnlyList<Language> _supportedLanguages = [];
        internal Dictionary<string, string>? _vfiles;
        internal string? _languagesMd5;
        internal Dictionary<string, string>? _errcodeMap;
    }
}
