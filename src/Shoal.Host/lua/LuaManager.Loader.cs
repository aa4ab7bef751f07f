using System.Text;

namespace Shoal.Host.Lua;

// The require loader over the script packages: module "Lobby.UI.Login" is the script key
// "Lobby/Scripts/UI/Login.lua.txt".
public sealed partial class LuaManager
{
    /// <summary>The script text under a module-relative path ("Lobby/Data/x.txt" is the key "Lobby/Scripts/Data/x.txt"), or null.</summary>
    internal static string? GetScriptContent(string relativePath)
    {
        if (ScriptSources.Folder is not null)
        {
            return ScriptSources.ReadText(relativePath);
        }

        SplitPathToModuleAndSub(relativePath, out var moduleName, out var sub);
        return LoadTextContent(moduleName + "/Scripts/" + sub);
    }

    private static byte[]? GameLoader(ref string filename)
    {
        if (ScriptSources.Folder is not null)
        {
            // Script development: plain source files instead of the packages.
            var source = ScriptSources.Load(filename, out var chunk);
            filename = chunk;
            return source;
        }

        var path = filename.Replace('.', '/');
        SplitPathToModuleAndSub(path, out var moduleName, out var sub);
        var key = moduleName + "/Scripts/" + sub + LUA_EXT;

        // The key becomes the chunk's name, so Lua messages point at "Lobby/Scripts/Main.lua.txt:12:".
        filename = key;
        var text = LoadTextContent(key);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    private static bool SplitPathToModuleAndSub(string path, out string? moduleName, out string? sub)
    {
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            moduleName = null;
            sub = null;
            return false;
        }

        moduleName = path[..slash];
        sub = path[(slash + 1)..];
        return true;
    }

    private static string? LoadTextContent(string filepath) => LuaScriptManager.GetScriptContent(filepath);
}
