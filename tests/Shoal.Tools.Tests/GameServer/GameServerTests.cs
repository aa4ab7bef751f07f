using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

[Shoal.Testing.ParallelTestClass("game servers of its own on ports taken as port 0; the server keeps no static state")]
public sealed class GameServerTests : IDisposable
{
    private readonly Server _server = new(new GameServerOptions { TestMessages = true });

    public GameServerTests() => _server.Start();

    public void Dispose() => _server.Stop();

    /// <summary>
    /// Logs in on a new connection, which the caller must dispose. The answer itself comes
    /// unencrypted because it carries the key; the key is then set on the client for the messages
    /// that follow.
    /// </summary>
    private static (RawGameClient Client, LoginAck Ack) Login(int port)
    {
        var client = new RawGameClient(port);
        client.Send("LoginReq", new LoginReq { Account = "raw" });
        Assert.Equal(NetFrame.AckFrame.ToArray(), client.ReadFrame());
        var (name, body, frame) = client.ReadMessage();
        Assert.Equal("LoginAck", name);
        Assert.Equal(NetFrame.CryptNone, frame[4]);
        var ack = LoginAck.Parser.ParseFrom(body);
        client.Key = ack.EncryptKey.ToByteArray();
        return (client, ack);
    }

    [Fact]
    public void Login_issues_a_session_and_a_key_and_every_message_is_acknowledged()
    {
        var (client, ack) = Login(_server.Port);
        using var _ = client;
        // The length of a GUID in text form: 32 hex digits and 4 hyphens.
        Assert.Equal(36, ack.SessionId.Length);
        Assert.Equal(Server.KeyLength, ack.EncryptKey.Length);

        client.Send("EchoReq", new EchoReq { Seq = 3, Payload = ByteString.CopyFromUtf8("hello") });
        // The ack is spelled out in bytes here, so a change to NetFrame.AckFrame, which the other
        // checks compare with, would still be noticed.
        Assert.Equal([0x05, 0x00, 0x00, 0x00, 0x40], client.ReadFrame());
        var (name, body, frame) = client.ReadMessage();
        Assert.Equal("EchoAck", name);
        Assert.Equal(NetFrame.CryptRc4, frame[4]);
        Assert.Equal("hello", EchoAck.Parser.ParseFrom(body).Payload.ToStringUtf8());

        // Any other request comes back under its answer's name with the same body.
        client.Send("ShopBuyReq", new NumberNtf { Seq = 9 });
        Assert.Equal(NetFrame.AckFrame.ToArray(), client.ReadFrame());
        var generic = client.ReadMessage();
        Assert.Equal(("ShopBuyAck", 9), (generic.Name, NumberNtf.Parser.ParseFrom(generic.Body).Seq));

        var session = _server.GetSession(ack.SessionId)!;
        // Three requests came in (login, echo, shop) and three answers went out, none acknowledged
        // by the client yet. The plain ack frames are not counted.
        Assert.Equal((3, 3, 3), (session.ReceiveCount, session.SendCount, session.UnacknowledgedCount));
        client.SendAck();
        client.SendAck();
        client.Send("HeartbeatReq", new HeartbeatReq());
        client.ReadFrame();
        Assert.Equal("HeartbeatAck", client.ReadMessage().Name);
        // Two acks bring the three open messages down to one, and HeartbeatAck makes it two. Its
        // arrival also shows that the acks, sent earlier on the same connection, have been
        // handled.
        session = _server.GetSession(ack.SessionId)!;
        Assert.Equal((4, 4, 2), (session.ReceiveCount, session.SendCount, session.UnacknowledgedCount));
    }

    [Fact]
    public void A_reconnect_resends_exactly_what_the_client_is_missing_byte_for_byte()
    {
        var (first, ack) = Login(_server.Port);
        var frames = new List<byte[]>();
        using (first)
        {
            first.Send("NumberStreamReq", new NumberStreamReq { Count = 5 });
            first.ReadFrame();
            // Six messages: NumberStreamAck at index 0, then numbers 1 to 5, so frames[i] holds
            // number i.
            for (var i = 0; i < 6; i++)
            {
                frames.Add(first.ReadMessage().Frame);
            }
        }

        // The client kept LoginAck, NumberStreamAck and number 1: numbers 2 to 5 must come again.
        using var second = new RawGameClient(_server.Port) { Key = first.Key };
        second.SendReconnect(ack.SessionId, 3, 2);
        // Error code 0 means accepted, and 2 matches the messages the server had taken in:
        // LoginReq and NumberStreamReq.
        Assert.Equal(NetFrame.BuildReconnectAnswer(0, 2), second.ReadFrame());
        for (var i = 2; i <= 5; i++)
        {
            var (name, body, frame) = second.ReadMessage();
            Assert.Equal(("NumberNtf", i), (name, NumberNtf.Parser.ParseFrom(body).Seq));
            // Compares the whole frame as it was sent, not just the decoded body.
            Assert.Equal(frames[i], frame);
        }

        second.Send("NumberNtf", new NumberNtf { Seq = 1 });
        Assert.Equal(NetFrame.AckFrame.ToArray(), second.ReadFrame());
        var session = _server.GetSession(ack.SessionId)!;
        // The two messages from before the reconnect plus this NumberNtf make 3; the reconnect
        // request itself does not count.
        Assert.Equal((1, true, 3), (session.Reconnects, session.Connected, session.ReceiveCount));
    }

    /// <summary>
    /// The server has sent just LoginAck in this session, so it can't resend from 99, and -1 is no
    /// possible count. The unknown session is a fresh GUID.
    /// </summary>
    [Theory]
    [InlineData("unknown", 1, Server.ErrcodeUnknownSession)]
    [InlineData("known", 99, Server.ErrcodeCannotResend)]
    [InlineData("known", -1, Server.ErrcodeCannotResend)]
    public void A_reconnect_the_server_cannot_honour_is_refused(string which, int receiveCount, sbyte errcode)
    {
        var (client, ack) = Login(_server.Port);
        client.Dispose();
        using var again = new RawGameClient(_server.Port);
        again.SendReconnect(which == "known" ? ack.SessionId : Guid.NewGuid().ToString(), receiveCount, 2);
        Assert.Equal(NetFrame.BuildReconnectAnswer(errcode, 0), again.ReadFrame());
    }

    [Fact]
    public void A_reconnect_request_after_other_traffic_is_refused()
    {
        var (client, ack) = Login(_server.Port);
        using var _ = client;
        // The session id and the count of 1 are good ones; the request is refused because the
        // login already went over this connection.
        client.SendReconnect(ack.SessionId, 1, 2);
        Assert.Equal(NetFrame.BuildReconnectAnswer(Server.ErrcodeBadRequest, 0), client.ReadFrame());
    }

    [Fact]
    public void Refused_reconnects_and_the_short_answer_are_fault_switches()
    {
        var (client, ack) = Login(_server.Port);
        client.Dispose();
        // Set after the login on the running server, so the login is unaffected and the switches
        // act on the reconnect.
        _server.Options.RefuseReconnects = true;
        _server.Options.ShortReconnectAnswer = true;
        using var again = new RawGameClient(_server.Port);
        again.SendReconnect(ack.SessionId, 1, 2);
        // The null leaves the receive count out of the expected answer, which is what makes it
        // short.
        Assert.Equal(NetFrame.BuildReconnectAnswer(Server.ErrcodeRefused, null), again.ReadFrame());
    }

    [Fact]
    public void Dropping_after_n_messages_cuts_each_connection_after_its_nth()
    {
        // LoginReq is the first message and HeartbeatReq the second, so the cut comes right after
        // the heartbeat.
        _server.Options.DropAfterMessages = 2;
        var (client, _) = Login(_server.Port);
        using var __ = client;
        client.Send("HeartbeatReq", new HeartbeatReq());
        var seen = new List<byte[]>();
        // ReadFrame returns null once the connection is closed. At most the ack and HeartbeatAck
        // can arrive before that.
        while (client.ReadFrame() is { } frame)
        {
            seen.Add(frame);
        }

        Assert.True(seen.Count <= 2, "nothing may follow the answer to the second message");
        // The server notes the closed connection on its own time, so the test polls for up to 20
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => _server.OpenConnections == 0, 20_000));
    }

    [Fact]
    public void Random_drops_with_the_same_seed_happen_at_the_same_messages()
    {
        int DropsAt(int seed)
        {
            var server = new Server(new GameServerOptions { RandomDropProbability = 0.2, RandomDropSeed = seed, TestMessages = true });
            server.Start();
            try
            {
                using var client = new RawGameClient(server.Port);
                for (var sent = 1; sent <= 200; sent++)
                {
                    bool dropped;
                    try
                    {
                        client.Send("NumberNtf", new NumberNtf { Seq = sent });
                        dropped = client.ReadFrame() is null;
                    }
                    catch (System.Net.Sockets.SocketException)
                    {
                        dropped = true;
                    }

                    if (dropped)
                    {
                        // Where the client notices depends on timing; what the server took in does not.
                        Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 0, 20_000));
                        return server.MessagesReceived;
                    }
                }

                return 0;
            }
            finally
            {
                server.Stop();
            }
        }

        var first = DropsAt(42);
        Assert.InRange(first, 1, 200);
        Assert.Equal(first, DropsAt(42));
    }

    [Theory]
    [InlineData(CorruptFrameKind.ZeroLength)]
    [InlineData(CorruptFrameKind.Oversize)]
    public void A_corrupt_frame_follows_the_nth_message_sent(CorruptFrameKind kind)
    {
        // HeartbeatAck is the first message sent, so the corrupt frame comes right behind it and
        // the next read throws.
        _server.Options.CorruptFrameAfter = 1;
        _server.Options.CorruptFrameKind = kind;
        using var client = new RawGameClient(_server.Port);
        client.Send("HeartbeatReq", new HeartbeatReq());
        client.ReadFrame();
        Assert.Equal("HeartbeatAck", client.ReadMessage().Name);
        Assert.Throws<InvalidDataException>(() => client.ReadFrame());
    }

    [Fact]
    public void A_corrupt_stream_from_a_client_drops_its_connection()
    {
        using var client = new RawGameClient(_server.Port);
        client.SendRaw([0, 0, 0, 0, 0]);
        // Null means the server closed the connection without sending any frame first.
        Assert.Null(client.ReadFrame());
    }

    [Fact]
    public void Timed_notifications_go_to_logged_in_sessions_numbered_from_one()
    {
        var server = new Server(new GameServerOptions { TickInterval = TimeSpan.FromMilliseconds(10), TestMessages = true });
        server.Start();
        try
        {
            var (client, _) = Login(server.Port);
            using var __ = client;
            var seqs = new List<int>();
            while (seqs.Count < 3)
            {
                var (name, body, _) = client.ReadMessage();
                Assert.Equal("TickNtf", name);
                seqs.Add(TickNtf.Parser.ParseFrom(body).Seq);
            }

            Assert.Equal([1, 2, 3], seqs);
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void Stopping_closes_every_connection_and_the_port()
    {
        using var client = new RawGameClient(_server.Port);
        client.Send("HeartbeatReq", new HeartbeatReq());
        // Waiting for the ack makes sure the server has taken up the connection before it is
        // stopped.
        client.ReadFrame();
        _server.Stop();
        // Checked without polling, so Stop may return only after the connections are closed.
        // Dispose calls Stop again afterwards, so a second call must do no harm.
        Assert.Equal(0, _server.OpenConnections);
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new RawGameClient(_server.Port));
    }
}
