namespace Shoal.Host.Async;

/// <summary>
/// One timer of the <see cref="TimerLayering"/> wheel, linked into exactly one slot list at a
/// time. Every slot also starts with a node that is never a timer: its head, of which only
/// <see cref="Next"/> matters. Slot lists are doubly linked and not circular.
/// </summary>
public sealed class TimerNode
{
    /// <summary>The previous node, or the slot's head for the first node of a list.</summary>
    public TimerNode? Prev;

    /// <summary>The next node; null at the end of the list.</summary>
    public TimerNode? Next;

    /// <summary>The timer's id (ids start at 1 and are never reused).</summary>
    public int Id;

    /// <summary>
    /// Tick (ms) at which the current period started; for a timer longer than one stretch of the
    /// wheel (see <see cref="Waited"/>), at which its current stretch started.
    /// </summary>
    public uint StartTime;

    /// <summary>Tick (ms) at which the timer is due, or its current stretch ends.</summary>
    public uint ExpireTime;

    /// <summary>Period in milliseconds (64 bits: periods longer than the tick counter's range wait in stretches).</summary>
    public ulong Interval;

    /// <summary>
    /// Milliseconds of the current period already waited in earlier stretches. The wheel places a
    /// timer at most <see cref="TimerLayering.MaxStretch"/> ahead; a longer period waits stretch by
    /// stretch and fires only when the whole period has passed. 0 for every shorter timer.
    /// </summary>
    public ulong Waited;

    /// <summary>Repeating (true) or one-shot (false).</summary>
    public bool IsLoop;

    /// <summary>Called with the seconds elapsed since the period began.</summary>
    public Action<float>? Callback;

    /// <summary>An argument-less callback, called instead of <see cref="Callback"/> when that is null (one-shot timers of <see cref="TimerCore"/>).</summary>
    public Action? SimpleCallback;

    /// <summary>Set when the timer has been removed or has finished; such a node never fires again.</summary>
    public bool IsRemoved;

    /// <summary>Links <paramref name="other"/> directly after this node.</summary>
    public void AddAfter(TimerNode other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var next = Next;
        other.Prev = this;
        other.Next = next;
        if (next is not null)
        {
            next.Prev = other;
        }

        Next = other;
    }

    /// <summary>Unlinks this node from its list, then <see cref="Release"/>s it.</summary>
    public void RemoveSelf()
    {
        var prev = Prev;
        var next = Next;
        if (prev is not null)
        {
            prev.Next = next;
        }

        if (next is not null)
        {
            next.Prev = prev;
        }

        Release();
    }

    /// <summary>True while the node waits in the wheel's removal queue; such a node is not reused before the queue lets go of it.</summary>
    internal bool IsQueued;

    /// <summary>True while the node is linked in the wheel's innermost layer.</summary>
    internal bool InInnerLayer;

    /// <summary>Drops the callback and the links and marks the node removed.</summary>
    public void Release()
    {
        Callback = null;
        SimpleCallback = null;
        Prev = null;
        Next = null;
        IsRemoved = true;
    }
}
