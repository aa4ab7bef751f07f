/*
 * Drives one player connection over loopback TCP against a game server and counts how its shots
 * are answered. The calls must come in the order connect, log in and sit, play: the login yields
 * the key for later frames, and the room yields the bet and a first fish. Incoming bytes gather in
 * one buffer, which NextFrameAsync cuts into frames and ReadAsync acknowledges, decodes and
 * filters by name. Socket and buffers are shared by these steps without locks, so an instance can
 * run only one call at a time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.GameServer.Bench;

/// <summary>
/// One player of the measurement, written from the protocol document: it logs in as a guest,
/// sits in a room, and then fires and hits in a closed loop (a shot and its hit go out together,
/// the next pair once both answers are in), aiming at the newest fish it has been told of.
/// </summary>
internal sealed class BenchClient : IDisposable
{
    private static readonly byte[] Ack = NetFrame.AckFrame.ToArray();
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Also the limit for one frame: NextFrameAsync refuses a longer one, as it could never be held
    /// whole.
    /// </summary>
    private readonly byte[] _buffer = new byte[256 * 1024];
    private readonly MemoryStream _out = new();
    /// <summary>
    /// The bytes received but not yet handed out are those from _start up to, not including, _end.
    /// </summary>
    private int _start;
    private int _end;
    /// <summary>
    /// Null until the login is answered, so LoginReq is framed without a key.
    /// </summary>
    private byte[]? _key;
    /// <summary>
    /// The last fish of the latest list that had any; 0 until one is known.
    /// </summary>
    private int _fish;

    public int Shots { get; private set; }

    public int Refused { get; private set; }

    public async Task ConnectAsync(int port) => await _socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));

    public async Task LoginAndSitAsync(int room)
    {
        await SendAsync("LoginReq", new LoginReq().ToByteArray());
        var login = LoginAck.Parser.ParseFrom(await ReadAsync("LoginAck"));
        if (login.Result != 0)
        {
            throw new InvalidOperationException($"login refused: {login.Result}");
        }

        // Must be set before the next request, which is framed with it, and before an RC4 answer
        // is read.
        _key = login.EncryptKey.ToByteArray();
        await SendAsync("EnterRoomReq", new EnterRoomReq { RoomId = room }.ToByteArray());
        var enter = EnterRoomAck.Parser.ParseFrom(await ReadAsync("EnterRoomAck"));
        if (enter.Result != 0)
        {
            throw new InvalidOperationException($"room {room} refused: {enter.Result}");
        }

        Bet = enter.Room.Bets[0];
        _fish = enter.Fish.Count > 0 ? enter.Fish[^1].FishId : 0;
    }

    private int Bet { get; set; }

    /// <summary>Fires and hits until <paramref name="until"/>; counts the pairs answered.</summary>
    public async Task PlayAsync(DateTime until)
    {
        var bullet = 0;
        // The time is checked only between pairs, so the last pair may be answered after the
        // deadline.
        while (DateTime.UtcNow < until)
        {
            bullet++;
            _out.SetLength(0);
            Frame("FireReq", new FireReq { BulletId = bullet, Bet = Bet }.ToByteArray());
            Frame("HitReq", new HitReq { BulletId = bullet, FishId = _fish }.ToByteArray());
            // GetBuffer returns the whole backing array, so it is cut to the bytes written; both
            // frames leave in one send.
            await _socket.SendAsync(_out.GetBuffer().AsMemory(0, (int)_out.Length), SocketFlags.None);
            // The answers must be read in the order they come: ReadAsync drops messages of other
            // names, so waiting for HitAck first would lose the FireAck.
            var fire = FireAck.Parser.ParseFrom(await ReadAsync("FireAck"));
            // Read only to close the loop; the hit's result does not enter the counts.
            HitAck.Parser.ParseFrom(await ReadAsync("HitAck"));
            if (fire.Result == 0)
            {
                Shots++;
            }
            else
            {
                Refused++;
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    private async Task SendAsync(string name, byte[] body)
    {
        _out.SetLength(0);
        Frame(name, body);
        await _socket.SendAsync(_out.GetBuffer().AsMemory(0, (int)_out.Length), SocketFlags.None);
    }

    private void Frame(string name, byte[] body) => NetFrame.WriteProtocolMessage(_out, name, body, _key);

    /// <summary>Reads messages, acknowledging each and noting the fish, until <paramref name="wanted"/> comes.</summary>
    private async Task<byte[]> ReadAsync(string wanted)
    {
        while (true)
        {
            var frame = await NextFrameAsync();
            // Empty frames and other kinds are skipped without an acknowledgement.
            if (frame.Length == 0 || NetFrame.GetKind(frame[0]) != NetFrame.KindProtocol)
            {
                continue;
            }

            await _socket.SendAsync(Ack, SocketFlags.None);
            // The range makes a copy, which is then decrypted in place.
            var payload = frame[1..];
            if (NetFrame.GetMode(frame[0]) == NetFrame.CryptRc4)
            {
                Rc4Cipher.Apply(_key!, payload);
            }

            var end = NetFrame.FindNameEnd(payload);
            var name = Encoding.UTF8.GetString(payload, 0, end);
            // One separator byte stands between name and body, hence the + 1.
            var body = payload[(end + 1)..];
            if (name == "FishSpawnNtf")
            {
                var spawned = FishSpawnNtf.Parser.ParseFrom(body);
                _fish = spawned.Fish.Count > 0 ? spawned.Fish[^1].FishId : _fish;
            }

            if (name == wanted)
            {
                return body;
            }
        }
    }

    private async Task<byte[]> NextFrameAsync()
    {
        while (true)
        {
            if (_end - _start >= 4)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
                // The length counts its own four bytes: 10 means six bytes of content.
                if (length < 4 || length > _buffer.Length)
                {
                    throw new InvalidDataException($"frame length {length}");
                }

                if (_end - _start >= length)
                {
                    var frame = _buffer.AsSpan(_start + 4, length - 4).ToArray();
                    _start += length;
                    return frame;
                }
            }

            // Moves the unread rest to the front, so 30 bytes at 100 to 130 become 0 to 30. An
            // incomplete frame then always leaves space to receive into; an empty target would
            // read 0 bytes and look like a closed connection.
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }

            var count = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
            if (count == 0)
            {
                throw new IOException("the server closed the connection");
            }

            _end += count;
        }
    }
}
