/*
 * Exercises WebRequest against a loopback HTTP server with the memory, file and streaming receive
 * handlers. Results are posted to the main thread, so someone must pump it: Run sends and then
 * runs the main loop until the request is done, while tests that look into the middle of a
 * transfer send and pump for themselves. Each test maps its server answers before sending.
 * RecordingHandler notes the calls it gets, their sizes and their threads, so that order and
 * thread can be checked afterwards.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Shoal.Engine;
using Shoal.Engine.Web;
using Shoal.Testing;

namespace Shoal.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Twenty one-byte characters, so a position in the text is also a byte offset: bytes=5-9 gives
    /// "56789".
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("0123456789abcdefghij");

    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly MainThreadContext _mainThread = MainLoop.Install();
    /// <summary>
    /// Only a name at first; the tests that write files create the folder. The Guid keeps test
    /// instances apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shoal-web-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        // Many tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        // The loop has to run here: IsDone changes in work posted to this thread, so a plain
        // blocking wait would not end.
        MainLoop.RunUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// An error answer still keeps its body in memory, and its error is the status line. An empty
    /// body gives empty text, not null.
    /// </summary>
    public static TheoryData<string, string?, WebRequestResult, long, string?, string?> Answers => new()
    {
        // path, Range header, result, code, body kept in memory, error
        { "/data.bin", null, WebRequestResult.Success, 200, "0123456789abcdefghij", null },
        { "/data.bin", "bytes=5-9", WebRequestResult.Success, 206, "56789", null },
        { "/empty.bin", null, WebRequestResult.Success, 200, "", null },
        { "/missing", null, WebRequestResult.ProtocolError, 404, "no such thing", "HTTP/1.1 404 Not Found" },
        { "/broken", null, WebRequestResult.ProtocolError, 500, "", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_gives_result_code_body_and_error(string path, string? range, WebRequestResult result, long code, string? body, string? error)
    {
        _server.PutFile("data.bin", Body);
        _server.PutFile("empty.bin", []);
        _server.MapStatus("/missing", 404, Encoding.UTF8.GetBytes("no such thing"));
        _server.MapStatus("/broken", 500);
        var handler = new MemoryReceiveHandler();
        var request = WebRequest.Get(_server.Url(path), handler);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        Run(request);

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, handler.Text);
        // Counts the body bytes received, those of an error page included: 5 for the range, 13 for
        // "no such thing".
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(body ?? ""), request.DownloadedBytes);
    }

    /// <summary>
    /// The bound itself is allowed: 1,000 bytes pass a bound of 1000 and fail one of 999.
    /// </summary>
    public static TheoryData<string, long, WebRequestResult> Lengths => new()
    {
        // path (1,000 bytes announced, or sent without a length and never ending), the handler's bound, result
        { "/thousand", 1000, WebRequestResult.Success },
        { "/thousand", 999, WebRequestResult.DataProcessingError },
        { "/endless", 100_000, WebRequestResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_body_kept_in_memory_longer_than_its_bound_fails_the_request_and_ends_the_transfer(string path, long maxBytes, WebRequestResult result)
    {
        var thousand = RandomBytes(1000, 3);
        _server.Map("/thousand", context =>
        {
            // The announced length lets the client know the size before the body comes.
            context.Response.ContentLength = thousand.Length;
            return context.Response.Body.WriteAsync(thousand).AsTask();
        });
        // Completed when the server's write loop ends, which is how the test sees that the client
        // dropped the connection.
        var served = new TaskCompletionSource();
        _server.Map("/endless", async context =>
        {
            var piece = new byte[8192];
            try
            {
                while (true)
                {
                    // With no length announced, the excess shows only by counting: twelve pieces
                    // make 98,304 bytes, and the thirteenth passes 100,000.
                    await context.Response.Body.WriteAsync(piece, context.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client let go, as it must.
            }
            finally
            {
                served.TrySetResult();
            }
        });
        var handler = new MemoryReceiveHandler(maxBytes);

        var request = Run(WebRequest.Get(_server.Url(path), handler));

        Assert.Equal(result, request.Result);
        if (result == WebRequestResult.Success)
        {
            Assert.Equal(thousand, handler.Data);
            return;
        }

        // A body that was too long is not handed out in part.
        Assert.Null(handler.Data);
        Assert.Contains("longer than the " + maxBytes + " bytes kept in memory", request.Error, StringComparison.Ordinal);
        Assert.True(request.DownloadedBytes <= (ulong)maxBytes);
        if (path == "/endless")
        {
            // The request could be reported as failed while its transfer read on for ever; this
            // proves that the transfer stopped too.
            Assert.True(served.Task.Wait(TimeSpan.FromSeconds(10)), "the endless answer was still being read");
        }
    }

    /// <summary>
    /// Zero and negative bounds are refused, and so is 3,000,000,000, which is above the largest
    /// int, 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(3_000_000_000L)]
    public void A_memory_bound_outside_what_an_array_holds_is_refused(long maxBytes) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MemoryReceiveHandler(maxBytes));

    [Fact]
    public void Request_headers_reach_the_server_and_response_headers_are_readable()
    {
        _server.Map("/echo", context =>
        {
            context.Response.Headers["X-Echo"] = context.Request.Headers["X-Token"].ToString();
            return Task.CompletedTask;
        });
        var request = Run(WithHeader(WebRequest.Get(_server.Url("/echo")), "X-Token", "abc 123"));

        // Single also proves that just one request was made to the path.
        Assert.Equal("abc 123", _server.Requests.Single(r => r.Path == "/echo").Headers["X-Token"]);
        // Asked for in lower case although sent as X-Echo: the lookup ignores case.
        Assert.Equal("abc 123", request.GetResponseHeader("x-echo"));
        // Headers can no longer be set once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    /// <summary>
    /// Returns the request so that setting a header fits inside the call to Run.
    /// </summary>
    private static WebRequest WithHeader(WebRequest request, string name, string value)
    {
        request.SetRequestHeader(name, value);
        return request;
    }

    [Fact]
    public void Completion_waits_for_the_main_thread()
    {
        _server.PutFile("data.bin", Body);
        var completions = 0;
        var request = WebRequest.Get(_server.Url("/data.bin"));
        request.Completed += _ => completions++;
        request.Send();

        // No frame runs here: the worker's two posts (the answer's headers, the completion) just queue up.
        var bound = System.Diagnostics.Stopwatch.StartNew();
        // Sleeps without pumping, so the posts stay queued. The time bound turns a missing post
        // into a failed assertion instead of a hang.
        while (_mainThread.PendingCount < 2 && bound.Elapsed < MainLoop.DefaultTimeout)
        {
            Thread.Sleep(1);
        }

        Assert.Equal(2, _mainThread.PendingCount);
        // The transfer is over on the worker, yet the request must look untouched until this
        // thread runs the posts.
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0, completions);

        // Runs both posts in one go, so the code, the done flag and the event all appear together.
        MainThread.RunPending();

        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal(200, request.ResponseCode);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void An_address_that_cannot_be_fetched_is_done_when_Send_returns(string url)
    {
        var request = WebRequest.Get(url);
        request.Send();
        // Nothing is pumped here: the failure is settled inside Send, with no code, and the error
        // must quote the address.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error_with_the_clients_text()
    {
        var request = Run(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        // The wording comes from the HTTP client and can differ between platforms, so only its
        // presence is checked.
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_file_download_creates_missing_folders_and_replaces_the_file()
    {
        var content = RandomBytes(300_000, seed: 3);
        _server.PutFile("big/file.bin", content);
        var target = Path.Combine(_folder, "a", "b", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A file already stands at the target, and the 300,000 downloaded bytes must replace it
        // whole.
        File.WriteAllBytes(target, Encoding.UTF8.GetBytes("an older and much longer file than nothing"));

        var request = Run(WebRequest.Get(_server.Url("/big/file.bin"), new FileReceiveHandler(target)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(content, File.ReadAllBytes(target));
        // The target is the only file in its folder, so no temporary file of the download remains.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_failed_file_download_keeps_the_existing_file_and_leaves_nothing_behind()
    {
        // The error answer has a body on purpose: it must not end up in the target file.
        _server.MapStatus("/gone", 404, Encoding.UTF8.GetBytes("error page"));
        Directory.CreateDirectory(_folder);
        var target = Path.Combine(_folder, "kept.bin");
        File.WriteAllText(target, "old");

        var request = Run(WebRequest.Get(_server.Url("/gone"), new FileReceiveHandler(target)));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_file_that_cannot_be_created_is_a_data_processing_error()
    {
        _server.PutFile("data.bin", Body);
        Directory.CreateDirectory(_folder);
        // A plain file stands where the path needs a folder, so creating inside.bin under it
        // fails. The server answers normally, which makes this a data processing error and not a
        // connection or protocol one.
        var blocker = Path.Combine(_folder, "plain-file");
        File.WriteAllText(blocker, "x");

        var request = Run(WebRequest.Get(_server.Url("/data.bin"), new FileReceiveHandler(Path.Combine(blocker, "inside.bin"))));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("inside.bin", request.Error);
    }

    [Fact]
    public void A_streaming_handler_gets_length_pieces_and_completion_in_order_on_the_main_thread()
    {
        // Not a multiple of the 65,536-byte buffer: fifteen full pieces leave 16,963 bytes, so a
        // short piece must be handled too.
        var content = RandomBytes(1_000_003, seed: 7);
        _server.PutFile("stream.bin", content);
        var handler = new RecordingHandler(new byte[64 * 1024]);
        var request = WebRequest.Get(_server.Url("/stream.bin"), handler);
        // Goes into the handler's own list, so that its place after "complete" can be checked.
        request.Completed += _ => handler.Events.Add("completed");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(content, handler.Received.ToArray());
        Assert.Equal($"length {content.Length}", handler.Events[0]);
        Assert.Equal(["complete", "completed"], handler.Events[^2..]);
        Assert.All(handler.Events[1..^2], e => Assert.Equal("data", e));
        Assert.All(handler.PieceSizes, size => Assert.InRange(size, 1, 64 * 1024));
        // The test thread pumps the loop, so it is the one thread the handler may be called on.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads.Distinct());
    }

    [Fact]
    public void A_streaming_handler_is_not_fed_an_error_answer()
    {
        _server.MapStatus("/missing", 404, Encoding.UTF8.GetBytes("error page"));
        var handler = new RecordingHandler(new byte[1024]);
        var request = Run(WebRequest.Get(_server.Url("/missing"), handler));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // Not even the length or the completion is reported for an error answer.
        Assert.Empty(handler.Events);
    }

    [Fact]
    public void A_streaming_handler_that_says_stop_ends_the_request()
    {
        _server.PutFile("stream.bin", RandomBytes(500_000, seed: 1));
        // The handler returns false on its second piece of at most 4,096 bytes, long before the
        // 500,000 bytes are through.
        var handler = new RecordingHandler(new byte[4096]) { StopAfterPieces = 2 };
        var request = Run(WebRequest.Get(_server.Url("/stream.bin"), handler));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // Pieces that had already arrived must not be delivered after the stop.
        Assert.Equal(2, handler.PieceSizes.Count);
        Assert.DoesNotContain("complete", handler.Events);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_silences_its_handler()
    {
        var release = new TaskCompletionSource();
        _server.Map("/endless", async context =>
        {
            // Announces far more than it sends, so that the request hangs in the middle of its
            // body until it is aborted.
            context.Response.ContentLength = 10_000_000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            // Without the flush the 1,000 bytes could stay in the server's buffer and the wait for
            // them below would time out.
            await context.Response.Body.FlushAsync();
            await Task.WhenAny(release.Task, Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted));
        });
        var handler = new RecordingHandler(new byte[4096]);
        var request = WebRequest.Get(_server.Url("/endless"), handler);
        var completions = new List<WebRequestResult>();
        request.Completed += r => completions.Add(r.Result);
        request.Send();
        // Summed because the 1,000 bytes may come in more than one piece.
        MainLoop.RunUntil(() => handler.PieceSizes.Sum() == 1000);

        request.Abort();

        // Checked with no pumping since Abort: the result, the error and the Completed event are
        // all there when it returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal([WebRequestResult.Aborted], completions);
        var eventsAtAbort = handler.Events.Count;
        release.SetResult();
        // Pumps for at least 100 ms after the server is released, so that a late piece or second
        // completion would have time to show.
        for (var i = 0; i < 50; i++)
        {
            MainThread.RunPending();
            Thread.Sleep(2);
        }

        Assert.Equal(eventsAtAbort, handler.Events.Count);
        Assert.Single(completions);
    }

    [Fact]
    public void An_aborted_file_download_leaves_no_file()
    {
        _server.Map("/endless", async context =>
        {
            context.Response.ContentLength = 10_000_000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        Directory.CreateDirectory(_folder);
        var request = WebRequest.Get(_server.Url("/endless"), new FileReceiveHandler(Path.Combine(_folder, "never.bin")));
        request.Send();
        // Bytes have arrived by now, so the disposal interrupts a download in progress.
        MainLoop.RunUntil(() => request.DownloadedBytes == 1000);

        // Disposing a running request aborts it.
        request.Dispose();

        Assert.Equal(WebRequestResult.Aborted, request.Result);
        // The abort ends the request at once; the transfer lets go of its temporary file after it,
        // and once its end is told nothing of the download is left or written.
        Assert.True(request.TransferEnded.Wait(TimeSpan.FromSeconds(10)), "the transfer did not end after the abort");
        Assert.Empty(Directory.GetFiles(_folder));
        using var unsent = WebRequest.Get(_server.Url("/endless"));
        Assert.True(unsent.TransferEnded.IsCompleted, "a request never sent has no transfer to wait for");
    }

    [Fact]
    public void A_request_is_sent_once_and_a_handler_serves_one_request()
    {
        _server.PutFile("data.bin", Body);
        var handler = new MemoryReceiveHandler();
        var request = Run(WebRequest.Get(_server.Url("/data.bin"), handler));
        Assert.Throws<InvalidOperationException>(request.Send);
        // The used handler is refused by Get already, before anything is sent.
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(_server.Url("/data.bin"), handler));
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Its lists have no lock: with only a buffer given to the base class, the calls come on the
    /// main thread, which also reads them.
    /// </summary>
    private sealed class RecordingHandler(byte[] buffer) : StreamingReceiveHandler(buffer)
    {
        public List<string> Events { get; } = [];

        public List<int> PieceSizes { get; } = [];

        public List<int> Threads { get; } = [];

        public MemoryStream Received { get; } = new();

        /// <summary>
        /// The default is never reached, so the handler takes the whole body unless a test sets a
        /// smaller number.
        /// </summary>
        public int StopAfterPieces { get; init; } = int.MaxValue;

        protected override void ReceiveContentLengthHeader(ulong contentLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Events.Add($"length {contentLength}");
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Events.Add("data");
            PieceSizes.Add(dataLength);
            // Copies just the first dataLength bytes, since the rest of the array is not part of
            // this piece.
            Received.Write(data, 0, dataLength);
            // The piece is counted before the comparison: with a limit of 2 the first call returns
            // true and the second false.
            return PieceSizes.Count < StopAfterPieces;
        }

        protected override void CompleteContent()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Events.Add("complete");
        }
    }
}
