namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The resource limits of a Lua environment. <see cref="MemoryLimitBytes"/> caps what the
/// interpreter may hold: beyond it scripts get a catchable "not enough memory" error and the host
/// keeps running. <see cref="TimeBudget"/> bounds every entry of the host into Lua (a chunk, a
/// frame callback, a callback, a routine step): a script still running when it is spent is
/// stopped with an error naming its script and line.
/// </summary>
/// <param name="MemoryLimitBytes">The memory cap in bytes.</param>
/// <param name="TimeBudget">How long one entry into Lua may run.</param>
public sealed record LuaLimits(long MemoryLimitBytes, TimeSpan TimeBudget)
{
    /// <summary>512 MiB and 2 seconds: generous for the game's scripts, small enough to stop a runaway one.</summary>
    public static LuaLimits Default { get; } = new(512L * 1024 * 1024, TimeSpan.FromSeconds(2));

    /// <summary>
    /// The limits of the game's environment, the one the Lua manager creates: <see cref="Default"/>
    /// unless the host sets others before the manager starts. (Not part of the scripting surface:
    /// scripts cannot lift their own limits.) Configuration of the host process (<see cref="global::Shoal.Host.Process.HostProcess"/>).
    /// </summary>
    public static LuaLimits Game
    {
        get => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>().Game;
        set => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>().Game = value;
    }

    /// <summary>The limits of the game's environment as the host process holds them (<see cref="global::Shoal.Host.Process.HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal LuaLimits Game { get; set; } = Default;
    }
}
