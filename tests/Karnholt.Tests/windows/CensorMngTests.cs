using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class CensorMngTests
{
    [Theory]
    // Blanks are kept as they were, runs of them included.
    [InlineData("Kelda  Hammerhand ", "Kelda  Hammerhand ")]
    [InlineData("", "")]
    // A stem inside a longer word: only its letters go.
    [InlineData("superfuckingname", "super***ingname")]
    [InlineData("FUCK", "***")]
    [InlineData("a shit day", "a *** day")]
    [InlineData("b1tch", "***")]
    [InlineData("big cunt", "big ***")]
    // Cyrillic, any case, and the digits that stand for letters.
    [InlineData("ХУЙ", "***")]
    [InlineData("пиздец", "***ец")]
    [InlineData("заебал", "***л")]
    [InlineData("6лядь", "***ь")]
    [InlineData("су4ка", "***а")]
    [InlineData("Мудак", "***")]
    // Latin transliteration, with the same digits.
    [InlineData("pizdec", "***ec")]
    [InlineData("e6al", "***")]
    [InlineData("blyat", "***")]
    [InlineData("XyI", "***")]
    // Ordinary words that hold a stem past their start stay.
    [InlineData("страхуем", "страхуем")]
    [InlineData("небо хлеб", "небо хлеб")]
    [InlineData("рубля сабля", "рубля сабля")]
    [InlineData("мудрый сукно", "мудрый сукно")]
    [InlineData("Hitchcock Hue", "Hitchcock Hue")]
    public void MatchesBecomeStarsAndTheRestOfTheTextStays(string text, string filtered)
    {
        Assert.Equal(filtered, CensorMng.Censore(text));
    }

    [Fact]
    public void TheFilterHasItsTwentyOnePatternsAndGivesNothingForNoText()
    {
        Assert.Equal(21, CensorMng.patterns.Count);
        Assert.Equal(string.Empty, CensorMng.Censore(null));
    }
}
