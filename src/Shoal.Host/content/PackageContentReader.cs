using System.Buffers;
using System.Text;

namespace Game;

/// <summary>
/// Reads the decompressed content of a package straight from the gzip stream: the version byte
/// and the zero-terminated UTF-8 strings. Nothing but one read buffer and the strings themselves
/// is held, so a large package never sits in memory whole.
/// </summary>
internal sealed class PackageContentReader : IDisposable
{
    private const int ReadBufferSize = 64 * 1024;

    private readonly Stream _source;
    private readonly MemoryStream _scratch;
    private byte[] _buffer;
    private int _position;
    private int _length;

    /// <summary>Reads from <paramref name="source"/>, keeping string pieces that straddle two reads in <paramref name="scratch"/>.</summary>
    public PackageContentReader(Stream source, MemoryStream scratch)
    {
        _source = source;
        _scratch = scratch;
        _buffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
    }

    /// <summary>True while bytes remain.</summary>
    public bool HasMore() => _position < _length || Fill();

    /// <summary>The next byte; fails at the end of the data.</summary>
    public byte ReadByte()
    {
        if (!HasMore())
        {
            throw new EndOfStreamException();
        }

        return _buffer[_position++];
    }

    /// <summary>The next zero-terminated UTF-8 string (the zero is consumed); fails when the data ends first.</summary>
    public string ReadString()
    {
        _scratch.SetLength(0);
        while (true)
        {
            if (!HasMore())
            {
                throw new EndOfStreamException();
            }

            var available = _buffer.AsSpan(_position, _length - _position);
            var zero = available.IndexOf((byte)0);
            if (zero < 0)
            {
                _scratch.Write(available);
                _position = _length;
                continue;
            }

            string text;
            if (_scratch.Length == 0)
            {
                text = Encoding.UTF8.GetString(available[..zero]);
            }
            else
            {
                _scratch.Write(available[..zero]);
                text = Encoding.UTF8.GetString(_scratch.GetBuffer(), 0, (int)_scratch.Length);
            }

            _position += zero + 1;
            return text;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _position = _length = 0;
        // The scratch buffer is shared; keep its capacity but not a large string's worth of it.
        if (_scratch.Capacity > 1024 * 1024)
        {
            _scratch.SetLength(0);
            _scratch.Capacity = 4096;
        }
    }

    private bool Fill()
    {
        _position = 0;
        _length = _source.Read(_buffer, 0, _buffer.Length);
        return _length > 0;
    }
}
