using Shoal.Engine.Web;
using Shoal.Testing;

namespace Shoal.Engine.Tests.Web;

public sealed class WorkerStreamingTests : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    /// <summary>
    /// Makes the test's thread the main thread, which is what MainThread.IsMainThread compares
    /// against in Recorder.
    /// </summary>
    private readonly MainThreadContext _mainThread = MainLoop.Install();

    public void Dispose() => _server.Dispose();

    // Records which thread each callback ran on and what it was given; refuses answers when told.
    // The flag is read here and by the base, which keeps its own copy: both see the same value.
#pragma warning disable CS9107
    private sealed class Recorder(bool onWorker, string? refusal = null, bool responseBeforeEnd = true) : StreamingReceiveHandler(new byte[64], onWorker)
#pragma warning restore CS9107
    {
        protected override bool ResponseNeededBeforeEnd => responseBeforeEnd;

        public readonly List<(string Callback, bool OnMainThread)> Calls = [];
        public readonly MemoryStream Body = new();
        public int? Status;
        public string? ContentRange;
        public int MainThreadPosts;

        protected override string? CheckResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
        {
            Add("check");
            Status = statusCode;
            ContentRange = headers.GetValueOrDefault("Content-Range");
            return refusal;
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Add("data");
            lock (Body)
            {
                Body.Write(data, 0, dataLength);
            }

            if (onWorker)
            {
                PostToMainThread(() => MainThreadPosts++);
            }

            return true;
        }

        protected override void CompleteContent() => Add("complete");

        private void Add(string callback)
        {
            lock (Calls)
            {
                Calls.Add((callback, MainThread.IsMainThread));
            }
        }
    }

    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        MainLoop.RunUntil(() => request.IsDone);
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pieces_arrive_in_order_on_the_chosen_thread_after_the_answer_is_checked(bool onWorker)
    {
        var content = new byte[1000];
        new System.Random(3).NextBytes(content);
        _server.PutFile("data.bin", content);
        var handler = new Recorder(onWorker);
        var request = WebRequest.Get(_server.Url("data.bin"), handler);
        // Both ends are included, so this asks for 800 bytes, the same as content[100..900] with
        // its excluded end. With a 64-byte buffer they take at least 13 pieces.
        request.SetRequestHeader("Range", "bytes=100-899");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((206, "bytes 100-899/1000"), (handler.Status, handler.ContentRange));
        Assert.Equal(content[100..900], handler.Body.ToArray());
        Assert.Equal("check", handler.Calls[0].Callback);
        Assert.Equal("complete", handler.Calls[^1].Callback);
        Assert.False(handler.Calls[0].OnMainThread);
        Assert.All(handler.Calls.Skip(1), c => Assert.Equal(!onWorker, c.OnMainThread));
        // Every piece posts once, and all those posts must have run by the time the request counts
        // as done.
        Assert.Equal(onWorker ? handler.Calls.Count(c => c.Callback == "data") : 0, handler.MainThreadPosts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_answer_fails_the_request_with_the_refusal_and_delivers_nothing(bool onWorker)
    {
        _server.PutFile("data.bin", new byte[500]);
        var handler = new Recorder(onWorker, refusal: "not the asked range");

        var request = Run(WebRequest.Get(_server.Url("data.bin"), handler));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not the asked range", request.Error);
        // The refusal ends the request after the check, so neither data nor completion is called
        // in either mode.
        Assert.Equal(["check"], handler.Calls.Select(c => c.Callback));
        Assert.Equal(0, handler.Body.Length);
    }

    [Fact]
    public void Posts_from_a_worker_handler_stop_once_the_request_is_aborted()
    {
        _server.Map("/slow", async context =>
        {
            // Sends 100 of the promised 10,000 bytes and then holds the connection until the
            // client drops it, so the request cannot finish by itself.
            context.Response.ContentLength = 10_000;
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        var handler = new Recorder(onWorker: true);
        var request = WebRequest.Get(_server.Url("/slow"), handler);
        request.Send();
        MainLoop.RunUntil(() => handler.Body.Length > 0);

        request.Abort();
        // Taken before the queue is pumped again, so a post that was queued before the abort and
        // still ran would raise the count.
        var posts = handler.MainThreadPosts;
        for (var i = 0; i < 20; i++)
        {
            MainThread.RunPending();
            Thread.Sleep(1);
        }

        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal(posts, handler.MainThreadPosts);
        Assert.DoesNotContain(handler.Calls, c => c.Callback == "complete");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_status_and_headers_reach_the_request_while_the_body_arrives_or_with_its_end(bool beforeEnd)
    {
        var release = new TaskCompletionSource();
        _server.Map("/paused", async context =>
        {
            context.Response.ContentLength = 200;
            context.Response.Headers["X-Probe"] = "seen";
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            await release.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(new byte[100]);
        });
        var handler = new Recorder(onWorker: true, responseBeforeEnd: beforeEnd);
        var request = WebRequest.Get(_server.Url("/paused"), handler);
        request.Send();
        MainLoop.RunUntil(() => handler.MainThreadPosts > 0);
        for (var i = 0; i < 10; i++)
        {
            MainThread.RunPending();
            Thread.Sleep(1);
        }

        var whileStreaming = (request.ResponseCode, request.GetResponseHeader("X-Probe"));
        release.SetResult();
        long? codeAtEnd = null;
        request.Completed += r => codeAtEnd = r.ResponseCode;
        MainLoop.RunUntil(() => request.IsDone);

        Assert.Equal(beforeEnd ? (200L, "seen") : (0L, null), whileStreaming);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200L, codeAtEnd);
        Assert.Equal("seen", request.GetResponseHeader("X-Probe"));
    }
}
