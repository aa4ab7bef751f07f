namespace Shoal.Host.Update;

/// <summary>
/// Turns a name from a version manifest ("lobby/ui.bundle") into a path inside the persistent data
/// folder, refusing every name that could reach anything else: empty names, absolute paths,
/// backslashes, drive letters and other colons, empty, "." and ".." segments, control characters,
/// and anything that still resolves outside the folder. Manifests come from a server, so nothing
/// they name is written, deleted or opened before it passes here. Full paths built from outside
/// input (the save path of a download, a module's folder) are checked with <see cref="IsInside(string)"/>.
/// </summary>
public static class DataFolderPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="dataFolder"/> ("/" separators),
    /// or null with the reason in <paramref name="error"/>.
    /// </summary>
    public static string? TryResolve(string dataFolder, string? name, out string error)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        error = string.Empty;
        if (string.IsNullOrEmpty(name))
        {
            error = "the name is empty";
            return null;
        }

        if (name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Any(char.IsControl))
        {
            error = "\"" + name + "\" is not a relative path with \"/\" separators";
            return null;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                error = "\"" + name + "\" has an empty, \".\" or \"..\" part";
                return null;
            }
        }

        var root = Path.GetFullPath(dataFolder).Replace('\\', '/').TrimEnd('/');
        var full = Path.GetFullPath(Path.Combine(root, name)).Replace('\\', '/');
        if (!full.StartsWith(root + "/", StringComparison.Ordinal))
        {
            error = "\"" + name + "\" leaves the data folder";
            return null;
        }

        return full;
    }

    /// <summary>True when <paramref name="name"/> names a path inside the data folder (see <see cref="TryResolve"/>).</summary>
    public static bool IsSafe(string? name) => TryResolve(Path.GetTempPath(), name, out _) is not null;

    /// <summary>True when <paramref name="path"/>, its "." and ".." pieces resolved, lies below the persistent data folder.</summary>
    public static bool IsInside(string path) => IsInside(path, Common.PersistentDataPath);

    /// <summary>True when <paramref name="path"/>, its "." and ".." pieces resolved, lies below <paramref name="folder"/> (not the folder itself).</summary>
    public static bool IsInside(string path, string folder)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full, root;
        try
        {
            full = Path.GetFullPath(path);
            root = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.Length > root.Length && full.StartsWith(root, PathComparison);
    }
}
