using System.Buffers;

namespace Shoal.Engine.Web;

/// <summary>
/// Base of receive handlers that take the body piece by piece, in a buffer the owner supplies
/// (the chunked downloader writes each piece straight to its part file). Only 2xx answers are
/// delivered. Two ways of delivery:
/// <list type="bullet">
/// <item>on the main thread (the default): <see cref="ReceiveContentLengthHeader"/> when the server
/// announced a length, <see cref="ReceiveData"/> for each piece (at most the buffer's length) and
/// <see cref="CompleteContent"/> once the body has ended, before the request completes; never after
/// the request was aborted. The buffer is written only on the main thread, right before
/// <see cref="ReceiveData"/>, so it can go back to a pool as soon as the request is aborted.</item>
/// <item>on the transfer's worker thread (<c>receiveOnWorkerThread</c>), for handlers whose work
/// should not wait for frames (writing files): the same three callbacks, in the same order, one at
/// a time, on a worker thread; <see cref="ReceiveData"/> gets a private piece that is valid only
/// during the call, and the owner's buffer is the handler's to use as it likes. An abort can come
/// while a callback runs, so such a handler guards its own state; <see cref="PostToMainThread"/>
/// hands work back to the main thread, where it runs only while the request has not ended.</item>
/// </list>
/// In both ways <see cref="CheckResponse"/> runs on the worker thread before any piece, and
/// <see cref="CompleteContent"/> may throw <see cref="WebReceiveException"/> to fail the request.
/// </summary>
public abstract class StreamingReceiveHandler : ReceiveHandler
{
    private readonly byte[] _buffer;
    private readonly bool _onWorker;
    private ReceiveContext? _context;

    /// <summary>Creates a handler that delivers pieces in <paramref name="buffer"/> on the main thread.</summary>
    protected StreamingReceiveHandler(byte[] buffer)
        : this(buffer, receiveOnWorkerThread: false)
    {
    }

    /// <summary>Creates a handler that delivers pieces on the main thread or, when asked, on the transfer's worker thread.</summary>
    protected StreamingReceiveHandler(byte[] buffer, bool receiveOnWorkerThread)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
        {
            throw new ArgumentException("The receive buffer must not be empty.", nameof(buffer));
        }

        _buffer = buffer;
        _onWorker = receiveOnWorkerThread;
    }

    /// <summary>
    /// True (the default) to have the request's status code and headers readable while the body
    /// arrives; a handler whose owner reads them only once the request has ended answers false and
    /// spares the request a main-thread post.
    /// </summary>
    protected virtual bool ResponseNeededBeforeEnd => true;

    internal sealed override bool ReportsResponseBeforeEnd => ResponseNeededBeforeEnd;

    internal sealed override bool WorksOnTransferThreadOnly => _onWorker && !ResponseNeededBeforeEnd;

    /// <summary>The owner's buffer.</summary>
    protected byte[] Buffer => _buffer;

    /// <summary>
    /// Looks at a 2xx answer before its body: its status code and headers (names compared ignoring
    /// case). Return null to receive the body, or a text that fails the request with it (nothing of
    /// the body is delivered). Runs on the worker thread.
    /// </summary>
    protected virtual string? CheckResponse(int statusCode, IReadOnlyDictionary<string, string> headers) => null;

    /// <summary>The server announced the body's length.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>
    /// A piece of the body is in <paramref name="data"/>, its first <paramref name="dataLength"/>
    /// bytes. Answer true to go on; false stops the request as a data-processing error.
    /// </summary>
    protected abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>The whole body has been delivered.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>
    /// For worker-thread handlers: runs <paramref name="action"/> on the main thread unless the request
    /// has ended by then. Only while the body is being received.
    /// </summary>
    protected void PostToMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (_context ?? throw new InvalidOperationException("Nothing is being received.")).Post(action);
    }

    internal override async Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation)
    {
        _context = context;
        if (CheckResponse(context.StatusCode, context.Headers) is { } refusal)
        {
            throw new WebReceiveException(refusal);
        }

        if (_onWorker)
        {
            await ReceiveOnWorkerAsync(context, cancellation).ConfigureAwait(false);
            return;
        }

        if (context.ContentLength is { } length and >= 0)
        {
            context.Post(() => ReceiveContentLengthHeader((ulong)length));
        }

        // The network fills a private piece; the owner's buffer is filled on the main thread, so
        // a late network write after an abort can never land in a buffer that went back to a pool.
        var piece = ArrayPool<byte>.Shared.Rent(_buffer.Length);
        try
        {
            int count;
            while ((count = await context.Body.ReadAsync(piece.AsMemory(0, _buffer.Length), cancellation).ConfigureAwait(false)) > 0)
            {
                context.AddReceived(count);
                var received = count;
                var goOn = await context.CallOnMainThreadAsync(() =>
                {
                    System.Buffer.BlockCopy(piece, 0, _buffer, 0, received);
                    return ReceiveData(_buffer, received);
                }, cancellation).ConfigureAwait(false);
                if (!goOn)
                {
                    throw new WebReceiveException("The receive handler stopped the transfer.");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }

        context.Post(CompleteContent);
    }

    private async Task ReceiveOnWorkerAsync(ReceiveContext context, CancellationToken cancellation)
    {
        if (context.ContentLength is { } length and >= 0)
        {
            ReceiveContentLengthHeader((ulong)length);
        }

        var piece = ArrayPool<byte>.Shared.Rent(_buffer.Length);
        try
        {
            int count;
            while ((count = await context.Body.ReadAsync(piece.AsMemory(0, _buffer.Length), cancellation).ConfigureAwait(false)) > 0)
            {
                context.AddReceived(count);
                cancellation.ThrowIfCancellationRequested();
                if (!ReceiveData(piece, count))
                {
                    throw new WebReceiveException("The receive handler stopped the transfer.");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }

        cancellation.ThrowIfCancellationRequested();
        CompleteContent();
    }
}
