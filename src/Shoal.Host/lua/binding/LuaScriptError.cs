namespace Game.Scripting;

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
}
