namespace Realtime.Security;

/// <summary>
/// Remembers which counters of one unreliable channel arrived, within a sliding window behind the highest one:
/// unreliable datagrams may be lost or overtake each other, so a counter below the highest is fine once.
/// </summary>
internal sealed class ReplayWindow
{
    public const int Size = 64;

    private ulong _highest;
    private ulong _seen;

    public string? Check(ulong counter)
    {
        if (counter == 0)
        {
            return "counter 0 is never sent";
        }

        if (counter > _highest)
        {
            return null;
        }

        ulong behind = _highest - counter;
        if (behind >= Size)
        {
            return "counter fell behind the replay window";
        }

        return (_seen & (1UL << (int)behind)) != 0 ? "replayed counter" : null;
    }

    /// <summary>Only after the message authenticated, so that a forged counter cannot move the window.</summary>
    public void Mark(ulong counter)
    {
        // Stryker disable once Equality : the highest again shifts by nothing and marks the bit it already has
        if (counter > _highest)
        {
            ulong shift = counter - _highest;
            _seen = shift >= Size ? 1UL : (_seen << (int)shift) | 1UL;
            _highest = counter;
        }
        else
        {
            _seen |= 1UL << (int)(_highest - counter);
        }
    }
}
