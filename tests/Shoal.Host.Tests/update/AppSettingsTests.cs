/*
 * Tests AppSettings against a loopback HTTP server held by HostSandbox, which is built anew for
 * each test. One group maps a document or a failure on the server and awaits LoadAsync or
 * ReloadAsync on MainLoop; the other calls Use, which assigns the static JsonObject and
 * RawStringContent directly, and then checks reading, writing and unloading. The timing tests swap
 * in a ManualClock, so a wait passes only when the test advances it. AppSettings is static, so
 * tests that expect no document depend on nothing being left over from an earlier one.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// The file name is the channel in lower case. Tests using this path set no channel, so they
    /// rely on the one in force under HostSandbox.
    /// </summary>
    private const string SettingsPath = "/res/appsettings/android.txt";
    private const string Document = """
        {
          "AppUpdate": { "AllowMinVersion": 20, "DownloadUrl": "https://example.invalid/app", "MaxDownloadTask": 8 },
          "Packages": { "languages.pkg": "0123456789ABCDEF0123456789ABCDEF", "tables.pkg": "fedcba9876543210fedcba9876543210" },
          "HotUpdate": { "lobby": "AAAABBBBCCCCDDDDAAAABBBBCCCCDDDD" }
        }
        """;

    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    private void Serve(string document) => _host.Server.MapStatus(SettingsPath, 200, Encoding.UTF8.GetBytes(document));

    /// <summary>
    /// The second LoadAsync succeeds without a request because a document is already held, so the
    /// count stays at 1; ReloadAsync ignores the held one and brings it to 2.
    /// </summary>
    [Fact]
    public void A_loaded_document_is_kept_and_only_a_reload_downloads_again()
    {
        Serve(Document);

        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        Assert.Equal(Document, AppSettings.RawStringContent);
        Assert.Contains("[AppSetting]加载成功", _host.Log.Infos);
        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        Assert.Equal(1, _host.Server.CountRequests(SettingsPath));

        Assert.True(MainLoop.Await(AppSettings.ReloadAsync()));
        Assert.Equal(2, _host.Server.CountRequests(SettingsPath));
    }

    [Fact]
    public void The_document_comes_from_the_channels_file_on_the_resource_server()
    {
        SysDefines.Channel = ChannelType.Windows;
        _host.Server.MapStatus("/res/appsettings/windows.txt", 200, Encoding.UTF8.GetBytes("{}"));
        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        Assert.Equal(1, _host.Server.CountRequests("/res/appsettings/windows.txt"));
    }

    /// <summary>
    /// The closed port refuses quickly, so nearly all of each attempt is waiting: three attempts of
    /// 1000 ms give at least 3000 ms, which at 10 ms a frame is 300 frames. The upper bound of 4500
    /// leaves room for frames that run while a connection is still being tried.
    /// </summary>
    [Fact]
    public void An_unreachable_server_costs_three_attempts_of_a_second_each_while_frames_go_on()
    {
        var clock = new ManualClock();
        EngineClock.Use(clock);
        using var engine = new FrameLoop();
        ServerDefaults.BaseUrl = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}";
        var start = clock.TickMilliseconds;
        var firstFrame = Time.FrameCount;

        var load = AppSettings.LoadAsync();
        MainLoop.RunUntil(() => load.IsCompleted, eachFrame: () => engine.RunFrames(1, 0.010));

        Assert.False(load.GetAwaiter().GetResult());
        Assert.Equal(3, _host.Log.Errors.Count);
        Assert.All(_host.Log.Errors, e => Assert.Contains("127.0.0.1", e));
        Assert.InRange(clock.TickMilliseconds - start, 3000, 4500);
        Assert.True(Time.FrameCount - firstFrame >= 300, $"only {Time.FrameCount - firstFrame} frames ran");
        Assert.Null(AppSettings.JsonObject);
    }

    /// <summary>
    /// The second is counted from the start of the attempt, not from its failure: 400 ms pass
    /// before the server answers 500, so 600 ms remain, which is 60 steps of 10 ms.
    /// </summary>
    [Fact]
    public void A_slow_failure_waits_only_for_the_rest_of_its_second()
    {
        var clock = new ManualClock();
        EngineClock.Use(clock);
        var release = new TaskCompletionSource();
        _host.Server.Map(SettingsPath, async context =>
        {
            await release.Task;
            context.Response.StatusCode = 500;
        });
        var start = clock.TickMilliseconds;

        var attempt = AppSettings._loadAppsettingOnceWithDelayOneSecondIfFailed();
        MainLoop.RunUntil(() => _host.Server.CountRequests(SettingsPath) == 1);
        clock.AdvanceMilliseconds(400);
        release.SetResult();
        // The failure must be logged before the clock moves on, so that the stepping below starts
        // from exactly 400 ms.
        MainLoop.RunUntil(() => _host.Log.Errors.Count == 1);
        var frames = MainLoop.RunUntil(() => attempt.IsCompleted, eachFrame: () => clock.AdvanceMilliseconds(10));

        Assert.False(attempt.GetAwaiter().GetResult());
        Assert.InRange(clock.TickMilliseconds - start, 1000, 1010);
        Assert.InRange(frames, 60, 62);
    }

    /// <summary>
    /// Each body arrives with status 200 and still has to be refused: plain text, an array where an
    /// object is needed, nothing, a repeated member name, and bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<byte[]> BadDocuments => new()
    {
        Encoding.UTF8.GetBytes("this is not JSON"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes(""),
        Encoding.UTF8.GetBytes("{\"a\": 1, \"a\": 2}"),
        new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_document_that_does_not_parse_fails_three_times_at_once_and_keeps_the_old_one(byte[] bad)
    {
        Serve(Document);
        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        // Kept to compare by reference: a failed reload must leave the very same tree in place,
        // not an equal one parsed again.
        var loaded = AppSettings.JsonObject;
        _host.Server.MapStatus(SettingsPath, 200, bad);

        // The clock stands still: an attempt that waited would never end.
        EngineClock.Use(new ManualClock());
        Assert.False(MainLoop.Await(AppSettings.ReloadAsync(), TimeSpan.FromSeconds(10)));

        Assert.Equal(3, _host.Log.Errors.Count);
        Assert.All(_host.Log.Errors, e => Assert.StartsWith("[AppSetting]解析失败 ", e));
        Assert.Same(loaded, AppSettings.JsonObject);
        Assert.Equal(Document, AppSettings.RawStringContent);
    }

    /// <summary>
    /// Puts a document in place without the server, setting both properties since a load fills
    /// both.
    /// </summary>
    private static void Use(string document)
    {
        AppSettings.JsonObject = JsonNode.Parse(document)!.AsObject();
        AppSettings.RawStringContent = document;
    }

    /// <summary>
    /// A missing section, a missing member, zero and a negative number give 5; a positive 8 is
    /// taken as it stands.
    /// </summary>
    [Theory]
    [InlineData("{}", 5)]
    [InlineData("""{"AppUpdate": {}}""", 5)]
    [InlineData("""{"AppUpdate": {"MaxDownloadTask": 0}}""", 5)]
    [InlineData("""{"AppUpdate": {"MaxDownloadTask": -3}}""", 5)]
    [InlineData("""{"AppUpdate": {"MaxDownloadTask": 8}}""", 8)]
    public void MaxDownloadTask_defaults_to_five(string document, int expected)
    {
        Use(document);
        Assert.Equal(expected, AppSettings.MaxDownloadTask);
    }

    [Fact]
    public void Key_paths_read_the_document()
    {
        Assert.Equal(0, AppSettings.AllowMinVersion);
        Assert.Null(AppSettings.AppDownloadUrl);

        Use(Document);

        Assert.Equal(20, AppSettings.AllowMinVersion);
        Assert.Equal("https://example.invalid/app", AppSettings.AppDownloadUrl);
        Assert.Equal("fedcba9876543210fedcba9876543210", AppSettings.GetPackageMd5("tables"));
        // The .pkg ending may be left out of the name, though the document's keys carry it.
        Assert.Equal(AppSettings.GetPackageMd5("tables"), AppSettings.GetPackageMd5("tables.pkg"));
        Assert.Equal("AAAABBBBCCCCDDDDAAAABBBBCCCCDDDD", AppSettings.GetVersionMd5("Lobby"));
        // A path that runs through a string or names a missing member gives the type's default,
        // null or 0, but a value that is present with the wrong type throws.
        Assert.Null(AppSettings.QueryValue<string>("AppUpdate/DownloadUrl/deeper"));
        Assert.Null(AppSettings.QueryValue<string>("Nothing/here"));
        Assert.Equal(0, AppSettings.QueryValue<int>("HotUpdate/lobby/x/y"));
        Assert.Equal(3, AppSettings.QueryValue<JsonObject>("AppUpdate")!.Count);
        Assert.Throws<InvalidOperationException>(() => AppSettings.QueryValue<int>("AppUpdate/DownloadUrl"));
    }

    [Fact]
    public void Writing_a_key_path_creates_missing_objects_and_replaces_the_last_member()
    {
        Use(Document);

        AppSettings.SetAppSettingValue("New/Inner/Leaf", "value");
        AppSettings.SetAppSettingValue("AppUpdate/DownloadUrl", "https://example.invalid/other");
        AppSettings.SetAppSettingValue("HotUpdate/lobby", "NEW");

        Assert.Equal("value", AppSettings.QueryValue<string>("New/Inner/Leaf"));
        Assert.Single(AppSettings.QueryValue<JsonObject>("New")!);
        Assert.Equal("https://example.invalid/other", AppSettings.AppDownloadUrl);
        Assert.Equal("NEW", AppSettings.GetVersionMd5("lobby"));
        // Writes change only the parsed tree; the raw text stays as it was.
        Assert.Equal(Document, AppSettings.RawStringContent);
    }

    [Theory]
    [InlineData("AppUpdate/DownloadUrl/Deeper")]
    [InlineData("AppUpdate/AllowMinVersion/a/b")]
    public void Writing_through_a_member_that_is_not_an_object_fails_and_changes_nothing(string key)
    {
        Use(Document);
        // The second key has two segments below a number, so the comparison also shows that no
        // part of the path was created before the failure.
        var before = AppSettings.JsonObject!.ToJsonString();

        Assert.Throws<InvalidOperationException>(() => AppSettings.SetAppSettingValue(key, "x"));

        Assert.Equal(before, AppSettings.JsonObject!.ToJsonString());
    }

    [Fact]
    public void Writing_without_a_document_fails()
    {
        var error = Assert.Throws<InvalidOperationException>(() => AppSettings.SetAppSettingValue("A/B", "x"));
        Assert.Contains("A/B", error.Message);
        Assert.Null(AppSettings.JsonObject);
    }

    [Fact]
    public void Unload_forgets_the_document()
    {
        Use(Document);
        AppSettings.Unload();
        Assert.Null(AppSettings.RawStringContent);
        Assert.Null(AppSettings.JsonObject);
        Assert.Equal(0, AppSettings.AllowMinVersion);
    }
}
