namespace Shoal.Host.Update;

/// <summary>
/// One file of a version manifest as the module update reads it: its path relative to the platform
/// root and to the data folder, its length, and its MD5 text. The manifest's other members
/// ("assets", "dependencies") belong to the bundle loader.
/// </summary>
public sealed class VersionItem
{
    /// <summary>The file's relative path ("lobby/ui.bundle").</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The file's length in bytes.</summary>
    public int Size { get; set; }

    /// <summary>The file's MD5 text; compared without regard to letter case.</summary>
    public string Md5 { get; set; } = string.Empty;

    /// <inheritdoc />
    public override string ToString() => Name + " (" + Size + ", " + Md5 + ")";
}
