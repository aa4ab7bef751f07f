namespace Shoal.Tools.Serve;

/// <summary>
/// The response body of one answer, counting what is written and carrying out the byte-bound
/// faults: a stall after a number of bytes, and a dropped connection after a number of bytes.
/// </summary>
internal sealed class FaultingBodyStream : Stream
{
    private readonly Stream _inner;
    private readonly long? _stallAfter;
    private readonly long? _dropAfter;
    private readonly Func<TimeSpan, CancellationToken, Task> _stall;
    private readonly TimeSpan _stallDuration;
    private bool _stalled;

    public FaultingBodyStream(
        Stream inner,
        long? stallAfter,
        TimeSpan stallDuration,
        long? dropAfter,
        Func<TimeSpan, CancellationToken, Task> stall)
    {
        _inner = inner;
        _stallAfter = stallAfter;
        _stallDuration = stallDuration;
        _dropAfter = dropAfter;
        _stall = stall;
    }

    /// <summary>Body bytes passed on so far.</summary>
    public long Written { get; private set; }

    /// <summary>True once the connection was dropped by the drop fault.</summary>
    public bool Dropped { get; private set; }

    /// <summary>True once the stall fault has held the answer.</summary>
    public bool Stalled => _stalled;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Flush() => _inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("The resource server writes its answers asynchronously.");

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            if (Dropped)
            {
                throw new OperationCanceledException("The connection was dropped on purpose.");
            }

            // Write up to the next fault boundary, so that the client has received exactly the
            // promised bytes when the fault strikes.
            var take = (long)buffer.Length;
            if (_dropAfter is { } drop)
            {
                take = Math.Min(take, drop - Written);
            }

            if (_stallAfter is { } stallAt && !_stalled)
            {
                take = Math.Min(take, stallAt - Written);
            }

            if (take > 0)
            {
                await _inner.WriteAsync(buffer[..(int)take], cancellationToken);
                Written += take;
                buffer = buffer[(int)take..];
            }

            if (_dropAfter is { } dropAt && Written >= dropAt)
            {
                // Ending the answer short of its Content-Length makes the server close the
                // connection once the bytes so far are out; an abort could lose them on the way.
                await _inner.FlushAsync(cancellationToken);
                Dropped = true;
                throw new OperationCanceledException("The connection was dropped on purpose.");
            }

            if (_stallAfter is { } stallAfter && !_stalled && Written >= stallAfter)
            {
                _stalled = true;
                await _inner.FlushAsync(cancellationToken);
                await _stall(_stallDuration, cancellationToken);
            }
        }
    }
}
