using System;

namespace Realtime.Security;

/// <summary>One side's ephemeral P-256 key of an exchange.</summary>
internal abstract class EcdhKey : IDisposable
{
    /// <summary>Uncompressed: 0x04, X, Y.</summary>
    public abstract byte[] PublicKey { get; }

    /// <summary>The raw shared secret (the X coordinate); throws a CryptographicException when the other key is not a valid point.</summary>
    public abstract byte[] DeriveSecret(ReadOnlySpan<byte> otherPublicKey);

    public abstract void Dispose();
}
