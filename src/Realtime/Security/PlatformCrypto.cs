using System;
using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace Realtime.Security;

/// <summary>The platform's cryptography: OpenSSL on Linux, CNG on Windows; AES-GCM on AES-NI where the processor has it.</summary>
[UnsupportedOSPlatform("browser")]
internal sealed class PlatformCrypto : CryptoBackend
{
    public override EcdhKey NewEcdhKey() => new PlatformEcdhKey();

    /// <summary>On the processor's own instructions where it has them: OpenSSL's set-up per call outweighs a short message.</summary>
    public override Aead NewAead(ReadOnlySpan<byte> key) => AesNiGcm.IsSupported ? new AesNiGcm(key) : new PlatformAead(key);

    public override bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(identity, out _);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private sealed class PlatformAead(ReadOnlySpan<byte> key) : Aead
    {
        private readonly AesGcm _key = new(key, SecureChannel.TagSize);

        public override void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, Span<byte> ciphertext, Span<byte> tag, ReadOnlySpan<byte> associatedData) =>
            _key.Encrypt(nonce, plaintext, ciphertext, tag, associatedData);

        public override void Decrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> tag, Span<byte> plaintext, ReadOnlySpan<byte> associatedData) =>
            _key.Decrypt(nonce, ciphertext, tag, plaintext, associatedData);

        public override void Dispose() => _key.Dispose();
    }
}
