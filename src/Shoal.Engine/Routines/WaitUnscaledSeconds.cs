namespace Shoal.Engine;

/// <summary>
/// Yielded from a routine: resume once this many seconds of unscaled time have passed (the wait
/// ignores <see cref="Time.TimeScale"/>, so it also runs out while the game is paused by a zero scale).
/// </summary>
public sealed class WaitUnscaledSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of unscaled time.</summary>
    public WaitUnscaledSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
}
