namespace Game;

/// <summary>
/// Keeps the files the host writes and reads on behalf of others (save paths of downloads, module
/// folders named by scripts and manifests) inside the persistent data folder: a path is taken
/// once its "." and ".." pieces are resolved, and it must then lie below the folder.
/// </summary>
internal static class DataFolderPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when <paramref name="path"/> names something below the persistent data folder.</summary>
    public static bool IsInside(string path) => IsInside(path, Common.persistentDataPath);

    /// <summary>True when <paramref name="path"/> names something below <paramref name="folder"/> (not the folder itself).</summary>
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
