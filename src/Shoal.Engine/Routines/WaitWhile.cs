namespace Shoal.Engine;

/// <summary>Yielded from a routine: resume in the first later frame in which the condition is false (checked once per frame).</summary>
public sealed class WaitWhile
{
    /// <summary>Waits while <paramref name="condition"/> returns true.</summary>
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; }
}
