namespace Shoal.Tools.Content;

/// <summary>
/// The build's output folder. A file whose bytes did not change is left alone (its timestamp, and
/// so its ETag and Last-Modified on the server, stay); a changed file is written to a temporary
/// file beside it and moved over the old one, so a server never hands out half a file.
/// </summary>
internal sealed class OutputFolder
{
    private readonly string _root;

    public OutputFolder(string root)
    {
        _root = Path.GetFullPath(root);
    }

    /// <summary>Files written by this build, relative to the output folder.</summary>
    public List<string> Written { get; } = [];

    /// <summary>Files this build produced with the bytes they already had.</summary>
    public List<string> Unchanged { get; } = [];

    /// <summary>Files this build removed because an earlier build wrote them and nothing produces them now.</summary>
    public List<string> Deleted { get; } = [];

    /// <summary>The full path of a relative output path.</summary>
    public string FullPath(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="relative"/> unless the file already holds exactly them.</summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = FullPath(relative);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged.Add(relative);
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".writing";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // A full disk must not stay full of our half-written file.
            TryDelete(temporary);
            throw;
        }

        Written.Add(relative);
    }

    /// <summary>The bytes of an output file from an earlier build, or null.</summary>
    public byte[]? ReadExisting(string relative)
    {
        var path = FullPath(relative);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Removes an output file of an earlier build when it exists; false, leaving it, when a folder
    /// on the way to it is a link whose target lies outside the output folder (the file would be
    /// someone else's).
    /// </summary>
    public bool Delete(string relative)
    {
        var path = FullPath(relative);
        if (!StaysInside(Path.GetDirectoryName(path)!))
        {
            return false;
        }

        if (File.Exists(path))
        {
            // A link in the file's own place goes as a link; what it points at stays.
            File.Delete(path);
            Deleted.Add(relative);
        }

        return true;
    }

    // True when the folder, followed through every link on the way from the root, is still below the root.
    private bool StaysInside(string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(_root);
        var current = folder;
        while (current.Length > root.Length)
        {
            var info = new DirectoryInfo(current);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                var resolved = target is null ? null : Path.GetFullPath(target.FullName);
                if (resolved is null || !(resolved + Path.DirectorySeparatorChar).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    return false;
                }
            }

            current = Path.GetDirectoryName(current) ?? string.Empty;
        }

        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is what is reported.
        }
    }
}
