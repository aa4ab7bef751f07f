using System.Text;
using Google.Protobuf;
using PBPROTO;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.GameServer;

// The server's side of the protocol: acknowledgements and counts, login, the reconnect exchange
// with its resend, and the sample messages. Everything here runs under the server's lock.
public sealed partial class GameServer
{
    /// <summary>Length of the RC4 key issued at login.</summary>
    public const int KeyLength = 16;

    private static readonly byte[] AckFrame = NetFrame.AckFrame.ToArray();
    private readonly MemoryStream _scratch = new();

    private void HandleFrame(ServerConnection connection, byte[] buffer, int index, int length)
    {
        if (connection.Closed || length == 0)
        {
            // A bare length field carries nothing; a client may send it to keep the line alive.
            return;
        }

        var first = connection.AwaitingFirstFrame;
        connection.AwaitingFirstFrame = false;
        var control = buffer[index];
        switch (NetFrame.GetKind(control))
        {
            case NetFrame.KindProtocol:
                HandleProtocolMessage(connection, buffer.AsSpan(index + 1, length - 1), NetFrame.GetMode(control));
                break;
            case NetFrame.KindAck:
                connection.Session.Unacknowledged.TryDequeue(out _);
                break;
            case NetFrame.KindReconnect:
                HandleReconnect(connection, buffer.AsSpan(index + 1, length - 1), first);
                break;
            default:
                Write($"connection {connection.Id}: control byte 0x{control:X2} not supported, ignored");
                break;
        }
    }

    private void HandleProtocolMessage(ServerConnection connection, Span<byte> payload, int mode)
    {
        var session = connection.Session;
        if (mode == NetFrame.CryptRc4)
        {
            if (session.Key is null)
            {
                Write($"connection {connection.Id}: encrypted message before login, dropped the connection");
                Close(connection, graceful: false);
                return;
            }

            Rc4Cipher.Apply(session.Key, payload);
        }
        else if (mode != NetFrame.CryptNone)
        {
            Write($"connection {connection.Id}: encryption mode {mode} not supported, dropped the connection");
            Close(connection, graceful: false);
            return;
        }

        var nameEnd = NetFrame.FindNameEnd(payload);
        if (nameEnd < 0)
        {
            Write($"connection {connection.Id}: message without a protocol name, dropped the connection");
            Close(connection, graceful: false);
            return;
        }

        connection.Enqueue(AckFrame);
        session.ReceiveCount++;
        connection.Received++;
        Interlocked.Increment(ref _received);
        var name = Encoding.UTF8.GetString(payload[..nameEnd]);
        var body = payload[(nameEnd + 1)..];
        try
        {
            Answer(session, name, body);
        }
        catch (InvalidProtocolBufferException e)
        {
            Write($"connection {connection.Id}: {name} has a bad body: {e.Message}");
        }

        if (Options.DropAfterMessages > 0 && connection.Received >= Options.DropAfterMessages)
        {
            Write($"connection {connection.Id}: dropped after {connection.Received} messages (fault)");
            Close(connection, graceful: false);
        }
        else if (Options.RandomDropProbability > 0 && _random.NextDouble() < Options.RandomDropProbability)
        {
            Write($"connection {connection.Id}: dropped at random (fault)");
            Close(connection, graceful: false);
        }
    }

    private void Answer(ServerSession session, string name, ReadOnlySpan<byte> body)
    {
        switch (name)
        {
            case "LoginReq":
                HandleLogin(session, LoginReq.Parser.ParseFrom(body));
                break;
            case "RoomListReq":
                HandleRoomList(session);
                break;
            case "EnterRoomReq":
                HandleEnterRoom(session, EnterRoomReq.Parser.ParseFrom(body));
                break;
            case "LeaveRoomReq":
                HandleLeaveRoom(session);
                break;
            case "FireReq":
                HandleFire(session, FireReq.Parser.ParseFrom(body));
                break;
            case "RefillReq":
                HandleRefill(session);
                break;
            case "HitReq":
                HandleHit(session, HitReq.Parser.ParseFrom(body));
                break;
            case "HeartbeatReq":
                SendMessage(session, "HeartbeatAck", new HeartbeatAck { ServerTimestamp = UnixNow() });
                break;
            case "EchoReq":
            {
                var echo = EchoReq.Parser.ParseFrom(body);
                var answer = new EchoAck { Seq = echo.Seq, Payload = echo.Payload };
                for (var i = 0; i < Math.Max(1, echo.Repeat); i++)
                {
                    SendMessage(session, "EchoAck", answer);
                }

                break;
            }

            case "NumberNtf":
                session.ReceivedNumbers.Add(NumberNtf.Parser.ParseFrom(body).Seq);
                break;
            case "NumberStreamReq":
            {
                var count = NumberStreamReq.Parser.ParseFrom(body).Count;
                SendMessage(session, "NumberStreamAck", new NumberStreamAck { FirstSeq = session.NextNumber, Count = count });
                for (var i = 0; i < count; i++)
                {
                    SendMessage(session, "NumberNtf", new NumberNtf { Seq = session.NextNumber++ });
                }

                break;
            }

            default:
                // Any other request is echoed back under its answer's name, body unchanged.
                if (name.Length >= 4 && name.EndsWith("Req", StringComparison.Ordinal))
                {
                    SendRaw(session, name[..^3] + "Ack", body);
                }

                break;
        }
    }

    private void HandleReconnect(ServerConnection connection, ReadOnlySpan<byte> payload, bool first)
    {
        if (!first || !NetFrame.TryReadReconnectRequest(payload, out var sessionId, out var clientReceived, out var reconnectId))
        {
            Refuse(connection, ErrcodeBadRequest, "a reconnect request must be the well-formed first frame of a connection");
            return;
        }

        if (Options.RefuseReconnects)
        {
            Refuse(connection, Options.RefuseErrcode, "reconnects are refused (fault)");
            return;
        }

        if (!_sessions.TryGetValue(sessionId, out var session))
        {
            Refuse(connection, ErrcodeUnknownSession, $"unknown session {sessionId}");
            return;
        }

        // The client has clientReceived of the session's messages; the rest it must get again.
        var missing = (long)session.SendCount - clientReceived;
        if (missing < 0 || missing > session.Unacknowledged.Count)
        {
            Refuse(connection, ErrcodeCannotResend,
                $"client has {clientReceived} of {session.SendCount} messages, {session.Unacknowledged.Count} still held");
            return;
        }

        while (session.Unacknowledged.Count > missing)
        {
            session.Unacknowledged.Dequeue();
        }

        if (session.Connection is { } old && old != connection)
        {
            Close(old, graceful: false);
        }

        session.Connection = connection;
        connection.Session = session;
        session.Reconnects++;
        var reported = session.ReceiveCount + Options.ReconnectReceiveCountOffset;
        connection.Enqueue(NetFrame.BuildReconnectAnswer(0, Options.ShortReconnectAnswer ? null : reported));
        foreach (var frame in session.Unacknowledged)
        {
            connection.Sent++;
            connection.Enqueue(frame);
        }

        Write($"connection {connection.Id}: session {sessionId} resumed (attempt id {reconnectId}), {missing} resent");
        if (Options.CorruptFrameAfterReconnect)
        {
            connection.Enqueue(CorruptFrame(Options.CorruptFrameKind));
        }
    }

    private void Refuse(ServerConnection connection, sbyte errcode, string why)
    {
        connection.Enqueue(NetFrame.BuildReconnectAnswer(errcode, Options.ShortReconnectAnswer ? null : 0));
        Write($"connection {connection.Id}: reconnect refused ({errcode}): {why}");
    }

    private void SendMessage(ServerSession session, string name, IMessage message) =>
        SendRaw(session, name, message.ToByteArray());

    /// <summary>Frames, counts and keeps one message; it goes out now when the session is connected, else with the next resend.</summary>
    private void SendRaw(ServerSession session, string name, ReadOnlySpan<byte> body)
    {
        _scratch.SetLength(0);
        var (_, length) = NetFrame.WriteProtocolMessage(_scratch, name, body, session.Key);
        var frame = _scratch.GetBuffer().AsSpan(0, length).ToArray();
        session.SendCount++;
        session.Unacknowledged.Enqueue(frame);
        if (session.Connection is { } connection)
        {
            connection.Sent++;
            connection.Enqueue(frame);
            if (Options.CorruptFrameAfter > 0 && connection.Sent == Options.CorruptFrameAfter)
            {
                connection.Enqueue(CorruptFrame(Options.CorruptFrameKind));
            }
        }
    }
}
