namespace Game;

/// <summary>
/// The boot window's module update through <see cref="AssetBundleUpdateActor"/>: the version
/// manifests compared, changed bundle files downloaded and verified, then the module's bundle
/// manifest and script package loaded. The window mirrors the actor's fields through this view.
/// </summary>
public sealed class AssetBundleModuleUpdate : IModuleUpdate
{
    private readonly AssetBundleUpdateActor _actor;

    /// <summary>The update of <paramref name="module"/>; an update of it already running is joined.</summary>
    public AssetBundleModuleUpdate(string module)
    {
        // A running update of the same module is joined: the window waits for the one already under way.
        _actor = AssetBundleUpdateActor.Create(module, out _);
    }

    /// <inheritdoc />
    public event Action? Completed
    {
        add => _actor.completed += value;
        remove => _actor.completed -= value;
    }

    /// <inheritdoc />
    public float? Progress => _actor.progress;

    /// <inheritdoc />
    public string? ShowTextKey => _actor.showTextKey;

    /// <inheritdoc />
    public object?[]? ShowTextParams => _actor.showTextParams;

    /// <inheritdoc />
    public bool IsShowTextChanged
    {
        get => _actor.isShowTextChanged;
        set => _actor.isShowTextChanged = value;
    }

    /// <inheritdoc />
    public bool? Result => _actor.result;

    /// <inheritdoc />
    public void Start() => _actor.Start();
}
