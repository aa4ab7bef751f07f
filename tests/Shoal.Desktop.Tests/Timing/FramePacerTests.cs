using Shoal.Desktop.Timing;

namespace Shoal.Desktop.Tests.Timing;

public class FramePacerTests
{
    /// <summary>A clock that moves only by the pacer's own sleeps and yields, and by the frame work a test says took place.</summary>
    private sealed class ScriptedClock : IPacingClock
    {
        public double Seconds { get; set; }

        public List<double> Sleeps { get; } = [];

        public void Sleep(double seconds)
        {
            Sleeps.Add(seconds);
            Seconds += seconds;
        }

        public void Yield() => Seconds += 0.0001;
    }

    [Fact]
    public void Frames_end_on_a_fixed_grid_whatever_each_frame_took()
    {
        var clock = new ScriptedClock { Seconds = 10 };
        var pacer = new FramePacer(clock) { TargetFrameRate = 50 };
        var ends = new List<double>();
        foreach (var work in new[] { 0.001, 0.015, 0.0, 0.019, 0.005 })
        {
            clock.Seconds += work;
            pacer.WaitForNextFrame();
            ends.Add(clock.Seconds);
        }

        // The first wait starts the grid one period after it was called; after that, every 20 ms.
        var first = 10.001 + 0.02;
        for (var i = 0; i < ends.Count; i++)
        {
            Assert.InRange(ends[i], first + i * 0.02, first + i * 0.02 + 0.0002);
        }

        Assert.Equal(0, pacer.Resets);
    }

    [Fact]
    public void A_long_stall_starts_a_new_grid_instead_of_a_burst_of_frames()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 30 };
        pacer.WaitForNextFrame();
        clock.Seconds += 0.5; // a frame that took fifteen periods
        pacer.WaitForNextFrame();
        var afterStall = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.Equal(1, pacer.Resets);
        Assert.InRange(clock.Seconds - afterStall, 1.0 / 30 - 0.0002, 1.0 / 30 + 0.0002);
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_by_the_next_wait()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 50 };
        pacer.WaitForNextFrame();
        var start = clock.Seconds;
        clock.Seconds += 0.03; // one and a half periods
        pacer.WaitForNextFrame();
        pacer.WaitForNextFrame();

        // No wait for the late frame, then back on the grid: two periods after start.
        Assert.InRange(clock.Seconds - start, 0.0398, 0.0402);
        Assert.Equal(0, pacer.Resets);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void The_rate_comes_from_the_target_or_the_default(int target, int expected)
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = target };
        pacer.WaitForNextFrame();
        var start = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.Equal(expected, pacer.EffectiveFrameRate);
        Assert.InRange(clock.Seconds - start, 1.0 / expected - 0.0002, 1.0 / expected + 0.0002);
    }

    [Fact]
    public void A_changed_rate_applies_from_the_next_frame()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 60 };
        pacer.WaitForNextFrame();
        pacer.TargetFrameRate = 10;
        var start = clock.Seconds;
        pacer.WaitForNextFrame();

        Assert.InRange(clock.Seconds - start, 0.1 - 0.0002, 0.1 + 0.0002);
    }

    [Fact]
    public void Most_of_a_wait_is_slept_not_spun()
    {
        var clock = new ScriptedClock();
        var pacer = new FramePacer(clock) { TargetFrameRate = 20 };
        pacer.WaitForNextFrame();

        Assert.Single(clock.Sleeps);
        Assert.InRange(clock.Sleeps[0], 0.045, 0.05);
    }
}
