/*
 * Checks StaticResourceServer over real loopback connections: byte ranges, validators, refused
 * paths, injected faults, the request log and the port. Most tests start a ServedFolder, whose
 * data.bin holds 1000 bytes, send requests through its client and compare the answer with Content.
 * Faults, Delay and OnRequest are set on the running server, before the request they concern. The
 * callbacks run on the server's side while the test goes on, so the lists they fill are locked.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Shoal.Tools.Serve;

namespace Shoal.Tools.Tests.Serve;

[Shoal.Testing.ParallelTestClass("resource servers of its own on ports taken as port 0, over its own temporary folders")]
public class StaticResourceServerTests
{
    /// <summary>
    /// The cases are a closed range, an open one, a suffix and an end past the file. Out of 1000
    /// bytes, -3 means the last three, 997 to 999, and 995-5000 is cut to 995 to 999, five bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=2-5", 2, 4)]
    [InlineData("bytes=990-", 990, 10)]
    [InlineData("bytes=-3", 997, 3)]
    [InlineData("bytes=995-5000", 995, 5)]
    public async Task A_range_request_gets_206_with_exactly_those_bytes(string range, int from, int length)
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{from + length - 1}/1000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(served.Content.AsSpan(from, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=2-5", HttpStatusCode.PartialContent, "bytes 2-5/1000", 4)]
    [InlineData("bytes=-3", HttpStatusCode.PartialContent, "bytes 997-999/1000", 3)]
    [InlineData("bytes=5000-6000", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */1000", null)]
    public async Task A_head_with_a_range_answers_like_the_get_without_the_body(string range, HttpStatusCode status, string contentRange, int? length)
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Head, ServedFolder.FilePath);
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await served.Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange!.ToString());
        if (length is not null)
        {
            // The header gives the size a GET would have sent, 4 for the range 2-5, although no
            // body follows.
            Assert.Equal(length, response.Content.Headers.ContentLength);
        }

        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    // What the server does with ranges it does not serve as asked (also in ServerLayout.md): several
    // ranges and ranges it cannot read are ignored and the whole file comes back as 200.
    [Theory]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("bytes=0-1, 990-")]
    [InlineData("bytes=abc")]
    [InlineData("bytes=5-2")]
    [InlineData("items=0-1")]
    [InlineData("bytes=")]
    public async Task Several_or_unreadable_ranges_get_the_whole_file(string range)
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        // A typed RangeHeaderValue would reject texts such as "bytes=abc" or "bytes=5-2" on the
        // client, so the value is added unparsed and reaches the server as written.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(served.Content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_beyond_the_end_gets_416()
    {
        await using var served = await ServedFolder.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        // The first byte asked for, 5000, already lies past the last one, 999, so nothing can be
        // sent; a range such as 995-5000 starts inside the file and is shortened instead.
        request.Headers.Range = new RangeHeaderValue(5000, 6000);

        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Answers_carry_validators_that_conditional_requests_honour()
    {
        await using var served = await ServedFolder.StartAsync();
        using var first = await served.Client.GetAsync(ServedFolder.FilePath);
        var etag = first.Headers.ETag!;
        var lastModified = first.Content.Headers.LastModified!.Value;
        Assert.Equal(served.Content, await first.Content.ReadAsByteArrayAsync());

        using var byTag = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        byTag.Headers.IfNoneMatch.Add(etag);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        // An HTTP date holds whole seconds, so the file's own time may be a fraction later than
        // this value; the server must still treat the file as unchanged.
        byDate.Headers.IfModifiedSince = lastModified;
        using var staleRange = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath);
        staleRange.Headers.Range = new RangeHeaderValue(0, 9);
        // If-Range makes the range conditional: a tag that does not match means the client's
        // partial copy is stale, so it must get all 1000 bytes instead of the 10 it asked for.
        staleRange.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"not-the-tag\""));

        Assert.Equal(HttpStatusCode.NotModified, (await served.Client.SendAsync(byTag)).StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, (await served.Client.SendAsync(byDate)).StatusCode);
        using var whole = await served.Client.SendAsync(staleRange);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// The folder /res is asked for with and without its slash, and the last case names an existing
    /// file as if it were a folder. Folders and missing files get the same empty 404, so the answer
    /// does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/res/")]
    [InlineData("/res")]
    [InlineData("/res/missing.bin")]
    [InlineData("/res/data.bin/")]
    public async Task Folders_are_not_listed_and_missing_files_are_404(string path)
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await served.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first five cases climb out with "..", written plainly, percent-encoded (%2e is a dot,
    /// %2f a slash) or with backslashes. The last two contain no ".." and go through the symbolic
    /// links that ServedFolder creates.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/res/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/res/..%2f..%2fsecret.txt")]
    [InlineData("/res/..\\..\\secret.txt")]
    [InlineData("/res/link.txt")]
    [InlineData("/outside/secret.txt")]
    public async Task Nothing_outside_the_folder_is_served(string target)
    {
        await using var served = await ServedFolder.StartAsync();

        // A raw request, so that no client tidies the path before it leaves.
        var answer = await RawGetAsync(served.Server.Port, target);

        Assert.DoesNotContain("SECRET", answer, StringComparison.Ordinal);
        // Needed besides the check above, since an empty answer or a 500 would also lack the
        // secret.
        Assert.Matches("^HTTP/1.1 (400|404) ", answer);
    }

    [Fact]
    public async Task Latency_waits_before_the_answer()
    {
        await using var served = await ServedFolder.StartAsync();
        var waits = new List<TimeSpan>();
        // Replaces the real wait with one that records the time and ends at once, so the test
        // loses no 250 ms and can compare the exact value. The list is locked because the server
        // calls this while it handles a request.
        served.Server.Delay = (time, _) =>
        {
            lock (waits)
            {
                waits.Add(time);
            }

            return Task.CompletedTask;
        };
        served.Server.Faults = new FaultOptions { Latency = TimeSpan.FromMilliseconds(250) };

        var body = await served.Client.GetByteArrayAsync(ServedFolder.FilePath);

        Assert.Equal(served.Content, body);
        Assert.Equal([TimeSpan.FromMilliseconds(250)], waits);
    }

    [Fact]
    public async Task A_stall_holds_the_answer_after_the_given_bytes_until_it_ends()
    {
        await using var served = await ServedFolder.StartAsync();
        // Without this option, completing the source could run the waiting side inline on the
        // caller's thread, so that the server's work and the test's would run inside each other.
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        served.Server.Delay = (_, _) =>
        {
            stalled.TrySetResult();
            return release.Task;
        };
        served.Server.Faults = new FaultOptions { StallAfterBytes = 300 };

        // Returns once the headers are in. Waiting for the whole body would hang, since the rest
        // is sent only after release is set below.
        using var response = await served.Client.GetAsync(ServedFolder.FilePath, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[300];
        // Reading these 300 bytes before the release proves that they were really sent and not
        // held in a buffer during the stall.
        await body.ReadExactlyAsync(first).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        await stalled.Task.WaitAsync(TimeSpan.FromSeconds(20));
        release.SetResult();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(served.Content, first.Concat(rest.ToArray()));
    }

    [Fact]
    public async Task A_dropped_connection_ends_the_body_after_the_given_bytes()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Server.Faults = new FaultOptions { DropRate = 1, DropAfterBytes = 100 };

        // With the default option GetAsync would read the body itself and fail there, and the
        // bytes that arrived before the drop could not be checked.
        using var response = await served.Client.GetAsync(ServedFolder.FilePath, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var buffer = new byte[64];

        // A cut body must not look like a complete one: if ReadAsync returned 0 at the drop, the
        // loop would end without an exception and the assertion would fail. Each piece is stored
        // as it arrives, so received still holds the first 100 bytes after the read throws.
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            int count;
            while ((count = await body.ReadAsync(buffer)) > 0)
            {
                received.Write(buffer, 0, count);
            }
        });
        Assert.Equal(served.Content.AsSpan(0, 100).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task A_connection_dropped_before_the_answer_fails_the_request()
    {
        await using var served = await ServedFolder.StartAsync();
        var entries = new List<RequestLogEntry>();
        served.Server.OnRequest += e =>
        {
            lock (entries)
            {
                entries.Add(e);
            }
        };
        // A rate of 1 makes the drop certain. DropAfterBytes is left unset, so the connection ends
        // before the client has a response, and the request itself fails instead of the body.
        served.Server.Faults = new FaultOptions { DropRate = 1 };

        await Assert.ThrowsAsync<HttpRequestException>(() => served.Client.GetAsync(ServedFolder.FilePath));
        Assert.Equal("drop", WaitForEntry(entries).Fault);
    }

    /// <summary>
    /// Rates of 1 and 0 take chance out of the test: the first must give the chosen status, the
    /// second must leave the file's 200 alone although an error status is set.
    /// </summary>
    [Theory]
    [InlineData(1.0, 503, HttpStatusCode.ServiceUnavailable)]
    [InlineData(0.0, 500, HttpStatusCode.OK)]
    public async Task The_error_rate_answers_with_the_error_status(double rate, int status, HttpStatusCode expected)
    {
        await using var served = await ServedFolder.StartAsync();
        served.Server.Faults = new FaultOptions { ErrorRate = rate, ErrorStatusCode = status };

        using var response = await served.Client.GetAsync(ServedFolder.FilePath);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Random_faults_repeat_with_their_seed()
    {
        await using var served = await ServedFolder.StartAsync();
        async Task<List<HttpStatusCode>> RunAsync()
        {
            // Assigning Faults anew starts the random sequence over from its seed; otherwise the
            // second run would go on from where the first one ended.
            served.Server.Faults = new FaultOptions { ErrorRate = 0.5, Seed = 7 };
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 16; i++)
            {
                using var response = await served.Client.GetAsync(ServedFolder.FilePath);
                statuses.Add(response.StatusCode);
            }

            return statuses;
        }

        var first = await RunAsync();
        Assert.Equal(first, await RunAsync());
        // Sixteen equal answers would also repeat, so both outcomes have to appear. The error is a
        // 500 because no ErrorStatusCode is set.
        Assert.Contains(HttpStatusCode.OK, first);
        Assert.Contains(HttpStatusCode.InternalServerError, first);
    }

    [Fact]
    public async Task A_chosen_path_is_404_and_faults_keep_to_their_prefix()
    {
        await using var served = await ServedFolder.StartAsync();
        // The prefix is compared as text and need not end at a slash: "/res/data" covers
        // /res/data.bin. The other file lies outside it and must still get its 404, so
        // NotFoundPaths does not depend on the prefix.
        served.Server.Faults = new FaultOptions { NotFoundPaths = ["/res/other.txt"], ErrorRate = 1, PathPrefix = "/res/data" };

        using var missing = await served.Client.GetAsync("/res/other.txt");
        using var failing = await served.Client.GetAsync(ServedFolder.FilePath);
        served.Server.Faults = new FaultOptions { ErrorRate = 1, PathPrefix = "/elsewhere/" };
        using var served200 = await served.Client.GetAsync(ServedFolder.FilePath);

        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, failing.StatusCode);
        Assert.Equal(HttpStatusCode.OK, served200.StatusCode);
    }

    [Fact]
    public async Task Ignoring_ranges_answers_200_with_the_whole_file_and_keeps_to_the_prefix()
    {
        await using var served = await ServedFolder.StartAsync();
        var faults = new List<string?>();
        served.Server.OnRequest += e =>
        {
            lock (faults)
            {
                faults.Add(e.Fault);
            }
        };
        served.Server.Faults = new FaultOptions { IgnoreRange = true, PathPrefix = ServedFolder.FilePath };

        using var ignored = await Ranged(ServedFolder.FilePath);
        served.Server.Faults = new FaultOptions { IgnoreRange = true, PathPrefix = "/elsewhere/" };
        using var honoured = await Ranged(ServedFolder.FilePath);

        Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
        Assert.Null(ignored.Content.Headers.ContentRange);
        Assert.Equal(served.Content, await ignored.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.PartialContent, honoured.StatusCode);
        Assert.Contains("ignore-range", faults);

        async Task<HttpResponseMessage> Ranged(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // This range is valid and lies inside the file, so a 200 can come only from the fault.
            request.Headers.Range = new RangeHeaderValue(10, 19);
            return await served.Client.SendAsync(request);
        }
    }

    [Fact]
    public async Task Every_request_is_logged_with_its_range_status_and_size()
    {
        await using var served = await ServedFolder.StartAsync();
        var log = new StringWriter();
        var entries = new List<RequestLogEntry>();
        served.Server.RequestLog = log;
        served.Server.OnRequest += e =>
        {
            lock (entries)
            {
                entries.Add(e);
            }
        };
        using var request = new HttpRequestMessage(HttpMethod.Get, ServedFolder.FilePath + "?v=1");
        request.Headers.Range = new RangeHeaderValue(10, 19);

        (await served.Client.SendAsync(request)).Dispose();

        var entry = WaitForEntry(entries);
        // The logged path keeps its query, and 10 to 19 with both ends counted makes 10 bytes
        // sent. Fault is null because no faults were set.
        Assert.Equal(("GET", "/res/data.bin?v=1", "bytes=10-19", 206, 10L, (string?)null), (entry.Method, entry.Path, entry.Range, entry.StatusCode, entry.BytesSent, entry.Fault));
        // The log is read as soon as the entry has arrived, which relies on the line being written
        // before OnRequest is raised.
        Assert.StartsWith("GET /res/data.bin?v=1 range=bytes=10-19 -> 206 10 B ", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_binds_a_loopback_port_and_releases_it_on_stop()
    {
        var root = TestPaths.NewTempFolder("serve-port");
        try
        {
            var server = new StaticResourceServer(root);
            Assert.Equal(0, server.Port);
            server.Start();
            // Kept in a local because Stop sets Port back to 0, and the probe below needs the old
            // number to show that nothing listens there any more.
            var port = server.Port;
            Assert.NotEqual(0, port);
            Assert.Equal($"http://127.0.0.1:{port}", server.BaseUrl);
            Assert.Throws<InvalidOperationException>(server.Start);
            server.Stop();

            Assert.Equal(0, server.Port);
            using var probe = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each case breaks one setting and leaves the others at 0: a rate below 0, a rate above 1 and
    /// a negative byte count. Validate is called directly, so no server is needed.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0.0, 0L)]
    [InlineData(0.0, 1.5, 0L)]
    [InlineData(0.0, 0.0, -5L)]
    public void Meaningless_faults_are_refused(double dropRate, double errorRate, long stallAfter)
    {
        var faults = new FaultOptions { DropRate = dropRate, ErrorRate = errorRate, StallAfterBytes = stallAfter };
        Assert.Throws<ArgumentException>(faults.Validate);
    }

    /// <summary>
    /// Returns the first entry in the list, looking about every 5 ms under the same lock the
    /// callbacks take, and throws after 20 seconds. It suits tests that send a single request,
    /// because it neither removes the entry nor waits for a later one.
    /// </summary>
    private static RequestLogEntry WaitForEntry(List<RequestLogEntry> entries)
    {
        // The entry is reported once the answer has ended, which can be just after the client saw it.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            lock (entries)
            {
                if (entries.Count > 0)
                {
                    return entries[0];
                }
            }

            Thread.Sleep(5);
        }

        throw new TimeoutException("The request was not logged.");
    }

    /// <summary>
    /// Sends the target exactly as given and returns status line, headers and body as one string.
    /// "Connection: close" matters: ReadToEndAsync ends only when the server closes the connection,
    /// and would otherwise run into the 20-second limit.
    /// </summary>
    private static async Task<string> RawGetAsync(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
    }
}
