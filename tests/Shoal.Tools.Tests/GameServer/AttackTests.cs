using System.Buffers.Binary;
using System.Diagnostics;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>
/// The reference server tried as a malicious player would: one test per attack, each of which
/// a server without the matching defence fails.
///
/// | Attack | Defence |
/// |---|---|
/// | predict catches from the spawn schedule | catches from a cryptographic source, apart from the schedule |
/// | fire cheap bets in one room, spend the bullets in another | a bullet belongs to its room |
/// | keep bullets and spend them later | a bullet's flight time |
/// | EchoReq / NumberStreamReq with a huge count before login | test messages off; capped when on |
/// | many tiny frames in one burst | a receive buffer of one frame at most, cut as it arrives |
/// | half-sent frames left hanging | partial-frame time-out |
/// | a frame of 16 MiB | refused at its length field |
/// | never read the answers | bounded send queue: the client is dropped |
/// | thousands of idle connections | maximum of connections |
/// | a malformed body / a failing request | one answer with a result code; the connection goes on |
/// | a huge account name | name and token length limits |
/// | pipelining shots to stall everyone | per-session rate limit answered at once; no server-wide lock |
/// | sit in a room below its minimum | room minimums on the server |
/// | one account in many sessions and seats | a second login takes the first over |
/// | open sessions / create guests without end | caps on sessions and on accounts per address and minute |
/// | sessions left behind | offline sessions are forgotten |
/// | a repeated request to read stale coins | repeated answers carry the balance of now |
/// </summary>
[Shoal.Testing.ParallelTestClass("game servers of its own on ports taken as port 0; the server keeps no static state")]
public sealed class AttackTests : IDisposable
{
    private readonly StartedServers _servers = new();

    public void Dispose() => _servers.Dispose();

    private Server Start(Action<GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions { SpawnInterval = TimeSpan.Zero, SpawnLead = TimeSpan.Zero, StartingCoins = 100_000 };
        configure?.Invoke(options);
        return _servers.Start(options);
    }

    private static GamePlayer Seated(Server server, int room = 1)
    {
        var player = new GamePlayer(server.Port);
        Assert.Equal(0, player.Login().Result);
        Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = room }, EnterRoomAck.Parser).Result);
        server.SpawnFish();
        player.Sync();
        return player;
    }

    [Fact]
    public void Catches_do_not_follow_from_the_seed_that_shows_in_the_spawn_schedule()
    {
        // Two servers with one seed: the same fish, but catches drawn apart from the schedule.
        List<bool> Play()
        {
            var server = Start(o => o.Seed = 5);
            using var player = Seated(server);
            var fish = player.Spawned()[0];
            var catches = new List<bool>();
            for (var bullet = 1; bullet <= 60; bullet++)
            {
                player.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 1 }, FireAck.Parser);
                var hit = player.Ask("HitReq", new HitReq { BulletId = bullet, FishId = fish.FishId }, HitAck.Parser);
                catches.Add(hit.Caught);
                if (hit.Caught)
                {
                    server.SpawnFish();
                    player.Sync();
                    fish = player.Spawned()[^1];
                }
            }

            return catches;
        }

        Assert.NotEqual(Play(), Play());
    }

    [Fact]
    public void A_bullet_fired_in_one_room_cannot_hit_in_another()
    {
        var server = Start(o => o.CatchSeed = 1);
        using var player = Seated(server, room: 2);
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 100 }, FireAck.Parser).Result);
        Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
        server.SpawnFish();
        player.Sync();
        var fish = player.Spawned()[^1];
        var hit = player.Ask("HitReq", new HitReq { BulletId = 1, FishId = fish.FishId }, HitAck.Parser);
        Assert.Equal((Server.ResultWrongRoom, 0L), (hit.Result, hit.Reward));
    }

    [Fact]
    public void A_bullet_kept_past_its_flight_time_is_refused()
    {
        var server = Start(o => o.BulletTtl = TimeSpan.FromMilliseconds(200));
        using var player = Seated(server);
        var fish = player.Spawned()[0];
        player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 1 }, FireAck.Parser);
        Thread.Sleep(400);
        Assert.Equal(Server.ResultBulletExpired, player.Ask("HitReq", new HitReq { BulletId = 1, FishId = fish.FishId }, HitAck.Parser).Result);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 100)]
    public void A_huge_echo_or_stream_request_gets_a_bounded_answer(bool testMessages, int expectedEchoes)
    {
        var server = Start(o => o.TestMessages = testMessages);
        using var attacker = new GamePlayer(server.Port);
        attacker.Client.Send("EchoReq", new EchoReq { Seq = 1, Repeat = int.MaxValue });
        attacker.Client.Send("NumberStreamReq", new NumberStreamReq { Count = int.MaxValue });
        var stream = attacker.Read("NumberStreamAck", NumberStreamAck.Parser);
        Assert.Equal(expectedEchoes, attacker.Notifications.Count(n => n.Name == "EchoAck"));
        Assert.Equal(testMessages ? server.Options.MaxStreamCount : 0, stream.Count);

        // Everyone else is answered meanwhile.
        using var honest = new GamePlayer(server.Port);
        Assert.Equal(0, honest.Login().Result);
    }

    [Fact]
    public void A_burst_of_tiny_frames_is_cut_as_it_arrives_into_a_buffer_of_one_frame()
    {
        var server = Start();
        using var attacker = new GamePlayer(server.Port);
        var acks = new byte[64 * 1024 / 5 * 5];
        for (var i = 0; i < acks.Length; i += 5)
        {
            NetFrame.AckFrame.CopyTo(acks.AsSpan(i));
        }

        for (var round = 0; round < 16; round++)
        {
            attacker.Client.SendRaw(acks);
        }

        attacker.Sync();
        Assert.InRange(server.LargestReceiveBuffer, 1, 4096);
    }

    [Fact]
    public void A_half_sent_frame_times_out_and_a_frame_over_the_limit_is_refused_at_its_length()
    {
        var server = Start(o => o.PartialFrameTimeout = TimeSpan.FromMilliseconds(300));
        using var hanging = new GamePlayer(server.Port);
        var partial = new byte[4 + 100];
        BinaryPrimitives.WriteInt32LittleEndian(partial, 60_000);
        hanging.Client.SendRaw(partial);
        var watch = Stopwatch.StartNew();
        Assert.Null(hanging.Next());
        Assert.InRange(watch.ElapsedMilliseconds, 200, 10_000);

        using var huge = new GamePlayer(server.Port);
        var header = new byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(header, 16 * 1024 * 1024);
        huge.Client.SendRaw(header);
        Assert.Null(huge.Next());
        Assert.True(server.LargestReceiveBuffer <= server.Options.MaxFrameLength);
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_when_its_queue_is_full()
    {
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var server = Start(o =>
        {
            o.TestMessages = true;
            o.MaxQueuedBytes = 256 * 1024;
            o.Log = log.Enqueue;
        });
        var reader = new RawGameClient(server.Port);
        using var _ = reader;
        var echo = new EchoReq { Seq = 1, Payload = ByteString.CopyFrom(new byte[30_000]), Repeat = 100 };
        try
        {
            for (var i = 0; i < 20; i++)
            {
                reader.Send("EchoReq", echo);
            }
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The server may drop the client before all its requests are written: that is the point.
        }

        Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 0, 20_000), "the client that does not read is still connected");
        // The log line may follow the connection's removal by a moment.
        Assert.True(
            SpinWait.SpinUntil(() => log.Any(line => line.EndsWith("wait for a client that does not read, dropped", StringComparison.Ordinal)), 5_000),
            "dropped for another reason: " + string.Join(" | ", log));
    }

    [Fact]
    public void Connections_beyond_the_maximum_are_closed_at_once()
    {
        var server = Start(o => o.MaxConnections = 5);
        var clients = Enumerable.Range(0, 10).Select(_ => new RawGameClient(server.Port)).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => server.ConnectionsRefused == 5, 10_000));
            Assert.Equal(5, server.OpenConnections);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_malformed_body_gets_its_one_answer_and_the_connection_goes_on()
    {
        var server = Start();
        using var player = Seated(server);
        var garbage = new byte[] { 0x0A, 0xFF, 0xFF };
        using var stream = new MemoryStream();
        var (_, length) = NetFrame.WriteProtocolMessage(stream, "FireReq", garbage, player.Client.Key);
        player.Client.SendRaw(stream.GetBuffer().AsSpan(0, length));
        Assert.Equal(Server.ResultMalformed, player.Read("FireAck", FireAck.Parser).Result);
        Assert.NotEqual(0, player.Ask("HeartbeatReq", new HeartbeatReq(), HeartbeatAck.Parser).ServerTimestamp);
    }

    [Theory]
    [InlineData(1_000, "")]
    [InlineData(5, "t")]
    public void An_account_name_or_token_over_the_limit_is_refused(int nameLength, string token)
    {
        var server = Start();
        using var player = new GamePlayer(server.Port);
        var longToken = token.Length > 0 ? new string('t', 1_000) : string.Empty;
        Assert.Equal(Server.ResultTooLong, player.Login(new string('a', nameLength), longToken).Result);
    }

    [Fact]
    public void Pipelined_shots_are_refused_over_the_rate_and_stall_nobody()
    {
        var server = Start(o => o.RequestsPerSecond = 20);
        using var flooder = Seated(server);
        using var honest = Seated(server, room: 2);
        for (var bullet = 1; bullet <= 2_000; bullet++)
        {
            flooder.Client.Send("FireReq", new FireReq { BulletId = bullet, Bet = 1 });
        }

        var watch = Stopwatch.StartNew();
        honest.Ask("HeartbeatReq", new HeartbeatReq(), HeartbeatAck.Parser);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"an honest heartbeat took {watch.ElapsedMilliseconds} ms");

        var results = Enumerable.Range(0, 2_000).Select(_ => flooder.Read("FireAck", FireAck.Parser).Result).ToList();
        Assert.InRange(results.Count(r => r == Server.ResultOk), 1, 200);
        Assert.Equal(2_000, results.Count(r => r is Server.ResultOk or Server.ResultTooManyRequests));
    }

    [Fact]
    public void A_room_minimum_is_kept_by_the_server()
    {
        var server = Start(o => o.StartingCoins = 10_000);
        using var player = new GamePlayer(server.Port);
        player.Login();
        var abyss = player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 3 }, EnterRoomAck.Parser);
        Assert.Equal((Server.ResultBelowRoomMinimum, 10_000L), (abyss.Result, abyss.Coins));
        Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser).Result);
    }

    [Fact]
    public void A_second_login_of_an_account_takes_over_the_first_which_is_told_why_and_closed()
    {
        var server = Start();
        using var first = Seated(server);
        var taken = server.GetSessions().Single();
        using var second = new GamePlayer(server.Port);
        Assert.Equal(0, second.Login(first.Account, first.Token).Result);
        Assert.Contains("SessionClosedNtf", first.ReadToClose());
        var why = SessionClosedNtf.Parser.ParseFrom(first.Notifications.Last(n => n.Name == "SessionClosedNtf").Body);
        Assert.Equal(Server.ClosedTakenOver, why.Reason);
        Assert.Null(server.GetSession(taken.SessionId));

        // The seat went with the first session: the second one gets seat 0.
        Assert.Equal(0, second.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Seat);
        using var reconnect = new RawGameClient(server.Port);
        reconnect.SendReconnect(taken.SessionId, 0, 1);
        Assert.Equal(NetFrame.BuildReconnectAnswer(Server.ErrcodeUnknownSession, 0), reconnect.ReadFrame());
    }

    [Fact]
    public void Sessions_are_capped()
    {
        var server = Start(o => o.MaxSessions = 2);
        using var one = new GamePlayer(server.Port);
        using var two = new GamePlayer(server.Port);
        using var three = new GamePlayer(server.Port);
        Assert.Equal(0, one.Login().Result);
        Assert.Equal(0, two.Login().Result);
        Assert.Equal(Server.ResultServerFull, three.Login().Result);
    }

    [Fact]
    public void New_accounts_per_address_and_minute_are_capped_and_existing_ones_still_log_in()
    {
        var server = Start(o => o.AccountsPerAddressPerMinute = 2);
        using var one = new GamePlayer(server.Port);
        using var two = new GamePlayer(server.Port);
        using var three = new GamePlayer(server.Port);
        Assert.Equal(0, one.Login().Result);
        Assert.Equal(0, two.Login("named", "secret").Result);
        Assert.Equal(Server.ResultTooManyAccounts, three.Login().Result);
        Assert.Equal(Server.ResultTooManyAccounts, three.Login("another", "secret").Result);
        Assert.Equal(0, three.Login("named", two.Token).Result);
    }

    [Fact]
    public void A_session_without_a_connection_is_forgotten()
    {
        var server = Start(o => o.SessionTimeout = TimeSpan.FromMilliseconds(300));
        string id;
        using (var player = Seated(server))
        {
            id = server.GetSessions().Single().SessionId;
        }

        Assert.True(SpinWait.SpinUntil(() => server.GetSession(id) is null, 10_000), "the session was never forgotten");
    }

    [Fact]
    public void A_repeated_shot_tells_the_balance_of_now()
    {
        var server = Start();
        using var player = Seated(server);
        var first = player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 10 }, FireAck.Parser);
        var second = player.Ask("FireReq", new FireReq { BulletId = 2, Bet = 10 }, FireAck.Parser);
        var again = player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 10 }, FireAck.Parser);
        Assert.Equal((0, first.Coins - 10), (again.Result, again.Coins));
        Assert.Equal(second.Coins, again.Coins);
    }
}
