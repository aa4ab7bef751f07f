namespace Shoal.Update.Bench;

/// <summary>One contender's run: its wall time, the bytes it brought, and (for the actor) the frame work times before and during the update.</summary>
internal sealed record RunResult(double Seconds, long Bytes, IReadOnlyList<double> IdleFrames, IReadOnlyList<double> BusyFrames)
{
    /// <summary>Megabytes (10^6 bytes) per second.</summary>
    public double Throughput => Bytes / Seconds / 1e6;
}
