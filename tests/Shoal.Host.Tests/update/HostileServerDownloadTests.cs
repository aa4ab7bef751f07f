/*
 * Runs Downloader against a HostileHttpServer whose mode is chosen per url, and checks that each
 * request ends soon, with the right content or an error. The constructor shortens the static
 * DFFS_Helper.DownloadTimeoutSeconds so that stalls end quickly, and Dispose puts the default back
 * for later tests. Further tests cover which connection is used after a stall and how
 * AppSettings.LoadAsync gives up.
 */
using System.Diagnostics;
using System.Text;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>The simple fetcher against a server that stalls, breaks off, flips bytes and redirects.</summary>
public sealed class HostileServerDownloadTests : IDisposable
{
    /// <summary>
    /// The rows of Modes expect this value in the error text as "0.4 s", so the two have to change
    /// together.
    /// </summary>
    private const float StallSeconds = 0.4f;
    private static readonly byte[] Body = Encoding.UTF8.GetBytes(new string('x', 4000) + "end");

    private readonly HostSandbox _host = new();
    private readonly HostileHttpServer _server = new();

    public HostileServerDownloadTests() => DFFS_Helper.DownloadTimeoutSeconds = StallSeconds;

    public void Dispose()
    {
        DFFS_Helper.DownloadTimeoutSeconds = DFFS_Helper.DOWNLOAD_TIMEOUT_IN_SECONDS;
        _server.Dispose();
        _host.Dispose();
    }

    public static TheoryData<HostileMode, bool, string?> Modes => new()
    {
        // mode, into a file?, expected error fragment (null = success)
        { HostileMode.StallBeforeAnswer, false, "sent nothing for 0.4 s" },
        { HostileMode.StallBeforeAnswer, true, "sent nothing for 0.4 s" },
        { HostileMode.StallMidBody, false, "sent nothing for 0.4 s" },
        { HostileMode.StallMidBody, true, "sent nothing for 0.4 s" },
        { HostileMode.ShortClose, false, "" },
        { HostileMode.ShortClose, true, "" },
        { HostileMode.Redirect, false, null },
        { HostileMode.Redirect, true, null },
        { HostileMode.Normal, false, null },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_misbehaviour_ends_in_time_with_an_error_and_leaves_no_file(HostileMode mode, bool toFile, string? error)
    {
        var url = _server.Put("/res/doc.txt", Body, mode);
        var savePath = _host.DataFile("lobby/doc.txt");
        var watch = Stopwatch.StartNew();

        // Brings both calls to one shape, content and error, for the shared assertions. The var
        // pattern matches any tuple, so the default branch only completes the conditional.
        var (content, text) = toFile
            ? Await(Downloader.DownloadToFileAsync(url, savePath)) is var (ok, fileError) ? (ok ? Body : null, fileError) : default
            : Await(Downloader.DownloadToMemoryAsync(url));

        // Tighter than the 10 seconds Await allows, so a slow ending is reported with its elapsed
        // time.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the request ended only after " + watch.Elapsed);
        if (error is null)
        {
            Assert.Equal(Body, content);
            Assert.Equal("", text);
        }
        else
        {
            Assert.Null(content);
            Assert.Contains(error, text);
            Assert.False(File.Exists(savePath));
        }
    }

    [Fact]
    public void A_connection_that_stalled_after_a_complete_answer_is_not_used_again()
    {
        var url = _server.Put("/res/doc.txt", Body, HostileMode.StallAfterComplete);

        var first = Await(Downloader.DownloadToMemoryAsync(url));
        var second = Await(Downloader.DownloadToMemoryAsync(url));
        var third = Await(Downloader.DownloadToMemoryAsync(url));

        Assert.Equal(Body, first.content);
        Assert.Contains("sent nothing", second.error);
        Assert.Equal(Body, third.content);
        var connections = _server.Requests.Select(r => r.Connection).ToList();
        Assert.Equal(3, connections.Count);
        // The second request went out on the connection kept from the first and met the stall
        // there; the third had to open a new one, which is why it succeeds.
        Assert.Equal(connections[0], connections[1]);
        Assert.NotEqual(connections[1], connections[2]);
    }

    [Fact]
    public void The_settings_load_gives_up_on_a_stalling_server_after_its_three_attempts()
    {
        ServerDefaults.BaseUrl = _server.BaseUrl;
        _server.Put("/res/appsettings/android.txt", Encoding.UTF8.GetBytes("{}"), HostileMode.StallBeforeAnswer);
        var watch = Stopwatch.StartNew();

        var loaded = MainLoop.Await(AppSettings.LoadAsync(), TimeSpan.FromSeconds(15));

        Assert.False(loaded);
        // Three attempts that each wait out the 0.4 s stall take at least 1.2 s, well inside the
        // limit checked next.
        Assert.Equal(3, _server.Requests.Count);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "gave up only after " + watch.Elapsed);
    }

    private static T Await<T>(GameAwaiter<T> task)
    {
        MainLoop.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));
        return task.GetResult();
    }
}
