/*
 * Drives the sample game's lobby by clicks and keys on a headless session and checks what its
 * windows show against the server's books, the stored settings or fixed texts. xUnit builds the
 * class anew for each test case, so the session field gives every case its own servers, clock and
 * temporary folders. A test first boots, through LogIn or, with the game server stopped, through
 * Boot alone. It then acts and waits with RunUntil, because the game advances only while frames
 * run.
 */
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>The sample lobby over the reference servers: guest login, the player's name and coins, settings, invite.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly SampleGameSession _game = new();

    /// <summary>
    /// Disposing the session also rethrows a drawing mismatch that a frame left behind, so a test
    /// can fail here after its own assertions passed.
    /// </summary>
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Booting_logs_a_guest_in_and_the_lobby_shows_its_nickname_coins_and_the_rooms_of_the_table()
    {
        var account = LogIn();
        var books = _game.Server.GetAccount(account)!;
        // The expected text is built from the server's record, so the check holds for whatever
        // nickname the guest was given.
        Assert.Equal(SceneHelper.GetNickNameFormat(books.Nickname, 12), _game.TextIn("LobbyWnd", "top/player/txtNickname"));
        Assert.Equal(LanguageHelper.FormatAmount(books.Coins), _game.TextIn("LobbyWnd", "top/coins/txtCoins"));
        Assert.Equal("Shallows", _game.TextIn("LobbyWnd", "rooms/room1/txtName"));
        Assert.Equal("Abyss", _game.TextIn("LobbyWnd", "rooms/room3/txtName"));
        // A first start (no guest account yet) is no error.
        Assert.Empty(_game.Log.Errors);
    }

    [Fact]
    public void The_settings_switch_the_music_and_the_language_live_and_keep_them()
    {
        LogIn();
        _game.ClickOn(_game.FindIn("LobbyWnd", "top/btnSettings"));
        _game.RunUntil(() => _game.IsWindowOpen("SettingsWnd"), "the settings window");
        _game.Frame();

        _game.ClickOn(_game.FindIn("SettingsWnd", "panel/tglMusic"));
        Assert.False(AudioManager.Instance.MusicOn);
        // The stored flag is 1 while MusicOn is false: under this key 1 means the music is off.
        Assert.Equal(1, StoredSettings.GetInt(AudioManager.BgmOnKey));

        _game.ClickOn(_game.FindIn("SettingsWnd", "panel/btnChinese"));
        // Only the title is waited for; the texts asserted below must have changed by the same
        // frame.
        _game.RunUntil(() => _game.TextIn("SettingsWnd", "panel/txtTitle") == "设置", "the Chinese settings title");
        Assert.Equal(Language.ChineseSimplified, LocaleSelector.CurrentLanguage);
        Assert.Equal("浅滩", _game.TextIn("LobbyWnd", "rooms/room1/txtName"));
        // Amounts follow the language at once: 万 in Chinese, separators in English.
        Assert.Equal("1万", _game.TextIn("LobbyWnd", "top/coins/txtCoins"));
        // 万 counts ten thousands, so the 20,000 of the English label further down reads 2万 here.
        Assert.Equal("2万 金币以上", _game.TextIn("LobbyWnd", "rooms/room3/txtMin"));
        Assert.Equal("音乐", _game.TextIn("SettingsWnd", "panel/lblMusic"));
        Assert.Equal("ChineseSimplified", StoredSettings.GetString(LocaleSelector.SAVED_LANGUAGE_KEY), ignoreCase: true);

        _game.ClickOn(_game.FindIn("SettingsWnd", "panel/btnEnglish"));
        _game.RunUntil(() => _game.TextIn("LobbyWnd", "rooms/room1/txtName") == "Shallows", "the English room names");
        Assert.Equal("10,000", _game.TextIn("LobbyWnd", "top/coins/txtCoins"));
        Assert.Equal("From 20,000 coins", _game.TextIn("LobbyWnd", "rooms/room3/txtMin"));
        Assert.Equal("Bets 100 to 1,000", _game.TextIn("LobbyWnd", "rooms/room3/txtBets"));
    }

    [Fact]
    public void The_invite_window_shows_the_QR_code_of_the_players_invite_link()
    {
        var account = LogIn();
        _game.ClickOn(_game.FindIn("LobbyWnd", "top/btnInvite"));
        _game.RunUntil(() => _game.IsWindowOpen("InviteWnd"), "the invite window");
        _game.Frame();

        // The account is readable in the link (only what a query value cannot hold is encoded).
        Assert.StartsWith("guest-", account, StringComparison.Ordinal);
        var link = "https://fish-hunter.invalid/invite?from=" + account;
        Assert.Equal(link, _game.TextIn("InviteWnd", "panel/txtLink"));
        // The space becomes %20, the slash %2F, the ampersand, which would end the value, %26, and
        // é its two UTF-8 bytes C3 A9. Letters, digits and - . _ ~ stay as they are.
        Assert.Equal("a%20b%2F%C3%A9%26-._~Z9", _game.Eval("return require('Lobby.UI.InviteWnd').EncodeQueryValue('a b/é&-._~Z9')"));
        // The link fits inside its box, and the box inside the panel.
        var label = _game.FindIn("InviteWnd", "panel/txtLink");
        Assert.True(label.GetComponent<Text>()!.PreferredHeight <= label.RectTransform!.Rect.Height, "the link runs out of its box");
        // The preferred width is that of the text on a single line, so up to twice the box's width
        // counts as two lines.
        Assert.True(label.GetComponent<Text>()!.PreferredWidth <= label.RectTransform!.Rect.Width * 2, "the link needs more than two lines");
        var shown = _game.FindIn("InviteWnd", "panel/imgQRCode").GetComponent<RawImage>()!.Texture!;
        var expected = SceneHelper.GetQRCode(link, 420, 420);
        Assert.Equal((420, 420), (shown.Width, shown.Height));
        // Equal pixels show that the window encoded this very link, without needing a QR reader.
        Assert.Equal(expected.GetPixels32(), shown.GetPixels32());
    }

    [Fact]
    public void The_back_key_in_the_lobby_asks_whether_to_quit()
    {
        LogIn();
        // PressBack runs two frames itself, so the box is looked up without a further wait.
        _game.PressBack();
        var box = Assert.IsType<MessageBox>(UIManager.Instance.FindWnd("MessageBox"));
        Assert.Equal("Quit the game?", box.SceneObject.Transform.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!.TextValue);
    }

    [Fact]
    public void A_failed_login_offers_retry_and_exit_and_the_back_key_exits()
    {
        // The game server must be down before the boot starts. The resource server keeps running,
        // so the content still loads and only the login fails.
        _game.StopGameServer();
        _game.Boot();
        _game.RunUntil(() => _game.IsWindowOpen("MessageBox"), "the login failure's dialog", seconds: 30);
        var box = UIManager.Instance.FindWnd("MessageBox")!.SceneObject.Transform;
        string Label(string button) => box.Find("panel/buttons/" + button)!.SceneObject.GetComponentInChildren<Text>()!.TextValue;
        Assert.Equal(("Retry", "Exit"), (Label("btnOk"), Label("btnCancel")));

        // Here the back key quits at once, where in the logged-in lobby it asks first.
        _game.PressBack();

        _game.RunUntil(() => Application.HasQuit, "the exit");
    }

    private string LogIn() => _game.LogIn();

    public static TheoryData<int, int> WindowShapes => new()
    {
        { 1440, 1080 },  // 4:3
        { 1920, 1080 },  // 16:9
        { 2520, 1080 },  // 21:9
        { 1600, 600 },   // wide and flat
    };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void The_lobby_and_the_room_hold_their_layout_from_4_3_to_21_9(int width, int height)
    {
        LogIn();
        Screen.SetSize(width, height);
        _game.Frame();
        _game.Frame();
        // Measured after the resize and its frames, since corners read earlier would belong to the
        // old window size.
        var title = Corners(_game.FindIn("LobbyWnd", "txtTitle"));
        var topBar = Corners(_game.FindIn("LobbyWnd", "top"));
        foreach (var id in new[] { 1, 2, 3 })
        {
            var card = Corners(_game.FindIn("LobbyWnd", "rooms/room" + id));
            // Y grows upwards, so a card below the title has its top at or under the title's
            // bottom; one pixel of overlap is tolerated.
            Assert.True(card.Top <= title.Bottom + 1, $"room {id}'s card ({card}) reaches into the title ({title})");
            Assert.True(card.Top <= topBar.Bottom, $"room {id}'s card reaches into the top bar");
            Assert.True(card.Left >= 0 && card.Right <= width && card.Bottom >= 0, $"room {id}'s card ({card}) leaves the {width}x{height} window");
        }

        _game.EnterRoom(1);
        _game.Frame();
        // The cannon sits where the bullets start, and the whole sea is on screen.
        using var pivot = _game.Lua.DoString("""
            local p = room.cannonRect:TransformPoint(System.Numerics.Vector3(0, 0, 0))
            local q = room.fishLayer.Transform:TransformPoint(System.Numerics.Vector3(room.cannonX, -470, 0))
            return p.X, p.Y, q.X, q.Y
            """, "pivot");
        // The first two results are the cannon's origin, the last two the point (cannonX, -470) of
        // the fish layer, both in world coordinates. They may differ by one pixel on each axis.
        Assert.Equal(Convert.ToDouble(pivot[2]), Convert.ToDouble(pivot[0]), 1.0);
        Assert.Equal(Convert.ToDouble(pivot[3]), Convert.ToDouble(pivot[1]), 1.0);
        var sea = Corners(_game.FindIn("FishRoomWnd", "sea/fishLayer"));
        Assert.True(sea.Left >= -1 && sea.Right <= width + 1 && sea.Bottom >= -1 && sea.Top <= height + 1, $"the sea ({sea}) leaves the {width}x{height} window");
        // One direction is enough: a sea that keeps its proportions cannot fill both in every
        // window shape.
        Assert.True(Math.Abs(sea.Right - sea.Left - width) < 2 || Math.Abs(sea.Top - sea.Bottom - height) < 2, "the sea does not fill the window's width or height");
    }

    private readonly record struct Box(float Left, float Bottom, float Right, float Top);

    /// <summary>
    /// Corners run from bottom left over top left and top right to bottom right, so 0 and 2 are
    /// opposite and describe an unrotated rect. World units serve as screen pixels here, as they do
    /// for the session's clicks.
    /// </summary>
    private static Box Corners(SceneObject obj)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        obj.RectTransform!.GetWorldCorners(corners);
        return new Box(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
