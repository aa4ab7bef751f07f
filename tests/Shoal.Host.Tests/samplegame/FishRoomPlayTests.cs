/*
 * Drives the fish room through simulated pointer, key and frame input, then compares the Lua
 * room's state with the windows, the scene and the recorded sounds. The constructor logs in and
 * enters room 1, so each test starts inside a new session. Positions are given in the fish layer's
 * sea coordinates and turned into screen points by SeaToScreen before they are clicked. Loops that
 * wait on the server are bounded by real time, so a stalled session fails instead of hanging.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Tools.GameServer;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>
/// The room played as a player plays it: the cannon follows the pointer, holding fires at the
/// room's rate, lock-on, the bet's ends, the paytable, where coins fly, and notices that do not pile up.
/// </summary>
public sealed class FishRoomPlayTests : IDisposable
{
    private readonly SampleGameSession _game;

    public FishRoomPlayTests()
    {
        _game = new SampleGameSession(new GameServerOptions { SpawnInterval = TimeSpan.FromMilliseconds(300) });
        _game.LogIn();
        _game.EnterRoom(1);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Transforms a point local to the fish layer through the live Lua object, so it follows
    /// whatever layout and scale the room has. Lua returns two values, hence DoString with two
    /// results rather than Eval.
    /// </summary>
    private Vector2 SeaToScreen(float x, float y)
    {
        using var results = _game.Lua.DoString(
            $"local p = room.fishLayer.Transform:TransformPoint(System.Numerics.Vector3({x}, {y}, 0)) return p.X, p.Y", "point");
        return new Vector2(Convert.ToSingle(results[0]), Convert.ToSingle(results[1]));
    }

    /// <summary>
    /// Degrees with 0 to the right and 90 straight up.
    /// </summary>
    private double CannonAngle() => Convert.ToDouble(_game.Eval("return room.aimAngle"));

    [Fact]
    public void The_cannon_turns_to_the_pointer_as_it_moves_without_a_press()
    {
        // Relative to our cannon's place on the rail (our seat's).
        var cx = (float)Convert.ToDouble(_game.Eval("return room.cannonX"));
        // The cannon sits at y = -470, so (-400, -70) is 400 left and 400 up, which is 135
        // degrees. The last point is level with the cannon at 180 degrees and is held at the limit
        // of 170.
        foreach (var (x, y, angle) in new[] { (-400f, -70f, 135.0), (400f, -70f, 45.0), (0f, 300f, 90.0), (-900f, -470f, 170.0) })
        {
            _game.Input.MoveTo(SeaToScreen(cx + x, y));
            _game.Frame();
            Assert.Equal(angle, CannonAngle(), 0.5);
            var z = Convert.ToDouble(_game.Eval("return room.cannonRect.LocalEulerAngles.Z"));
            // The cannon points up when unrotated, so its rotation is the aim angle minus 90: 45
            // gives -45, which is 315. Both sides are brought into 0 to 360 because the engine may
            // report either form.
            Assert.Equal((angle - 90 + 360) % 360, (z + 360) % 360, 0.5);
        }

        // The bullet id advances with each shot, so 0 means that moving the pointer fired nothing.
        Assert.Equal(0, _game.LuaInt("return room.nextBulletId"));
    }

    public static TheoryData<string> Triggers => new() { "button", "space" };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Holding_the_trigger_for_two_seconds_fires_at_the_rooms_rate(string trigger)
    {
        var rate = _game.LuaInt("return room.room.fireRate");
        Assert.Equal(4, rate);
        _game.Input.MoveTo(SeaToScreen(0, 200));
        _game.Frame();
        // A server that stocks the room gives the shots fish to meet; the rate is what counts here.
        if (trigger == "button")
        {
            _game.Input.Press();
        }
        else
        {
            _game.Input.PressKey(Key.Space, hold: true);
        }

        _game.RunFor(2);
        // Both triggers are released whichever was used, so the two cases share this path.
        _game.Input.Release();
        _game.Input.ReleaseKey(Key.Space);
        var fired = _game.LuaInt("return room.nextBulletId");
        // At 4 shots a second, two seconds give 8. One either way is allowed for where the first
        // and last shots fall, so 7 to 9 passes.
        Assert.InRange(fired, 2 * rate - 1, 2 * rate + 1);

        // Half a second at this rate would add about two shots if the release had been missed.
        _game.RunFor(0.5);
        Assert.Equal(fired, _game.LuaInt("return room.nextBulletId"));
    }

    [Fact]
    public void The_bet_buttons_stop_at_the_rooms_lowest_and_highest_bet()
    {
        var down = _game.FindIn("FishRoomWnd", "sea/cannonBase/btnBetDown");
        var up = _game.FindIn("FishRoomWnd", "sea/cannonBase/btnBetUp");

        _game.ClickOn(down);
        Assert.Equal(1, _game.LuaInt("return room:Bet()"));
        Assert.False(down.GetComponent<Button>()!.Interactable);
        var seen = new List<int>();
        // The bets are 1, 2, 5 and 10. Three clicks reach the top and the other three must leave
        // it at 10.
        for (var i = 0; i < 6; i++)
        {
            _game.ClickOn(up);
            seen.Add(_game.LuaInt("return room:Bet()"));
        }

        Assert.Equal([2, 5, 10, 10, 10, 10], seen);
        Assert.False(up.GetComponent<Button>()!.Interactable);
        Assert.True(down.GetComponent<Button>()!.Interactable);
        Assert.Equal("Bet: 10", _game.TextIn("FishRoomWnd", "sea/cannonBase/txtBet"));
        Assert.Equal(0, _game.LuaInt("return room.nextBulletId"));
    }

    [Fact]
    public void Lock_on_keeps_the_cannon_on_the_picked_fish_and_fires_until_it_is_gone()
    {
        _game.ClickOn(_game.FindIn("FishRoomWnd", "hud/btnLock"));
        Assert.True(_game.FindIn("FishRoomWnd", "hud/txtLockHint").ActiveSelf);
        _game.RunUntil(() => _game.TargetFish() is not null, "a fish in reach");
        // Picks the visible fish nearest to (0, -470) by squared distance, within the part of the
        // sea that can be clicked. The id is kept so that the lock can be checked against it.
        var fishId = _game.LuaInt("""
            local best, bd
            for id, f in pairs(room.fish) do
              if f.visible and f.x > -700 and f.x < 700 and f.y > -250 and f.y < 380 then
                local d = f.x * f.x + (f.y + 470) * (f.y + 470)
                if bd == nil or d < bd then best, bd = id, d end
              end
            end
            return best
            """);
        // No frame runs between choosing the fish and clicking, so it is still at this point. A
        // missing fish would give nil, fail the pattern and throw.
        var fishPoint = _game.Eval($"return room.fish[{fishId}].x") is double fx && _game.Eval($"return room.fish[{fishId}].y") is double fy
            ? SeaToScreen((float)fx, (float)fy) : throw new InvalidOperationException();
        // The pointer goes off elsewhere after the pick: the cannon keeps to the fish.
        _game.Click(fishPoint);
        _game.Input.MoveTo(SeaToScreen(-900, -400));
        Assert.Equal(fishId, _game.LuaInt("return room.lockTarget.id"));
        var marker = _game.FindIn("FishRoomWnd", "sea/effectLayer/lockMarker");
        Assert.True(marker.ActiveSelf);
        Assert.False(_game.FindIn("FishRoomWnd", "hud/txtLockHint").ActiveSelf);

        var bound = DateTime.UtcNow.AddSeconds(30);
        while (Equals(_game.Eval("return room.lockTarget ~= nil"), true))
        {
            Assert.True(DateTime.UtcNow < bound, "the locked fish was neither caught nor gone within 30 s");
            _game.Frame();
            // Asked again because the fish may be caught or leave during the frame, and the lines
            // below index lockTarget.
            if (Equals(_game.Eval("return room.lockTarget ~= nil"), true))
            {
                var angle = _game.Eval("local f = room.lockTarget return room:AngleTo(f.x, f.y)");
                Assert.Equal(Convert.ToDouble(angle), CannonAngle(), 0.01);
                Assert.Equal((double)_game.Eval("return room.lockTarget.x")!, marker.RectTransform!.AnchoredPosition.X, 0.5);
            }
        }

        Assert.True(_game.LuaInt("return room.nextBulletId") >= 1, "the locked cannon never fired");
        Assert.False(marker.ActiveSelf);
        // Losing the fish ends the target but not the mode: the hint returns, and only the second
        // press of the button turns lock-on off.
        Assert.True(Equals(_game.Eval("return room.lockMode"), true), "lock-on mode ended with its fish");
        Assert.True(_game.FindIn("FishRoomWnd", "hud/txtLockHint").ActiveSelf);
        _game.ClickOn(_game.FindIn("FishRoomWnd", "hud/btnLock"));
        Assert.False(_game.FindIn("FishRoomWnd", "hud/txtLockHint").ActiveSelf);
    }

    [Fact]
    public void The_paytable_shows_every_kind_at_the_current_bet()
    {
        _game.ClickOn(_game.FindIn("FishRoomWnd", "sea/cannonBase/btnBetUp"));
        _game.ClickOn(_game.FindIn("FishRoomWnd", "sea/cannonBase/btnBetUp"));
        _game.ClickOn(_game.FindIn("FishRoomWnd", "hud/btnPaytable"));
        _game.RunUntil(() => _game.IsWindowOpen("PaytableWnd"), "the paytable");
        _game.Frame();
        // The payout multipliers by kind. Two clicks raised the bet from 1 to 5, so kind 8 shows
        // 50 × 5 = 250.
        var odds = new[] { 2, 3, 4, 5, 8, 10, 20, 50 };
        for (var kind = 1; kind <= odds.Length; kind++)
        {
            Assert.Equal(LanguageHelper.FormatAmount(odds[kind - 1] * 5), _game.TextIn("PaytableWnd", $"panel/grid/kind{kind}/txtValue"));
            Assert.NotNull(_game.FindIn("PaytableWnd", $"panel/grid/kind{kind}/fish").GetComponent<Image>()!.Sprite);
        }

        // The bet changed behind it: the values follow.
        _game.Eval("room:OnClickBetUp()");
        _game.Frame();
        // The next bet is 10, so the open window must now show 50 × 10.
        Assert.Equal("500", _game.TextIn("PaytableWnd", "panel/grid/kind8/txtValue"));
        _game.PressBack();
        _game.RunUntil(() => !_game.IsWindowOpen("PaytableWnd"), "the paytable closing");
        Assert.Equal(0, _game.LuaInt("return room.nextBulletId"));
    }

    [Fact]
    public void A_catchs_coins_fly_to_the_counter()
    {
        _game.Eval("room:FlyCoins(300, 200, 40)");
        var icon = _game.FindIn("FishRoomWnd", "hud/coins/icon");
        var iconScreen = SampleGameSession.ScreenPointOf(icon);
        // The newest effect is the last in the list, and tx and ty are its landing point in sea
        // coordinates. The counter belongs to the HUD, so both are compared as screen points.
        using var target = _game.Lua.DoString("local e = room.effects[#room.effects] return e.tx, e.ty", "target");
        var landing = SeaToScreen(Convert.ToSingle(target[0]), Convert.ToSingle(target[1]));
        Assert.True(Vector2.Distance(iconScreen, landing) < 20, $"coins land at {landing}, the counter's coin is at {iconScreen}");
    }

    [Fact]
    public void Not_enough_coins_shows_one_notice_however_often_the_trigger_is_pulled()
    {
        // The server balance and the shown counter are both emptied, so no shot can be afforded.
        _game.Eval("room.serverCoins = 0 room:SetCounterTo(0, false)");
        for (var i = 0; i < 10; i++)
        {
            _game.Eval("room:FireAt(0, 200)");
            _game.Frame();
        }

        // Hidden notices are left out, so only those on show are counted.
        var notices = UIRoots.Current.UIParent!.SceneObject.GetComponentsInChildren<HintMessage>(includeInactive: false);
        Assert.Single(notices);
        Assert.Equal(0, _game.LuaInt("return room.bulletCount"));
    }

    [Fact]
    public void A_shot_a_catch_and_its_coins_are_heard_and_the_music_follows_the_settings()
    {
        var music = _game.Audio.Find("play", "room_bgm");
        Assert.Single(music);
        Assert.True(music[0].Loop);
        Assert.Equal(AudioManager.Instance.GetBGMVolumScale(), music[0].Volume);

        // Locked on fish after fish until the server pays a catch.
        _game.ClickOn(_game.FindIn("FishRoomWnd", "hud/btnLock"));
        var bound = DateTime.UtcNow.AddSeconds(40);
        while (_game.LuaInt("return room.ledger.catches") == 0)
        {
            Assert.True(DateTime.UtcNow < bound, "no catch within 40 s");
            // A lock ends with its fish, so another is clicked whenever none is held; otherwise
            // firing would stop before the first catch.
            if (Equals(_game.Eval("return room.lockTarget == nil"), true) && _game.TargetFish() is { } fish)
            {
                _game.Click(fish);
            }

            _game.Frame();
        }

        _game.RunUntil(() => _game.Audio.Find("play", "coin").Count > 0, "the coins' sound");
        Assert.NotEmpty(_game.Audio.Find("play", "fire"));
        Assert.NotEmpty(_game.Audio.Find("play", "catch"));
        var catchAt = _game.Audio.Find("play", "catch")[0].Seconds;
        Assert.True(_game.Audio.Find("play", "coin")[0].Seconds > catchAt, "the coins rang before the catch");
        _game.ClickOn(_game.FindIn("FishRoomWnd", "hud/btnLock"));

        // Music off: the music goes silent at once, and a volume change while off stays silent.
        var voice = music[0].Voice;
        AudioManager.Instance.MusicOn = false;
        AudioManager.Instance.SetBGMVolumScale(0.3f);
        _game.Frame();
        // The latest event of this voice tells its current volume. The 0.3 set while muted must be
        // remembered but not heard until the music is on again.
        Assert.Equal(0f, _game.Audio.Events.Last(e => e.Voice == voice).Volume);
        AudioManager.Instance.MusicOn = true;
        _game.Frame();
        Assert.Equal(0.3f, _game.Audio.Events.Last(e => e.Voice == voice).Volume, 0.001);
        // Muting works by volume alone: a stopped voice would mean the music had restarted instead
        // of carrying on.
        Assert.DoesNotContain(_game.Audio.Events, e => e.Voice == voice && e.Action == "stop");

        // Sound off: the next shot is silent.
        AudioManager.Instance.SoundOn = false;
        // Empties the recording so that Assert.Single sees just the shot below. A muted shot is
        // still played, at volume 0.
        _game.Audio.Clear();
        Assert.True(Equals(_game.Eval("return room:FireAt(0, 200)"), true));
        var shot = Assert.Single(_game.Audio.Find("play", "fire"));
        Assert.Equal(0f, shot.Volume);
        AudioManager.Instance.SoundOn = true;
    }
}
