using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.Net;

/// <summary>The network client against the reference game server on loopback.</summary>
public class NetComponentTests
{
    /// <summary>
    /// The payload is built from seq, so an answer can be traced back to its request.
    /// </summary>
    private static byte[] Echo(int seq, int repeat = 0) =>
        new EchoReq { Seq = seq, Payload = ByteString.CopyFromUtf8("payload " + seq), Repeat = repeat }.ToByteArray();

    /// <summary>
    /// Builds the unencrypted frame to compare with. GetBuffer returns the stream's whole internal
    /// array, so it is cut to the written length.
    /// </summary>
    private static byte[] PlainFrame(string name, byte[] body)
    {
        using var stream = new MemoryStream();
        var (_, length) = NetFrame.WriteProtocolMessage(stream, name, body, key: null);
        return stream.GetBuffer()[..length];
    }

    [Fact]
    public void After_login_frames_are_encrypted_both_ways_and_a_null_key_switches_back()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        Assert.Equal(36, h.SessionId.Length);

        var body = Echo(1);
        h.Net.Send("EchoReq", body);
        var sent = h.Net.CacheData.Messages.Last();
        var plain = PlainFrame("EchoReq", body);
        Assert.Equal(plain.Length, sent.Length);
        // The four length bytes stay readable and byte 4 marks the encryption; only what follows
        // from byte 5 is encrypted. RC4 keeps the length, so both frames are equally long.
        Assert.Equal(plain[..4], sent[..4]);
        Assert.Equal(NetFrame.CryptRc4, sent[4]);
        Assert.NotEqual(plain[5..], sent[5..]);
        // A range on an array makes a copy, so decrypting in place leaves the cached message
        // alone. RC4 is its own inverse, which is why the same Apply call decrypts.
        var decrypted = sent[5..];
        Rc4Cipher.Apply(h.Key, decrypted, 0, decrypted.Length);
        Assert.Equal(plain[5..], decrypted);

        // The server read it, and its encrypted answer decrypts with the same key.
        Assert.True(h.Pump(() => h.Notifications.Count == 1));
        Assert.Equal("EchoAck", h.Notifications[0].Name);
        Assert.Equal("payload 1", EchoAck.Parser.ParseFrom(h.Notifications[0].Body).Payload.ToStringUtf8());

        // A null key turns encryption off for what is sent next, so the cached frame must equal
        // the plain one byte for byte.
        h.Net.SetEncryptProtocolKey(h.SessionId, null);
        h.Net.Send("NumberNtf", new NumberNtf { Seq = 5 }.ToByteArray());
        Assert.Equal(PlainFrame("NumberNtf", new NumberNtf { Seq = 5 }.ToByteArray()), h.Net.CacheData.Messages.Last());
        Assert.True(h.Pump(() => h.ServerSession.ReceivedNumbers.Count == 1));
    }

    [Fact]
    public void Answers_complete_requests_oldest_first_and_a_stray_answer_is_a_notification()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        var answers = new List<string>();
        h.Net.SendRequest("EchoReq", Echo(1), b => answers.Add("first " + EchoAck.Parser.ParseFrom(b).Seq));
        h.Net.SendRequest("EchoReq", Echo(2, repeat: 2), b => answers.Add("second " + EchoAck.Parser.ParseFrom(b).Seq));
        h.Net.SendRequest("EchoReq", Echo(3), null);
        h.Net.SendRequest("EchoReq", Echo(4), b => answers.Add("last " + EchoAck.Parser.ParseFrom(b).Seq));
        // Four requests bring five answers, since the second is answered twice, so exactly one is
        // left over as a notification.
        Assert.True(h.Pump(() => h.Notifications.Count == 1));

        // Answers go by name, oldest request first: the extra answer to 2 completed request 3 (null
        // handler: consumed silently), 3's answer completed request 4, and 4's answer found nothing.
        Assert.Equal(["first 1", "second 2", "last 3"], answers);
        var stray = Assert.Single(h.Notifications);
        Assert.Equal(("EchoAck", 4), (stray.Name, EchoAck.Parser.ParseFrom(stray.Body).Seq));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_messages_are_handled()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        var handled = false;
        h.Net.SendRequest("EchoReq", Echo(1), _ => throw new InvalidOperationException("script failure"));
        h.Net.SendRequest("EchoReq", Echo(2), _ => handled = true);
        Assert.True(h.Pump(() => handled));
        // Waiting for the second handler first ensures that the failing one has already run; its
        // exception is logged once.
        Assert.Equal(1, h.LogCount("接收协议[EchoAck]时遇到异常：\n"));

        // Both answers were acknowledged all the same.
        Assert.True(h.Pump(() => h.ServerSession.UnacknowledgedCount == 0));
    }

    [Fact]
    public void Clearing_a_group_drops_its_pending_requests_only()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        var answered = new List<string>();
        // FishShopReq contains the group name but does not begin with it, so it shows that groups
        // match by prefix.
        foreach (var name in new[] { "ShopBuyReq", "ShopListReq", "FishShopReq" })
        {
            h.Net.SendRequest(name, [1], _ => answered.Add(name));
        }

        h.Net.ClearResponseByGroup("Shop");
        Assert.False(h.Net.IsAllReqResponsed());
        // The server still answers the dropped requests. With no request waiting for them, their
        // answers arrive as notifications.
        Assert.True(h.Pump(() => h.Net.IsAllReqResponsed() && h.Notifications.Count == 2));
        Assert.Equal(["FishShopReq"], answered);
        Assert.Equal(["ShopBuyAck", "ShopListAck"], h.Notifications.Select(n => n.Name));
    }

    /// <summary>
    /// "Req" alone shows that something must precede the suffix, and "Loginreq" that its case
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("Req")]
    [InlineData("Loginreq")]
    [InlineData("LoginAck")]
    [InlineData("")]
    public void A_request_name_must_end_in_Req(string name)
    {
        using var h = new NetHarness(startServer: false);
        var error = Assert.Throws<ArgumentException>(() => h.Net.SendRequest(name, [], _ => { }));
        Assert.Equal("SendRequest协议名称错误：" + name, error.Message);
        // The name is checked before anything is cached, so no send number is used up.
        Assert.Equal(0, h.Net.CacheData.SendId);
    }

    [Fact]
    public void A_request_while_not_connected_fails_at_once_with_a_null_body()
    {
        using var h = new NetHarness(startServer: false);
        var calls = new List<byte[]?>();
        h.Net.SendRequest("LoginReq", [1], calls.Add);
        // No pumping happens in between: the handler has run by the time SendRequest returns, and
        // nothing stays pending.
        Assert.Equal([null], calls);
        Assert.True(h.Net.IsAllReqResponsed());
        Assert.Equal(0, h.Net.CacheData.SendId);
    }

    [Fact]
    public void Acknowledgements_empty_the_cache_and_both_sides_count_alike()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        for (var i = 1; i <= 5; i++)
        {
            h.SendNumber(i);
        }

        // The login request counts as well: 1 + 5 numbers = 6, and the server's receive count must
        // agree.
        Assert.Equal(6, h.Net.CacheData.SendId);
        Assert.True(h.Pump(() => h.Net.CacheData.MessageQueueCount == 0));
        Assert.True(h.Pump(() => h.ServerSession.UnacknowledgedCount == 0));
        var server = h.ServerSession;
        Assert.Equal([1, 2, 3, 4, 5], server.ReceivedNumbers);
        Assert.Equal(6, server.ReceiveCount);
        // Messages are counted in the other direction too, and both sides must agree there as
        // well.
        Assert.Equal(server.SendCount, h.Net.CacheData.GetReceiveId());
    }

    [Fact]
    public void An_encrypted_message_without_a_key_is_dropped_unread_and_unacknowledged()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();

        // The login answer's acknowledgement may still be on its way: the count below is this message's alone.
        Assert.True(h.Pump(() => h.ServerSession.UnacknowledgedCount == 0));
        // Only the client forgets the key; the server goes on encrypting, which produces a message
        // the client cannot read.
        h.Net.SetEncryptProtocolKey(h.SessionId, null);
        var received = h.Net.CacheData.GetReceiveId();
        h.Server.SendNumber(h.SessionId);
        Assert.True(h.Pump(() => h.LogCount("没有设置密钥") == 1));
        Assert.Empty(h.Notifications);
        // The receive count does not move for a dropped message, so the server goes on holding it
        // as unacknowledged.
        Assert.Equal(received, h.Net.CacheData.GetReceiveId());
        Assert.Equal(1, h.ServerSession.UnacknowledgedCount);
    }

    [Fact]
    public void An_empty_key_is_refused_when_sending()
    {
        using var h = new NetHarness();
        h.Connect();
        // Setting the empty key does not throw; the refusal comes with the next Send, before a
        // send number is used.
        h.Net.SetEncryptProtocolKey("session", []);
        Assert.Throws<ArgumentException>(() => h.Net.Send("NumberNtf", []));
        Assert.Equal(0, h.Net.CacheData.SendId);
    }

    [Fact]
    public void Frames_arriving_one_byte_at_a_time_make_whole_messages()
    {
        // The server sends its bytes singly, so the client has to put frames together across many
        // receives.
        using var h = new NetHarness(new GameServerOptions { TrickleBytes = true });
        h.ConnectAndLogin();
        EchoAck? answer = null;
        h.Net.SendRequest("EchoReq", Echo(7), b => answer = EchoAck.Parser.ParseFrom(b));
        Assert.True(h.Pump(() => answer is not null));
        Assert.Equal("payload 7", answer!.Payload.ToStringUtf8());
        Assert.Empty(h.Notifications);
    }

    [Fact]
    public void A_keep_alive_from_the_server_is_skipped_without_an_acknowledgement_or_a_count()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        var received = h.Net.CacheData.GetReceiveId();
        // Holds the session's state as of now: the comparison below expects a later read of
        // ServerSession to be one ahead of it.
        var serverSide = h.ServerSession;
        Assert.Equal(1, h.Server.SendKeepAlive());
        h.SendNumber(1);
        Assert.True(h.Pump(() => h.ServerSession.ReceivedNumbers.Count == 1));
        // Pumps on for a while, so that an acknowledgement sent by mistake would have time to
        // arrive and be counted.
        h.PumpFor(30);

        Assert.Equal(received, h.Net.CacheData.GetReceiveId());
        Assert.Equal(serverSide.ReceiveCount + 1, h.ServerSession.ReceiveCount); // the number, no acknowledgement counted
        Assert.Equal(0, h.ServerSession.Reconnects);
        Assert.Empty(h.Errors);
        Assert.Empty(h.ReconnectEvents);
    }
}
