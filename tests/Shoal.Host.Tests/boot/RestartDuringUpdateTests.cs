using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Host.Tests.Update;
using Shoal.Testing;

namespace Shoal.Host.Tests.Boot;

/// <summary>
/// The restart (F5 in the boot, or the scripts' restart) while the lobby module downloads: the old
/// session's update and its downloads are stopped, and the next boot starts only once their writers
/// have ended, so that no file has two writers; the boot after it ends with the module as the server
/// has it, and restart after restart leaves nothing running.
/// </summary>
public sealed class RestartDuringUpdateTests : IDisposable
{
    private const int Moments = 10;
    private readonly ManualClock _clock = new();
    private readonly HostSandbox _host;
    private readonly ModuleServer _server;
    private readonly FrameLoop _loop;
    private readonly List<string> _overlaps = [];
    private readonly List<HostSession> _sessions = [];
    private readonly List<AssetBundleModuleUpdate> _updates = [];
    private int _completedBoots;

    public RestartDuringUpdateTests()
    {
        _host = new HostSandbox(_clock);
        _server = new ModuleServer();
        _loop = new FrameLoop();
        EngineSystems.Install(_loop);
        HostRuntime.Install(new HostServices { ModuleUpdates = NewUpdate });
        HostRuntime.BootStarted += OnBootStarted;
        BasicDefine.ENABLE_HOT = true;
        // Some files of several ranges, some of one, so that a restart finds ranges, joins and checks running.
        BootContent.Publish(_server, files: 8, size: 300_000, seed: 5);
        for (var i = 0; i < 2; i++)
        {
            var big = new byte[2_500_000 + i];
            new System.Random(40 + i).NextBytes(big);
            _server.Put($"lobby/big{i}.bundle", big);
        }

        _server.Publish();
        BootContent.PublishSettings(_server);
        // Each bundle request waits a little, so that the download spans many frames and a restart
        // finds it running.
        _server.Server.Faults = new Shoal.Tools.Serve.FaultOptions { PathPrefix = "/res/assetbundles/android/lobby/b", Latency = TimeSpan.FromMilliseconds(25) };
    }

    public void Dispose()
    {
        HostRuntime.BootStarted -= OnBootStarted;
        BasicDefine.ENABLE_HOT = false;
        _loop.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_restart_at_random_moments_of_the_download_never_lets_two_writers_touch_a_file_and_the_next_boot_installs_the_server_module()
    {
        Scenes.LoadScene(EntryScene.Name);
        var frames = Boot(1);
        var timers = TimerLayering.Count;
        var random = new System.Random(23);
        var lobby = Path.Combine(_host.DataPath, "lobby");

        for (var moment = 0; moment < Moments; moment++)
        {
            // The module goes, the game restarts and downloads it again; a second restart comes at a random frame of that.
            Directory.Delete(lobby, recursive: true);
            HostRuntime.Restart();
            var cut = random.Next(1, frames + 1);
            for (var i = 0; i < cut; i++)
            {
                MainThread.RunPending();
                Step();
                // As between two frames: the transfers and the workers go on meanwhile.
                Thread.Sleep(1);
            }

            HostRuntime.Restart();
            Boot(_completedBoots + 1);
            AssertInstalledAsServed(moment, cut);
        }

        // Twenty restarts: every ended session's writers stopped, and nothing of theirs runs on.
        Assert.Equal(2 * Moments + 1, _sessions.Count);
        MainLoop.RunUntil(() => _sessions.SkipLast(1).All(s => s.WritersStopped!.IsCompleted), TimeSpan.FromSeconds(10), Step);
        Assert.All(_sessions.SkipLast(1), s => Assert.Equal((true, 0, 0), (s.HasEnded, s.ModuleUpdates.RunningCount, s.ModuleUpdates.WritingCount)));
        MainLoop.RunUntil(() => HostRuntime.Session.ModuleUpdates.WritingCount == 0, TimeSpan.FromSeconds(10), Step);
        Assert.Equal((0, 0), (DFFS_Helper.CURRENT_DOWNLOADING_TASKS, Downloader.DownloadFileTaskCount));
        Assert.InRange(TimerLayering.Count, 0, timers);
        Assert.Empty(_overlaps);
        Assert.DoesNotContain(_host.Log.Errors, e => e.Contains("cannot write", StringComparison.Ordinal) || e.Contains("MergeFileError", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log.Infos, e => e.StartsWith("Resource hot update failed", StringComparison.Ordinal));
    }

    // The boot's update, made only once the session before has no writer left: the check of the fault.
    private IModuleUpdate NewUpdate(string module)
    {
        foreach (var ended in _sessions.Where(s => s != HostRuntime.Session))
        {
            if (ended.ModuleUpdates.WritingCount > 0 || ended.WritersStopped is { IsCompleted: false })
            {
                _overlaps.Add($"session {HostRuntime.Session.Number} starts an update while session {ended.Number} still writes");
            }
        }

        if (DFFS_Helper.CURRENT_DOWNLOADING_TASKS > 0)
        {
            _overlaps.Add($"session {HostRuntime.Session.Number} starts an update while {DFFS_Helper.CURRENT_DOWNLOADING_TASKS} ranges run");
        }

        foreach (var earlier in _updates.Where(u => !u.Actor.WhenIdleAsync().IsCompleted))
        {
            _overlaps.Add($"session {HostRuntime.Session.Number} starts an update while an earlier update of {earlier.Actor.ModuleName} still writes");
        }

        var update = new AssetBundleModuleUpdate(module);
        _updates.Add(update);
        return update;
    }

    private async void OnBootStarted(BootSequence boot)
    {
        if (!_sessions.Contains(HostRuntime.Session))
        {
            _sessions.Add(HostRuntime.Session);
        }

        if ((await boot.Settled).Kind == BootOutcomeKind.Completed)
        {
            _completedBoots++;
        }
    }

    private void AssertInstalledAsServed(int moment, int cut)
    {
        var served = File.ReadAllBytes(Path.Combine(_server.PlatformRoot, "lobby", "version.json"));
        Assert.True(served.AsSpan().SequenceEqual(File.ReadAllBytes(_host.DataFile("lobby/version.json"))), $"moment {moment} (frame {cut}): version.json is not the server's");
        foreach (var item in AssetBundleUpdateActor.ReadVersionFile(_host.DataFile("lobby/version.json"))!)
        {
            Assert.True(
                string.Equals(item.Md5, Common.CalculateFileMd5(_host.DataFile(item.Name)), StringComparison.OrdinalIgnoreCase),
                $"moment {moment} (frame {cut}): {item.Name} differs from the server's");
        }

        Assert.Empty(Directory.GetFiles(_host.DataFile("lobby"), "*.part*"));
    }

    private void Step()
    {
        _clock.AdvanceSeconds(1.0 / 30);
        _loop.Step();
    }

    // Runs frames until the given number of boots have completed; the frames it took.
    private int Boot(int expected)
    {
        try
        {
            return MainLoop.RunUntil(() => _completedBoots >= expected, TimeSpan.FromSeconds(30), Step);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"Boot {expected} did not end; the log:\n" + string.Join("\n", _host.Log.Entries.TakeLast(20).Select(entry => entry.Message)), e);
        }
    }
}
