/*
 * Checks how assets are found through module manifests and how their bundles are opened with
 * dependencies, shared between callers, and unloaded. Install writes small bundles into the
 * sandbox's data folder and reads the module's manifest, after which a test loads assets by path.
 * Two event handlers record the bundle names as opens start and finish, and the tests compare
 * these lists to learn the order and number of opens. The manager and the manifests are static, so
 * both are emptied and the handlers removed around each test.
 */
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.Content;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly HostSandbox _host = new();
    /// <summary>
    /// Filled as an open starts, while _opened is filled as it finishes. Asynchronous opens may
    /// finish in a different order than they started, so tests of their order compare this list.
    /// </summary>
    private readonly List<string> _opening = [];
    private readonly List<string> _opened = [];

    public AssetBundleManagerTests()
    {
        // Emptied before the handlers are added, so the lists hold only what the test itself
        // opens.
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.BundleOpening += _opening.Add;
        AssetBundleManager.BundleOpened += _opened.Add;
    }

    public void Dispose()
    {
        // Delegates made from the same method and the same list are equal, so this removes the
        // handler that the constructor added.
        AssetBundleManager.BundleOpening -= _opening.Add;
        AssetBundleManager.BundleOpened -= _opened.Add;
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        _host.Dispose();
    }

    /// <summary>
    /// Passing true reads the manifest even if the module was read before. The load gives false
    /// when there is no manifest, so a broken set-up fails here and not later in the test.
    /// </summary>
    private void Install(string module, params TestBundle[] bundles)
    {
        InstalledModule.Write(_host.DataPath, module, bundles);
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync(module, true)));
    }

    /// <summary>
    /// Runs the timers between checks, as no frame loop does so here. GetResult throws the
    /// exception of a failed load, which the tests of failures rely on.
    /// </summary>
    private static T Await<T>(GameAwaiter<T> task)
    {
        MainLoop.RunUntil(() => task.IsCompleted, eachFrame: TimerCore.Run);
        return task.GetResult();
    }

    /// <summary>
    /// The ui bundle needs a and b, and a needs b too, so b is reached by two paths. Since ui lists
    /// a before b, opening its list as it stands would be wrong; the only valid order is b, a, ui.
    /// </summary>
    private void InstallDiamond() => Install("Lobby",
        new TestBundle("lobby/b.bundle", ["Lobby/B/b.txt"]),
        new TestBundle("lobby/a.bundle", ["Lobby/A/a.txt"], ["lobby/b.bundle"]),
        new TestBundle("lobby/ui.bundle", ["Lobby/UI/x.txt"], ["lobby/a.bundle", "lobby/b.bundle"]));

    [Fact]
    public void Dependencies_open_before_the_bundles_that_need_them_synchronously()
    {
        InstallDiamond();

        Assert.Equal("text of Lobby/UI/x.txt", AssetBundleManager.LoadText("Lobby/UI/x.txt"));

        Assert.Equal(["lobby/b.bundle", "lobby/a.bundle", "lobby/ui.bundle"], _opened);
        Assert.Equal("text of Lobby/A/a.txt", AssetBundleManager.LoadText("Lobby/A/a.txt"));
        // The a bundle was already opened as a dependency, so loading its own asset adds no fourth
        // open.
        Assert.Equal(3, _opened.Count);
    }

    [Fact]
    public void Dependencies_start_opening_in_dependency_order_asynchronously()
    {
        InstallDiamond();

        var text = Await(AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/UI/x.txt"));

        Assert.Equal("text of Lobby/UI/x.txt", text!.Text);
        Assert.Equal(["lobby/b.bundle", "lobby/a.bundle", "lobby/ui.bundle"], _opening);
        Assert.Equal(3, AssetBundleManager.LoadedBundleNames.Count);
    }

    [Fact]
    public void Twenty_callers_waiting_on_one_bundle_share_one_open_and_all_get_the_asset()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Textures/coin.png"]));

        // ToList makes all twenty calls before the loop runs. Without it, each pass over callers
        // would start new loads.
        var callers = Enumerable.Range(0, 20).Select(_ => AssetBundleManager.LoadAssetAsync<Sprite>("Lobby/Textures/coin.png")).ToList();
        MainLoop.RunUntil(() => callers.All(c => c.IsCompleted), eachFrame: TimerCore.Run);

        Assert.Equal(["lobby/common.bundle"], _opening);
        var first = callers[0].GetResult();
        Assert.NotNull(first);
        Assert.All(callers, c => Assert.Same(first, c.GetResult()));
    }

    [Fact]
    public void A_tree_of_twenty_bundles_never_has_more_than_eight_opens_in_flight()
    {
        // The leaves do not depend on each other, so nothing but the manager's limit keeps all
        // twenty from opening at once.
        var leaves = Enumerable.Range(0, 20).Select(i => new TestBundle($"lobby/leaf{i:00}.bundle", [$"Lobby/Leaf/{i:00}.txt"])).ToArray();
        Install("Lobby", [.. leaves, new TestBundle("lobby/root.bundle", ["Lobby/Root/root.txt"], [.. leaves.Select(l => l.Name)])]);
        var most = 0;
        AssetBundleManager.BundleOpening += _ => most = Math.Max(most, AssetBundleManager.OpensInFlight);

        var root = Await(AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/Root/root.txt"));

        Assert.NotNull(root);
        // Twenty leaves and the root.
        Assert.Equal(21, _opened.Count);
        // The lower bound of 2 shows that opens do overlap; a manager that opened one bundle at a
        // time would also stay under the limit.
        Assert.InRange(most, 2, AssetBundleManager.MaxLoadsInFlight);
        // The root needs each leaf, so its own open must be the last to start.
        Assert.Equal("lobby/root.bundle", _opening[^1]);
    }

    [Fact]
    public void A_bundle_that_finishes_opening_after_a_restart_is_closed_and_joins_no_session()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Data/rooms.json"]));
        // Not awaited, so the open is still under way when the restart comes, as the count of 1
        // confirms.
        var late = AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/Data/rooms.json");
        Assert.Equal(1, AssetBundleManager.OpensInFlight);

        HostRuntime.Restart();
        // The restart sets the count to 0 at once. It is checked again at the end because the late
        // open must not lower it a second time.
        Assert.Equal(0, AssetBundleManager.OpensInFlight);

        // The caller from before the restart is not left hanging: its load ends with null. The
        // file did finish opening, as _opened shows, but the bundle is not kept among the loaded
        // ones.
        Assert.Null(Await(late));
        Assert.Equal(["lobby/common.bundle"], _opened);
        Assert.Empty(AssetBundleManager.LoadedBundleNames);
        Assert.Equal(0, AssetBundleManager.OpensInFlight);
    }

    [Fact]
    public void Unknown_assets_and_assets_of_another_type_give_nothing_and_json_and_binary_insist()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Data/rooms.json", "Lobby/Textures/coin.png"]));

        // The first path is in no manifest, whereas the next two exist but hold another type: text
        // asked for as a sprite, an image as audio.
        Assert.Null(AssetBundleManager.LoadText("Lobby/Data/none.json"));
        Assert.Null(AssetBundleManager.LoadSprite("Lobby/Data/rooms.json"));
        Assert.Null(AssetBundleManager.LoadAudio("Lobby/Textures/coin.png"));
        Assert.Null(Await(AssetBundleManager.LoadAssetAsync<Sprite>("Lobby/Data/none.json")));
        Assert.NotNull(AssetBundleManager.LoadSprite("Lobby/Textures/coin.png"));
        Assert.Equal("text of Lobby/Data/rooms.json", AssetBundleManager.LoadJson("Lobby/Data/rooms.json"));
        Assert.Equal("text of Lobby/Data/rooms.json"u8.ToArray(), AssetBundleManager.LoadBinary("Lobby/Data/rooms.json"));
        // Unlike LoadText, which gives null for the same path, these two throw, so their callers
        // never receive a null for a missing asset.
        Assert.Throws<FileNotFoundException>(() => AssetBundleManager.LoadJson("Lobby/Data/none.json"));
        Assert.Throws<FileNotFoundException>(() => AssetBundleManager.LoadBinary("Lobby/Data/none.json"));
    }

    [Fact]
    public void A_dependency_no_manifest_lists_fails_the_load_both_ways()
    {
        // The bundle depends on one from the Lobby module, which is not installed here, so no
        // manifest knows that name.
        Install("FishGame", new TestBundle("fishgame/art.bundle", ["FishGame/Textures/fish.png"], ["lobby/common.bundle"]));

        Assert.Throws<InvalidOperationException>(() => AssetBundleManager.LoadSprite("FishGame/Textures/fish.png"));
        // Starting the load does not throw. The failure stays in the awaiter and comes out when
        // the result is fetched.
        var task = AssetBundleManager.LoadAssetAsync<Sprite>("FishGame/Textures/fish.png");
        Assert.Throws<InvalidOperationException>(() => Await(task));
        // Through the loaders the same failure shows up as null, not as an exception.
        Assert.Null(AssetBundleLoaders.Instance.Resolve("FishGame/Textures/fish.png", typeof(Sprite)));
    }

    [Fact]
    public void A_bundle_file_that_fails_to_open_is_remembered_as_empty_until_unloaded()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Data/a.txt"]));
        // Damaged after the installation, so the manifest still lists the bundle and only the
        // opening fails.
        File.WriteAllText(_host.DataFile("lobby/common.bundle"), "damaged");

        Assert.Null(AssetBundleManager.LoadText("Lobby/Data/a.txt"));
        Assert.Null(AssetBundleManager.LoadText("Lobby/Data/a.txt"));
        // Two loads but one open: the failure is remembered, and the second load does not touch
        // the file again.
        Assert.Single(_opening);

        // Unloading forgets the failure as well. The file is still damaged, so the next load gives
        // null again, but only after a second attempt to open it.
        AssetBundleManager.UnloadByModuleName("lobby");
        Assert.Null(AssetBundleManager.LoadText("Lobby/Data/a.txt"));
        Assert.Equal(2, _opening.Count);
    }

    [Fact]
    public void A_manifest_naming_a_bundle_outside_the_data_folder_opens_nothing()
    {
        var outside = Path.Combine(Path.GetDirectoryName(_host.DataPath)!, "outside-" + Guid.NewGuid().ToString("N") + ".bundle");
        // A bundle that really exists and holds the asset, so the null below comes from the
        // refused name and not from a missing file.
        BundleFiles.WriteNamed(outside, "Assets/Lobby/x.txt");
        try
        {
            File.WriteAllText(_host.DataFile("version.json"), "");
            Directory.CreateDirectory(_host.DataFile("lobby"));
            // Written by hand to get a name that climbs out of the data folder with "../".
            File.WriteAllText(_host.DataFile("lobby/version.json"), $"[{{\"name\":\"../{Path.GetFileName(outside)}\",\"assets\":[\"Lobby/x.txt\"]}}]");
            Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", false)));

            Assert.Null(AssetBundleManager.LoadText("Lobby/x.txt"));
            Assert.Contains(_host.Log.Errors, e => e.Contains("Asset bundle name refused", StringComparison.Ordinal));
        }
        finally
        {
            // The file lies outside the data folder, so it is deleted here, even if an assertion
            // failed.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Unload_by_module_name_takes_every_bundle_whose_name_begins_with_it_in_any_case()
    {
        // The four names cover the same case, another case, a longer name with the same beginning,
        // and an unrelated one. The match is on the beginning of the text and not on the folder,
        // so unloading "lobby" takes lobbyextra/c.bundle too and leaves only the fishgame bundle.
        Install("Lobby",
            new TestBundle("lobby/a.bundle", ["Lobby/A/a.png"]),
            new TestBundle("LOBBY/b.bundle", ["Lobby/B/b.txt"]),
            new TestBundle("lobbyextra/c.bundle", ["Lobby/C/c.txt"]),
            new TestBundle("fishgame/d.bundle", ["FishGame/D/d.txt"]));
        var sprite = AssetBundleManager.LoadSprite("Lobby/A/a.png")!;
        foreach (var asset in new[] { "Lobby/B/b.txt", "Lobby/C/c.txt", "FishGame/D/d.txt" })
        {
            Assert.NotNull(AssetBundleManager.LoadText(asset));
        }

        var released = new List<Texture2D>();
        GpuResources.TextureReleased += released.Add;
        try
        {
            AssetBundleManager.UnloadByModuleName("lobby");
        }
        finally
        {
            GpuResources.TextureReleased -= released.Add;
        }

        Assert.Equal(["fishgame/d.bundle"], AssetBundleManager.LoadedBundleNames);
        // Only the sprite's bundle holds a texture; the others hold text, so exactly one release
        // is expected.
        Assert.Equal([sprite.Texture], released);
        // Unloading closes bundles but keeps the manifest, so the asset still maps to its bundle.
        // The next load can therefore open it again and gives a new sprite.
        Assert.NotNull(AssetBundleManifest.GetAssetBundleName("Lobby/A/a.png"));
        _opening.Clear();
        Assert.NotSame(sprite, AssetBundleManager.LoadSprite("Lobby/A/a.png"));
        Assert.Equal(["lobby/a.bundle"], _opening);
    }

    [Fact]
    public void After_unload_all_an_asset_load_opens_its_bundle_again()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Data/a.txt"]));
        Assert.NotNull(AssetBundleManager.LoadText("Lobby/Data/a.txt"));

        AssetBundleManager.UnloadAll();

        // This is the engine's own list of open bundles, so it shows that they were closed and not
        // merely forgotten by the manager.
        Assert.Empty(AssetBundle.AllOpened);
        Assert.NotNull(Await(AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/Data/a.txt")));
        // One open by the synchronous load before the unload and one by the asynchronous load
        // after it.
        Assert.Equal(2, _opening.Count);
    }

    [Fact]
    public void An_asynchronous_open_finishing_after_a_synchronous_one_keeps_the_first_bundle()
    {
        Install("Lobby", new TestBundle("lobby/common.bundle", ["Lobby/Data/a.txt"]));

        // The asynchronous load starts first but has no loop to finish it, so the synchronous one
        // overtakes it and opens the same bundle. When the first then completes, it must use the
        // bundle already open: both get the same asset, and one bundle stays open.
        var pending = AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/Data/a.txt");
        var synchronous = AssetBundleManager.LoadAsset<TextAsset>("Lobby/Data/a.txt");
        var late = Await(pending);

        Assert.Same(synchronous, late);
        Assert.Single(AssetBundle.AllOpened);
    }

    [Fact]
    public void Manifests_map_assets_to_bundles_add_and_replace_entries_and_refuse_what_is_not_an_array()
    {
        Install("Lobby", new TestBundle("lobby/a.bundle", ["Lobby/A/one.txt"], ["lobby/b.bundle"]), new TestBundle("lobby/b.bundle", ["Lobby/B/two.txt"]));
        Assert.Equal("lobby/a.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/A/one.txt"));
        Assert.Equal(["lobby/b.bundle"], AssetBundleManifest.GetDependencies("lobby/a.bundle"));
        Assert.Null(AssetBundleManifest.GetDependencies("lobby/none.bundle"));

        // The new manifest gives one.txt to another bundle and no longer mentions two.txt.
        File.WriteAllText(_host.DataFile("lobby/version.json"), "[{\"name\":\"lobby/c.bundle\",\"assets\":[\"Lobby/A/one.txt\"]}]");
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", false)), "already read: nothing done");
        Assert.Equal("lobby/a.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/A/one.txt"));
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", true)));
        Assert.Equal("lobby/c.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/A/one.txt"));
        // Reading again adds and replaces entries but does not drop old ones, so two.txt keeps its
        // bundle although the new manifest lacks it.
        Assert.Equal("lobby/b.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/B/two.txt"));

        // Valid JSON that is not an array counts as a damaged manifest and throws, whereas a
        // module without a manifest only gives false.
        File.WriteAllText(_host.DataFile("lobby/version.json"), "null");
        Assert.Throws<InvalidDataException>(() => MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", true)));
        Assert.False(MainLoop.Await(AssetBundleManifest.LoadAsync("NoSuchModule", true)));
    }

    [Fact]
    public void Loading_every_module_reads_each_subfolder_manifest()
    {
        Install("Lobby", new TestBundle("lobby/a.bundle", ["Lobby/A/one.txt"]));
        Install("FishGame", new TestBundle("fishgame/b.bundle", ["FishGame/B/two.txt"]));
        // Forgets what Install has read, so the mappings checked below can come only from the next
        // call, where an empty module name stands for all subfolders.
        AssetBundleManifest.UnloadAll();

        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("", false)));

        Assert.Equal("lobby/a.bundle", AssetBundleManifest.GetAssetBundleName("Lobby/A/one.txt"));
        Assert.Equal("fishgame/b.bundle", AssetBundleManifest.GetAssetBundleName("FishGame/B/two.txt"));
    }
}
