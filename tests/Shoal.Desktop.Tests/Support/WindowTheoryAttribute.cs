namespace Shoal.Desktop.Tests.Support;

/// <summary>A table of window tests; skipped, like <see cref="WindowFactAttribute"/>, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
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
