using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Testing;

/// <summary>
/// A second player at the same game server, speaking the frames by hand from a thread of its own,
/// so that a test or the screenshot bench can seat it beside the game being played and see what
/// the server tells it. Shared by the tests and the benches.
/// Keeps every notification; answers are waited for by name (bounded).
/// </summary>
public sealed class RemotePlayer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly NetData _splitter = new();
    private readonly List<(string Name, byte[] Body)> _received = [];
    private readonly Thread _reader;
    private byte[]? _key;

    /// <summary>Connects to the game server on 127.0.0.1 at the port and starts reading.</summary>
    public RemotePlayer(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _reader = new Thread(Read) { IsBackground = true, Name = "remote player" };
        _reader.Start();
    }

    /// <summary>The notifications so far of one kind, oldest first.</summary>
    public List<T> Told<T>(string name, MessageParser<T> parser)
        where T : IMessage<T>
    {
        lock (_received)
        {
            return [.. _received.Where(m => m.Name == name).Select(m => parser.ParseFrom(m.Body))];
        }
    }

    /// <summary>Sends a request and waits (up to 20 s) for its answer.</summary>
    public T Ask<T>(string request, IMessage body, MessageParser<T> parser)
        where T : IMessage<T>
    {
        var answer = request[..^3] + "Ack";
        using (var stream = new MemoryStream())
        {
            var (_, length) = NetFrame.WriteProtocolMessage(stream, request, body.ToByteArray(), _key);
            _socket.Send(stream.GetBuffer().AsSpan(0, length));
        }

        var bound = DateTime.UtcNow.AddSeconds(20);
        lock (_received)
        {
            while (true)
            {
                // Answers are taken in order; notifications stay.
                var index = _received.FindIndex(m => m.Name == answer);
                if (index >= 0)
                {
                    var body2 = _received[index].Body;
                    _received.RemoveAt(index);
                    return parser.ParseFrom(body2);
                }

                var left = bound - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_reader.IsAlive)
                {
                    throw new TimeoutException($"no {answer} within 20 s");
                }

                Monitor.Wait(_received, left);
            }
        }
    }

    /// <summary>Logs in and keeps the key the server hands out for the frames that follow.</summary>
    public LoginAck Login()
    {
        var ack = Ask("LoginReq", new LoginReq(), LoginAck.Parser);
        _key = ack.EncryptKey.ToByteArray();
        return ack;
    }

    /// <summary>Waits until a notification of a kind satisfies a condition (bounded).</summary>
    public void WaitFor(Func<bool> done, string what, double seconds = 20)
    {
        var bound = DateTime.UtcNow.AddSeconds(seconds);
        lock (_received)
        {
            while (!done())
            {
                var left = bound - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException(what + " did not come within " + seconds + " s");
                }

                Monitor.Wait(_received, TimeSpan.FromMilliseconds(Math.Min(100, left.TotalMilliseconds)));
            }
        }
    }

    /// <summary>Closes the connection and waits (bounded) for the reader thread to end.</summary>
    public void Dispose()
    {
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
    }

    private void Read()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = _socket.Receive(buffer);
                if (count == 0)
                {
                    return;
                }

                _splitter.AcceptNetData(buffer, count);
                _splitter.SplitNetDataToProtocols();
                _splitter.DispatchProtocols((data, index, length) => Take(data.AsSpan(index, length).ToArray()));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The test is over, or the server went away: the waits time out or end.
        }
        finally
        {
            lock (_received)
            {
                Monitor.PulseAll(_received);
            }
        }
    }

    private void Take(byte[] frame)
    {
        var control = frame[0];
        if (NetFrame.GetKind(control) != NetFrame.KindProtocol)
        {
            return;
        }

        // Every message is acknowledged, as a client does, so the server's cache of it empties.
        _socket.Send(NetFrame.AckFrame);
        var payload = frame[1..];
        if (control == NetFrame.CryptRc4)
        {
            Rc4Cipher.Apply(_key!, payload, 0, payload.Length);
        }

        var end = NetFrame.FindNameEnd(payload);
        var name = System.Text.Encoding.UTF8.GetString(payload, 0, end);
        lock (_received)
        {
            _received.Add((name, payload[(end + 1)..]));
            Monitor.PulseAll(_received);
        }
    }
}
