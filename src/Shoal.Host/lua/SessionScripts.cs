using Shoal.Engine;
using Shoal.Host.Net;

namespace Shoal.Host.Lua;

/// <summary>
/// The scripts' side of one host session: the Lua start the boot ends with, the relay of the network
/// client's events, and what the root controller tells the scripts (the back key, the pause, the
/// SDK's notifications, leaving a room). The composition root makes one per session. Main thread only.
/// </summary>
public sealed class SessionScripts : IBootScripts
{
    private readonly NetworkScriptRelay _relay = new();

    /// <inheritdoc />
    public bool ShowsErrorsOverGame => ScriptErrorOverlay.Enabled;

    /// <inheritdoc />
    public Task PrepareAsync() => LuaManager.PrepareAsync();

    /// <inheritdoc />
    public bool Start()
    {
        LuaManager.Init();
        return LobbyMainHasRun();
    }

    private static bool LobbyMainHasRun()
    {
        if (LuaManager.Env is not { IsDisposed: false } env)
        {
            return false;
        }

        using var loaded = env.DoString("return package.loaded['Lobby.Main'] ~= nil", "chunk");
        return loaded.Count > 0 && loaded[0] is true;
    }

    /// <inheritdoc />
    public void AttachNetwork(NetComponent net) => _relay.Attach(net);

    /// <inheritdoc />
    public void DetachNetwork() => _relay.Detach();

    /// <inheritdoc />
    public void QuitRoom() => LuaManager.Instance?.DoQuitRoom();

    /// <inheritdoc />
    public void ApplicationPaused(bool paused)
    {
        if (!EngineObject.IsAlive(LuaManager.Instance) || LuaManager.Env is not { IsDisposed: false } env)
        {
            return;
        }

        env.DoString($"Api.ApplicationPause([[{(paused ? "True" : "False")}]])", "chunk");
    }

    /// <inheritdoc />
    public void Escape() => LuaManager.Bridge?.OnEscapeLogic();

    /// <inheritdoc />
    public void SdkCommandNotified(string command, string json) => LuaManager.Bridge?.OnSdkCommandNtf(command, json);
}
