using System;
using System.Collections.Generic;
using System.Net;

namespace Realtime.Kestrel;

/// <summary>
/// How many of something each source address holds at once (an IPv6 one by its /64, as the rate limiters count), from
/// any thread: an address at its cap is refused until one of its own ends.
/// </summary>
public sealed class AddressCounter
{
    private readonly Dictionary<IPAddress, int> _held = [];

    public AddressCounter(int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cap);
        Cap = cap;
    }

    public int Cap { get; }

    /// <summary>Takes one for <paramref name="address"/> unless it holds its cap; an unknown address is not counted.</summary>
    public bool TryEnter(IPAddress? address)
    {
        if (address == null)
        {
            return true;
        }

        IPAddress source = AddressRateLimiter.SourceOf(address);
        lock (_held)
        {
            int held = _held.GetValueOrDefault(source);
            if (held >= Cap)
            {
                return false;
            }

            _held[source] = held + 1;
            return true;
        }
    }

    /// <summary>Gives back one that <see cref="TryEnter"/> took.</summary>
    public void Leave(IPAddress? address)
    {
        if (address == null)
        {
            return;
        }

        IPAddress source = AddressRateLimiter.SourceOf(address);
        lock (_held)
        {
            int held = _held.GetValueOrDefault(source) - 1;
            if (held > 0)
            {
                _held[source] = held;
            }
            else
            {
                _held.Remove(source);
            }
        }
    }

    /// <summary>What <paramref name="address"/> holds now.</summary>
    public int HeldBy(IPAddress address)
    {
        IPAddress source = AddressRateLimiter.SourceOf(address);
        lock (_held)
        {
            return _held.GetValueOrDefault(source);
        }
    }
}
