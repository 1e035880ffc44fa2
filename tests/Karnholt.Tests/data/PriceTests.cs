/*
 * Checks the arithmetic of Price against an owner's amounts: whether it can be paid, what is
 * missing, and what the missing part costs in gold. Holder is a bare owner whose unset amounts are
 * 0, so the tests need no Player and no loaded tables. GetMissingResources returns another Price,
 * which then goes to CalculateGoldForExchange.
 */
using Xunit;

namespace Karnholt.Tests;

public sealed class PriceTests
{
    private sealed class Holder : IResourceOwner
    {
        public int MoneySilver { get; init; }

        public int MoneyGold { get; init; }

        public int Resource1 { get; init; }

        public int Resource2 { get; init; }

        public int Resource3 { get; init; }

        public int Resource4 { get; init; }

        public int Resource5 { get; init; }

        public int Resource6 { get; init; }

        public int Resource7 { get; init; }

        public int Resource8 { get; init; }
    }

    [Fact]
    public void AFreePriceIsAlwaysAffordable()
    {
        var free = new Price();
        Assert.True(free.CanBuy(new Holder()));
        Assert.Equal(0, GoldExchangeConfig.CalculateGoldForExchange(free.GetMissingResources(new Holder())));
    }

    [Fact]
    public void ARichPlayerLacksNothing()
    {
        // An owner has no experience level to compare, so MinExpLevel 99 neither blocks the
        // purchase nor appears in the shortfall. Resource8 is held in exactly the amount needed.
        var price = new Price { MoneyGold = 5, MoneySilver = 10, Resource3 = 2, Resource8 = 1, MinExpLevel = 99 };
        var rich = new Holder { MoneyGold = 50, MoneySilver = 100, Resource3 = 20, Resource8 = 1 };
        Assert.True(price.CanBuy(rich));
        Price missing = price.GetMissingResources(rich);
        // A surplus counts as 0 and not as a negative amount: gold 5 against 50 gives 0, not -45.
        Assert.Equal(0, missing.MoneyGold + missing.MoneySilver + missing.Resource3 + missing.Resource8 + missing.MinExpLevel);
    }

    [Fact]
    public void AShortfallIsPricedAtTheBlacksmithsRate()
    {
        var price = new Price { Resource1 = 5, Resource5 = 4, Resource7 = 1, MoneySilver = 30 };
        var poor = new Holder { Resource1 = 3, Resource5 = 3, MoneySilver = 40 };
        Assert.False(price.CanBuy(poor));
        Price missing = price.GetMissingResources(poor);
        // The array covers Resource1 to Resource7: 5 - 3 = 2, 4 - 3 = 1 and 1 - 0 = 1 where
        // something is missing. Silver is covered, 30 against 40, so it adds nothing to the 110
        // gold.
        Assert.Equal(new[] { 2, 0, 0, 0, 1, 0, 1 }, missing.GetResourcesArray());
        Assert.Equal(0, missing.MoneySilver);
        Assert.Equal(110, GoldExchangeConfig.CalculateGoldForExchange(missing));
    }

    /// <summary>
    /// The differences run from 110 - 1 = 109 to 200 - 10 = 190 and no two are equal, so an amount
    /// subtracted from or stored in the wrong place shows up.
    /// </summary>
    [Fact]
    public void TheShortfallIsTakenAmountByAmountFromAPlayerWhoseAmountsAllDiffer()
    {
        var price = new Price
        {
            MoneySilver = 110, MoneyGold = 120, Resource1 = 130, Resource2 = 140, Resource3 = 150, Resource4 = 160,
            Resource5 = 170, Resource6 = 180, Resource7 = 190, Resource8 = 200,
        };
        var player = new Holder
        {
            MoneySilver = 1, MoneyGold = 2, Resource1 = 3, Resource2 = 4, Resource3 = 5, Resource4 = 6, Resource5 = 7,
            Resource6 = 8, Resource7 = 9, Resource8 = 10,
        };

        Price missing = price.GetMissingResources(player);

        Assert.Equal(
            new[] { 109, 118, 127, 136, 145, 154, 163, 172, 181, 190 },
            new[]
            {
                missing.MoneySilver, missing.MoneyGold, missing.Resource1, missing.Resource2, missing.Resource3,
                missing.Resource4, missing.Resource5, missing.Resource6, missing.Resource7, missing.Resource8,
            });
    }

    [Fact]
    public void TheEighthResourceCountsButIsNotExchanged()
    {
        var price = new Price { Resource8 = 3 };
        Assert.False(price.CanBuy(new Holder { Resource8 = 2 }));
        Price missing = price.GetMissingResources(new Holder { Resource8 = 2 });
        Assert.Equal(1, missing.Resource8);
        // Zero gold does not mean affordable: one Resource8 is missing and blocks the purchase,
        // but the exchange puts no price on it. Callers must ask CanBuy as well.
        Assert.Equal(0, GoldExchangeConfig.CalculateGoldForExchange(missing));
    }
}
