namespace Shoal.Host.Net;

/// <summary>
/// A first-in first-out queue of bytes over one growable array: bytes are appended at the back
/// and confirmed ones removed from the front. Not thread-safe; the owner holds its lock.
/// </summary>
public sealed class ByteQueue
{
    private byte[] _buffer = new byte[NetData.InitialBufferSize];
    private int _start;
    private int _count;

    /// <summary>Number of queued bytes.</summary>
    public int Count => _count;

    /// <summary>Appends <paramref name="bytes"/> at the back, in order.</summary>
    public void Enqueue(ReadOnlySpan<byte> bytes)
    {
        if (_start + _count + bytes.Length > _buffer.Length)
        {
            var needed = _count + bytes.Length;
            if (needed <= _buffer.Length)
            {
                // Room enough once the confirmed bytes at the front are reclaimed.
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _count);
            }
            else
            {
                var capacity = _buffer.Length;
                while (capacity < needed)
                {
                    capacity *= 2;
                }

                var grown = new byte[capacity];
                Buffer.BlockCopy(_buffer, _start, grown, 0, _count);
                _buffer = grown;
            }

            _start = 0;
        }

        bytes.CopyTo(_buffer.AsSpan(_start + _count));
        _count += bytes.Length;
    }

    /// <summary>Removes the <paramref name="count"/> oldest bytes.</summary>
    public void Dequeue(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _count);
        _count -= count;
        _start = _count == 0 ? 0 : _start + count;
    }

    /// <summary>Copies the whole queue content into <paramref name="target"/> (which must be large enough).</summary>
    public void CopyTo(Span<byte> target) => _buffer.AsSpan(_start, _count).CopyTo(target);

    /// <summary>Empties the queue.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }
}
