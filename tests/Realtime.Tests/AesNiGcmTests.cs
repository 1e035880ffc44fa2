/*
 * Holds AesNiGcm against the platform's AesGcm as the reference. One theory walks fixed lengths
 * and also opens the platform's output, one fact repeats the sealing half over seeded draws, and a
 * last theory flips one bit in a sealed message or its inputs and expects an exception and a
 * zeroed buffer. Filled makes repeatable bytes for the theories and Fill draws them for the fact,
 * so a failing case comes back the same on the next run.
 */
using System;
using System.Security.Cryptography;
using Realtime.Security;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The AES-NI cipher seals exactly the bytes the platform's AesGcm seals, across partial, whole and several blocks of
/// text and associated data, opens what the platform sealed, and refuses a message changed anywhere.
/// </summary>
public sealed class AesNiGcmTests
{
    /// <summary>
    /// Pairs of text length and associated data length, set around the 16-byte block: 15 is one
    /// short, 17 leaves a single byte over, and 33 with 40 leaves 1 and 8.
    /// </summary>
    public static TheoryData<int, int> Lengths() => new()
    {
        { 0, 0 },
        { 1, 2 },
        { 15, 15 },
        { 16, 16 },
        { 17, 17 },
        { 31, 3 },
        { 32, 0 },
        { 33, 40 },
        { 1200, 2 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void SealsAndOpensTheSameBytesAsThePlatform(int textLength, int dataLength)
    {
        // Fails, not skips, where the instructions are absent, so a run cannot pass without having
        // tried the cipher.
        Assert.True(AesNiGcm.IsSupported, "this machine's processor has AES-NI and PCLMULQDQ");
        byte[] key = Filled(32, 7);
        byte[] nonce = Filled(12, 101);
        byte[] text = Filled(textLength, 3);
        byte[] data = Filled(dataLength, 211);
        using var platform = new AesGcm(key, SecureChannel.TagSize);
        using var ours = new AesNiGcm(key);
        var expected = new byte[textLength];
        var expectedTag = new byte[SecureChannel.TagSize];
        var actual = new byte[textLength];
        var actualTag = new byte[SecureChannel.TagSize];

        platform.Encrypt(nonce, text, expected, expectedTag, data);
        ours.Encrypt(nonce, text, actual, actualTag, data);
        Assert.Equal(expected, actual);
        Assert.Equal(expectedTag, actualTag);

        var opened = new byte[textLength];
        // Opens the platform's ciphertext and tag, so a mistake shared by this cipher's own two
        // directions would still show.
        ours.Decrypt(nonce, expected, expectedTag, opened, data);
        Assert.Equal(text, opened);
    }

    [Fact]
    public void SealsAsThePlatformDoesForDrawnKeysNoncesAndLengths()
    {
        // Seeded draws over every key and nonce bit and the lengths around each block edge, beside the fixed rows above.
        var random = new XorShift(0x5EA1);
        var key = new byte[32];
        var nonce = new byte[12];
        var expectedTag = new byte[SecureChannel.TagSize];
        var actualTag = new byte[SecureChannel.TagSize];
        for (int draw = 0; draw < 500; draw++)
        {
            Fill(random, key);
            Fill(random, nonce);
            byte[] text = new byte[random.Next(300)];
            byte[] data = new byte[random.Next(70)];
            Fill(random, text);
            Fill(random, data);
            using var platform = new AesGcm(key, SecureChannel.TagSize);
            using var ours = new AesNiGcm(key);
            var expected = new byte[text.Length];
            var actual = new byte[text.Length];

            platform.Encrypt(nonce, text, expected, expectedTag, data);
            ours.Encrypt(nonce, text, actual, actualTag, data);

            Assert.True(expected.AsSpan().SequenceEqual(actual) && expectedTag.AsSpan().SequenceEqual(actualTag), "draw " + draw.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void Fill(XorShift random, byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Next(256);
        }
    }

    public static TheoryData<string> Changes() => new() { "tag", "ciphertext", "associated data", "nonce", "key" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void RefusesAMessageChangedAnywhereAndYieldsNoPlaintext(string changed)
    {
        byte[] key = Filled(32, 9);
        byte[] nonce = Filled(12, 1);
        byte[] data = Filled(5, 77);
        byte[] ciphertext = new byte[20];
        byte[] tag = new byte[SecureChannel.TagSize];
        using (var sealer = new AesNiGcm(key))
        {
            sealer.Encrypt(nonce, Filled(20, 50), ciphertext, tag, data);
        }

        byte[] target = changed switch
        {
            "tag" => tag,
            "ciphertext" => ciphertext,
            "associated data" => data,
            "nonce" => nonce,
            _ => key,
        };
        // Flipped after sealing and before the opener is built, so a changed key reaches the
        // opener too. The switch yields the array itself, not a copy, and the flip therefore lands
        // in what Decrypt is given.
        target[^1] ^= 0x80;
        using var opener = new AesNiGcm(key);
        // Byte i starts as i * i + i + 1, which is odd and so never zero; the zeros checked below
        // can come only from Decrypt clearing the buffer.
        byte[] plaintext = Filled(20, 1);

        Assert.Throws<AuthenticationTagMismatchException>(() => opener.Decrypt(nonce, ciphertext, tag, plaintext, data));
        Assert.All(plaintext, b => Assert.Equal(0, b));
    }

    private static byte[] Filled(int length, int seed)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            // The cast keeps the low eight bits: seed 211 gives 211, then 2 * 211 + 1 = 423,
            // stored as 167.
            bytes[i] = (byte)((seed * (i + 1)) + (i * i));
        }

        return bytes;
    }
}
