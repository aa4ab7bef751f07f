/*
 * Plays a guest without coins in room 1 and follows one free refill from the button through the
 * Lua room's ledger and the coin label to the server's books. A second request within the interval
 * must then leave both sides unchanged.
 */
using Shoal.Tools.GameServer;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>The free refill as a player without coins meets it in the room.</summary>
public sealed class RefillTests
{
    [Fact]
    public void At_zero_coins_the_room_offers_the_refill_which_the_server_grants_once_per_interval()
    {
        // The server reads the session's manual clock, where an hour takes 108,000 frames, so the
        // second request falls well inside the interval.
        using var game = new SampleGameSession(new GameServerOptions
        {
            StartingCoins = 0,
            RefillAmount = 50,
            RefillInterval = TimeSpan.FromHours(1),
            SpawnInterval = TimeSpan.FromMilliseconds(300),
        });
        var account = game.LogIn();
        game.EnterRoom(1);
        game.Frame();
        var button = game.FindIn("FishRoomWnd", "hud/btnRefill");
        Assert.True(button.ActiveSelf, "no refill offered at 0 coins");
        Assert.False(Equals(game.Eval("return room:FireAt(0, 200)"), true));

        game.ClickOn(button);
        game.RunUntil(() => game.LuaInt("return room.ledger.refills") == 1, "the refill");
        game.RunUntil(() => game.TextIn("FishRoomWnd", "hud/coins/txtCoins") == "50", "the counter counting up to 50");
        Assert.False(button.ActiveSelf);
        var books = game.Server.GetAccount(account)!;
        Assert.Equal((50L, 50L), (books.Coins, books.LedgerSum));

        // Asked again with coins enough for a shot: the server decides, and grants nothing.
        game.Eval("room:OnClickRefill()");
        // Without waiting for the answer, the unchanged counts below would prove nothing.
        game.RunUntil(() => Equals(game.Eval("return room.refilling"), false), "the answer");
        Assert.Equal(1, game.LuaInt("return room.ledger.refills"));
        Assert.Equal(50, game.Server.GetAccount(account)!.Coins);
    }
}
