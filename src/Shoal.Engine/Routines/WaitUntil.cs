namespace Shoal.Engine;

/// <summary>Yielded from a routine: resume in the first later frame in which the condition is true (checked once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Waits until <paramref name="condition"/> returns true.</summary>
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; }
}
