using System;
using System.Collections.Generic;
using Realtime.Security;
using Realtime.Wire;

namespace Realtime.Tests.Support;

/// <summary>
/// A server's side of a key exchange that sends sealed events ahead of its answer, as a lossy network or a busy server
/// may deliver them: the events on channel 1, then the answer (valid, or a refusal after events the client cannot open).
/// </summary>
internal sealed class EarlyEvents
{
    /// <summary>How many events go ahead of the answer.</summary>
    public int Count { get; init; } = 2;

    /// <summary>
    /// When above 0, every event is a reliable datagram of exactly this many bytes; otherwise they are small and
    /// alternately reliable and unreliable.
    /// </summary>
    public int DatagramSize { get; init; }

    public List<(byte[] Datagram, bool Reliable, byte Channel)> Answer(MessageFramer framer, bool valid, ReadOnlySpan<byte> clientKey)
    {
        using var agreement = new KeyAgreement();
        framer.SetSecure(agreement.Complete(clientKey, false));
        var sent = new List<(byte[], bool, byte)>();
        for (int i = 0; i < Count; i++)
        {
            bool reliable = DatagramSize > 0 || i % 2 == 0;
            sent.Add((Event(framer, (byte)(i + 1), reliable), reliable, 1));
        }

        WireWriter answer = framer.Begin(MessageKind.KeyExchangeResponse, false);
        if (valid)
        {
            answer.WriteByte(0);
            answer.WriteBytes(agreement.PublicKey);
            answer.WriteVarUInt(0);
        }
        else
        {
            answer.WriteByte(1);
        }

        sent.Add((framer.FinishClear().ToArray(), true, 0));
        return sent;
    }

    private byte[] Event(MessageFramer framer, byte code, bool reliable)
    {
        if (DatagramSize <= 0)
        {
            return Seal(framer, new EventData(code, []), reliable);
        }

        // The payload's length prefix keeps its width over the small correction, so the second guess is exact.
        int payload = DatagramSize - 64;
        payload += DatagramSize - Seal(framer, Sized(code, payload), reliable).Length;
        byte[] datagram = Seal(framer, Sized(code, payload), reliable);
        return datagram.Length == DatagramSize ? datagram : throw new InvalidOperationException($"an event of {datagram.Length} bytes, not {DatagramSize}");
    }

    private static EventData Sized(byte code, int payload) => new(code, new() { [1] = new byte[payload] });

    private static byte[] Seal(MessageFramer framer, EventData eventData, bool reliable)
    {
        string? refused = framer.TryEncode(eventData, true, reliable, 1, int.MaxValue, out ReadOnlySpan<byte> datagram);
        return refused == null ? datagram.ToArray() : throw new InvalidOperationException(refused);
    }
}
