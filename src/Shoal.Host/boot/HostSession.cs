namespace Shoal.Host.Boot;

/// <summary>
/// One boot of the host, from the start scene's load to the next restart: it owns the boot that runs
/// in it, the module updates it started (with their downloads), the scripts' side of the session
/// (the relay of network events to them) and its <see cref="Scope"/>, where every service keeps its
/// state of the session. The composition root makes one when the host starts and a fresh one on
/// each restart; ending a session cancels its boot, then stops its module updates and downloads,
/// whose file writers the next session's boot waits for (<see cref="PreviousWritersStopped"/>)
/// before its first step, so that two updates never write one file. Main thread only.
/// </summary>
public sealed class HostSession
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly SessionHooks _hooks;

    /// <summary>
    /// A session over <paramref name="scope"/> (it attaches itself there) whose boot waits for
    /// <paramref name="previousWritersStopped"/> and asks <paramref name="hooks"/> for what the host
    /// around it decides.
    /// </summary>
    internal HostSession(SessionScope scope, Task previousWritersStopped, SessionHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(previousWritersStopped);
        ArgumentNullException.ThrowIfNull(hooks);
        Scope = scope;
        PreviousWritersStopped = previousWritersStopped;
        _hooks = hooks;
        ModuleUpdates.Content = hooks.ModuleContent;
        scope.Attach(this);
    }

    /// <summary>The running session: the one attached to the current <see cref="SessionScope"/>.</summary>
    /// <exception cref="InvalidOperationException">No session has begun (the host was never installed).</exception>
    public static HostSession Current => SessionScope.Current.Find<HostSession>()
        ?? throw new InvalidOperationException("No host session has begun: the start-up place begins one before the start scene loads.");

    /// <summary>Where the services keep their state of this session.</summary>
    public SessionScope Scope { get; }

    /// <summary>0 for the first session of the process, one more for each restart.</summary>
    public int Number => Scope.Number;

    /// <summary>Completes when the file writers of the session before this one have stopped.</summary>
    public Task PreviousWritersStopped { get; }

    /// <summary>Completes when this session's writers have stopped, once it has ended; null before.</summary>
    public Task? WritersStopped { get; private set; }

    /// <summary>The module updates of this session (the boot's and the scripts').</summary>
    public ModuleUpdateRegistry ModuleUpdates => Scope.Get<ModuleUpdateRegistry>();

    /// <summary>The manager singletons of this session (<c>UIManager.Instance</c>, <c>NetComponent.Instance</c>...).</summary>
    public SessionSingletons Singletons => Scope.Singletons;

    /// <summary>The scripts' side of this session: the network events' relay, the controller's calls into the scripts, the Lua start.</summary>
    public IBootScripts Scripts => _hooks.Scripts;

    /// <summary>The root controller that started in this session (<see cref="GameController.Instance"/>).</summary>
    internal GameController? Controller { get; set; }

    /// <summary>The boot of this session, once the boot window has started it.</summary>
    public BootSequence? Boot { get; private set; }

    /// <summary>Cancelled when the session ends.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>True once the session has ended.</summary>
    public bool HasEnded => WritersStopped is not null;

    /// <summary>
    /// Makes this session's boot, which asks <paramref name="dialogs"/>, updates the module through the
    /// hooks' <see cref="SessionHooks.ModuleUpdates"/> (the resource server's by default) and
    /// starts once the previous session's writers have stopped.
    /// </summary>
    public BootSequence CreateBoot(IBootDialogs dialogs)
    {
        var boot = new BootSequence(dialogs, _hooks.ModuleUpdates, _hooks.Scripts, _hooks.Restart, PreviousWritersStopped);
        Boot = boot;
        _hooks.BootStarted(boot);
        return boot;
    }

    /// <summary>Restarts the host in-process (the restart ends this session and begins the next).</summary>
    public void Restart() => _hooks.Restart();

    /// <summary>
    /// Ends the session, in this order: its boot is cancelled, its module updates and downloads are
    /// stopped (the ranges at once), its package downloads are aborted, the network relay is taken
    /// off the client. Returns the task that completes once the stopped updates' writers (manifest
    /// saves, joins, checks) and the package writers (<see cref="SessionWriters"/>) have ended.
    /// Ending twice returns the same task.
    /// </summary>
    public Task End()
    {
        if (WritersStopped is { } stopped)
        {
            return stopped;
        }

        _cancel.Cancel();
        WritersStopped = Task.WhenAll(ModuleUpdates.CancelAllAsync(), Scope.Get<SessionWriters>().StopAsync());
        Scripts.DetachNetwork();
        return WritersStopped;
    }
}
