/*
 * Starts the desktop program as a child process and judges it from outside, by its exit code, its
 * two output streams, its ports and its screenshots. The exit codes checked are 0 for an orderly
 * end, 1 for a run that failed and 2 for options that cannot be used. Most tests run headless with
 * the display variables taken away, while the window tests at the end use the real display. A run
 * with embedded servers leaves a content cache beside its data folder, so cleanup has to remove
 * both.
 */
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests;

/// <summary>The built executable, run as a child process the way a person or a script runs it.</summary>
[Shoal.Testing.ParallelTestClass("the executable in child processes of its own, each with its own temporary data folder and ports taken as port 0")]
public class ExecutableTests
{
    /// <summary>
    /// The limit for a single wait, not for a whole test: the signal test may wait this long three
    /// times.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Null means that the child gets no such variable, so a display on the developer's machine
    /// cannot change the result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    [Fact]
    public void Headless_frames_run_and_exit_0_without_a_display()
    {
        var data = Directory.CreateTempSubdirectory("shoal-headless-");
        try
        {
            var outcome = ChildProcess.RunDesktop(["--headless", "--frames", "5", "--data-dir", data.FullName], NoDisplay, Patience);

            // Checked before the exit code, which says nothing about the frames if the run had to
            // be cut off.
            Assert.False(outcome.TimedOut, "the headless run did not stop after its frames");
            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Error}");
        }
        finally
        {
            data.Delete(recursive: true);
            DeleteCacheOf(data.FullName);
        }
    }

    [Fact]
    public void The_plain_start_boots_the_sample_content_and_a_second_start_downloads_no_bundle()
    {
        var data = Directory.CreateTempSubdirectory("shoal-boot-");
        try
        {
            // The data folder is new, so there is no cache yet and the lobby bundle has to be
            // downloaded. That makes the missing download line of the second start meaningful.
            var first = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--data-dir", data.FullName], NoDisplay, Patience);
            Assert.False(first.TimedOut, "the boot did not end");
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error}");
            // The streams are joined because the test does not care which of them carries the log.
            Assert.Contains("Downloading: lobby/", first.Output + first.Error, StringComparison.Ordinal);
            Assert.Contains("Entering game", first.Output + first.Error, StringComparison.Ordinal);
            // A first start and an orderly close are no errors.
            Assert.DoesNotContain("[error]", first.Output + first.Error, StringComparison.Ordinal);
            Assert.DoesNotContain("net receive error", first.Output + first.Error, StringComparison.Ordinal);

            // The same data folder again, and therefore the same cache beside it.
            var second = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--data-dir", data.FullName], NoDisplay, Patience);
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
            Assert.DoesNotContain("Downloading: lobby/", second.Output + second.Error, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
            DeleteCacheOf(data.FullName);
        }
    }

    [Fact]
    public void A_boot_that_ends_in_its_error_dialog_exits_1_with_the_dialogs_text()
    {
        var data = Directory.CreateTempSubdirectory("shoal-boot-fail-");
        try
        {
            // Nothing listens on that port: the settings document cannot be loaded.
            var closed = $"http://127.0.0.1:{Shoal.Testing.LoopbackHttpServer.ClosedPort()}/";
            // With --server the program uses the given address and not an embedded server, so the
            // boot meets the closed port.
            var outcome = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--server", closed, "--data-dir", data.FullName], NoDisplay, Patience);
            Assert.False(outcome.TimedOut, "the boot did not end");
            Assert.Equal(1, outcome.ExitCode);
            Assert.Contains("shoal: the boot failed: Network connection failed", outcome.Error, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
            DeleteCacheOf(data.FullName);
        }
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_stop_signal_ends_the_game_with_exit_0_and_stops_both_embedded_servers(string signal)
    {
        var data = Directory.CreateTempSubdirectory("shoal-signal-");
        try
        {
            // No --frames and no --exit-after-boot: nothing but the signal is meant to end this
            // run. The child is disposed before the finally block deletes the folders it uses.
            using var child = RunningDesktop.Start(["--headless", "--data-dir", data.FullName], NoDisplay);
            // The ports are picked at start, so the test learns them from the lines the program
            // prints.
            var resourcePort = child.WaitForPort("Resource server: http://127.0.0.1:", Patience);
            var gamePort = child.WaitForPort("Game server: 127.0.0.1:", Patience);
            // Without this check the two at the end would also pass for servers that never
            // listened.
            Assert.True(RunningDesktop.Listens(resourcePort) && RunningDesktop.Listens(gamePort), "the embedded servers do not listen");

            child.Signal(signal);
            // Waiting for the exit comes before the port checks, since the servers may still
            // listen while the program closes down.
            var exit = child.WaitForExit(Patience);

            Assert.True(exit == 0, $"exit {exit}: {child.Error}");
            Assert.False(RunningDesktop.Listens(resourcePort), "the resource server outlived the process");
            Assert.False(RunningDesktop.Listens(gamePort), "the game server outlived the process");
        }
        finally
        {
            data.Delete(recursive: true);
            DeleteCacheOf(data.FullName);
        }
    }

    [Fact]
    public void A_boot_that_ends_in_its_error_dialog_exits_1_with_the_dialog_s_text()
    {
        var data = Directory.CreateTempSubdirectory("shoal-boot-fails-");
        int closedPort;
        // Port 0 lets the system pick a free port. The listener is closed at the end of this
        // block, so the number is kept but nobody answers there when the program runs.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            closedPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }

        try
        {
            var outcome = ChildProcess.RunDesktop(
                ["--headless", "--exit-after-boot", "--server", $"http://127.0.0.1:{closedPort}/", "--data-dir", data.FullName],
                NoDisplay,
                Patience);

            Assert.False(outcome.TimedOut, "the run did not end after the boot failed");
            Assert.Equal(1, outcome.ExitCode);
            Assert.Contains("shoal: the boot failed: Network connection failed", outcome.Error, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_window_without_a_display_fails_with_a_clear_message_not_a_crash()
    {
        // Without --headless even a single frame needs a window, and both display variables are
        // gone.
        var outcome = ChildProcess.RunDesktop(["--frames", "1"], NoDisplay, Patience);

        Assert.False(outcome.TimedOut);
        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains("No display: neither DISPLAY nor WAYLAND_DISPLAY is set", outcome.Error, StringComparison.Ordinal);
        Assert.Contains("--headless", outcome.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_where_no_X_server_answers_fails_the_same_way()
    {
        // Here the variable is set, so the program gets past the check for a missing display and
        // fails only when it connects.
        var outcome = ChildProcess.RunDesktop(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = ":97" }, Patience);

        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains("Cannot open the display \":97\"", outcome.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are a value of the wrong form, a number out of range and an unknown option. All of
    /// them must also point the user to --help.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "big" }, "shoal: --size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "-1" }, "shoal: --frames expects a whole number")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    public void Bad_options_exit_2_with_the_reason_on_standard_error(string[] args, string expected)
    {
        var outcome = ChildProcess.RunDesktop(args, NoDisplay, Patience);

        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(expected, outcome.Error, StringComparison.Ordinal);
        Assert.Contains("--help", outcome.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_gallery_page_exits_2_naming_the_pages()
    {
        var outcome = ChildProcess.RunDesktop(["--headless", "--frames", "1", "--gallery", "Nope"], NoDisplay, Patience);

        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("There is no gallery page \"Nope\"", outcome.Error, StringComparison.Ordinal);
        // ScrollView is a page of the gallery, so finding it shows that the message lists the
        // valid names.
        Assert.Contains("ScrollView", outcome.Error, StringComparison.Ordinal);
        // .NET adds "(Parameter 'name')" to the message of an ArgumentException that carries a
        // parameter name; the user must not see that.
        Assert.DoesNotContain("Parameter", outcome.Error, StringComparison.Ordinal);
    }

    private static void DeleteCacheOf(string dataFolder)
    {
        var cache = Shoal.Desktop.Embedded.EmbeddedServersOptions.CacheFolderOf(dataFolder);
        // Deleting a missing folder throws, and a run that never started the embedded servers
        // leaves no cache.
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [WindowFact]
    public void A_fresh_start_boots_into_the_lobby_on_screen()
    {
        DisplayRequirement.Check();
        var data = Directory.CreateTempSubdirectory("shoal-lobby-");
        // The screenshot lies in the data folder and is deleted with it.
        var shot = Path.Combine(data.FullName, "lobby.png");
        try
        {
            // Five seconds of frames at the game's 30 fps: the boot downloads the lobby and hands over well before.
            var outcome = ChildProcess.RunDesktop(["--frames", "150", "--size", "1280x720", "--screenshot", shot, "--data-dir", data.FullName], new Dictionary<string, string?>(), Patience);

            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Error}");
            Assert.Contains("Entering game", outcome.Output + outcome.Error, StringComparison.Ordinal);
            var image = PngImage.Load(shot);
            // The first room card's fish is orange; the boot window shows only blues there.
            var fish = image[285, 326];
            // The pixel position holds only for the 1280x720 size asked for above. Orange means
            // red above 200, green from 91 to 189 and blue below 110, ranges wide enough for small
            // differences in rendering.
            Assert.True(fish.R > 200 && fish.G is > 90 and < 190 && fish.B < 110, "no lobby on screen: " + image.Describe(285, 326));
        }
        finally
        {
            data.Delete(recursive: true);
            DeleteCacheOf(data.FullName);
        }
    }

    [WindowFact]
    public void A_windowed_run_saves_its_last_frame_as_PNG()
    {
        DisplayRequirement.Check();
        // The process id keeps test runs at the same time from writing to the same file.
        var shot = Path.Combine(Path.GetTempPath(), $"shoal-exe-{Environment.ProcessId}.png");
        try
        {
            var outcome = ChildProcess.RunDesktop(["--gallery", "--frames", "3", "--size", "320x180", "--screenshot", shot], new Dictionary<string, string?>(), Patience);

            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Error}");
            var image = PngImage.Load(shot);
            Assert.Equal((320, 180), (image.Width, image.Height));
        }
        finally
        {
            // File.Delete accepts a missing file, so a run that saved no picture still reports its
            // own failure.
            File.Delete(shot);
        }
    }
}
