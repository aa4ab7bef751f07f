namespace Shoal.Desktop.Text;

/// <summary>A font the desktop expects on the system: its file name, where Debian puts it, and the package.</summary>
public sealed record SystemFont(string FileName, string DefaultPath, string Package);
