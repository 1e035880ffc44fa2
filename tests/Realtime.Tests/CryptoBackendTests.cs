/*
 * Runs the AES-GCM ciphers and the two crypto backends against each other, against fixed vectors
 * and against damaged input. The Ciphers table drives the cipher theories: the row builders list
 * names from it, filtered by whether this machine runs them, and Create turns a name back into a
 * keyed Aead. The backend theories go through Backend in the same way, and the exchange tests then
 * use KeyAgreement, whose Complete gives the SecureChannel that the Seal and Open helpers work on.
 * A failed tag or signature is expected to give false or null, an unusable key or size an
 * exception.
 */
using System;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Karnholt.Fixtures;
using Realtime.Security;
using Realtime.Tests.Support;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The managed backend (the browser's) speaks the same bytes as the platform's: either side of an exchange may use
/// either, what one seals the other opens, and a message or signature not made by the other side is refused. Every
/// AES-GCM the machine has seals the published test vectors and the same bytes as every other.
/// </summary>
public sealed class CryptoBackendTests
{
    /// <summary>
    /// The Aead tests pass this as associated data: authenticated, not encrypted, so opening needs
    /// the same two bytes as sealing.
    /// </summary>
    private static readonly byte[] Header = [(byte)MessageKind.Event, 1];

    /// <summary>Every AES-GCM a backend may seal with, and whether this machine runs it.</summary>
    private static readonly (string Name, bool Present, Func<byte[], Aead> Create)[] Ciphers =
    [
        ("libsodium", PlatformCrypto.SodiumAead.IsSupported, static key => new PlatformCrypto.SodiumAead(key)),
        ("platform", PlatformCrypto.PlatformAead.IsSupported, static key => new PlatformCrypto.PlatformAead(key)),
        ("managed", true, static key => new ManagedCrypto.ManagedAead(key)),
    ];

    /// <summary>
    /// The AES-256 cases of the GCM paper with 96-bit IVs (13 to 16; 17 and 18 have IVs of other lengths, which the
    /// channel never uses): key, IV, plaintext, associated data, ciphertext then tag.
    /// </summary>
    private static readonly (string Name, string Key, string Nonce, string Plaintext, string Data, string Sealed)[] Vectors =
    [
        ("13: empty text and data",
            "0000000000000000000000000000000000000000000000000000000000000000", "000000000000000000000000", "", "",
            "530f8afbc74536b9a963b4f1c4cb738b"),
        ("14: one block",
            "0000000000000000000000000000000000000000000000000000000000000000", "000000000000000000000000",
            "00000000000000000000000000000000", "",
            "cea7403d4d606b6e074ec5d3baf39d18" + "d0d1c8a799996bf0265b98b5d48ab919"),
        ("15: four blocks",
            "feffe9928665731c6d6a8f9467308308feffe9928665731c6d6a8f9467308308", "cafebabefacedbaddecaf888",
            "d9313225f88406e5a55909c5aff5269a86a7a9531534f7da2e4c303d8a318a721c3c0c95956809532fcf0e2449a6b525b16aedf5aa0de657ba637b391aafd255",
            "",
            "522dc1f099567d07f47f37a32a84427d643a8cdcbfe5c0c97598a2bd2555d1aa8cb08e48590dbb3da7b08b1056828838c5f61e6393ba7a0abcc9f662898015ad"
                + "b094dac5d93471bdec1a502270e3cc6c"),
        ("16: partial last block, 20 bytes of data",
            "feffe9928665731c6d6a8f9467308308feffe9928665731c6d6a8f9467308308", "cafebabefacedbaddecaf888",
            "d9313225f88406e5a55909c5aff5269a86a7a9531534f7da2e4c303d8a318a721c3c0c95956809532fcf0e2449a6b525b16aedf5aa0de657ba637b39",
            "feedfacedeadbeeffeedfacedeadbeefabaddad2",
            "522dc1f099567d07f47f37a32a84427d643a8cdcbfe5c0c97598a2bd2555d1aa8cb08e48590dbb3da7b08b1056828838c5f61e6393ba7a0abcc9f662"
                + "76fc6ece0f4e1768cddf8853bb2d551b"),
    ];

    /// <summary>
    /// Client backend, then server backend. Each row has the managed one on at least one side,
    /// which covers it in both roles and against itself.
    /// </summary>
    public static TheoryData<string, string> Pairs() => new()
    {
        { "managed", "platform" },
        { "platform", "managed" },
        { "managed", "managed" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EitherBackendCompletesTheExchangeWithTheOtherAndOpensWhatItSeals(string client, string server)
    {
        // Each side makes its own key pair, and Complete below derives the channel from the
        // other's public key. The flag differs between the sides, true for the client and false
        // for the server, so the two channels match as opposite ends.
        using var clientKeys = new KeyAgreement(Backend(client));
        using var serverKeys = new KeyAgreement(Backend(server));
        using SecureChannel toServer = clientKeys.Complete(serverKeys.PublicKey, true);
        using SecureChannel toClient = serverKeys.Complete(clientKeys.PublicKey, false);

        // Lengths below, at and past a cipher block, so a partly filled block is sealed too.
        foreach (string text in new[] { "", "fifteen bytes!!", "sixteen bytes!!!", "a message of more than one block" })
        {
            // Each message is opened before the next is sealed, on the same two channels, so these
            // also have to stay in step over four rounds in both directions.
            Assert.Equal(text, Open(toClient, Seal(toServer, text)));
            Assert.Equal(text, Open(toServer, Seal(toClient, text)));
        }

        byte[] forged = Seal(toServer, "tampered");
        forged[^1] ^= 1;
        Assert.Null(Open(toClient, forged));
    }

    /// <summary>
    /// Rows carry names, not the delegates, and Create looks the cipher up again by name, so names
    /// in the table have to be unique.
    /// </summary>
    public static TheoryData<string> PresentCiphers() => new(Ciphers.Where(static c => c.Present).Select(static c => c.Name));

    /// <summary>The present ciphers but the browser's: BouncyCastle takes each nonce as an array, so it allocates.</summary>
    public static TheoryData<string> NativeCiphers() => new(Ciphers.Where(static c => c.Present && c.Name != "managed").Select(static c => c.Name));

    /// <summary>The ciphers a table row here cannot run (the processor or the platform lacks them), as one row.</summary>
    public static TheoryData<string> AbsentCiphers() =>
        new(string.Join(", ", Ciphers.Where(static c => !c.Present).Select(static c => c.Name).DefaultIfEmpty("none")));

    public static TheoryData<string, string> VectorRows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var cipher in Ciphers.Where(static c => c.Present))
        {
            foreach (var vector in Vectors)
            {
                rows.Add(cipher.Name, vector.Name);
            }
        }

        return rows;
    }

    /// <summary>
    /// Each part is changed under each present cipher, 5 rows a cipher; the names match the cases
    /// of the switch in the refusal test, where the key is the default.
    /// </summary>
    public static TheoryData<string, string> Changes()
    {
        var rows = new TheoryData<string, string>();
        foreach (var cipher in Ciphers.Where(static c => c.Present))
        {
            foreach (string part in new[] { "tag", "text", "data", "nonce", "key" })
            {
                rows.Add(cipher.Name, part);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(VectorRows))]
    public void SealsAndOpensThePublishedVectors(string cipher, string vector)
    {
        var row = Vectors.Single(v => v.Name == vector);
        byte[] plaintext = Convert.FromHexString(row.Plaintext);
        byte[] data = Convert.FromHexString(row.Data);
        using Aead aead = Create(cipher, Convert.FromHexString(row.Key));
        // Ciphertext and tag share one buffer, tag last. Vector 13 has no text, so there the whole
        // 16 bytes are tag.
        var sealedText = new byte[plaintext.Length + Aead.TagSize];
        var opened = new byte[plaintext.Length];

        aead.Seal(Convert.FromHexString(row.Nonce), plaintext, data, sealedText);
        Assert.Equal(row.Sealed, Convert.ToHexStringLower(sealedText));
        Assert.True(aead.TryOpen(Convert.FromHexString(row.Nonce), sealedText, data, opened));
        Assert.Equal(plaintext, opened);
    }

    [Theory]
    [MemberData(nameof(PresentCiphers))]
    public void SealsTheSameBytesAsEveryOtherCipherAndEachOpensThem(string cipher)
    {
        // Half the draws short, around the block edges and the channel's own messages; half up to 4 KB.
        var random = new XorShift(0xC1F3);
        var key = new byte[32];
        var nonce = new byte[Aead.NonceSize];
        for (int draw = 0; draw < 200; draw++)
        {
            Fill(random, key);
            Fill(random, nonce);
            // The two moduli differ so that long data meets short and long texts alike: draw 0
            // takes bounds 70 and 300, draw 1 takes 4097 and 20, draw 2 takes 70 and 20, draw 3
            // takes 4097 and 300.
            byte[] plaintext = new byte[random.Next(draw % 2 == 0 ? 70 : 4097)];
            byte[] data = new byte[random.Next(draw % 3 == 0 ? 300 : 20)];
            Fill(random, plaintext);
            Fill(random, data);
            using Aead ours = Create(cipher, key);
            var sealedText = new byte[plaintext.Length + Aead.TagSize];
            ours.Seal(nonce, plaintext, data, sealedText);

            // Each present cipher has its turn as ours through the theory rows, so each pair is
            // checked in both directions.
            foreach (var other in Ciphers.Where(c => c.Present && c.Name != cipher))
            {
                using Aead theirs = other.Create(key);
                var theirSealed = new byte[sealedText.Length];
                var opened = new byte[plaintext.Length];
                theirs.Seal(nonce, plaintext, data, theirSealed);
                bool opens = theirs.TryOpen(nonce, sealedText, data, opened);

                Assert.True(theirSealed.AsSpan().SequenceEqual(sealedText) && opens && opened.AsSpan().SequenceEqual(plaintext),
                    $"draw {draw.ToString(System.Globalization.CultureInfo.InvariantCulture)} against {other.Name}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void RefusesAMessageChangedAnywhereAndDecryptsNothing(string cipher, string changed)
    {
        // The last vector is the one with associated data and a partial block, so text, data and
        // tag each have a byte to change: 60 bytes of text, 20 of data, 16 of tag.
        var row = Vectors[^1];
        byte[] key = Convert.FromHexString(row.Key);
        byte[] nonce = Convert.FromHexString(row.Nonce);
        byte[] data = Convert.FromHexString(row.Data);
        byte[] sealedText = Convert.FromHexString(row.Sealed);
        int textLength = sealedText.Length - Aead.TagSize;
        (byte[] target, int at) = changed switch
        {
            "tag" => (sealedText, sealedText.Length - 1),
            "text" => (sealedText, 0),
            "data" => (data, data.Length - 1),
            "nonce" => (nonce, 0),
            _ => (key, 31),
        };
        // Changed before Create, so that a changed key is the one in use. For the tag the index is
        // 76 - 1 = 75, for the text 0, both inside sealedText.
        target[at] ^= 0x01;
        using Aead aead = Create(cipher, key);
        // Starts as non-zero filler: finding zeros afterwards shows TryOpen cleared the buffer and
        // left neither filler nor unauthenticated text.
        byte[] opened = Enumerable.Repeat((byte)0xA5, textLength).ToArray();

        Assert.False(aead.TryOpen(nonce, sealedText, data, opened));
        Assert.All(opened, static b => Assert.Equal(0, b));
    }

    [Theory]
    [MemberData(nameof(PresentCiphers))]
    public void ADisposedKeyNeitherSealsNorOpens(string cipher)
    {
        var row = Vectors[^1];
        byte[] plaintext = Convert.FromHexString(row.Plaintext);
        byte[] nonce = Convert.FromHexString(row.Nonce);
        byte[] data = Convert.FromHexString(row.Data);
        Aead aead = Create(cipher, Convert.FromHexString(row.Key));
        aead.Dispose();
        // Both buffers start as zeros, so zeros after the exceptions mean no sealed or opened
        // bytes were left in them.
        var sealedText = new byte[plaintext.Length + Aead.TagSize];
        var opened = new byte[plaintext.Length];

        Assert.Throws<ObjectDisposedException>(() => aead.Seal(nonce, plaintext, data, sealedText));
        Assert.Throws<ObjectDisposedException>(() => aead.TryOpen(nonce, Convert.FromHexString(row.Sealed), data, opened));
        Assert.All(sealedText, static b => Assert.Equal(0, b));
        Assert.All(opened, static b => Assert.Equal(0, b));
    }

    [Theory]
    [MemberData(nameof(NativeCiphers))]
    public void SealingAndOpeningAFightUpdateAllocateNothing(string cipher)
    {
        using Aead aead = Create(cipher, new byte[32]);
        var nonce = new byte[Aead.NonceSize];
        var plaintext = new byte[1200];
        var sealedText = new byte[plaintext.Length + Aead.TagSize];
        // One round before the count starts lets one-time work, such as compiling the methods,
        // allocate outside the measured part.
        aead.Seal(nonce, plaintext, Header, sealedText);
        aead.TryOpen(nonce, sealedText, Header, plaintext);

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            // The nonce changes on each pass, as GCM requires of messages sealed under one key; i
            // stays below 100, so the cast loses nothing.
            nonce[0] = (byte)i;
            aead.Seal(nonce, plaintext, Header, sealedText);
            aead.TryOpen(nonce, sealedText, Header, plaintext);
        }

        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Theory]
    [MemberData(nameof(AbsentCiphers))]
    public void ThePlatformBackendSealsOnLibsodiumWhereTheProcessorRunsIt(string absent)
    {
        using Aead chosen = new PlatformCrypto().NewAead(new byte[32]);

        // The absent names arrive joined in one string, so a search in it decides: "libsodium"
        // calls for PlatformAead, "none" for SodiumAead. IsType wants the exact type, not a
        // derived one.
        Assert.IsType(absent.Contains("libsodium", StringComparison.Ordinal) ? typeof(PlatformCrypto.PlatformAead) : typeof(PlatformCrypto.SodiumAead), chosen);
    }

    /// <summary>Off the browser the platform's cryptography is used: the managed one allocates on every message.</summary>
    [Fact]
    public void TheDesktopAndTheServerUseThePlatformsCryptography() => Assert.IsType<PlatformCrypto>(CryptoBackend.Current);

    [Fact]
    public void TheManagedBackendChecksThePlatformsSignatureAndRefusesAnother()
    {
        using ECDsa identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] spki = identity.ExportSubjectPublicKeyInfo();
        byte[] data = Encoding.ASCII.GetBytes("both public keys");
        // This format is r then s at fixed width, 32 bytes each for P-256, not the DER sequence;
        // the managed Verify has to read the same layout.
        byte[] signature = identity.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var managed = new ManagedCrypto();

        Assert.True(managed.Verify(spki, data, signature));
        Assert.False(managed.Verify(spki, Encoding.ASCII.GetBytes("other public keys"), signature));
        // Byte 10 lies in r. The array is changed in place, so the passing check had to come
        // first.
        signature[10] ^= 1;
        Assert.False(managed.Verify(spki, data, signature));
    }

    [Fact]
    public void TheManagedBackendRefusesAKeyOffTheCurve()
    {
        using var keys = new KeyAgreement(new ManagedCrypto());
        byte[] offCurve = (byte[])keys.PublicKey.Clone();
        // The last byte belongs to y. A given x has at most two y values on the curve, so a y one
        // bit away is practically sure to miss it.
        offCurve[^1] ^= 1;

        Assert.ThrowsAny<CryptographicException>(() => keys.Complete(offCurve, true));
    }

    /// <summary>A nonce or a sealed text of the wrong size, by one byte either way of the 12 and 16 more.</summary>
    public static TheoryData<string, int, int> WrongSizes()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var cipher in Ciphers.Where(static c => c.Present))
        {
            // Each pair has one size wrong and the other right, so a refusal can be laid to the
            // one at fault: (11, 16) is a short nonce with correct room for the tag.
            foreach ((int nonce, int extra) in new[] { (11, 16), (13, 16), (12, 15), (12, 17) })
            {
                rows.Add(cipher.Name, nonce, extra);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(WrongSizes))]
    public void ANonceOrSealedTextOfTheWrongSizeIsRefusedBeforeTheCipherRuns(string cipher, int nonceSize, int extra)
    {
        using Aead aead = Create(cipher, new byte[32]);
        var nonce = new byte[nonceSize];
        var plaintext = new byte[20];
        var sealedText = new byte[plaintext.Length + extra];

        Assert.Throws<ArgumentException>(() => aead.Seal(nonce, plaintext, Header, sealedText));
        // A wrong size is a caller's error and throws, unlike a failed tag, for which TryOpen
        // returns false.
        Assert.Throws<ArgumentException>(() => aead.TryOpen(nonce, sealedText, Header, plaintext));
    }

    /// <summary>The other side's public key as it arrives, changed so that no backend may derive from it.</summary>
    public static TheoryData<string, string> BadKeys()
    {
        var rows = new TheoryData<string, string>();
        foreach (string backend in new[] { "platform", "managed" })
        {
            foreach (string change in new[] { "one byte more", "one byte short", "empty", "not marked uncompressed", "off the curve" })
            {
                rows.Add(backend, change);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void EitherBackendRefusesAnOtherKeyThatIsNotAnUncompressedPointOnTheCurve(string backend, string change)
    {
        using var keys = new KeyAgreement(Backend(backend));
        using var other = new KeyAgreement(new PlatformCrypto());
        // An uncompressed P-256 point is 65 bytes: a 0x04 marker, then x and y of 32 each. Putting
        // 0x02 in front keeps the length at 65, so there the marker alone is wrong.
        byte[] key = other.PublicKey;
        byte[] bad = change switch
        {
            "one byte more" => [.. key, 0],
            "one byte short" => key[..^1],
            "empty" => [],
            "not marked uncompressed" => [0x02, .. key[1..]],
            _ => [.. key[..^1], (byte)(key[^1] ^ 1)],
        };

        Assert.ThrowsAny<CryptographicException>(() => keys.Complete(bad, true));
        if (backend == "platform")
        {
            Assert.ThrowsAny<CryptographicException>(() => KeyAgreement.ImportPublicKey(bad));
        }
    }

    /// <summary>Signatures a client checks against the server's identity: only the identity's own over both keys, in their order, passes.</summary>
    public static TheoryData<string, string, bool> Signatures()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (string backend in new[] { "platform", "managed" })
        {
            // The one row for each backend that must pass; without it a Verify that refused
            // everything would satisfy the rest.
            rows.Add(backend, "the identity's", true);
            foreach (string forged in new[] { "over the keys swapped", "over another server key", "by another key", "a byte changed", "r, a zero byte, then s", "one byte short", "none" })
            {
                rows.Add(backend, forged, false);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Signatures))]
    public void EitherBackendPassesOnlyTheIdentitysSignatureOverBothKeys(string backend, string signature, bool passes)
    {
        using ECDsa identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using ECDsa another = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var client = new KeyAgreement(Backend(backend));
        using var server = new KeyAgreement(new PlatformCrypto());
        using var otherServer = new KeyAgreement(new PlatformCrypto());
        byte[] c = client.PublicKey;
        byte[] s = server.PublicKey;
        // Signed over the client's key, then the server's. The result is 64 bytes, r in 0 to 31
        // and s in 32 to 63, so changing byte 40 damages s, and the zero byte put in at 32 makes
        // 65 with s moved along by one.
        byte[] own = KeyAgreement.Sign(identity, c, s);
        (byte[] clientKey, byte[] serverKey, byte[] checkedSignature) = signature switch
        {
            "the identity's" => (c, s, own),
            "over the keys swapped" => (s, c, own),
            "over another server key" => (c, otherServer.PublicKey, own),
            "by another key" => (c, s, KeyAgreement.Sign(another, c, s)),
            "a byte changed" => (c, s, [.. own[..40], (byte)(own[40] ^ 1), .. own[41..]]),
            "r, a zero byte, then s" => (c, s, [.. own[..32], 0, .. own[32..]]),
            "one byte short" => (c, s, own[..^1]),
            _ => (c, s, []),
        };

        // For the swapped keys and the other server key the signature itself stays genuine; what
        // changes is the pair of keys Verify is told it covers.
        Assert.Equal(passes, client.Verify(identity.ExportSubjectPublicKeyInfo(), clientKey, serverKey, checkedSignature));
    }

    [Theory]
    [InlineData("platform", "not a key at all")]
    [InlineData("platform", "cut short")]
    [InlineData("platform", "an RSA key")]
    [InlineData("managed", "not a key at all")]
    [InlineData("managed", "cut short")]
    [InlineData("managed", "an RSA key")]
    public void EitherBackendRefusesAnIdentityThatIsNotAnEcKey(string backend, string identity)
    {
        using ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] spki = signer.ExportSubjectPublicKeyInfo();
        // Cutting 8 bytes off leaves a structure whose stated lengths run past its end, while the
        // RSA key is well formed and only of the wrong kind.
        byte[] bad = identity switch
        {
            "not a key at all" => Encoding.ASCII.GetBytes("not a key at all"),
            "cut short" => spki[..^8],
            _ => RsaKey(),
        };
        byte[] data = Encoding.ASCII.GetBytes("both public keys");
        // A genuine signature over the data, so the identity is the only thing wrong in the call.
        byte[] signature = signer.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        // A bad identity throws, where a bad signature under a good one returns false.
        Assert.ThrowsAny<CryptographicException>(() => Backend(backend).Verify(bad, data, signature));
    }

    private static byte[] RsaKey()
    {
        using RSA rsa = RSA.Create(2048);
        return rsa.ExportSubjectPublicKeyInfo();
    }

    /// <summary>
    /// Single throws on an unknown name. The caller owns the returned cipher and disposes it.
    /// </summary>
    private static Aead Create(string cipher, byte[] key) => Ciphers.Single(c => c.Name == cipher).Create(key);

    private static void Fill(XorShift random, byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Next(256);
        }
    }

    /// <summary>
    /// Any name but "managed" gives the platform backend, so a new backend needs its own case here
    /// before rows name it.
    /// </summary>
    private static CryptoBackend Backend(string name) => name == "managed" ? new ManagedCrypto() : new PlatformCrypto();

    private static byte[] Seal(SecureChannel secure, string text)
    {
        using var output = new WireWriter();
        secure.Seal(Header, Encoding.UTF8.GetBytes(text), false, 1, output);
        // Copied out before the writer is disposed, as the span is only a view of what the writer
        // holds.
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Returns the text, or null when the channel refuses. SecureChannel.Open reports the other way
    /// round: its null means success.
    /// </summary>
    private static string? Open(SecureChannel secure, byte[] sealedBody)
    {
        // Sized for the whole sealed body, which is longer than the text by
        // SecureChannel.Overhead; only the bytes short of that are decoded.
        var plaintext = new byte[sealedBody.Length];
        return secure.Open(Header, sealedBody, false, 1, plaintext) == null
            ? Encoding.UTF8.GetString(plaintext, 0, sealedBody.Length - SecureChannel.Overhead)
            : null;
    }
}
