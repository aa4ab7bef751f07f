/*
 * Checks how DisplayProbe explains that no window can be opened. The probe is given a lookup for
 * environment variables and a function that asks an X server for an answer, so most tests describe
 * a machine with two lambdas and need no display. FindProblem returns null when nothing is in the
 * way, otherwise a message.
 */
using Shoal.Desktop.Platform;

namespace Shoal.Desktop.Tests.Platform;

public class DisplayProbeTests
{
    /// <summary>
    /// Blank variables count as unset. Once DISPLAY is set, WAYLAND_DISPLAY plays no part: the two
    /// failing \":7\" rows expect the same message with and without it.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "  ", true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", true, "WAYLAND_DISPLAY is set (wayland-0) but DISPLAY is not")]
    [InlineData(":7", null, false, "Cannot open the display \":7\"")]
    [InlineData(":7", "wayland-0", false, "Cannot open the display \":7\"")]
    [InlineData(":7", null, true, null)]
    public void Reports_why_no_window_can_be_opened(string? display, string? wayland, bool serverAnswers, string? expected)
    {
        // Records each display name the probe asks about, so the test can also tell that a blank
        // name is never tried.
        var asked = new List<string>();
        var probe = new DisplayProbe(
            name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            d =>
            {
                asked.Add(d);
                return serverAnswers;
            },
            needsXServer: true);

        var problem = probe.FindProblem();

        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem, StringComparison.Ordinal);
            Assert.Contains("--headless", problem, StringComparison.Ordinal);
        }

        // The X server is asked only when there is a display name to ask it about.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? [] : [display], asked);
    }

    [Fact]
    public void A_missing_X_library_is_a_problem_not_a_crash()
    {
        // The exception comes out of the connect function; FindProblem has to catch it and carry
        // its text into the message.
        var probe = new DisplayProbe(_ => ":0", _ => throw new DllNotFoundException("libX11.so.6 not found"), needsXServer: true);

        Assert.Contains("libX11.so.6 not found", probe.FindProblem(), StringComparison.Ordinal);
    }

    [Fact]
    public void Systems_without_X11_need_no_check()
    {
        // The connect function throws if it is called, so a null result also shows that it was
        // skipped, although DISPLAY is unset.
        var probe = new DisplayProbe(_ => null, _ => throw new InvalidOperationException("must not be asked"), needsXServer: false);

        Assert.Null(probe.FindProblem());
    }

    [Fact]
    public void The_real_probe_refuses_a_display_where_no_server_runs()
    {
        // Display 97 is far above what xvfb-run -a hands out, so nothing listens there.
        var probe = new DisplayProbe(n => n == "DISPLAY" ? ":97" : null, DisplayProbe.ConnectToXServer, needsXServer: true);

        Assert.Contains("no X server answers", probe.FindProblem(), StringComparison.Ordinal);
    }
}
