using System.Buffers.Binary;
using Shoal.Host.Net;

namespace Shoal.Tools.GameServer;

/// <summary>
/// The receive side of one connection: bytes go into one buffer that holds at most one frame
/// being assembled (so a connection never buffers more than the longest frame accepted), and
/// complete frames are taken off its front one at a time as views, never copied into a pool.
/// The buffer grows only while a long frame is being assembled and shrinks back once it is done.
/// </summary>
internal sealed class FrameReader(int maxFrameLength)
{
    private const int SmallCapacity = 4096;

    private byte[] _buffer = new byte[SmallCapacity];
    private int _start;
    private int _end;

    /// <summary>Bytes received and not yet taken as frames.</summary>
    public int Pending => _end - _start;

    /// <summary>Bytes of the buffer (for the bounds tests).</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Where the next receive may write: the free space, made room for the frame being assembled.</summary>
    public Memory<byte> FreeSpace()
    {
        if (_start == _end)
        {
            _start = _end = 0;
            if (_buffer.Length > SmallCapacity)
            {
                _buffer = new byte[SmallCapacity];
            }
        }

        var needed = SmallCapacity;
        if (Pending >= NetFrame.LengthSize)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
            needed = Math.Max(needed, Math.Clamp(length, NetFrame.LengthSize, maxFrameLength));
        }

        if (_buffer.Length - _start < needed)
        {
            // Move the partial frame to the front, into a bigger buffer when it will not fit.
            var target = _buffer.Length < needed ? new byte[needed] : _buffer;
            Buffer.BlockCopy(_buffer, _start, target, 0, Pending);
            _end = Pending;
            _start = 0;
            _buffer = target;
        }

        return _buffer.AsMemory(_end);
    }

    /// <summary>Counts <paramref name="count"/> bytes written into <see cref="FreeSpace"/>.</summary>
    public void Advance(int count) => _end += count;

    /// <summary>
    /// Takes the next complete frame (without its length field; empty for a keep-alive of length 4)
    /// off the front. False when no whole frame is there yet; a length below 4 or above the
    /// maximum is a corrupt stream.
    /// </summary>
    public bool TryTake(out ReadOnlyMemory<byte> frame)
    {
        frame = default;
        if (Pending < NetFrame.LengthSize)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
        if (length < NetFrame.LengthSize || length > maxFrameLength)
        {
            throw new InvalidDataException($"frame length {length} outside 4..{maxFrameLength}");
        }

        if (Pending < length)
        {
            return false;
        }

        frame = _buffer.AsMemory(_start + NetFrame.LengthSize, length - NetFrame.LengthSize);
        _start += length;
        return true;
    }
}
