namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// The skip reason of a window test, shared by <see cref="WindowFactAttribute"/> and
/// <see cref="WindowTheoryAttribute"/>: none where a display can be had, and for a test that needs
/// xdotool, xdotool's absence too.
/// </summary>
internal static class WindowSkip
{
    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    public static string? ForDisplay => VirtualDisplay.Missing;

    /// <summary>Whether <paramref name="skip"/> is the skip of a test that needs xdotool where it is not installed.</summary>
    public static bool IsForXdoTool(string? skip) => skip is not null && skip == XdoTool.NotInstalled;

    /// <summary>The skip reason once a test says whether it needs xdotool.</summary>
    public static string? WithXdoTool(string? skip, bool needsXdoTool) => needsXdoTool ? skip ?? XdoTool.Missing : skip;
}
