using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>The sample game's side of the reference server, spoken to byte by byte.</summary>
[Shoal.Testing.ParallelTestClass("game servers of its own with their own temporary data folders")]
public sealed class SampleGameServerTests : IDisposable
{
    private readonly string _data = TestPaths.NewTempFolder("gameserver");
    private readonly StartedServers _servers = new();

    public void Dispose()
    {
        _servers.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private Server Start(long startingCoins = 10_000)
    {
        return _servers.Start(new GameServerOptions
        {
            DataFolder = _data,
            SpawnInterval = TimeSpan.Zero,
            SpawnLead = TimeSpan.Zero,
            StartingCoins = startingCoins,
        });
    }

    [Fact]
    public void Coins_and_guest_accounts_survive_a_restart_of_the_server()
    {
        var server = Start();
        LoginAck login;
        long coins;
        using (var player = new GamePlayer(server.Port))
        {
            login = player.Login();
            Assert.Equal((0, 10_000L), (login.Result, login.Coins));
            Assert.StartsWith("guest-", login.Account, StringComparison.Ordinal);
            Assert.NotEmpty(login.Token);
            Assert.Equal(0, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser).Result);
            server.SpawnFish();
            player.Sync();
            var fish = player.Spawned();
            coins = 0;
            for (var bullet = 1; bullet <= 30; bullet++)
            {
                Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 20 }, FireAck.Parser).Result);
                coins = player.Ask("HitReq", new HitReq { BulletId = bullet, FishId = fish[bullet % fish.Count].FishId }, HitAck.Parser).Coins;
            }

            Assert.NotEqual(10_000, coins);
        }

        server.Stop();
        var restarted = Start();
        using var again = new GamePlayer(restarted.Port);
        Assert.Equal(Server.ResultBadToken, again.Login(login.Account, "not the token").Result);
        var back = again.Login(login.Account, login.Token);
        Assert.Equal((0, login.Account, coins, string.Empty), (back.Result, back.Account, back.Coins, back.Token));
        var books = restarted.GetAccount(login.Account)!;
        Assert.Equal((coins, coins, 30), (books.Coins, books.LedgerSum, books.Shots));
    }

    [Fact]
    public void A_bullet_is_charged_once_and_decided_once_however_often_it_is_asked()
    {
        var server = Start(startingCoins: 25);
        using var player = new GamePlayer(server.Port);
        var login = player.Login();
        Assert.Equal(Server.ResultNotInRoom, player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 1 }, FireAck.Parser).Result);
        Assert.Equal(Server.ResultNoSuchRoom, player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 99 }, EnterRoomAck.Parser).Result);
        var room = player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        Assert.Equal([1, 2, 5, 10], room.Room.Bets);
        server.SpawnFish();
        player.Sync();
        var fishId = player.Spawned()[0].FishId;

        var first = player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 10 }, FireAck.Parser);
        var repeat = player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 10 }, FireAck.Parser);
        Assert.Equal((0, 15L), (first.Result, first.Coins));
        Assert.Equal(first, repeat);
        Assert.Equal(Server.ResultBadBet, player.Ask("FireReq", new FireReq { BulletId = 2, Bet = 3 }, FireAck.Parser).Result);
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 3, Bet = 10 }, FireAck.Parser).Result);
        Assert.Equal(Server.ResultNotEnoughCoins, player.Ask("FireReq", new FireReq { BulletId = 4, Bet = 10 }, FireAck.Parser).Result);

        var hit = player.Ask("HitReq", new HitReq { BulletId = 1, FishId = fishId }, HitAck.Parser);
        Assert.Equal(0, hit.Result);
        Assert.Equal(hit, player.Ask("HitReq", new HitReq { BulletId = 1, FishId = fishId }, HitAck.Parser));
        Assert.Equal(Server.ResultUnknownBullet, player.Ask("HitReq", new HitReq { BulletId = 2, FishId = fishId }, HitAck.Parser).Result);
        Assert.Equal(Server.ResultUnknownBullet, player.Ask("HitReq", new HitReq { BulletId = 9, FishId = fishId }, HitAck.Parser).Result);
        Assert.Equal(Server.ResultFishGone, player.Ask("HitReq", new HitReq { BulletId = 3, FishId = 12345 }, HitAck.Parser).Result);

        var books = server.GetAccount(login.Account)!;
        Assert.Equal((2, hit.Caught ? 1 : 0), (books.Shots, books.Rewards));
        Assert.Equal(5 + hit.Reward, books.Coins);
        Assert.Equal(books.Coins, books.LedgerSum);
    }

    [Fact]
    public void Everyone_in_a_room_sees_the_same_fish_and_hears_of_a_catch()
    {
        var server = Start(startingCoins: 1_000_000);
        using var one = new GamePlayer(server.Port);
        using var two = new GamePlayer(server.Port);
        one.Login();
        two.Login();
        Assert.Equal(0, one.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 3 }, EnterRoomAck.Parser).Seat);
        server.SpawnFish();
        var second = two.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 3 }, EnterRoomAck.Parser);
        Assert.Equal(1, second.Seat);
        server.SpawnFish();
        one.Sync();
        two.Sync();

        // The one who came later got the fish alive on entering, and both the next round.
        var seenByOne = one.Spawned();
        var seenByTwo = second.Fish.Concat(two.Spawned()).ToList();
        Assert.Equal(seenByOne, seenByTwo);
        Assert.All(seenByOne, f => Assert.InRange(f.Kind, 1, 8));

        // Shoot at the first fish until it is caught: the other player hears of it.
        var target = seenByOne[0];
        HitAck? caught = null;
        for (var bullet = 1; caught is null && bullet <= 2000; bullet++)
        {
            one.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 100 }, FireAck.Parser);
            var hit = one.Ask("HitReq", new HitReq { BulletId = bullet, FishId = target.FishId }, HitAck.Parser);
            caught = hit.Caught ? hit : null;
        }

        Assert.NotNull(caught);
        Assert.Equal(100L * target.Odds, caught.Reward);
        two.Sync();
        var told = FishCaughtNtf.Parser.ParseFrom(two.Notifications.Single(n => n.Name == "FishCaughtNtf").Body);
        Assert.Equal((target.FishId, 0, caught.Reward), (told.FishId, told.Seat, told.Reward));
    }

    [Fact]
    public void The_same_seed_and_the_same_play_give_the_same_fish_and_the_same_catches()
    {
        List<(int Kind, int Path, int Odds, bool Caught)> Play(int seed)
        {
            var server = _servers.Start(new GameServerOptions { Seed = seed, CatchSeed = seed, SpawnInterval = TimeSpan.Zero, SpawnLead = TimeSpan.Zero });
            using var player = new GamePlayer(server.Port);
            player.Login();
            player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
            server.SpawnFish();
            server.SpawnFish();
            player.Sync();
            var fish = player.Spawned();
            var seen = new List<(int, int, int, bool)>();
            for (var bullet = 1; bullet <= 12; bullet++)
            {
                var target = fish[bullet % fish.Count];
                player.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 10 }, FireAck.Parser);
                var hit = player.Ask("HitReq", new HitReq { BulletId = bullet, FishId = target.FishId }, HitAck.Parser);
                seen.Add((target.Kind, target.Path, target.Odds, hit.Caught));
            }

            return seen;
        }

        var first = Play(seed: 77);
        Assert.Equal(first, Play(seed: 77));
        Assert.NotEqual(first, Play(seed: 78));
    }
}
