using System.Security.Cryptography;
using Realtime.Security;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The AES-NI cipher seals exactly the bytes the platform's AesGcm seals, across partial, whole and several blocks of
/// text and associated data, opens what the platform sealed, and refuses a message changed anywhere.
/// </summary>
public sealed class AesNiGcmTests
{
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
        ours.Decrypt(nonce, expected, expectedTag, opened, data);
        Assert.Equal(text, opened);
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
        target[^1] ^= 0x80;
        using var opener = new AesNiGcm(key);
        byte[] plaintext = Filled(20, 1);

        Assert.Throws<AuthenticationTagMismatchException>(() => opener.Decrypt(nonce, ciphertext, tag, plaintext, data));
        Assert.All(plaintext, b => Assert.Equal(0, b));
    }

    private static byte[] Filled(int length, int seed)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)((seed * (i + 1)) + (i * i));
        }

        return bytes;
    }
}
