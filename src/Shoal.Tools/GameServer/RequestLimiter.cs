namespace Shoal.Tools.GameServer;

/// <summary>
/// A token bucket over one session's game requests: up to <c>burst</c> at once, refilled at
/// <c>perSecond</c>. A request over the limit is answered at once with a refusal, never queued.
/// Guarded by the session's lock.
/// </summary>
internal sealed class RequestLimiter
{
    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _lastMs;

    public RequestLimiter(double perSecond, double burst)
    {
        _perSecond = perSecond;
        _burst = burst;
        _tokens = burst;
    }

    /// <summary>Takes one token; false when the bucket is empty.</summary>
    public bool TryTake(long nowMs)
    {
        if (_perSecond <= 0)
        {
            return true;
        }

        if (_lastMs != 0)
        {
            _tokens = Math.Min(_burst, _tokens + ((nowMs - _lastMs) * _perSecond / 1000.0));
        }

        _lastMs = nowMs;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }
}
