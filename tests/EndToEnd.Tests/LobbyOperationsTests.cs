using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// A bot does at the lobby what the blacksmith and the start window do with the operations: it crafts a weapon,
/// puts it into the selected character's hands, buys for gold what the next upgrade lacks, upgrades the weapon and
/// unlocks the next character. After every step the hero the client shows is the hero the server stored.
/// </summary>
public sealed class LobbyOperationsTests : ClientAgainstLocalServer
{
    // Weapon 2 is not crafted by a new hero; character 2 is for sale. Both are in the shipped tables.
    private const short NewWeaponIndex = 2;
    private const short LockedCharacterIndex = 2;

    [Fact]
    public void EachOperationLeavesTheClientsHeroAsTheServerStoredIt()
    {
        BootToLobby();
        AssertHeroAsStored();
        Hero hero = Hero.Instance;
        CharacterSelectionManager selection = CharacterSelectionManager.Instance!;
        selection.SelectedCharacterIndex = IndexOf(hero.Characters, static c => !c.IsLocked);
        Player.WeaponData weapon = hero.Weapons.Single(static w => w.WeaponInventoryIndex == NewWeaponIndex);
        Assert.Equal(0, weapon.WeaponUpgradeLevel);

        var craft = new UpgradeWeaponTask(weapon);
        Run(craft);
        Assert.Equal(Task.State.Completed, craft.CurrentState);
        Assert.True(craft.IsUpgradeSucceeded);
        Assert.Equal(1, hero.GetWeapon(NewWeaponIndex)!.WeaponUpgradeLevel);
        AssertHeroAsStored();

        var take = new TakeWeaponTask(hero.GetWeapon(NewWeaponIndex)!, selection.SelectedCharacterData!);
        Run(take);
        Assert.Equal(Task.State.Completed, take.CurrentState);
        Assert.Equal(NewWeaponIndex, selection.SelectedCharacterData!.WeaponInventoryIndex);
        AssertHeroAsStored();

        Price missing = hero.GetWeapon(NewWeaponIndex)!.BlacksmithUpgradePrice!.GetMissingResources(hero);
        Assert.False(IsEmpty(missing), "the next upgrade should lack resources");
        int gold = hero.MoneyGold;
        var exchange = new BuyMissingResourcesForItemTask(missing);
        Run(exchange);
        Assert.Equal(Task.State.Completed, exchange.CurrentState);
        Assert.True(hero.GetWeapon(NewWeaponIndex)!.BlacksmithUpgradePrice!.CanBuy(hero));
        Assert.Equal(gold - GoldExchangeConfig.CalculateGoldForExchange(missing), hero.MoneyGold);
        AssertHeroAsStored();

        var upgrade = new UpgradeWeaponTask(hero.GetWeapon(NewWeaponIndex)!);
        Run(upgrade);
        Assert.Equal(Task.State.Completed, upgrade.CurrentState);
        Assert.Equal(upgrade.IsUpgradeSucceeded ? 2 : 1, hero.GetWeapon(NewWeaponIndex)!.WeaponUpgradeLevel);
        AssertHeroAsStored();

        selection.SelectedCharacterIndex = IndexOf(hero.Characters, static c => c.CharacterInventoryIndex == LockedCharacterIndex);
        Assert.True(selection.SelectedCharacterData!.IsLocked);
        var unlock = new UnlockCharacterTask(selection.SelectedCharacterData!);
        Run(unlock);
        Assert.Equal(Task.State.Completed, unlock.CurrentState);
        Assert.False(selection.SelectedCharacterData!.IsLocked);
        AssertHeroAsStored();
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    private static int IndexOf(Player.CharacterData[] characters, System.Func<Player.CharacterData, bool> match)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            if (match(characters[i]))
            {
                return i;
            }
        }
        Assert.Fail("no such character");
        return -1;
    }

    private static bool IsEmpty(Price price) =>
        price.Resource1 == 0 && price.Resource2 == 0 && price.Resource3 == 0 && price.Resource4 == 0
        && price.Resource5 == 0 && price.Resource6 == 0 && price.Resource7 == 0 && price.Resource8 == 0;
}
