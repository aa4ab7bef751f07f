namespace Shoal.Desktop.Tests.Embedded;

/// <summary>
/// A temporary folder holding a copy of the sample content and a data folder, so that the content
/// cache (beside the data folder) and the game server's database (inside it) go away with it.
/// </summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Directory.CreateTempSubdirectory("shoal-embedded-").FullName;
        Source = Path.Combine(Root, "content");
        DataFolder = Path.Combine(Root, "data");
        Copy(DesktopProgram.SampleContentFolder, Source);
    }

    public string Root { get; }

    /// <summary>A copy of the sample content's sources, free to change.</summary>
    public string Source { get; }

    /// <summary>The data folder; the content cache is the folder "data-content" beside it.</summary>
    public string DataFolder { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
