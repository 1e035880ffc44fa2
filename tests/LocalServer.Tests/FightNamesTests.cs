using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A given name as a room shows it, on what the join's own tests leave out.</summary>
public sealed class FightNamesTests
{
    /// <summary>Given, and shown.</summary>
    [Theory]
    [InlineData("                                                                      Ann", "Ann")]
    [InlineData("Ann\uD83D", "Ann")]
    [InlineData("\uD83D", "Fallback")]
    public void LeadingBlanksPastTheKeptLengthAndAHalfPairAtTheEndAreLeftOut(string given, string shown) =>
        Assert.Equal(shown, FightNames.Take(given, "Fallback"));
}
