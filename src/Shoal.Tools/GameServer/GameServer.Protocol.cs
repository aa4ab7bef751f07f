/*
 * Handles the received frames of a connection and frames what a session sends. The control byte
 * marks a frame as a protocol message, an acknowledgement or a reconnect attempt. A protocol
 * message is decrypted where needed, acknowledged, counted and dispatched by name, and a failure
 * in its handling becomes a refusal under the matching Ack name. SendRaw counts each outgoing
 * message and holds its frame until an acknowledgement removes it; HandleReconnect compares that
 * count with the client's and resends what is missing. Send count, held frames and the switch to a
 * new connection are guarded by the session's Gate, which keeps the counted order and the sending
 * order the same.
 */
using System.Text;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer.Proto;
using Shoal.Tools.GameServer.Store;

namespace Shoal.Tools.GameServer;

// The server's side of the protocol: acknowledgements and counts, the reconnect exchange with its
// resend, the test messages, and the one answer every request gets, also when its body is
// malformed or its handling fails.
public sealed partial class GameServer
{
    /// <summary>Length of the RC4 key issued at login.</summary>
    public const int KeyLength = 16;

    /// <summary>
    /// One array serves every acknowledgement, so its bytes must stay unchanged.
    /// </summary>
    private static readonly byte[] AckFrame = NetFrame.AckFrame.ToArray();

    private async Task HandleFrameAsync(ServerConnection connection, ReadOnlyMemory<byte> frame)
    {
        if (frame.Length == 0)
        {
            // A bare length field carries nothing; a client may send it to keep the line alive.
            return;
        }

        // Read and cleared before the switch: any non-empty frame, even an acknowledgement or an
        // unsupported one, uses up the connection's chance to reconnect. An empty frame has
        // returned above and leaves the flag alone.
        var first = connection.AwaitingFirstFrame;
        connection.AwaitingFirstFrame = false;
        var control = frame.Span[0];
        switch (NetFrame.GetKind(control))
        {
            case NetFrame.KindProtocol:
                // The copy leaves out the control byte and gives the handler an array of its own,
                // which decryption overwrites in place.
                await HandleProtocolMessageAsync(connection, frame[1..].ToArray(), NetFrame.GetMode(control));
                break;
            case NetFrame.KindAck:
            {
                var session = connection.Session;
                lock (session.Gate)
                {
                    // An acknowledgement is not matched to a message: it stands for the oldest
                    // frame held. With three held, one acknowledgement leaves the newer two; with
                    // none held it changes nothing.
                    if (session.Unacknowledged.TryDequeue(out var acknowledged))
                    {
                        session.UnacknowledgedBytes -= acknowledged.Length;
                    }
                }

                break;
            }

            case NetFrame.KindReconnect:
                HandleReconnect(connection, frame.Span[1..], first);
                break;
            default:
                // Unlike an unsupported encryption mode, an unknown kind leaves the connection
                // open, and it is neither acknowledged nor counted.
                Write($"connection {connection.Id}: control byte 0x{control:X2} not supported, ignored");
                break;
        }
    }

    private async Task HandleProtocolMessageAsync(ServerConnection connection, byte[] payload, int mode)
    {
        var session = connection.Session;
        if (mode == NetFrame.CryptRc4)
        {
            var key = session.Key;
            // HandleLoginAsync sets the key. Without one the payload cannot be read, so the
            // message is dropped before it is acknowledged or counted.
            if (key is null)
            {
                Write($"connection {connection.Id}: encrypted message before login, dropped the connection");
                Close(connection, graceful: false);
                return;
            }

            Rc4Cipher.Apply(key, payload);
        }
        else if (mode != NetFrame.CryptNone)
        {
            Write($"connection {connection.Id}: encryption mode {mode} not supported, dropped the connection");
            Close(connection, graceful: false);
            return;
        }

        // The payload is the name, one separator byte, then the body: for "EchoReq" the name ends
        // at index 7 and the body starts at 8. The search must follow decryption, as the name is
        // encrypted too.
        var nameEnd = NetFrame.FindNameEnd(payload);
        if (nameEnd < 0)
        {
            Write($"connection {connection.Id}: message without a protocol name, dropped the connection");
            Close(connection, graceful: false);
            return;
        }

        // Acknowledges receipt, not success: it is enqueued before the request is handled, so a
        // request with a malformed body is acknowledged and counted as well. Acknowledgements
        // bypass SendRaw, so they are not in SendCount and are not resent.
        Enqueue(connection, AckFrame);
        lock (session.Gate)
        {
            // This count belongs to the session and carries over to its next connection, where
            // HandleReconnect reports it to the client.
            session.ReceiveCount++;
        }

        // Counts for this connection alone and drives the drop setting below, while _received is
        // shared between connections and needs the interlocked increment.
        connection.Received++;
        Interlocked.Increment(ref _received);
        var name = Encoding.UTF8.GetString(payload, 0, nameEnd);
        var body = payload.AsMemory(nameEnd + 1);
        try
        {
            await AnswerAsync(connection, session, name, body);
        }
        catch (InvalidProtocolBufferException e)
        {
            Write($"connection {connection.Id}: {name} has a malformed body: {e.Message}");
            // Each body is parsed before its handler runs, so a malformed one has changed nothing
            // and this refusal is its only answer.
            SendRefusal(session, name, ResultMalformed);
        }
        catch (StoreUnavailableException e)
        {
            Write($"connection {connection.Id}: {name} needs the database, which failed: {e.Message}");
            SendRefusal(session, name, ResultStoreUnavailable);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The request failed inside the server: it still gets its one answer, and the connection goes on.
            Write($"connection {connection.Id}: {name} failed: {e}");
            SendRefusal(session, name, ResultServerError);
        }

        // Checked after the answer: with a setting of 3, the third message is still handled before
        // the connection drops. Zero turns the rule off.
        if (Options.DropAfterMessages > 0 && connection.Received >= Options.DropAfterMessages)
        {
            Write($"connection {connection.Id}: dropped after {connection.Received} messages (fault)");
            Close(connection, graceful: false);
        }
        else if (Options.RandomDropProbability > 0 && NextDropDraw() < Options.RandomDropProbability)
        {
            Write($"connection {connection.Id}: dropped at random (fault)");
            Close(connection, graceful: false);
        }
    }

    private double NextDropDraw()
    {
        // Messages of different connections may draw at the same time; the lock keeps calls on the
        // shared generator from overlapping.
        lock (_random)
        {
            return _random.NextDouble();
        }
    }

    private async Task AnswerAsync(ServerConnection connection, ServerSession session, string name, ReadOnlyMemory<byte> body)
    {
        // Each case returns, so only names not listed here reach AnswerTestMessage.
        switch (name)
        {
            case "HeartbeatReq":
                // The body is not used; reading it only tells a malformed one apart.
                HeartbeatReq.Parser.ParseFrom(body.Span);
                SendMessage(session, "HeartbeatAck", new HeartbeatAck { ServerTimestamp = UnixNow() });
                return;
            case "RoomListReq":
                RoomListReq.Parser.ParseFrom(body.Span);
                HandleRoomList(session);
                return;
            case "LoginReq":
                // Login also needs the connection, because new accounts are limited by remote
                // address.
                await HandleLoginAsync(connection, session, LoginReq.Parser.ParseFrom(body.Span));
                return;
            case "EnterRoomReq":
                await HandleEnterRoomAsync(session, EnterRoomReq.Parser.ParseFrom(body.Span));
                return;
            case "LeaveRoomReq":
                LeaveRoomReq.Parser.ParseFrom(body.Span);
                await HandleLeaveRoomAsync(session);
                return;
            case "FireReq":
                await HandleFireAsync(session, FireReq.Parser.ParseFrom(body.Span));
                return;
            case "HitReq":
                await HandleHitAsync(session, HitReq.Parser.ParseFrom(body.Span));
                return;
            case "RefillReq":
                RefillReq.Parser.ParseFrom(body.Span);
                await HandleRefillAsync(session);
                return;
        }

        AnswerTestMessage(session, name, body.Span);
    }

    /// <summary>
    /// The messages only tests use: off unless <see cref="GameServerOptions.TestMessages"/> is set,
    /// and capped even then. Off, a request among them (or any unknown request) gets an empty answer.
    /// </summary>
    private void AnswerTestMessage(ServerSession session, string name, ReadOnlySpan<byte> body)
    {
        var on = Options.TestMessages;
        // With the switch off the guards fail, and these names fall through to the general rule at
        // the end.
        switch (name)
        {
            case "EchoReq" when on:
            {
                var echo = EchoReq.Parser.ParseFrom(body);
                var answer = new EchoAck { Seq = echo.Seq, Payload = echo.Payload };
                // Held over the whole loop so that no other message lands between the copies;
                // SendRaw takes the same lock again, which C# allows on one thread.
                lock (session.Gate)
                {
                    // A Repeat of 0 or less still gives one answer, and a large one stops at
                    // MaxEchoRepeat, which must be at least 1 or Math.Clamp throws.
                    for (var i = 0; i < Math.Clamp(echo.Repeat, 1, Options.MaxEchoRepeat); i++)
                    {
                        SendMessage(session, "EchoAck", answer);
                    }
                }

                return;
            }

            case "NumberStreamReq" when on:
            {
                var count = Math.Clamp(NumberStreamReq.Parser.ParseFrom(body).Count, 0, Options.MaxStreamCount);
                lock (session.Gate)
                {
                    // The answer announces the range before it is sent: with NextNumber at 5 and a
                    // count of 3, FirstSeq is 5, the notices carry 5, 6 and 7, and the next
                    // request starts at 8. A count of 0 gets the answer alone.
                    SendMessage(session, "NumberStreamAck", new NumberStreamAck { FirstSeq = session.NextNumber, Count = count });
                    for (var i = 0; i < count; i++)
                    {
                        SendMessage(session, "NumberNtf", new NumberNtf { Seq = session.NextNumber++ });
                    }
                }

                return;
            }

            case "NumberNtf" when on:
            {
                var seq = NumberNtf.Parser.ParseFrom(body).Seq;
                lock (session.Gate)
                {
                    // Bounds the memory a client can fill: numbers past the limit are dropped
                    // without an answer.
                    if (session.ReceivedNumbers.Count < Options.MaxStreamCount * 10)
                    {
                        session.ReceivedNumbers.Add(seq);
                    }
                }

                return;
            }
        }

        // "JumpReq" is answered as "JumpAck". The length test demands something before "Req", and
        // a name with another ending, such as a notice, gets no answer.
        if (name.Length >= 4 && name.EndsWith("Req", StringComparison.Ordinal))
        {
            // Every request gets exactly one answer: with the test switch its own body back, else an empty one.
            SendRaw(session, name[..^3] + "Ack", on ? body : []);
        }
    }

    /// <summary>The one answer to a request that could not be done: its answer with the result code (an empty answer where it has none).</summary>
    private void SendRefusal(ServerSession session, string name, int result)
    {
        // The balance last noted on the session, not a fresh read, so a refusal can be built even
        // when the database has failed.
        var coins = session.LastCoins;
        IMessage? answer = name switch
        {
            "LoginReq" => new LoginAck { Result = result, ServerTimestamp = UnixNow() },
            "EnterRoomReq" => new EnterRoomAck { Result = result, Coins = coins, ServerMs = NowMs() },
            "LeaveRoomReq" => new LeaveRoomAck { Result = result, Coins = coins },
            "FireReq" => new FireAck { Result = result, Coins = coins },
            "HitReq" => new HitAck { Result = result, Coins = coins },
            "RefillReq" => new RefillAck { Result = result, Coins = coins },
            _ => null,
        };
        if (answer is not null)
        {
            SendMessage(session, name[..^3] + "Ack", answer);
        }
        else if (name.Length >= 4 && name.EndsWith("Req", StringComparison.Ordinal))
        {
            SendRaw(session, name[..^3] + "Ack", []);
        }
    }

    /// <summary>
    /// Moves a session to a new connection. Every refusal returns before the session is changed, so
    /// a failed attempt leaves it and its present connection as they were.
    /// </summary>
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

        ServerConnection? old;
        long missing;
        lock (session.Gate)
        {
            // EndSession sets Ended before it removes the session from the table, so the lookup
            // above can still find one that is closing.
            if (session.Ended)
            {
                Refuse(connection, ErrcodeUnknownSession, $"session {sessionId} was closed");
                return;
            }

            // The client has clientReceived of the session's messages; the rest it must get again.
            missing = (long)session.SendCount - clientReceived;
            // With 10 sent and 5 held, a client that has 7 misses 3 and can resume. One that has 4
            // misses 6, more than are held, and one that claims 11 gives -1; both are refused.
            if (missing < 0 || missing > session.Unacknowledged.Count)
            {
                Refuse(connection, ErrcodeCannotResend,
                    $"client has {clientReceived} of {session.SendCount} messages, {session.Unacknowledged.Count} still held");
                return;
            }

            // Drops the oldest frames, which the client has although their acknowledgements did
            // not arrive. With 5 held and 3 missing, two go, leaving exactly the missing ones in
            // order.
            while (session.Unacknowledged.Count > missing)
            {
                session.UnacknowledgedBytes -= session.Unacknowledged.Dequeue().Length;
            }

            old = session.Connection;
            session.Connection = connection;
            session.OfflineSinceMs = 0;
            connection.Session = session;
            session.Reconnects++;
            var reported = session.ReceiveCount + Options.ReconnectReceiveCountOffset;
            // The answer and the resent frames are enqueued under the lock, so a new message from
            // SendRaw can only follow them.
            Enqueue(connection, NetFrame.BuildReconnectAnswer(0, Options.ShortReconnectAnswer ? null : reported));
            foreach (var frame in session.Unacknowledged)
            {
                // Only the connection's count rises: SendCount already includes these frames, and
                // they stay held until acknowledged.
                connection.Sent++;
                Enqueue(connection, frame);
            }
        }

        // Closed after the session points to the new connection, and outside its lock. There is
        // none to close when the session was offline.
        if (old is not null && old != connection)
        {
            Close(old, graceful: false);
        }

        Write($"connection {connection.Id}: session {sessionId} resumed (attempt id {reconnectId}), {missing} resent");
        if (Options.CorruptFrameAfterReconnect)
        {
            Enqueue(connection, CorruptFrame(Options.CorruptFrameKind));
        }
    }

    /// <summary>
    /// Leaves the connection open, but its first frame is spent, so another attempt needs a new
    /// connection.
    /// </summary>
    private void Refuse(ServerConnection connection, sbyte errcode, string why)
    {
        Enqueue(connection, NetFrame.BuildReconnectAnswer(errcode, Options.ShortReconnectAnswer ? null : 0));
        Write($"connection {connection.Id}: reconnect refused ({errcode}): {why}");
    }

    /// <summary>
    /// Serialized before the session's lock is taken. One message object may go to several
    /// sessions, as Tell does, and each gets a frame under its own key.
    /// </summary>
    private void SendMessage(ServerSession session, string name, IMessage message) =>
        SendRaw(session, name, message.ToByteArray());

    /// <summary>
    /// Frames, counts and keeps one message; it goes out now when the session is connected, else
    /// with the next resend. A session holding more unacknowledged messages than allowed ends.
    /// </summary>
    private void SendRaw(ServerSession session, string name, ReadOnlySpan<byte> body)
    {
        ServerConnection? connection;
        var overflow = false;
        // Encrypting, counting, holding and enqueuing form one step, so that concurrent senders
        // cannot put frames on the line in another order than they were counted.
        lock (session.Gate)
        {
            if (session.Ended)
            {
                return;
            }

            session.Scratch.SetLength(0);
            // The key is read at this moment: the first LoginAck is framed while it is still null,
            // which is why login sets it only afterwards.
            var (_, length) = NetFrame.WriteProtocolMessage(session.Scratch, name, body, session.Key);
            // The scratch stream is reused for the next message and its buffer may be longer than
            // the frame, so the held frame is an exact copy.
            var frame = session.Scratch.GetBuffer().AsSpan(0, length).ToArray();
            session.SendCount++;
            session.Unacknowledged.Enqueue(frame);
            session.UnacknowledgedBytes += frame.Length;
            connection = session.Connection;
            // With a limit of 100, the 101st frame held is counted but not sent, and the session
            // ends. Without a connection, frames below the limit simply wait here.
            if (session.Unacknowledged.Count > Options.MaxUnacknowledged)
            {
                overflow = true;
            }
            else if (connection is not null)
            {
                connection.Sent++;
                Enqueue(connection, frame);
                // The equality makes this happen once as the count passes the setting. The corrupt
                // frame itself is neither counted nor held.
                if (Options.CorruptFrameAfter > 0 && connection.Sent == Options.CorruptFrameAfter)
                {
                    Enqueue(connection, CorruptFrame(Options.CorruptFrameKind));
                }
            }
        }

        if (overflow)
        {
            // Ended apart from here: the caller may hold this session's lock, and ending tells the room.
            Write($"session {session.Id}: more than {Options.MaxUnacknowledged} messages unacknowledged, closed");
            ThreadPool.QueueUserWorkItem(_ =>
            {
                // Further sends may queue this work again before it runs; EndSession returns at
                // once when the session has already ended.
                EndSession(session, reason: 0);
                if (connection is not null)
                {
                    Close(connection, graceful: false);
                }
            });
        }
    }
}
