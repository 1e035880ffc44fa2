/*
 * Drives the blacksmith's confirm dialog from a row's buy button to each outcome: craft, purchase
 * of the missing resources for gold, close or exit. A test opens the dialog through OpenConfirm,
 * sets Answer to play the server, clicks a button and runs frames until the effect is there. It
 * then looks at the windows, the requests sent and the notifications. Answer has to be set before
 * the click whose request it serves.
 */
using System.Collections.Generic;
using System.Linq;
using Engine.UI;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class BlacksmithConfirmWindowTests : BlacksmithTest
{
    /// <summary>Iron Axe at level 1: its next level costs 8 Resource1, 4 Resource3 and 1 Resource4.</summary>
    private static readonly (short, short, short)[] AxeAtOne = [(1, 1, 1)];

    /// <summary>
    /// ActiveInHierarchy also gives "-" when a parent of the label is off, which ActiveSelf would
    /// miss.
    /// </summary>
    private static string Text(Label? label) => label != null && label.GameObject.ActiveInHierarchy ? label.Text : "-";

    /// <summary>
    /// "title | chance | desc | icons | craft | exit | gold": what the dialog shows, "-" for a hidden part; the gold
    /// is the buy-missing button's figure when its group shows.
    /// </summary>
    private static string Dialog()
    {
        BlacksmithConfirmWindow w = Confirm;
        string title = w.LabelTitleCreate!.GameObject.ActiveSelf ? "create " + w.LabelTitleCreate.Text : w.LabelTitleUpgrade!.GameObject.ActiveSelf ? "upgrade " + w.LabelTitleUpgrade.Text : "-";
        string group = w.DivNormal!.ActiveSelf ? "normal" : w.DivMissing!.ActiveSelf ? "missing" : "-";
        string icons = string.Join(" ", w.Items.Select(Icon));
        string craft = w.BtnCraft!.GameObject.ActiveSelf ? w.LabelBtn!.Text : "-";
        string exit = w.BtnExit!.GameObject.ActiveSelf ? "exit" : "-";
        string gold = w.DivMissingResourcesForGold!.ActiveSelf ? w.LabelMissingBtn!.Text : "-";
        // LabelGold has no place in the line, so every reading of the dialog checks here that it
        // stays off.
        Assert.False(w.LabelGold!.GameObject.ActiveSelf);
        return string.Join(" | ", title, Text(w.LabelChance), Text(w.LabelDesc), group, icons, craft, exit, gold);
    }

    private void OpenConfirm(short weapon, (short, short, short)[] weapons, int[] resources, int gold = StartingGold)
    {
        OpenBlacksmith(gold, weapons, resources);
        Click(Row(weapon).BtnBuy);
        Frames(30);
    }

    /// <summary>
    /// With stock "3 0 9 0" and a price of 8, 4 and 1, res-0 lacks 8 - 3 = 5 and res-3 lacks 1,
    /// while 9 of res-2 cover the 4 and its icon goes. With "5 0 0 1" res-0 lacks 3; the 5 in stock
    /// are more than that 3, so its icon has no "!".
    /// </summary>
    public static TheoryData<short, string, string> Dialogs => new()
    {
        { 3, "10 10 10 10", "create Long Sword | - | Craft this weapon from: | normal | res-0:4 res-1:2 | Craft (100%) | - | -" },
        { 1, "10 10 10 10", "upgrade Iron Axe +(1) | Damage +4 | Upgrade this weapon with: | normal | res-0:8 res-2:4 res-3:1 | Upgrade (90%) | - | -" },
        // The icons show what is missing, each in the state that compares the stock with the missing amount.
        { 1, "3 0 9 0", "upgrade Iron Axe +(1) | Damage +4 | Not enough resources. Still missing: | missing | res-0:5! res-3:1! | - | exit | 105" },
        { 1, "5 0 0 1", "upgrade Iron Axe +(1) | Damage +4 | Not enough resources. Still missing: | missing | res-0:3 res-2:4! | - | exit | 105" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void TheDialogOffersTheCraftWithTheResourcesAndTheMissingOnesForGoldWithout(short weapon, string stock, string expected)
    {
        int[] resources = stock.Split(' ').Select(int.Parse).ToArray();

        OpenConfirm(weapon, AxeAtOne, resources);

        Assert.Equal(expected, Dialog());
    }

    [Fact]
    public void AShortfallOnlyInWhatGoldDoesNotBuyOffersNoGold()
    {
        // Weapon 1 now costs 2 Resource8, 5 MoneySilver and 1 Resource1 at its first level. The
        // one Resource1 in stock covers its part, so the shortfall lies only in the other two,
        // which get neither an icon nor a gold price.
        WeaponConfigStorage.Instance.InitBaseConfigs("""
            {"ConfigVersion":1,"Configs":{"1":{"ConfigId":1,"PrefabId":1,"Available":true,"Buyable":true,"WeaponNameKey":"[weapon_1_name]","LevelUpgradeConfigs":[
              {"ToLevel":1,"Price":{"Resource8":2,"MoneySilver":5,"Resource1":1}}]}}}
            """);

        OpenConfirm(1, [], [1]);

        Assert.Equal("create Iron Axe | - | Not enough resources. Still missing: | missing |  | - | exit | -", Dialog());
    }

    [Theory]
    [InlineData(true, "succeeded")]
    [InlineData(false, "failed")]
    public void CraftWaitsASecondThenTheResultTakesTheDialogsPlace(bool succeeded, string shown)
    {
        // Weapon 3 is bought, yet the answer below raises weapon 1: a new title in row 1 can then
        // only come from the answer's hero data.
        OpenConfirm(3, AxeAtOne, [10, 10]);
        // The answer's hero carries the axe a level up when the upgrade succeeded.
        Answer = request => Reply(request, 0, new Dictionary<byte, object?>(Stock([10, 10], weapons: [(1, 1, succeeded ? (short)2 : (short)1)]))
        {
            // Both outcomes answer with code 0; this flag alone tells a failed upgrade from a
            // successful one.
            [UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded] = succeeded,
        });
        string before = Row(1).LabelTitleNormal!.Text;

        Click(Confirm.BtnCraft);
        Assert.True(LoadingShown);
        // The request must still be held back after 45 frames; the rest of the wait runs out in
        // the frames that follow.
        Frames(45);
        Assert.Empty(Sent(RequestOperationCode.UpgradeWeapon));
        Frames(10);
        Assert.True(FramesUntil(() => !LoadingShown));

        Assert.Equal((short)1, Assert.Single(Sent(RequestOperationCode.UpgradeWeapon)).Parameters[UpgradeWeaponNetworkCode.RequestParam.NewLevel]);
        BlacksmithResultWindow result = Ui.GetWindow<BlacksmithResultWindow>()!;
        Frames(30);
        Assert.True(result.IsShowing);
        Assert.False(Confirm.IsShowing);
        // The one entry is the result window: with only the blacksmith showing the count is 0, as
        // the end of this test checks.
        Assert.Equal(1, Ui.StackCount);
        Assert.Equal(shown, result.DivSucceeded!.ActiveSelf ? "succeeded" : result.DivFailed!.ActiveSelf ? "failed" : "-");
        // The reading above stops at the first active block, so both showing at once is caught
        // only here.
        Assert.NotEqual(result.DivSucceeded.ActiveSelf, result.DivFailed!.ActiveSelf);
        Assert.Equal(succeeded ? "Iron Axe +(1)" : before, Row(1).LabelTitleNormal!.Text);

        Click(result.BtnOk);
        Frames(30);
        Assert.False(result.IsShowing);
        Assert.True(Blacksmith.IsShowing);
        Assert.Equal(0, Ui.StackCount);
    }

    [Fact]
    public void AFailedCraftSaysSoAndClosesTheDialog()
    {
        OpenConfirm(3, AxeAtOne, [10, 10]);
        // Code 1 refuses the request itself, unlike a failed upgrade: it leads to a notification
        // and no result window.
        Answer = static request => Reply(request, 1);

        Click(Confirm.BtnCraft);
        Assert.True(FramesUntil(() => !LoadingShown));
        Frames(30);

        Assert.Equal(Texts("[notification_serverRequestFailed]"), Notifications);
        Assert.False(Confirm.IsShowing);
        Assert.False(Ui.IsWindowsSpawned<BlacksmithResultWindow>());
        Assert.True(Blacksmith.IsShowing);
    }

    [Theory]
    [InlineData(105, true)]
    [InlineData(104, false)]
    public void TheMissingResourcesAreBoughtOnlyWithTheGoldForThem(int gold, bool bought)
    {
        // The missing 5 Resource1 and 1 Resource4 cost 105 gold, so the two cases lie on either
        // side of the limit, and exactly enough is enough.
        OpenConfirm(1, AxeAtOne, [3, 0, 9, 0], gold);
        // Without a reply the purchase stays pending, so the loading display is still up when it
        // is checked.
        Answer = static request => null;

        Click(Confirm.BtnBuyMissingResources);
        Frames(5);

        Assert.Equal(bought ? 1 : 0, Sent(RequestOperationCode.ExchangeGoldForResources).Count);
        Assert.Equal(bought, LoadingShown);
        Assert.Equal(!bought, DisabledSoundPlayed);
        Assert.Equal(!bought, Shows<NotEnouthGoldWindow>());
        Assert.Equal(bought ? Texts() : Texts("[notification_needMoreGoldForPurchase]"), Notifications);
        if (bought)
        {
            OperationRequest exchange = Sent(RequestOperationCode.ExchangeGoldForResources)[0];
            // Keys 33 to 40 carry the eight amounts in order: 5 of the first, 1 of the fourth and
            // 0 for those not missing.
            Assert.Equal([5, 0, 0, 1, 0, 0, 0, 0], Enumerable.Range(33, 8).Select(k => (int)exchange.Parameters[(byte)k]!));
        }
    }

    [Fact]
    public void TheBoughtResourcesAreFollowedAtOnceByTheUpgrade()
    {
        OpenConfirm(1, AxeAtOne, [3, 0, 9, 0]);
        // The exchange answers with the stock after the purchase, 3 + 5 = 8 and 0 + 1 = 1, which
        // covers the price; the upgrade request that follows gets the second reply.
        Answer = static request => request.OperationCode == RequestOperationCode.ExchangeGoldForResources
            ? Reply(request, 0, Stock([8, 0, 9, 1], gold: StartingGold - 105))
            : Reply(request, 0, new Dictionary<byte, object?> { [UpgradeWeaponNetworkCode.ResponseParam.IsUpgradeSucceeded] = true });

        Click(Confirm.BtnBuyMissingResources);
        Assert.True(FramesUntil(() => Shows<BlacksmithResultWindow>()));

        Assert.Equal([RequestOperationCode.ExchangeGoldForResources, RequestOperationCode.UpgradeWeapon], Requests.Select(static r => r.Request.OperationCode));
        Assert.Equal((short)2, Sent(RequestOperationCode.UpgradeWeapon)[0].Parameters[UpgradeWeaponNetworkCode.RequestParam.NewLevel]);
        Assert.Equal(Texts("[notification_resourcesExchanged]"), Notifications);
    }

    [Fact]
    public void AFailedPurchaseOfTheMissingResourcesSaysSoAndKeepsTheDialog()
    {
        OpenConfirm(1, AxeAtOne, [3, 0, 9, 0]);
        Answer = static request => Reply(request, 1);

        Click(Confirm.BtnBuyMissingResources);
        Assert.True(FramesUntil(() => !LoadingShown));
        Assert.True(DisabledSoundPlayed);
        // Frames run on well past the craft's wait, so that a late upgrade request or a late
        // closing would show.
        Frames(120);

        Assert.Equal(Texts("[notification_serverRequestFailed]"), Notifications);
        Assert.True(Confirm.IsShowing);
        Assert.Empty(Sent(RequestOperationCode.UpgradeWeapon));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("exit")]
    public void CloseAndExitReturnToTheBlacksmith(string button)
    {
        // Three Resource1 don't cover the price of 8, and the exit button shows only in this
        // missing state.
        OpenConfirm(1, AxeAtOne, [3]);

        Click(button == "close" ? Confirm.BtnClose : Confirm.BtnExit);
        Frames(30);

        Assert.False(Confirm.IsShowing);
        Assert.True(Blacksmith.IsShowing);
        Assert.Equal(0, Ui.StackCount);
    }
}
