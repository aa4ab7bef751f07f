using Shoal.Desktop.Platform;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Window tests need a display. Where there is none they fail, saying so: a window test that
/// passes without a window proves nothing, and CI always provides one (it runs under xvfb-run).
/// </summary>
internal static class DisplayRequirement
{
    public static void Check()
    {
        if (new DisplayProbe().FindProblem() is { } problem)
        {
            Assert.Fail($"This test needs a display; run the tests under xvfb-run (as .ci/run does). {problem}");
        }
    }
}
