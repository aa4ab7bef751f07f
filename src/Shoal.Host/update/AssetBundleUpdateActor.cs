using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// Brings one content module up to date: when the installed version manifest's MD5 differs from the
/// settings' value, the server's manifest is downloaded and compared with the installed one, files
/// that went away are deleted, new and changed files are downloaded in parallel ranges and each is
/// verified by its MD5, the installed manifest lists only verified files after every step, and at
/// the end it becomes a copy of the server's. Then the module's bundle manifest and scripts are
/// loaded. One actor per module runs at a time (<see cref="Create"/>); readers poll the status fields
/// or listen to <see cref="ProgressChanged"/> and <see cref="Completed"/>. Main thread only.
/// </summary>
public sealed partial class AssetBundleUpdateActor
{
    private int _testTimer;
    private float _testElapsed;
    private Task _run = Task.CompletedTask;
    private bool _cancelled;

    private readonly IModuleContent? _content;

    internal AssetBundleUpdateActor(string moduleName, IModuleContent? content)
    {
        ModuleName = moduleName;
        _content = content;
        DataPath = Common.PersistentDataPath;
        StartTickCount = EngineClock.TickCount;
    }

    /// <summary>0 to 1; null before the first report. Never goes back within one actor.</summary>
    public float? Progress { get; private set; }

    /// <summary>Translation key of the current status or error text; empty when none.</summary>
    public string ShowTextKey { get; private set; } = string.Empty;

    /// <summary>The status text's {0}-style parameters; may be null.</summary>
    public object?[]? ShowTextParams { get; private set; }

    /// <summary>Set when the status changes; the reader clears it after showing the text.</summary>
    public bool IsShowTextChanged { get; set; }

    /// <summary>Null while running; true on success, false on failure.</summary>
    public bool? Result { get; private set; }

    /// <summary>Raised when <see cref="Progress"/> changes, with the new value.</summary>
    public event Action<float>? ProgressChanged;

    /// <summary>Raised once, when <see cref="Result"/> is set.</summary>
    public event Action? Completed;

    /// <summary>
    /// Raised with the key and parameters each time the status text is set or cleared (an empty key),
    /// so a reader sees every status in order, also those that change twice between two frames.
    /// </summary>
    internal event Action<string, object?[]?>? ShowTextChanged;

    /// <summary>True once <see cref="CancelAsync"/> was asked: the update writes nothing more and raises nothing.</summary>
    public bool IsCancelled => _cancelled;

    /// <summary>The persistent data folder, taken when the actor was made.</summary>
    public string DataPath { get; }

    /// <summary>The module's name with its letter case ("Lobby").</summary>
    public string ModuleName { get; }

    /// <summary>The millisecond tick count when the actor was made.</summary>
    public uint StartTickCount;

    /// <summary>
    /// Answers how many bytes are free on the volume of a folder; the volume's real free space
    /// unless replaced (a test's small disk). Read when the download is about to start.
    /// </summary>
    public Func<string, long> FreeSpaceProbe { get; set; } = folder => new DriveInfo(folder).AvailableFreeSpace;

    /// <summary>Actors of the current session made and not yet completed.</summary>
    public static int RunningCount => ModuleUpdateRegistry.Current.RunningCount;

    /// <summary>
    /// The running actor of exactly this module name (<paramref name="isFromCache"/> true), or a new
    /// one, which leaves the cache when it completes. Callers of a new actor add their handlers and
    /// call <see cref="Start"/>.
    /// </summary>
    public static AssetBundleUpdateActor Create(string module, out bool isFromCache) =>
        ModuleUpdateRegistry.Current.Create(module, out isFromCache);

    /// <summary>Forgets the current session's running actors without stopping them.</summary>
    public static void ClearCache() => ModuleUpdateRegistry.Current.Clear();

    /// <summary>Runs the update; the outcome arrives through <see cref="Result"/> and <see cref="Completed"/>.</summary>
    public void Start()
    {
        if (!_cancelled)
        {
            _run = RunAsync();
        }
    }

    /// <summary>
    /// Stops the update for good (the restart): its downloads are stopped, nothing more is raised,
    /// and the task completes once every file writer it started (the manifest saves, the part files'
    /// joins and records, the manifest download) has finished, so that the next update of the module
    /// is the only one touching its files. Safe to call more than once and on an actor that never ran.
    /// </summary>
    public async Task CancelAsync()
    {
        if (!_cancelled)
        {
            _cancelled = true;
            ProgressChanged = null;
            Completed = null;
            ShowTextChanged = null;
            if (_testTimer != 0)
            {
                TimerCore.Unschedule(_testTimer);
                _testTimer = 0;
            }

            _cancelDownload?.Invoke();
        }

        await WhenIdleAsync();
    }

    /// <summary>What still runs, for a failure message: the run, the manifest saves, the downloads' file work.</summary>
    internal string WorkState => $"run {_run.Status}, saves {_saveLoop.Status}, downloads {(_downloader is { } d ? d.HasRunningWork ? "working" : "idle" : "none")}";

    /// <summary>Completes once the run, its manifest saves and its downloads' file work have all ended.</summary>
    public async Task WhenIdleAsync()
    {
        await Quietly(_run);
        if (_downloader is { } downloader)
        {
            await downloader.WhenIdleAsync();
        }

        // A file check that finished last may have queued one more save of the manifest.
        while (!_saveLoop.IsCompleted)
        {
            await Quietly(_saveLoop);
        }
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The run's own failures are its outcome; here only its end counts.
        }
    }

    // After every awaited step: a cancelled update takes no further step and touches no file.
    private void ThrowIfCancelled()
    {
        if (_cancelled)
        {
            throw new OperationCanceledException("The update of " + ModuleName + " was cancelled");
        }
    }

    /// <summary>
    /// A simulated update for trying out the screens: progress grows by a tenth per second and the
    /// actor succeeds after 10 s, or fails with the parameter "Unknown" after 8.33 s.
    /// </summary>
    public void StartTest(bool success)
    {
        _testElapsed = 0f;
        _testTimer = TimerCore.Schedule(0f, elapsed =>
        {
            _testElapsed += elapsed;
            SetProgress(_testElapsed / 10f);
            if (success && _testElapsed >= 10f)
            {
                TimerCore.Unschedule(_testTimer);
                SetResultSuccess();
            }
            else if (!success && _testElapsed >= 8.333333f)
            {
                TimerCore.Unschedule(_testTimer);
                SetResultError("Resource hot update failed: {0}", "Unknown");
            }
        });
    }

    private async Task RunAsync()
    {
        Result = null;
        SetProgress(0f);
        ClearShowText();
        string? text;
        try
        {
            text = await UpdateModuleAsync(ModuleName);
        }
        catch (OperationCanceledException) when (_cancelled)
        {
            // Cancelled by a restart: whoever listened belongs to the boot that is gone.
            Result = false;
            return;
        }
        catch (Exception e)
        {
            Log.Error("[AssetBundleUpdateActor] " + ModuleName + ": " + e);
            // The text reaches the player's dialog: the data folder's own path is left out of it.
            text = e.Message.Replace(DataPath.TrimEnd('/', '\\') + "/", string.Empty, StringComparison.Ordinal)
                .Replace(DataPath.TrimEnd('/', '\\') + "\\", string.Empty, StringComparison.Ordinal);
        }

        if (_cancelled)
        {
            Result = false;
            return;
        }

        if (string.IsNullOrEmpty(text))
        {
            SetResultSuccess();
        }
        else if (_failureKey is not null)
        {
            SetResultError(_failureKey, _failureParams);
        }
        else
        {
            SetResultError("Resource hot update failed: {0}", text);
        }
    }

    // Progress only grows, and stays within 0 to 1, whatever retries and resumed parts report.
    private void SetProgress(float value)
    {
        var clamped = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (Progress is { } current && clamped <= current)
        {
            return;
        }

        Progress = clamped;
        ProgressChanged?.Invoke(clamped);
    }

    private void SetShowText(string key, params object?[]? parameters)
    {
        ShowTextKey = key;
        ShowTextParams = parameters;
        IsShowTextChanged = true;
        ShowTextChanged?.Invoke(key, parameters);
    }

    private void ClearShowText()
    {
        ShowTextKey = string.Empty;
        ShowTextParams = null;
        IsShowTextChanged = true;
        ShowTextChanged?.Invoke(string.Empty, null);
    }

    private void SetResultSuccess()
    {
        SetProgress(1f);
        Result = true;
        Completed?.Invoke();
    }

    private void SetResultError(string key, params object?[]? parameters)
    {
        SetShowText(key, parameters);
        Result = false;
        Completed?.Invoke();
    }
}
