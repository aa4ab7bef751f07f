namespace Shoal.Tools.Tests;

/// <summary>Folders the tests use: the repository's own, and fresh temporary ones.</summary>
internal static class TestPaths
{
    /// <summary>The repository root (the folder holding Shoal.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The sample content sources of the repository.</summary>
    public static string SampleContent => Path.Combine(RepositoryRoot, "content");

    /// <summary>A new empty folder below the system's temporary folder.</summary>
    public static string NewTempFolder(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), $"shoal-{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Every file below <paramref name="root"/>, relative with "/" separators, in ordinal order.</summary>
    public static List<string> FilesBelow(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Shoal.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
