using System;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Realtime.Security;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// Sealing one message under one key, a 2-byte header as associated data, at a request's size, a mid-sized event's
/// and a full fight update's: libsodium's AES-GCM (through NSec, where the processor has the instructions), the
/// platform's AesGcm (OpenSSL on Linux) and BouncyCastle's (the browser's).
/// </summary>
[MemoryDiagnoser]
public class SealingBenchmarks
{
    private readonly byte[] _nonce = new byte[Aead.NonceSize];
    private readonly byte[] _header = [2, 1];
    private byte[] _text = [];
    private byte[] _sealed = [];
    private Aead? _sodium;
    private Aead? _platform;
    private Aead? _managed;

    [Params(32, 512, 1200)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] key = new byte[32];
        RandomNumberGenerator.Fill(key);
        _text = new byte[Size];
        _sealed = new byte[Size + Aead.TagSize];
        _sodium = PlatformCrypto.SodiumAead.IsSupported ? new PlatformCrypto.SodiumAead(key) : null;
        _platform = new PlatformCrypto.PlatformAead(key);
        _managed = new ManagedCrypto.ManagedAead(key);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sodium?.Dispose();
        _platform?.Dispose();
        _managed?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public byte SealPlatform() => Seal(_platform!);

    [Benchmark]
    public byte SealLibsodium() => Seal(_sodium ?? throw new PlatformNotSupportedException("libsodium's AES-GCM needs AES-NI and PCLMULQDQ"));

    [Benchmark]
    public byte SealBouncyCastle() => Seal(_managed!);

    private byte Seal(Aead aead)
    {
        // Another nonce each call, as the channel's counter gives: BouncyCastle refuses the last one again.
        _nonce[4]++;

        aead.Seal(_nonce, _text, _header, _sealed);
        return _sealed[0];
    }
}
