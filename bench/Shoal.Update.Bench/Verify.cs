
namespace Shoal.Update.Bench;

/// <summary>Checks that a download left every file of a module in a folder, whole.</summary>
internal static class Verify
{
    /// <summary>Throws when a file is missing or of the wrong length (or, when asked, of the wrong MD5).</summary>
    public static void Files(string folder, ServedModule module, bool checkMd5)
    {
        foreach (var file in module.Files)
        {
            var path = Path.Combine(folder, file.Name);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != file.Size)
            {
                throw new InvalidOperationException(path + " is missing or has the wrong length");
            }

            if (checkMd5 && !string.Equals(Common.CalculateFileMd5(path), file.Md5, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(path + " differs from the served file");
            }
        }
    }
}
