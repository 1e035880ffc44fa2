/*
 * Measures encoding and decoding of one sample update with two serializers. Setup must run first:
 * it encodes the update once with each, and the decode methods read those two arrays, while the
 * encode methods refill writers kept between calls. CodecAlternation drives the same methods
 * without the benchmark runner, calling Setup itself.
 */
using System.Buffers;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using MessagePack;
using Realtime;
using Realtime.Wire;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// Our wire codec against MessagePack-CSharp on the same fight-update map (object-typed values, as the peer carries
/// them), encoding into a reused buffer and decoding to new objects.
/// </summary>
[MemoryDiagnoser]
public class RealtimeCodecBenchmarks
{
    private readonly EventData _update = new(1, RealtimeFightUpdateSample.Create());
    private readonly WireWriter _writer = new();
    private readonly ArrayBufferWriter<byte> _messagePackWriter = new(16 * 1024);
    private readonly MessagePackSerializerOptions _messagePackOptions = MessagePackSerializerOptions.Standard;
    private byte[] _ours = [];
    private byte[] _messagePack = [];

    [GlobalSetup]
    public void Setup()
    {
        _writer.Reset();
        // Writes the whole event, whereas the MessagePack side serializes only its Parameters map.
        WireCodec.WriteEvent(_writer, _update);
        _ours = _writer.WrittenSpan.ToArray();
        _messagePack = MessagePackSerializer.Serialize(_update.Parameters, _messagePackOptions);
    }

    [Benchmark]
    public int EncodeOurs()
    {
        _writer.Reset();
        WireCodec.WriteEvent(_writer, _update);
        return _writer.Length;
    }

    [Benchmark]
    public int EncodeMessagePack()
    {
        // Rewinds the writer but keeps its buffer, so messages do not pile up and a grown buffer
        // is reused.
        _messagePackWriter.ResetWrittenCount();
        MessagePackSerializer.Serialize(_messagePackWriter, _update.Parameters, _messagePackOptions);
        return _messagePackWriter.WrittenCount;
    }

    /// <summary>
    /// Returning the count gives the runner a result to consume, so the decoding cannot be dropped
    /// as dead code.
    /// </summary>
    [Benchmark]
    public int DecodeOurs() => WireCodec.ReadEvent(_ours).Parameters.Count;

    [Benchmark]
    public int DecodeMessagePack() => MessagePackSerializer.Deserialize<Dictionary<byte, object?>>(_messagePack, _messagePackOptions).Count;
}
