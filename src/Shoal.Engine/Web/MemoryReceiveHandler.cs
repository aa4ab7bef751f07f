using System.Buffers;
using System.Globalization;
using System.Text;

namespace Shoal.Engine.Web;

/// <summary>
/// Keeps the response body in memory. Use it for small documents (settings, manifests); large
/// files go to a <see cref="FileReceiveHandler"/> or a <see cref="StreamingReceiveHandler"/>.
/// The body of an error answer is kept too, so a server's error page can be read. A body longer
/// than <see cref="MaxBytes"/> (announced or received) fails the request as a
/// <see cref="WebRequestResult.DataProcessingError"/> and nothing of it is kept: a server, hostile
/// or broken, cannot make us hold more than that.
/// </summary>
public sealed class MemoryReceiveHandler : ReceiveHandler
{
    /// <summary>The bound of <see cref="MaxBytes"/> unless one is given: 64 MiB, far above any document kept in memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // A bogus length header must not make us reserve a huge block up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private MemoryStream? _received;

    /// <summary>A handler that keeps at most <see cref="DefaultMaxBytes"/>.</summary>
    public MemoryReceiveHandler()
        : this(DefaultMaxBytes)
    {
    }

    /// <summary>A handler that keeps at most <paramref name="maxBytes"/> bytes of body (1 byte to 2 GiB less one).</summary>
    public MemoryReceiveHandler(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        MaxBytes = maxBytes;
    }

    /// <summary>The longest body kept; a longer one fails the request.</summary>
    public long MaxBytes { get; }

    /// <summary>The body once the request has ended with it received whole; null before and when it broke off.</summary>
    public byte[]? Data { get; private set; }

    /// <summary><see cref="Data"/> decoded as UTF-8, or null.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    internal override bool ReceivesErrorBodies => true;

    internal override async Task ReceiveAsync(ReceiveContext context, CancellationToken cancellation)
    {
        if (context.ContentLength is { } announced && announced > MaxBytes)
        {
            throw TooLong(announced.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        var capacity = context.ContentLength is { } length and > 0 and <= MaxPreallocation ? (int)length : 0;
        var received = new MemoryStream(capacity);
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int count;
            while ((count = await context.Body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                if (received.Length + count > MaxBytes)
                {
                    throw TooLong("more than " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                }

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

    private WebReceiveException TooLong(string size) =>
        new("The answer's body (" + size + ") is longer than the " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes kept in memory for this request");
}
