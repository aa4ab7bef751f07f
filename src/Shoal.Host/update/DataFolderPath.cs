namespace Game;

/// <summary>
/// Turns a name from a version manifest ("lobby/ui.bundle") into a path inside the persistent data
/// folder, refusing every name that could reach anything else: empty names, absolute paths,
/// backslashes, drive letters and other colons, empty, "." and ".." segments, control characters,
/// and anything that still resolves outside the folder. Manifests come from a server, so nothing
/// they name is written, deleted or opened before it passes here.
/// </summary>
public static class DataFolderPath
{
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
}
