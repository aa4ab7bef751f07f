namespace Shoal.Host.Update;

/// <summary>
/// The module updates of one session: the running actor of each module (so that a second ask for
/// the same module shares it), and every actor still writing, so that the session's end can stop
/// them and wait for their writers. Main thread only.
/// </summary>
public sealed class ModuleUpdateRegistry
{
    private readonly Dictionary<string, AssetBundleUpdateActor> _running = new(StringComparer.Ordinal);
    private readonly HashSet<AssetBundleUpdateActor> _writing = [];
    private bool _closed;

    /// <summary>The running session's module updates.</summary>
    public static ModuleUpdateRegistry Current => SessionScope.Current.Get<ModuleUpdateRegistry>();

    /// <summary>
    /// Where the updates of this session load a module's installed content (its bundle manifest and
    /// scripts); the session sets it when it begins.
    /// </summary>
    public IModuleContent? Content { get; set; }

    /// <summary>Actors made and not yet completed.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Actors made whose run, manifest saves or downloads have not all ended yet.</summary>
    public int WritingCount => _writing.Count;

    /// <summary>
    /// The running actor of exactly this module name (<paramref name="isFromCache"/> true), or a new
    /// one, which leaves the running ones when it completes. After <see cref="CancelAllAsync"/> a new
    /// actor is made cancelled: it never runs, so a late ask from the old boot touches no file.
    /// </summary>
    public AssetBundleUpdateActor Create(string module, out bool isFromCache)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (_running.TryGetValue(module, out var cached))
        {
            isFromCache = true;
            return cached;
        }

        var actor = new AssetBundleUpdateActor(module, Content);
        isFromCache = false;
        if (_closed)
        {
            _ = actor.CancelAsync();
            return actor;
        }

        _running[module] = actor;
        _writing.Add(actor);
        actor.Completed += () =>
        {
            _running.Remove(module);
            _ = ForgetWhenIdle(actor);
        };
        return actor;
    }

    /// <summary>Forgets the running actors without stopping them (tests that start over by hand).</summary>
    public void Clear() => _running.Clear();

    /// <summary>
    /// Stops every actor of the session (their downloads at once) and completes when none of them
    /// writes any more. No actor made after this runs.
    /// </summary>
    public Task CancelAllAsync()
    {
        _closed = true;
        _running.Clear();
        var stops = _writing.Select(actor => actor.CancelAsync()).ToArray();
        _writing.Clear();
        return Task.WhenAll(stops);
    }

    private async Task ForgetWhenIdle(AssetBundleUpdateActor actor)
    {
        await actor.WhenIdleAsync();
        _writing.Remove(actor);
    }
}
