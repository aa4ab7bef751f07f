/*
 * Checks when BootWatch ends a headless run and which exit code it gives. The test attaches the
 * watch to a host and plays the boot's events at chosen frames. It then passes the host's exit
 * code through Finish and compares code, frame count and error text together.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Hosting;

namespace Shoal.Desktop.Tests.Hosting;

public class BootWatchTests
{
    /// <summary>
    /// The frame limit of each run. A case that uses up all 20 frames is one where the boot reached
    /// no outcome.
    /// </summary>
    private const int Budget = 20;

    // Frame numbers at which the boot completes, its window closes and it fails (0: never), and
    // how the run ends: exit code, frames run, standard error.
    [Theory]
    [InlineData(3, 5, 0, 0, 6, "")]
    [InlineData(3, 3, 0, 0, 4, "")]
    [InlineData(0, 0, 4, 1, 5, "shoal: the boot failed: Network connection failed\n")]
    [InlineData(3, 0, 0, 1, Budget, "shoal: the run ended before the boot finished\n")]
    [InlineData(0, 0, 0, 1, Budget, "shoal: the run ended before the boot finished\n")]
    public void The_run_ends_once_the_boot_has_an_outcome(int completeAt, int closeAt, int failAt, int exitCode, int frames, string error)
    {
        // A fixed line ending keeps the expected texts valid on Windows too.
        var errors = new StringWriter { NewLine = "\n" };
        var windowOpen = true;
        var watch = new BootWatch(errors, () => windowOpen);
        int exit;
        int framesRun;
        using (var host = new HeadlessHost(new DesktopOptions { Headless = true, Frames = Budget }))
        {
            watch.Attach(host);
            // The run goes one frame past the outcome: a window closed in frame 5 gives 6 frames,
            // a failure in frame 4 gives 5.
            host.FrameDone += frame =>
            {
                if (frame == completeAt)
                {
                    watch.Completed();
                }

                if (frame == closeAt)
                {
                    windowOpen = false;
                }

                if (frame == failAt)
                {
                    watch.Failed("Network connection failed");
                }
            };
            exit = watch.Finish(host.Run(() => { }));
            framesRun = host.FramesRun;
            watch.Detach();
        }

        Assert.Equal((exitCode, frames, error), (exit, framesRun, errors.ToString()));
    }
}
