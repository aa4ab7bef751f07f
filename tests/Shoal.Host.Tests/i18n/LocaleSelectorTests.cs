/*
 * Checks how LocaleSelector picks a language and finds its table. The stored choice comes first,
 * then the device language, and English is the fallback; tables come from languages.pkg when one
 * has been read and from the built-in folder otherwise. Tests arrange those sources, call Reload,
 * ReloadAsync or SetLanguageAsync, and read the result from LocaleSelector and Localizer. Sources
 * must be arranged before the call, and what an earlier reload loaded stays in force when a later
 * one is refused.
 */
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.I18nTables;

public sealed class LocaleSelectorTests : IDisposable
{
    // Every key the host itself shows: the boot window, the module update and the message box (its title included).
    private static readonly string[] HostKeys =
    [
        "Loading configuration", "Network connection failed", "The current game version is too low",
        "Go to update", "Exit game", "Loading: {0}", "Download data package failed: {0}", "Retry", "Exit",
        "Entering game", "Downloading: {0}", "Comparing differences", "Resource hot update failed: {0}",
        "Not enough storage space: {0}", "Tips", "Confirm", "Cancel", "Yes", "No", "Got it",
        "Automatic close for {0} seconds remaining",
    ];

    private readonly HostSandbox _host = new();
    private readonly string _builtin;

    /// <summary>
    /// Only prepares an empty folder. BuiltinText keeps pointing at the shipped tables until a test
    /// calls UseBuiltin.
    /// </summary>
    public LocaleSelectorTests()
    {
        _builtin = Path.Combine(_host.DataPath, "builtin");
        Directory.CreateDirectory(Path.Combine(_builtin, "Locales"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes one file per language and then redirects BuiltinText. Called without tables, it
    /// leaves the host with no built-in language at all.
    /// </summary>
    private void UseBuiltin(params (string Language, string Table)[] tables)
    {
        foreach (var (language, table) in tables)
        {
            File.WriteAllText(Path.Combine(_builtin, "Locales", language + ".json"), table);
        }

        BuiltinText.Folder = _builtin;
    }

    private string PackagePath => _host.DataFile("languages.pkg");

    /// <summary>
    /// Overwrites the package in place, so a second call in a test plays the part of a downloaded
    /// update.
    /// </summary>
    private void WritePackage(params (string Name, string Text)[] entries) =>
        PackageFileWriter.WriteFile(PackagePath, entries.Select(e => KeyValuePair.Create(e.Name, e.Text)));

    /// <summary>
    /// With two dollar signs, single braces are JSON and double braces insert the value. The value
    /// is not escaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Table(string retry) => $$"""{"Retry": "{{retry}}"}""";

    [Theory]
    [InlineData(Language.English, "Retry", "Download data package failed: tables.pkg")]
    [InlineData(Language.ChineseSimplified, "重试", "下载数据包失败：tables.pkg")]
    public void The_shipped_tables_translate_the_host_texts(Language device, string retry, string failed)
    {
        Application.SystemLanguage = device;

        Assert.True(LocaleSelector.Reload());

        Assert.Equal(device, LocaleSelector.CurrentLanguage);
        Assert.Equal(retry, Localizer.__("Retry"));
        Assert.Equal(failed, Localizer.__("Download data package failed: {0}", "tables.pkg"));
        // Passing the key as the message makes a failure name the text that the shipped table
        // lacks.
        Assert.All(HostKeys, key => Assert.True(Localizer.Has(key), key));
    }

    [Fact]
    public void The_english_table_counts_down_with_plural_forms()
    {
        Assert.True(LocaleSelector.Reload());
        // The count picks the form: 1 takes the singular and 4 the plural.
        Assert.Equal("Closing automatically in 1 second", Localizer.__("Automatic close for {0} seconds remaining", 1));
        Assert.Equal("Closing automatically in 4 seconds", Localizer.__("Automatic close for {0} seconds remaining", 4));
    }

    [Fact]
    public void Without_a_package_a_language_lacking_a_built_in_table_falls_back_to_english()
    {
        UseBuiltin(("English", Table("Retry")));
        Application.SystemLanguage = Language.Japanese;

        Assert.True(LocaleSelector.Reload());

        Assert.Equal(Language.English, LocaleSelector.CurrentLanguage);
        Assert.Equal(Language.English, Localizer.Language);
        // Supported languages and error codes come from a package only, so both are empty here
        // even though a built-in table is in use.
        Assert.Empty(LocaleSelector.SupportedLanguages);
        Assert.Null(LocaleSelector.GetLanguageKeyByProtocolErrcode("101"));
        Assert.Contains("[Language Reload] 未找到配置：Japanese 正在尝试切换到英文", _host.Log.Warnings);
        Assert.Contains("[Language Reload] 重载语言成功 _language=English", _host.Log.Infos);
        // English was reached by falling back, not chosen, so it is not stored and Japanese can be
        // tried again at a later reload.
        Assert.False(StoredSettings.HasKey(LocaleSelector.SAVED_LANGUAGE_KEY));
    }

    [Fact]
    public void Without_any_table_the_reload_fails_and_the_previous_translations_stay()
    {
        // Sets texts directly in Localizer, so the test can tell old translations that survived
        // from ones loaded by the failed reload.
        Localizer.Configure(Table("kept"), Language.Danish);
        UseBuiltin();
        Application.SystemLanguage = Language.German;

        Assert.False(LocaleSelector.Reload());
        Assert.False(MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        // German is tried first and English last, so the error names English; each of the two
        // reload paths logs under its own prefix.
        Assert.Contains("[Language Reload] 无法加载：English", _host.Log.Errors);
        Assert.Contains("[Language ReloadAsync] 无法加载：English", _host.Log.Errors);
        Assert.Equal("kept", Localizer.__("Retry"));
    }

    /// <summary>
    /// The last three rows are not language names, so the device's French is used. "40" matters
    /// because Enum.TryParse by itself would accept a number as an enum value.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", Language.ChineseSimplified)]
    [InlineData("chinesesimplified", Language.ChineseSimplified)]
    [InlineData("CHINESEsimplified", Language.ChineseSimplified)]
    [InlineData("Klingon", Language.French)]
    [InlineData("40", Language.French)]
    [InlineData("", Language.French)]
    public void The_stored_choice_in_any_letter_case_wins_over_the_device(string stored, Language expected)
    {
        // All three tables exist, so the outcome depends on the choice of language and not on a
        // fallback for a missing table.
        UseBuiltin(("ChineseSimplified", Table("重试")), ("French", Table("Réessayer")), ("English", Table("Retry")));
        Application.SystemLanguage = Language.French;
        StoredSettings.SetString(LocaleSelector.SAVED_LANGUAGE_KEY, stored);

        Assert.True(LocaleSelector.Reload());

        Assert.Equal(expected, LocaleSelector.CurrentLanguage);
    }

    [Fact]
    public void A_language_package_replaces_the_built_in_tables_and_brings_error_codes()
    {
        // Both sources offer English with different texts, so the text shown reveals which of them
        // was used.
        UseBuiltin(("English", Table("built-in")));
        WritePackage(
            ("English", Table("Retry (package)")),
            ("LanguageErrcode", """{"101": "Wrong password", "102": 7}"""),
            ("ChineseSimplified", Table("重试（包）")));

        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        Assert.Equal("Retry (package)", Localizer.__("Retry"));
        Assert.Equal([Language.English, Language.ChineseSimplified], LocaleSelector.SupportedLanguages);
        Assert.Equal("Wrong password", LocaleSelector.GetLanguageKeyByProtocolErrcode("101"));
        // Code 102 is present but holds a number, and it gives null just like the unknown code
        // 999.
        Assert.Null(LocaleSelector.GetLanguageKeyByProtocolErrcode("102"));
        Assert.Null(LocaleSelector.GetLanguageKeyByProtocolErrcode("999"));
        Assert.Equal(Language.English, LanguageHelper.CurrentLanguage);
        Assert.Equal("Wrong password", LanguageHelper.GetLanguageKeyByProtocolErrcode("101"));
    }

    [Fact]
    public void A_language_missing_from_the_package_falls_back_to_the_packages_english()
    {
        // German exists among the built-in tables but not in the package. Once a package is read,
        // the built-in tables are not consulted, so the package's English wins over the built-in
        // German.
        UseBuiltin(("German", Table("built-in German")), ("English", Table("built-in English")));
        WritePackage(("English", Table("package English")), ("LanguageErrcode", "{}"));
        Application.SystemLanguage = Language.German;

        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        Assert.Equal(Language.English, LocaleSelector.CurrentLanguage);
        Assert.Equal("package English", Localizer.__("Retry"));
        Assert.Contains("[Language ReloadAsync] 未找到配置：German 正在尝试切换到英文", _host.Log.Warnings);
    }

    [Fact]
    public void The_package_is_parsed_again_only_when_its_md5_changes()
    {
        // The entry that is not a language name is reported at each parse, which makes parses visible.
        WritePackage(("English", Table("first")), ("LanguageErrcode", "{}"), ("Klingon", "{}"));
        bool NotALanguageWarning(string w) => w.Contains("Klingon", StringComparison.Ordinal);

        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));
        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));
        // The synchronous reload shares the parsed package with the asynchronous one; otherwise it
        // would add a second Klingon warning.
        Assert.True(LocaleSelector.Reload());
        Assert.Single(_host.Log.Warnings, NotALanguageWarning);

        // Only the English text differs, which is enough to change the MD5 and cause a second
        // parse.
        WritePackage(("English", Table("second")), ("LanguageErrcode", "{}"), ("Klingon", "{}"));
        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));
        Assert.Equal(2, _host.Log.Warnings.Count(NotALanguageWarning));
        Assert.Equal("second", Localizer.__("Retry"));

        // A package that goes away leaves its tables in force.
        File.Delete(PackagePath);
        Assert.True(LocaleSelector.Reload());
        Assert.Equal("second", Localizer.__("Retry"));
        Assert.Equal([Language.English], LocaleSelector.SupportedLanguages);
    }

    /// <summary>
    /// Bytes that are not gzip, and gzip streams whose content cannot be read as a package; a
    /// leading 2 is refused as an unknown version.
    /// </summary>
    public static TheoryData<byte[]> DamagedPackages => new()
    {
        System.Text.Encoding.ASCII.GetBytes("not gzip"),
        HostSandbox.Gzip([2, (byte)'E', 0, (byte)'x', 0]),
        HostSandbox.Gzip([1, (byte)'E', (byte)'n', 0, (byte)'{']),
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_logged_and_loses_nothing_loaded_before(byte[] damaged)
    {
        WritePackage(("English", Table("good")), ("LanguageErrcode", """{"1": "One"}"""));
        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        // The reload after a download reports the refusal; the synchronous one shows what it has.
        File.WriteAllBytes(PackagePath, damaged);
        Assert.False(MainLoop.Await(LocaleSelector.ReloadAsync(false)));
        Assert.True(LocaleSelector.Reload());

        Assert.Contains(_host.Log.Errors, e => e.StartsWith("加载package文件失败：", StringComparison.Ordinal));
        Assert.Equal("good", Localizer.__("Retry"));
        // Error codes and the list of languages survive together with the texts, so a damaged
        // package replaces none of the three.
        Assert.Equal("One", LocaleSelector.GetLanguageKeyByProtocolErrcode("1"));
        Assert.Equal([Language.English], LocaleSelector.SupportedLanguages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_without_the_shown_language_or_english_is_refused_whole(bool synchronous)
    {
        Application.SystemLanguage = Language.ChineseSimplified;
        WritePackage(("English", Table("Retry")), ("ChineseSimplified", Table("重试")), ("LanguageErrcode", """{"1": "One"}"""));
        Assert.True(MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        // This package is readable but holds neither the shown Chinese nor the English fallback,
        // so accepting it would leave nothing to show.
        WritePackage(("French", Table("Réessayer")), ("LanguageErrcode", """{"2": "Two"}"""));
        Assert.False(synchronous ? LocaleSelector.Reload() : MainLoop.Await(LocaleSelector.ReloadAsync(false)));

        Assert.Equal(Language.ChineseSimplified, LocaleSelector.CurrentLanguage);
        Assert.Equal(Language.ChineseSimplified, Localizer.Language);
        Assert.Equal("重试", Localizer.__("Retry"));
        Assert.Equal([Language.English, Language.ChineseSimplified], LocaleSelector.SupportedLanguages);
        // Code 1 still answers and code 2 does not, so the error codes of the refused package were
        // not taken over on their own.
        Assert.Equal("One", LocaleSelector.GetLanguageKeyByProtocolErrcode("1"));
        Assert.Null(LocaleSelector.GetLanguageKeyByProtocolErrcode("2"));
    }

    [Fact]
    public void A_damaged_first_package_leaves_the_built_in_tables_in_use()
    {
        UseBuiltin(("English", Table("built-in")));
        File.WriteAllBytes(PackagePath, HostSandbox.Gzip([2]));

        // Unlike a refused update, there is no earlier package to keep here, so the built-in
        // tables serve and the reload still succeeds.
        Assert.True(LocaleSelector.Reload());

        Assert.Equal("built-in", Localizer.__("Retry"));
        Assert.Contains("加载package文件失败：无法识别的pkg版本号(2)", _host.Log.Errors);
    }

    [Fact]
    public void A_table_that_is_not_an_object_counts_as_missing()
    {
        // The German entry is valid JSON but an array. The entry exists, so the failure appears
        // only when Localizer refuses it, and English is tried next.
        WritePackage(("German", "[\"not\", \"an object\"]"), ("English", Table("english")), ("LanguageErrcode", "{}"));
        Application.SystemLanguage = Language.German;

        Assert.True(LocaleSelector.Reload());

        Assert.Equal(Language.English, LocaleSelector.CurrentLanguage);
        Assert.Equal("english", Localizer.__("Retry"));
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("多语言文本解析失败 error=", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_language_stores_the_choice_and_refreshes_the_shown_widgets()
    {
        UseBuiltin(("English", Table("Retry")), ("ChineseSimplified", Table("重试")));
        Assert.True(LocaleSelector.Reload());
        var shown = new CountingWidget { IsShown = true };
        var hidden = new CountingWidget { IsShown = false };
        LocalizedWidgets.Add(shown);
        LocalizedWidgets.Add(hidden);
        try
        {
            // English is already current, so this succeeds without storing a choice or refreshing
            // a widget.
            Assert.True(MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.English)));
            Assert.False(StoredSettings.HasKey(LocaleSelector.SAVED_LANGUAGE_KEY));
            Assert.Equal(0, shown.Refreshes);

            bool? reported = null;
            // This variant reports through a callback; the nullable result tells "not finished
            // yet" from a reported false.
            LanguageHelper.SetLanguageAsync(Language.ChineseSimplified, result => reported = result);
            MainLoop.RunUntil(() => reported is not null);

            Assert.True(reported);
            Assert.Equal("重试", LanguageHelper.GetLanguageContent("Retry"));
            Assert.Equal(Language.ChineseSimplified, LocaleSelector.CurrentLanguage);
            Assert.Equal("ChineseSimplified", StoredSettings.GetString(LocaleSelector.SAVED_LANGUAGE_KEY));
            // Reading again after a reload of the settings shows that the choice was saved and not
            // just held in memory.
            StoredSettings.Reload();
            Assert.Equal("ChineseSimplified", StoredSettings.GetString(LocaleSelector.SAVED_LANGUAGE_KEY));
            // The one refresh comes from the real switch. The hidden widget gets none, so it has
            // to fetch its texts when it is shown.
            Assert.Equal((1, 0), (shown.Refreshes, hidden.Refreshes));
        }
        finally
        {
            // The widget list is static, so these two would otherwise be refreshed by language
            // switches in later tests.
            LocalizedWidgets.Remove(shown);
            LocalizedWidgets.Remove(hidden);
        }
    }

    [Fact]
    public void Switching_to_a_language_without_a_table_shows_english_but_keeps_the_choice()
    {
        UseBuiltin(("English", Table("Retry")));
        Assert.True(LocaleSelector.Reload());

        // The switch reports success because English could be shown. CurrentLanguage and the
        // stored choice now differ on purpose: a later reload starts from Korean again and uses it
        // if a table has arrived.
        Assert.True(MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.Korean)));

        Assert.Equal(Language.English, LocaleSelector.CurrentLanguage);
        Assert.Equal("Korean", StoredSettings.GetString(LocaleSelector.SAVED_LANGUAGE_KEY));
    }

    /// <summary>
    /// Counts its refreshes and has a fixed visibility, so a test can tell which widgets a language
    /// switch reached.
    /// </summary>
    private sealed class CountingWidget : ILocalizedWidget
    {
        public bool IsShown { get; init; }

        public int Refreshes { get; private set; }

        public void RefreshLocalized() => Refreshes++;
    }
}
