namespace Shoal.Desktop.Platform;

/// <summary>
/// Everything a window needs from the machine, checked before it is opened: the shared libraries
/// the window library loads, the fonts, and a display that answers. Whatever is missing is said
/// in one message with the one command that installs it.
/// </summary>
public static class WindowPrerequisites
{
    /// <summary>What installs every Debian package the desktop and its tests use.</summary>
    public const string InstallAll = "`bash .ci/install-deps`";

    /// <summary>
    /// Null when a window can be opened; otherwise what is missing and how to install it, in one
    /// line. The libraries are looked for on Linux only (elsewhere the window library brings its own).
    /// </summary>
    public static string? FindProblem(DisplayProbe probe, WindowLibraries? libraries, IReadOnlyList<RequiredFile> missingFonts)
    {
        var missing = (libraries?.FindMissing() ?? []).Concat(missingFonts).ToList();
        if (missing.Count > 0)
        {
            var files = string.Join(", ", missing.Select(f => $"{f.Name} (Debian package {f.Package})"));
            var packages = string.Join(' ', missing.Select(f => f.Package).Distinct());
            return $"The window cannot open: missing {files}. Install them with \"apt-get install {packages}\" as root (or run {InstallAll} as root, which installs everything the desktop needs).";
        }

        return probe.FindProblem();
    }

    /// <summary>The check of this machine: its libraries, the system fonts and the display.</summary>
    public static string? FindProblem(DisplayProbe probe) => FindProblem(
        probe,
        OperatingSystem.IsLinux() ? new WindowLibraries() : null,
        [.. Text.SystemFonts.FindMissing().Select(f => new RequiredFile(f.DefaultPath, f.Package))]);
}
