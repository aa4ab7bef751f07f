namespace Shoal.Desktop.Platform;

/// <summary>A file the desktop needs from the system, and the Debian package that installs it.</summary>
/// <param name="Name">The file's name (a shared library's soname, or a font's path).</param>
/// <param name="Package">The Debian package that provides it.</param>
public sealed record RequiredFile(string Name, string Package);
