using System;

namespace Realtime.Security;

/// <summary>
/// Tokens counted in thousandths, refilled by the millisecond, so that the refill is exact integer arithmetic: a rate of
/// n a second gives a token back every 1000 / n ms, on the millisecond.
/// </summary>
internal struct TokenBucket
{
    private const long Scale = 1000;

    private long _tokens;
    private long _refilledAt;
    private bool _started;

    /// <summary>Whether no token has been taken that has not come back, as of <paramref name="now"/>.</summary>
    public readonly bool IsFull(RateLimit limit, long now) => !_started || _tokens + ((now - _refilledAt) * limit.PerSecond) >= limit.Burst * Scale;

    /// <summary>Takes a token if one is left at <paramref name="now"/> (ms); a new bucket starts full.</summary>
    public bool TryTake(RateLimit limit, long now)
    {
        long capacity = limit.Burst * Scale;
        if (!_started)
        {
            _started = true;
            _tokens = capacity;
        }
        else
        {
            _tokens = Math.Min(capacity, _tokens + (Math.Max(0, now - _refilledAt) * limit.PerSecond));
        }

        _refilledAt = now;
        if (_tokens < Scale)
        {
            return false;
        }

        _tokens -= Scale;
        return true;
    }
}
