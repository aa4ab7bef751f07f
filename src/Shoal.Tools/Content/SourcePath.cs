namespace Shoal.Tools.Content;

/// <summary>
/// Checks relative paths that content authors write into definition files (bundle folders,
/// generated asset names): they must stay inside their folder whatever a server or a device later
/// does with them.
/// </summary>
internal static class SourcePath
{
    /// <summary>
    /// Returns <paramref name="value"/> when it is a plain relative path with "/" separators; fails
    /// for rooted paths, drive letters, backslashes, control characters, and empty, "." or ".."
    /// segments.
    /// </summary>
    public static string Check(string? value, string what, string where)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ContentBuildException($"{where}: {what} is empty");
        }

        if (value.StartsWith('/') || Path.IsPathRooted(value) || (value.Length >= 2 && value[1] == ':'))
        {
            throw new ContentBuildException($"{where}: {what} \"{value}\" is an absolute path; write it relative to its folder");
        }

        if (value.Contains('\\'))
        {
            throw new ContentBuildException($"{where}: {what} \"{value}\" contains a backslash; separate folders with \"/\"");
        }

        if (value.Any(char.IsControl))
        {
            throw new ContentBuildException($"{where}: {what} \"{value}\" contains a control character");
        }

        foreach (var segment in value.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                throw new ContentBuildException(
                    $"{where}: {what} \"{value}\" has a \"{segment}\" segment; it could leave its folder or name nothing");
            }
        }

        return value;
    }

    /// <summary>The path of <paramref name="fullPath"/> relative to <paramref name="root"/>, with "/" separators.</summary>
    public static string Relative(string root, string fullPath) =>
        Path.GetRelativePath(root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
}
