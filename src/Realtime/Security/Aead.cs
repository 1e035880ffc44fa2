using System;

namespace Realtime.Security;

/// <summary>
/// AES-256-GCM under one key, 12-byte nonces and 16-byte tags; a sealed message is its ciphertext then its tag. Once
/// disposed, the key neither seals nor opens, whichever library holds it.
/// </summary>
internal abstract class Aead : IDisposable
{
    public const int NonceSize = 12;
    public const int TagSize = 16;

    private bool _disposed;

    /// <summary>Writes the ciphertext of <paramref name="plaintext"/> then its tag to <paramref name="sealedText"/>, which is <see cref="TagSize"/> bytes longer.</summary>
    public void Seal(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckSizes(nonce, plaintext.Length, sealedText.Length);
        SealCore(nonce, plaintext, associatedData, sealedText);
    }

    /// <summary>
    /// Whether <paramref name="sealedText"/> (ciphertext then tag) is what this key sealed under <paramref name="nonce"/>
    /// and <paramref name="associatedData"/>; if so its plaintext is in <paramref name="plaintext"/>, else that is all zeros.
    /// </summary>
    public bool TryOpen(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckSizes(nonce, plaintext.Length, sealedText.Length);
        if (OpenCore(nonce, sealedText, associatedData, plaintext))
        {
            return true;
        }

        // Not every library leaves the output untouched when the tag is wrong: nothing of a forgery is left behind.
        plaintext.Clear();
        return false;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            DisposeKey();
        }
    }

    protected abstract void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText);

    protected abstract bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext);

    protected abstract void DisposeKey();

    private static void CheckSizes(ReadOnlySpan<byte> nonce, int plainLength, int sealedLength)
    {
        if (nonce.Length != NonceSize || sealedLength != plainLength + TagSize)
        {
            throw new ArgumentException("a 12-byte nonce and a sealed text 16 bytes longer than its plaintext are needed");
        }
    }
}
