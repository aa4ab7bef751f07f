namespace Shoal.Host.Update;

// The actor's members keep the names the module update is known by (update_module, showTextKey,
// progresschanged...), as the scripts and the boot window read them.
#pragma warning disable IDE1006

/// <summary>
/// One file of a version manifest as the module update reads it: its path relative to the platform
/// root and to the data folder, its length, and its MD5 text. The manifest's other members
/// ("assets", "dependencies") belong to the bundle loader.
/// </summary>
public sealed class VersionItem
{
    /// <summary>The file's relative path ("lobby/ui.bundle").</summary>
    public string name = string.Empty;

    /// <summary>The file's length in bytes.</summary>
    public int size;

    /// <summary>The file's MD5 text; compared without regard to letter case.</summary>
    public string md5 = string.Empty;

    /// <inheritdoc />
    public override string ToString() => name + " (" + size + ", " + md5 + ")";
}
#pragma warning restore IDE1006
