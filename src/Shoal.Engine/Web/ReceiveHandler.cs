namespace Shoal.Engine.Web;

/// <summary>
/// Where a <see cref="WebRequest"/> puts the response body: <see cref="MemoryReceiveHandler"/>,
/// <see cref="FileReceiveHandler"/>, or a subclass of <see cref="StreamingReceiveHandler"/>.
/// A handler serves one request.
/// </summary>
public abstract class ReceiveHandler
{
    private bool _attached;

    private protected ReceiveHandler()
    {
    }

    /// <summary>Whether the body of an answer outside 2xx is received too (an error page kept in memory).</summary>
    internal virtual bool ReceivesErrorBodies => false;

    /// <summary>
    /// Whether the answer's status code and headers are set on the request as soon as they arrive
    /// (a main-thread post of their own); otherwise they are set when the request ends.
    /// </summary>
    internal virtual bool ReportsResponseBeforeEnd => true;

    /// <summary>
    /// Whether the handler does all its work on the transfer's thread and needs nothing set on the
    /// request before it ends: only such a handler serves a request that completes on the transfer's
    /// thread (<see cref="WebRequest.CompletesOnTransferThread"/>).
    /// </summary>
    internal virtual bool WorksOnTransferThreadOnly => false;

    internal void Attach()
    {
        if (_attached)
        {
            throw new InvalidOperationException("A receive handler serves one web request only.");
        }

        _attached = true;
    }

    /// <summary>Reads the whole body. Runs on a worker thread; main-thread work goes through <paramref name="context"/>.</summary>
    internal abstract Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation);

    /// <summary>Runs where the request ends (the main thread, unless it completes on the transfer's thread), before its completion is raised.</summary>
    internal virtual void OnRequestFinished(WebRequestResult result)
    {
    }
}
