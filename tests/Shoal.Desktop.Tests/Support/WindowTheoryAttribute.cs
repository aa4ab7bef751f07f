namespace Shoal.Desktop.Tests.Support;

/// <summary>A table of window tests; skipped, like <see cref="WindowFactAttribute"/>, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = VirtualDisplay.Missing;
    }
}
