using Shoal.Engine;

namespace Shoal.Host.Boot;

/// <summary>
/// Restarts the whole game inside the running process when it starts (the session's <see cref="HostSession.Restart"/>):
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
        HostSession.Current.Restart();
    }
}
