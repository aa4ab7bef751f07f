using System.Numerics;
using System.Text.Json.Nodes;
using Game;
using Game.Scripting;
using Game.TimerAlgorithm;
using HotPatch;
using PBPROTO;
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
/// controller boots it (settings, packages, the lobby module, <c>Lobby.Main</c>) on the system
/// clock, with the start scene's roots and a hand-fed pointer. Disposing stops both servers
/// and puts every process-wide service back.
/// </summary>
internal sealed class SampleGameSession : IDisposable
{
    public static readonly Vector2 Center = new(960f, 540f);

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

        ServerOptions = serverOptions ?? new GameServerOptions();
        ServerOptions.DataFolder ??= ServerData;
        StartGameServer();
        PointSettingsAtGameServer();

        _resources = new StaticResourceServer(ContentFolder);
        _resources.Start();

        HostRuntime.ResetForTests();
        MainThread = MainLoop.Install();
        Loop = new FrameLoop();
        Input = new ManualInputDevice();
        Systems = EngineSystems.Install(Loop, Input);
        Application.PersistentDataPath = DataPath;
        StoredSettings.Folder = DataPath;
        StoredSettings.Reload();
        ServerDefaults.BaseUrl = _resources.BaseUrl;
        Application.SystemLanguage = Language.English;
        Log = new LogCapture();
        HostRuntime.Install(new HostServices { WindowTemplates = AssetBundleLoaders.Instance, AssetAudio = AssetBundleLoaders.Instance });
        BuildStartScene();
    }

    /// <summary>The repository's content sources.</summary>
    public static string RepositoryContent => Path.Combine(RepositoryRoot(), "content");

    public string ContentFolder { get; }

    public string DataPath { get; }

    public string ServerData { get; }

    public GameServerOptions ServerOptions { get; }

    public GameServer Server { get; private set; } = null!;

    public MainThreadContext MainThread { get; }

    public FrameLoop Loop { get; }

    public ManualInputDevice Input { get; }

    public EngineSystems Systems { get; }

    public LogCapture Log { get; }

    public LuaEnv Lua => LuaManager.luaEnv ?? throw new InvalidOperationException("The Lua environment is not up.");

    /// <summary>Boots as the root controller does: settings, language and table packages, the lobby module, then <c>Lobby.Main</c>.</summary>
    public void Boot()
    {
        LocaleSelector.Reload();
        Assert.True(Await(AppSettings.LoadAsync()), "the settings document did not load");
        Assert.True(Await(PackagesManager.LoadLanguagesAsync()), "languages.pkg did not load");
        Assert.True(Await(PackagesManager.LoadTablesAsync()), "tables.pkg did not load");
        InstallModule("Lobby");
        LuaManager.Init();
    }

    /// <summary>Puts a module's built files into the data folder and loads its bundle manifest and scripts.</summary>
    public void InstallModule(string module)
    {
        var folder = module.ToLowerInvariant();
        var source = Path.Combine(ContentFolder, ContentBuilder.AssetBundleRoot, folder);
        var target = Path.Combine(DataPath, folder);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }

        Assert.True(Await(AssetBundleManifest.LoadAsync(module, true)), $"the bundle manifest of {module} did not load");
        Await(LuaScriptManager.LoadScriptPackage(module));
    }

    /// <summary>One frame on the system clock.</summary>
    public void Frame()
    {
        MainThread.RunPending();
        Loop.Step();
    }

    /// <summary>Runs frames until the condition holds (bounded).</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        try
        {
            MainLoop.RunUntil(done, TimeSpan.FromSeconds(seconds), () => Loop.Step());
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{what} did not happen within {seconds} s. Log:\n{string.Join("\n", Log.Entries.TakeLast(40).Select(e => e.Message))}");
        }
    }

    /// <summary>Runs frames for a while.</summary>
    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        MainLoop.RunUntil(() => DateTime.UtcNow >= until, TimeSpan.FromSeconds(seconds + 5), () => Loop.Step());
    }

    public T Await<T>(Task<T> task) => MainLoop.Await(task, TimeSpan.FromSeconds(20), () => Loop.Step());

    public void Await(Task task) => MainLoop.Await(task, TimeSpan.FromSeconds(20), () => Loop.Step());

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
        Log.Dispose();
        Loop.Dispose();
        HostRuntime.ResetForTests();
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

    private static void BuildStartScene()
    {
        var canvasObj = new SceneObject("Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        canvasObj.AddComponent<ControllerPump>();
        canvasObj.KeepAcrossLoads();
        foreach (var name in new[] { "EffectDown", "UIParent", "EffectUp" })
        {
            var obj = new SceneObject(name, canvasObj.Transform, rectTransform: true);
            var rect = obj.RectTransform!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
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

    /// <summary>What the root controller does every frame: the network client, then the timer wheel.</summary>
    private sealed class ControllerPump : ScriptComponent
    {
        protected override void Update()
        {
            NetComponent.Instance.Run();
            TimerCore.Run();
        }
    }
}
