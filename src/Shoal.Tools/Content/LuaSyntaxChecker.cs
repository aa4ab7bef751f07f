using System.Text;
using KeraLua;

namespace Shoal.Tools.Content;

/// <summary>
/// Compiles Lua sources with the Lua compiler without running them, so that a syntax error stops
/// the build instead of the game. One Lua state serves every check of a build.
/// </summary>
internal sealed class LuaSyntaxChecker : IDisposable
{
    private readonly KeraLua.Lua _lua = new(openLibs: false);

    /// <summary>
    /// Compiles <paramref name="source"/>; on a syntax error fails with the compiler's message, which
    /// starts with <paramref name="shownAs"/> and the line ("modules/Lobby/Scripts/Main.lua:3: ...").
    /// </summary>
    public void Check(string source, string shownAs)
    {
        var status = _lua.LoadBuffer(Encoding.UTF8.GetBytes(source), "@" + shownAs);
        var message = status == LuaStatus.OK ? null : _lua.ToString(-1);
        _lua.SetTop(0);
        if (status != LuaStatus.OK)
        {
            throw new ContentBuildException(message ?? $"{shownAs}: the Lua compiler failed ({status})");
        }
    }

    public void Dispose() => _lua.Dispose();
}
