namespace Shoal.Engine;

/// <summary>
/// A way from one state (or from any state) to another: taken when all its conditions hold and,
/// with <see cref="HasExitTime"/>, once the state has played <see cref="ExitTime"/> of its clip's
/// length; the two states blend over <see cref="Duration"/> seconds. A transition with neither
/// conditions nor an exit time is never taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    /// <summary>A transition from <paramref name="source"/> (null: any state) to <paramref name="destination"/>.</summary>
    public AnimatorStateTransition(string? source, string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        Source = string.IsNullOrEmpty(source) ? null : source;
        Destination = destination;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public string? Source { get; }

    /// <summary>The state it enters.</summary>
    public string Destination { get; }

    /// <summary>Seconds the two states blend over (0: at once).</summary>
    public float Duration { get; set; }

    /// <summary>True when the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>The share of the clip's length (1: its end; 2: twice through a loop) the state must have played.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Adds a condition; returns the transition, so conditions can be chained.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold)
    {
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
