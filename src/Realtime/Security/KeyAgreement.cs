using System;
using System.Security.Cryptography;
using System.Text;

namespace Realtime.Security;

/// <summary>
/// One side of the ephemeral ECDH P-256 exchange. Both sides derive the two direction keys with HKDF-SHA256 from
/// the shared secret, salted with a hash of both public keys so that each key belongs to this one exchange.
/// </summary>
internal sealed class KeyAgreement : IDisposable
{
    /// <summary>An uncompressed P-256 point: 0x04, X, Y.</summary>
    public const int PublicKeySize = 65;
    private const int CoordinateSize = 32;
    private const int KeySize = 32;

    private static readonly byte[] SignatureContext = Encoding.ASCII.GetBytes("realtime key exchange");
    private static readonly byte[] ClientToServerInfo = Encoding.ASCII.GetBytes("realtime client to server");
    private static readonly byte[] ServerToClientInfo = Encoding.ASCII.GetBytes("realtime server to client");

    private readonly ECDiffieHellman _key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public KeyAgreement()
    {
        ECParameters parameters = _key.ExportParameters(false);
        PublicKey = new byte[PublicKeySize];
        PublicKey[0] = 0x04;
        parameters.Q.X.AsSpan().CopyTo(PublicKey.AsSpan(1, CoordinateSize));
        parameters.Q.Y.AsSpan().CopyTo(PublicKey.AsSpan(1 + CoordinateSize, CoordinateSize));
    }

    public byte[] PublicKey { get; }

    /// <summary>The other side's key as a usable public key; throws <see cref="CryptographicException"/> when it is not a valid point.</summary>
    public static ECDiffieHellman ImportPublicKey(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length != PublicKeySize || publicKey[0] != 0x04)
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

    /// <summary>The channel for this side; throws <see cref="CryptographicException"/> when the other key is not a valid point.</summary>
    public SecureChannel Complete(ReadOnlySpan<byte> otherPublicKey, bool isClient)
    {
        using ECDiffieHellman other = ImportPublicKey(otherPublicKey);
        return Complete(other, otherPublicKey, isClient);
    }

    /// <summary>The channel for this side, from the other side's key already imported by <see cref="ImportPublicKey"/>.</summary>
    public SecureChannel Complete(ECDiffieHellman other, ReadOnlySpan<byte> otherPublicKey, bool isClient)
    {
        byte[] secret = _key.DeriveRawSecretAgreement(other.PublicKey);
        try
        {
            Span<byte> transcript = stackalloc byte[2 * PublicKeySize];
            (isClient ? PublicKey : otherPublicKey).CopyTo(transcript);
            (isClient ? otherPublicKey : PublicKey).CopyTo(transcript[PublicKeySize..]);
            Span<byte> salt = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(transcript, salt);

            Span<byte> clientToServer = stackalloc byte[KeySize];
            Span<byte> serverToClient = stackalloc byte[KeySize];
            HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, clientToServer, salt, ClientToServerInfo);
            HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, serverToClient, salt, ServerToClientInfo);
            var channel = isClient ? new SecureChannel(clientToServer, serverToClient) : new SecureChannel(serverToClient, clientToServer);
            CryptographicOperations.ZeroMemory(clientToServer);
            CryptographicOperations.ZeroMemory(serverToClient);
            return channel;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>The server's signature over both public keys, so that a client holding its identity knows whom it talks to.</summary>
    public static byte[] Sign(ECDsa identity, ReadOnlySpan<byte> clientPublicKey, ReadOnlySpan<byte> serverPublicKey) =>
        identity.SignData(Transcript(clientPublicKey, serverPublicKey), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Whether <paramref name="signature"/> is the server's, by its identity as SubjectPublicKeyInfo bytes.</summary>
    public static bool Verify(byte[] serverIdentity, ReadOnlySpan<byte> clientPublicKey, ReadOnlySpan<byte> serverPublicKey, ReadOnlySpan<byte> signature)
    {
        using var identity = ECDsa.Create();
        identity.ImportSubjectPublicKeyInfo(serverIdentity, out _);
        return identity.VerifyData(Transcript(clientPublicKey, serverPublicKey), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public void Dispose() => _key.Dispose();

    private static byte[] Transcript(ReadOnlySpan<byte> clientPublicKey, ReadOnlySpan<byte> serverPublicKey) =>
        [.. SignatureContext, .. clientPublicKey, .. serverPublicKey];
}
