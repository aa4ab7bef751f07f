namespace Shoal.Host.Async;

/// <summary>The state bits of a <see cref="TimerNode"/>.</summary>
[Flags]
internal enum TimerNodeFlags : byte
{
    /// <summary>Nothing set: a one-shot timer with a one-float callback, in no list.</summary>
    None = 0,

    /// <summary>Repeating (otherwise one-shot).</summary>
    Loop = 1,

    /// <summary>The callback takes no argument (one-shot timers of <see cref="TimerCore"/>).</summary>
    Simple = 2,

    /// <summary>Removed: it never fires again; the node is freed once the running walk has let go of it.</summary>
    Removed = 4,

    /// <summary>Linked in a slot list (or in the list the running step has detached and not yet reached).</summary>
    Linked = 8,

    /// <summary>Linked in the innermost layer.</summary>
    Inner = 16,

    /// <summary>A period longer than <see cref="TimerLayering.MaxStretch"/>, kept as a <see cref="TimerPeriod"/>.</summary>
    Long = 32,
}
