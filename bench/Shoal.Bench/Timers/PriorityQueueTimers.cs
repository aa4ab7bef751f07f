using Shoal.Engine;

namespace Shoal.Bench.Timers;

/// <summary>
/// The baseline: the same timer semantics as the wheel on a binary heap ordered by expiry.
/// A timer fires in the first run whose tick is past its expiry, at most once per run, with the
/// seconds since its period began; a repeating one re-arms from the run's tick; removal marks the
/// timer and the heap drops it when it comes to the top. Time is kept in 64 bits, extended from
/// the engine's 32-bit tick counter, so it never wraps.
/// </summary>
public sealed class PriorityQueueTimers : ITimerQueue
{
    private readonly PriorityQueue<Entry, long> _queue = new();
    private readonly Dictionary<int, Entry> _live = new();
    private uint _lastTick;
    private long _now;
    private int _lastId;

    public PriorityQueueTimers()
    {
        _lastTick = EngineClock.TickCount;
        _now = _lastTick;
    }

    public int AddTimer(uint intervalMilliseconds, bool isLoop, Action<float> callback)
    {
        var now = Now();
        var entry = new Entry
        {
            Id = ++_lastId,
            Start = now,
            Interval = intervalMilliseconds,
            IsLoop = isLoop,
            Callback = callback,
        };
        _live.Add(entry.Id, entry);
        _queue.Enqueue(entry, now + intervalMilliseconds);
        return entry.Id;
    }

    public void RemoveTimer(int timerId)
    {
        if (_live.Remove(timerId, out var entry))
        {
            entry.IsRemoved = true;
        }
    }

    public void Run()
    {
        var now = Now();
        while (_queue.TryPeek(out var entry, out var expire) && expire < now)
        {
            _queue.Dequeue();
            if (entry.IsRemoved)
            {
                continue;
            }

            try
            {
                entry.Callback((float)(now - entry.Start) / 1000);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }

            if (entry.IsLoop)
            {
                // Re-armed from this run's tick, so it cannot come due again in this run.
                entry.Start = now;
                _queue.Enqueue(entry, now + entry.Interval);
            }
            else
            {
                _live.Remove(entry.Id);
            }
        }
    }

    private long Now()
    {
        var tick = EngineClock.TickCount;
        _now += unchecked(tick - _lastTick);
        _lastTick = tick;
        return _now;
    }

    private sealed class Entry
    {
        public int Id;
        public long Start;
        public uint Interval;
        public bool IsLoop;
        public bool IsRemoved;
        public Action<float> Callback = null!;
    }
}
