/*
 * Tests PackagesManager against a sandboxed host. Tests put a package in the data folder, on the
 * sandbox's server or both, and name the expected MD5 in AppSettings. They then drive a load or
 * refresh on MainLoop and read back the tables, the file on disk, the requests and the log. The
 * settings have to be written before the load, because the MD5 in them decides between the local
 * copy and a download. PackagesManager, AppSettings and Localizer are reached through static
 * members, so state is shared beyond one test object, and each test works inside its own
 * HostSandbox.
 */
using System.Text.Json.Nodes;
using Shoal.Testing;

namespace Shoal.Host.Tests.Content;

public sealed class PackagesManagerTests : IDisposable
{
    private const string TablesUrlPath = "/res/packages/tables.pkg";
    private const string LanguagesUrlPath = "/res/packages/languages.pkg";

    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a package in memory with its entries in the order given. That order matters to the
    /// refresh test, which expects the changed names in the order of the package.
    /// </summary>
    private static byte[] Package(params (string Name, string Text)[] entries) =>
        PackageFileWriter.ToBytes(entries.Select(e => KeyValuePair.Create(e.Name, e.Text)));

    /// <summary>
    /// Replaces the whole settings object, so members from an earlier call do not linger. A null
    /// argument leaves its member out of Packages instead of writing a JSON null.
    /// </summary>
    private static void Settings(string? tablesMd5 = null, string? languagesMd5 = null)
    {
        var packages = new JsonObject();
        if (tablesMd5 is not null)
        {
            packages["tables.pkg"] = tablesMd5;
        }

        if (languagesMd5 is not null)
        {
            packages["languages.pkg"] = languagesMd5;
        }

        AppSettings.JsonObject = new JsonObject { ["Packages"] = packages };
        // The raw text is derived from the object just built, so the two forms of the settings
        // cannot disagree.
        AppSettings.RawStringContent = AppSettings.JsonObject.ToJsonString();
    }

    /// <summary>
    /// The URL constants start with a slash, as the request counts need them, while PutFile gets
    /// the path relative to the server's root.
    /// </summary>
    private void Serve(string urlPath, byte[] package) => _host.Server.PutFile(urlPath.TrimStart('/'), package);

    /// <summary>
    /// Turns the callback of RefreshTables into a return value. Null means that the callback has
    /// not run yet, and an empty list means a finished refresh without changes, so RefreshTables
    /// must call back on failure too or the wait here would not be satisfied.
    /// </summary>
    private List<string> Refresh(string? remoteMd5)
    {
        List<string>? changed = null;
        PackagesManager.RefreshTables(remoteMd5, names => changed = names);
        MainLoop.RunUntil(() => changed is not null);
        return changed!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_local_package_matching_the_settings_in_any_letter_case_is_not_downloaded(bool lowerCase)
    {
        var package = Package(("fish", "id,name\n1,shark"));
        // Nothing is put on the server, so a digest comparison that failed on letter case would
        // end in a failed download and not in a quiet success.
        File.WriteAllBytes(_host.DataFile("tables.pkg"), package);
        var md5 = Common.CalculateMd5(package);
        Settings(tablesMd5: lowerCase ? md5.ToLowerInvariant() : md5);

        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));

        Assert.Empty(_host.Server.Requests);
        Assert.Equal("id,name\n1,shark", PackagesManager.GetTableContent("fish"));
        // A table name that the loaded package lacks gives null, not an exception.
        Assert.Null(PackagesManager.GetTableContent("birds"));

        // Loaded once: the second call touches neither the disk nor the network.
        File.Delete(_host.DataFile("tables.pkg"));
        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));
        Assert.Equal("id,name\n1,shark", PackagesManager.GetTableContent("fish"));
    }

    [Theory]
    [InlineData(true, "stale local copy")]
    [InlineData(false, "no local copy")]
    public void A_mismatching_or_missing_package_is_downloaded(bool hasLocalCopy, string because)
    {
        // The fresh package both changes fish and adds birds, so the final comparison of tables
        // would expose the old copy as well as a mix of the two.
        var fresh = Package(("fish", "new"), ("birds", "tweet"));
        Serve(TablesUrlPath, fresh);
        if (hasLocalCopy)
        {
            File.WriteAllBytes(_host.DataFile("tables.pkg"), Package(("fish", "old")));
        }

        Settings(tablesMd5: Common.CalculateMd5(fresh));

        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()), because);

        Assert.Equal(1, _host.Server.CountRequests(TablesUrlPath));
        // The download replaces the local copy byte for byte, which is what lets the next start
        // match the MD5 without a request.
        Assert.Equal(fresh, File.ReadAllBytes(_host.DataFile("tables.pkg")));
        Assert.Equal(new Dictionary<string, string> { ["fish"] = "new", ["birds"] = "tweet" }, PackagesManager.GetTables());
    }

    [Fact]
    public void Without_an_expected_md5_the_package_is_downloaded_at_every_validation()
    {
        var package = Package(("fish", "x"));
        Serve(TablesUrlPath, package);
        // The local copy holds the very bytes being served, so the two requests counted at the end
        // cannot come from a difference in content.
        File.WriteAllBytes(_host.DataFile("tables.pkg"), package);
        Settings(tablesMd5: "");

        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));
        // This refresh downloads the package a second time, but the table text is the same, so the
        // list of changes is empty.
        Assert.Empty(Refresh(null));

        Assert.Equal(2, _host.Server.CountRequests(TablesUrlPath));
    }

    [Fact]
    public void A_package_longer_than_the_package_bound_is_refused_and_the_local_copy_stays()
    {
        var fresh = Package(("fish", "id,name\n1,shark\n2,whale"));
        Serve(TablesUrlPath, fresh);
        var old = Package(("fish", "old"));
        File.WriteAllBytes(_host.DataFile("tables.pkg"), old);
        Settings(tablesMd5: Common.CalculateMd5(fresh));
        // One byte under the real length is the tightest bound that must refuse the package. The
        // bound is static, so the finally block has to restore it or later tests would run with
        // it.
        DFFS_Helper.PackageMaxBytes = fresh.Length - 1;
        try
        {
            Assert.False(MainLoop.Await(PackagesManager.LoadTablesAsync()));
        }
        finally
        {
            DFFS_Helper.PackageMaxBytes = DFFS_Helper.DEFAULT_PACKAGE_MAX_BYTES;
        }

        var error = Assert.Single(_host.Log.Errors);
        Assert.Contains("tables.pkg", error);
        Assert.Contains($"is longer than its bound of {fresh.Length - 1} bytes", error);
        Assert.Equal(old, File.ReadAllBytes(_host.DataFile("tables.pkg")));
        // The old package is the sole file in the data folder, so the refused download left no
        // partial file behind.
        Assert.Equal(["tables.pkg"], Directory.GetFiles(_host.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_download_is_logged_and_loads_nothing()
    {
        // There is neither a local copy nor a served file, so the load has no source and must
        // report failure through its result.
        Settings(tablesMd5: "0123456789ABCDEF0123456789ABCDEF");

        Assert.False(MainLoop.Await(PackagesManager.LoadTablesAsync()));

        var error = Assert.Single(_host.Log.Errors);
        Assert.StartsWith("下载文件失败 url=" + _host.Server.Url(TablesUrlPath), error);
        Assert.Null(PackagesManager.GetTableContent("fish"));
        // After a failed load the getters answer with null and an empty dictionary, so callers
        // need no exception handling here.
        Assert.Empty(PackagesManager.GetTables());
    }

    [Fact]
    public void Refreshing_reports_exactly_the_changed_and_added_tables()
    {
        var first = Package(("a", "1"), ("b", "2"), ("c", "3"));
        Serve(TablesUrlPath, first);
        Settings(tablesMd5: Common.CalculateMd5(first));
        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));

        // Compared with the first package, a is unchanged, b has new text, c is gone and d is new.
        var second = Package(("d", "new"), ("a", "1"), ("b", "2 changed"));
        Serve(TablesUrlPath, second);

        // The names follow the second package's order, d before b. The dropped c is not reported,
        // though it is gone from GetTables, so a listener that cares about removals cannot rely on
        // this list.
        Assert.Equal(["d", "b"], Refresh(Common.CalculateMd5(second).ToLowerInvariant()));
        Assert.Equal(new Dictionary<string, string> { ["d"] = "new", ["a"] = "1", ["b"] = "2 changed" }, PackagesManager.GetTables());

        // The same package again: nothing changed, and it is not even downloaded.
        Assert.Empty(Refresh(Common.CalculateMd5(second)));
        // One request belongs to the first load and one to the refresh that brought the second
        // package.
        Assert.Equal(2, _host.Server.CountRequests(TablesUrlPath));
    }

    [Fact]
    public void A_refresh_whose_download_fails_keeps_the_old_tables()
    {
        var first = Package(("a", "1"));
        Serve(TablesUrlPath, first);
        Settings(tablesMd5: Common.CalculateMd5(first));
        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));
        // With the served file gone, and a digest that the local copy does not have, the refresh
        // must try a download and fail.
        File.Delete(Path.Combine(_host.Server.Root, "res/packages/tables.pkg"));

        // A failed refresh also calls back with an empty list; the logged error is what sets it
        // apart from a refresh that found no changes.
        Assert.Empty(Refresh("FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF"));

        Assert.Equal("1", PackagesManager.GetTableContent("a"));
        Assert.Single(_host.Log.Errors);
    }

    /// <summary>
    /// Bytes that are not gzip, a real package cut to its first 40 bytes, and intact gzip whose
    /// content starts with a version byte of 2, which the package reader refuses.
    /// </summary>
    public static TheoryData<byte[]> DamagedPackages => new()
    {
        System.Text.Encoding.ASCII.GetBytes("this is not gzip"),
        Package(("a", "1"), ("b", new string('x', 10_000)))[..40],
        HostSandbox.Gzip([2, (byte)'a', 0, (byte)'1', 0]),
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_logged_and_loses_nothing_loaded_before(byte[] damaged)
    {
        // The expected MD5 is taken from the damaged bytes themselves, so the digest check passes
        // and the failure has to come from reading the package.
        Settings(tablesMd5: Common.CalculateMd5(damaged));
        File.WriteAllBytes(_host.DataFile("tables.pkg"), damaged);
        Assert.False(MainLoop.Await(PackagesManager.LoadTablesAsync()));
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("加载package文件失败：", StringComparison.Ordinal));

        var good = Package(("a", "1"));
        File.WriteAllBytes(_host.DataFile("tables.pkg"), good);
        Settings(tablesMd5: Common.CalculateMd5(good));
        Assert.True(MainLoop.Await(PackagesManager.LoadTablesAsync()));

        // The same damage now arrives by download over loaded tables. It passes the MD5 check
        // again, so the old tables survive only if the package is read completely before they are
        // replaced.
        Serve(TablesUrlPath, damaged);
        Assert.Empty(Refresh(Common.CalculateMd5(damaged)));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, PackagesManager.GetTables());
    }

    [Fact]
    public void Before_tables_are_loaded_reads_and_refreshes_give_nothing_with_a_warning()
    {
        // A usable package is on offer, so the empty answers below come from the missing load and
        // not from a missing source.
        Serve(TablesUrlPath, Package(("a", "1")));

        Assert.Null(PackagesManager.GetTableContent("a"));
        Assert.Empty(PackagesManager.GetTables());
        Assert.Empty(Refresh(null));

        // One warning for each of the three calls above. The refresh stops before the network, as
        // the empty request list shows.
        Assert.Equal(3, _host.Log.Warnings.Count);
        Assert.Empty(_host.Server.Requests);
    }

    [Fact]
    public void Languages_are_validated_downloaded_and_loaded_once_until_unloaded()
    {
        // The English entry maps keys to texts, while LanguageErrcode maps protocol error codes to
        // language keys; the two are read through Localizer and LocaleSelector.
        var package = Package(("English", """{"Retry": "Try again"}"""), ("LanguageErrcode", """{"7": "Banned"}"""));
        Serve(LanguagesUrlPath, package);
        Settings(languagesMd5: Common.CalculateMd5(package));

        Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
        Assert.Equal("Try again", Localizer.__("Retry"));
        Assert.Equal("Banned", LocaleSelector.GetLanguageKeyByProtocolErrcode("7"));
        // A repeated load succeeds from what is already loaded, so the request count stays at one.
        Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
        Assert.Equal(1, _host.Server.CountRequests(LanguagesUrlPath));

        // Validated again after Unload: a local copy that changed meanwhile is downloaded anew.
        File.WriteAllBytes(_host.DataFile("languages.pkg"), Package(("English", "{}")));
        PackagesManager.Unload();
        Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
        Assert.Equal(2, _host.Server.CountRequests(LanguagesUrlPath));
        Assert.Equal(package, File.ReadAllBytes(_host.DataFile("languages.pkg")));
    }

    [Fact]
    public void A_package_download_still_running_when_the_session_ends_is_aborted_and_the_next_boot_waits_for_it()
    {
        var old = Package(("English", "{}"), ("LanguageErrcode", "{}"));
        var fresh = Package(("English", """{"Retry": "Again"}"""), ("LanguageErrcode", "{}"));
        File.WriteAllBytes(_host.DataFile("languages.pkg"), old);
        // The settings name the fresh package while the old one is on disk, which forces the load
        // to go to the server.
        Settings(languagesMd5: Common.CalculateMd5(fresh));
        var asked = 0;
        // Half the package, then nothing until the client goes away.
        _host.Server.Map(LanguagesUrlPath, async context =>
        {
            // The handler runs outside the test's own loop, so the counter is raised with
            // Interlocked and read with Volatile.
            Interlocked.Increment(ref asked);
            // Announcing the full length makes the client wait for the second half instead of
            // taking the first half for the whole answer.
            context.Response.ContentLength = fresh.Length;
            await context.Response.Body.WriteAsync(fresh.AsMemory(0, fresh.Length / 2));
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });

        var load = PackagesManager.LoadLanguagesAsync();
        // Waiting for the request alone would not be enough: the download file must exist too, so
        // that the session ends in the middle of a write.
        MainLoop.RunUntil(() => Volatile.Read(ref asked) == 1 && Downloads().Length == 1);
        var stopped = HostRuntime.Session.End();

        // Once the writers have stopped, nothing of the download is left and the old copy stands.
        MainLoop.Await(stopped);
        Assert.Empty(Downloads());
        Assert.Equal(old, File.ReadAllBytes(_host.DataFile("languages.pkg")));
        // The aborted load ends with false instead of a cancellation exception, and its reason is
        // logged as information.
        Assert.False(MainLoop.Await(load));
        Assert.Contains(_host.Log.Infos, i => i.Contains("the session ended during its download", StringComparison.Ordinal));

        // The staging file and the download's own temporary file beside it.
        string[] Downloads() => Directory.GetFiles(Path.GetDirectoryName(_host.DataFile("languages.pkg"))!, "languages.pkg.download*");
    }

    [Fact]
    public void A_failed_language_load_can_be_tried_again()
    {
        var package = Package(("English", """{"Retry": "Again"}"""), ("LanguageErrcode", "{}"));
        Settings(languagesMd5: Common.CalculateMd5(package));
        // Nothing is served yet, so this load fails. The failure must not be remembered as a
        // finished load, or the second call could not succeed.
        Assert.False(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));

        Serve(LanguagesUrlPath, package);
        Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
        Assert.Equal("Again", Localizer.__("Retry"));
    }

    [Fact]
    public void Reloading_languages_logs_its_outcome()
    {
        var package = Package(("English", """{"Retry": "Again"}"""), ("LanguageErrcode", "{}"));
        File.WriteAllBytes(_host.DataFile("languages.pkg"), package);
        Settings(languagesMd5: Common.CalculateMd5(package));

        PackagesManager.ReloadLanguageAsync();
        // The test follows the reload through its log line, which is written once the outcome is
        // known.
        MainLoop.RunUntil(() => _host.Log.Infos.Contains("重载语言完成 success=True"));

        // The local file is unchanged and only the settings differ, so a False outcome shows that
        // a reload validates again even when languages are loaded.
        Settings(languagesMd5: "00000000000000000000000000000000");
        PackagesManager.ReloadLanguageAsync();
        MainLoop.RunUntil(() => _host.Log.Infos.Contains("重载语言完成 success=False"));
    }
    [Fact]
    public void The_checked_language_package_goes_to_every_listener_and_loads_only_when_all_can_use_it()
    {
        var package = Package(("English", """{"Retry": "Again"}"""), ("LanguageErrcode", "{}"));
        File.WriteAllBytes(_host.DataFile("languages.pkg"), package);
        Settings(languagesMd5: Common.CalculateMd5(package));
        var answer = false;
        var calls = 0;
        // The listener reads answer at each call, so the test can change the reply later without
        // subscribing again.
        Func<Task<bool>> listener = () =>
        {
            calls++;
            return Task.FromResult(answer);
        };

        // The start-up place made the language selection follow already; doing it again adds nothing.
        LocaleSelector.FollowPackages();
        PackagesManager.LanguagePackageChecked += listener;
        try
        {
            // One listener answering false makes the whole load false, although the language
            // selection has already taken the new texts, as the next line shows. The package then
            // does not count as loaded.
            Assert.False(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
            Assert.Equal("Again", Localizer.__("Retry"));

            answer = true;
            // This load asks the listeners again because the one before did not count. The third
            // call finds the languages loaded and asks nobody, which keeps calls at 2.
            Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
            Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));
            // Two loads, each told once to the probe and once to the language selection.
            Assert.Equal(2, calls);
            Assert.Equal(2, _host.Log.Infos.Count(i => i.StartsWith("[Language ReloadAsync] 重载语言成功", StringComparison.Ordinal)));
        }
        finally
        {
            // The event is static, so a handler left on it would be called by later tests as well.
            PackagesManager.LanguagePackageChecked -= listener;
        }
    }

    /// <summary>
    /// The texts double as test names and as keys of the switch in the test below; the empty answer
    /// is what its default arm serves.
    /// </summary>
    public static TheoryData<string> WrongDownloads => ["another package", "the package cut in half", "an empty answer"];

    [Theory]
    [MemberData(nameof(WrongDownloads))]
    public void A_download_without_the_expected_md5_is_refused_and_the_local_copy_stays(string served)
    {
        var expected = Package(("fish", "new"), ("birds", new string('b', 5000)));
        var old = Package(("fish", "old"));
        File.WriteAllBytes(_host.DataFile("tables.pkg"), old);
        Settings(tablesMd5: Common.CalculateMd5(expected));
        Serve(TablesUrlPath, served switch
        {
            "another package" => Package(("fish", "wrong")),
            "the package cut in half" => expected[..(expected.Length / 2)],
            _ => [],
        });

        Assert.False(MainLoop.Await(PackagesManager.LoadTablesAsync()));

        Assert.Equal(old, File.ReadAllBytes(_host.DataFile("tables.pkg")));
        // Each refused answer must also leave no partial file beside the old package.
        Assert.Equal(["tables.pkg"], Directory.GetFiles(_host.DataPath).Select(Path.GetFileName));
        var error = Assert.Single(_host.Log.Errors);
        Assert.Contains("not the expected " + Common.CalculateMd5(expected), error);
        Assert.Empty(PackagesManager.GetTables());
    }

    [Fact]
    public void Reloading_languages_reports_a_package_that_downloads_but_cannot_be_used()
    {
        var good = Package(("English", """{"Retry": "Again"}"""), ("LanguageErrcode", "{}"));
        Serve(LanguagesUrlPath, good);
        Settings(languagesMd5: Common.CalculateMd5(good));
        Assert.True(MainLoop.Await(PackagesManager.LoadLanguagesAsync()));

        // Cut on the boundary of its last entry: the server's settings name exactly these bytes.
        var damaged = Package(("English", """{"Retry": "Damaged"}"""), ("LanguageErrcode", "{}"))[..^8];
        Serve(LanguagesUrlPath, damaged);
        // The digest is that of the damaged bytes, so the download is accepted and the fault shows
        // only when the package is read.
        Settings(languagesMd5: Common.CalculateMd5(damaged));
        PackagesManager.ReloadLanguageAsync();
        // Waits for either outcome, so a wrong True fails at the assertion below instead of
        // keeping the loop waiting for a False.
        MainLoop.RunUntil(() => _host.Log.Infos.Any(i => i.StartsWith("重载语言完成", StringComparison.Ordinal)));

        Assert.Contains("重载语言完成 success=False", _host.Log.Infos);
        Assert.Equal("Again", Localizer.__("Retry"));
    }

    /// <summary>
    /// Valid JSON of a kind other than text, where a digest in text form is expected: a number, a
    /// boolean, an object and an array.
    /// </summary>
    public static TheoryData<string, string> WronglyTypedMembers => new()
    {
        { "tables.pkg", "42" },
        { "tables.pkg", "true" },
        { "tables.pkg", "{}" },
        { "tables.pkg", "[\"A\"]" },
        { "languages.pkg", "7" },
    };

    [Theory]
    [MemberData(nameof(WronglyTypedMembers))]
    public void A_settings_member_of_the_wrong_type_is_a_failure_not_an_exception(string packageName, string json)
    {
        // Built by hand because the Settings helper can write only text members.
        AppSettings.JsonObject = new JsonObject { ["Packages"] = new JsonObject { [packageName] = JsonNode.Parse(json) } };
        AppSettings.RawStringContent = AppSettings.JsonObject.ToJsonString();

        var loaded = packageName == "tables.pkg" ? PackagesManager.LoadTablesAsync() : PackagesManager.LoadLanguagesAsync();

        Assert.False(MainLoop.Await(loaded));
        var error = Assert.Single(_host.Log.Errors);
        Assert.Contains("Packages/" + packageName, error);
        // The bad member is refused before any request, so it is not treated like an absent MD5,
        // which leads to a download.
        Assert.Empty(_host.Server.Requests);
    }
}
