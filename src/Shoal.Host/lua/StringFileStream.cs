using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Plain text-file reading and writing for scripts. Names are taken relative to the persistent
/// data directory, and only files inside it are touched: downloaded scripts must not be able to
/// read or overwrite anything else on the device.
/// </summary>
public static class StringFileStream
{
    /// <summary>Writes <paramref name="contents"/> as the whole file (UTF-8), creating its folder; failures are logged and ignored.</summary>
    public static void Write(string contents, string fileName)
    {
        try
        {
            var path = Resolve(fileName);
            if (path is null)
            {
                Log.Error("[Write File Error]:" + fileName + " is outside the data folder.");
                return;
            }

            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(path, contents ?? string.Empty);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>True when the data folder holds a file of that name (a file the scripts may not have written yet is no error).</summary>
    public static bool Exists(string fileName) => Resolve(fileName) is { } path && File.Exists(path);

    /// <summary>The whole text of the file, or an empty string (logged) when it does not exist.</summary>
    public static string Read(string fileName)
    {
        var path = Resolve(fileName);
        if (path is null || !File.Exists(path))
        {
            Log.Error("[Read File Error]:" + fileName + " does not exist.");
            return string.Empty;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return string.Empty;
        }
    }

    // The full path of a name inside the data directory, or null when it would leave it.
    private static string? Resolve(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        var root = Path.GetFullPath(Application.PersistentDataPath);
        var path = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path : null;
    }
}
