using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Shoal.Host.Net;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>A blocking test client that speaks frames by hand, so each byte the server sends can be checked.</summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly NetData _splitter = new();
    private readonly Queue<byte[]> _frames = new();
    private readonly byte[] _buffer = new byte[64 * 1024];
    private InvalidDataException? _corrupt;

    public RawGameClient(int port)
    {
        _socket.ReceiveTimeout = 20_000;
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public byte[]? Key { get; set; }

    public void SendRaw(ReadOnlySpan<byte> bytes) => _socket.Send(bytes);

    /// <summary>Sends a protocol message, encrypted when <see cref="Key"/> is set; returns the frame as sent.</summary>
    public byte[] Send(string name, IMessage body)
    {
        using var stream = new MemoryStream();
        var (_, length) = NetFrame.WriteProtocolMessage(stream, name, body.ToByteArray(), Key);
        var frame = stream.GetBuffer()[..length];
        SendRaw(frame);
        return frame;
    }

    public void SendAck() => SendRaw(NetFrame.AckFrame);

    public void SendReconnect(string sessionId, int receiveCount, int reconnectId)
    {
        using var stream = new MemoryStream();
        var (_, length) = NetFrame.WriteReconnectRequest(stream, sessionId, receiveCount, reconnectId);
        SendRaw(stream.GetBuffer().AsSpan(0, length));
    }

    /// <summary>The next whole frame (length field included), or null when the server closed the connection.</summary>
    public byte[]? ReadFrame()
    {
        while (_frames.Count == 0)
        {
            if (_corrupt is not null)
            {
                throw _corrupt;
            }

            int count;
            try
            {
                count = _socket.Receive(_buffer);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset)
            {
                return null;
            }

            if (count == 0)
            {
                return null;
            }

            _splitter.AcceptNetData(_buffer, count);
            try
            {
                _splitter.SplitNetDataToProtocols();
            }
            catch (InvalidDataException e)
            {
                // Frames before the corruption still count; the error comes when they are used up.
                _corrupt = e;
            }

            _splitter.DispatchProtocols((buffer, index, length) => _frames.Enqueue(buffer.AsSpan(index - 4, length + 4).ToArray()));
        }

        return _frames.Dequeue();
    }

    /// <summary>Reads the next frame and requires it to be a protocol message; returns its name, body and the raw frame.</summary>
    public (string Name, byte[] Body, byte[] Frame) ReadMessage()
    {
        var frame = ReadFrame() ?? throw new InvalidOperationException("the server closed the connection");
        if (NetFrame.GetKind(frame[4]) != NetFrame.KindProtocol)
        {
            throw new InvalidOperationException($"expected a protocol message, got control byte 0x{frame[4]:X2}");
        }

        var payload = frame[5..];
        if (frame[4] == NetFrame.CryptRc4)
        {
            Rc4Cipher.Apply(Key!, payload, 0, payload.Length);
        }

        var end = NetFrame.FindNameEnd(payload);
        return (System.Text.Encoding.UTF8.GetString(payload, 0, end), payload[(end + 1)..], frame);
    }

    public void Dispose() => _socket.Dispose();
}
