namespace Shoal.Engine.Web;

/// <summary>What a receive handler gets on the worker thread: the body and a way back to the main thread.</summary>
internal sealed class ReceiveContext(WebRequest request, MainThreadContext mainThread, Stream body, long? contentLength, int statusCode, IReadOnlyDictionary<string, string> headers)
{
    /// <summary>The answer's HTTP status code.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>The answer's headers (names compared ignoring case).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; } = headers;

    /// <summary>The response body as it arrives.</summary>
    public Stream Body { get; } = body;

    /// <summary>The announced body length, when the server sent one.</summary>
    public long? ContentLength { get; } = contentLength;

    /// <summary>Counts received bytes for <see cref="WebRequest.DownloadedBytes"/>.</summary>
    public void AddReceived(int count) => request.AddReceived(count);

    /// <summary>Runs an action on the main thread unless the request has ended (been aborted) by then.</summary>
    public void Post(Action action) => mainThread.Post(_ =>
    {
        if (!request.IsDone)
        {
            action();
        }
    }, null);

    /// <summary>
    /// Runs a function on the main thread and waits, without blocking, for its answer. When the
    /// request is aborted first, the function never runs and the wait ends as cancelled.
    /// </summary>
    public Task<bool> CallOnMainThreadAsync(Func<bool> function, CancellationToken cancellation)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        mainThread.Post(_ =>
        {
            if (request.IsDone)
            {
                answer.TrySetCanceled();
                return;
            }

            try
            {
                answer.TrySetResult(function());
            }
            catch (Exception e)
            {
                answer.TrySetException(e);
            }
        }, null);
        return answer.Task.WaitAsync(cancellation);
    }
}
