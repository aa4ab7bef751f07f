using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Shoal.Host.Content;

/// <summary>
/// Decompresses exactly one whole gzip member (RFC 1952) that fills a seekable stream from its
/// current position to its end. The decompressor that ships with .NET takes the end of its input
/// for the end of the data and reads on into further members or ignores what follows, so a
/// package cut on an entry boundary or inside its trailer would read as complete. Here the
/// header is read by hand, the deflate data is handed over through a window that ends where the
/// trailer starts, and once the data ends the trailer's CRC-32 and length are compared with what
/// came out. Data that stops early, bytes after the member, and a wrong CRC-32 or length all
/// fail the final read with an <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class GzipMemberStream : Stream
{
    private const int TrailerSize = 8;
    private const byte FlagHeaderCrc = 0x02;
    private const byte FlagExtra = 0x04;
    private const byte FlagName = 0x08;
    private const byte FlagComment = 0x10;
    private const byte ReservedFlags = 0xE0;

    private readonly Stream _input;
    private readonly bool _leaveOpen;
    private readonly long _trailerStart;
    private readonly DeflateWindow _window;
    private readonly DeflateStream _deflate;
    private readonly Crc32 _crc = new();
    private long _length;
    private bool _checked;

    /// <summary>Reads the member's header; fails when the input does not start with a gzip header.</summary>
    public GzipMemberStream(Stream input, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.CanSeek || !input.CanRead)
        {
            throw new ArgumentException("A gzip member is read from a readable stream of known length.", nameof(input));
        }

        _input = input;
        _leaveOpen = leaveOpen;
        var bodyStart = input.Position + ReadHeader(input);
        _trailerStart = input.Length - TrailerSize;
        if (_trailerStart < bodyStart)
        {
            throw new InvalidDataException("The gzip data ends before its trailer (the data was cut short).");
        }

        input.Position = bodyStart;
        _window = new DeflateWindow(input, _trailerStart);
        _deflate = new DeflateStream(_window, CompressionMode.Decompress, leaveOpen: true);
    }

    /// <inheritdoc />
    public override bool CanRead => true;

    /// <inheritdoc />
    public override bool CanSeek => false;

    /// <inheritdoc />
    public override bool CanWrite => false;

    /// <inheritdoc />
    public override long Length => throw new NotSupportedException();

    /// <inheritdoc />
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        var count = _deflate.Read(buffer);
        if (count > 0)
        {
            _crc.Append(buffer[..count]);
            _length += count;
            return count;
        }

        CheckEnd();
        return 0;
    }

    /// <inheritdoc />
    public override void Flush()
    {
    }

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _deflate.Dispose();
            if (!_leaveOpen)
            {
                _input.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    private void CheckEnd()
    {
        if (_checked)
        {
            return;
        }

        _checked = true;
        if (_window.AskedPastEnd)
        {
            throw new InvalidDataException("The gzip data ends inside the compressed data (the data was cut short).");
        }

        if (_window.Position != _trailerStart)
        {
            throw new InvalidDataException("Bytes follow the gzip data; a package is one gzip member and nothing after it.");
        }

        Span<byte> trailer = stackalloc byte[TrailerSize];
        _input.Position = _trailerStart;
        _input.ReadExactly(trailer);
        if (BinaryPrimitives.ReadUInt32LittleEndian(trailer) != _crc.GetCurrentHashAsUInt32())
        {
            throw new InvalidDataException("The gzip data's CRC-32 does not match its content (the data is damaged).");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]) != unchecked((uint)_length))
        {
            throw new InvalidDataException("The gzip data's length does not match its content (the data is damaged).");
        }
    }

    // The header's size in bytes: ten fixed bytes and the optional fields its flags announce.
    private static int ReadHeader(Stream input)
    {
        var crc = new Crc32();
        Span<byte> fixedPart = stackalloc byte[10];
        ReadHeaderBytes(input, fixedPart, crc);
        if (fixedPart[0] != 0x1F || fixedPart[1] != 0x8B)
        {
            throw new InvalidDataException("The data is not gzip data (no gzip signature).");
        }

        if (fixedPart[2] != 8)
        {
            throw new InvalidDataException($"The gzip data uses the compression method {fixedPart[2]}; only deflate (8) is read.");
        }

        var flags = fixedPart[3];
        if ((flags & ReservedFlags) != 0)
        {
            throw new InvalidDataException("The gzip header sets reserved flags.");
        }

        var size = fixedPart.Length;
        Span<byte> two = stackalloc byte[2];
        if ((flags & FlagExtra) != 0)
        {
            ReadHeaderBytes(input, two, crc);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(two);
            var extra = new byte[extraLength];
            ReadHeaderBytes(input, extra, crc);
            size += 2 + extraLength;
        }

        if ((flags & FlagName) != 0)
        {
            size += SkipZeroTerminated(input, crc);
        }

        if ((flags & FlagComment) != 0)
        {
            size += SkipZeroTerminated(input, crc);
        }

        if ((flags & FlagHeaderCrc) != 0)
        {
            var expected = (ushort)crc.GetCurrentHashAsUInt32();
            input.ReadExactly(two);
            if (BinaryPrimitives.ReadUInt16LittleEndian(two) != expected)
            {
                throw new InvalidDataException("The gzip header's CRC-16 does not match the header.");
            }

            size += 2;
        }

        return size;
    }

    private static void ReadHeaderBytes(Stream input, Span<byte> bytes, Crc32 crc)
    {
        try
        {
            input.ReadExactly(bytes);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The gzip data ends inside its header (the data was cut short).", e);
        }

        crc.Append(bytes);
    }

    private static int SkipZeroTerminated(Stream input, Crc32 crc)
    {
        Span<byte> one = stackalloc byte[1];
        var size = 0;
        do
        {
            ReadHeaderBytes(input, one, crc);
            size++;
        }
        while (one[0] != 0);

        return size;
    }

    /// <summary>
    /// The deflate data as the decompressor sees it: the input up to the trailer. The last byte is
    /// handed over on its own, so that the decompressor's own read-ahead never hides where the
    /// deflate data ended: data that ends before the last byte is never asked for it, and data that
    /// needs more than there is asks past the end.
    /// </summary>
    private sealed class DeflateWindow(Stream input, long end) : Stream
    {
        /// <summary>True once the decompressor wanted bytes beyond the window.</summary>
        public bool AskedPastEnd { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => input.Position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var left = end - input.Position;
            if (left <= 0)
            {
                AskedPastEnd = true;
                return 0;
            }

            var take = left == 1 ? 1 : (int)Math.Min(buffer.Length, left - 1);
            var count = input.Read(buffer[..take]);
            if (count == 0)
            {
                // The input was shorter than its length said (changed while being read).
                AskedPastEnd = true;
            }

            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
