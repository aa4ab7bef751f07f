/*
 * Runs the boot window against an HTTP server on the loopback interface, with frames stepped by
 * hand and platform services that record opened addresses. The constructor publishes two packages
 * and points the static server address, platform and module updates at the test's own. A test then
 * publishes the settings, installs a lobby script if the boot should get that far, opens the
 * window and steps frames until an outcome or a message box appears. These preparations come
 * before OpenBoot, except where a test is about a server that comes back later.
 */
using System.Text.Json.Nodes;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Host.Tests.UI;
using Shoal.Testing;

namespace Shoal.Host.Tests.Boot;

/// <summary>The boot window against a loopback resource server: the sequence, its dialogs and its progress bar.</summary>
public sealed class HotUpdateWndTests : IDisposable
{
    /// <summary>
    /// PutFile takes paths without a leading slash, whereas CountRequests is asked with one.
    /// </summary>
    private const string SettingsPath = "res/appsettings/android.txt";

    private readonly UISandbox _ui = new();
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly RecordingPlatformServices _platform = new();
    /// <summary>
    /// Each key is translated to itself, so tips and labels can be compared with the English text.
    /// The bytes are kept because they are both served and hashed for the settings.
    /// </summary>
    private readonly byte[] _languages = PackageFileWriter.ToBytes([KeyValuePair.Create("English", "{\"Retry\":\"Retry\",\"Download data package failed: {0}\":\"Download data package failed: {0}\"}")]);
    private readonly byte[] _tables = PackageFileWriter.ToBytes([KeyValuePair.Create("fish", "id\n1")]);

    public HotUpdateWndTests()
    {
        ServerDefaults.BaseUrl = _server.BaseUrl;
        Application.Platform = _platform;
        // The lobby is installed beforehand; the module update from the server has tests of its own.
        HostRuntime.Install(new HostServices { ModuleUpdates = module => new InstalledModuleUpdate(module) });
        BasicDefine.ENABLE_HOT = true;
        _server.PutFile("res/packages/languages.pkg", _languages);
        _server.PutFile("res/packages/tables.pkg", _tables);
    }

    public void Dispose()
    {
        // The flag is static and would otherwise stay on for tests that run later in the process.
        BasicDefine.ENABLE_HOT = false;
        _server.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_fresh_start_loads_everything_runs_the_lobby_and_closes_after_the_hand_over()
    {
        ServeSettings();
        InstallLobby("booted = true");
        var window = OpenBoot();
        RunUntil(() => window.Boot?.Settled.IsCompleted == true);
        Assert.Same(BootOutcome.Completed, Settled(window));
        // The global is set by the lobby's own script, so it proves that the script ran and not
        // only that the boot reported success.
        Assert.True(LuaManager.Env?.Global.Get("booted") is true);

        Assert.Equal("Entering game", Tip(window));
        // The last argument is a number of decimals: 99.96 rounds to 100.0 and passes.
        Assert.Equal(100f, window.Slider!.Value, 1);
        _ui.Run(0.2);
        Assert.True(EngineObject.IsNull(window));
        Assert.Null(_ui.Windows.FindWnd("HotUpdateWnd"));
        Assert.Equal(1, _server.CountRequests("/res/packages/tables.pkg"));
    }

    [Fact]
    public void The_lobby_starts_once_the_hand_over_has_waited_its_three_tenths_and_the_window_closes()
    {
        // The bindings built beforehand (they are built once per process): even so the environment
        // waits for the hand-over's 0.3 s before "Lobby.Main" runs.
        Shoal.Host.Lua.Binding.BindingSurface.PrepareDefault();
        ServeSettings();
        InstallLobby("booted = true");
        var window = OpenBoot();
        RunUntil(() => Tip(window) == "Entering game");
        // The wait is measured from the first frame that shows the tip.
        var entering = _ui.Clock.TickMilliseconds;
        // RunUntil stops at the first frame at or past the mark, so 250 leaves room below 300:
        // with steps of 40 ms it would stop at 280.
        RunUntil(() => _ui.Clock.TickMilliseconds - entering >= 250);
        // Holds both when there is no environment yet and when there is one that has not run the
        // script.
        Assert.Null(LuaManager.Env?.Global.Get("booted"));
        Assert.False(window.Boot!.Settled.IsCompleted);

        RunUntil(() => window.Boot!.Settled.IsCompleted);
        Assert.True(_ui.Clock.TickMilliseconds - entering >= 300, "the hand-over waited its 0.3 s");
        Assert.Same(BootOutcome.Completed, Settled(window));
        Assert.Equal(true, LuaManager.Env!.Global.Get("booted"));
        _ui.Frame();
        _ui.Frame();
        Assert.True(EngineObject.IsNull(window));
    }

    [Fact]
    public void With_the_server_down_the_dialog_offers_retry_which_succeeds_once_it_is_back()
    {
        InstallLobby("booted = true");
        var up = _server.BaseUrl;
        // Nothing listens on this port, so the very first request fails.
        var down = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}";
        ServerDefaults.BaseUrl = down;
        var window = OpenBoot();

        var box = WaitForBox();
        // The dialog names the server it could not reach.
        Assert.Equal("Network connection failed: " + down, Tip(window));
        Assert.Equal(("Retry", "Exit"), (Label(box, "ok"), Label(box, "cancel")));

        // Settings and address must both be in place before ok is clicked, since the retry uses
        // the address that is current then.
        ServeSettings();
        ServerDefaults.BaseUrl = up;
        Answer(box, ok: true);
        // Waiting for the script's global makes the retry go through the whole boot, not just
        // dismiss the dialog.
        RunUntil(() => LuaManager.Env?.Global.Get("booted") is true);
        Assert.False(Application.HasQuit);
    }

    [Fact]
    public void Exit_in_the_error_dialog_quits()
    {
        ServerDefaults.BaseUrl = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}";
        OpenBoot();
        Answer(WaitForBox(), ok: false);
        Assert.True(Application.HasQuit);
    }

    [Theory]
    [InlineData(null, "Exit game")]
    [InlineData("https://example.invalid/store", "Go to update")]
    public void A_minimum_version_above_ours_asks_to_update_and_quits(string? url, string button)
    {
        // One above our own code is the smallest minimum that shuts us out: if ours were 7, the
        // settings would ask for 8.
        ServeSettings(minVersion: AppVersion.GetVersionCode() + 1, downloadUrl: url);
        OpenBoot();

        var box = WaitForBox();
        Assert.Equal(button, Label(box, "ok"));
        Answer(box, ok: true);

        Assert.True(Application.HasQuit);
        // The button quits in both cases, but an address is handed to the platform only if the
        // settings gave one.
        Assert.Equal(url is null ? [] : [url], _platform.OpenedUrls);
        // No package was requested, so the version check comes before the downloads and ends the
        // boot.
        Assert.Equal(0, _server.CountRequests("/res/packages/languages.pkg"));
    }

    [Fact]
    public void A_damaged_package_names_itself_in_the_dialog()
    {
        // A well-formed digest that differs from that of the served bytes: the download itself
        // succeeds and the comparison fails.
        ServeSettings(tablesMd5: "00000000000000000000000000000000");
        var window = OpenBoot();

        var box = WaitForBox();
        Assert.Equal("Download data package failed: tables.pkg", Tip(window));
        // The outcome is settled while the dialog is still open, without waiting for an answer.
        Assert.Equal(new BootOutcome(BootOutcomeKind.Failed, "Download data package failed: tables.pkg"), Settled(window));
        Answer(box, ok: false);
    }

    [Fact]
    public void A_missing_lobby_module_fails_with_its_package_name()
    {
        // No lobby is installed, so the settings and both packages succeed and the boot fails only
        // at the module's script package.
        ServeSettings();
        var window = OpenBoot();

        var box = WaitForBox();
        Assert.Equal("Download data package failed: lobby/scripts.bytes", Tip(window));
        Answer(box, ok: false);
    }

    [Fact]
    public void The_bar_follows_the_update_up_by_animation_and_down_at_once_and_an_unset_result_fails()
    {
        ServeSettings();
        var update = new ScriptedUpdate();
        // Replaces the services installed by the constructor. A request for any other module
        // throws, so it cannot pass unnoticed.
        HostRuntime.Install(new HostServices { ModuleUpdates = module => module == HotUpdateWnd.BootModule ? update : throw new ArgumentException(module) });
        var window = OpenBoot();
        // Reports made before the boot has started the update might find nobody listening.
        RunUntil(() => update.Started);

        // The fraction 0.8 stands for 80 on the bar. After three frames the bar must be on its
        // way, neither at 0 nor at 80, and half a second later it has arrived.
        update.Progress = 0.8f;
        _ui.Frame();
        _ui.Frame();
        _ui.Frame();
        Assert.InRange(window.Slider!.Value, 0.1f, 79f);
        _ui.Run(0.5);
        Assert.Equal(80f, window.Slider.Value, 1);
        // One frame is enough on the way down, where the rise was still under way after three.
        update.Progress = 0.5f;
        _ui.Frame();
        Assert.Equal(50f, window.Slider.Value, 1);

        // Each status reaches the line as it is said, also two within one frame.
        update.Say("Comparing differences");
        Assert.Equal("Comparing differences", Tip(window));
        update.Say("Loading: {0}", "lobby");
        Assert.Equal("Loading: lobby", Tip(window));

        // A null result is neither success nor failure by itself; the boot must treat it as a
        // failure and show the dialog.
        update.Finish(result: null);
        Answer(WaitForBox(), ok: false);
        Assert.True(Application.HasQuit);
    }

    /// <summary>
    /// An update moved by the test: Start only notes that the boot began it, and the events are
    /// raised on the caller's own stack, so no worker thread is involved.
    /// </summary>
    private sealed class ScriptedUpdate : IModuleUpdate
    {
        private float? _progress;

        public event Action? Completed;

        public event Action<float>? ProgressChanged;

        public event Action<string, object?[]?>? StatusChanged;

        public bool Started { get; private set; }

        public float? Progress
        {
            get => _progress;
            set
            {
                // Stored before the event, so a handler that reads the property gets the new
                // value. An unset value is announced as 0.
                _progress = value;
                ProgressChanged?.Invoke(value ?? 0f);
            }
        }

        public string? ShowTextKey { get; private set; }

        public object?[]? ShowTextParams { get; private set; }

        public bool? Result { get; private set; }

        public void Start() => Started = true;

        public void Say(string key, params object?[] args)
        {
            (ShowTextKey, ShowTextParams) = (key, args);
            StatusChanged?.Invoke(key, args);
        }

        public void Finish(bool? result)
        {
            // Set before Completed is raised, because a handler can learn the result only from the
            // property.
            Result = result;
            Completed?.Invoke();
        }
    }

    /// <summary>
    /// Checks completion first, since reading Result of an unfinished task would block the thread
    /// that steps the frames and hang the test.
    /// </summary>
    private static BootOutcome Settled(HotUpdateWnd window)
    {
        var settled = window.Boot!.Settled;
        Assert.True(settled.IsCompleted, "the boot has no outcome yet");
        return settled.Result;
    }

    private HotUpdateWnd OpenBoot() =>
        Assert.IsType<HotUpdateWnd>(_ui.Windows.OpenInner(GameController.BootWindowPath));

    /// <summary>
    /// By default the hashes are those of the served bytes, so both packages are accepted; passing
    /// tablesMd5 makes one of them fail. A null downloadUrl leaves the entry out of the document
    /// altogether.
    /// </summary>
    private void ServeSettings(int minVersion = 0, string? downloadUrl = null, string? tablesMd5 = null)
    {
        var update = new JsonObject { ["AllowMinVersion"] = minVersion };
        if (downloadUrl is not null)
        {
            update["DownloadUrl"] = downloadUrl;
        }

        var document = new JsonObject
        {
            ["AppUpdate"] = update,
            ["Packages"] = new JsonObject
            {
                ["languages.pkg"] = Common.CalculateMd5(_languages),
                ["tables.pkg"] = tablesMd5 ?? Common.CalculateMd5(_tables),
            },
        };
        _server.PutFile(SettingsPath, System.Text.Encoding.UTF8.GetBytes(document.ToJsonString()));
    }

    /// <summary>
    /// Puts a package with a single Lua source into the data folder as if the module had been
    /// installed. It is built in plain form and then encrypted with the script package key, the
    /// form in which the boot reads it.
    /// </summary>
    private void InstallLobby(string main)
    {
        var folder = Path.Combine(_ui.DataPath, "lobby");
        Directory.CreateDirectory(folder);
        var plain = PackageFileWriter.ToBytes(new Dictionary<string, string> { ["Lobby/Scripts/Main.lua.txt"] = main });
        File.WriteAllBytes(Path.Combine(folder, LuaScriptManager.ScriptPackageFileName), ScriptCryptography.EncryptBytes(plain, ScriptCryptography.ScriptPackageKey));
    }

    /// <summary>
    /// The limit of 20 s turns a stalled boot into a failed test.
    /// </summary>
    private void RunUntil(Func<bool> done) => MainLoop.RunUntil(done, TimeSpan.FromSeconds(20), () => _ui.Frame());

    private MessageBox WaitForBox()
    {
        MessageBox? box = null;
        // The condition assigns box on each check, so the found window is at hand when the loop
        // ends. A missing window, or one of another type, gives null and the frames go on.
        RunUntil(() => (box = _ui.Windows.FindWnd("MessageBox") as MessageBox) is not null);
        _ui.Run(0.5); // past the opening animation
        return box!;
    }

    /// <summary>
    /// The half second after the click lets the box close and the answer take effect before the
    /// caller checks anything.
    /// </summary>
    private void Answer(MessageBox box, bool ok)
    {
        _ui.ClickOn(ok ? box._btnOk! : box._btnCancel!);
        _ui.Run(0.5);
    }

    private static string Label(MessageBox box, string which)
    {
        var button = which == "ok" ? box._btnOk! : box._btnCancel!;
        return button.GetComponentInChildren<Shoal.Engine.UI.Text>(true)!.TextValue;
    }

    private static string Tip(HotUpdateWnd window) => window.Tip!.TextValue;
}
