using System.Buffers;

namespace Shoal.Engine.Web;

/// <summary>
/// Base of receive handlers that take the body piece by piece on the main thread, in a buffer
/// the owner supplies (the chunked downloader writes each piece straight to its part file).
/// Callbacks, all on the main thread and never after the request was aborted:
/// <see cref="ReceiveContentLengthHeader"/> when the server announced a length,
/// <see cref="ReceiveData"/> for each piece (at most the buffer's length), and
/// <see cref="CompleteContent"/> once the body has ended, before the request completes.
/// Only 2xx answers are delivered. The buffer is written only on the main thread, right before
/// <see cref="ReceiveData"/>, so it can go back to a pool as soon as the request is aborted.
/// </summary>
public abstract class StreamingReceiveHandler : ReceiveHandler
{
    private readonly byte[] _buffer;

    /// <summary>Creates a handler that delivers pieces in <paramref name="buffer"/>.</summary>
    protected StreamingReceiveHandler(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
        {
            throw new ArgumentException("The receive buffer must not be empty.", nameof(buffer));
        }

        _buffer = buffer;
    }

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

    internal override async Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation)
    {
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
                    Buffer.BlockCopy(piece, 0, _buffer, 0, received);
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
}
