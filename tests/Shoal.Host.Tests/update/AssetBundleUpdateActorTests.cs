/*
 * Tests the hot update of a module from end to end: ModuleServer publishes a manifest and bundles,
 * AssetBundleUpdateActor compares them with the installed manifest, downloads and verifies what
 * differs, and the tests inspect the data folder, the request log and the status text. The usual
 * path is Update, which creates the actor, collects its progress and turns MainLoop with
 * TimerCore.Run until Result is set. Faults, delays and a free-space probe imitate bad networks
 * and full disks. The actor cache, manifests, bundles and download limits are static, so the
 * constructor and Dispose reset them around each test.
 */
using System.Text;
using Shoal.Testing;
using Shoal.Tools.Serve;

namespace Shoal.Host.Tests.Update;

public sealed class AssetBundleUpdateActorTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();

    /// <summary>
    /// A download count, cached actor or loaded manifest left by an earlier test would change what
    /// this one does, so these are cleared before it starts.
    /// </summary>
    public AssetBundleUpdateActorTests()
    {
        TimerLayering.Reset();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
    }

    public void Dispose()
    {
        // Some tests lower these limits; being static, they would otherwise stay lowered for later
        // tests.
        DFFS_Helper.DownloadTimeoutSeconds = DFFS_Helper.DOWNLOAD_TIMEOUT_IN_SECONDS;
        DFFS_Helper.ManifestMaxBytes = DFFS_Helper.DEFAULT_MANIFEST_MAX_BYTES;
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        _server.Dispose();
        _host.Dispose();
        // Checked last, so that the cleanup is done even when it fails: downloads that began, also
        // in a failed update, have to give their slots back.
        Assert.Equal(0, DFFS_Helper.CURRENT_DOWNLOADING_TASKS);
    }

    /// <summary>
    /// Random with a fixed seed repeats its sequence, so a test can build the expected content
    /// again from length and seed.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private string Installed => _host.DataFile("lobby/version.json");

    private sealed record Outcome(bool Result, string Key, object?[]? Params, List<float> Progress, AssetBundleUpdateActor Actor)
    {
        /// <summary>
        /// Fills in only the first parameter; with no parameters the key is shown as it is.
        /// </summary>
        public string Text => Params is { Length: > 0 } ? Key.Replace("{0}", Params[0]?.ToString(), StringComparison.Ordinal) : Key;
    }

    /// <summary>
    /// Runs one update of Lobby to its end. It requires a new actor, so an earlier update must have
    /// finished first. prepare runs before Start, in time to replace the free-space probe, and the
    /// loop is limited to 60 seconds.
    /// </summary>
    private Outcome Update(Action<AssetBundleUpdateActor>? prepare = null)
    {
        var actor = AssetBundleUpdateActor.Create("Lobby", out var fromCache);
        Assert.False(fromCache);
        var progress = new List<float>();
        actor.ProgressChanged += progress.Add;
        prepare?.Invoke(actor);
        actor.Start();
        MainLoop.RunUntil(() => actor.Result is not null, TimeSpan.FromSeconds(60), TimerCore.Run);
        return new Outcome(actor.Result!.Value, actor.ShowTextKey, actor.ShowTextParams, progress, actor);
    }

    /// <summary>
    /// Recomputes the checksum of each listed file on disk, so a manifest entry for a file that is
    /// missing, partial or different fails the test.
    /// </summary>
    private static void AssertTruthful(string dataPath, string manifest)
    {
        foreach (var item in AssetBundleUpdateActor.ReadVersionFile(manifest)!)
        {
            Assert.Equal(item.Md5, Common.CalculateFileMd5(Path.Combine(dataPath, item.Name)), StringComparer.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_first_install_downloads_every_file_and_ends_with_the_servers_manifest()
    {
        _server.Put("lobby/common.bundle", Bytes(2_500_000, 1));
        _server.Put("lobby/ui.bundle", Bytes(3000, 2), assets: ["Lobby/UI/LobbyWnd.prefab"]);
        _server.Publish();

        var outcome = Update();

        Assert.True(outcome.Result, outcome.Text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server.PlatformRoot, "lobby/version.json")), File.ReadAllBytes(Installed));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server.PlatformRoot, "lobby/common.bundle")), File.ReadAllBytes(_host.DataFile("lobby/common.bundle")));
        // Equal to its own sorted copy means that the progress never went backwards.
        Assert.Equal(outcome.Progress.Order(), outcome.Progress);
        Assert.Equal(1f, outcome.Progress[^1]);
        // The asset name resolves only if the new manifest was also loaded, not just written.
        Assert.Equal("lobby/ui.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/UI/LobbyWnd.prefab"));
        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.part*"));
        Assert.Equal(0, AssetBundleUpdateActor.RunningCount);
    }

    [Fact]
    public void An_installed_manifest_matching_the_settings_in_other_letter_case_downloads_nothing()
    {
        _server.Put("lobby/ui.bundle", Bytes(3000, 2));
        _server.Publish();
        Assert.True(Update().Result);
        // A request is logged only after its answer has gone out, maybe after the update has seen it: the restart waits for the log.
        _server.Restart();
        var before = _server.Requests.Count;
        var md5 = Common.CalculateFileMd5(Installed);
        // Only the letter case differs from the installed file's checksum, so the module must
        // count as up to date.
        AppSettings.JsonObject!["HotUpdate"]!["lobby"] = md5.ToLowerInvariant();
        // With the manifest unloaded, finding Lobby loaded afterwards shows that an update with
        // nothing to download still loads it.
        AssetBundleManifest.UnloadAll();

        var outcome = Update();

        Assert.True(outcome.Result);
        Assert.Equal(before, _server.Requests.Count);
        Assert.Contains("Lobby", AssetBundleManifest.LoadedModules);
    }

    [Fact]
    public void The_merge_walk_keeps_deletes_and_downloads_as_the_names_sizes_and_checksums_say()
    {
        VersionItem V(string name, int size, string md5) => new() { Name = name, Size = size, Md5 = md5 };
        // The first list is what is installed, the second what the server has, both sorted by name
        // as a merge walk needs. a exists only locally and is deleted; b differs only in the
        // letter case of its checksum and is kept; c has another checksum and e another size, so
        // each is both deleted and downloaded; d is new and is only downloaded.
        var (same, tasks, deletions) = AssetBundleUpdateActor.Compare(
            [V("a", 1, "X"), V("b", 2, "Y"), V("c", 3, "Z"), V("e", 5, "Q")],
            [V("b", 2, "y"), V("c", 3, "W"), V("d", 4, "V"), V("e", 6, "Q")]);

        Assert.Equal(["b"], same.Select(i => i.Name));
        Assert.Equal(["c", "d", "e"], tasks.Select(i => i.Name));
        Assert.Equal(["a", "c", "e"], deletions);
    }

    [Fact]
    public void An_update_deletes_what_went_away_replaces_what_changed_and_keeps_the_rest()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        _server.Put("lobby/b.bundle", Bytes(2000, 2));
        _server.Put("lobby/c.bundle", Bytes(3000, 3));
        _server.Publish();
        Assert.True(Update().Result);
        // A request is logged only after its answer has gone out, maybe after the update has seen it: the restart waits for the log.
        _server.Restart();
        var firstRequests = _server.Requests.Count;

        _server.Remove("lobby/a.bundle");
        // The size is the same as before, so only the checksum tells that the file changed.
        _server.Put("lobby/c.bundle", Bytes(3000, 33));
        _server.Put("lobby/d.bundle", Bytes(4000, 4));
        _server.Publish();
        var outcome = Update();

        Assert.True(outcome.Result, outcome.Text);
        Assert.False(File.Exists(_host.DataFile("lobby/a.bundle")));
        Assert.Equal(Bytes(3000, 33), File.ReadAllBytes(_host.DataFile("lobby/c.bundle")));
        Assert.Equal(Bytes(4000, 4), File.ReadAllBytes(_host.DataFile("lobby/d.bundle")));
        // Sorted because files downloading side by side may be logged in either order; the
        // unchanged b.bundle must not appear.
        var later = _server.Requests.Skip(firstRequests).Select(r => r.Path).Where(p => p.EndsWith(".bundle", StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(["/res/assetbundles/android/lobby/c.bundle", "/res/assetbundles/android/lobby/d.bundle"], later);
    }

    [Fact]
    public void A_server_manifest_with_the_same_items_in_other_bytes_downloads_nothing_and_is_copied_over()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        _server.Publish();
        Assert.True(Update().Result);
        var text = File.ReadAllText(Path.Combine(_server.PlatformRoot, "lobby/version.json"));
        // A space after each comma changes the manifest's checksum but not its items, so the
        // update does not stop at the checksum comparison, finds no file to fetch and still has to
        // install the new text.
        var reformatted = text.Replace(",", ", ", StringComparison.Ordinal);
        _server.Publish(reformatted);
        // A request is logged only after its answer has gone out, maybe after the update has seen it: the restart waits for the log.
        _server.Restart();
        var before = _server.RequestsFor("lobby/a.bundle").Count;

        Assert.True(Update().Result);

        Assert.Equal(before, _server.RequestsFor("lobby/a.bundle").Count);
        Assert.Equal(reformatted, File.ReadAllText(Installed));
    }

    [Fact]
    public void Two_creates_while_an_update_runs_give_the_same_actor()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        _server.Publish();
        var first = AssetBundleUpdateActor.Create("Lobby", out var firstCached);
        var second = AssetBundleUpdateActor.Create("Lobby", out var secondCached);
        // Names are matched with their letter case, so lobby gets an actor of its own.
        var other = AssetBundleUpdateActor.Create("lobby", out var otherCached);

        Assert.Same(first, second);
        Assert.NotSame(first, other);
        Assert.Equal((false, true, false), (firstCached, secondCached, otherCached));

        first.Start();
        MainLoop.RunUntil(() => first.Result is not null, eachFrame: TimerCore.Run);
        // A finished actor is not handed out again; otherwise a later update would begin with a
        // Result already set.
        Assert.NotSame(first, AssetBundleUpdateActor.Create("Lobby", out var later));
        Assert.False(later);
    }

    [Fact]
    public void A_file_with_the_wrong_checksum_fails_the_update_and_the_manifest_lists_only_verified_files()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        // The listed checksum does not belong to the content, so the download itself succeeds and
        // only the verification fails.
        _server.Put("lobby/b.bundle", Bytes(2000, 2), md5: "0123456789ABCDEF0123456789ABCDEF");
        _server.Put("lobby/c.bundle", Bytes(3000, 3));
        _server.Publish();

        var outcome = Update();

        Assert.False(outcome.Result);
        Assert.Equal("Resource hot update failed: {0}", outcome.Key);
        Assert.Equal("lobby/b.bundle md5 invalid!", outcome.Params![0]);
        // The manifest is written even though the update failed, which lets a later one keep the
        // files already verified.
        AssertTruthful(_host.DataPath, Installed);
        Assert.DoesNotContain(AssetBundleUpdateActor.ReadVersionFile(Installed)!, i => i.Name == "lobby/b.bundle");
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("下载的Md5与记录不一致 file:lobby/b.bundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names climb out by .., are rooted, use a backslash or a drive letter, are empty, or hide
    /// the .. behind a valid folder.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new()
    {
        "../escaped.bundle",
        "/tmp/absolute.bundle",
        "lobby\\back.bundle",
        "C:/drive.bundle",
        "",
        "lobby/../../escaped.bundle",
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_manifest_naming_anything_outside_the_data_folder_fails_the_update_and_writes_nothing(string name)
    {
        // A good entry beside the bad one shows that the whole manifest is refused: not even this
        // file is requested.
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        _server.List(name, 10, "0123456789ABCDEF0123456789ABCDEF");
        _server.Publish();

        var outcome = Update();

        Assert.False(outcome.Result);
        Assert.StartsWith("latest_version.json: ", (string)outcome.Params![0]!, StringComparison.Ordinal);
        Assert.False(File.Exists(Installed));
        Assert.False(File.Exists(_host.DataFile("lobby/a.bundle")));
        // In lobby/../../escaped.bundle the first .. cancels lobby and the second leaves the data
        // folder, so both climbing names would land here.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_host.DataPath)!, "escaped.bundle")));
        Assert.Empty(_server.RequestsFor("lobby/a.bundle"));
    }

    /// <summary>
    /// The first string picks the set-up in the test below; the second is the exact text expected
    /// as the first parameter.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no checksum", "'Lobby' Not Found" },
        { "manifest missing", "version.json" },
        { "manifest longer than its bound", "version.json" },
        { "manifest damaged", "latest_version.json load error!" },
        { "manifest changed after its checksum was published", "version.json md5 invalid!" },
        { "file missing", "lobby/a.bundle" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_result_false_and_their_text(string what, string text)
    {
        // Listed but never put on the server, so the "file missing" case needs no branch of its
        // own.
        _server.List("lobby/a.bundle", 1000, "0123456789ABCDEF0123456789ABCDEF");
        // The damaged text is published as the manifest itself, so it gets past the checksum
        // comparison and fails only when it is read.
        _server.Publish(what == "manifest damaged" ? "{ not json" : null);
        if (what == "no checksum")
        {
            AppSettings.JsonObject = new System.Text.Json.Nodes.JsonObject();
        }
        else if (what == "manifest missing")
        {
            File.Delete(Path.Combine(_server.PlatformRoot, "lobby/version.json"));
        }
        else if (what == "manifest longer than its bound")
        {
            DFFS_Helper.ManifestMaxBytes = 16;
        }
        else if (what.StartsWith("manifest changed", StringComparison.Ordinal))
        {
            // The file is edited after Publish, so the settings still hold the checksum of the old
            // text. The name becomes b.bundle, which makes a request for that file the sign that
            // the changed manifest was used.
            var manifest = Path.Combine(_server.PlatformRoot, "lobby/version.json");
            File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("a.bundle", "b.bundle", StringComparison.Ordinal));
        }

        var outcome = Update();
        if (what.StartsWith("manifest changed", StringComparison.Ordinal))
        {
            // Nothing of the changed manifest was acted on.
            Assert.False(File.Exists(Installed));
            Assert.Empty(_server.RequestsFor("lobby/b.bundle"));
        }

        else if (what == "manifest longer than its bound")
        {
            Assert.Contains(_host.Log.Errors, e => e.Contains("latest_version.json", StringComparison.Ordinal) && e.Contains("is longer than its bound of 16 bytes", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(_host.DataPath, "latest_version.json*", SearchOption.AllDirectories));
            Assert.Empty(_server.RequestsFor("lobby/a.bundle"));
        }

        Assert.False(outcome.Result);
        Assert.Equal("Resource hot update failed: {0}", outcome.Key);
        Assert.Equal(text, outcome.Params![0]);
        Assert.True(outcome.Actor.IsShowTextChanged);
    }

    [Fact]
    public void A_failure_thrown_inside_the_update_ends_it_with_its_message()
    {
        // A script package that does not decrypt fails the script load at the end of the update.
        _server.Put("lobby/scripts.bytes", Bytes(100, 3));
        _server.Publish();

        var outcome = Update();

        Assert.False(outcome.Result);
        Assert.Equal("Resource hot update failed: {0}", outcome.Key);
        Assert.Contains("scripts.bytes", (string)outcome.Params![0]!, StringComparison.Ordinal);
        // An exception must not leave the actor counted as running.
        Assert.Equal(0, AssetBundleUpdateActor.RunningCount);
    }

    [Fact]
    public void An_unreadable_installed_manifest_is_moved_aside_and_the_module_installed_again()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        _server.Publish();
        Directory.CreateDirectory(_host.DataFile("lobby"));
        // The text breaks off in the middle and cannot be parsed. The update has to treat the
        // module as not installed and keep the old text under another name rather than overwrite
        // it.
        File.WriteAllText(Installed, "{ torn");

        var outcome = Update();

        Assert.True(outcome.Result, outcome.Text);
        Assert.Equal("{ torn", File.ReadAllText(Installed + ".unreadable"));
        Assert.Equal(Bytes(1000, 1), File.ReadAllBytes(_host.DataFile("lobby/a.bundle")));
        Assert.Contains(_host.Log.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The need is the sum of the downloads plus the largest file once more: 3,000,000 + 1,000,000
    /// + 3,000,000 = 7,000,000 bytes, shown as 6.7 MB in units of 1,048,576. One byte less is
    /// refused, and exactly that much is enough.
    /// </summary>
    [Fact]
    public void Without_room_for_the_download_and_the_largest_file_again_the_update_fails_at_once()
    {
        _server.Put("lobby/a.bundle", Bytes(3_000_000, 1));
        _server.Put("lobby/b.bundle", Bytes(1_000_000, 2));
        _server.Publish();
        long asked = 0;

        var outcome = Update(actor => actor.FreeSpaceProbe = folder =>
        {
            asked++;
            return 6_999_999;
        });

        Assert.False(outcome.Result);
        Assert.Equal(1, asked);
        Assert.Equal("Not enough storage space: {0}", outcome.Key);
        Assert.Equal("6.7 MB", outcome.Params![0]);
        Assert.Empty(_server.RequestsFor("lobby/a.bundle"));

        Assert.True(Update(actor => actor.FreeSpaceProbe = _ => 7_000_000).Result);
    }

    [Fact]
    public void A_manifest_the_bundle_loader_refuses_is_named_as_the_data_folder_knows_it_without_the_device_path()
    {
        _server.Put("lobby/a.bundle", Bytes(1000, 1));
        var md5 = Common.CalculateMd5(Bytes(1000, 1));
        // Name, size and checksum are right, so the download is verified; assets is a number
        // instead of a list, which is what the bundle loader refuses.
        _server.Publish("[{\"name\":\"lobby/a.bundle\",\"size\":1000,\"md5\":\"" + md5 + "\",\"assets\":5,\"dependencies\":[]}]");

        var outcome = Update();

        Assert.False(outcome.Result);
        Assert.Contains("lobby/version.json", outcome.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(_host.DataPath, outcome.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_status_names_the_file_still_downloading_not_the_last_one_begun()
    {
        _server.Put("lobby/a.bundle", Bytes(3_000_000, 1));
        _server.Put("lobby/b.bundle", Bytes(1000, 2));
        _server.Put("lobby/c.bundle", Bytes(1000, 3));
        _server.Publish();
        // The large file comes slowly; the small ones begin and finish meanwhile.
        _server.Server.Faults = new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/a.bundle", Latency = TimeSpan.FromMilliseconds(400) };
        var shown = new List<string>();
        var actor = AssetBundleUpdateActor.Create("Lobby", out _);
        actor.Start();
        MainLoop.RunUntil(() => actor.Result is not null, TimeSpan.FromSeconds(60), () =>
        {
            TimerCore.Run();
            if (actor.ShowTextKey == "Downloading: {0}" && actor.ShowTextParams![0] is string name && name.EndsWith(".bundle", StringComparison.Ordinal))
            {
                // Until a.bundle is in place under its final name it is still downloading, so a
                // bundle shown now must be a.bundle, even after the other two have begun.
                if (!File.Exists(_host.DataFile("lobby/a.bundle")))
                {
                    Assert.Equal("lobby/a.bundle", name);
                }

                shown.Add(name);
            }
        });

        Assert.True(actor.Result, actor.ShowTextKey);
        // Makes sure that the check inside the loop ran at least once.
        Assert.Contains("lobby/a.bundle", shown);
    }

    [Fact]
    public void A_disk_that_fills_up_during_the_download_is_reported_as_full_with_what_is_still_needed()
    {
        _server.Put("lobby/a.bundle", Bytes(100_000, 1));
        _server.Put("lobby/b.bundle", Bytes(2_000_000, 2));
        _server.Publish();
        // The second file's ranges break off, as a write to a full disk would end them, but only
        // once the first file is verified and listed: the two download side by side, and which
        // ends first would otherwise be up to the machine's load.
        _server.Server.Faults = new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/b.bundle", Latency = TimeSpan.FromMilliseconds(1), ErrorRate = 1 };
        _server.Server.Delay = async (_, cancel) =>
        {
            // Bounded at about 30 seconds, so a first file that never gets listed ends in a failed
            // assertion instead of a hang.
            for (var waited = 0; waited < 30_000 && !InstalledLists("lobby/a.bundle"); waited += 10)
            {
                await Task.Delay(10, cancel);
            }
        };

        var outcome = Update(actor => actor.FreeSpaceProbe = FillsUpAfterTheFirstLook());

        Assert.False(outcome.Result);
        // The probe's 1000 bytes are less than what b.bundle still needs, 2 x 2,000,000 =
        // 4,000,000 bytes or 3.8 MB; counting a.bundle as well would give 3.9 MB.
        Assert.Equal("Not enough storage space: {0}", outcome.Key);
        // b.bundle twice (its ranges and the joined file); a.bundle was downloaded and verified.
        Assert.Equal("3.8 MB", outcome.Params![0]);
        Assert.True(InstalledLists("lobby/a.bundle"));
        Assert.DoesNotContain(_host.Log.Errors, e => e.Contains("{0}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fills_up_before_a_file_arrives_counts_that_file_as_still_needed()
    {
        _server.Put("lobby/a.bundle", Bytes(100_000, 1));
        // b.bundle is listed but gone from the server: its range fails while a.bundle's answer has
        // sent nothing yet (it stalls from its first byte).
        _server.List("lobby/b.bundle", 2_000_000, new string('0', 32));
        _server.Publish();
        // Stalling at byte 0 keeps a.bundle from finishing first, so its 100,000 bytes stay in the
        // sum: 100,000 + 2,000,000 + 2,000,000 = 4,100,000, or 3.9 MB.
        _server.Server.Faults = new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/a.bundle", StallAfterBytes = 0 };

        var outcome = Update(actor => actor.FreeSpaceProbe = FillsUpAfterTheFirstLook());

        Assert.False(outcome.Result);
        Assert.Equal("Not enough storage space: {0}", outcome.Key);
        // Both files, and b.bundle (the largest) once more for its parts beside the joined file.
        Assert.Equal("3.9 MB", outcome.Params![0]);
        Assert.False(InstalledLists("lobby/a.bundle"));
    }

    // The volume has room at the check before the download and is full at every later look.
    private static Func<string, long> FillsUpAfterTheFirstLook()
    {
        // Captured by the returned delegate, so each call to this method starts with a volume that
        // has room.
        var free = 100_000_000L;
        return _ =>
        {
            var now = free;
            free = 1000;
            return now;
        };
    }

    /// <summary>
    /// Polled from the server's delay while the update may be writing; a missing or unreadable
    /// manifest counts as not listing the name.
    /// </summary>
    private bool InstalledLists(string name)
    {
        try
        {
            return File.Exists(Installed) && AssetBundleUpdateActor.ReadVersionFile(Installed) is { } items && items.Exists(i => i.Name == name);
        }
        catch (IOException)
        {
            // Being replaced right now: the next look reads the new one.
            return false;
        }
    }

    [Fact]
    public void A_stalled_answer_is_given_up_after_the_time_out_and_resumed_by_range()
    {
        DFFS_Helper.DownloadTimeoutSeconds = 0.5f;
        _server.Put("lobby/a.bundle", Bytes(500_000, 1));
        _server.Publish();
        // The file is asked for as a single range, 0-499999, and the answer stops after 200,000
        // bytes.
        _server.Server.Faults = new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/a.bundle", StallAfterBytes = 200_000 };
        var stalls = 0;
        _server.Server.OnRequest += entry =>
        {
            // The fault is lifted at the first stall only, so the retry is served in full;
            // Interlocked keeps the count right if requests are reported from several threads.
            if (entry.Fault == "stall" && Interlocked.Increment(ref stalls) == 1)
            {
                _server.Server.Faults = FaultOptions.None;
            }
        };

        var outcome = Update();

        Assert.True(outcome.Result, outcome.Text);
        var ranges = _server.RequestsFor("lobby/a.bundle").Select(r => r.Range).ToList();
        Assert.Equal("bytes=0-499999", ranges[0]);
        Assert.StartsWith("bytes=", ranges[1], StringComparison.Ordinal);
        // A different range on the second request shows that the bytes already received were kept.
        Assert.NotEqual("bytes=0-499999", ranges[1]);
        Assert.Equal(outcome.Progress.Order(), outcome.Progress);
    }

    public static TheoryData<string> CutFaults => new() { "drop", "404", "ignore-range" };

    /// <summary>
    /// A dropped connection leaves part files with bytes in them, while a 404 or an ignored range
    /// leaves none, so the second run is tried both as a resumed and as a full download.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutFaults))]
    public void A_failed_range_fails_the_update_and_a_later_start_after_a_restart_resumes_from_the_parts(string fault)
    {
        var content = Bytes(3_000_000, 1);
        _server.Put("lobby/a.bundle", content);
        _server.Put("lobby/b.bundle", Bytes(1000, 2));
        _server.Publish();
        _server.Server.Faults = fault switch
        {
            "drop" => new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/a.bundle", DropRate = 1, DropAfterBytes = 400_000 },
            "404" => new FaultOptions { NotFoundPaths = ["/res/assetbundles/android/lobby/a.bundle"] },
            _ => new FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/a.bundle", IgnoreRange = true },
        };

        var failed = Update();

        Assert.False(failed.Result);
        Assert.Equal("lobby/a.bundle", failed.Params![0]);
        AssertTruthful(_host.DataPath, Installed);
        // Counts the bytes the stopped ranges left on disk; the second run may ask only for the
        // rest.
        var kept = Directory.GetFiles(_host.DataFile("lobby"), "a.bundle.part?").Sum(p => new FileInfo(p).Length);
        Assert.Equal(fault == "drop", kept > 0);

        // A restart: every service starts over; only the disk remembers.
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        // The ranges the first run stopped end at the server only when it sees their connections
        // close, and they are logged as plain 206s then: the restart waits for them, so that every
        // answer logged after it belongs to the second run.
        _server.Restart();
        var requestsBefore = _server.RequestsFor("lobby/a.bundle").Count;

        var resumed = Update();

        Assert.True(resumed.Result, resumed.Text);
        Assert.Equal(content, File.ReadAllBytes(_host.DataFile("lobby/a.bundle")));
        var later = _server.RequestsFor("lobby/a.bundle").Skip(requestsBefore).ToList();
        // The restarted server injects no fault, and status 206 shows that each request still
        // asked for a range.
        Assert.All(later, r => Assert.Equal((206, (string?)null), (r.StatusCode, r.Fault)));
        var asked = later.Sum(r => r.BytesSent);
        // If 1,200,000 bytes were kept, for example, exactly 1,800,000 may be sent: fewer would
        // leave a hole, and more would mean fetching kept bytes again.
        Assert.Equal(content.Length - kept, asked);
        Assert.Equal(resumed.Progress.Order(), resumed.Progress);
        if (kept > 0)
        {
            Assert.True(resumed.Progress[1] > 0, "the kept bytes count from the start");
        }
    }

    [Fact]
    public void The_simulated_update_succeeds_after_ten_seconds_or_fails_after_eight_and_a_third()
    {
        var clock = new Shoal.Engine.ManualClock();
        Shoal.Engine.EngineClock.Use(clock);
        TimerLayering.Reset();
        var good = AssetBundleUpdateActor.Create("Good", out _);
        var bad = AssetBundleUpdateActor.Create("Bad", out _);
        good.StartTest(true);
        bad.StartTest(false);

        // 100 steps of 0.1 seconds make the ten seconds that the good run takes, so the loop's
        // limit is also its deadline.
        for (var i = 0; i < 100 && good.Result is null; i++)
        {
            clock.AdvanceSeconds(0.1);
            TimerCore.Run();
            // The clock has been advanced 51 times here, so about 5.1 of 10 seconds have passed,
            // and 0.51 rounds to 0.5 at one decimal.
            if (i == 50)
            {
                Assert.Equal(0.5f, good.Progress!.Value, 1);
            }
        }

        Assert.True(good.Result);
        Assert.False(bad.Result);
        Assert.Equal("Unknown", bad.ShowTextParams![0]);
        Assert.Equal(1f, good.Progress);
    }
}
