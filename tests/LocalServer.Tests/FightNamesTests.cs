using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A given name as a room shows it, on what the join's own tests leave out.</summary>
public sealed class FightNamesTests
{
    // Not enumerated at discovery: a half pair does not survive the test case's serialization.
    public static TheoryData<string, string> GivenNames() => new()
    {
        { new string(' ', 70) + "Ann", "Ann" },
        { "Ann\uD83D", "Ann" },
        { "\uD83D", "Fallback" },
    };

    /// <summary>Given, and shown.</summary>
    [Theory]
    [MemberData(nameof(GivenNames), DisableDiscoveryEnumeration = true)]
    public void LeadingBlanksPastTheKeptLengthAndAHalfPairAtTheEndAreLeftOut(string given, string shown) =>
        Assert.Equal(shown, FightNames.Take(given, "Fallback"));
}
