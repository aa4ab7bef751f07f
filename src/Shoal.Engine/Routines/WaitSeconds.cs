namespace Shoal.Engine;

/// <summary>
/// Yielded from a routine: resume once this many seconds of scaled time (<see cref="Time.CurrentTime"/>)
/// have passed. Instances hold no state, so one may be cached and yielded again.
/// </summary>
public sealed class WaitSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time.</summary>
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
}
