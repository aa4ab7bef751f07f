namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A failure raised by Lua code (or by the binding on a script's behalf) that reaches host code.
/// The message is Lua's own, so it starts with the chunk name and line of the failing script,
/// for example "Lobby/Scripts/Main.lua.txt:12: attempt to index a nil value".
/// </summary>
public sealed class LuaScriptError : Exception
{
    /// <summary>A failure with Lua's message.</summary>
    public LuaScriptError(string message)
        : base(message)
    {
    }

    /// <summary>A failure with Lua's message that began as a host exception inside a script call.</summary>
    public LuaScriptError(string message, Exception? inner)
        : base(message, inner)
    {
    }

    internal LuaScriptError(string message, HeldValue? value)
        : base(message)
    {
        Value = value;
    }

    /// <summary>
    /// The error value itself when it was not a string (a table, say): handed back to a script
    /// that catches the failure after it passed through host code, so the script sees its own value.
    /// </summary>
    internal HeldValue? Value { get; }

    /// <summary>
    /// Lua's stack traceback where the error was raised ("Lobby/Scripts/Main.lua:12: in function ..."),
    /// when the environment captures them (<see cref="LuaEnv.CapturesTracebacks"/>); otherwise null.
    /// </summary>
    public string? Traceback { get; init; }
}
