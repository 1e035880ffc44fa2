using System;
using System.Buffers.Binary;
using System.Threading;
using Realtime.Transport;
using Realtime.Wire;

namespace Realtime.Security;

/// <summary>
/// AES-256-GCM for one connection, a key per direction. Every channel and delivery kind counts its own messages, and
/// the nonce names the channel, the delivery kind and the counter, so it never repeats under a key. Reliable ordered
/// traffic arrives in the order it was sealed and must count strictly upwards; only unreliable traffic, which may be
/// lost or overtaken, is checked against a replay window. So replay protection never drops a message the transport
/// delivered reliably.
/// </summary>
internal sealed class SecureChannel : IDisposable
{
    public const int CounterSize = 8;
    public const int TagSize = Aead.TagSize;
    public const int Overhead = CounterSize + TagSize;

    private readonly Aead _sealKey;
    private readonly Aead _openKey;
    private readonly ulong[] _sendCounters = new ulong[2 * Channels.Count];
    private readonly ulong[] _reliableReceived = new ulong[Channels.Count];
    private readonly ReplayWindow[] _unreliableReceived = new ReplayWindow[Channels.Count];

    /// <summary>1 while a seal runs.</summary>
    private int _sealing;

    public SecureChannel(ReadOnlySpan<byte> sealKey, ReadOnlySpan<byte> openKey) : this(CryptoBackend.Current, sealKey, openKey)
    {
    }

    public SecureChannel(CryptoBackend backend, ReadOnlySpan<byte> sealKey, ReadOnlySpan<byte> openKey)
    {
        _sealKey = backend.NewAead(sealKey);
        _openKey = backend.NewAead(openKey);
        for (int i = 0; i < _unreliableReceived.Length; i++)
        {
            _unreliableReceived[i] = new ReplayWindow();
        }
    }

    /// <summary>
    /// Appends counter, ciphertext and tag of <paramref name="plaintext"/> to <paramref name="output"/>. One thread
    /// seals at a time: two at once could take the same counter and so seal two messages under one nonce, which gives
    /// the key away; the second throws instead, before it counts.
    /// </summary>
    public void Seal(ReadOnlySpan<byte> header, ReadOnlySpan<byte> plaintext, bool reliable, byte channel, WireWriter output)
    {
        if (Interlocked.Exchange(ref _sealing, 1) != 0)
        {
            throw new InvalidOperationException("two seals at once on one channel: only the thread that owns it may seal");
        }

        try
        {
            ref ulong counterSpace = ref _sendCounters[(2 * channel) + (reliable ? 1 : 0)];
            ulong counter = checked(++counterSpace);
            Span<byte> nonce = stackalloc byte[Aead.NonceSize];
            WriteNonce(nonce, reliable, channel, counter);
            output.WriteUInt64(counter);
            Span<byte> sealedPart = output.GetSpan(plaintext.Length + TagSize);
            _sealKey.Seal(nonce, plaintext, header, sealedPart);
            output.Advance(sealedPart.Length);
        }
        finally
        {
            Volatile.Write(ref _sealing, 0);
        }
    }

    /// <summary>
    /// Decrypts <paramref name="sealedBody"/> (counter, ciphertext, tag), received on <paramref name="channel"/> as
    /// <paramref name="reliable"/> says, into <paramref name="plaintext"/>; null on success, else why it was refused.
    /// </summary>
    public string? Open(ReadOnlySpan<byte> header, ReadOnlySpan<byte> sealedBody, bool reliable, byte channel, Span<byte> plaintext)
    {
        if (sealedBody.Length < Overhead)
        {
            return "encrypted message too short";
        }

        if (channel >= Channels.Count)
        {
            return "encrypted message on an unknown channel";
        }

        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(sealedBody);
        string? stale = reliable ? CheckReliable(counter, _reliableReceived[channel]) : _unreliableReceived[channel].Check(counter);
        if (stale != null)
        {
            return stale;
        }

        Span<byte> nonce = stackalloc byte[Aead.NonceSize];
        WriteNonce(nonce, reliable, channel, counter);
        if (!_openKey.TryOpen(nonce, sealedBody[CounterSize..], header, plaintext[..(sealedBody.Length - Overhead)]))
        {
            return "encrypted message failed authentication";
        }

        // Only after the message authenticated, so that a forged counter cannot move anything.
        if (reliable)
        {
            _reliableReceived[channel] = counter;
        }
        else
        {
            _unreliableReceived[channel].Mark(counter);
        }

        return null;
    }

    public void Dispose()
    {
        _sealKey.Dispose();
        _openKey.Dispose();
    }

    private static string? CheckReliable(ulong counter, ulong last) =>
        counter > last ? null : "reliable encrypted message out of order or replayed";

    /// <summary>Channel, delivery kind (1 reliable), two zero bytes, then the counter.</summary>
    private static void WriteNonce(Span<byte> nonce, bool reliable, byte channel, ulong counter)
    {
        nonce[0] = channel;
        nonce[1] = reliable ? (byte)1 : (byte)0;
        nonce[2] = 0;
        nonce[3] = 0;
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}
