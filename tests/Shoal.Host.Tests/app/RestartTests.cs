using System.Text.Json.Nodes;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.App;

/// <summary>The whole boot from the start scene, and the restart that the scripts ask for, over and over.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HostSandbox _host;
    private readonly FrameLoop _loop;
    private readonly byte[] _languages = PackageFileWriter.ToBytes([KeyValuePair.Create("English", "{\"Retry\":\"Retry\"}")]);
    private readonly byte[] _tables = PackageFileWriter.ToBytes([KeyValuePair.Create("fish", "id\n1")]);
    private int _boots;

    public RestartTests()
    {
        _host = new HostSandbox(_clock);
        _loop = new FrameLoop();
        EngineSystems.Install(_loop);
        HostRuntime.Install(new HostServices { ModuleUpdates = module => new InstalledModuleUpdate(module) });
        HostRuntime.BootStarted += OnBoot;
        _host.Server.PutFile("res/packages/languages.pkg", _languages);
        _host.Server.PutFile("res/packages/tables.pkg", _tables);
        var document = new JsonObject
        {
            ["Packages"] = new JsonObject { ["languages.pkg"] = Common.CalculateMd5(_languages), ["tables.pkg"] = Common.CalculateMd5(_tables) },
        };
        _host.Server.PutFile("res/appsettings/android.txt", System.Text.Encoding.UTF8.GetBytes(document.ToJsonString()));
        var folder = Path.Combine(_host.DataPath, "lobby");
        Directory.CreateDirectory(folder);
        var plain = PackageFileWriter.ToBytes(new Dictionary<string, string> { ["Lobby/Scripts/Main.lua.txt"] = "lobbyHandles = { {}, {}, {} }" });
        File.WriteAllBytes(Path.Combine(folder, LuaScriptManager.ScriptPackageFileName), ScriptCryptography.EncryptBytes(plain, ScriptCryptography.ScriptPackageKey));
    }

    public void Dispose()
    {
        HostRuntime.BootStarted -= OnBoot;
        _loop.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Restarting_from_the_scripts_twenty_times_keeps_the_persistent_managers_and_starts_each_boot_afresh()
    {
        Scenes.LoadScene(EntryScene.Name);
        Boot(1);
        var audio = AudioManager.Instance;
        var persistent = SceneObject.Find(HostRuntime.PersistentObjectName)!;
        var canvases = new HashSet<SceneObject>();
        var managers = new HashSet<LuaManager>();
        long? memoryAfterFirst = null;

        for (var restart = 1; restart <= 20; restart++)
        {
            canvases.Add(GameController.Instance!.SceneObject);
            managers.Add(LuaManager.Instance!);
            var env = LuaManager.Env!;
            env.DoString("Game.GameHelper.RestartGame()");
            Assert.NotNull(GameController.Instance!.SceneObject.GetComponent<RestartGameComponent>());
            var before = Scenes.ActiveScene;
            for (var i = 0; i < 3; i++)
            {
                _clock.AdvanceSeconds(1.0 / 30);
                _loop.Step();
            }

            Assert.NotSame(before, Scenes.ActiveScene);

            Assert.Equal(restart, HostRuntime.RestartCount);
            Assert.NotNull(GameController.Instance);
            Boot(restart + 1);
            Assert.True(env.IsDisposed);
            if (restart == 2)
            {
                memoryAfterFirst = ManagedMemory();
            }
        }

        Assert.Same(audio, AudioManager.Instance);
        Assert.Same(persistent, SceneObject.Find(HostRuntime.PersistentObjectName));
        Assert.Equal(20, canvases.Count);
        Assert.DoesNotContain(GameController.Instance!.SceneObject, canvases);
        Assert.Equal(20, managers.Count);
        Assert.All(canvases, canvas => Assert.True(EngineObject.IsNull(canvas)));
        Assert.Equal(21, HostRuntime.RestartCount + 1);

        // Only the live environment holds handles; the files on disk were current every time.
        Assert.Equal(LuaManager.Env!.HeldReferences, LuaEnv.LiveHandles);
        Assert.Equal(1, _host.Server.CountRequests("/res/packages/tables.pkg"));
        Assert.Equal(1, _host.Server.CountRequests("/res/packages/languages.pkg"));
        Assert.InRange(ManagedMemory(), 0, memoryAfterFirst!.Value + (16L << 20));
    }

    private static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private async void OnBoot(BootSequence boot)
    {
        if ((await boot.Settled).Kind == BootOutcomeKind.Completed)
        {
            _boots++;
        }
    }

    private void Boot(int expected)
    {
        try
        {
            MainLoop.RunUntil(() => _boots >= expected, TimeSpan.FromSeconds(30), () =>
            {
                _clock.AdvanceSeconds(1.0 / 30);
                _loop.Step();
            });
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"Boot {expected} did not end; the log:\n" + string.Join("\n", _host.Log.Entries.TakeLast(20).Select(entry => entry.Message)), e);
        }
    }
}
