namespace Shoal.Host.Boot;

/// <summary>
/// One boot of the host, from the start scene's load to the next restart: it owns the boot that runs
/// in it, the module updates it started (with their downloads) and the relay of network events to the
/// scripts. <see cref="HostRuntime"/> makes one when the host starts and a fresh one on each restart;
/// ending a session cancels its boot, then stops its module updates and downloads, whose file writers
/// the next session's boot waits for (<see cref="PreviousWritersStopped"/>) before its first step, so
/// that two updates never write one file. Main thread only.
/// </summary>
public sealed class HostSession
{
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>A session numbered <paramref name="number"/> whose boot waits for <paramref name="previousWritersStopped"/>.</summary>
    internal HostSession(int number, Task previousWritersStopped)
    {
        Number = number;
        PreviousWritersStopped = previousWritersStopped;
    }

    /// <summary>0 for the first session of the process, one more for each restart.</summary>
    public int Number { get; }

    /// <summary>Completes when the file writers of the session before this one have stopped.</summary>
    public Task PreviousWritersStopped { get; }

    /// <summary>Completes when this session's writers have stopped, once it has ended; null before.</summary>
    public Task? WritersStopped { get; private set; }

    /// <summary>The module updates of this session (the boot's and the scripts').</summary>
    public ModuleUpdateRegistry ModuleUpdates { get; } = new();

    /// <summary>The manager singletons of this session (<c>UIManager.Instance</c>, <c>NetComponent.Instance</c>...).</summary>
    public SessionSingletons Singletons { get; } = new();

    /// <summary>The settings document loaded in this session (<see cref="AppSettings"/>).</summary>
    internal AppSettings.SessionState Settings { get; } = new();

    /// <summary>The root controller that started in this session (<see cref="GameController.Instance"/>).</summary>
    internal GameController? Controller { get; set; }

    /// <summary>The click locks of this session (<see cref="EventTriggerListener.isLockAllClick"/>, <see cref="EventTriggerListener.isLoading"/>).</summary>
    internal EventTriggerListener.SessionState ClickLocks { get; } = new();

    /// <summary>The type registries the scripts reach in this session (<see cref="Shoal.Host.Lua.AllocHelper"/>).</summary>
    internal Shoal.Host.Lua.AllocHelper.SessionState TypeRegistries { get; } = new();

    /// <summary>The language and table packages loaded in this session.</summary>
    internal PackagesManager.SessionState Packages { get; } = new();

    /// <summary>The script packages loaded in this session.</summary>
    internal LuaScriptManager.SessionState ScriptPackages { get; } = new();

    /// <summary>The asset bundles opened in this session.</summary>
    internal AssetBundleManager.SessionState Bundles { get; } = new();

    /// <summary>The bundle manifests read in this session.</summary>
    internal AssetBundleManifest.SessionState BundleManifests { get; } = new();

    /// <summary>The game package the scripts are entering in this session; empty in the lobby (<see cref="SysDefines.GamePackage"/>).</summary>
    internal string GamePackage { get; set; } = string.Empty;

    /// <summary>The server's clock minus the device's, in seconds, as this session's connection last told it (0 before).</summary>
    internal int ServerTimeDelta { get; set; }

    /// <summary>The Lua environment of this session, its manager and the scripts' bridge.</summary>
    internal Shoal.Host.Lua.LuaManager.SessionState Lua { get; } = new();

    /// <summary>The network client's events on their way to the scripts.</summary>
    public NetworkScriptRelay NetworkRelay { get; } = new();

    /// <summary>The boot of this session, once the boot window has started it.</summary>
    public BootSequence? Boot { get; private set; }

    /// <summary>Cancelled when the session ends.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>True once the session has ended.</summary>
    public bool HasEnded => WritersStopped is not null;

    /// <summary>
    /// Makes this session's boot, which asks <paramref name="dialogs"/>, updates the module through the
    /// installed <see cref="HostServices.ModuleUpdates"/> (the resource server's by default) and
    /// starts once the previous session's writers have stopped.
    /// </summary>
    public BootSequence CreateBoot(IBootDialogs dialogs)
    {
        var factory = HostRuntime.Services.ModuleUpdates ?? (module => new AssetBundleModuleUpdate(module));
        var boot = new BootSequence(dialogs, factory, PreviousWritersStopped);
        Boot = boot;
        HostRuntime.OnBootStarted(boot);
        return boot;
    }

    /// <summary>
    /// Ends the session, in this order: its boot is cancelled, its module updates and downloads are
    /// stopped (the ranges at once), the network relay is taken off the client. Returns the task that
    /// completes once the stopped updates' writers (manifest saves, joins, checks) have ended.
    /// Ending twice returns the same task.
    /// </summary>
    public Task End()
    {
        if (WritersStopped is { } stopped)
        {
            return stopped;
        }

        _cancel.Cancel();
        WritersStopped = ModuleUpdates.CancelAllAsync();
        NetworkRelay.Detach();
        return WritersStopped;
    }
}
