using System.Text;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Where <c>require</c> reads the game's scripts from during script development: a content source
/// folder of plain ".lua" files (<c>--scripts-dir</c>) instead of the modules' script packages.
/// Module "Lobby.UI.Login" is the file "Lobby/Scripts/UI/Login.lua" below the folder, and that
/// path names the chunk, so errors read "Lobby/Scripts/UI/Login.lua:42:". Files outside the folder
/// are never read, whatever a module name says. Only the host sets the folder (the desktop's
/// command line): scripts cannot reach <see cref="Folder"/>.
/// </summary>
public static class ScriptSources
{

    /// <summary>The source folder, or null to read the script packages (the default).</summary>
    public static string? Folder
    {
        get => S._folder;
        set => S._folder = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Where the scripts that the content build writes from other sources (the protobuf schema,
    /// the path tables) are kept for the source folder, as plain ".lua" files at the same paths; a
    /// file the source folder lacks is read from here. Null for none.
    /// </summary>
    public static string? GeneratedFolder
    {
        get => S._generatedFolder;
        set => S._generatedFolder = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// The bytes of the module's source file and, in <paramref name="chunkName"/>, its path below
    /// the folder; null when the folder has no such file (or no folder is set).
    /// </summary>
    public static byte[]? Load(string moduleName, out string chunkName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        var path = moduleName.Replace('.', '/');
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            // As with the packages, a name without a module ("Main") names no script.
            chunkName = path + ".lua";
            return null;
        }

        chunkName = path[..slash] + "/Scripts/" + path[(slash + 1)..] + ".lua";
        return ReadBelowFolder(S._folder, chunkName) ?? ReadBelowFolder(S._generatedFolder, chunkName);
    }

    /// <summary>The text of a file below the folder at a module-relative path ("Lobby/Data/x.txt" is "Lobby/Scripts/Data/x.txt"), or null.</summary>
    public static string? ReadText(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var slash = relativePath.IndexOf('/');
        if (slash < 0)
        {
            return null;
        }

        var relative = relativePath[..slash] + "/Scripts/" + relativePath[(slash + 1)..];
        var bytes = ReadBelowFolder(S._folder, relative) ?? ReadBelowFolder(S._generatedFolder, relative);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    // Reads "<Module>/Scripts/<path>" below the folder: only inside a module's script folder, and
    // a path with "..", ".", an empty segment or a backslash names nothing, whatever it would
    // normalise to (script names come from scripts).
    private static byte[]? ReadBelowFolder(string? folder, string relative)
    {
        if (S._folder is null || folder is null || relative.Length == 0 || Path.IsPathRooted(relative))
        {
            return null;
        }

        var segments = relative.Split('/');
        if (segments.Length < 3 || segments[1] != "Scripts"
            || segments.Any(s => s.Length == 0 || s is "." or ".." || s.AsSpan().IndexOfAny('\\', ':', '\0') >= 0))
        {
            return null;
        }

        var scripts = Path.Combine(folder, segments[0], "Scripts") + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(scripts, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        return File.ReadAllBytes(full);
    }

    private static ProcessState S => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="ScriptSources"/> that the host process holds (<see cref="Shoal.Host.Process.HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string? _folder;
        internal string? _generatedFolder;
    }
}
