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

    /// <summary>Runs on the main thread when the request ends, before its completion is raised.</summary>
    internal virtual void OnRequestFinished(WebRequestResult result)
    {
    }
}
