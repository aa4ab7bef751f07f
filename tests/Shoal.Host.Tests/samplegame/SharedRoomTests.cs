using System.Globalization;
using Shoal.Testing;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>Two players in one room: the game played through the host, and a second client beside it.</summary>
public sealed class SharedRoomTests : IDisposable
{
    private readonly SampleGameSession _game = new(new GameServerOptions { SpawnInterval = TimeSpan.FromMilliseconds(300) });

    public void Dispose() => _game.Dispose();

    private string Fish(string field, int id) =>
        Convert.ToString(_game.Eval($"local f = room.fish[{id}] return f and tostring(f.{field}) or 'gone'"), CultureInfo.InvariantCulture)!;

    [Fact]
    public void Both_players_see_the_same_fish_and_each_others_cannons_and_shots()
    {
        _game.LogIn();
        _game.EnterRoom(1);
        Assert.Equal(0, _game.LuaInt("return room.seat"));
        using var other = new RemotePlayer(_game.Server.Port);
        var login = other.Login();
        var entered = other.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        Assert.Equal(1, entered.Seat);
        Assert.Equal(0, Assert.Single(entered.Players).Seat);

        // The same fish: every fish the second player was given swims in the game with the same
        // kind, path and start, so both place it at the same point at the same server time.
        Assert.NotEmpty(entered.Fish);
        _game.RunFor(0.3);
        foreach (var fish in entered.Fish.Where(f => f.StartMs + f.LifeMs > entered.ServerMs + 2000))
        {
            Assert.Equal(fish.Kind.ToString(CultureInfo.InvariantCulture), Fish("kind", fish.FishId));
            Assert.Equal(fish.StartMs.ToString(CultureInfo.InvariantCulture), Fish("startMs", fish.FishId));
            Assert.Equal((fish.Path % 16 + 1).ToString(CultureInfo.InvariantCulture), _game.Eval(
                $"local f = room.fish[{fish.FishId}] for i = 1, require('FishGame.SwimPath').Count() do if require('FishGame.SwimPath').Get(i) == f.path then return tostring(i) end end"));
        }

        var spawned = new List<FishSpawn>();
        // The server spawns on the game's clock, which moves with the frames.
        _game.RunUntil(() => other.Told("FishSpawnNtf", FishSpawnNtf.Parser).Count > 0, "a spawn");
        _game.RunFor(0.3);
        spawned.AddRange(other.Told("FishSpawnNtf", FishSpawnNtf.Parser).SelectMany(n => n.Fish));
        // Game time runs on the test's clock, so the same notice may still be on its way to the
        // game after the frames above: wait for it, bounded by real time.
        _game.RunUntil(() => spawned.All(f => Fish("startMs", f.FishId) != "gone"), "the spawned fish in the game");
        foreach (var fish in spawned)
        {
            Assert.Equal(fish.StartMs.ToString(CultureInfo.InvariantCulture), Fish("startMs", fish.FishId));
        }

        // The game shows the second player's cannon at their seat, with their name.
        _game.RunUntil(() => Equals(_game.Eval("return room.seats[1] ~= nil"), true), "the second player's seat");
        var label = _game.TextIn("FishRoomWnd", "sea/seat1/txtBet");
        Assert.StartsWith(login.Nickname, label, StringComparison.Ordinal);
        Assert.Equal(240.0, Convert.ToDouble(_game.Eval("return room.seats[1].x")));

        // Their shot: their cannon turns and their bullet flies from their seat.
        Assert.Equal(0, other.Ask("FireReq", new FireReq { BulletId = 1, Bet = 2, Angle = 60 }, FireAck.Parser).Result);
        _game.RunUntil(() => _game.LuaInt("return room.seats[1].shots") == 1, "the second player's shot");
        Assert.Equal(60.0, Convert.ToDouble(_game.Eval("return room.seats[1].angle")), 0.01);
        Assert.Equal(true, _game.Eval("return room.bullets['s1b1'] ~= nil and room.bullets['s1b1'].other"));
        Assert.Contains("9,998", _game.TextIn("FishRoomWnd", "sea/seat1/txtBet"), StringComparison.Ordinal);

        // Ours: the second player hears of it with our cannon's angle.
        _game.Eval("room:FireAt(-400, 300)");
        var angle = Convert.ToDouble(_game.Eval("return room.aimAngle"));
        other.WaitFor(() => other.Told("ShotNtf", ShotNtf.Parser).Count > 0, "our shot, told to the other");
        var told = Assert.Single(other.Told("ShotNtf", ShotNtf.Parser));
        Assert.Equal((0, 1, 1), (told.Seat, told.BulletId, told.Bet));
        Assert.Equal(angle, told.Angle, 0.01);

        // They leave: their cannon goes.
        other.Ask("LeaveRoomReq", new LeaveRoomReq(), LeaveRoomAck.Parser);
        _game.RunUntil(() => Equals(_game.Eval("return room.seats[1] == nil"), true), "the second player leaving");
        _game.Frame();
        Assert.Throws<InvalidOperationException>(() => _game.FindIn("FishRoomWnd", "sea/seat1"));
    }
}
