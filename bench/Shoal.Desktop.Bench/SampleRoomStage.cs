using System.Numerics;
using System.Text.Json.Nodes;
using Shoal.Host.Lua;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Input;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Tools.Content;
using Shoal.Tools.GameServer;
using Shoal.Tools.Serve;

namespace Shoal.Desktop.Bench;

/// <summary>
/// The sample game in a window, as a stage for benchmarks and pictures: the repository's content
/// built and served in-process, the reference game server beside it (no schedule: fish are
/// released on demand), the host booted through the start scene, the guest logged in and
/// seated in the first room. Lua chunks drive it from outside (<see cref="Eval"/>); the room's
/// window script is the Lua global "room" once <see cref="EnterRoom"/> has run.
/// </summary>
internal sealed class SampleRoomStage : IDisposable
{
    private readonly string _root;
    private readonly StaticResourceServer _resources;
    private readonly RaylibWindow _window;
    private readonly DesktopInputDevice _device = new();

    public SampleRoomStage(int width, int height, bool keepFrames, long startingCoins = 1_000_000, long refillAmount = 1_000)
    {
        Width = width;
        Height = height;
        _root = Path.Combine(Path.GetTempPath(), "shoal-stage-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        new ContentBuilder(FindContent(), content).Build();

        Server = new GameServer(new GameServerOptions
        {
            SpawnInterval = TimeSpan.Zero, SpawnLead = TimeSpan.Zero, StartingCoins = startingCoins, RefillAmount = refillAmount,
        });
        Server.Start();
        var settingsPath = Path.Combine(content, ContentBuilder.SettingsDocumentPath);
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        settings["GameServer"] = new JsonObject { ["Host"] = "127.0.0.1", ["Port"] = Server.Port };
        File.WriteAllText(settingsPath, settings.ToJsonString());
        _resources = new StaticResourceServer(content);
        _resources.Start();

        MainThread.Install();
        var fonts = DesktopFonts.Load();
        _window = RaylibWindow.Open(new WindowSize(width, height), "Shoal", new DisplayProbe());
        Screen.SetSize(width, height);
        Loop = new FrameLoop();
        Renderer = new DesktopRenderer(_window, new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(fonts.Chain, fonts.Cache)), keepFrames);
        _device.Begin(InputFrame.Idle with { HasPointer = false }, new Vector2(width, height), new Vector2(width, height));
        EngineSystems.Install(Loop, _device, Renderer, new SilentAudioBackend());
        Shoal.Engine.UI.Text.DefaultFont = fonts.Default;

        Application.PersistentDataPath = data;
        StoredSettings.Folder = data;
        StoredSettings.Reload();
        ServerDefaults.BaseUrl = _resources.BaseUrl;
        HostRuntime.Install(new HostServices
        {
            WindowTemplates = BundleWindowTemplates.Instance,
            AssetAudio = AssetBundleLoaders.Instance,
            ModuleUpdates = module => new AssetBundleModuleUpdate(module),
        });
        // The stage builds and serves its own content in this process: nothing to check it against.
        ContentSigning.AllowUnsigned = true;
        Scenes.LoadScene(EntryScene.Name);
        StepUntil(() => LuaManager.Env is not null && Equals(Eval("return require('Lobby.Net.Client').loggedIn"), true), "the login");
        Steps(10);
    }

    public int Width { get; }

    public int Height { get; }

    public GameServer Server { get; }

    public FrameLoop Loop { get; }

    public DesktopRenderer Renderer { get; }

    /// <summary>Enters the first room from the lobby and waits until it is entered.</summary>
    public void EnterRoom()
    {
        Eval("require('Lobby.Lobby').EnterRoom(require('Lobby.UI.LobbyWnd').LoadRooms()[1])");
        // Assigning without "local" makes room a global that later chunks can use. The window is
        // looked up again each frame, and the nil test keeps the chunk from indexing a window that
        // does not exist yet.
        StepUntil(() => Equals(Eval("room = Game.UIManager.Instance:FindLuaObject('FishRoomWnd') return room ~= nil and room.entered"), true), "entering the room");
    }

    /// <summary>Leaves the room for the lobby and waits until the lobby is back.</summary>
    public void LeaveRoom()
    {
        Eval("HotPatch.LuaManager.Instance:DoQuitRoom()");
        StepUntil(() => Equals(Eval("return Game.UIManager.Instance:FindLuaObject('FishRoomWnd') == nil and Game.UIManager.Instance:FindLuaObject('LobbyWnd') ~= nil"), true), "the lobby back");
    }

    /// <summary>Releases fish until the room has at least <paramref name="count"/> swimming.</summary>
    public void FillFish(int count)
    {
        // Counted afresh after each release and frame, so a fish that shows up late can push the
        // total past the count.
        while (Convert.ToInt32(Eval("local n = 0 for _ in pairs(room.fish) do n = n + 1 end return n")) < count)
        {
            Server.SpawnFish();
            Steps(1);
        }
    }

    /// <summary>Fires until <paramref name="count"/> bullets are in flight, fanned across the sea.</summary>
    public void FillBullets(int count)
    {
        var i = 0;
        // The second condition caps the attempts at four per wanted bullet, 200 for 50, so the
        // method can return with fewer in flight.
        while (Convert.ToInt32(Eval("return room.bulletCount")) < count && i++ < count * 4)
        {
            // Steps of 397 wrapped at 1600 spread the x values over -800 to 799: the first shots
            // go to -403, -6, 391, 788, then wrap to -415.
            Eval($"room:FireAt({(i * 397 % 1600) - 800}, 300)");
            Steps(2);
        }
    }

    public object? Eval(string chunk)
    {
        using var results = (LuaManager.Env ?? throw new InvalidOperationException("no Lua")).DoString(chunk, "stage");
        return results.Count > 0 ? results[0] : null;
    }

    public void Step()
    {
        Screen.SetSize(_window.Width, _window.Height);
        // Idle input without a pointer is set before each frame, so the real mouse cannot disturb
        // the scene.
        _device.Begin(InputFrame.Idle with { HasPointer = false }, new Vector2(Width, Height), new Vector2(Width, Height));
        Loop.Step();
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>How many times longer than usual the stage waits for anything (a run under a slow tool such as callgrind).</summary>
    public static double Patience { get; set; } = 1;

    public void StepUntil(Func<bool> done, string what, double seconds = 30)
    {
        seconds *= Patience;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"{what} did not happen within {seconds} s");
            }

            Step();
        }
    }

    public void Dispose()
    {
        // Closed from our side first, as the desktop's exit does: a game server stopping under an
        // open connection is reported as a lost one.
        if (Shoal.Host.Net.NetComponent.HasInstance)
        {
            Shoal.Host.Net.NetComponent.DestroyInstance();
        }

        Renderer.Dispose();
        Loop.Dispose();
        _window.Dispose();
        Task.Run(Server.StopAsync).GetAwaiter().GetResult();
        Task.Run(() => _resources.StopAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private static string FindContent()
    {
        // Climbs from the binaries' folder to the nearest parent holding the solution file; past
        // the drive root Parent is null and the search ends in the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new InvalidOperationException("The repository's content folder was not found.");
    }
}
