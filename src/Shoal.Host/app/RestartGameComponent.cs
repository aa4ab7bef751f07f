using Shoal.Engine;

namespace Game;

/// <summary>
/// The in-process restart: adding this component to a live scene object is the whole interface
/// (the scripts do it through the game services). When it starts, on the frame tick after it was
/// added, it runs <see cref="HostRuntime.Restart"/> once: sounds stop, windows, the network client,
/// settings, packages, manifests and bundles go, the scene goes except "DDOLGameObject", the Lua
/// environment shuts down and "Entry" loads again, whose controller then boots as on a fresh start.
/// </summary>
public sealed class RestartGameComponent : ScriptComponent
{
    private bool _done;

    /// <summary>Restarts, once.</summary>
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
