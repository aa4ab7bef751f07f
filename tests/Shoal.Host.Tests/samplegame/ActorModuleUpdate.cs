using Game;

namespace Shoal.Host.Tests.SampleGame;

/// <summary>The boot window's view of a real module update: the update actor downloading from the resource server.</summary>
internal sealed class ActorModuleUpdate(string module) : IModuleUpdate
{
    private readonly AssetBundleUpdateActor _actor = AssetBundleUpdateActor.Create(module, out _);

    public event Action? Completed
    {
        add => _actor.completed += value;
        remove => _actor.completed -= value;
    }

    public float? Progress => _actor.progress;

    public string? ShowTextKey => _actor.showTextKey;

    public object?[]? ShowTextParams => _actor.showTextParams;

    public bool IsShowTextChanged
    {
        get => _actor.isShowTextChanged;
        set => _actor.isShowTextChanged = value;
    }

    public bool? Result => _actor.result;

    public void Start() => _actor.Start();
}
