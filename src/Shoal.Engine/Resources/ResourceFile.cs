namespace Shoal.Engine;

/// <summary>A file found by <see cref="BuiltinResources"/>, handed to a loader.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(string path, string fullPath)
    {
        Path = path;
        FullPath = fullPath;
    }

    /// <summary>The resource path as asked for ("UI/HotUpdateWnd").</summary>
    public string Path { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath { get; }

    /// <summary>The file's extension in lower case, with the dot (".prefab").</summary>
    public string Extension => System.IO.Path.GetExtension(FullPath).ToLowerInvariant();

    /// <summary>Reads the whole file.</summary>
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    /// <summary>Reads the whole file as UTF-8 text.</summary>
    public string ReadAllText() => File.ReadAllText(FullPath);
}
