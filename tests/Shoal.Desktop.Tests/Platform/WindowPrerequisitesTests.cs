/*
 * Checks the message that tells what a machine lacks before a window can open: libraries, the
 * software driver, fonts and then the display. WindowPrerequisites.FindProblem takes all of these
 * as arguments, so the tests describe a machine with fakes. Only the last test looks at the real
 * system.
 */
using System.Runtime.InteropServices;
using Shoal.Desktop.Platform;

namespace Shoal.Desktop.Tests.Platform;

public class WindowPrerequisitesTests
{
    private const string Drivers = "/usr/lib/x86_64-linux-gnu/dri";

    private static readonly DisplayProbe NoDisplay = new(_ => null, _ => false, needsXServer: true);
    private static readonly DisplayProbe GoodDisplay = new(n => n == "DISPLAY" ? ":5" : null, _ => true, needsXServer: true);

    /// <summary>
    /// Builds a machine where the named libraries are absent and the rest are found. With driver
    /// false, the file check fails for every path, so the one folder searched holds no driver.
    /// </summary>
    private static WindowLibraries Libraries(string[] missing, bool driver = true) => new(
        name => !missing.Contains(name),
        path => driver && path == Path.Combine(Drivers, "swrast_dri.so"),
        [Drivers]);

    /// <summary>
    /// The driver counts as missing on its own: the third row lacks no library, yet still needs
    /// libgl1-mesa-dri. When both are missing, the driver's package comes after those of the
    /// libraries.
    /// </summary>
    [Theory]
    [InlineData(new[] { "libGLX_mesa.so.0" }, true, new[] { "libglx-mesa0" })]
    [InlineData(new[] { "libX11.so.6", "libGLX.so.0" }, true, new[] { "libx11-6", "libglx0" })]
    [InlineData(new string[0], false, new[] { "libgl1-mesa-dri" })]
    [InlineData(new[] { "libX11-xcb.so.1" }, false, new[] { "libx11-xcb1", "libgl1-mesa-dri" })]
    public void Missing_libraries_are_named_with_their_packages_in_one_install_line(string[] missing, bool driver, string[] packages)
    {
        var problem = WindowPrerequisites.FindProblem(GoodDisplay, Libraries(missing, driver), []);

        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        foreach (var name in missing)
        {
            Assert.Contains(name, problem, StringComparison.Ordinal);
        }

        Assert.Contains($"\"apt-get install {string.Join(' ', packages)}\"", problem, StringComparison.Ordinal);
        Assert.Contains("bash .ci/install-deps", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Fonts_and_libraries_missing_together_make_one_message_and_the_display_waits_until_they_are_there()
    {
        var fonts = new[] { new RequiredFile("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback") };

        // NoDisplay would fail as well, but missing files are reported first and the display is
        // left out of the message. The install line names library packages before font packages.
        var problem = WindowPrerequisites.FindProblem(NoDisplay, Libraries(["libGLX.so.0"]), fonts);

        Assert.Contains("\"apt-get install libglx0 fonts-droid-fallback\"", problem, StringComparison.Ordinal);
        Assert.Contains("DroidSansFallbackFull.ttf", problem, StringComparison.Ordinal);
        Assert.DoesNotContain("DISPLAY", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void With_everything_installed_the_display_is_what_is_checked()
    {
        Assert.Null(WindowPrerequisites.FindProblem(GoodDisplay, Libraries([]), []));
        // Same libraries and fonts as above, so the display alone makes the difference between
        // null and a message.
        var problem = WindowPrerequisites.FindProblem(NoDisplay, Libraries([]), []);
        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", problem, StringComparison.Ordinal);
        Assert.Contains("Debian package xvfb", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A path that is set replaces the built-in folders and is split at the colons. Null or empty
    /// gives three built-in folders, the first of which depends on the processor: x86_64-linux-gnu
    /// for X64, aarch64-linux-gnu for Arm64.
    /// </summary>
    [Theory]
    [InlineData("/opt/mesa/dri:/usr/local/dri", Architecture.X64, new[] { "/opt/mesa/dri", "/usr/local/dri" })]
    [InlineData(null, Architecture.X64, new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/dri", "/usr/lib64/dri" })]
    [InlineData("", Architecture.Arm64, new[] { "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib/dri", "/usr/lib64/dri" })]
    public void The_software_driver_is_looked_for_where_Mesa_looks(string? driversPath, Architecture architecture, string[] expected)
    {
        Assert.Equal(expected, WindowLibraries.DriverFolders(driversPath, architecture));
    }

    [Fact]
    public void This_machine_has_what_the_window_needs()
    {
        // The set-up installs every library; a missing one here means the package list is short.
        Assert.Empty(new WindowLibraries().FindMissing());
    }
}
