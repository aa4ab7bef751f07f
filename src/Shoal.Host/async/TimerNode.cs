namespace Shoal.Host.Async;

/// <summary>
/// One timer of the <see cref="TimerWheel"/>: a slot of the wheel's node array, found by its id
/// (whose low bits are its index). Slot lists link their nodes by id (0 ends a list), so the array
/// can grow without rewriting a link; the first node of a list names its slot in <see cref="Prev"/>
/// as a negative number (the complement of the slot's number), so a node can be unlinked without a
/// head node of its own. A slot whose <see cref="Id"/> is 0 is free.
/// </summary>
internal struct TimerNode
{
    /// <summary>The next node's id; 0 at the end of the list.</summary>
    public int Next;

    /// <summary>The previous node's id, or, for the first node of a list, the complement (~) of its slot's number.</summary>
    public int Prev;

    /// <summary>The timer's id; its low bits are this node's index. 0 while the node is free.</summary>
    public int Id;

    /// <summary>
    /// Tick (ms) at which the current period started; for a timer longer than one stretch of the
    /// wheel (see <see cref="TimerPeriod"/>), at which its current stretch started.
    /// </summary>
    public uint StartTime;

    /// <summary>Tick (ms) at which the timer is due, or its current stretch ends.</summary>
    public uint ExpireTime;

    /// <summary>
    /// Period in milliseconds, for a period of at most <see cref="TimerLayering.MaxStretch"/>. A
    /// longer one (<see cref="TimerNodeFlags.Long"/>) keeps its period in a <see cref="TimerPeriod"/> instead.
    /// </summary>
    public uint Interval;

    /// <summary>What the timer is and where it stands.</summary>
    public TimerNodeFlags Flags;

    /// <summary>True when every flag of <paramref name="flags"/> is set.</summary>
    public readonly bool Has(TimerNodeFlags flags) => (Flags & flags) == flags;
}
