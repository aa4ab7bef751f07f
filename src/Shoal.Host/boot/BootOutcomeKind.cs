namespace Shoal.Host.Boot;

/// <summary>The ways a boot ends.</summary>
public enum BootOutcomeKind
{
    /// <summary>The Lua environment started and "Lobby.Main" ran.</summary>
    Completed,

    /// <summary>A step failed; the retry dialog was shown (or could not be).</summary>
    Failed,

    /// <summary>The installed version is below the allowed minimum; the application quits.</summary>
    Refused,

    /// <summary>The player chose "Exit" in the retry dialog; the application quits.</summary>
    Exited,

    /// <summary>The boot was cancelled before it ended.</summary>
    Cancelled,
}
