using System.Runtime.Versioning;
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Realtime.Security;

namespace Realtime;

/// <summary>
/// How often something costly may start (a key exchange, a login, a new hero): new connections are cheap to make, so
/// both each source address and all of them together draw from a token bucket. IPv6 addresses count by their /64,
/// what one subscriber usually holds.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class AddressRateLimiter
{
    /// <summary>Addresses tracked at once; beyond it only the total bucket applies to a new one.</summary>
    public const int MaxAddresses = 4096;

    private readonly Dictionary<IPAddress, TokenBucket> _byAddress = [];
    private TokenBucket _total;

    /// <param name="total">All addresses together; null leaves them to their own limits.</param>
    public AddressRateLimiter(RateLimit perAddress, RateLimit? total)
    {
        PerAddress = perAddress;
        Total = total;
    }

    public RateLimit PerAddress { get; set; }

    public RateLimit? Total { get; set; }

    /// <summary>Starts refused for either rate so far.</summary>
    public long Refused { get; private set; }

    /// <summary>Whether one more may start from <paramref name="address"/> at <paramref name="now"/> (ms); a refusal is counted.</summary>
    public bool TryStart(IPAddress? address, long now)
    {
        if (address != null && !TryTakeFor(SourceOf(address), now))
        {
            Refused++;
            return false;
        }

        if (Total is { } total && !_total.TryTake(total, now))
        {
            Refused++;
            return false;
        }

        return true;
    }

    /// <summary>What an address counts as: itself for IPv4 (a mapped one too), its /64 for IPv6.</summary>
    public static IPAddress SourceOf(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        byte[] bytes = address.GetAddressBytes();
        bytes.AsSpan(8).Clear();
        return new IPAddress(bytes);
    }

    private bool TryTakeFor(IPAddress source, long now)
    {
        if (!_byAddress.ContainsKey(source) && _byAddress.Count >= MaxAddresses)
        {
            ForgetIdle(now);
            if (_byAddress.Count >= MaxAddresses)
            {
                return true;
            }
        }

        ref TokenBucket bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(_byAddress, source, out _);
        return bucket.TryTake(PerAddress, now);
    }

    /// <summary>An address whose bucket has filled up again is as good as new, and is dropped.</summary>
    private void ForgetIdle(long now)
    {
        foreach (KeyValuePair<IPAddress, TokenBucket> entry in _byAddress)
        {
            if (entry.Value.IsFull(PerAddress, now))
            {
                _byAddress.Remove(entry.Key);
            }
        }
    }
}
