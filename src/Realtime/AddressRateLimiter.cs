using System.Runtime.Versioning;
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using Realtime.Security;

namespace Realtime;

/// <summary>
/// How often something costly may start (a key exchange, a login, a new hero): new connections are cheap to make, so
/// both each source address and all of them together draw from a token bucket. IPv6 addresses count by their /64,
/// what one subscriber usually holds. The addresses are kept in the order they last started: at the most tracked, a new
/// one takes the place of the one unused longest if that one's bucket has filled up again (it is as good as new), and
/// otherwise draws from one bucket that every address not tracked shares, so that no number of addresses escapes the
/// limit and no arrival looks at more than one other.
/// </summary>
[UnsupportedOSPlatform("browser")]
public sealed class AddressRateLimiter
{
    /// <summary>Addresses tracked at once; beyond it those not tracked share one bucket of an address's size.</summary>
    public const int MaxAddresses = 4096;

    private const int None = -1;

    private readonly Dictionary<UInt128, int> _slots = [];
    private Tracked[] _tracked = new Tracked[16];
    private int _count;
    private int _oldest = None;
    private int _newest = None;
    private TokenBucket _untracked;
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
        if (address != null && !TryTakeFor(KeyOf(address), now))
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

    /// <summary>
    /// <see cref="SourceOf"/> as a number, made without allocating: an IPv4 address (a mapped one too) as its mapped
    /// IPv6 form, an IPv6 one as its /64 with the rest zero, so that the two never meet.
    /// </summary>
    private static UInt128 KeyOf(IPAddress address)
    {
        Span<byte> bytes = stackalloc byte[16];
        bytes.Clear();
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes[10] = 0xff;
            bytes[11] = 0xff;
            address.TryWriteBytes(bytes[12..], out _);
        }
        else
        {
            address.TryWriteBytes(bytes, out _);
            if (!address.IsIPv4MappedToIPv6)
            {
                bytes[8..].Clear();
            }
        }

        return BinaryPrimitives.ReadUInt128BigEndian(bytes);
    }

    private bool TryTakeFor(UInt128 source, long now)
    {
        if (_slots.TryGetValue(source, out int slot))
        {
            Unlink(slot);
        }
        else if (_count < MaxAddresses)
        {
            slot = _count++;
            if (slot == _tracked.Length)
            {
                Array.Resize(ref _tracked, Math.Min(MaxAddresses, slot * 2));
            }

            Track(slot, source);
        }
        else if (_tracked[_oldest].Bucket.IsFull(PerAddress, now))
        {
            slot = _oldest;
            _slots.Remove(_tracked[slot].Source);
            Unlink(slot);
            Track(slot, source);
        }
        else
        {
            return _untracked.TryTake(PerAddress, now);
        }

        LinkNewest(slot);
        return _tracked[slot].Bucket.TryTake(PerAddress, now);
    }

    /// <summary>A new bucket, full, for <paramref name="source"/> in <paramref name="slot"/>.</summary>
    private void Track(int slot, UInt128 source)
    {
        _tracked[slot] = new Tracked { Source = source };
        _slots.Add(source, slot);
    }

    private void Unlink(int slot)
    {
        ref Tracked tracked = ref _tracked[slot];
        if (tracked.Older == None)
        {
            _oldest = tracked.Newer;
        }
        else
        {
            _tracked[tracked.Older].Newer = tracked.Newer;
        }

        if (tracked.Newer == None)
        {
            _newest = tracked.Older;
        }
        else
        {
            _tracked[tracked.Newer].Older = tracked.Older;
        }
    }

    private void LinkNewest(int slot)
    {
        ref Tracked tracked = ref _tracked[slot];
        tracked.Older = _newest;
        tracked.Newer = None;
        if (_newest == None)
        {
            _oldest = slot;
        }
        else
        {
            _tracked[_newest].Newer = slot;
        }

        _newest = slot;
    }

    /// <summary>An address's bucket, linked to the addresses that started before and after it.</summary>
    private struct Tracked
    {
        public UInt128 Source;
        public TokenBucket Bucket;
        public int Older;
        public int Newer;
    }
}
