/*
 * Supplies key exchange, signature check and sealing through BouncyCastle, behind the same
 * abstract types as the platform's cryptography. NewEcdhKey makes a key pair whose DeriveSecret
 * gives the raw secret that KeyAgreement turns into direction keys, and NewAead wraps one such
 * key. Bad keys surface as CryptographicException, while a bad signature or tag is reported as
 * false. Each ManagedAead reuses one stateful cipher, so its calls must not overlap.
 */
using System;
using System.Security.Cryptography;
using Org.BouncyCastle.Asn1.X9;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Agreement;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.Security;
using Org.BouncyCastle.Utilities;

namespace Realtime.Security;

/// <summary>
/// The same exchange, signature check and sealing in managed code (BouncyCastle), for runtimes whose platform has
/// none: the browser's. Randomness still comes from the runtime's generator, which the browser has.
/// </summary>
internal sealed class ManagedCrypto : CryptoBackend
{
    private static readonly ECDomainParameters P256 = new(ECNamedCurveTable.GetByName("P-256"));
    private static readonly SecureRandom Random = new();

    public override EcdhKey NewEcdhKey() => new ManagedEcdhKey();

    public override Aead NewAead(ReadOnlySpan<byte> key) => new ManagedAead(key);

    public override bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        ECPublicKeyParameters key;
        try
        {
            // A key of another kind becomes null and throws here; that CryptographicException is
            // not among the types caught below, so it passes through unwrapped.
            key = PublicKeyFactory.CreateKey(identity) as ECPublicKeyParameters
                ?? throw new CryptographicException("the server identity is not an EC key");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.IO.IOException)
        {
            throw new CryptographicException("the server identity cannot be read: " + e.Message);
        }
        // P1363 form is r then s, 32 bytes each, so another length cannot be a signature and is
        // refused before slicing.
        if (signature.Length != 64)
        {
            return false;
        }
        var signer = new ECDsaSigner();
        signer.Init(false, key);
        // The signer works on a digest, not on the message, so the hashing is done here.
        byte[] hash = SHA256.HashData(data);
        // The sign argument 1 keeps r and s positive when their first byte is 0x80 or more, which
        // would otherwise read as negative.
        return signer.VerifySignature(hash, new BigInteger(1, signature[..32].ToArray()), new BigInteger(1, signature[32..].ToArray()));
    }

    private sealed class ManagedEcdhKey : EcdhKey
    {
        private readonly AsymmetricCipherKeyPair _pair;

        public ManagedEcdhKey()
        {
            var generator = new ECKeyPairGenerator();
            generator.Init(new ECKeyGenerationParameters(P256, Random));
            _pair = generator.GenerateKeyPair();
            // False asks for the uncompressed form, 0x04 then X and Y, the only one DeriveSecret
            // accepts from the other side.
            PublicKey = ((ECPublicKeyParameters)_pair.Public).Q.GetEncoded(false);
        }

        public override byte[] PublicKey { get; }

        public override byte[] DeriveSecret(ReadOnlySpan<byte> otherPublicKey)
        {
            // The length is tested first, so an empty key is refused before its first byte is
            // read.
            if (otherPublicKey.Length != KeyAgreement.PublicKeySize || otherPublicKey[0] != 0x04)
            {
                throw new CryptographicException("the other side's public key is not an uncompressed P-256 point");
            }
            ECPublicKeyParameters other;
            try
            {
                // Decoding checks that the point lies on the curve.
                other = new ECPublicKeyParameters(P256.Curve.DecodePoint(otherPublicKey.ToArray()), P256);
            }
            catch (ArgumentException e)
            {
                // Rethrown as the exception type that EcdhKey promises for an invalid point.
                throw new CryptographicException("the other side's public key is not a valid P-256 point: " + e.Message);
            }
            var agreement = new ECDHBasicAgreement();
            agreement.Init(_pair.Private);
            // The agreement is a number and loses leading zeros. Padding it to 32 bytes keeps the
            // secret equal to the other side's: one that fits in 31 bytes gets a zero in front,
            // without which HKDF would derive different keys.
            return BigIntegers.AsUnsignedByteArray(32, agreement.CalculateAgreement(other));
        }

        public override void Dispose()
        {
        }
    }

    /// <summary>BouncyCastle's GCM; it decrypts as it goes, and the caller clears what a refused message left.</summary>
    internal sealed class ManagedAead(ReadOnlySpan<byte> key) : Aead
    {
        /// <summary>
        /// BouncyCastle takes the tag size in bits: 16 * 8 = 128.
        /// </summary>
        private const int TagBits = TagSize * 8;

        private readonly KeyParameter _key = new(key);
        private readonly GcmBlockCipher _cipher = new(new AesEngine());

        protected override void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText)
        {
            Start(true, nonce, associatedData);
            int written = _cipher.ProcessBytes(plaintext, sealedText);
            // Writes what ProcessBytes held back and then the tag, right after the bytes already
            // written; 20 bytes of plaintext fill 36.
            _cipher.DoFinal(sealedText[written..]);
        }

        protected override bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext)
        {
            Start(false, nonce, associatedData);
            try
            {
                int written = _cipher.ProcessBytes(sealedText, plaintext);
                // The tag is checked only here, after plaintext may have been written; a mismatch
                // throws, and the false returned for it makes TryOpen clear the buffer.
                _cipher.DoFinal(plaintext[written..]);
                return true;
            }
            catch (InvalidCipherTextException)
            {
                return false;
            }
        }

        protected override void DisposeKey()
        {
        }

        /// <summary>
        /// Begins each message: Init resets the cipher with the new nonce, and the associated data
        /// must go in before any text, since GCM hashes it first.
        /// </summary>
        private void Start(bool forSealing, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> associatedData)
        {
            _cipher.Init(forSealing, new AeadParameters(_key, TagBits, nonce.ToArray()));
            _cipher.ProcessAadBytes(associatedData);
        }
    }
}
