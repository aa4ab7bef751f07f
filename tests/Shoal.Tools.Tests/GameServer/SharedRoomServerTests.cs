/*
 * Drives a game server over real connections and checks what one player's requests show to the
 * others in a room, which fish an entry finds, and when a refill is granted. Each test builds its
 * server through Start, logs GamePlayer clients in and sends requests in a fixed order, since
 * seats, coins and notices depend on what came before. Ask returns the reply to the player's own
 * request, while notices caused by others are read with Told, after a Sync on that same
 * connection. The started servers are held in one field and stopped when the test ends.
 */
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>Rooms shared by several players, a room's first fish, and the free refill, spoken to byte by byte.</summary>
[Shoal.Testing.ParallelTestClass("game servers of its own on ports taken as port 0; the server keeps no static state")]
public sealed class SharedRoomServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test has a list of servers to
    /// itself.
    /// </summary>
    private readonly StartedServers _servers = new();

    public void Dispose() => _servers.Dispose();

    /// <summary>
    /// The defaults are set before configure runs, so a test can override them, as the stocking
    /// test does with its interval. With both times at zero a test brings fish in by calling
    /// SpawnFish itself.
    /// </summary>
    private Server Start(Action<GameServerOptions> configure)
    {
        var options = new GameServerOptions { SpawnInterval = TimeSpan.Zero, SpawnLead = TimeSpan.Zero };
        configure(options);
        return _servers.Start(options);
    }

    [Fact]
    public void Players_of_a_room_see_each_others_seats_shots_catches_joins_and_leaves()
    {
        var server = Start(o => o.StartingCoins = 1_000_000);
        using var one = new GamePlayer(server.Port);
        using var two = new GamePlayer(server.Port);
        var oneLogin = one.Login();
        var twoLogin = two.Login();
        var first = one.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 3 }, EnterRoomAck.Parser);
        // The list holds the others in the room: the player who has just entered is not in it.
        Assert.Empty(first.Players);
        Assert.Equal(0, one.Ask("FireReq", new FireReq { BulletId = 1, Bet = 200, Angle = 60 }, FireAck.Parser).Result);

        var second = two.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 3 }, EnterRoomAck.Parser);
        var seated = Assert.Single(second.Players);
        // The entry reply shows the room as it is now: the bet of 200 has already been taken,
        // leaving 999,800, and is given as the player's current bet.
        Assert.Equal((0, oneLogin.Nickname, 1_000_000L - 200, 200), (seated.Seat, seated.Nickname, seated.Coins, seated.Bet));
        one.Sync();
        var joined = Assert.Single(one.Told("PlayerJoinNtf", PlayerJoinNtf.Parser)).Player;
        // The newcomer takes the next seat, 1, and has a bet of 0 because no shot has been fired
        // yet.
        Assert.Equal((1, twoLogin.Nickname, 1_000_000L, 0), (joined.Seat, joined.Nickname, joined.Coins, joined.Bet));

        // A shot is told to the others once, however often it is asked; a refused one not at all.
        server.SpawnFish();
        two.Sync();
        var fish = two.Told("FishSpawnNtf", FishSpawnNtf.Parser).SelectMany(n => n.Fish).First();
        for (var i = 0; i < 2; i++)
        {
            // Bullet 1 was also fired by the first player, so a bullet id only has to be unique
            // for its own player. The repeated request is answered with success again.
            Assert.Equal(0, two.Ask("FireReq", new FireReq { BulletId = 1, Bet = 500, Angle = 123.5f, TargetFish = fish.FishId }, FireAck.Parser).Result);
        }

        Assert.Equal(5, two.Ask("FireReq", new FireReq { BulletId = 2, Bet = 7, Angle = 90 }, FireAck.Parser).Result);
        // An angle that is no number and a target that is not in the room do not refuse the shot.
        // The others are told 90 degrees and target 0 instead, as checked below.
        Assert.Equal(0, two.Ask("FireReq", new FireReq { BulletId = 3, Bet = 100, Angle = float.NaN, TargetFish = 99999 }, FireAck.Parser).Result);
        one.Sync();
        var shots = one.Told("ShotNtf", ShotNtf.Parser);
        // Four requests leave two notices: the repeat of bullet 1 and the refused bullet 2 are
        // missing.
        Assert.Equal(2, shots.Count);
        Assert.Equal((1, 1, 500, 123.5f, 1_000_000L - 500, fish.FishId), (shots[0].Seat, shots[0].BulletId, shots[0].Bet, shots[0].Angle, shots[0].Coins, shots[0].TargetFish));
        Assert.Equal((3, 90f, 0), (shots[1].BulletId, shots[1].Angle, shots[1].TargetFish));
        Assert.Empty(two.Told("ShotNtf", ShotNtf.Parser));

        // A catch carries the catcher's coins.
        HitAck? caught = null;
        // A hit need not catch, so a new bullet is fired for each try. The bound allows 2,990
        // bullets at 100 coins, 299,000 in all, which the starting million covers.
        for (var bullet = 10; caught is null && bullet < 3000; bullet++)
        {
            two.Ask("FireReq", new FireReq { BulletId = bullet, Bet = 100, Angle = 90 }, FireAck.Parser);
            var hit = two.Ask("HitReq", new HitReq { BulletId = bullet, FishId = fish.FishId }, HitAck.Parser);
            caught = hit.Caught ? hit : null;
        }

        Assert.NotNull(caught);
        one.Sync();
        // Exactly one notice also shows that the hits which caught nothing were not told to the
        // room.
        var told = Assert.Single(one.Told("FishCaughtNtf", FishCaughtNtf.Parser));
        Assert.Equal((fish.FishId, 1, caught.Reward, caught.Coins), (told.FishId, told.Seat, told.Reward, told.Coins));

        two.Ask("LeaveRoomReq", new LeaveRoomReq(), LeaveRoomAck.Parser);
        one.Sync();
        Assert.Equal(1, Assert.Single(one.Told("PlayerLeaveNtf", PlayerLeaveNtf.Parser)).Seat);
    }

    [Fact]
    public void The_first_player_of_a_room_finds_fish_already_swimming_and_so_does_the_next()
    {
        var server = Start(o =>
        {
            // With a round only once an hour, the fish found on entry come from the stocking and
            // not from a spawn.
            o.SpawnInterval = TimeSpan.FromHours(1);
            o.StockOnEntry = 6;
        });
        using var one = new GamePlayer(server.Port);
        using var two = new GamePlayer(server.Port);
        one.Login();
        two.Login();
        var first = one.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        Assert.Equal(6, first.Fish.Count);
        // A stocked fish has already swum for up to 60 % of its life: one that lives 10,000 ms may
        // be at most 6,001 ms old, the last one being room for rounding.
        Assert.All(first.Fish, f => Assert.InRange(first.ServerMs - f.StartMs, 0, f.LifeMs * 0.6 + 1));
        Assert.Equal(first.Fish.Count, first.Fish.Select(f => f.FishId).Distinct().Count());

        // The second player gets the same fish; the room is not stocked again while it has players.
        var second = two.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        // Protobuf messages compare by value, so ids, start times and order must all agree.
        Assert.Equal(first.Fish, second.Fish);
    }

    [Fact]
    public void A_player_who_has_run_out_gets_the_refill_once_per_interval_booked_in_the_ledger()
    {
        var server = Start(o =>
        {
            o.StartingCoins = 0;
            o.RefillAmount = 5;
            o.RefillInterval = TimeSpan.FromHours(1);

            // The rooms without their minimums: a player with five coins sits in the Reef here.
            o.Rooms = [.. RoomTable.Default.Select(r => r with { MinCoins = 0 })];
        });
        using var stranger = new GamePlayer(server.Port);
        // Without a login the refill is refused with the same code as for a player outside a room.
        Assert.Equal(Server.ResultNotInRoom, stranger.Ask("RefillReq", new RefillReq(), RefillAck.Parser).Result);

        using var player = new GamePlayer(server.Port);
        var login = player.Login();
        var granted = player.Ask("RefillReq", new RefillReq(), RefillAck.Parser);
        Assert.Equal((0, 5L, 5L), (granted.Result, granted.Coins, granted.Granted));

        // Five coins are enough for the Shallows (bets from 1) ...
        Assert.Equal(Server.ResultNotRunOut, player.Ask("RefillReq", new RefillReq(), RefillAck.Parser).Result);
        // In this room five coins still buy a bet. The answer is "not run out" although the
        // interval is running too, so that check comes before the one on time.
        player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        Assert.Equal(Server.ResultNotRunOut, player.Ask("RefillReq", new RefillReq(), RefillAck.Parser).Result);

        // ... but not for the Reef (bets from 10): run out there, and too soon for another.
        player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser);
        var again = player.Ask("RefillReq", new RefillReq(), RefillAck.Parser);
        // The refusal still carries the balance, and it repeats the time of the next refill set by
        // the first grant instead of moving it on.
        Assert.Equal((Server.ResultTooSoon, 5L, 0L), (again.Result, again.Coins, again.Granted));
        Assert.Equal(granted.NextMs, again.NextMs);
        // The next refill lies one hour after the grant. The lower bound leaves 100 seconds for
        // the test to get here.
        Assert.InRange(again.NextMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 3_500_000, 3_600_000);

        var books = server.GetAccount(login.Account)!;
        // Starting from zero coins, the one grant of 5 must be both the balance and the sum of the
        // ledger.
        Assert.Equal((5L, 5L), (books.Coins, books.LedgerSum));
    }

    [Fact]
    public void With_no_interval_the_refill_comes_whenever_the_player_has_run_out()
    {
        var server = Start(o =>
        {
            o.StartingCoins = 0;
            o.RefillAmount = 10;
            o.RefillInterval = TimeSpan.Zero;
            o.Rooms = [.. RoomTable.Default.Select(r => r with { MinCoins = 0 })];
        });
        using var player = new GamePlayer(server.Port);
        player.Login();
        player.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 2 }, EnterRoomAck.Parser);
        Assert.Equal(0, player.Ask("RefillReq", new RefillReq(), RefillAck.Parser).Result);
        // The balance goes 0, 10, 0 and 10 again: one bet of 10 spends the whole refill, so the
        // player has run out a second time at once.
        Assert.Equal(0, player.Ask("FireReq", new FireReq { BulletId = 1, Bet = 10 }, FireAck.Parser).Result);
        var second = player.Ask("RefillReq", new RefillReq(), RefillAck.Parser);
        Assert.Equal((0, 10L), (second.Result, second.Coins));
    }
}
