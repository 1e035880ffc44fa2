using System.Net;
using BenchmarkDotNet.Attributes;
using Realtime;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// One arrival at a rate limiter that tracks its most addresses, 4,096 batched a call: an address it tracks, a new one
/// while every tracked one is busy, and a new one each taking the place of one idle again.
/// </summary>
[MemoryDiagnoser]
public class AddressRateLimiterBenchmarks
{
    private const int Batch = AddressRateLimiter.MaxAddresses;

    private static readonly RateLimit OneASecond = new(1, 1);

    private readonly IPAddress[] _tracked = Addresses(0);
    private readonly IPAddress[] _others = Addresses(1);
    private readonly AddressRateLimiter _limiter = new(OneASecond, null);
    private long _now;
    private bool _othersTracked;

    /// <summary>Every tracked address busy: the clock stands still but where a row moves it.</summary>
    [GlobalSetup]
    public void Setup() => Arrive(_tracked);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int TrackedAddress() => Arrive(_tracked);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int NewAddressWhileAllAreBusy() => Arrive(_others);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int NewAddressInAnIdlePlace()
    {
        // A second on, every bucket is full again: the other half takes their places, in turn.
        _now += 1000;
        _othersTracked = !_othersTracked;
        return Arrive(_othersTracked ? _others : _tracked);
    }

    private int Arrive(IPAddress[] addresses)
    {
        int started = 0;
        foreach (IPAddress address in addresses)
        {
            started += _limiter.TryStart(address, _now) ? 1 : 0;
        }

        return started;
    }

    private static IPAddress[] Addresses(int half)
    {
        var addresses = new IPAddress[Batch];
        for (int i = 0; i < Batch; i++)
        {
            addresses[i] = new IPAddress([10, (byte)half, (byte)(i >> 8), (byte)i]);
        }

        return addresses;
    }
}
