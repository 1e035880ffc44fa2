using System;
using System.Buffers.Binary;
using System.Security.Cryptography;
using Realtime.Wire;

namespace Realtime.Security;

/// <summary>
/// AES-256-GCM for one connection, a key per direction. The nonce is the direction's message counter, so it never
/// repeats under a key; the counter travels in clear, the datagram header is authenticated with the message.
/// </summary>
internal sealed class SecureChannel : IDisposable
{
    public const int CounterSize = 8;
    public const int TagSize = 16;
    public const int Overhead = CounterSize + TagSize;
    private const int NonceSize = 12;

    private readonly AesGcm _sealKey;
    private readonly AesGcm _openKey;
    private readonly ReplayWindow _window = new();
    private ulong _sendCounter;

    public SecureChannel(ReadOnlySpan<byte> sealKey, ReadOnlySpan<byte> openKey)
    {
        _sealKey = new AesGcm(sealKey, TagSize);
        _openKey = new AesGcm(openKey, TagSize);
    }

    /// <summary>Appends counter, ciphertext and tag of <paramref name="plaintext"/> to <paramref name="output"/>.</summary>
    public void Seal(ReadOnlySpan<byte> header, ReadOnlySpan<byte> plaintext, WireWriter output)
    {
        ulong counter = checked(++_sendCounter);
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, counter);
        output.WriteUInt64(counter);
        Span<byte> sealedPart = output.GetSpan(plaintext.Length + TagSize);
        _sealKey.Encrypt(nonce, plaintext, sealedPart[..plaintext.Length], sealedPart[plaintext.Length..], header);
        output.Advance(sealedPart.Length);
    }

    /// <summary>Decrypts <paramref name="sealedBody"/> (counter, ciphertext, tag) into <paramref name="plaintext"/>; null on success, else why it was refused.</summary>
    public string? Open(ReadOnlySpan<byte> header, ReadOnlySpan<byte> sealedBody, Span<byte> plaintext)
    {
        if (sealedBody.Length < Overhead)
        {
            return "encrypted message too short";
        }

        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(sealedBody);
        string? stale = _window.Check(counter);
        if (stale != null)
        {
            return stale;
        }

        ReadOnlySpan<byte> ciphertext = sealedBody[CounterSize..^TagSize];
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, counter);
        try
        {
            _openKey.Decrypt(nonce, ciphertext, sealedBody[^TagSize..], plaintext[..ciphertext.Length], header);
        }
        catch (AuthenticationTagMismatchException)
        {
            plaintext[..ciphertext.Length].Clear();
            return "encrypted message failed authentication";
        }

        _window.Mark(counter);
        return null;
    }

    public void Dispose()
    {
        _sealKey.Dispose();
        _openKey.Dispose();
    }

    private static void WriteNonce(Span<byte> nonce, ulong counter)
    {
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}
