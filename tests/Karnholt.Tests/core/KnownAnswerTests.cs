using Core;
using Xunit;

namespace Karnholt.Tests.Core;

/// <summary>Fixed answers worked out by hand, so that a change that still round-trips is caught.</summary>
public sealed class KnownAnswerTests
{
    [Theory]
    [InlineData(-50f, short.MinValue)]
    [InlineData(50f, short.MaxValue)]
    public void TheShortQuantiserMapsItsEndsExactlyBothWays(float value, short word)
    {
        var converter = new ShortFloatConverter(-50f, 50f);

        Assert.Equal(word, converter.ToShort(value));
        Assert.Equal(value, converter.ToFloat(word));
    }

    [Theory]
    [InlineData("k", "A", "KgA=")] // 'A' ^ 'k' = 0x2A, as UTF-16LE 2A 00
    [InlineData("ab", "abc", "AAAAAAIA")] // 00 00, 00 00, 'c' ^ 'a' = 02 00
    [InlineData("key", "", "")]
    public void EncryptionGivesTheKnownAnswer(string key, string text, string expected)
    {
        var cipher = new Encryption(key);

        Assert.Equal(expected, cipher.Encrypt(text));
        Assert.Equal(text, cipher.Decrypt(expected));
    }
}
