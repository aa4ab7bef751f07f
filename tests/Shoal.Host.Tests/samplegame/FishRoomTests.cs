using System.Globalization;
using System.Numerics;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Tools.GameServer;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>
/// The fish room played through its own screen: shots fired by clicks at the fish the server
/// announced, every coin on the counter the server's, and the way back to the lobby.
/// </summary>
public sealed class FishRoomTests
{
    public static TheoryData<string, int> Links => new()
    {
        { "a steady link", 0 },
        { "the server cutting the link every few messages", 5 },
    };

    [Fact]
    public void The_aim_line_runs_from_the_cannon_toward_the_pointer_within_the_cannons_limits()
    {
        using var game = new SampleGameSession();
        game.LogIn();
        game.EnterRoom(1);

        // Screen and sea share their centre; the seat's cannon sits on the rail 470 below it.
        var cannonX = (float)Convert.ToDouble(game.Eval("return room.cannonX or 0"), CultureInfo.InvariantCulture);
        foreach (var pointer in new[] { new Vector2(400, 300), new Vector2(-700, 100), new Vector2(-900, -465), new Vector2(900, -465) })
        {
            game.Input.MoveTo(SampleGameSession.Center + pointer);
            game.Frame();
            var toward = MathF.Atan2(pointer.Y + 470, pointer.X - cannonX) * 180f / MathF.PI;
            var expected = Math.Clamp(toward < -90 ? toward + 360 : toward, 10f, 170f);
            var line = (Shoal.Engine.UI.UILineRenderer)game.Eval("return room.aimLine.line")!;
            var points = line.Points;
            Assert.Equal(2, points.Length);
            var along = points[1] - points[0];
            Assert.Equal(expected, MathF.Atan2(along.Y, along.X) * 180f / MathF.PI, 0);
            // It starts at the muzzle, 120 from the cannon's pivot.
            Assert.Equal(120f, Vector2.Distance(points[0], new Vector2(cannonX, -470)), 1);
            Assert.False(line.RaycastTarget);
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Twenty_shots_at_fish_leave_the_counter_on_the_servers_coins_after_every_answer(string link, int dropAfter)
    {
        _ = link;
        using var game = new SampleGameSession(new GameServerOptions { DropAfterMessages = dropAfter, SpawnInterval = TimeSpan.FromMilliseconds(300) });
        var account = game.LogIn();
        game.EnterRoom(1);
        Assert.True(File.Exists(Path.Combine(game.DataPath, "fishgame", "scripts.bytes")), "the game module was not downloaded");
        var startCoins = game.Server.GetAccount(account)!.Coins;

        var fired = 0;
        var hitsAnswered = 0;
        var bound = DateTime.UtcNow.AddSeconds(60);
        while (fired < 20)
        {
            Assert.True(DateTime.UtcNow < bound, $"only {fired} shots in 60 s; fish in the room: {game.Eval("local n = 0 for _ in pairs(room.fish) do n = n + 1 end return n")}");
            var fish = game.TargetFish();
            if (fish is null)
            {
                game.Frame();
                continue;
            }

            var before = game.LuaInt("return room.nextBulletId");
            game.Click(fish.Value);
            if (game.LuaInt("return room.nextBulletId") == before)
            {
                continue;
            }

            fired++;
            Assert.True(AudioManager.Instance.IsPlayingEffectSound("fire"), "the shot made no sound");
            // The shot's answer, then the bullet's end: a hit answered, or gone off the screen.
            game.RunUntil(() => game.LuaInt("return room.pendingBets") == 0, "the answer to shot " + fired);
            AssertCounterShowsTheBooks(game, account);
            game.RunUntil(() => game.LuaInt("return room.bulletCount") == 0 && game.LuaInt("return room.hitsPending") == 0, "the end of bullet " + fired);
            hitsAnswered = game.LuaInt("return room.hitsAnswered");
            AssertCounterShowsTheBooks(game, account);
        }

        // The server's books and the room's own ledger agree: no shot or catch lost or counted twice.
        var books = game.Server.GetAccount(account)!;
        // Sounds play at the player's volume without storing it again.
        Assert.False(StoredSettings.HasKey(AudioManager.EffectVolumeScaleKey));
        Assert.Equal(20, books.Shots);
        Assert.Equal(books.Coins, books.LedgerSum);
        Assert.Equal(20, game.LuaInt("return room.ledger.shots"));
        Assert.Equal(books.Rewards, game.LuaInt("return room.ledger.catches"));
        Assert.Equal(books.Coins, startCoins - game.LuaLong("return room.ledger.spent") + game.LuaLong("return room.ledger.won"));
        Assert.True(hitsAnswered > 0, "no bullet met a fish");
        if (dropAfter > 0)
        {
            Assert.True(game.Server.GetSessions().Sum(s => s.Reconnects) > 0, "the link was never cut");
        }

        game.LeaveRoom();
        Assert.DoesNotContain(AssetBundleManager.LoadedBundleNames, b => b.StartsWith("fishgame/", StringComparison.Ordinal));
        Assert.Equal(books.Coins, game.LuaLong("return require('Lobby.Net.Client').player.coins"));
        Assert.Equal(LanguageHelper.FormatAmount(books.Coins), game.TextIn("LobbyWnd", "top/coins/txtCoins"));
    }

    [Fact]
    public void After_a_restart_of_the_server_the_lobby_logs_the_same_guest_in_again_with_its_coins()
    {
        using var game = new SampleGameSession(new GameServerOptions { SpawnInterval = TimeSpan.FromMilliseconds(300) });
        var account = game.LogIn();
        game.EnterRoom(1);
        game.RunUntil(() => game.TargetFish() is not null, "a fish in reach");
        game.Click(game.TargetFish()!.Value);
        game.RunUntil(() => game.LuaInt("return room.pendingBets") == 0 && game.LuaInt("return room.bulletCount") == 0 && game.LuaInt("return room.hitsPending") == 0, "the shot's end");
        game.LeaveRoom();
        var coins = game.Server.GetAccount(account)!.Coins;
        Assert.NotEqual(game.Server.Options.StartingCoins, coins);

        // The new server knows the account but not the session: the link is given up, the player
        // is told, and the lobby logs in again with the remembered account.
        game.RestartGameServer();
        game.RunUntil(() => game.IsWindowOpen("MessageBox"), "the lost link's message", seconds: 60);
        game.LetPopUpPlay();
        game.ClickOn(UIManager.Instance.FindWnd("MessageBox")!.SceneObject.Transform.Find("panel/buttons/btnOk")!.SceneObject);
        game.RunUntil(() => Equals(game.Eval("return require('Lobby.Net.Client').loggedIn"), true), "the new login");
        game.Frame();

        Assert.Equal(account, game.Eval("return require('Lobby.Net.Client').player.account"));
        Assert.Equal(coins, game.LuaLong("return require('Lobby.Net.Client').player.coins"));
        Assert.Equal(LanguageHelper.FormatAmount(coins), game.TextIn("LobbyWnd", "top/coins/txtCoins"));
    }

    private static void AssertCounterShowsTheBooks(SampleGameSession game, string account)
    {
        // Rewards fly to the counter first; it settles on the books.
        var coins = game.Server.GetAccount(account)!.Coins;
        game.RunUntil(() => game.TextIn("FishRoomWnd", "hud/coins/txtCoins") == LanguageHelper.FormatCoins(coins), $"the counter showing {coins}");
    }
}
