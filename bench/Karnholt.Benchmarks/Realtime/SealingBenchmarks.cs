using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Realtime.Security;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// Sealing and opening one round trip's message (30 bytes of request, a 2-byte header as associated data) under one
/// key: the platform's AesGcm (OpenSSL on Linux) against the AES-NI cipher the peer uses where the processor has it.
/// </summary>
[MemoryDiagnoser]
public class SealingBenchmarks
{
    private readonly byte[] _key = new byte[32];
    private readonly byte[] _nonce = new byte[12];
    private readonly byte[] _header = [2, 1];
    private readonly byte[] _text = new byte[30];
    private readonly byte[] _sealed = new byte[30];
    private readonly byte[] _opened = new byte[30];
    private readonly byte[] _tag = new byte[SecureChannel.TagSize];
    private AesGcm? _platform;
    private AesNiGcm? _ours;

    [GlobalSetup]
    public void Setup()
    {
        RandomNumberGenerator.Fill(_key);
        _platform = new AesGcm(_key, SecureChannel.TagSize);
        _ours = new AesNiGcm(_key);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _platform?.Dispose();
        _ours?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public byte SealAndOpenPlatform()
    {
        _nonce[11]++;
        _platform!.Encrypt(_nonce, _text, _sealed, _tag, _header);
        _platform.Decrypt(_nonce, _sealed, _tag, _opened, _header);
        return _opened[0];
    }

    [Benchmark]
    public byte SealAndOpenAesNi()
    {
        _nonce[11]++;
        _ours!.Encrypt(_nonce, _text, _sealed, _tag, _header);
        _ours.Decrypt(_nonce, _sealed, _tag, _opened, _header);
        return _opened[0];
    }
}
