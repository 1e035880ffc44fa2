/*
 * Opens the resource shop from the lobby and checks its price rows, its help texts and the buying
 * of packs with gold. Tests that need other packs load their table before OpenShop, which sets the
 * hero's gold, opens the lobby and clicks through to the shop. Answer decides how the server
 * replies to a purchase, and the tests then read the sent requests, the loading popup and the
 * notifications.
 */
using System.Linq;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class ResourcesShopWindowTests : LobbyTest
{
    /// <summary>The shipped packs' gold prices, row by row.</summary>
    private static readonly int[] Prices = [100, 230, 500, 1000, 2100, 4500];

    private static ResourcesShopWindow Shop => Ui.GetWindow<ResourcesShopWindow>()!;

    /// <summary>
    /// A hidden price reads as a dash, so a full row gives "100 x10", a pack without a price "-
    /// x60" and a missing pack "- ".
    /// </summary>
    private static string Row(ResourcesShopWindowItem row) =>
        (row.PriceCoins!.ActiveSelf ? row.LabelPriceCoins!.Text : "-") + " " + row.LabelCount!.Text;

    private void OpenShop(int gold = StartingGold)
    {
        GiveHero(gold);
        OpenLobby();
        Click(Lobby.BtnShop);
        Frames(30);
    }

    [Fact]
    public void EachRowShowsItsPacksPriceAndCountAndTheHelpQuotesTheThirdPack()
    {
        OpenShop();

        Assert.Equal(["100 x10", "230 x25", "500 x60", "1000 x130", "2100 x300", "4500 x700"], Shop.Data.Select(Row));
        Assert.Equal("Chests of resources for the forge: the big one holds 60!", Shop.HelpTop!.Text);
        Assert.True(Shop.HelpBot!.GameObject.ActiveSelf);
        Assert.Equal("All of that for just 500 gold.", Shop.HelpBot.Text);
    }

    [Fact]
    public void LargeCountsAreShortened()
    {
        // Only pack 1 is loaded, so only the first row is compared. Its 1550 comes out as 1.5K,
        // not 1.6K.
        ResPackConfigStorage.Instance.InitConfigs("""{"ConfigVersion":2,"Configs":{"1":{"ConfigId":1,"ResourcesAmount":1550,"Price":{"MoneyGold":9}}}}""");

        OpenShop();

        Assert.Equal("9 x1.5K", Row(Shop.Data[0]));
    }

    public static TheoryData<int, bool> Purchases()
    {
        // Twelve cases: each of the six rows once with exactly its price and once with one gold
        // less.
        var rows = new TheoryData<int, bool>();
        for (int row = 0; row < 6; row++)
        {
            rows.Add(row, true);
            rows.Add(row, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void AChestIsBoughtWithGoldEqualToItsPriceAndNotWithOneLess(int row, bool enough)
    {
        OpenShop(enough ? Prices[row] : Prices[row] - 1);
        // The server stays silent, so the loading popup of an accepted purchase is still up when
        // it is checked.
        Answer = static _ => null;

        Click(Shop.Data[row].BtnBuy);
        Frames(5);

        Assert.Equal(enough, LoadingShown);
        if (enough)
        {
            // Pack ids start at 1 and rows at 0, so row 0 must ask for pack 1.
            Assert.Equal((short)(row + 1), Assert.Single(Sent(RequestOperationCode.MakePurchase)).Parameters[MakePurchaseNetworkCode.RequestParam.ResPackConfigId]);
            Assert.Empty(Notifications);
        }
        else
        {
            Assert.Empty(Sent(RequestOperationCode.MakePurchase));
            Assert.Equal(Texts("[notification_notEnouthGold]"), Notifications);
        }
        Assert.Contains(Logged(global::Engine.LogType.Log), l => l.EndsWith("ResourceShop:OnButtonPressed:" + row, System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "[notification_innapSucceeded]")]
    [InlineData(false, "[notification_innapFailed]")]
    public void TheOutcomeHidesTheLoadingPopupAndSaysHowThePurchaseEnded(bool succeeded, string key)
    {
        OpenShop();
        // Return code 0 is a success and 1 a failure.
        Answer = request => Reply(request, (short)(succeeded ? 0 : 1));

        Click(Shop.Data[0].BtnBuy);
        Assert.True(FramesUntil(() => !LoadingShown));

        Assert.Equal(Texts(key), Notifications);
    }

    [Fact]
    public void AShopThatWasClosedHearsNoOutcomes()
    {
        OpenShop();
        Answer = static request => Reply(request, 0);

        Click(Shop.BtnClose);
        Frames(30);
        Assert.True(Lobby.IsShowing);
        Assert.Equal(1, Ui.StackCount);
        // The purchase goes straight to the manager, since the shop's buttons are gone. It is sent
        // and answered like any other, so the lack of a notification comes from the closed window.
        InnapManager.Instance!.ProcessBuyForGold(InnapManager.InnapId.Chest1);
        Assert.True(FramesUntil(() => Sent(RequestOperationCode.MakePurchase).Count == 1));
        Frames(10);

        Assert.Empty(Notifications);
    }

    [Fact]
    public void APackOrPriceTheTableLacksShowsNoPriceAndBuysNothing()
    {
        // Pack 2 is absent and pack 3 has a count but no price. Packs 4 to 6 are absent too, but
        // just the two clicked below are expected to log.
        ExpectLoggedError("ResourceShop: pack 2 has no price");
        ExpectLoggedError("ResourceShop: pack 3 has no price");
        ResPackConfigStorage.Instance.InitConfigs("""
            {"ConfigVersion":2,"Configs":{"1":{"ConfigId":1,"ResourcesAmount":10,"Price":{"MoneyGold":100}},"3":{"ConfigId":3,"ResourcesAmount":60}}}
            """);
        // More gold than any shipped price, so a lack of gold can't be what stops the purchase.
        OpenShop(5000);
        Answer = static _ => null;

        Click(Shop.Data[1].BtnBuy);
        Click(Shop.Data[2].BtnBuy);
        Frames(5);

        Assert.Equal(["100 x10", "- ", "- x60", "- ", "- ", "- "], Shop.Data.Select(Row));
        Assert.Equal("Chests of resources for the forge: the big one holds 60!", Shop.HelpTop!.Text);
        // The upper text needs only the third pack's count, which is there. The lower one quotes
        // its price, so it is hidden.
        Assert.False(Shop.HelpBot!.GameObject.ActiveSelf);
        Assert.Empty(Sent(RequestOperationCode.MakePurchase));
        Assert.False(LoadingShown);
        Assert.Empty(Notifications);
    }
}
