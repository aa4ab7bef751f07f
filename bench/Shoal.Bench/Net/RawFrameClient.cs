/*
 * Speaks the game server's framing directly over a blocking socket. A frame is a four-byte
 * little-endian length that counts the whole frame, a control byte, then the message name, a zero
 * byte and the body. Login must come first, since it fetches the key that Send encrypts with and
 * ReadSome decrypts with. ReadSome does all the receiving: it cuts frames, answers them with
 * acknowledgements and keeps a partial frame for the next call. The buffers and the cipher state
 * are shared fields, so calls must not overlap.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Bench.Net;

/// <summary>
/// The baseline: a blocking socket client with the same framing, RC4 and acknowledgements as the
/// host's network client, written with no host code and no allocation per message.
/// </summary>
internal sealed class RawFrameClient : IDisposable
{
    private static readonly byte[] EchoAckName = Encoding.UTF8.GetBytes("EchoAck");
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] _receive = new byte[256 * 1024];
    /// <summary>
    /// Holds either a batch of requests or a batch of acknowledgements; SendAll finishes before the
    /// next use overwrites it. A batch must fit in its 256 KB.
    /// </summary>
    private readonly byte[] _outgoing = new byte[256 * 1024];
    private readonly byte[] _state = new byte[256];
    /// <summary>
    /// Bytes at the start of _receive that belong to a frame not yet complete.
    /// </summary>
    private int _buffered;
    private byte[] _key = [];

    public RawFrameClient(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>Logs in (plain) and keeps the session key.</summary>
    public void Login()
    {
        var body = new LoginReq { Account = "raw" }.ToByteArray();
        // 64 spare bytes cover the 14 that frame this message: length and control 5, name 8, zero
        // 1.
        var frame = new byte[64 + body.Length];
        var length = WriteFrame(frame, 0, "LoginReq"u8, body, encrypt: false);
        _socket.Send(frame, 0, length, SocketFlags.None);
        LoginAck? ack = null;
        while (ack is null)
        {
            ReadSome((payload, nameLength) =>
            {
                if (payload[..nameLength].SequenceEqual("LoginAck"u8))
                {
                    // The body starts after the name's zero byte. It is copied out because the
                    // payload is a view into _receive, valid only during the callback.
                    ack = LoginAck.Parser.ParseFrom(payload[(nameLength + 1)..].ToArray());
                }
            });
        }

        _key = ack.EncryptKey.ToByteArray();
    }

    /// <summary>Writes <paramref name="count"/> encrypted copies of one message in one send.</summary>
    public void Send(ReadOnlySpan<byte> name, byte[] body, int count)
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            offset += WriteFrame(_outgoing, offset, name, body, encrypt: true);
        }

        SendAll(_outgoing, offset);
    }

    /// <summary>Reads until <paramref name="count"/> EchoAck messages have arrived, acknowledging every message.</summary>
    public void ReceiveEchoAcks(int count)
    {
        var seen = 0;
        while (seen < count)
        {
            // One receive may hold none, some or all of the answers, so the loop adds them up; it
            // may end above the count, and the surplus is not carried over.
            seen += ReadSome(static (payload, nameLength) => { });
        }
    }

    private delegate void MessageHandler(ReadOnlySpan<byte> payload, int nameLength);

    /// <summary>One receive: handles every whole frame in it; returns how many EchoAcks came.</summary>
    private int ReadSome(MessageHandler handler)
    {
        var n = _socket.Receive(_receive, _buffered, _receive.Length - _buffered, SocketFlags.None);
        if (n == 0)
        {
            throw new InvalidOperationException("the server closed the connection");
        }

        _buffered += n;
        var offset = 0;
        var acks = 0;
        var echoes = 0;
        while (_buffered - offset >= 4)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(_receive.AsSpan(offset));
            // An incomplete frame waits for more bytes; five, the length and control byte alone,
            // is the smallest accepted.
            if (length < 5 || length > _buffered - offset)
            {
                break;
            }

            var control = _receive[offset + 4];
            // The top two bits give the frame's kind, and only kind 0 is a message. Other kinds
            // are stepped over without a handler call or an acknowledgement.
            if (control >> 6 == 0)
            {
                var payload = _receive.AsSpan(offset + 5, length - 5);
                // The low six bits are 1 for an encrypted payload, which is decrypted in place.
                // The login answer is read before there is a key, so it has to arrive plain.
                if ((control & 0x3F) == 1)
                {
                    Rc4(_key, payload);
                }

                var nameLength = payload.IndexOf((byte)0);
                if (payload[..nameLength].SequenceEqual(EchoAckName))
                {
                    echoes++;
                }

                handler(payload, nameLength);
                // Acknowledgements are five bytes with kind 1 (0x40 >> 6) and no payload. They are
                // collected here and leave in one send after the loop.
                BinaryPrimitives.WriteInt32LittleEndian(_outgoing.AsSpan(acks * 5), 5);
                _outgoing[acks * 5 + 4] = 0x40;
                acks++;
            }

            offset += length;
        }

        // Moves the partial frame to the front: with 150 bytes buffered and one 100-byte frame
        // handled, the last 50 move to index 0 and the next receive continues at 50.
        Buffer.BlockCopy(_receive, offset, _receive, 0, _buffered - offset);
        _buffered -= offset;
        if (acks > 0)
        {
            SendAll(_outgoing, acks * 5);
        }

        return echoes;
    }

    /// <summary>
    /// Writes one frame at the offset and returns its length, which Send adds up to place the next.
    /// </summary>
    private int WriteFrame(byte[] target, int offset, ReadOnlySpan<byte> name, byte[] body, bool encrypt)
    {
        var length = 5 + name.Length + 1 + body.Length;
        BinaryPrimitives.WriteInt32LittleEndian(target.AsSpan(offset), length);
        target[offset + 4] = encrypt ? (byte)1 : (byte)0;
        name.CopyTo(target.AsSpan(offset + 5));
        target[offset + 5 + name.Length] = 0;
        body.CopyTo(target, offset + 6 + name.Length);
        if (encrypt)
        {
            // Runs last, over name, zero byte and body. The first five bytes stay plain, so the
            // receiver can cut the frame and see that it is encrypted.
            Rc4(_key, target.AsSpan(offset + 5, length - 5));
        }

        return length;
    }

    private void SendAll(byte[] buffer, int length)
    {
        // Send reports how many bytes it took, so the loop continues from there until all are out.
        for (var sent = 0; sent < length;)
        {
            sent += _socket.Send(buffer, sent, length - sent, SocketFlags.None);
        }
    }

    /// <summary>
    /// The same call encrypts and decrypts, as it only XORs a key stream over the data. The state
    /// is rebuilt from the key each time, so a frame does not depend on those before it. The key
    /// must not be empty, because its length is a divisor.
    /// </summary>
    private void Rc4(ReadOnlySpan<byte> key, Span<byte> data)
    {
        var s = _state;
        for (var i = 0; i < 256; i++)
        {
            s[i] = (byte)i;
        }

        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }

        for (int n = 0, x = 0, y = 0; n < data.Length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            data[n] ^= s[(s[x] + s[y]) & 0xFF];
        }
    }

    public void Dispose() => _socket.Dispose();
}
