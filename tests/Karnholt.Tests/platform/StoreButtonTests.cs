/*
 * Clicks the update notice's store button in two showings of the window and compares the opened
 * addresses.
 */
using Engine;
using Engine.UI;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class StoreButtonTests : WindowTest
{
    [Fact]
    public void TheUpdateNoticesStoreButtonOpensTheStorePageOncePerClick()
    {
        Ui.ShowPopup<UpdateWindow>(null);
        EngineLoop.RunFor(1f, 0.1f);
        Button store = Ui.GetWindow<UpdateWindow>()!.BtnStore!;

        Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(store));
        Ui.HidePopup<UpdateWindow>();
        EngineLoop.RunFor(1f, 0.1f);
        Ui.ShowPopup<UpdateWindow>(null);
        EngineLoop.RunFor(1f, 0.1f);
        // The button reference from the first showing is reused; a click handler added again on
        // each showing would make the list longer than two.
        UiDriver.Click(store);

        Assert.Equal([MarketManager.AndroidMarketLink, MarketManager.AndroidMarketLink], Application.OpenedUrls);
    }
}
