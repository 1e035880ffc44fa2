using System;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using NSec.Cryptography;

namespace Realtime.Security;

/// <summary>
/// The platform's cryptography (OpenSSL on Linux, CNG on Windows), but for sealing: libsodium's AES-GCM where the
/// processor has the instructions for it, whose cost per message is its blocks, where OpenSSL 3 spends microseconds
/// setting up each call.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class PlatformCrypto : CryptoBackend
{
    public override EcdhKey NewEcdhKey() => new PlatformEcdhKey();

    public override Aead NewAead(ReadOnlySpan<byte> key) => SodiumAead.IsSupported ? new SodiumAead(key) : new PlatformAead(key);

    public override bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(identity, out _);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>libsodium's AES-256-GCM through NSec, the key imported once.</summary>
    internal sealed class SodiumAead(ReadOnlySpan<byte> key) : Aead
    {
        private static readonly Aes256Gcm Algorithm = AeadAlgorithm.Aes256Gcm;

        private readonly Key _key = Key.Import(Algorithm, key, KeyBlobFormat.RawSymmetricKey);

        /// <summary>x64 with AES-NI and PCLMULQDQ, ARMv8 with its crypto extensions.</summary>
        public static bool IsSupported => Aes256Gcm.IsSupported;

        protected override void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText) =>
            Algorithm.Encrypt(_key, nonce, associatedData, plaintext, sealedText);

        protected override bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext) =>
            Algorithm.Decrypt(_key, nonce, associatedData, sealedText, plaintext);

        protected override void DisposeKey() => _key.Dispose();
    }

    /// <summary>The platform's AesGcm, for processors libsodium's AES-GCM does not run on.</summary>
    internal sealed class PlatformAead(ReadOnlySpan<byte> key) : Aead
    {
        private readonly AesGcm _key = new(key, TagSize);

        public static bool IsSupported => AesGcm.IsSupported;

        protected override void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText) =>
            _key.Encrypt(nonce, plaintext, sealedText[..plaintext.Length], sealedText[plaintext.Length..], associatedData);

        protected override bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext)
        {
            try
            {
                _key.Decrypt(nonce, sealedText[..plaintext.Length], sealedText[plaintext.Length..], plaintext, associatedData);
                return true;
            }
            catch (AuthenticationTagMismatchException)
            {
                return false;
            }
        }

        protected override void DisposeKey() => _key.Dispose();
    }
}
