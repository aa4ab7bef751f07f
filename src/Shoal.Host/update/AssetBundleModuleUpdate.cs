namespace Shoal.Host.Update;

/// <summary>
/// The boot window's view (<see cref="IModuleUpdate"/>) of the module's <see cref="AssetBundleUpdateActor"/>:
/// the actor's status fields read through, its <c>completed</c> event passed on. The actor comes
/// from <see cref="AssetBundleUpdateActor.Create"/>; one that is already running for the module
/// (made by the scripts, say) is shared and not started a second time, since two runs would
/// download into the same files; its completion reaches this view all the same.
/// Install it with <c>HostServices.ModuleUpdates = module => new AssetBundleModuleUpdate(module)</c>.
/// </summary>
public sealed class AssetBundleModuleUpdate : IModuleUpdate
{
    private readonly AssetBundleUpdateActor _actor;
    private readonly bool _isFromCache;

    /// <summary>The update of <paramref name="module"/> ("Lobby").</summary>
    public AssetBundleModuleUpdate(string module)
    {
        ArgumentException.ThrowIfNullOrEmpty(module);
        _actor = AssetBundleUpdateActor.Create(module, out _isFromCache);
    }

    /// <inheritdoc />
    public event Action? Completed
    {
        add => _actor.Completed += value;
        remove => _actor.Completed -= value;
    }

    /// <inheritdoc />
    public event Action<float>? ProgressChanged
    {
        add => _actor.ProgressChanged += value;
        remove => _actor.ProgressChanged -= value;
    }

    /// <inheritdoc />
    public event Action<string, object?[]?>? StatusChanged
    {
        add => _actor.ShowTextChanged += value;
        remove => _actor.ShowTextChanged -= value;
    }

    /// <summary>The actor behind this view.</summary>
    public AssetBundleUpdateActor Actor => _actor;

    /// <inheritdoc />
    public float? Progress => _actor.Progress;

    /// <inheritdoc />
    public string? ShowTextKey => _actor.ShowTextKey;

    /// <inheritdoc />
    public object?[]? ShowTextParams => _actor.ShowTextParams;

    /// <inheritdoc />
    public bool? Result => _actor.Result;

    /// <inheritdoc />
    public void Start()
    {
        if (!_isFromCache)
        {
            _actor.Start();
        }
    }
}
