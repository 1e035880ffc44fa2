using System.Security.Cryptography;
using System.Text;
using Realtime.Security;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// The managed backend (the browser's) speaks the same bytes as the platform's: either side of an exchange may use
/// either, what one seals the other opens, and a message or signature not made by the other side is refused.
/// </summary>
public sealed class CryptoBackendTests
{
    private static readonly byte[] Header = [(byte)MessageKind.Event, 1];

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
        using var clientKeys = new KeyAgreement(Backend(client));
        using var serverKeys = new KeyAgreement(Backend(server));
        using SecureChannel toServer = clientKeys.Complete(serverKeys.PublicKey, true);
        using SecureChannel toClient = serverKeys.Complete(clientKeys.PublicKey, false);

        // Lengths below, at and past a cipher block, so a partly filled block is sealed too.
        foreach (string text in new[] { "", "fifteen bytes!!", "sixteen bytes!!!", "a message of more than one block" })
        {
            Assert.Equal(text, Open(toClient, Seal(toServer, text)));
            Assert.Equal(text, Open(toServer, Seal(toClient, text)));
        }

        byte[] forged = Seal(toServer, "tampered");
        forged[^1] ^= 1;
        Assert.Null(Open(toClient, forged));
    }

    [Fact]
    public void TheManagedBackendChecksThePlatformsSignatureAndRefusesAnother()
    {
        using ECDsa identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] spki = identity.ExportSubjectPublicKeyInfo();
        byte[] data = Encoding.ASCII.GetBytes("both public keys");
        byte[] signature = identity.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var managed = new ManagedCrypto();

        Assert.True(managed.Verify(spki, data, signature));
        Assert.False(managed.Verify(spki, Encoding.ASCII.GetBytes("other public keys"), signature));
        signature[10] ^= 1;
        Assert.False(managed.Verify(spki, data, signature));
    }

    [Fact]
    public void TheManagedBackendRefusesAKeyOffTheCurve()
    {
        using var keys = new KeyAgreement(new ManagedCrypto());
        byte[] offCurve = (byte[])keys.PublicKey.Clone();
        offCurve[^1] ^= 1;

        Assert.ThrowsAny<CryptographicException>(() => keys.Complete(offCurve, true));
    }

    private static CryptoBackend Backend(string name) => name == "managed" ? new ManagedCrypto() : new PlatformCrypto();

    private static byte[] Seal(SecureChannel secure, string text)
    {
        using var output = new WireWriter();
        secure.Seal(Header, Encoding.UTF8.GetBytes(text), false, 1, output);
        return output.WrittenSpan.ToArray();
    }

    private static string? Open(SecureChannel secure, byte[] sealedBody)
    {
        var plaintext = new byte[sealedBody.Length];
        return secure.Open(Header, sealedBody, false, 1, plaintext) == null
            ? Encoding.UTF8.GetString(plaintext, 0, sealedBody.Length - SecureChannel.Overhead)
            : null;
    }
}
