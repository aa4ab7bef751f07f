using System.Buffers.Binary;
using System.Text;

namespace Shoal.Host.Net;

/// <summary>
/// The frame layout shared by the network client and the reference game server: a signed 32-bit
/// little-endian total length that counts itself, one control byte whose top two bits give the
/// kind, then the payload. Both sides build and read frames through these helpers so that the
/// format lives in one place (see Protocol.md beside this file).
/// </summary>
public static class NetFrame
{
    /// <summary>Size of the length field.</summary>
    public const int LengthSize = 4;

    /// <summary>Length field plus control byte: the smallest valid frame.</summary>
    public const int HeaderSize = 5;

    /// <summary>Largest frame accepted by default (16 MiB); longer lengths are refused as corrupt.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Frame kind 0: a protocol message (name, zero byte, body).</summary>
    public const int KindProtocol = 0;

    /// <summary>Frame kind 1: the acknowledgement of one protocol message.</summary>
    public const int KindAck = 1;

    /// <summary>Frame kind 2: the reconnect request (client to server) or its answer.</summary>
    public const int KindReconnect = 2;

    /// <summary>Frame kind 3: not used by the protocol.</summary>
    public const int KindUnsupported = 3;

    /// <summary>Control byte of an acknowledgement as sent.</summary>
    public const byte ControlAck = 0x40;

    /// <summary>Control byte of a reconnect request or answer as sent.</summary>
    public const byte ControlReconnect = 0x80;

    /// <summary>Encryption mode of a protocol message: plain.</summary>
    public const int CryptNone = 0;

    /// <summary>Encryption mode of a protocol message: RC4 over the whole payload.</summary>
    public const int CryptRc4 = 1;

    /// <summary>Fixed part of a reconnect request: header, receive count and reconnect id.</summary>
    public const int ReconnectRequestFixedLength = HeaderSize + 8;

    /// <summary>Length of a reconnect answer that carries only the errcode.</summary>
    public const int ReconnectAnswerShortLength = HeaderSize + 1;

    /// <summary>Length of a reconnect answer with errcode and remote receive count.</summary>
    public const int ReconnectAnswerLength = HeaderSize + 5;

    /// <summary>The five bytes of an acknowledgement frame: length 5, control byte 0x40.</summary>
    public static ReadOnlySpan<byte> AckFrame => [0x05, 0x00, 0x00, 0x00, ControlAck];

    /// <summary>The frame kind of a control byte (its top two bits).</summary>
    public static int GetKind(byte control) => control >> 6;

    /// <summary>The kind-specific low six bits of a control byte (the encryption mode of a protocol message).</summary>
    public static int GetMode(byte control) => control & 0x3F;

    /// <summary>Reads the total length at the start of a frame.</summary>
    public static int ReadLength(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadInt32LittleEndian(frame);

    /// <summary>
    /// Appends one protocol message frame to <paramref name="stream"/> at its current position:
    /// length, control byte (1 when <paramref name="key"/> is given, else 0), the UTF-8 name, a zero
    /// byte and the body; with a key the bytes from the control byte on are RC4-encrypted in place.
    /// Returns the frame's offset in the stream's buffer and its length.
    /// </summary>
    public static (int Offset, int Length) WriteProtocolMessage(MemoryStream stream, string protocolName, ReadOnlySpan<byte> body, byte[]? key)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(protocolName);
        if (protocolName.Contains('\0'))
        {
            throw new ArgumentException("A protocol name must not contain a zero character.", nameof(protocolName));
        }

        if (key is { Length: 0 })
        {
            throw new ArgumentException("The RC4 key is empty.", nameof(key));
        }

        var start = (int)stream.Position;
        var nameLength = Encoding.UTF8.GetByteCount(protocolName);
        var total = HeaderSize + nameLength + 1 + body.Length;
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, total);
        header[4] = key is null ? (byte)CryptNone : (byte)CryptRc4;
        stream.Write(header);
        WriteUtf8(stream, protocolName, nameLength);
        stream.WriteByte(0);
        stream.Write(body);
        if (key is not null)
        {
            Rc4Cipher.Apply(key, stream.GetBuffer().AsSpan(start + HeaderSize, total - HeaderSize));
        }

        return (start, total);
    }

    /// <summary>Appends a reconnect request: session id bytes, receive count, reconnect id.</summary>
    public static (int Offset, int Length) WriteReconnectRequest(MemoryStream stream, string sessionGuid, int receiveId, int reconnectId)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(sessionGuid);
        var start = (int)stream.Position;
        var idLength = Encoding.UTF8.GetByteCount(sessionGuid);
        var total = ReconnectRequestFixedLength + idLength;
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, total);
        header[4] = ControlReconnect;
        stream.Write(header);
        WriteUtf8(stream, sessionGuid, idLength);
        Span<byte> tail = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(tail, receiveId);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], reconnectId);
        stream.Write(tail);
        return (start, total);
    }

    /// <summary>
    /// Reads a reconnect request from its payload (the bytes after the control byte).
    /// Returns false when the payload is shorter than the two counts.
    /// </summary>
    public static bool TryReadReconnectRequest(ReadOnlySpan<byte> payload, out string sessionGuid, out int receiveId, out int reconnectId)
    {
        sessionGuid = string.Empty;
        receiveId = 0;
        reconnectId = 0;
        if (payload.Length < 8)
        {
            return false;
        }

        var idLength = payload.Length - 8;
        sessionGuid = Encoding.UTF8.GetString(payload[..idLength]);
        receiveId = BinaryPrimitives.ReadInt32LittleEndian(payload[idLength..]);
        reconnectId = BinaryPrimitives.ReadInt32LittleEndian(payload[(idLength + 4)..]);
        return true;
    }

    /// <summary>
    /// Builds a reconnect answer: the errcode and, when <paramref name="remoteRecvId"/> is given,
    /// the number of the client's messages the server has received.
    /// </summary>
    public static byte[] BuildReconnectAnswer(sbyte errcode, int? remoteRecvId)
    {
        var frame = new byte[remoteRecvId is null ? ReconnectAnswerShortLength : ReconnectAnswerLength];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        frame[4] = ControlReconnect;
        frame[5] = unchecked((byte)errcode);
        if (remoteRecvId is { } count)
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), count);
        }

        return frame;
    }

    /// <summary>
    /// Position of the zero byte that ends the protocol name inside a (decrypted) payload,
    /// or -1 when the payload has none.
    /// </summary>
    public static int FindNameEnd(ReadOnlySpan<byte> payload) => payload.IndexOf((byte)0);

    private static void WriteUtf8(MemoryStream stream, string text, int byteCount)
    {
        if (byteCount <= 256)
        {
            Span<byte> bytes = stackalloc byte[byteCount];
            Encoding.UTF8.GetBytes(text, bytes);
            stream.Write(bytes);
        }
        else
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
    }
}
