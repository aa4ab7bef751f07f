namespace Shoal.Engine.Web;

/// <summary>
/// Sending a <see cref="WebRequest"/> for a loop on worker threads that sends its next request as
/// soon as one ends (the chunked downloader's range slots), without a turn through the main thread.
/// Such a request may be sent from any thread; its <see cref="WebRequest.Completed"/> is raised on
/// the transfer's thread (or on the thread that calls <see cref="WebRequest.Abort"/>), with the
/// outcome, status code and headers set before it. Only a handler that receives on the transfer's
/// thread and reads nothing before the end can serve one (a <see cref="StreamingReceiveHandler"/>
/// made so); anything else is refused. Not for scripts: none runs on a transfer's thread.
/// </summary>
public static class TransferThreadRequest
{
    /// <summary>Sends <paramref name="request"/> (once, from any thread) so that it completes on its transfer's thread.</summary>
    /// <exception cref="InvalidOperationException">The request was sent already, or its handler needs the main thread.</exception>
    public static void Send(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.CompletesOnTransferThread = true;
        request.Send();
    }

    /// <summary>True when the ended request failed because the server sent nothing for its <see cref="WebRequest.StallTimeout"/>.</summary>
    public static bool TimedOut(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.TimedOut;
    }
}
