/*
 * Checks that a stop requested during a frame ends the run at once, without the pause that
 * normally follows a frame. A host with simple backends hands the pacer a clock that passes all
 * calls on to a real one and notes the frame count at each wait.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Hosting;
using Shoal.Desktop.Timing;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Tests.Hosting;

public class StopRequestTests
{
    [Fact]
    public void A_stop_asked_for_during_a_frame_ends_the_run_without_waiting_for_the_next_frame()
    {
        // The limit is well above 3, so a stop that was ignored would show as 10 frames.
        var options = new DesktopOptions { Headless = true, Frames = 10 };
        using var host = new WatchedHost(options);
        host.FrameDone += frame =>
        {
            if (frame == 3)
            {
                host.RequestStop(ExitCodes.Success);
            }
        };

        Assert.Equal(ExitCodes.Success, host.Run(() => { }));

        Assert.Equal(3, host.FramesRun);
        // The pacer waited after the first two frames, and not after the one that asked to stop.
        Assert.Equal([1, 2], host.Clock.WaitedAfterFrames.Order());
    }

    // The headless host's backends, with a pacing clock that notes after which frame it waited.
    private sealed class WatchedHost(DesktopOptions options) : AppHost(options)
    {
        public WatchingClock Clock { get; } = new();

        protected override IInputDevice CreateInputDevice() => new ManualInputDevice { HasPointer = false };

        protected override IDrawListBackend? CreateDrawListBackend() => null;

        protected override IAudioBackend CreateAudioBackend() => new SilentAudioBackend();

        protected override IClipboard CreateClipboard() => new MemoryClipboard();

        protected override IPlatformServices CreatePlatformServices() => new RecordingPlatformServices();

        protected override IPacingClock CreatePacingClock()
        {
            // The clock exists before it knows its host. The link must be made before the first
            // wait, because Note reads the host's frame count.
            Clock.Host = this;
            return Clock;
        }
    }

    private sealed class WatchingClock : IPacingClock
    {
        private readonly StopwatchPacingClock _inner = new();

        public AppHost? Host { get; set; }

        /// <summary>
        /// A set, because the pacer may wait several times after one frame; the test sorts it
        /// before comparing.
        /// </summary>
        public HashSet<int> WaitedAfterFrames { get; } = [];

        /// <summary>
        /// Reading the time is no wait and is not noted.
        /// </summary>
        public double Seconds => _inner.Seconds;

        public void Sleep(double seconds)
        {
            Note();
            _inner.Sleep(seconds);
        }

        public void Yield()
        {
            Note();
            _inner.Yield();
        }

        public bool WaitForPost(MainThreadContext posts, double seconds)
        {
            Note();
            return _inner.WaitForPost(posts, seconds);
        }

        /// <summary>
        /// After the first frame FramesRun is 1, so a wait there adds 1; a wait after the stopping
        /// frame would add 3.
        /// </summary>
        private void Note() => WaitedAfterFrames.Add(Host!.FramesRun);
    }
}
