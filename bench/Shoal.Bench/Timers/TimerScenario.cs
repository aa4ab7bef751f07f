using Shoal.Engine;

namespace Shoal.Bench.Timers;

/// <summary>
/// A fixed, seeded script of timer traffic played frame by frame (16 ms each) against a manual
/// clock: a number of timers added per frame, mostly one-shots of 0-2000 ms, some repeating, and
/// about 30% removed before they fire, then frames until every one-shot is done. Both contenders
/// play the very same script.
/// </summary>
public sealed class TimerScenario
{
    public const double FrameMilliseconds = 16;

    private readonly uint[] _interval;
    private readonly bool[] _loop;
    private readonly int[] _addEnd;       // timers [addEnd[f-1], addEnd[f]) are added before frame f's run
    private readonly int[] _removeStart;  // removals [removeStart[f], removeStart[f+1]) happen before frame f's adds
    private readonly int[] _removals;     // indices of timers to remove
    private readonly int[] _ids;

    public TimerScenario(int timers, int perFrame, int seed = 20250303)
    {
        var random = new System.Random(seed);
        _interval = new uint[timers];
        _loop = new bool[timers];
        _ids = new int[timers];
        var addFrames = (timers + perFrame - 1) / perFrame;
        Frames = addFrames + (int)(3000 / FrameMilliseconds) + 2;
        _addEnd = new int[Frames];
        var removalsByFrame = new List<int>[Frames];
        for (var f = 0; f < Frames; f++)
        {
            removalsByFrame[f] = [];
            _addEnd[f] = Math.Min(timers, (f + 1) * perFrame);
        }

        for (var i = 0; i < timers; i++)
        {
            var frame = i / perFrame;
            var kind = random.NextDouble();
            if (kind < 0.05)
            {
                // Repeating: a period of 16-1000 ms, removed after 0.2-3 s (a window closing, say).
                _loop[i] = true;
                _interval[i] = (uint)random.Next(16, 1001);
                var life = random.Next(200, 3001);
                removalsByFrame[Math.Min(Frames - 1, frame + (int)(life / FrameMilliseconds))].Add(i);
            }
            else
            {
                _interval[i] = (uint)random.Next(0, 2001);
                var framesUntilDue = (int)(_interval[i] / FrameMilliseconds);
                if (kind < 0.30 && framesUntilDue >= 2)
                {
                    // Removed strictly before it falls due.
                    removalsByFrame[frame + random.Next(1, framesUntilDue)].Add(i);
                }
            }
        }

        _removeStart = new int[Frames + 1];
        var all = new List<int>();
        for (var f = 0; f < Frames; f++)
        {
            _removeStart[f] = all.Count;
            all.AddRange(removalsByFrame[f]);
        }

        _removeStart[Frames] = all.Count;
        _removals = [.. all];
    }

    public int Frames { get; }

    public int Timers => _interval.Length;

    public int Removals => _removals.Length;

    /// <summary>Plays the whole script against a fresh manual clock.</summary>
    public void Play(Func<ITimerQueue> create, Action<float> callback, Action<ITimerQueue>? run = null)
    {
        var clock = new ManualClock(startTick: 1000);
        EngineClock.Use(clock);
        var timers = create();
        var next = 0;
        for (var f = 0; f < Frames; f++)
        {
            for (var r = _removeStart[f]; r < _removeStart[f + 1]; r++)
            {
                timers.RemoveTimer(_ids[_removals[r]]);
            }

            for (var end = _addEnd[f]; next < end; next++)
            {
                _ids[next] = timers.AddTimer(_interval[next], _loop[next], callback);
            }

            clock.AdvanceMilliseconds(FrameMilliseconds);
            if (run is null)
            {
                timers.Run();
            }
            else
            {
                run(timers);
            }
        }
    }
}
