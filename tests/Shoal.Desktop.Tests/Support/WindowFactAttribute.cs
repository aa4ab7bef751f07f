namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// A test that opens a real window. Where no display can be had (DISPLAY unset and Xvfb not
/// installed) it is skipped, and the run still fails: <c>DisplayTests</c> reports the one reason
/// once instead of every window test failing with it.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowSkip.ForDisplay;
    }

    /// <summary>True for a test that drives the window with xdotool; skipped too where it is not installed.</summary>
    public bool NeedsXdoTool
    {
        get => WindowSkip.IsForXdoTool(Skip);
        set => Skip = WindowSkip.WithXdoTool(Skip, value);
    }
}
