using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests.Platform;

public class DisplayTests
{
    [Fact]
    public void The_window_tests_have_a_display_or_Xvfb_to_start_one()
    {
        // The window tests are skipped where this fails, so the reason is reported here once.
        DisplayRequirement.Check();
    }

    [Fact]
    public void The_real_input_tests_have_xdotool()
    {
        // They are skipped without it, so the reason is reported here once.
        Assert.True(XdoTool.Missing is null, XdoTool.Missing);
    }
}
