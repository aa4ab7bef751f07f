/*
 * Exercises Downloader's two calls, to memory and to a file, against the local server of a
 * HostSandbox that each test gets fresh. A test maps an answer, starts the download and pumps the
 * main loop until the awaiter completes, then checks the returned tuple, the error text and what
 * is on the disk. The file tests also watch the static DownloadFileTaskCount, which must be back
 * at zero once the downloads have ended, and the rules on status, save path and length that decide
 * whether a file may be replaced.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

public sealed class DownloaderTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs the main loop on the test's own thread until the awaiter is done. Awaiting code resumes
    /// on that thread, so blocking it here instead of pumping would keep the download from
    /// completing.
    /// </summary>
    private static T Await<T>(GameAwaiter<T> task)
    {
        MainLoop.RunUntil(() => task.IsCompleted);
        return task.GetResult();
    }

    public static TheoryData<int, string?, string?> MemoryAnswers => new()
    {
        // status, body, expected content (null = failure)
        { 200, "hello", "hello" },
        { 200, "", "" },
        { 200, null, "" },
        { 404, "not here", null },
        { 206, "partial", null },
        { 204, null, null },
        { 503, null, null },
    };

    [Theory]
    [MemberData(nameof(MemoryAnswers))]
    public void Only_a_200_answer_gives_content_and_every_failure_has_an_error_text(int status, string? body, string? expected)
    {
        _host.Server.MapStatus("/doc", status, body is null ? null : Encoding.UTF8.GetBytes(body));

        var (content, error) = Await(Downloader.DownloadToMemoryAsync(_host.Server.Url("/doc")));

        if (expected is null)
        {
            Assert.Null(content);
            Assert.False(string.IsNullOrEmpty(error));
            // The failure text has to carry the status, so the 404 row looks for "404" in it; the
            // invariant culture keeps the digits independent of the machine's settings.
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        }
        else
        {
            Assert.Equal(expected, Encoding.UTF8.GetString(content!));
            Assert.Equal("", error);
        }
    }

    [Fact]
    public void A_request_that_cannot_start_completes_before_the_call_returns()
    {
        var memory = Downloader.DownloadToMemoryAsync("no address");
        // Checked without pumping the loop: an address that cannot be requested has to fail inside
        // the call itself, and GetResult is then usable at once.
        Assert.True(memory.IsCompleted);
        Assert.Null(memory.GetResult().content);

        var file = Downloader.DownloadToFileAsync("no address", _host.DataFile("x.bin"));
        Assert.True(file.IsCompleted);
        Assert.False(file.GetResult().success);
        // A start that fails must not leave itself counted as a download in flight.
        Assert.Equal(0, Downloader.DownloadFileTaskCount);
    }

    [Fact]
    public void A_file_download_creates_the_folders_of_its_path()
    {
        var url = _host.Server.PutFile("res/lobby/version.json", Encoding.UTF8.GetBytes("[]"));
        var savePath = _host.DataFile("lobby/deeper/latest_version.json");

        var (success, error) = Await(Downloader.DownloadToFileAsync(url, savePath));

        Assert.True(success);
        Assert.Equal("", error);
        Assert.Equal("[]", File.ReadAllText(savePath));
    }

    [Fact]
    public void A_failed_file_download_names_url_path_and_the_clients_error()
    {
        _host.Server.MapStatus("/gone", 404);
        var url = _host.Server.Url("/gone");
        var savePath = _host.DataFile("gone.bin");

        var (success, error) = Await(Downloader.DownloadToFileAsync(url, savePath));

        Assert.False(success);
        // The whole text is pinned, prefix and order included: the url, the save path, then the
        // client's own status line.
        Assert.Equal("下载文件失败 url=" + url + " savePath=" + savePath + " error=HTTP/1.1 404 Not Found", error);
        Assert.False(File.Exists(savePath));
    }

    [Fact]
    public void The_file_task_count_follows_downloads_in_flight_whatever_their_outcome()
    {
        // Both handlers wait on this one source, so neither download can end before the test has
        // read the count.
        var release = new TaskCompletionSource();
        _host.Server.Map("/slow-ok", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync("done");
        });
        _host.Server.Map("/slow-missing", async context =>
        {
            await release.Task;
            context.Response.StatusCode = 404;
        });

        var ok = Downloader.DownloadToFileAsync(_host.Server.Url("/slow-ok"), _host.DataFile("ok.txt"));
        var missing = Downloader.DownloadToFileAsync(_host.Server.Url("/slow-missing"), _host.DataFile("missing.txt"));
        // The count already stands at 2 when the calls return, before the loop has run; it is read
        // again below, once the server has both requests, to show that it holds while they wait.
        Assert.Equal(2, Downloader.DownloadFileTaskCount);
        MainLoop.RunUntil(() => _host.Server.Requests.Count == 2);
        Assert.Equal(2, Downloader.DownloadFileTaskCount);

        release.SetResult();
        MainLoop.RunUntil(() => ok.IsCompleted && missing.IsCompleted);

        // One download ended with content and the other with a 404, so reaching 0 shows that a
        // failure lowers the count just as a success does.
        Assert.Equal(0, Downloader.DownloadFileTaskCount);
        Assert.True(ok.GetResult().success);
        Assert.False(missing.GetResult().success);
    }

    [Fact]
    public void The_awaiting_code_resumes_on_the_main_thread()
    {
        _host.Server.MapStatus("/doc", 200, [1, 2, 3]);

        async Task<int> FetchOnMainThread()
        {
            var (content, _) = await Downloader.DownloadToMemoryAsync(_host.Server.Url("/doc"));
            Assert.Equal([1, 2, 3], content);
            return Environment.CurrentManagedThreadId;
        }

        // The expected id is read on the test's thread before MainLoop.Await starts pumping. If
        // the continuation ran on a pool thread, FetchOnMainThread would return a different id.
        Assert.Equal(Environment.CurrentManagedThreadId, MainLoop.Await(FetchOnMainThread()));
    }
    [Theory]
    [InlineData(203)]
    [InlineData(206)]
    [InlineData(226)]
    public void A_2xx_answer_other_than_200_is_a_failure_and_leaves_the_file_as_it_was(int status)
    {
        _host.Server.MapStatus("/package", status, Encoding.UTF8.GetBytes("not the whole file"));
        var savePath = _host.DataFile("tables.pkg");
        // An earlier copy is put in place first, so the test can tell a refused answer from one
        // that truncated or replaced the file.
        File.WriteAllText(savePath, "the good copy");

        var (success, error) = Await(Downloader.DownloadToFileAsync(_host.Server.Url("/package"), savePath));

        Assert.False(success);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        Assert.Equal("the good copy", File.ReadAllText(savePath));
        // Listing the folder also catches a partial or temporary file left beside the good copy.
        Assert.Equal(["tables.pkg"], Directory.GetFiles(_host.DataPath).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("lobby/../../escaped.bin")]
    [InlineData("../escaped.bin")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("lobby/../..")]
    public void A_save_path_that_leaves_the_data_folder_is_refused_without_a_request(string relative)
    {
        var url = _host.Server.PutFile("res/x.bin", [1, 2, 3]);
        // Joined as plain text so that the dots reach the downloader unresolved; lobby/../.. for
        // instance climbs to the parent of the data folder.
        var savePath = _host.DataPath + "/" + relative;
        // Where the two rows ending in escaped.bin would land: one level above the data folder.
        var outside = Path.GetFullPath(Path.Combine(_host.DataPath, "..", "escaped.bin"));

        var download = Downloader.DownloadToFileAsync(url, savePath);

        // The refusal comes within the call, with no loop run; together with the empty request
        // list below it shows that the path is judged before anything is sent.
        Assert.True(download.IsCompleted);
        var (success, error) = download.GetResult();
        Assert.False(success);
        Assert.StartsWith("下载文件失败 url=" + url + " savePath=" + savePath + " error=", error);
        Assert.Contains("leaves the persistent data folder", error);
        Assert.Empty(_host.Server.Requests);
        Assert.False(File.Exists(outside));
        Assert.Equal(0, Downloader.DownloadFileTaskCount);
    }

    [Fact]
    public void A_save_path_with_dots_that_stays_inside_is_downloaded()
    {
        var url = _host.Server.PutFile("res/x.bin", [1, 2, 3]);

        // The path resolves to fishgame/x.bin: what counts is where it ends up, not whether it
        // contains dots.
        var (success, _) = Await(Downloader.DownloadToFileAsync(url, _host.DataPath + "/lobby/../fishgame/./x.bin"));

        Assert.True(success);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_host.DataFile("fishgame/x.bin")));
    }

    [Theory]
    [InlineData(true, 100, true)]
    [InlineData(false, 100, true)]
    [InlineData(true, 101, false)]
    [InlineData(false, 101, false)]
    [InlineData(false, 300_000, false)]
    public void A_file_longer_than_its_bound_fails_naming_file_and_bound_and_nothing_of_it_stays(bool announced, int length, bool fits)
    {
        var body = new byte[length];
        Array.Fill(body, (byte)'x');
        _host.Server.Map("/package", async context =>
        {
            // With a Content-Length the excess can be seen from the headers; without one it shows
            // only by counting the bytes as they arrive. Both ways must end alike.
            if (announced)
            {
                context.Response.ContentLength = body.Length;
            }

            // Sent in pieces without a length when not announced, as a stream that never ends would be.
            for (var at = 0; at < body.Length; at += 16384)
            {
                // The last piece is shorter: 300,000 bytes go out as 18 pieces of 16,384 and one
                // of 5,088. The flush after each piece sends it on its own.
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(16384, body.Length - at)));
                await context.Response.Body.FlushAsync();
            }
        });
        var savePath = _host.DataFile("tables.pkg");
        File.WriteAllText(savePath, "the good copy");

        // The bound is inclusive: a body of 100 bytes fits and one of 101 fails.
        var (success, error) = Await(Downloader.DownloadToFileAsync(_host.Server.Url("/package"), savePath, maxBytes: 100));

        Assert.Equal(fits, success);
        if (fits)
        {
            Assert.Equal(body, File.ReadAllBytes(savePath));
        }
        else
        {
            Assert.Contains(Path.GetFullPath(savePath), error);
            Assert.Contains("is longer than its bound of 100 bytes", error);
            Assert.Equal("the good copy", File.ReadAllText(savePath));
        }

        Assert.Equal(["tables.pkg"], Directory.GetFiles(_host.DataPath).Select(Path.GetFileName));
    }
}
