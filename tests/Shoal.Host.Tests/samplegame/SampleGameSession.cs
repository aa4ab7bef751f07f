using System.Numerics;
using System.Text.Json.Nodes;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Testing;
using Shoal.Tools.Content;
using Shoal.Tools.GameServer;
using Shoal.Tools.Serve;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>
/// The sample game played headless against the in-process servers: the repository's content
/// built into a temporary folder and served by the static resource server, the reference game
/// server with its database in a temporary folder, and a host booted the way the application
/// controller boots it (settings, packages, the lobby module, <c>Lobby.Main</c>), with the start
/// scene's roots and a hand-fed pointer. Host and game server run on one manual clock
/// (<see cref="Clock"/>) that moves a frame's time (1/30 s) with every frame, so the game's time
/// (fish, bullets, spawns, time-outs) passes as fast as the frames run, and client and server
/// never disagree on it. Waits are bounded on the real clock. Disposing stops both servers and
/// puts every process-wide service back.
/// </summary>
internal sealed class SampleGameSession : IDisposable
{
    public static readonly Vector2 Center = new(960f, 540f);

    /// <summary>The game time each frame moves the clock by: a frame at the game's 30 frames a second.</summary>
    public const double FrameMilliseconds = 1000.0 / 30;

    private readonly string _root;
    private readonly StaticResourceServer _resources;
    private bool _disposed;

    public SampleGameSession(GameServerOptions? serverOptions = null, string? serverData = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "shoal-game-" + Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(_root, "content");
        DataPath = Path.Combine(_root, "data");
        ServerData = serverData ?? Path.Combine(_root, "server");
        Directory.CreateDirectory(DataPath);
        new ContentBuilder(RepositoryContent, ContentFolder).Build();

        Clock = new ManualServerClock();
        ServerOptions = serverOptions ?? new GameServerOptions();
        ServerOptions.DataFolder ??= ServerData;
        ServerOptions.Time = Clock.Time;
        StartGameServer();
        PointSettingsAtGameServer();

        _resources = new StaticResourceServer(ContentFolder);
        _resources.Start();

        HostRuntime.BeginTest(Clock.Clock);
        MainThread = MainLoop.Install();
        Loop = new FrameLoop();
        Input = new ManualInputDevice();
        // What would be heard is written down, so tests can check the game's sounds.
        Audio = new RecordingAudioBackend();
        Systems = EngineSystems.Install(Loop, Input, audio: Audio);
        Systems.Renderer.Verify = DrawListVerify.Requested;
        Application.PersistentDataPath = DataPath;
        StoredSettings.Folder = DataPath;
        StoredSettings.Reload();
        ServerDefaults.BaseUrl = _resources.BaseUrl;
        Application.SystemLanguage = Language.English;
        Log = new LogCapture();
        HostRuntime.Install(new HostServices
        {
            WindowTemplates = BundleWindowTemplates.Instance,
            AssetAudio = AssetBundleLoaders.Instance,
            ModuleUpdates = module => new AssetBundleModuleUpdate(module),
        });
    }

    /// <summary>The repository's content sources.</summary>
    public static string RepositoryContent => Path.Combine(RepositoryRoot(), "content");

    public string ContentFolder { get; }

    public string DataPath { get; }

    public string ServerData { get; }

    public GameServerOptions ServerOptions { get; }

    /// <summary>The one clock of host and game server; each frame moves it by <see cref="FrameMilliseconds"/>.</summary>
    public ManualServerClock Clock { get; }

    public GameServer Server { get; private set; } = null!;

    public MainThreadContext MainThread { get; }

    public FrameLoop Loop { get; }

    public ManualInputDevice Input { get; }

    public EngineSystems Systems { get; }

    /// <summary>The audio backend the game plays through: a record of every sound.</summary>
    public RecordingAudioBackend Audio { get; }

    public LogCapture Log { get; }

    public LuaEnv Lua => LuaManager.Env ?? throw new InvalidOperationException("The Lua environment is not up.");

    /// <summary>Boots: the start scene, whose root controller opens the boot window, which ends in <c>Lobby.Main</c>.</summary>
    public void Boot()
    {
        Scenes.LoadScene(EntryScene.Name);
        RunUntil(() => LuaManager.Env is not null && !IsWindowOpen("HotUpdateWnd"), "the boot");
    }

    /// <summary>Boots and waits for the guest login; returns the account.</summary>
    public string LogIn()
    {
        Boot();
        RunUntil(() => Equals(Eval("return require('Lobby.Net.Client').loggedIn"), true), "the login");
        Frame();
        return (string)Eval("return require('Lobby.Net.Client').player.account")!;
    }

    /// <summary>Clicks a room's card in the lobby and waits until the room is entered; the global "room" is then its window's script.</summary>
    public void EnterRoom(int roomId)
    {
        ClickOn(FindIn("LobbyWnd", "rooms/room" + roomId));
        RunUntil(() => IsWindowOpen("FishRoomWnd"), "the fish room window");
        Eval("room = Game.UIManager.Instance:FindLuaObject('FishRoomWnd')");
        RunUntil(() => Equals(Eval("return room.entered"), true), "entering the room");
        // The waiting indicator of the entry takes clicks until it has faded out.
        RunUntil(() => UIManager.Instance.FindWnd("Waiting") is null, "the waiting indicator gone");
    }

    /// <summary>Answers "Leave the room?" with yes (the back key) and waits for the lobby.</summary>
    public void LeaveRoom()
    {
        // While a lost link is being recovered the waiting indicator is on top and takes the key,
        // so the key is pressed again until the question is up.
        var bound = DateTime.UtcNow.AddSeconds(20);
        while (!IsWindowOpen("MessageBox"))
        {
            Assert.True(DateTime.UtcNow < bound, "the back key brought no question within 20 s");
            RunUntil(() => !IsWindowOpen("Waiting"), "the end of the waiting indicator");
            PressBack();
        }

        var box = UIManager.Instance.FindWnd("MessageBox")!;
        LetPopUpPlay();
        Assert.Equal("Leave the room?", box.SceneObject.Transform.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!.TextValue);
        ClickOn(box.SceneObject.Transform.Find("panel/buttons/btnOk")!.SceneObject);
        RunUntil(() => IsWindowOpen("LobbyWnd") && !IsWindowOpen("FishRoomWnd") && SysDefines.GamePackage.Length == 0, "the lobby back");
        Frame();
    }

    /// <summary>The screen point of a fish well inside the sea and near the cannon's side, or null when none swims there.</summary>
    public Vector2? TargetFish()
    {
        using var results = Lua.DoString("""
            local best, bx, by
            for id, f in pairs(room.fish) do
              if f.visible and f.x > -700 and f.x < 700 and f.y > -250 and f.y < 380 then
                local d = f.x * f.x + (f.y + 470) * (f.y + 470)
                if best == nil or d < best then best, bx, by = d, f.x, f.y end
              end
            end
            if best == nil then return nil end
            local p = room.fishLayer.Transform:TransformPoint(System.Numerics.Vector3(bx, by, 0))
            return p.X, p.Y
            """, "target");
        return results.Count == 2 && results[0] is double x && results[1] is double y ? new Vector2((float)x, (float)y) : null;
    }

    public int LuaInt(string chunk) => (int)LuaLong(chunk);

    public long LuaLong(string chunk) => Convert.ToInt64(Eval(chunk), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One frame: the posted work, then the clock moves a frame's time and the loop steps.</summary>
    public void Frame()
    {
        MainThread.RunPending();
        Step();
    }

    /// <summary>Runs frames until the condition holds (bounded).</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        try
        {
            MainLoop.RunUntil(done, TimeSpan.FromSeconds(seconds), Step);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{what} did not happen within {seconds} s. Log:\n{string.Join("\n", Log.Entries.TakeLast(40).Select(e => e.Message))}");
        }
    }

    /// <summary>Runs frames until this much game time has passed (bounded by as much real time and 20 s more).</summary>
    public void RunFor(double seconds)
    {
        var until = Clock.Clock.Seconds + seconds - (FrameMilliseconds / 2000);
        MainLoop.RunUntil(() => Clock.Clock.Seconds >= until, TimeSpan.FromSeconds(seconds + 20), Step);
    }

    public T Await<T>(Task<T> task) => MainLoop.Await(task, TimeSpan.FromSeconds(20), Step);

    public void Await(Task task) => MainLoop.Await(task, TimeSpan.FromSeconds(20), Step);

    /// <summary>Runs a Lua chunk in the game's environment and returns its first result.</summary>
    public object? Eval(string chunk)
    {
        using var results = Lua.DoString(chunk, "test");
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>The text of a label, by its path inside an open window.</summary>
    public string TextIn(string window, string path) =>
        FindIn(window, path).GetComponent<Text>()?.TextValue ?? throw new InvalidOperationException($"{window}/{path} has no text");

    /// <summary>An object by its path inside an open window.</summary>
    public SceneObject FindIn(string window, string path)
    {
        var wnd = UIManager.Instance.FindWnd(window) ?? throw new InvalidOperationException($"no window {window}");
        return wnd.SceneObject.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no object {path} in {window}");
    }

    public bool IsWindowOpen(string id) => UIManager.HasInstance && UIManager.Instance.FindWnd(id) is { IsClosing: false };

    /// <summary>
    /// Runs frames while a window that just opened plays its pop-up animation (0.3 s of game time),
    /// so its buttons are where a player would click them.
    /// </summary>
    public void LetPopUpPlay() => RunFor(0.5);

    /// <summary>The back key, pressed for one frame.</summary>
    public void PressBack()
    {
        Input.PressKey(Key.Escape);
        Frame();
        Frame();
    }

    /// <summary>Presses and releases the pointer at a screen point, a frame each.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.MoveTo(screenPoint);
        Input.Press();
        Frame();
        Input.Release();
        Frame();
    }

    /// <summary>The screen point at the centre of an object's rect.</summary>
    public static Vector2 ScreenPointOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }

    public void ClickOn(SceneObject obj) => Click(ScreenPointOf(obj));

    /// <summary>Stops the game server (nothing answers on its port then).</summary>
    public void StopGameServer() => StopOffMainThread(Server.StopAsync);

    /// <summary>Stops the game server and starts a new one on the same port and database.</summary>
    public void RestartGameServer()
    {
        StopOffMainThread(Server.StopAsync);
        ServerOptions.Port = Server.Port;
        StartGameServer();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // A mismatch met by a frame stepped directly fails the test, after the cleanup below.
        var mismatch = Loop.Engine.EngineSystems?.Renderer.TakeFrameMismatch();
        Log.Dispose();
        Loop.Dispose();
        Audio.Dispose();
        MainLoop.EndHostTest();
        StopOffMainThread(Server.StopAsync);
        StopOffMainThread(() => _resources.StopAsync());
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }

        TestThread.Leave();
        if (mismatch is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(mismatch);
        }
    }

    private void Step()
    {
        Clock.Advance(FrameMilliseconds);
        Loop.Step();
        DrawListVerify.ThrowIfMismatched(Loop);
    }

    // The servers' stops await their own work; off the test's thread, whose queue nobody pumps then.
    private static void StopOffMainThread(Func<Task> stop) => Task.Run(stop).GetAwaiter().GetResult();

    private void StartGameServer()
    {
        Server = new GameServer(ServerOptions);
        Server.Start();
    }

    // The sample settings name a fixed port; the built copy names the one the server got.
    private void PointSettingsAtGameServer()
    {
        var path = Path.Combine(ContentFolder, ContentBuilder.SettingsDocumentPath);
        var settings = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        settings["GameServer"] = new JsonObject { ["Host"] = "127.0.0.1", ["Port"] = Server.Port };
        File.WriteAllText(path, settings.ToJsonString());
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found.");
    }
}
