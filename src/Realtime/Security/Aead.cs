using System;

namespace Realtime.Security;

/// <summary>AES-256-GCM under one key, 12-byte nonces and 16-byte tags.</summary>
internal abstract class Aead : IDisposable
{
    public abstract void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, Span<byte> ciphertext, Span<byte> tag, ReadOnlySpan<byte> associatedData);

    /// <summary>Throws an AuthenticationTagMismatchException when the message is not the one that was sealed.</summary>
    public abstract void Decrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> tag, Span<byte> plaintext, ReadOnlySpan<byte> associatedData);

    public abstract void Dispose();
}
