/*
 * Checks web requests that complete on the transfer's thread, with CompletesOnTransferThread set
 * before sending. SendFromWorker sends from a pool thread, blocks there until Completed is raised
 * and returns the request with what the callback saw. Collector is the receiving side: with its
 * default flags it is accepted, and with either flag turned Send refuses it. A loopback server
 * plays the other end, and the installed main-thread context shows whether anything was posted to
 * it.
 */
using Shoal.Engine.Web;
using Shoal.Testing;

namespace Shoal.Engine.Tests.Web;

public sealed class TransferThreadCompletionTests : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly MainThreadContext _mainThread = MainLoop.Install();

    public void Dispose() => _server.Dispose();

    // Keeps the body; receives on the transfer's thread unless told otherwise.
#pragma warning disable CS9107
    private sealed class Collector(bool onWorker = true, bool responseBeforeEnd = false) : StreamingReceiveHandler(new byte[64], onWorker)
#pragma warning restore CS9107
    {
        public readonly MemoryStream Body = new();

        protected override bool ResponseNeededBeforeEnd => responseBeforeEnd;

        /// <summary>
        /// Only the first dataLength bytes belong to the piece. With a 64-byte buffer the 800-byte
        /// range below takes at least 13 calls, so the joining of pieces is tested too.
        /// </summary>
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            lock (Body)
            {
                Body.Write(data, 0, dataLength);
            }

            // True asks for the next piece.
            return true;
        }
    }

    // Sends from a worker and waits there for the completion; the main thread runs nothing meanwhile.
    private static (WebRequest Request, bool CompletedOnMainThread, int Completions) SendFromWorker(string url, TimeSpan? stall = null, string? range = null)
    {
        // The calling thread blocks on this task, so a completion that needed the main thread
        // could not arrive and the 20-second wait would fail.
        return Task.Run(() =>
        {
            var request = WebRequest.Get(url, new Collector());
            request.CompletesOnTransferThread = true;
            request.StallTimeout = stall;
            if (range is not null)
            {
                request.SetRequestHeader("Range", range);
            }

            // Starts as true so that only the callback can turn it false.
            var onMain = true;
            var completions = 0;
            using var ended = new ManualResetEventSlim();
            request.Completed += _ =>
            {
                onMain = MainThread.IsMainThread;
                Interlocked.Increment(ref completions);
                // Set comes last, so both values are written before the waiting thread goes on to
                // read them.
                ended.Set();
            };
            request.Send();
            Assert.True(ended.Wait(TimeSpan.FromSeconds(20)), "the request did not end");
            return (request, onMain, completions);
        }).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_request_sent_from_a_worker_completes_on_the_transfers_thread_with_its_outcome_and_no_main_thread_post()
    {
        var content = new byte[1000];
        new System.Random(5).NextBytes(content);
        _server.PutFile("data.bin", content);

        // The Range header includes its last byte: 100-899 is 800 bytes, the same as
        // content[100..900], whose end is excluded.
        var (request, onMain, completions) = SendFromWorker(_server.Url("data.bin"), range: "bytes=100-899");

        Assert.False(onMain);
        Assert.Equal(1, completions);
        Assert.Equal((WebRequestResult.Success, 206L, false), (request.Result, request.ResponseCode, request.TimedOut));
        Assert.Equal("bytes 100-899/1000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(content[100..900], ((Collector)request.ReceiveHandler).Body.ToArray());
        Assert.Equal(0, _mainThread.PendingCount);
    }

    [Fact]
    public void Only_a_stall_sets_timed_out()
    {
        // Sends nothing until the client lets go, so only the stall limit can end this request.
        _server.Map("/silent", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        _server.MapStatus("/missing", 404);

        var (stalled, _, _) = SendFromWorker(_server.Url("/silent"), stall: TimeSpan.FromMilliseconds(200));
        // A stall limit is set here too, but the 404 arrives in time, so TimedOut must stay false.
        var (missing, _, _) = SendFromWorker(_server.Url("/missing"), stall: TimeSpan.FromSeconds(5));

        Assert.Equal((WebRequestResult.ConnectionError, true), (stalled.Result, stalled.TimedOut));
        Assert.Equal((WebRequestResult.ProtocolError, 404L, false), (missing.Result, missing.ResponseCode, missing.TimedOut));
    }

    [Fact]
    public void An_abort_from_the_main_thread_ends_it_once_and_the_transfers_own_end_is_not_raised_again()
    {
        // Holds the server's answer back until after the abort.
        var release = new TaskCompletionSource();
        _server.Map("/held", async context =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            context.Response.StatusCode = 206;
            await context.Response.Body.WriteAsync(new byte[10]);
        });
        var request = WebRequest.Get(_server.Url("/held"), new Collector());
        request.CompletesOnTransferThread = true;
        var completions = 0;
        request.Completed += _ => Interlocked.Increment(ref completions);
        Task.Run(request.Send).GetAwaiter().GetResult();
        // Waits until the server has seen the request, so that the abort meets a transfer under
        // way and not one still to start.
        MainLoop.RunUntil(() => _server.CountRequests("/held") == 1);

        request.Abort();
        release.SetResult();
        // Gives the released answer time to reach the transfer, whose own end could then raise
        // Completed a second time.
        Thread.Sleep(200);

        Assert.Equal((WebRequestResult.Aborted, 1), (request.Result, Volatile.Read(ref completions)));
    }

    /// <summary>
    /// The names are matched by the switch in the test, where the last one takes the default arm; a
    /// new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> RefusedHandlers => new() { "memory", "main-thread pieces", "status wanted before the end" };

    [Theory]
    [MemberData(nameof(RefusedHandlers))]
    public void A_handler_that_needs_the_main_thread_is_refused(string kind)
    {
        ReceiveHandler handler = kind switch
        {
            "memory" => new MemoryReceiveHandler(),
            "main-thread pieces" => new Collector(onWorker: false),
            _ => new Collector(responseBeforeEnd: true),
        };
        var request = WebRequest.Get(_server.Url("data.bin"), handler);
        request.CompletesOnTransferThread = true;

        // The refusal comes from Send, not from Get or the property, and leaves the request not
        // done.
        Assert.Throws<InvalidOperationException>(request.Send);
        Assert.False(request.IsDone);
    }
}
