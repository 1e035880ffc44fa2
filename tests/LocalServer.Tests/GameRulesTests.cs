/*
 * Checks what upgrades, crafting, unlocks, exchanges, weapon changes and pack purchases do to a
 * hero, without a running server. NewHero builds the rules over the shared tables with a seeded
 * source of draws and lets them fill a starting hero; a test then adjusts that hero and calls one
 * rule. Refusals are checked by cloning the hero before the call and passing both to AssertSame.
 * The expected numbers are those of the shipped tables, so a change of prices or chances there has
 * to be followed here.
 */
using System.Linq;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The rules over the shipped tables: weapon 1 levels cost R1 4 + R2 2 (100 %), then R1 8 + R3 4 + R4 1 (90 %), ...</summary>
public sealed class GameRulesTests
{
    private const byte NoError = DefaultNetworkCode.FailReason.NoError;

    /// <summary>
    /// Loaded once and shared by the tests of this class, which only read it; a test that changed a
    /// table would affect the others.
    /// </summary>
    private static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    [Fact]
    public void ANewHeroHasTheFreeCharacterCarryingTheFirstWeaponCraftedAndTheStartingMoney()
    {
        // The hero starts with character 1, which carries the weapon at inventory index 1, and
        // with weapon 1 at level 1. Later tests count on these and on the 500 gold.
        HeroRecord hero = NewHero(out _);
        Assert.Equal([new OwnedCharacter(1, 1, 1)], hero.Characters.Values);
        Assert.Equal([new OwnedWeapon(1, 1, 1)], hero.Weapons.Values);
        Assert.Equal((500, 10, 0), (hero.MoneyGold, hero.Resource1, hero.Resource8));
    }

    [Fact]
    public void TheUpgradeChanceComesUpAsOftenAsTheTableSaysAndRepeatsWithTheSeed()
    {
        // Level 2 of weapon 1 has a 90 % chance; each try starts again from level 1 with enough resources.
        bool[] first = Tries(seed: 11, count: 1000);
        bool[] again = Tries(seed: 11, count: 1000);
        Assert.Equal(first, again);
        // 900 successes are expected of 1000 tries at 90 %, with a standard deviation of about
        // 9.5, so the range allows some three deviations each way. The seed is fixed, so the
        // outcome does not vary between runs.
        Assert.InRange(first.Count(static up => up), 870, 930);
        Assert.NotEqual(first, Tries(seed: 12, count: 1000));
    }

    [Fact]
    public void AFailedDrawStillCostsThePriceAndKeepsTheLevel()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // Resources[n - 1] holds Resource n, so these three are what level 2 costs: 8 Resource1, 4
        // Resource3 and 1 Resource4. They are not topped up in the loop, and 100 Resource1 pays
        // for twelve draws, so the seed has to bring a failure within those.
        hero.Resources[0] = 100;
        hero.Resources[2] = 100;
        hero.Resources[3] = 100;
        // Draw until one fails; each success is undone so the next try is again from level 1.
        for (int i = 0; i < 200; i++)
        {
            int r1 = hero.Resource1;
            // NoError says only that the request was valid and paid for; whether the draw came up
            // is told by the out value.
            Assert.Equal(NoError, rules.UpgradeWeapon(hero, 1, 1, 2, out bool succeeded));
            Assert.Equal(r1 - 8, hero.Resource1);
            if (!succeeded)
            {
                Assert.Equal(1, hero.Weapons[1].UpgradeLevel);
                return;
            }
            // Without this the weapon would stay at level 2, and asking for level 2 again would be
            // refused as wrong data instead of drawing.
            hero.Weapons[1] = new OwnedWeapon(1, 1, 1);
        }
        Assert.Fail("200 draws at 90 % never failed");
    }

    [Fact]
    public void CraftingAWeaponNotYetOwnedMakesItLevelOne()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        hero.Resources[0] = 100;
        hero.Resources[1] = 100;
        hero.Resources[2] = 100;
        hero.Resources[3] = 100;
        // Asking for level 1 of a weapon the hero lacks is a craft, and the inventory index asked
        // for is the weapon's config id.
        Assert.Equal(NoError, rules.UpgradeWeapon(hero, 2, 2, 1, out bool succeeded));
        Assert.True(succeeded);
        Assert.Equal(new OwnedWeapon(2, 2, 1), hero.Weapons[2]);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void OnlyAWeaponTheTableSellsIsCraftedAndOneHeldIsUpgradedWhateverItSays(short configId, bool buyable)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // Enough of the first seven resources rules out a refusal for the price, so only the
        // table's Buyable flag decides between the two rows.
        for (int i = 0; i < 7; i++)
        {
            hero.Resources[i] = 1000;
        }
        // Ties the row to the shipped table: if the flag of weapon 6 or 7 changes there, the test
        // fails here rather than in a less clear place below.
        Assert.Equal(buyable, Tables.Weapons[configId].Buyable);
        HeroRecord before = hero.Clone();

        byte crafted = rules.UpgradeWeapon(hero, configId, configId, 1, out bool succeeded);

        Assert.Equal(buyable ? NoError : UpgradeWeaponNetworkCode.FailReason.WrongWeaponData, crafted);
        Assert.Equal(buyable, succeeded);
        if (!buyable)
        {
            AssertSame(before, hero);
            // The weapon that cannot be crafted is put in by hand, so that the upgrade below shows
            // that Buyable does not matter once a weapon is held.
            hero.Weapons[configId] = new OwnedWeapon(configId, configId, 1);
        }
        // The out value is ignored because a failed draw also returns NoError.
        Assert.Equal(NoError, rules.UpgradeWeapon(hero, configId, configId, 2, out _));
    }

    // The reasons are the client's table entries, which are not constants, so the rows are data members.
    public static TheoryData<short, short, short, byte> RefusedUpgrades => new()
    {
        { 99, 1, 2, UpgradeWeaponNetworkCode.FailReason.WrongWeaponData },
        { 1, 1, 3, UpgradeWeaponNetworkCode.FailReason.WrongWeaponData },
        { 1, 1, 1, UpgradeWeaponNetworkCode.FailReason.WrongWeaponData },
        { 2, 1, 2, UpgradeWeaponNetworkCode.FailReason.WrongWeaponData },
        { 2, 3, 1, UpgradeWeaponNetworkCode.FailReason.WrongWeaponData },
        { 1, 1, 2, UpgradeWeaponNetworkCode.FailReason.NeedMoreResources },
    };

    /// <summary>
    /// Character 4 is beyond what a new hero can pay, character 1 is owned from the start and 42 is
    /// not in the table.
    /// </summary>
    public static TheoryData<short, byte> RefusedUnlocks => new()
    {
        { 4, UnlockCharacterNetworkCode.FailReason.NeedMoreResources },
        { 1, UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked },
        { 42, UnlockCharacterNetworkCode.FailReason.CharacterConfigDoesntExist },
    };

    /// <summary>
    /// The eight amounts stand for Resource1 to Resource8. Eleven Resource7 at 50 gold cost 550,
    /// past the hero's 500. Negative amounts, Resource8 and an amount of int.MaxValue are expected
    /// to give ServerLogicError, not NeedMoreGold.
    /// </summary>
    public static TheoryData<int[], byte> RefusedExchanges => new()
    {
        { new[] { 0, 0, 0, 0, 0, 0, 11, 0 }, ExchangeGoldForResourcesNetworkCode.FailReason.NeedMoreGold },
        // 15 + 30 x 3 + 50 x 8: 505, the cheapest step past the hero's 500.
        { new[] { 1, 0, 0, 3, 0, 0, 8, 0 }, ExchangeGoldForResourcesNetworkCode.FailReason.NeedMoreGold },
        { new[] { -1, 0, 0, 0, 0, 0, 0, 0 }, DefaultNetworkCode.FailReason.ServerLogicError },
        { new[] { 0, 0, 0, 0, 0, 0, 0, 1 }, DefaultNetworkCode.FailReason.ServerLogicError },
        { new[] { int.MaxValue, 0, 0, 0, 0, 0, 0, 0 }, DefaultNetworkCode.FailReason.ServerLogicError },
    };

    /// <summary>
    /// The weapon comes first in a row and the character second: the first row names character 5,
    /// which the hero does not own, and the second names weapon 2, which is not in the inventory.
    /// </summary>
    public static TheoryData<short, short, byte> RefusedTakes => new()
    {
        { 1, 5, TakeWeaponNetworkCode.FailReason.WrongCharacterInventoryIndex },
        { 2, 1, TakeWeaponNetworkCode.FailReason.WrongWeaponInventoryIndex },
    };

    [Theory]
    [MemberData(nameof(RefusedUpgrades))]
    public void AnUpgradeIsRefusedForWrongDataOrMissingResources(short configId, short index, short newLevel, byte reason)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // Level 2 of weapon 1 needs one Resource4, so emptying it makes the otherwise valid row
        // (1, 1, 2) fail for resources. The other rows fail for their data: an unknown weapon, a
        // skipped level, the level already held, an index holding another weapon, and a craft
        // whose index is not the config id.
        hero.Resources[3] = 0;
        HeroRecord before = hero.Clone();
        Assert.Equal(reason, rules.UpgradeWeapon(hero, configId, index, newLevel, out bool succeeded));
        Assert.False(succeeded);
        AssertSame(before, hero);
    }

    [Fact]
    public void AnUpgradePastTheLastLevelIsRefused()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // Level 5 is the last for weapon 1, and asking for level 6 has a reason of its own, apart
        // from the wrong data given for a skipped level.
        hero.Weapons[1] = new OwnedWeapon(1, 1, 5);
        Assert.Equal(UpgradeWeaponNetworkCode.FailReason.MaxUpgrade, rules.UpgradeWeapon(hero, 1, 1, 6, out _));
    }

    [Fact]
    public void UnlockingPaysThePriceOnceAndGivesTheCharacterTheHerosWeapon()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        Assert.Equal(NoError, rules.UnlockCharacter(hero, 2));
        // Character 2 costs 250 of the starting 500 gold, which leaves enough to pay again, so the
        // second call can only be refused because the character is owned.
        Assert.Equal(250, hero.MoneyGold);
        Assert.Equal(new OwnedCharacter(2, 2, 1), hero.Characters[2]);

        // Cloned after the first unlock, so the comparison shows that the second call takes no
        // further gold.
        HeroRecord before = hero.Clone();
        Assert.Equal(UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked, rules.UnlockCharacter(hero, 2));
        AssertSame(before, hero);
    }

    [Theory]
    [MemberData(nameof(RefusedUnlocks))]
    public void AnUnlockIsRefusedWithoutThePriceForAnOwnedOrUnknownCharacter(short configId, byte reason)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        HeroRecord before = hero.Clone();
        Assert.Equal(reason, rules.UnlockCharacter(hero, configId));
        AssertSame(before, hero);
    }

    [Fact]
    public void AnExchangeCostsTheBlacksmithsRate()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // 2 Resource1, 1 Resource5 and 1 Resource7: 15 x 2 + 30 + 50.
        Assert.Equal(NoError, rules.ExchangeGoldForResources(hero, [2, 0, 0, 0, 1, 0, 1, 0]));
        // The hero starts with 10 Resource1, 5 Resource5 and 2 Resource7, to which the bought
        // amounts are added.
        Assert.Equal((500 - 110, 12, 6, 3), (hero.MoneyGold, hero.Resource1, hero.Resource5, hero.Resource7));
    }

    [Fact]
    public void AnExchangeCostingAllTheHerosGoldGoesThroughAndLeavesNone()
    {
        HeroRecord hero = NewHero(out GameRules rules);
        HeroRecord before = hero.Clone();
        // 10 Resource1, 5 Resource4 and 4 Resource7: 150 + 150 + 200, the hero's 500.
        Assert.Equal(NoError, rules.ExchangeGoldForResources(hero, [10, 0, 0, 5, 0, 0, 4, 0]));
        // The edge of the price check: gold equal to the price is accepted, while the refused row
        // costing 505 is the nearest step above it.
        Assert.Equal(0, hero.MoneyGold);
        Assert.Equal(
            (before.Resource1 + 10, before.Resource4 + 5, before.Resource7 + 4),
            (hero.Resource1, hero.Resource4, hero.Resource7));
    }

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public void AnExchangeIsRefusedWithoutTheGoldOrForAmountsNotForSale(int[] amounts, byte reason)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        HeroRecord before = hero.Clone();
        Assert.Equal(reason, rules.ExchangeGoldForResources(hero, amounts));
        AssertSame(before, hero);
    }

    [Theory]
    [MemberData(nameof(RefusedTakes))]
    public void TakingAWeaponNeedsAnOwnedCharacterAndAnOwnedWeapon(short weapon, short character, byte reason)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        Assert.Equal(reason, rules.TakeWeapon(hero, weapon, character));
        // The same hero is used after the refusal, now with weapon 3 added by hand, to show that
        // the take works once both character and weapon are owned.
        hero.Weapons[3] = new OwnedWeapon(3, 3, 1);
        Assert.Equal(NoError, rules.TakeWeapon(hero, 3, 1));
        Assert.Equal(3, hero.Characters[1].WeaponInventoryIndex);
    }

    /// <summary>The shipped packs' gold prices and resource amounts.</summary>
    private static readonly (int Price, int Amount)[] Packs = [(100, 10), (230, 25), (500, 60), (1000, 130), (2100, 300), (4500, 700)];

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(6, false)]
    public void APackIsBoughtWithGoldEqualToItsPriceAndGivesItsAmountAmongTheShownResources(short pack, bool enough)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        (int price, int amount) = Packs[pack - 1];
        // Tries both sides of the edge: for pack 1, 100 gold buys it and 99 does not.
        hero.MoneyGold = enough ? price : price - 1;
        HeroRecord before = hero.Clone();
        int[] received = new int[GameRules.ResourceCount];

        // The rules write into this array what the pack gave of each resource, so the caller has
        // to supply it with ResourceCount entries.
        byte reason = rules.MakePurchase(hero, pack, received);

        if (!enough)
        {
            // Missing gold is reported as NeedMoreResources here, unlike in an exchange, which has
            // NeedMoreGold.
            Assert.Equal(MakePurchaseNetworkCode.FailReason.NeedMoreResources, reason);
            AssertSame(before, hero);
            return;
        }
        Assert.Equal(NoError, reason);
        Assert.Equal(0, hero.MoneyGold);
        Assert.Equal(amount, received.Sum());
        // Index 7 is Resource8, which a pack must not give.
        Assert.Equal(0, received[7]);
        // Adds the two arrays entry by entry, so the hero must have gained exactly what was
        // reported, resource by resource.
        Assert.Equal(before.Resources.Zip(received, static (had, got) => had + got), hero.Resources);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void APackTheTableLacksIsRefused(short pack)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        HeroRecord before = hero.Clone();
        Assert.Equal(DefaultNetworkCode.FailReason.ServerLogicError, rules.MakePurchase(hero, pack, new int[GameRules.ResourceCount]));
        AssertSame(before, hero);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, true)]
    [InlineData(int.MaxValue, false)]
    public void APackIsRefusedWhenTheHeroCouldNotHoldWhatItGives(int held, bool bought)
    {
        HeroRecord hero = NewHero(out GameRules rules);
        // Pack 1 gives 10 in all. With int.MaxValue - 10 held, even a draw that put all ten on one
        // resource would just fit; with int.MaxValue held, one more would overflow wherever it
        // fell. The starting 500 gold covers the price of 100, so gold is not the reason for the
        // refusal.
        for (int i = 0; i < GameRules.ShownResourceCount; i++)
        {
            hero.Resources[i] = held;
        }
        HeroRecord before = hero.Clone();
        byte reason = rules.MakePurchase(hero, 1, new int[GameRules.ResourceCount]);
        Assert.Equal(bought ? NoError : DefaultNetworkCode.FailReason.ServerLogicError, reason);
        if (!bought)
        {
            AssertSame(before, hero);
        }
    }

    [Fact]
    public void APacksDrawsRepeatWithTheSeed()
    {
        // Each call builds a new hero and new rules from the seed, so two calls share no state of
        // the generator, and equal results come from the seed alone.
        int[] Draw(int seed)
        {
            HeroRecord hero = NewHero(out GameRules rules, seed);
            hero.MoneyGold = 4500;
            int[] received = new int[GameRules.ResourceCount];
            Assert.Equal(NoError, rules.MakePurchase(hero, 6, received));
            return received;
        }
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
        // The 700 resources of pack 6 have to be spread fairly evenly: a draw that favoured one
        // resource or starved another would leave this range.
        Assert.All(Draw(5)[..GameRules.ShownResourceCount], static n => Assert.InRange(n, 60, 140));
    }

    private static HeroRecord NewHero(out GameRules rules, int seed = 1)
    {
        // Only the draws take the seed; the rules get plain options. Tests that do not name a seed
        // use 1 and so repeat from run to run.
        rules = new GameRules(Tables, new ServerOptions(), new ServerOptions { Seed = seed }.NewDraws());
        var hero = new HeroRecord(1, "device");
        rules.FillNewHero(hero);
        return hero;
    }

    private static bool[] Tries(int seed, int count)
    {
        HeroRecord hero = NewHero(out GameRules rules, seed);
        bool[] results = new bool[count];
        for (int i = 0; i < count; i++)
        {
            // Refilled and set back to level 1 before each try, so that 1000 tries neither run out
            // of resources nor ask for a level already held. The rules are kept, so the results
            // are one continuous run of draws.
            hero.Resources[0] = hero.Resources[2] = hero.Resources[3] = 100;
            hero.Weapons[1] = new OwnedWeapon(1, 1, 1);
            Assert.Equal(NoError, rules.UpgradeWeapon(hero, 1, 1, 2, out results[i]));
        }
        return results;
    }

    /// <summary>
    /// Compares money, resources, characters and weapons by content. This proves that nothing
    /// changed only as long as Clone copies the collections rather than sharing them with the hero.
    /// </summary>
    private static void AssertSame(HeroRecord expected, HeroRecord actual)
    {
        Assert.Equal((expected.MoneyGold, expected.MoneySilver), (actual.MoneyGold, actual.MoneySilver));
        Assert.Equal(expected.Resources, actual.Resources);
        Assert.Equal(expected.Characters, actual.Characters);
        Assert.Equal(expected.Weapons, actual.Weapons);
    }
}
