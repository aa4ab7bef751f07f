using Shoal.Host.Net;

namespace Shoal.Host.Boot;

/// <summary>
/// The scripts' side of one host session, as the boot and the root controller use it: the boot's
/// last step starts the Lua environment through it, and the controller hands it the network client,
/// the back key, the pause and the SDK's notifications. The scripts' folder implements it, so the
/// boot names no script type. Main thread only.
/// </summary>
public interface IBootScripts
{
    /// <summary>True when a script's failure is shown over the game (script development) instead of the boot's own dialog.</summary>
    bool ShowsErrorsOverGame { get; }

    /// <summary>Builds what the Lua environment needs (its bindings) ahead of its start; the boot runs it on a worker from its first step.</summary>
    Task PrepareAsync();

    /// <summary>Starts the Lua environment and the lobby; true when "Lobby.Main" ran.</summary>
    bool Start();

    /// <summary>Takes <paramref name="net"/>'s notifications, errors and reconnects to the scripts (in place of any client before).</summary>
    void AttachNetwork(NetComponent net);

    /// <summary>Takes the relay off the network client; nothing more reaches the scripts from it.</summary>
    void DetachNetwork();

    /// <summary>Tells the scripts to leave the room they are in.</summary>
    void QuitRoom();

    /// <summary>Tells the scripts the application was paused or resumed.</summary>
    void ApplicationPaused(bool paused);

    /// <summary>The back key with no window to close: the scripts decide.</summary>
    void Escape();

    /// <summary>An SDK notification <paramref name="command"/> with its JSON content, for the scripts.</summary>
    void SdkCommandNotified(string command, string json);
}
