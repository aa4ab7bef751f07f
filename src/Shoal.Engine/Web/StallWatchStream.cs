namespace Shoal.Engine.Web;

/// <summary>
/// A response body whose reads are watched for stalls: the clock runs only while a read waits for
/// the network, so time the receive handler spends (the main thread's turn, the disk) never counts.
/// When a read waits longer than the time-out, the request's token is cancelled, which also drops
/// the connection (a stalled connection is never handed to the next request).
/// </summary>
internal sealed class StallWatchStream(Stream inner, CancellationTokenSource stall, TimeSpan timeout) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Arm();
        try
        {
            return inner.Read(buffer, offset, count);
        }
        finally
        {
            Disarm();
        }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Arm();
        try
        {
            return await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Disarm();
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private void Arm()
    {
        try
        {
            stall.CancelAfter(timeout);
        }
        catch (ObjectDisposedException)
        {
            // The transfer has ended.
        }
    }

    private void Disarm()
    {
        try
        {
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // The transfer has ended.
        }
    }
}
