using Shoal.Engine;

namespace Shoal.Host.Boot;

/// <summary>
/// The boot, as one awaited method: the settings document, the version test, the language and
/// table packages, the update of the module "Lobby" (when hot update is on), then 0.3 s and the Lua
/// environment, which runs "Lobby.Main". Every failure shows the retry dialog; "Retry" runs the whole
/// sequence again, "Exit" quits. Progress arrives as <see cref="BootStatus"/> records through
/// <see cref="StatusReported"/>, each raised at the moment it happens (so none is lost between two
/// frames), and each text status is written to the log once, in the same order. The dialogs and the
/// wait come from an <see cref="IBootDialogs"/>: the boot window is one view of this, and the boot
/// runs without any window as well. Main thread only.
/// </summary>
public sealed class BootSequence
{
    /// <summary>The module the boot brings up to date.</summary>
    public const string BootModule = "Lobby";

    /// <summary>The language package's file name, as the status line names it.</summary>
    public const string LanguagesPackage = "languages.pkg";

    /// <summary>The table package's file name, as the status line names it.</summary>
    public const string TablesPackage = "tables.pkg";

    /// <summary>Seconds between "Entering game" and the hand-over to the Lua environment.</summary>
    public const float HandOverDelay = 0.3f;

    private readonly IBootDialogs _dialogs;
    private readonly Func<string, IModuleUpdate> _moduleUpdates;
    private readonly IBootScripts _scripts;
    private readonly Action _restart;
    private readonly Task _writersStopped;
    /// <summary>The translation key of the dialog a player sees when the lobby's main script fails.</summary>
    public const string GameStartFailedKey = "The game could not start";

    private readonly TaskCompletionSource<BootOutcome> _settled = new();
    private Task? _bindingsPrepared;
    private BootStatus? _lastText;
    private object?[]? _failureArgs;

    /// <summary>
    /// A boot that asks <paramref name="dialogs"/>, makes the module's update with
    /// <paramref name="moduleUpdates"/>, starts the Lua environment through <paramref name="scripts"/>,
    /// restarts the host with <paramref name="restart"/> when a player retries a failed start, and
    /// starts only once <paramref name="writersStopped"/> has completed (the file writers of the boot
    /// before a restart).
    /// </summary>
    public BootSequence(IBootDialogs dialogs, Func<string, IModuleUpdate> moduleUpdates, IBootScripts scripts, Action restart, Task? writersStopped = null)
    {
        ArgumentNullException.ThrowIfNull(dialogs);
        ArgumentNullException.ThrowIfNull(moduleUpdates);
        ArgumentNullException.ThrowIfNull(scripts);
        ArgumentNullException.ThrowIfNull(restart);
        _dialogs = dialogs;
        _moduleUpdates = moduleUpdates;
        _scripts = scripts;
        _restart = restart;
        _writersStopped = writersStopped ?? Task.CompletedTask;
    }

    /// <summary>Raised with every status, in order, on the main thread, at the moment it happens.</summary>
    public event Action<BootStatus>? StatusReported;

    /// <summary>
    /// How the first attempt ended: completed, refused, or failed with the text its dialog shows (the
    /// boot itself waits in that dialog). <c>--exit-after-boot</c> waits for this.
    /// </summary>
    public Task<BootOutcome> Settled => _settled.Task;

    /// <summary>The module update running now, or null.</summary>
    public IModuleUpdate? ModuleUpdate { get; private set; }

    /// <summary>
    /// Runs the boot to its end: <see cref="BootOutcomeKind.Completed"/> once "Lobby.Main" has run,
    /// <see cref="BootOutcomeKind.Exited"/> or <see cref="BootOutcomeKind.Refused"/> when the
    /// application quits, <see cref="BootOutcomeKind.Failed"/> when no dialog could ask, and
    /// <see cref="BootOutcomeKind.Cancelled"/> when <paramref name="cancellation"/> ends it. A failure
    /// thrown by a step ends the boot as failed and is logged.
    /// </summary>
    public async Task<BootOutcome> RunAsync(CancellationToken cancellation = default)
    {
        BootOutcome outcome;
        try
        {
            // The Lua environment's bindings take longer to build than the steps before the
            // hand-over take to run: a worker builds them from the start, so that the environment can
            // start early in the hand-over's wait.
            _bindingsPrepared ??= _scripts.PrepareAsync();
            await BootAwait.OrCancelled(Stopped(_writersStopped), cancellation);
            outcome = await AttemptsAsync(cancellation);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            outcome = BootOutcome.Cancelled;
        }
        catch (Exception e)
        {
            // A failure thrown by a called step ends this run of the sequence; it is only logged.
            Log.Exception(e);
            outcome = new BootOutcome(BootOutcomeKind.Failed, e.Message);
        }
        finally
        {
            ModuleUpdate = null;
        }

        _settled.TrySetResult(outcome);
        return outcome;
    }

    private static async Task<bool> Stopped(Task writers)
    {
        await writers;
        return true;
    }

    private async Task<BootOutcome> AttemptsAsync(CancellationToken cancellation)
    {
        while (true)
        {
            cancellation.ThrowIfCancellationRequested();
            var failure = await AttemptAsync(cancellation);
            if (failure is null)
            {
                return await HandOverAsync(cancellation);
            }

            if (failure.Kind == BootOutcomeKind.Refused)
            {
                return failure;
            }

            var (key, args) = (failure.Text!, _failureArgs);
            Report(BootStatus.Failure(key, args));
            var text = Localizer.__(key, args);
            _settled.TrySetResult(new BootOutcome(BootOutcomeKind.Failed, text));
            var retry = await _dialogs.AskRetryAsync(key, args, cancellation);
            if (retry is null)
            {
                return new BootOutcome(BootOutcomeKind.Failed, text);
            }

            if (retry == false)
            {
                Common.QuitGame();
                return new BootOutcome(BootOutcomeKind.Exited, text);
            }
        }
    }

    // One run of the steps: null on success, the refusal, or a failure whose Text is the key (its
    // parameters in _failureArgs).
    private async Task<BootOutcome?> AttemptAsync(CancellationToken cancellation)
    {
        Report(BootStatus.Of(0f));

        // The request goes out first; the status line is set and logged while it is on its way.
        var settings = AppSettings.LoadAsync();
        Report(BootStatus.Text("Loading configuration"));
        if (!await BootAwait.OrCancelled(settings, cancellation))
        {
            // Which server, and whether it could not be reached or its document was refused.
            return AppSettings.FailureKey is { } why ? Fail(why, AppSettings.FailureParams) : Fail("Network connection failed");
        }

        if (Common.GetVersionCode() < AppSettings.AllowMinVersion)
        {
            var url = AppSettings.AppDownloadUrl;
            var refusal = new BootOutcome(BootOutcomeKind.Refused, Localizer.__("The current game version is too low"));
            _settled.TrySetResult(refusal);
            await _dialogs.ShowVersionRefusalAsync(url, cancellation);
            if (!string.IsNullOrEmpty(url))
            {
                Application.OpenUrl(url);
            }

            Common.QuitGame();
            return refusal;
        }

        Report(BootStatus.Text("Loading: {0}", [LanguagesPackage]));
        if (!await BootAwait.OrCancelled(PackagesManager.LoadLanguagesAsync(), cancellation))
        {
            return Fail("Download data package failed: {0}", LanguagesPackage);
        }

        Report(BootStatus.Text("Loading: {0}", [TablesPackage]));
        if (!await BootAwait.OrCancelled(PackagesManager.LoadTablesAsync(), cancellation))
        {
            return Fail("Download data package failed: {0}", TablesPackage);
        }

        if (BasicDefine.ENABLE_HOT)
        {
            var update = _moduleUpdates(BootModule);
            if (!await RunUpdateAsync(update, cancellation))
            {
                return Fail(update.ShowTextKey ?? "Download data package failed: {0}", update.ShowTextParams);
            }
        }

        return null;
    }

    private BootOutcome Fail(string key, params object?[]? args)
    {
        _failureArgs = args;
        return new BootOutcome(BootOutcomeKind.Failed, key);
    }

    private async Task<bool> RunUpdateAsync(IModuleUpdate update, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource();
        void OnCompleted() => done.TrySetResult();
        void OnProgress(float value) => Report(BootStatus.Of(value));
        void OnStatus(string key, object?[]? args)
        {
            if (!string.IsNullOrEmpty(key))
            {
                Report(BootStatus.Text(key, args));
            }
        }

        ModuleUpdate = update;
        update.Completed += OnCompleted;
        update.ProgressChanged += OnProgress;
        update.StatusChanged += OnStatus;
        try
        {
            update.Start();
            await BootAwait.OrCancelled(Done(done.Task), cancellation);
            // An update whose result stays unset when it says it has ended counts as failed.
            return update.Result == true;
        }
        finally
        {
            update.Completed -= OnCompleted;
            update.ProgressChanged -= OnProgress;
            update.StatusChanged -= OnStatus;
            ModuleUpdate = null;
        }
    }

    private static async Task<bool> Done(Task task)
    {
        await task;
        return true;
    }

    private async Task<BootOutcome> HandOverAsync(CancellationToken cancellation)
    {
        Report(BootStatus.Text("Entering game"));
        Report(BootStatus.Of(1f));

        // The hand-over waits its 0.3 s, then starts the Lua environment ("Lobby.Main"). Its
        // bindings were built on a worker from the boot's first step, so the start does not build them.
        await _dialogs.DelayAsync(HandOverDelay, cancellation);
        await BootAwait.OrCancelled(Done(_bindingsPrepared ?? Task.CompletedTask), cancellation);
        cancellation.ThrowIfCancellationRequested();
        var outcome = _scripts.Start()
            ? BootOutcome.Completed
            // The environment logged the script's error; whoever waits for the boot hears of it.
            : new BootOutcome(BootOutcomeKind.Failed, "Lobby.Main did not run (the log has the script's error)");

        _settled.TrySetResult(outcome);
        if (outcome.Kind == BootOutcomeKind.Failed && !_scripts.ShowsErrorsOverGame)
        {
            // A player sees the boot's own dialog instead of a screen the scripts never built;
            // script development shows the failure itself, over the game.
            return await GameStartFailedAsync(outcome, cancellation);
        }

        Report(BootStatus.HandedOver);
        return outcome;
    }

    // "Retry" starts the game again from the beginning (the in-process restart), "Exit" quits.
    private async Task<BootOutcome> GameStartFailedAsync(BootOutcome failed, CancellationToken cancellation)
    {
        Report(BootStatus.Failure(GameStartFailedKey, null));
        var retry = await _dialogs.AskRetryAsync(GameStartFailedKey, null, cancellation);
        if (retry == true)
        {
            _restart();
        }
        else if (retry == false)
        {
            Common.QuitGame();
            return new BootOutcome(BootOutcomeKind.Exited, failed.Text);
        }

        return failed;
    }

    // Every status reaches the listeners at once; a status line equal to the one before it (the
    // next range of the same file starting) is said once.
    private void Report(BootStatus status)
    {
        if (status.Kind is BootStatusKind.Text or BootStatusKind.Failure)
        {
            if (status.Kind == BootStatusKind.Text && status.SaysTheSameAs(_lastText))
            {
                return;
            }

            _lastText = status;
        }

        try
        {
            StatusReported?.Invoke(status);
        }
        catch (Exception e)
        {
            // A view's failure must not end the boot.
            Log.Exception(e);
        }

        if (status.Kind is BootStatusKind.Text or BootStatusKind.Failure)
        {
            Log.Info(status.Translated()!);
        }
    }
}
