using Shoal.Engine;

namespace Game;

/// <summary>
/// Restarts the whole game inside the running process when it starts (<see cref="HostRuntime.Restart"/>):
/// adding it to a live scene object is the whole interface. The scripts ask for it through
/// <see cref="GameHelper.RestartGame"/>. It acts once.
/// </summary>
public sealed class RestartGameComponent : ScriptComponent
{
    private bool _done;

    /// <inheritdoc />
    protected override void Start()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        HostRuntime.Restart();
    }
}
