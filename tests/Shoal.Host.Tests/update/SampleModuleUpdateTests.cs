/*
 * Builds the repository's content into a temporary folder, serves that folder over HTTP and runs
 * the Lobby update against it inside the test process. The constructor clears static state left by
 * earlier tests and then builds; Serve starts a server and points ServerDefaults.BaseUrl at it;
 * Boot loads the settings and runs the update to its end. Serve has to come before Boot, and
 * changes to the built files before both. The tests then compare the installed files with the
 * served ones byte for byte.
 */
using Shoal.Engine;
using Shoal.Testing;
using Shoal.Tools.Content;
using Shoal.Tools.Serve;

namespace Shoal.Host.Tests.Update;

/// <summary>The repository's sample content, built by the content tool and served by our resource server or by nginx.</summary>
public sealed class SampleModuleUpdateTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly string _content = Path.Combine(Path.GetTempPath(), "shoal-sample-" + Guid.NewGuid().ToString("N"));

    public SampleModuleUpdateTests()
    {
        // These members are static and outlive a test instance, so an earlier test's timers,
        // download count, cached actors and loaded bundles would otherwise carry over into this
        // one.
        TimerLayering.Reset();
        DFFS_Helper.CURRENT_DOWNLOADING_TASKS = 0;
        AssetBundleUpdateActor.ClearCache();
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        AppSettings.Unload();
        new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), _content).Build();
    }

    public void Dispose()
    {
        // The tests hold their server in a using declaration, so it has stopped by the time this
        // runs and nothing is serving _content when the folder is deleted.
        AssetBundleManifest.UnloadAll();
        AssetBundleManager.UnloadAll();
        AppSettings.Unload();
        _host.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries; Parent is null at the root of the drive,
        // which ends the loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (with Shoal.slnx) is not above " + AppContext.BaseDirectory);
    }

    private IDisposable Serve(string server)
    {
        if (server == "nginx")
        {
            var nginx = NginxServer.Start(_content);
            ServerDefaults.BaseUrl = nginx.BaseUrl;
            return nginx;
        }

        var ours = new StaticResourceServer(_content);
        // Started on the thread pool because this thread blocks until it ends: a continuation
        // posted to the test's main-thread queue would wait for a loop that is not running.
        Task.Run(() => ours.StartAsync()).GetAwaiter().GetResult();
        ServerDefaults.BaseUrl = ours.BaseUrl;
        // Wraps the asynchronous stop as an IDisposable, so that callers can treat both servers
        // alike in a using declaration.
        return new Stopper(() => Task.Run(() => ours.StopAsync()).GetAwaiter().GetResult());
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    private static bool? Boot()
    {
        var settings = AppSettings.ReloadAsync();
        // Both waits pump the main loop and run the timers each frame, since blocking here would
        // stop the work being waited for. Result is read only once the task has completed.
        MainLoop.RunUntil(() => settings.IsCompleted, eachFrame: TimerCore.Run);
        Assert.True(settings.Result);
        var actor = AssetBundleUpdateActor.Create("Lobby", out _);
        actor.Start();
        // Result is null while the update runs, so the wait ends on failure as well as on success
        // and the caller asserts which it was.
        MainLoop.RunUntil(() => actor.Result is not null, eachFrame: TimerCore.Run);
        return actor.Result;
    }

    [Theory]
    [InlineData("shoal-tools serve")]
    [InlineData("nginx")]
    public void The_lobby_installs_from_a_static_server_and_its_window_opens_after_the_shared_bundle(string server)
    {
        using var running = Serve(server);

        Assert.True(Boot());

        // Goes through the served files, version.json included, so each must exist on the device
        // with equal bytes; additional files on the device are not looked at.
        var served = Path.Combine(_content, "res", "assetbundles", "android", "lobby");
        foreach (var file in Directory.GetFiles(served))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(_host.DataFile("lobby/" + Path.GetFileName(file))));
        }

        var opening = new List<string>();
        // The event is static, so the handler must come off again even when the load fails.
        // Removing opening.Add works because delegates with the same target and method compare
        // equal.
        AssetBundleManager.BundleOpening += opening.Add;
        try
        {
            var window = AssetBundleManager.LoadAssetAsync<TextAsset>("Lobby/UI/LobbyWnd.prefab");
            MainLoop.RunUntil(() => window.IsCompleted, eachFrame: TimerCore.Run);
            Assert.NotNull(window.GetResult());
        }
        finally
        {
            AssetBundleManager.BundleOpening -= opening.Add;
        }

        // Only the window was requested, yet the bundle it depends on must open first.
        Assert.Equal(["lobby/common.bundle", "lobby/ui.bundle"], opening);
        Assert.NotNull(AssetBundleManager.LoadSprite("Lobby/Textures/coin.png"));
        Assert.NotNull(AssetBundleManager.LoadAudio("Lobby/Audios/click.wav"));
    }

    [Fact]
    public void Files_of_many_ranges_download_from_nginx_and_leftover_parts_continue_there()
    {
        // A large file joins the sample module, and an earlier run left the first 700000 bytes of it.
        var served = Path.Combine(_content, "res", "assetbundles", "android", "lobby");
        var large = new byte[5_000_000];
        // The fixed seed gives the same bytes, and so the same MD5, on every run.
        new System.Random(5).NextBytes(large);
        File.WriteAllBytes(Path.Combine(served, "large.bundle"), large);
        var manifest = File.ReadAllText(Path.Combine(served, "version.json"));
        // Reopens the JSON array by cutting its closing bracket, appends an entry and closes it
        // again. The outer TrimEnd comes first because a trailing newline would hide the bracket;
        // the leading comma relies on the array already having an entry.
        manifest = manifest.TrimEnd().TrimEnd(']') + $$""", { "name": "lobby/large.bundle", "size": 5000000, "md5": "{{Common.CalculateMd5(large)}}", "assets": [], "dependencies": [] } ]""";
        File.WriteAllText(Path.Combine(served, "version.json"), manifest);
        var settings = Path.Combine(_content, "res", "appsettings", "android.txt");
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!;
        // The settings carry the manifest's MD5, so this has to be computed after version.json was
        // rewritten.
        document["HotUpdate"]!["lobby"] = Common.CalculateFileMd5(Path.Combine(served, "version.json"));
        File.WriteAllText(settings, document.ToJsonString());
        using var nginx = (NginxServer)Serve("nginx");
        var saveFile = _host.DataFile("lobby/large.bundle").Replace('\\', '/');
        var item = new DFFS_DownloadTaskItem(SysDefines.AssetBundleRootUrl + "/lobby/large.bundle", Path.GetFullPath(saveFile).Replace('\\', '/'), large.Length, Common.CalculateMd5(large));
        Directory.CreateDirectory(_host.DataFile("lobby"));
        File.WriteAllBytes(item.SaveFile + ".part0", large[..700_000]);
        // Five chunks of 5000000 bytes are 1000000 each, so part0 covers bytes 0 to 999999. With
        // 700000 kept, the request still to make for it is 700000-999999, which is 300000 bytes.
        File.WriteAllText(DFFS_Downloader.PartRecordPath(item.SaveFile), $$"""{"url":"{{item.Url}}","size":5000000,"md5":"{{item.Md5}}","chunks":5}""");
        // Shows that the planted part and its record are recognised before the update starts;
        // otherwise a full download could pass for a continued one.
        Assert.Equal(700_000, DFFS_Downloader.KeptPartBytes(item));

        Assert.True(Boot());

        Assert.Equal(large, File.ReadAllBytes(item.SaveFile));
        var ranges = nginx.AccessLog.Where(l => l.Contains("/large.bundle", StringComparison.Ordinal)).ToList();
        // One request per chunk: the continued one and four whole ones, with no repeats.
        Assert.Equal(5, ranges.Count);
        Assert.Contains(ranges, l => l.Contains("\"bytes=700000-999999\" 206 300000", StringComparison.Ordinal));
        // Status 206 means partial content; a 200 would mean that the server had sent the whole
        // file.
        Assert.All(ranges, l => Assert.Contains(" 206 ", l, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.part*"));
    }
}
