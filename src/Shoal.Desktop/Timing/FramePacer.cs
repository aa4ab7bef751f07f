using Shoal.Engine;

namespace Shoal.Desktop.Timing;

/// <summary>
/// Holds the frame loop to the engine's target frame rate. Frames are scheduled on a fixed grid
/// (start + n × period) so that rounding in the waits does not add up to drift. A grid (the first,
/// or a new rate's) starts one period after the frame just done began, so a frame that already took
/// longer than that (the first, which loads the start scene) is followed at once; a loop that falls
/// more than one period behind starts a new grid instead of racing to catch up, because a burst
/// of frames after a stall only makes the stutter worse. Given the frame loop, the pacer spends
/// the wait running the main thread's posts as they arrive (<see cref="FrameLoop.RunPostsUntil"/>)
/// instead of sleeping, up to the next frame's time, so awaited work goes on between frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate used when the engine asks for none (a target of zero or less).</summary>
    public const int DefaultFrameRate = 60;

    // Sleeps are only accurate to about a millisecond, so the last stretch is waited by yielding.
    private const double SleepMargin = 0.0015;

    private readonly IPacingClock _clock;
    private readonly FrameLoop? _posts;
    private double _next = double.NaN;
    private double _frameStart;
    private int _scheduledRate;

    /// <summary>
    /// Creates a pacer over <paramref name="clock"/>. With <paramref name="posts"/>, the waits run
    /// that loop's main-thread posts; without, they only sleep.
    /// </summary>
    public FramePacer(IPacingClock clock, FrameLoop? posts = null)
    {
        _clock = clock;
        _posts = posts;

        // The first frame starts as the pacer is made.
        _frameStart = clock.Seconds;
    }

    /// <summary>How many main-thread posts the waits have run so far (for diagnostics).</summary>
    public long PostsRun { get; private set; }

    /// <summary>How many times the grid was restarted because the loop fell behind (for diagnostics).</summary>
    public int Resets { get; private set; }

    /// <summary>
    /// The frames per second the next waits aim at; zero or less means <see cref="DefaultFrameRate"/>.
    /// A changed rate starts a new grid at the next wait.
    /// </summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The frames per second actually in use.</summary>
    public int EffectiveFrameRate => TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate;

    /// <summary>Waits until the next frame is due; call once per frame, after the frame is done.</summary>
    public void WaitForNextFrame()
    {
        var rate = EffectiveFrameRate;
        var period = 1.0 / rate;
        var now = _clock.Seconds;
        if (double.IsNaN(_next) || rate != _scheduledRate)
        {
            _scheduledRate = rate;
            _next = Math.Max(now, _frameStart + period);
        }
        else
        {
            _next += period;
            if (now - _next > period)
            {
                Resets++;
                _next = now;
            }
        }

        var remaining = _next - now;
        if (remaining > SleepMargin)
        {
            if (_posts is null || _posts.HasQuit)
            {
                _clock.Sleep(remaining - SleepMargin);
            }
            else
            {
                var until = _next - SleepMargin;
                PostsRun += _posts.RunPostsUntil(() => until - _clock.Seconds, _clock.WaitForPost);
            }
        }

        while (_clock.Seconds < _next)
        {
            _clock.Yield();
        }

        _frameStart = _clock.Seconds;
    }
}
