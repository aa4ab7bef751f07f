namespace Shoal.Host.Update;

/// <summary>
/// File writes that a crash cannot tear: the bytes go to a temporary file beside the target (its
/// name followed by ".tmp"), are flushed to the disk, and the temporary file is then renamed over
/// the target, so the target holds either its old content or the new one. The temporary name is
/// fixed, so a write cut short leaves one file that the next write of the target replaces; one
/// writer per target at a time. Safe on any thread.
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
        var temporary = TemporaryPath(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1))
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
        var temporary = TemporaryPath(target);
        try
        {
            File.Copy(source, temporary, overwrite: true);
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

    /// <summary>Where a write of <paramref name="path"/> puts its bytes first.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>Makes sure what the file holds has reached the disk.</summary>
    public static void FlushToDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        file.Flush(flushToDisk: true);
    }
}
