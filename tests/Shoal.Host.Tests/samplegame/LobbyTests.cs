using Game;
using HotPatch;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>The sample lobby over the reference servers: guest login, the player's name and coins, settings, invite.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly SampleGameSession _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Booting_logs_a_guest_in_and_the_lobby_shows_its_nickname_coins_and_the_rooms_of_the_table()
    {
        var account = LogIn();
        var books = _game.Server.GetAccount(account)!;
        Assert.Equal(SceneHelper.GetNickNameFormat(books.Nickname, 12), _game.TextIn("LobbyWnd", "top/player/txtNickname"));
        Assert.Equal(LanguageHelper.FormatAmount(books.Coins), _game.TextIn("LobbyWnd", "top/coins/txtCoins"));
        Assert.Equal("Shallows", _game.TextIn("LobbyWnd", "rooms/room1/txtName"));
        Assert.Equal("Abyss", _game.TextIn("LobbyWnd", "rooms/room3/txtName"));
        Assert.Empty(_game.Log.Errors.Where(e => !e.Contains("guest_account.txt", StringComparison.Ordinal)));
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
        Assert.Equal(1, StoredSettings.GetInt(AudioManager.BgmOnKey));

        _game.ClickOn(_game.FindIn("SettingsWnd", "panel/btnChinese"));
        _game.RunUntil(() => _game.TextIn("SettingsWnd", "panel/txtTitle") == "设置", "the Chinese settings title");
        Assert.Equal(Language.ChineseSimplified, LocaleSelector.CurrentLanguage);
        Assert.Equal("浅滩", _game.TextIn("LobbyWnd", "rooms/room1/txtName"));
        Assert.Equal("音乐", _game.TextIn("SettingsWnd", "panel/lblMusic"));
        Assert.Equal("ChineseSimplified", StoredSettings.GetString(LocaleSelector.SAVED_LANGUAGE_KEY), ignoreCase: true);

        _game.ClickOn(_game.FindIn("SettingsWnd", "panel/btnEnglish"));
        _game.RunUntil(() => _game.TextIn("LobbyWnd", "rooms/room1/txtName") == "Shallows", "the English room names");
    }

    [Fact]
    public void The_invite_window_shows_the_QR_code_of_the_players_invite_link()
    {
        var account = LogIn();
        _game.ClickOn(_game.FindIn("LobbyWnd", "top/btnInvite"));
        _game.RunUntil(() => _game.IsWindowOpen("InviteWnd"), "the invite window");
        _game.Frame();

        var link = "https://fish-hunter.invalid/invite?from=" + SceneHelper.GetUrlEncode(account);
        Assert.Equal(link, _game.TextIn("InviteWnd", "panel/txtLink"));
        var shown = _game.FindIn("InviteWnd", "panel/imgQRCode").GetComponent<RawImage>()!.Texture!;
        var expected = SceneHelper.GetQRCode(link, 420, 420);
        Assert.Equal((420, 420), (shown.Width, shown.Height));
        Assert.Equal(expected.GetPixels32(), shown.GetPixels32());
    }

    [Fact]
    public void The_back_key_in_the_lobby_asks_whether_to_quit()
    {
        LogIn();
        _game.PressBack();
        var box = Assert.IsType<MessageBox>(UIManager.Instance.FindWnd("MessageBox"));
        Assert.Equal("Quit the game?", box.SceneObject.Transform.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!.TextValue);
    }

    private string LogIn() => _game.LogIn();
}
