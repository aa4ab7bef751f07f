/*
 * Checks how the outcome of a boot becomes the exit code and error text of a run. The first test
 * attaches the watch to a headless host and decides at a chosen frame; the second feeds it a task
 * and then a second outcome.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Hosting;

namespace Shoal.Desktop.Tests.Hosting;

public class BootWatchTests
{
    /// <summary>
    /// The host's frame limit. Rows that expect this many frames are runs that the outcome did not
    /// end.
    /// </summary>
    private const int Budget = 20;

    // The frame at which the boot has an outcome (0: never) and which one, and how the run ends:
    // exit code, frames run, standard error.
    [Theory]
    [InlineData(3, BootOutcomeKind.Completed, null, 0, 3, "")]
    [InlineData(4, BootOutcomeKind.Failed, "Network connection failed", 1, 4, "shoal: the boot failed: Network connection failed\n")]
    [InlineData(2, BootOutcomeKind.Refused, "The current game version is too low", 1, 2, "shoal: the boot failed: The current game version is too low\n")]
    [InlineData(3, BootOutcomeKind.Cancelled, null, 1, Budget, "shoal: the run ended before the boot finished\n")]
    [InlineData(0, BootOutcomeKind.Completed, null, 1, Budget, "shoal: the run ended before the boot finished\n")]
    public void The_run_ends_once_the_boot_has_an_outcome(int outcomeAt, BootOutcomeKind kind, string? text, int exitCode, int frames, string error)
    {
        // A fixed line end lets the expected texts match on every platform.
        var errors = new StringWriter { NewLine = "\n" };
        var watch = new BootWatch(errors);
        int exit;
        int framesRun;
        using (var host = new HeadlessHost(new DesktopOptions { Headless = true, Frames = Budget }))
        {
            watch.Attach(host);
            host.FrameDone += frame =>
            {
                // Frames count from 1, so 0 never matches. In the second row the failure comes at
                // frame 4: the run stops with 4 frames and Finish gives 1.
                if (frame == outcomeAt)
                {
                    watch.Decide(new BootOutcome(kind, text));
                }
            };
            // Finish can replace the host's own exit code: a run that used up its frames undecided
            // gives 1 and a message.
            exit = watch.Finish(host.Run(() => { }));
            framesRun = host.FramesRun;
            watch.Detach();
        }

        Assert.Equal((exitCode, frames, error), (exit, framesRun, errors.ToString()));
    }

    [Fact]
    public async Task The_first_outcome_decides_and_a_later_one_changes_nothing()
    {
        var errors = new StringWriter { NewLine = "\n" };
        var watch = new BootWatch(errors);
        var outcome = new TaskCompletionSource<BootOutcome>();
        watch.Watch(outcome.Task);
        Assert.Null(watch.Decision);

        outcome.SetResult(new BootOutcome(BootOutcomeKind.Failed, "Download data package failed: tables.pkg"));
        // Gives a continuation waiting on the task its turn, so that the failure is decided before
        // the next line.
        await Task.Yield();
        watch.Decide(BootOutcome.Completed);

        Assert.Equal(1, watch.Decision);
        Assert.Equal("shoal: the boot failed: Download data package failed: tables.pkg\n", errors.ToString());
    }
}
