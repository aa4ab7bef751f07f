namespace Shoal.Desktop.Tests.Support;

/// <summary>A table of window tests; skipped, like <see cref="WindowFactAttribute"/>, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = VirtualDisplay.Missing;
    }

    /// <summary>True for a test that drives the window with xdotool; skipped too where it is not installed.</summary>
    public bool NeedsXdoTool
    {
        get => Skip is not null && Skip == XdoTool.NotInstalled;
        set => Skip = value ? Skip ?? XdoTool.Missing : Skip;
    }
}
