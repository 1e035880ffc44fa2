using System;
using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace Realtime.Security;

/// <summary>An ephemeral P-256 key of the platform's; the server also derives from a key it imported and checked first.</summary>
[UnsupportedOSPlatform("browser")]
internal sealed class PlatformEcdhKey : EcdhKey
{
    private const int CoordinateSize = 32;

    private readonly ECDiffieHellman _key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public PlatformEcdhKey()
    {
        // Stryker disable once Boolean : the public point is the same whether the private part comes with it
        ECParameters parameters = _key.ExportParameters(false);
        PublicKey = new byte[KeyAgreement.PublicKeySize];
        PublicKey[0] = 0x04;
        parameters.Q.X.AsSpan().CopyTo(PublicKey.AsSpan(1, CoordinateSize));
        parameters.Q.Y.AsSpan().CopyTo(PublicKey.AsSpan(1 + CoordinateSize, CoordinateSize));
    }

    public override byte[] PublicKey { get; }

    /// <summary>The other side's key as a usable public key; throws <see cref="CryptographicException"/> when it is not a valid point.</summary>
    public static ECDiffieHellman Import(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length != KeyAgreement.PublicKeySize || publicKey[0] != 0x04)
        {
            throw new CryptographicException("the other side's public key is not an uncompressed P-256 point");
        }

        var parameters = new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            Q = new ECPoint
            {
                X = publicKey.Slice(1, CoordinateSize).ToArray(),
                Y = publicKey.Slice(1 + CoordinateSize, CoordinateSize).ToArray(),
            },
        };

        return ECDiffieHellman.Create(parameters);
    }

    public override byte[] DeriveSecret(ReadOnlySpan<byte> otherPublicKey)
    {
        using ECDiffieHellman other = Import(otherPublicKey);
        return DeriveSecret(other);
    }

    public byte[] DeriveSecret(ECDiffieHellman other) => _key.DeriveRawSecretAgreement(other.PublicKey);

    public override void Dispose() => _key.Dispose();
}
