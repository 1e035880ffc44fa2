using System;
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// A bot at the lobby's windows, as a player: at the blacksmith it upgrades the axe it starts with, crafts the war
/// hammer after buying what the craft lacks for gold, and puts the hammer into its character's hands; at the shop it
/// buys the smallest chest. After every step the hero the client shows is the hero the server stored.
/// </summary>
public sealed class BlacksmithAndShopTests : ClientAgainstLocalServer
{
    private const short Axe = 1;
    private const short Hammer = 2;

    private static BlacksmithWindow Blacksmith => Ui.GetWindow<BlacksmithWindow>()!;

    private static BlacksmithConfirmWindow Confirm => Ui.GetWindow<BlacksmithConfirmWindow>()!;

    private static BlacksmithWindowItem Row(short index) => Blacksmith.Items.Single(i => i.InventoryIndex == index);

    [Fact]
    public void TheBlacksmithAndTheShopLeaveTheClientsHeroAsTheServerStoredIt()
    {
        BootToLobby();
        Hero hero = Hero.Instance;
        // The process's first lobby asks to link a social account: not now.
        Click(() => Ui.IsWindowsSpawned<SocialConnectWindow>() ? Ui.GetWindow<SocialConnectWindow>()!.ButtonSocialSkip : null);
        Click(() => Ui.GetWindow<StartGameWindow>()?.BtnBlacksmith);
        Assert.True(RunUntil(() => Shows<BlacksmithWindow>() && !Shows<StartGameWindow>()), "the blacksmith did not open");
        AssertHeroAsStored();

        // The axe's next level is at hand: the dialog offers the upgrade.
        Click(() => Row(Axe).BtnBuy);
        Click(() => Confirm.BtnCraft);
        CloseResult();
        AssertHeroAsStored();
        Assert.Equal(hero.GetWeapon(Axe)!.WeaponUpgradeLevel, Server.Store.Load(hero.UserId)!.Weapons[Axe].UpgradeLevel);

        // The upgrade took the Resource1 the hammer needs: the dialog offers it for gold, then crafts.
        int gold = hero.MoneyGold;
        Price missing = hero.GetWeapon(Hammer)!.BlacksmithUpgradePrice!.GetMissingResources(hero);
        Click(() => Row(Hammer).BtnBuy);
        Assert.True(RunUntil(() => Confirm.DivMissingResourcesForGold!.ActiveInHierarchy), "no missing resources were offered");
        Click(() => Confirm.BtnBuyMissingResources);
        CloseResult();
        AssertHeroAsStored();
        Assert.Equal(gold - GoldExchangeConfig.CalculateGoldForExchange(missing), hero.MoneyGold);
        Assert.Equal(1, hero.GetWeapon(Hammer)!.WeaponUpgradeLevel);
        Assert.StartsWith("War Hammer", Row(Hammer).LabelTitleNormal!.Text, StringComparison.Ordinal);

        Click(() => Row(Hammer).BtnWear);
        Assert.True(RunUntil(() => Row(Hammer).DivWeared!.ActiveSelf && !Shows<LoadingWindow>()), "the hammer was not taken");
        AssertHeroAsStored();
        Assert.Equal(Hammer, CharacterSelectionManager.Instance!.SelectedCharacterData!.WeaponInventoryIndex);

        Click(() => Blacksmith.BtnClose);
        Click(() => Ui.GetWindow<StartGameWindow>()!.BtnShop);
        int[] before = [hero.Resource1, hero.Resource2, hero.Resource3, hero.Resource4, hero.Resource5, hero.Resource6, hero.Resource7];
        gold = hero.MoneyGold;
        Click(() => Ui.GetWindow<ResourcesShopWindow>()!.Data[0].BtnBuy);
        Assert.True(RunUntil(() => Shows<ShopResultWindow>() && !Shows<LoadingWindow>()), "no purchase result was shown");
        AssertHeroAsStored();
        Assert.Equal(gold - ResPackConfigStorage.Instance.GetConfig(1)!.Price!.MoneyGold, hero.MoneyGold);
        int[] after = [hero.Resource1, hero.Resource2, hero.Resource3, hero.Resource4, hero.Resource5, hero.Resource6, hero.Resource7];
        ShopResultWindow result = Ui.GetWindow<ShopResultWindow>()!;
        // The popup lists exactly what the hero received.
        Assert.Equal(
            after.Select((n, i) => (Resource: "res-" + i, Got: n - before[i])).Where(static r => r.Got > 0).Select(static r => r.Resource + ":" + r.Got),
            result.Items.Select(static i => i.Icon!.SpriteName + ":" + i.Count!.Text));
        Assert.Equal(ResPackConfigStorage.Instance.GetConfig(1)!.ResourcesAmount, after.Sum() - before.Sum());
        Click(() => result.BtnOk);
        Assert.True(RunUntil(() => !Shows<ShopResultWindow>()));
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    /// <summary>Waits for the craft's result in the dialog's place, then returns to the blacksmith.</summary>
    private void CloseResult()
    {
        Assert.True(RunUntil(() => Shows<BlacksmithResultWindow>() && !Shows<LoadingWindow>()), "no craft result was shown");
        Click(() => Ui.GetWindow<BlacksmithResultWindow>()!.BtnOk);
        Assert.True(RunUntil(() => !Shows<BlacksmithResultWindow>() && !Shows<BlacksmithConfirmWindow>()));
    }
}
