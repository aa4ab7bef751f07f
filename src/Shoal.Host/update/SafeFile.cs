namespace Game;

/// <summary>
/// File writes that a crash cannot tear: the bytes go to a temporary file beside the target, are
/// flushed to the disk, and the temporary file is then renamed over the target, so the target
/// holds either its old content or the new one. Safe on any thread.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Replaces (or creates) the file with <paramref name="content"/>; the folder must exist. Without
    /// <paramref name="flushToDisk"/> the rename still keeps readers from a half-written file, but a
    /// power cut may lose the new content.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the target is unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool flushToDisk = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(content);
                file.Flush(flushToDisk);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; a stray temporary file harms nobody.
            }

            throw;
        }
    }

    /// <summary>Replaces (or creates) <paramref name="target"/> with a copy of <paramref name="source"/>, as <see cref="WriteAllBytes"/> does.</summary>
    public static void Copy(string source, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(target);
        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.Copy(source, temporary);
            FlushToDisk(temporary);
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // As above.
            }

            throw;
        }
    }

    /// <summary>Makes sure what the file holds has reached the disk.</summary>
    public static void FlushToDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        file.Flush(flushToDisk: true);
    }
}
