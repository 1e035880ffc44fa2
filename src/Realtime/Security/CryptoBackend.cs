using System;
using System.Runtime.Versioning;

namespace Realtime.Security;

/// <summary>
/// Where the key exchange and the sealing come from: the platform's own cryptography, or managed code where the
/// runtime has none (the browser has no ECDH, ECDSA or AES-GCM). Both speak the same bytes, so either side of a
/// connection may use either.
/// </summary>
internal abstract class CryptoBackend
{
    /// <summary>The platform's on the desktop and the server, managed code in the browser.</summary>
    public static CryptoBackend Current { get; } = OperatingSystem.IsBrowser() ? new ManagedCrypto() : CreatePlatform();

    /// <summary>A new ephemeral P-256 key.</summary>
    public abstract EcdhKey NewEcdhKey();

    /// <summary>AES-256-GCM under <paramref name="key"/> with 16-byte tags.</summary>
    public abstract Aead NewAead(ReadOnlySpan<byte> key);

    /// <summary>
    /// Whether <paramref name="signature"/> (P1363, r and s) is an ECDSA P-256 SHA-256 signature of
    /// <paramref name="data"/> by the key whose SubjectPublicKeyInfo is <paramref name="identity"/>.
    /// </summary>
    public abstract bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature);

    [UnsupportedOSPlatform("browser")]
    private static CryptoBackend CreatePlatform() => new PlatformCrypto();
}
