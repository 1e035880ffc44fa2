using System;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace Realtime.Security;

/// <summary>
/// One side of the ephemeral ECDH P-256 exchange. Both sides derive the two direction keys with HKDF-SHA256 from
/// the shared secret, salted with a hash of both public keys so that each key belongs to this one exchange. The
/// curve arithmetic and the signature check come from <see cref="CryptoBackend"/>.
/// </summary>
internal sealed class KeyAgreement : IDisposable
{
    /// <summary>An uncompressed P-256 point: 0x04, X, Y.</summary>
    public const int PublicKeySize = 65;
    private const int KeySize = 32;

    private static readonly byte[] SignatureContext = Encoding.ASCII.GetBytes("realtime key exchange");
    private static readonly byte[] ClientToServerInfo = Encoding.ASCII.GetBytes("realtime client to server");
    private static readonly byte[] ServerToClientInfo = Encoding.ASCII.GetBytes("realtime server to client");

    private readonly CryptoBackend _backend;
    private readonly EcdhKey _key;

    public KeyAgreement() : this(CryptoBackend.Current)
    {
    }

    public KeyAgreement(CryptoBackend backend)
    {
        _backend = backend;
        _key = backend.NewEcdhKey();
    }

    public byte[] PublicKey => _key.PublicKey;

    /// <summary>The other side's key as a usable public key; throws <see cref="CryptographicException"/> when it is not a valid point.</summary>
    [UnsupportedOSPlatform("browser")]
    public static ECDiffieHellman ImportPublicKey(ReadOnlySpan<byte> publicKey) => PlatformEcdhKey.Import(publicKey);

    /// <summary>The channel for this side; throws <see cref="CryptographicException"/> when the other key is not a valid point.</summary>
    public SecureChannel Complete(ReadOnlySpan<byte> otherPublicKey, bool isClient) =>
        Complete(_key.DeriveSecret(otherPublicKey), otherPublicKey, isClient);

    /// <summary>The channel for this side, from the other side's key already imported by <see cref="ImportPublicKey"/>.</summary>
    [UnsupportedOSPlatform("browser")]
    public SecureChannel Complete(ECDiffieHellman other, ReadOnlySpan<byte> otherPublicKey, bool isClient) =>
        Complete(((PlatformEcdhKey)_key).DeriveSecret(other), otherPublicKey, isClient);

    private SecureChannel Complete(byte[] secret, ReadOnlySpan<byte> otherPublicKey, bool isClient)
    {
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
            var channel = isClient ? new SecureChannel(_backend, clientToServer, serverToClient) : new SecureChannel(_backend, serverToClient, clientToServer);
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
    public bool Verify(byte[] serverIdentity, ReadOnlySpan<byte> clientPublicKey, ReadOnlySpan<byte> serverPublicKey, ReadOnlySpan<byte> signature) =>
        _backend.Verify(serverIdentity, Transcript(clientPublicKey, serverPublicKey), signature);

    public void Dispose() => _key.Dispose();

    private static byte[] Transcript(ReadOnlySpan<byte> clientPublicKey, ReadOnlySpan<byte> serverPublicKey) =>
        [.. SignatureContext, .. clientPublicKey, .. serverPublicKey];
}
