using System.Buffers;
using System.Text;

namespace Shoal.Engine.Web;

/// <summary>
/// Keeps the response body in memory. Use it for small documents (settings, manifests); large
/// files go to a <see cref="FileReceiveHandler"/> or a <see cref="StreamingReceiveHandler"/>.
/// The body of an error answer is kept too, so a server's error page can be read.
/// </summary>
public sealed class MemoryReceiveHandler : ReceiveHandler
{
    // A bogus length header must not make us reserve a huge block up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private MemoryStream? _received;

    /// <summary>The body once the request has ended with it received whole; null before and when it broke off.</summary>
    public byte[]? Data { get; private set; }

    /// <summary><see cref="Data"/> decoded as UTF-8, or null.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    internal override bool ReceivesErrorBodies => true;

    internal override async Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation)
    {
        var capacity = context.ContentLength is { } length and > 0 and <= MaxPreallocation ? (int)length : 0;
        var received = new MemoryStream(capacity);
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int count;
            while ((count = await context.Body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                received.Write(buffer, 0, count);
                context.AddReceived(count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        _received = received;
    }

    internal override void OnRequestFinished(WebRequestResult result)
    {
        var received = _received;
        _received = null;
        if (received is null || result == WebRequestResult.Aborted)
        {
            return;
        }

        Data = received.Length == received.Capacity ? received.GetBuffer() : received.ToArray();
    }
}
