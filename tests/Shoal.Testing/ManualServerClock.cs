using Microsoft.Extensions.Time.Testing;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// One manual clock for the engine and an in-process server: <see cref="Time"/> is a time source
/// for the server (its <c>TimeProvider</c> option) that shows the same UTC time as
/// <see cref="Clock"/>, and whose timers fire when the test moves the clock with
/// <see cref="Advance"/>. Client and server then agree on every time (a fish's start, a bullet's
/// flight, a time-out) however fast or slow the test runs its frames.
/// </summary>
public sealed class ManualServerClock
{
    private readonly FakeTimeProvider _time;

    /// <summary>Creates the pair on a fresh <see cref="ManualClock"/> (or the given one).</summary>
    public ManualServerClock(ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        _time = new FakeTimeProvider(new DateTimeOffset(Clock.UtcNow));
    }

    /// <summary>The engine's side: install it with the test's begin.</summary>
    public ManualClock Clock { get; }

    /// <summary>The server's side.</summary>
    public TimeProvider Time => _time;

    /// <summary>Moves both forward; the server's timers that come due fire on the calling thread (they only wake the server's loops).</summary>
    public void Advance(double milliseconds)
    {
        Clock.AdvanceMilliseconds(milliseconds);
        CatchUp();
    }

    /// <summary>Brings the server's side up to the engine's, for when something else moved <see cref="Clock"/>.</summary>
    public void CatchUp()
    {
        var now = new DateTimeOffset(Clock.UtcNow);
        if (now > _time.GetUtcNow())
        {
            _time.SetUtcNow(now);
        }
    }
}
