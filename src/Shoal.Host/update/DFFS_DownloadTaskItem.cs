namespace Shoal.Host.Update;

/// <summary>
/// One file for the chunked downloader: where it comes from, where the finished file goes, its
/// length as the caller knows it and, when known, the MD5 text it must have. The MD5 is part of
/// what a later start compares before it continues the parts an earlier run left behind.
/// </summary>
public sealed class DFFS_DownloadTaskItem
{
    /// <summary>An item; <paramref name="md5"/> may be empty when the caller does not know it.</summary>
    public DFFS_DownloadTaskItem(string url, string saveFile, int fileLength, string md5 = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(saveFile);
        ArgumentOutOfRangeException.ThrowIfNegative(fileLength);
        Url = url;
        SaveFile = saveFile;
        FileLength = fileLength;
        Md5 = md5 ?? string.Empty;
    }

    /// <summary>The file's URL.</summary>
    public string Url { get; }

    /// <summary>The full path of the finished file.</summary>
    public string SaveFile { get; }

    /// <summary>The file's length in bytes.</summary>
    public int FileLength { get; }

    /// <summary>The MD5 text the file must have; empty when unknown.</summary>
    public string Md5 { get; }
}
