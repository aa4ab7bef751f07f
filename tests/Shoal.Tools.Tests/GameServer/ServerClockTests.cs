using Microsoft.Extensions.Time.Testing;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>
/// The server decides by its time source alone: on a clock that only moves when told, nothing
/// spawns, expires or times out while real time passes, and everything does once the clock has
/// moved far enough, to the millisecond.
/// </summary>
[Shoal.Testing.ParallelTestClass("game servers of its own on ports taken as port 0; the server keeps no static state")]
public sealed class ServerClockTests : IDisposable
{
    private readonly StartedServers _servers = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _servers.Dispose();

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private Server Start(Action<GameServerOptions> configure)
    {
        var options = new GameServerOptions { Time = _time, StartingCoins = 100_000 };
        configure(options);
        return _servers.Start(options);
    }

    [Fact]
    public void Spawns_and_the_times_told_follow_the_servers_clock()
    {
        var server = Start(o => (o.SpawnInterval, o.SpawnLead) = (TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(500)));
        using var player = new GamePlayer(server.Port);
        Assert.Equal(_time.GetUtcNow().ToUnixTimeSeconds(), player.Login().ServerTimestamp);
        var entered = player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        Assert.Equal(NowMs, entered.ServerMs);
        Assert.NotEmpty(entered.Fish);
        Assert.All(entered.Fish, f => Assert.InRange(f.StartMs, NowMs - f.LifeMs, NowMs));

        // Real time passes, the server's does not: no round.
        Thread.Sleep(400);
        player.Sync();
        Assert.Empty(player.Spawned());

        _time.Advance(TimeSpan.FromMilliseconds(300));
        var spawn = player.Read("FishSpawnNtf", FishSpawnNtf.Parser);
        Assert.NotEmpty(spawn.Fish);
        Assert.All(spawn.Fish, f => Assert.Equal(NowMs + 500, f.StartMs));
    }

    [Fact]
    public void A_bullets_flight_time_is_measured_on_the_servers_clock_to_the_millisecond()
    {
        var server = Start(o => (o.SpawnInterval, o.SpawnLead, o.BulletTtl) = (TimeSpan.Zero, TimeSpan.Zero, TimeSpan.FromSeconds(10)));
        using var player = new GamePlayer(server.Port);
        Assert.Equal(0, player.Login().Result);
        Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser).Result);
        server.SpawnFish();
        player.Sync();
        var fish = player.Spawned()[0];
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 1 }, FireAck.Parser).Result);
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 2, Bet = 1 }, FireAck.Parser).Result);

        // The whole flight time on the clock is still in time; a millisecond more is not.
        _time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(Server.ResultOk, player.Ask("HitReq", new HitReq { BulletId = 1, FishId = fish.FishId }, HitAck.Parser).Result);
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(Server.ResultBulletExpired, player.Ask("HitReq", new HitReq { BulletId = 2, FishId = fish.FishId }, HitAck.Parser).Result);
    }

    [Fact]
    public void A_session_without_a_connection_is_forgotten_after_the_time_out_on_the_servers_clock()
    {
        var server = Start(o => (o.SpawnInterval, o.SessionTimeout) = (TimeSpan.Zero, TimeSpan.FromSeconds(10)));
        string id;
        using (var player = new GamePlayer(server.Port))
        {
            Assert.Equal(0, player.Login().Result);
            id = server.GetSessions().Single().SessionId;
        }

        Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 0, 10_000), "the connection stayed open");
        var gone = NowMs;

        // Housekeeping runs four times a second of the server's clock; the clock is moved in such
        // steps, a little real time apart, and the session is kept until ten of its seconds have gone.
        var bound = DateTime.UtcNow.AddSeconds(20);
        while (server.GetSession(id) is not null)
        {
            Assert.True(NowMs - gone < 30_000 && DateTime.UtcNow < bound, "the session was never forgotten");
            _time.Advance(TimeSpan.FromMilliseconds(250));
            Thread.Sleep(10);
        }

        Assert.True(NowMs - gone >= 10_000, $"forgotten {NowMs - gone} ms after its connection went");
    }
}
